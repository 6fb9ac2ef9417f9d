namespace Engine.Animation;

/// <summary>What a clip curve drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x (for a UI rectangle, its place relative to the parent's pivot).</summary>
    PositionX,
    PositionY,
    AnchoredPositionX,
    AnchoredPositionY,
    ScaleX,
    ScaleY,

    /// <summary>Local rotation about z, degrees.</summary>
    RotationZ,

    /// <summary>The colour alpha of the object's graphic (image, text).</summary>
    GraphicAlpha,

    /// <summary>The alpha of the object's canvas group.</summary>
    GroupAlpha,

    /// <summary>The object's own active flag: above 0.5 is active.</summary>
    Active,
}

/// <summary>One curve of a clip: a descendant by relative path ("" is the animated object itself, "Arm/Hand" a grandchild) and its property.</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>A call at a time of a clip: the method named <paramref name="FunctionName"/> on the animated object's behaviours.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>
/// A named animation of an object and its descendants: curves on their properties and events at times.
/// Clips are data, built in code and shared by every object that plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = [];
    private readonly List<AnimationEvent> events = [];

    /// <param name="name">The name players and states know it by.</param>
    /// <param name="length">Seconds; 0 takes the time of the last key or event.</param>
    /// <param name="loop">Whether the clip wraps around at its end.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        ExplicitLength = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    public float Length => ExplicitLength > 0f
        ? ExplicitLength
        : Math.Max(curves.Count == 0 ? 0f : curves.Max(c => c.Curve.Duration), events.Count == 0 ? 0f : events.Max(e => e.Time));

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    private float ExplicitLength { get; }

    /// <summary>Sets the curve of a path and property (replacing one already there).</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        curves.RemoveAll(c => c.Path == path && c.Property == property);
        curves.Add(new ClipCurve(path.Trim('/'), property, new AnimationCurve(keys)));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        events.Add(new AnimationEvent(Math.Max(0f, time), functionName, parameter));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(Loop ? ", loop" : string.Empty)})";
}
