using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Drives one value from where it is when the delay has passed to an end value. The start is read then,
/// not at creation, so a tween queued behind another starts from where the first one left it.
/// </summary>
public sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;
    private bool hasFrom;

    public PropertyTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        End = end;
    }

    public T End { get; private set; }

    /// <summary>The value the tween started from (valid once it has started).</summary>
    public T Start => start;

    /// <summary>Starts from <paramref name="from"/> instead of the current value (applied when the tween begins).</summary>
    public PropertyTween<T> From(T from)
    {
        start = from;
        hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a running tween heads there from its start.</summary>
    public PropertyTween<T> ChangeEnd(T end)
    {
        End = end;
        return this;
    }

    protected override void OnBegin()
    {
        if (!hasFrom)
        {
            start = getter();
        }
    }

    protected override void Apply(float progress, int pass)
    {
        if (progress >= 1f)
        {
            // Land exactly on the end (or on the start at the end of a yoyo's backward pass).
            setter(EndsForward(pass) ? End : start);
            return;
        }

        setter(lerp(start, End, Eased(progress, pass)));
    }
}

/// <summary>Interpolations of the value types tweens drive.</summary>
public static class Interpolations
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + ((b - a) * t);

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = (a, b, t) => a + ((b - a) * t);

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = (a, b, t) => a + ((b - a) * t);

    public static readonly Func<Rendering.Color, Rendering.Color, float, Rendering.Color> Color = Rendering.Color.Lerp;
}
