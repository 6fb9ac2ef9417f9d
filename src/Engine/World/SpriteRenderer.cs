using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>
/// A sprite placed in the world, centred on its object: what to show, its tint and the size in world units
/// it covers. The app draws its pictures on canvases; world sprites carry their size for the fitters that
/// stretch them over a camera's view.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    [Configured]
    private Vector2 size = Vector2.One;

    /// <summary>The covered area in world units (never negative).</summary>
    public Vector2 Size
    {
        get => size;
        set => size = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>The world box the sprite covers, centred on the object.</summary>
    public Bounds Bounds => new(Transform.Position, new Vector3(size * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y), 0f));
}
