/*
 * Small helpers for remapping and formatting numbers, checking and extending collections, and
 * drawing random values. The random helpers take their numbers from Randomness.Source, so
 * replacing that generator with a seeded one makes them repeatable together. Times are formatted
 * with the invariant culture, while the grouped and decimal number strings follow the user's
 * current culture.
 */
using System.Globalization;
using System.Numerics;

namespace ComicReader.Utils;

public static class FloatEx
{
    /// <summary>
    /// The result is not clamped: 15 in the range 0 to 10 gives 1.5. The two ends must differ, or
    /// the division is by zero.
    /// </summary>
    public static float Remap01(this float value, float from1, float to1) => (value - from1) / (to1 - from1);

    /// <summary>
    /// The source range is from1 to to1 and the target from2 to to2: 5 in 0 to 10 mapped onto 100
    /// to 200 gives 150.
    /// </summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    public static Vector3 ToVector3(this float f) => new(f);

    /// <summary>A random float in [0, f], both ends included.</summary>
    public static float RandomTo(this float f) => (float)(Randomness.Source.Next(0, int.MaxValue) / (double)(int.MaxValue - 1) * f);

    /// <summary>The x and y of <paramref name="axis"/> rotated by <paramref name="angle"/> degrees about z.</summary>
    public static Vector2 ToDirection(this float angle, Vector3 axis)
    {
        var rad = angle * MathF.PI / 180f;
        // Positive angles turn counter-clockwise: 90 degrees takes the axis (1, 0) to (0, 1).
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(axis.X * cos - axis.Y * sin, axis.X * sin + axis.Y * cos);
    }

    /// <summary>Formats seconds by one of the known patterns; anything else gives "error".</summary>
    public static string FloatToTime(this float seconds, string? format)
    {
        double t = seconds;
        // Seconds wrap at 60 but minutes do not wrap into hours. So 75.5 gives "1:15.5" with
        // "0:00.0" but "15:5" with "00.0", which has no minutes, and 3661 gives "61:01" with
        // "#0:00".
        var s = (long)Math.Floor(t) % 60;
        var m = (long)Math.Floor(t / 60);
        long F(int digits)
        {
            var p = Math.Pow(10, digits);
            // Keeps the first digits of the fraction, cut off rather than rounded: 1.99 with one
            // digit gives 9, so the fraction never carries into the seconds.
            return (long)Math.Floor((t * p) % p);
        }

        string Fmt(string pattern, params object[] args) => string.Format(CultureInfo.InvariantCulture, pattern, args);
        return format switch
        {
            "00.0" => Fmt("{0:00}:{1:0}", s, F(1)),
            "00.00" => Fmt("{0:00}:{1:00}", s, F(2)),
            "00.000" => Fmt("{0:00}:{1:000}", s, F(3)),
            "#0.0" => Fmt("{0:#0}:{1:0}", s, F(1)),
            "#00.000" => Fmt("{0:#00}:{1:000}", s, F(3)),
            "#0:00" => Fmt("{0:#0}:{1:00}", m, s),
            "#00:00" => Fmt("{0:#00}:{1:00}", m, s),
            "0:00.0" => Fmt("{0:0}:{1:00}.{2:0}", m, s, F(1)),
            "0:00.00" => Fmt("{0:0}:{1:00}.{2:00}", m, s, F(2)),
            "0:00.000" => Fmt("{0:0}:{1:00}.{2:000}", m, s, F(3)),
            "#0:00.0" => Fmt("{0:#0}:{1:00}.{2:0}", m, s, F(1)),
            "#0:00.00" => Fmt("{0:#0}:{1:00}.{2:00}", m, s, F(2)),
            "#0:00.000" => Fmt("{0:#0}:{1:00}.{2:000}", m, s, F(3)),
            _ => "error",
        };
    }
}

public static class IntEx
{
    /// <summary>A random int in [0, i); an empty range gives 0.</summary>
    public static int RandomTo(this int i) => i <= 0 ? 0 : Randomness.Source.Next(0, i);
}

public static class BoolEx
{
    public static int To01(this bool b) => b ? 1 : 0;
}

public static class Math2
{
    public static float Random01() => (float)Randomness.Source.NextDouble();

    public static bool RandomBool() => Random01() > 0.5f;

    public static float Remap01(float value, float min, float max) => (value - min) / (max - min);

    /// <summary>
    /// Takes its arguments in the same positions as FloatEx.Remap but under other names: here from1
    /// and from2 are the source range. Named arguments cannot be moved from one to the other
    /// unchanged.
    /// </summary>
    public static float Remap(float value, float from1, float from2, float to1, float to2) => (value - from1) / (from2 - from1) * (to2 - to1) + to1;
}

public static class ListEx
{
    public static bool HasIndex<T>(this IReadOnlyCollection<T> list, int i) => i >= 0 && i < list.Count;

    public static bool IsEmpty<T>(this IEnumerable<T> list) => !list.Any();

    /// <summary>
    /// Returns the same list, not a copy, so calls can be chained.
    /// </summary>
    public static List<T> AddAndGet<T>(this List<T> list, T item)
    {
        list.Add(item);
        return list;
    }

    /// <summary>
    /// The list must not be empty: RandomTo gives 0 for a count of 0, and index 0 then fails.
    /// </summary>
    public static T GetRandom<T>(this IReadOnlyList<T> list) => list[list.Count.RandomTo()];
}

public static class ArrayEx
{
    public static bool HasElement<T>(this IReadOnlyCollection<T> array, int i) => i >= 0 && i < array.Count;
}

public static class StringFormatEx
{
    public static string ToCommaString(this ulong number) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);

    public static string ToCommaString(this int number) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);

    public static string ToCommaString(this long number) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);

    /// <summary>
    /// Shows at most two decimals and no group separators, unlike the integer overloads: 1234.5
    /// keeps its digits together.
    /// </summary>
    public static string ToCommaString(this float number) => string.Format(CultureInfo.CurrentCulture, "{0:0.##}", number);

    public static string ToCommaString(this double number) => string.Format(CultureInfo.CurrentCulture, "{0:0.##}", number);
}

/// <summary>The app's random generator, one per runtime (replaceable with a seeded one in tests).</summary>
public static class Randomness
{
    /// <summary>
    /// Starts as the shared generator until a runtime sets its own through Source.
    /// </summary>
    private static readonly Engine.Core.PerRuntime<Random> source = new(() => Random.Shared);

    public static Random Source
    {
        get => source.Value;
        set => source.Value = value;
    }
}
