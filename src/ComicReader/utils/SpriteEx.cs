using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace ComicReader.Utils;

public static class SpriteEx
{
    /// <summary>A new sprite on the same texture, cut at an offset of the sprite's region, with a pivot, 16 pixels per unit.</summary>
    public static Sprite GetCroppedSprite(this Sprite sprite, float xOffset, float yOffset, float width, float height, Vector2 pivot) =>
        new(sprite.Texture, sprite.Name)
        {
            Region = new Rect(sprite.Region.X + xOffset, sprite.Region.Y + yOffset, width, height),
            Pivot = pivot,
            PixelsPerUnit = 16f,
        };

    /// <summary>The sprite's texture when it spans the texture's width; otherwise a new texture of its region's pixels.</summary>
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    public static Texture2D? toTexture(this Sprite sprite)
#pragma warning restore IDE1006
    {
        var tex = sprite.Texture;
        if (tex is null || (int)sprite.Region.Width == tex.Width)
        {
            return tex;
        }

        var w = (int)sprite.Region.Width;
        var h = (int)sprite.Region.Height;
        var pixels = new byte[w * h * 4];
        if (tex.Pixels is { } src)
        {
            for (var row = 0; row < h; row++)
            {
                Array.Copy(src, (((int)sprite.Region.Y + row) * tex.Width + (int)sprite.Region.X) * 4, pixels, row * w * 4, w * 4);
            }
        }

        return new Texture2D(w, h, pixels, sprite.Name);
    }
}

public static class ColorEx
{
    public static Color WithAlpha(this Color color, float a) => color with { A = a };
}
