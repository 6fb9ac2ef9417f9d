using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A region of a texture to draw, with an optional nine-patch border (left, bottom, right, top in
/// texture pixels). A sprite may be a light handle whose texture arrives later (<see cref="Texture"/> null until then):
/// drawing it before then draws nothing.
/// </summary>
public class Sprite
{
    public Sprite(Texture2D? texture, string name = "")
    {
        Texture = texture;
        Name = name;
        if (texture is not null)
        {
            Region = new Rect(0, 0, texture.Width, texture.Height);
        }
    }

    public string Name { get; init; }

    /// <summary>The texture to draw; for a deferred sprite, null until its source has produced one.</summary>
    public virtual Texture2D? Texture { get; protected set; }

    /// <summary>Region in texture pixels, origin top-left.</summary>
    public Rect Region { get; init; }

    /// <summary>Nine-patch borders: left, bottom, right, top, in texture pixels.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>How many texture pixels make one world unit when drawn as a world sprite.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Natural size in pixels (the region size, or the known size of a deferred sprite).</summary>
    public virtual Vector2 Size => Region.Size;

    public float AspectRatio => Size.Y > 0 ? Size.X / Size.Y : 1f;

    /// <summary>Told by an image each frame it draws the sprite, with the size it covers in screen pixels (a sprite that keeps its pixels at the size shown uses it).</summary>
    public virtual void Drawn(Vector2 pixels)
    {
    }

    public override string ToString() => $"Sprite({Name})";
}
