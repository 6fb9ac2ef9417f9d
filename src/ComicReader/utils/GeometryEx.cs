/*
 * Extension methods that convert between flat rectangles and 3D boxes, pick a repeatable point in
 * a box, and measure what an orthographic camera sees. The conversions put rectangles at z 0 and
 * drop z on the way back.
 */
using System.Numerics;
using Engine.Core;
using Engine.World;

namespace ComicReader.Utils;

public static class RectEx
{
    public static Bounds ToBounds(this Rect r) => new(new Vector3(r.Center, 0), new Vector3(r.Size, 0));

    public static Rect WithHeight(this Rect r, float h) => r with { Height = h };
}

public static class BoundsEx
{
    /// <summary>
    /// The rectangle starts at the minimum corner: centre 5 with extent 2 starts at 3 and is 4
    /// wide.
    /// </summary>
    public static Rect ToRect(this Bounds b) => new(b.Center.X - b.Extents.X, b.Center.Y - b.Extents.Y, b.Size.X, b.Size.Y);

    /// <summary>A point inside the box, the same for the same seed text; "random" seeds from the time since start-up.</summary>
    public static Vector3 RandomPoint(this Bounds b, string seed)
    {
        if (seed == "random")
        {
            seed = Time.RealtimeSinceStartup.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }

        var rng = new Random(StableHash(seed));
        // Draws whole hundredths with the upper end excluded: 0.5 to 2 gives 0.50 to 1.99. Equal
        // ends give that value, so a flat box works.
        float Next(float min, float max) => rng.Next((int)(min * 100), (int)(max * 100)) / 100f;
        // The draws share one generator, so changing their order changes the point a seed gives.
        var x = Next(b.Min.X, b.Max.X);
        var y = Next(b.Min.Y, b.Max.Y);
        var z = Next(b.Min.Z, b.Max.Z);
        return new Vector3(x, y, z);
    }

    // string.GetHashCode differs per process; the same seed must give the same point on this installation.
    private static int StableHash(string text)
    {
        unchecked
        {
            // The starting constant does not fit an int and the products overflow; both must wrap
            // instead of failing.
            var hash = (int)2166136261;
            foreach (var ch in text)
            {
                hash = (hash ^ ch) * 16777619;
            }

            return hash;
        }
    }
}

public static class CameraEx
{
    /// <summary>
    /// The orthographic size is half the height: size 5 at aspect 1.6 gives 16 by 10.
    /// </summary>
    public static Bounds OrthographicBounds(this Camera cam) =>
        new(cam.Transform.Position, new Vector3(2f * cam.orthographicSize * cam.Aspect, 2f * cam.orthographicSize, 0));

    public static Bounds LocalOrthographicBounds(this Camera cam) =>
        new(cam.Transform.LocalPosition, new Vector3(2f * cam.orthographicSize * cam.Aspect, 2f * cam.orthographicSize, 0));

    public static Vector2 GetSize(this Camera cam) => new(2f * cam.orthographicSize * cam.Aspect, 2f * cam.orthographicSize);
}
