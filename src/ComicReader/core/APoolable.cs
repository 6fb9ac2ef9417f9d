using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>Base of pooled components: hooks for creation, taking out and putting back.</summary>
public abstract class APoolable : Behaviour
{
    [NonConfigured]
    public ObjectPool? Pool;

    private bool isPooled;

    public bool IsPooled => isPooled;

    /// <summary>Called when the instance is taken out of its pool.</summary>
    public virtual void OnPop() => isPooled = false;

    /// <summary>The subclass's own clean-up before the instance goes back.</summary>
    public abstract void OnReturnedToPool();

    /// <summary>Called once, right after the pool created the instance.</summary>
    public virtual void OnCreate()
    {
    }

    public void ReturnToPool()
    {
        OnReturnedToPool();
        isPooled = true;
        if (Pool is not null)
        {
            Pool.Push(this);
        }
        else
        {
            Log.Info("APoolable " + Object.Name + " has no Pool set. Destroyed.");
            Destroy(Object);
        }
    }
}
