using System.Numerics;

namespace Engine.Tweening;

public enum PathType
{
    /// <summary>Straight segments between the waypoints.</summary>
    Linear,

    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>
/// Moves a point through waypoints, starting from where it is when the tween begins. The curve is sampled
/// into <c>resolution</c> pieces per segment and travelled at constant speed along its length; the last
/// waypoint is landed on exactly.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] waypoints;
    private Vector3[] samples = [];
    private float[] distances = [];

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType, int resolution)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        this.waypoints = waypoints.ToArray();
        PathType = pathType;
        Resolution = Math.Max(1, resolution);
    }

    public PathType PathType { get; }

    public int Resolution { get; }

    /// <summary>The sampled polyline, start point first (valid once begun).</summary>
    public IReadOnlyList<Vector3> Samples => samples;

    protected override void OnBegin()
    {
        var points = new List<Vector3>(waypoints.Length + 1) { getter() };
        points.AddRange(waypoints);
        samples = Sample(points, PathType, Resolution);
        distances = new float[samples.Length];
        for (var i = 1; i < samples.Length; i++)
        {
            distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
    }

    protected override void Apply(float progress, int pass)
    {
        if (samples.Length == 0)
        {
            return;
        }

        if (progress >= 1f)
        {
            setter(EndsForward(pass) ? samples[^1] : samples[0]);
            return;
        }

        setter(PointAt(Eased(progress, pass)));
    }

    /// <summary>The point at a fraction of the path's length (0 = start, 1 = last waypoint).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (samples.Length == 1)
        {
            return samples[0];
        }

        var total = distances[^1];
        if (total <= 0f)
        {
            return samples[^1];
        }

        var d = Math.Clamp(fraction, -0.5f, 1.5f) * total;
        if (d <= 0f)
        {
            return Vector3.Lerp(samples[0], samples[1], d / Math.Max(1e-6f, distances[1]));
        }

        var i = Array.BinarySearch(distances, d);
        if (i < 0)
        {
            i = ~i;
        }

        i = Math.Clamp(i, 1, samples.Length - 1);
        var segment = distances[i] - distances[i - 1];
        var t = segment <= 0f ? 1f : (d - distances[i - 1]) / segment;
        return Vector3.Lerp(samples[i - 1], samples[i], t);
    }

    /// <summary>Samples a path through <paramref name="points"/>; the result starts and ends on the first and last point.</summary>
    public static Vector3[] Sample(IReadOnlyList<Vector3> points, PathType type, int resolution)
    {
        if (points.Count < 2 || type == PathType.Linear)
        {
            return points.ToArray();
        }

        var result = new List<Vector3>((points.Count - 1) * resolution + 1) { points[0] };
        for (var i = 0; i < points.Count - 1; i++)
        {
            // Mirror the ends so the curve leaves the first point and reaches the last along the path.
            var p0 = i == 0 ? (2 * points[0]) - points[1] : points[i - 1];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = i + 2 < points.Count ? points[i + 2] : (2 * points[^1]) - points[^2];
            for (var s = 1; s <= resolution; s++)
            {
                result.Add(s == resolution ? p2 : CatmullRom(p0, p1, p2, p3, s / (float)resolution));
            }
        }

        return result.ToArray();
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
