/*
 * Keeps idle instances on a stack and handed-out ones in a list; Pop and Push move an item between
 * the two. The constructor and a Pop on an empty stack both create instances through AddInstance.
 * Pop itself neither activates nor reparents an item, which is left to the caller.
 */
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>Idle instances of one template, handed out last in, first out; grows one instance at a time.</summary>
public class ObjectPool
{
    private readonly ObjectPoolData data;
    private readonly SceneObject parent;
    private readonly Stack<APoolable> stack;
    private readonly List<APoolable> itemsInUse = [];

    public ObjectPool(ObjectPoolData data, SceneObject parent)
    {
        this.data = data;
        this.parent = parent;
        // Stack rejects a negative capacity, so it is clamped to 0; the loop below then creates
        // nothing.
        stack = new Stack<APoolable>(Math.Max(0, data.initialCapacity));
        for (var i = 0; i < data.initialCapacity; i++)
        {
            AddInstance();
        }
    }

    public ObjectPoolData Data => data;

    public SceneObject Parent => parent;

    public int IdleCount => stack.Count;

    public IReadOnlyList<APoolable> ItemsInUse => itemsInUse;

    public virtual APoolable? Pop()
    {
        // With an initial capacity of 0, the first Pop adds one instance and takes it; null means
        // the template has no APoolable.
        if (stack.Count == 0 && !AddInstance())
        {
            return null;
        }

        var item = stack.Pop();
        item.OnPop();
        itemsInUse.Add(item);
        return item;
    }

    public virtual void Push(APoolable item)
    {
        item.Object.SetActive(false);
        stack.Push(item);
        itemsInUse.Remove(item);
        item.Object.SetParent(parent);
    }

    private bool AddInstance()
    {
        var instance = SceneObject.Instantiate(data.itemTemplate, parent);
        var poolable = instance.GetComponent<APoolable>();
        if (poolable is null)
        {
            Log.Error($"PoolManager => template {data.itemTemplate.Name} of pool {data.name} has no pooled component.");
            EngineObject.Destroy(instance);
            return false;
        }

        // OnCreate runs before Pool is assigned below, so overrides cannot rely on it.
        poolable.OnCreate();
        instance.SetActive(false);
        poolable.Pool = this;
        stack.Push(poolable);
        return true;
    }
}
