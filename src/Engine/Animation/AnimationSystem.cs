using Engine.Core;

namespace Engine.Animation;

/// <summary>Something the Animation phase advances once a frame (clip players, animators, skeletons).</summary>
public interface IAnimated
{
    /// <summary>Advances by the frame's scaled and unscaled seconds.</summary>
    void Tick(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Advances every enabled clip player, animator and skeletal animation in the Animation phase, in enable order.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime runtime;
    private readonly List<IAnimated> items = [];
    private IAnimated[] snapshot = [];
    private bool dirty;

    private AnimationSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.Animation, Step);
    }

    public static AnimationSystem Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new AnimationSystem(runtime));

    public int Count => items.Count;

    public void Register(IAnimated item)
    {
        if (!items.Contains(item))
        {
            items.Add(item);
            dirty = true;
        }
    }

    public void Unregister(IAnimated item)
    {
        if (items.Remove(item))
        {
            dirty = true;
        }
    }

    private void Step()
    {
        if (dirty)
        {
            snapshot = items.ToArray();
            dirty = false;
        }

        var dt = runtime.Time.DeltaTime;
        var unscaled = runtime.Time.UnscaledDeltaTime;
        foreach (var item in snapshot)
        {
            if (!items.Contains(item))
            {
                continue;
            }

            try
            {
                item.Tick(dt, unscaled);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"{item.GetType().Name} failed in the animation step: {ex}");
            }
        }
    }
}
