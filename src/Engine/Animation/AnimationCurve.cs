namespace Engine.Animation;

/// <summary>How a curve goes from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>A Hermite curve through the keys; tangents are automatic unless given.</summary>
    Smooth,

    Linear,

    /// <summary>Holds the key's value until the next key (for on/off properties).</summary>
    Constant,
}

/// <summary>A key of a curve. Tangents are slopes in value per second; NaN means automatic.</summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Smooth, float InTangent = float.NaN, float OutTangent = float.NaN)
{
    public static Keyframe Smooth(float time, float value) => new(time, value);

    public static Keyframe Linear(float time, float value) => new(time, value, KeyInterpolation.Linear);

    public static Keyframe Step(float time, float value) => new(time, value, KeyInterpolation.Constant);
}

/// <summary>
/// A value over time, keyed. Before the first key it holds the first value, after the last the last.
/// Automatic tangents follow the neighbours (flat at the ends and at local peaks, so a smooth curve never
/// overshoots the keys it passes through).
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;
    private readonly float[] inSlopes;
    private readonly float[] outSlopes;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        this.keys = keys.OrderBy(k => k.Time).ToArray();
        inSlopes = new float[this.keys.Length];
        outSlopes = new float[this.keys.Length];
        for (var i = 0; i < this.keys.Length; i++)
        {
            var auto = AutoSlope(i);
            inSlopes[i] = float.IsNaN(this.keys[i].InTangent) ? auto : this.keys[i].InTangent;
            outSlopes[i] = float.IsNaN(this.keys[i].OutTangent) ? auto : this.keys[i].OutTangent;
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        var i = 0;
        while (i < keys.Length - 2 && time >= keys[i + 1].Time)
        {
            i++;
        }

        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        if (span <= 0f || a.Interpolation == KeyInterpolation.Constant)
        {
            return span <= 0f ? b.Value : a.Value;
        }

        var t = (time - a.Time) / span;
        if (a.Interpolation == KeyInterpolation.Linear)
        {
            return a.Value + ((b.Value - a.Value) * t);
        }

        // Cubic Hermite with slopes scaled to the segment.
        var t2 = t * t;
        var t3 = t2 * t;
        var m0 = outSlopes[i] * span;
        var m1 = inSlopes[i + 1] * span;
        return (((2 * t3) - (3 * t2) + 1) * a.Value) + ((t3 - (2 * t2) + t) * m0) + (((-2 * t3) + (3 * t2)) * b.Value) + ((t3 - t2) * m1);
    }

    private float AutoSlope(int i)
    {
        if (i == 0 || i == keys.Length - 1)
        {
            return 0f;
        }

        var prev = keys[i - 1];
        var next = keys[i + 1];
        var cur = keys[i];
        if ((cur.Value - prev.Value) * (next.Value - cur.Value) <= 0f)
        {
            return 0f;
        }

        var span = next.Time - prev.Time;
        return span <= 0f ? 0f : (next.Value - prev.Value) / span;
    }
}
