using Engine.Core;
using Engine.Diagnostics;
using Engine.World;

namespace ComicReader.Core;

/// <summary>
/// Runs the particle effects and trails below it on a time layer: every frame its layer's signal advances
/// the particle systems by the frame time times the layer's scale, and stretches each trail's time so a
/// slowed layer leaves longer tails (the trail's own time at scale 1, a hundred times it at scale 0).
/// What it drives is collected once, when it wakes.
/// </summary>
public class GraphicsTimeScaler : Behaviour
{
    [Configured]
    private TimeScaleLayer layer = TimeScaleLayer.Common;

    private readonly List<SkeletonTimeScalePair> skeletons = [];
    private List<ParticleSystem> particles = [];
    private List<TrailTimeScalePair> trails = [];

    public TimeScaleLayer Layer
    {
        get => layer;
        set => layer = value;
    }

    public IReadOnlyList<ParticleSystem> Particles => particles;

    /// <summary>Kept for the framework's shape; nothing fills it.</summary>
    public IReadOnlyList<SkeletonTimeScalePair> Skeletons => skeletons;

    public IReadOnlyList<TrailTimeScalePair> Trails => trails;

    protected override void Awake()
    {
        // The object's own components come first in the lookup, so each one is collected (and driven) once.
        particles = GetComponentsInChildren<ParticleSystem>().Where(EngineObject.IsAlive).ToList();
        trails = GetComponentsInChildren<TrailRenderer>()
            .Where(EngineObject.IsAlive)
            .Select(t => new TrailTimeScalePair(t, t.Time))
            .ToList();

        if (Game.TimeScale is { } timeScale)
        {
            timeScale.ListenUpdate(layer, OnTimeScaleUpdate);
        }
        else
        {
            Log.Warning($"GraphicsTimeScaler on {Object.Name} found no time layers; its effects stay still.");
        }
    }

    private void OnTimeScaleUpdate(float timeScale)
    {
        var step = Time.DeltaTime * timeScale;
        foreach (var ps in particles)
        {
            // Every descendant system is in the list, so each advances alone rather than through its parent.
            if (EngineObject.IsAlive(ps))
            {
                ps.Simulate(step, withChildren: false, restart: false);
            }
        }

        foreach (var pair in trails)
        {
            if (EngineObject.IsAlive(pair.trail))
            {
                pair.trail.Time = pair.initTime * (100f - (99f * timeScale));
            }
        }
    }
}

/// <summary>A skeleton and its time scale at wake; the framework keeps the type, the app never uses it.</summary>
[Serializable]
public sealed class SkeletonTimeScalePair
{
    public float initTimeScale;
}

/// <summary>A trail and the time it had when its scaler woke.</summary>
public sealed class TrailTimeScalePair(TrailRenderer trail, float initTime)
{
    public TrailRenderer trail = trail;

    public float initTime = initTime;
}
