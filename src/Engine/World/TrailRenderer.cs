using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Records the path its object leaves behind: each frame it adds the object's world position (once it has
/// moved <see cref="MinVertexDistance"/> from the last point) and drops points older than <see cref="Time"/>
/// seconds of scaled time, so a longer time draws a longer tail.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    [Configured]
    private float time = 5f;

    /// <summary>World distance the object must move before a new point is added.</summary>
    public float MinVertexDistance = 0.1f;

    private readonly List<(Vector3 Position, double Born)> points = [];

    /// <summary>Seconds a point of the trail lasts (never below 0).</summary>
    public float Time
    {
        get => time;
        set => time = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public int PositionCount => points.Count;

    /// <summary>The trail's points, oldest first.</summary>
    public IEnumerable<Vector3> Positions => points.Select(p => p.Position);

    public void Clear() => points.Clear();

    protected override void OnEnable() => points.Clear();

    protected override void LateUpdate()
    {
        var now = Runtime.Current.Time.Time;
        points.RemoveAll(p => now - p.Born > time);
        var position = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, position) >= MinVertexDistance)
        {
            points.Add((position, now));
        }
    }
}
