using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws an engine draw list with raylib: quads from four corners (textured or plain), text laid out in
/// its box, nested scissor clips, and the blur material. Colours are straight alpha; the alpha channel of
/// the target accumulates as "over" so a captured frame is opaque where it was drawn opaque.
/// </summary>
internal sealed class RaylibRenderer
{
    private readonly FontCache fonts;
    private readonly BlurEffect blur;
    private readonly List<Rect> clips = [];
    private int frame;

    public RaylibRenderer(FontCache fonts, BlurEffect blur)
    {
        this.fonts = fonts;
        this.blur = blur;
    }

    /// <summary>Work that must happen outside the frame's render target (blur passes).</summary>
    public void Prepare(DrawList list)
    {
        frame++;
        blur.Prepare(list, frame);
    }

    /// <summary>Draws the list into the currently bound target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(DrawList list, int width, int height)
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRaylib(list.ClearColor));
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        clips.Clear();
        var screen = new Rect(0, 0, width, height);

        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawCommandKind.Text:
                    DrawText(c);
                    break;
                case DrawCommandKind.PushClip:
                    clips.Add(Intersect(clips.Count > 0 ? clips[^1] : screen, c.Box));
                    ApplyClip(clips[^1]);
                    break;
                case DrawCommandKind.PopClip:
                    if (clips.Count > 0)
                    {
                        clips.RemoveAt(clips.Count - 1);
                        if (clips.Count > 0)
                        {
                            ApplyClip(clips[^1]);
                        }
                        else
                        {
                            Raylib.EndScissorMode();
                        }
                    }

                    break;
            }
        }

        if (clips.Count > 0)
        {
            Raylib.EndScissorMode();
            clips.Clear();
        }

        Raylib.EndBlendMode();
    }

    private void DrawQuad(in DrawCommand c)
    {
        if (c.Color.A <= 0)
        {
            return;
        }

        uint textureId;
        if (c.Texture is null)
        {
            textureId = Rlgl.GetTextureIdDefault();
        }
        else if (c.Texture.BackendHandle is RaylibTexture gpu && !c.Texture.IsReleased)
        {
            textureId = gpu.Id;
            if (BlurEffect.Wants(c, out var radius) && blur.TryGet(c.Texture, radius, out var blurred))
            {
                textureId = blurred.Id;
            }
        }
        else
        {
            // Not on the device (yet, or any more): the upload queue brings it; until then nothing shows.
            return;
        }

        QuadDrawer.Draw(textureId, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, c.UvMin, c.UvMax, c.Color);
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.Lines is not { Length: > 0 } lines || c.FontSize <= 0 || c.Color.A <= 0)
        {
            return;
        }

        var size = c.FontSize;
        var lineHeight = c.LineHeight > 0 ? c.LineHeight : size;
        var font = fonts.Get(c.Font, size);
        var color = ToRaylib(c.Color);
        var (alignX, alignY) = Factors(c.Align);
        var blockHeight = lines.Length * lineHeight;
        var top = c.Box.Y + ((c.Box.Height - blockHeight) * alignY);

        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (string.IsNullOrEmpty(line))
            {
                continue;
            }

            var width = alignX == 0 ? 0 : fonts.Measure(c.Font, line, size).X;
            var x = c.Box.X + ((c.Box.Width - width) * alignX);

            // Each line sits centred in its line box; whole pixels keep the glyphs sharp.
            var y = top + (i * lineHeight) + ((lineHeight - size) * 0.5f);
            fonts.Draw(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
        }
    }

    internal static (float X, float Y) Factors(TextAlign align) => align switch
    {
        TextAlign.UpperLeft => (0, 0),
        TextAlign.UpperCenter => (0.5f, 0),
        TextAlign.UpperRight => (1, 0),
        TextAlign.MiddleLeft => (0, 0.5f),
        TextAlign.MiddleCenter => (0.5f, 0.5f),
        TextAlign.MiddleRight => (1, 0.5f),
        TextAlign.LowerLeft => (0, 1),
        TextAlign.LowerCenter => (0.5f, 1),
        TextAlign.LowerRight => (1, 1),
        _ => (0, 0),
    };

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void ApplyClip(Rect r)
    {
        // Pixels whose centres lie inside the rectangle.
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        var x1 = (int)MathF.Round(r.X + r.Width);
        var y1 = (int)MathF.Round(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.A, 0, 1) * 255));
}
