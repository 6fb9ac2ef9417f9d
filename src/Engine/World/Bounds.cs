using System.Numerics;

namespace Engine.World;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        return new Bounds((min + max) / 2f, max - min);
    }
}
