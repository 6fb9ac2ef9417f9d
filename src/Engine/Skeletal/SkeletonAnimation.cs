using Engine.Tweening;

namespace Engine.Skeletal;

public enum TimelineKind
{
    /// <summary>Degrees added to the bone's setup rotation.</summary>
    Rotate,

    /// <summary>Offset added to the bone's setup position.</summary>
    Translate,

    /// <summary>Factors on the bone's setup scale.</summary>
    Scale,

    /// <summary>The slot's alpha, absolute.</summary>
    Alpha,
}

/// <summary>A key of a timeline: values at a time and the easing towards the next key (or a step).</summary>
public readonly record struct SkeletonKey(float Time, float X, float Y, Ease Ease, bool Stepped)
{
    /// <summary>A one-value key (rotation, alpha, or a uniform scale).</summary>
    public static SkeletonKey At(float time, float value, Ease ease = Ease.InOutSine) => new(time, value, value, ease, false);

    /// <summary>A two-value key (translation, scale).</summary>
    public static SkeletonKey At(float time, float x, float y, Ease ease = Ease.InOutSine) => new(time, x, y, ease, false);

    /// <summary>Holds its value until the next key.</summary>
    public static SkeletonKey Step(float time, float value) => new(time, value, value, Ease.Linear, true);
}

/// <summary>The keys of one property of one bone or slot.</summary>
public sealed class SkeletonTimeline
{
    internal SkeletonTimeline(TimelineKind kind, string target, SkeletonKey[] keys)
    {
        Kind = kind;
        Target = target;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public TimelineKind Kind { get; }

    /// <summary>The bone (or, for alpha, the slot) it drives.</summary>
    public string Target { get; }

    public IReadOnlyList<SkeletonKey> Keys { get; }

    public float Duration => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public (float X, float Y) Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return (keys[0].X, keys[0].Y);
        }

        if (time >= keys[^1].Time)
        {
            return (keys[^1].X, keys[^1].Y);
        }

        var i = 0;
        while (i < keys.Count - 2 && time >= keys[i + 1].Time)
        {
            i++;
        }

        var a = keys[i];
        var b = keys[i + 1];
        if (a.Stepped || b.Time <= a.Time)
        {
            return (a.X, a.Y);
        }

        var t = Easing.Evaluate(a.Ease, (time - a.Time) / (b.Time - a.Time));
        return (a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));
    }
}

/// <summary>A named animation of a skeleton: timelines on bones and slots. Bones it does not key keep their setup pose.</summary>
public sealed class SkeletonAnimation
{
    private readonly List<SkeletonTimeline> timelines = [];
    private readonly float explicitDuration;

    /// <param name="duration">Seconds of one pass; 0 takes the time of the last key.</param>
    public SkeletonAnimation(string name, float duration = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        explicitDuration = Math.Max(0f, duration);
    }

    public string Name { get; }

    public float Duration => explicitDuration > 0f ? explicitDuration : timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration);

    public IReadOnlyList<SkeletonTimeline> Timelines => timelines;

    public SkeletonAnimation Rotate(string bone, params SkeletonKey[] keys) => Add(TimelineKind.Rotate, bone, keys);

    public SkeletonAnimation Translate(string bone, params SkeletonKey[] keys) => Add(TimelineKind.Translate, bone, keys);

    public SkeletonAnimation Scale(string bone, params SkeletonKey[] keys) => Add(TimelineKind.Scale, bone, keys);

    public SkeletonAnimation Alpha(string slot, params SkeletonKey[] keys) => Add(TimelineKind.Alpha, slot, keys);

    private SkeletonAnimation Add(TimelineKind kind, string target, SkeletonKey[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A timeline needs at least one key.", nameof(keys));
        }

        timelines.RemoveAll(t => t.Kind == kind && t.Target == target);
        timelines.Add(new SkeletonTimeline(kind, target, keys));
        return this;
    }
}
