using Engine.Core;

namespace Engine.Animation;

/// <summary>Applies clips to one animated object, with the property accessors of its curves resolved once.</summary>
internal sealed class ClipBinder(SceneObject root)
{
    private readonly Dictionary<(string, AnimatedProperty), PropertyAccessor?> cache = [];

    public SceneObject Root { get; } = root;

    public void Invalidate() => cache.Clear();

    public PropertyAccessor? Get(string path, AnimatedProperty property)
    {
        if (!cache.TryGetValue((path, property), out var accessor))
        {
            var target = path.Length == 0 ? Root : Root.Find(path);
            accessor = target is null ? null : PropertyAccess.Resolve(target, property);
            cache[(path, property)] = accessor;
        }

        return accessor;
    }

    public void Sample(AnimationClip clip, double unwrappedTime)
    {
        var t = ClipTime(clip, unwrappedTime);
        foreach (var curve in clip.Curves)
        {
            Get(curve.Path, curve.Property)?.Set(curve.Curve.Evaluate(t));
        }
    }

    /// <summary>
    /// A cross-fade: properties both clips drive are mixed by <paramref name="weight"/> (0 = from, 1 = to); a
    /// property only one of them drives follows that clip. On/off properties switch at the half-way point.
    /// </summary>
    public void SampleBlend(AnimationClip? from, double fromTime, AnimationClip to, double toTime, float weight)
    {
        if (from is null || weight >= 1f)
        {
            Sample(to, toTime);
            return;
        }

        var tf = ClipTime(from, fromTime);
        var tt = ClipTime(to, toTime);
        var target = new Dictionary<(string, AnimatedProperty), float>();
        foreach (var c in to.Curves)
        {
            target[(c.Path, c.Property)] = c.Curve.Evaluate(tt);
        }

        foreach (var c in from.Curves)
        {
            var value = c.Curve.Evaluate(tf);
            var key = (c.Path, c.Property);
            if (target.TryGetValue(key, out var next))
            {
                value = c.Property == AnimatedProperty.Active ? (weight < 0.5f ? value : next) : value + ((next - value) * weight);
                target.Remove(key);
            }

            Get(c.Path, c.Property)?.Set(value);
        }

        foreach (var ((path, property), value) in target)
        {
            Get(path, property)?.Set(value);
        }
    }

    /// <summary>The clip time for an unwrapped time: wrapped for a looping clip, held at the ends otherwise.</summary>
    public static float ClipTime(AnimationClip clip, double unwrapped)
    {
        var length = clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        if (clip.Loop)
        {
            var t = unwrapped % length;
            return (float)(t < 0 ? t + length : t);
        }

        return (float)Math.Clamp(unwrapped, 0, length);
    }
}
