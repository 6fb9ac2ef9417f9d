using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>A nine-patch: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>
/// Draws a sprite in its rectangle, tinted by <see cref="Graphic.Color"/>; without a sprite it is a
/// plain coloured rectangle. A sprite whose texture has not arrived yet draws nothing; a texture with
/// pixels that is not on the device yet is queued for upload.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [Configured]
    private Sprite? sprite;

    public ImageType Type = ImageType.Simple;

    /// <summary>Simple images keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>Sliced images: whether the centre patch is drawn.</summary>
    public bool FillCenter = true;

    /// <summary>Texture pixels per canvas unit for sliced borders and the native size.</summary>
    public float PixelsPerUnit = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value)
            {
                return;
            }

            sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The sprite's natural size in canvas units (zero without a sprite).</summary>
    public Vector2 NativeSize => sprite is null ? Vector2.Zero : sprite.Size / MathF.Max(0.0001f, PixelsPerUnit);

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
        {
            return;
        }

        var size = NativeSize;
        RectTransform.SetSizeWithCurrentAnchors(0, size.X);
        RectTransform.SetSizeWithCurrentAnchors(1, size.Y);
    }

    protected internal override void Populate(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        var color = context.Final(Color * Tint);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (sprite is null)
        {
            context.AddQuad(null, rect, Vector2.Zero, Vector2.One, color, Material);
            return;
        }

        var drawn = PreserveAspect ? FitAspect(rect, sprite.AspectRatio) : rect;
        sprite.Drawn(new Vector2(drawn.Width * context.PixelScaleX, drawn.Height * context.PixelScaleY));
        var texture = sprite.Texture;
        if (texture is null || texture.IsReleased)
        {
            return;
        }

        if (!texture.IsUploaded)
        {
            if (texture.Pixels is not null)
            {
                TextureUploadQueue.Of(Runtime.Current).Enqueue(texture);
            }

            return;
        }

        var region = sprite.Region.Width > 0 && sprite.Region.Height > 0 ? sprite.Region : new Rect(0, 0, texture.Width, texture.Height);
        var tw = (float)Math.Max(1, texture.Width);
        var th = (float)Math.Max(1, texture.Height);
        var uvMin = new Vector2(region.X / tw, region.Y / th);
        var uvMax = new Vector2(region.XMax / tw, region.YMax / th);

        if (Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(context, rect, region, tw, th, uvMin, uvMax, color);
            return;
        }

        if (PreserveAspect)
        {
            rect = FitAspect(rect, region.Width / region.Height);
        }

        context.AddQuad(texture, rect, uvMin, uvMax, color, Material);
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (!(aspect > 0))
        {
            return rect;
        }

        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }

    private void DrawSliced(UiDrawContext context, Rect rect, Rect region, float tw, float th, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var texture = sprite!.Texture!;
        var border = sprite.Border; // left, bottom, right, top in texture pixels
        var ppu = MathF.Max(0.0001f, PixelsPerUnit);
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;

        // Borders wider than the rectangle shrink together so the corners still meet.
        if (left + right > rect.Width && left + right > 0)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [uvMin.X, uvMin.X + border.X / tw, uvMax.X - border.Z / tw, uvMax.X];

        // v runs top-down in the texture while y runs up on the canvas.
        Span<float> vs = [uvMax.Y, uvMax.Y - border.Y / th, uvMin.Y + border.W / th, uvMin.Y];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter)
                {
                    continue;
                }

                var w = xs[ix + 1] - xs[ix];
                var h = ys[iy + 1] - ys[iy];
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                var patch = new Rect(xs[ix], ys[iy], w, h);
                context.AddQuad(texture, patch, new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), color, Material);
            }
        }
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0;

    public float PreferredWidth => NativeSize.X;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => NativeSize.Y;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;
}
