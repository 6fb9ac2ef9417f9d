/*
 * Angle measurement, conversion between two and three components, and component-wise arithmetic
 * for vectors, all returning new values. Angles are in degrees and rest on the unsigned angle from
 * the arc cosine; the 360 and negative-180 forms then use the sign of the cross product to tell
 * the two sides of the axis apart.
 */
using System.Numerics;

namespace ComicReader.Utils;

public static class Vector2Ex
{
    private const double TinyProduct = 1e-15;

    public static float ToAngle180(this Vector2 v, Vector2 axis)
    {
        // The product of both lengths, found with a single root and in double so that small values
        // keep their precision.
        var denominator = Math.Sqrt((double)v.LengthSquared() * axis.LengthSquared());
        // A zero-length vector has no direction; returning 0 avoids a division of zero by zero.
        if (denominator < TinyProduct)
        {
            return 0f;
        }

        // Rounding can push the cosine of nearly parallel vectors just past 1, where Acos gives
        // NaN.
        var cos = Math.Clamp(Vector2.Dot(v, axis) / denominator, -1d, 1d);
        return (float)(Math.Acos(cos) * 180d / Math.PI);
    }

    public static float ToAngle360(this Vector2 v, Vector2 axis)
    {
        var angle = v.ToAngle180(axis);
        // Counts counterclockwise from the axis with y up. For axis (1, 0), v = (0, 1) has cross
        // product -1 and gives 90; v = (0, -1) has +1 and gives 360 - 90 = 270.
        return CrossZ(v, axis) > 0 ? 360f - angle : angle;
    }

    public static float ToAngleNegative180(this Vector2 v, Vector2 axis)
    {
        var angle = v.ToAngle180(axis);
        // The clockwise side is negative: (0, -1) against (1, 0) gives -90. Exactly opposite
        // vectors have a zero cross product and give +180.
        return CrossZ(v, axis) > 0 ? -angle : angle;
    }

    internal static float CrossZ(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector3 ToV3XY(this Vector2 v) => new(v.X, v.Y, 0);

    public static Vector3 ToV3XZ(this Vector2 v) => new(v.X, 0, v.Y);

    public static Vector2 Add(this Vector2 v, float n) => new(v.X + n, v.Y + n);

    public static Vector2 Add(this Vector2 v, Vector2 o) => v + o;

    /// <summary>
    /// The Z of the factor is ignored.
    /// </summary>
    public static Vector2 Mult(this Vector2 v, Vector3 o) => new(v.X * o.X, v.Y * o.Y);

    public static Vector2 WithX(this Vector2 v, float x) => v with { X = x };

    public static Vector2 WithY(this Vector2 v, float y) => v with { Y = y };

    public static Vector2 Abs(this Vector2 v) => Vector2.Abs(v);

    /// <summary>
    /// Halves go to the even neighbour: 0.5 becomes 0, while 1.5 and 2.5 both become 2.
    /// </summary>
    public static Vector2 Round(this Vector2 v) => new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven));

    /// <summary>Zero in the engine's sense: a squared length below 1e-10.</summary>
    public static bool IsZero(this Vector2 v) => v.LengthSquared() < 1e-10f;
}

public static class Vector3Ex
{
    /// <summary>
    /// Measures the angle in space, so Z counts here, whereas the 180 forms below drop it first.
    /// For v = (1, 0, 1) and axis (1, 0) this gives 45 and ToAngle180 gives 0.
    /// </summary>
    public static float ToAngle360(this Vector3 v, Vector2 axis)
    {
        var a = new Vector3(axis, 0);
        var denominator = Math.Sqrt((double)v.LengthSquared() * a.LengthSquared());
        var angle = denominator < 1e-15 ? 0f : (float)(Math.Acos(Math.Clamp(Vector3.Dot(v, a) / denominator, -1d, 1d)) * 180d / Math.PI);
        return Vector3.Cross(v, a).Z > 0 ? 360f - angle : angle;
    }

    public static float ToAngle180(this Vector3 v, Vector2 axis) => new Vector2(v.X, v.Y).ToAngle180(axis);

    public static float ToAngleNegative180(this Vector3 v, Vector2 axis) => new Vector2(v.X, v.Y).ToAngleNegative180(axis);

    public static Vector2 ToV2FromXY(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 ToV2FromXZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 Add(this Vector3 v, float n) => new(v.X + n, v.Y + n, v.Z + n);

    public static Vector3 Add(this Vector3 v, Vector3 o) => v + o;

    public static Vector3 Mult(this Vector3 v, Vector3 o) => v * o;

    /// <summary>
    /// Float division does not throw: a zero component in the divisor gives infinity or NaN.
    /// </summary>
    public static Vector3 Div(this Vector3 v, Vector3 o) => v / o;

    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };

    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);

    public static Vector3 Round(this Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));
}
