using SkiaSharp;

namespace ContentKit.Art;

/// <summary>
/// The app's own icon for the desktop: an open comic book with its panels on a rounded teal tile, in the
/// palette of the app's buttons, drawn at any size so each size is sharp (not scaled from another).
/// </summary>
public static class AppIconPainter
{
    /// <summary>The sizes desktops look for in the hicolor theme.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    public static SKBitmap Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var bitmap = ArtDrawing.NewBitmap(size, size);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        c.Scale(size / 256f);

        // The tile: deep teal below, the buttons' teal above, a soft rim.
        var tile = new SKRect(8, 8, 248, 248);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 248), [Palette.Teal, Palette.TealDeep], SKShaderTileMode.Clamp);
            c.DrawRoundRect(tile, 52, 52, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Palette.Darker(Palette.TealDeep, 0.3f) })
        {
            c.DrawRoundRect(tile, 52, 52, rim);
        }

        // The open book: two pages leaning from the spine, with a shadow under them.
        using var shadow = new SKPaint { IsAntialias = true, Color = Palette.Ink.WithAlpha(90) };
        using var paper = new SKPaint { IsAntialias = true, Color = Palette.Paper };
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeJoin = SKStrokeJoin.Round, Color = Palette.Ink };
        var left = Page(128, -1);
        var right = Page(128, 1);
        using (var offset = new SKPath())
        {
            offset.AddPath(left);
            offset.AddPath(right);
            offset.Transform(SKMatrix.CreateTranslation(0, 9));
            c.DrawPath(offset, shadow);
        }

        c.DrawPath(left, paper);
        c.DrawPath(right, paper);

        // Panels: a wide one over two on the left page, two stacked on the right, in the app's warm colours.
        Panel(c, new SKRect(52, 78, 116, 118), Palette.Sky);
        Panel(c, new SKRect(52, 126, 80, 178), Palette.Amber);
        Panel(c, new SKRect(86, 126, 116, 178), Palette.Coral);
        Panel(c, new SKRect(140, 78, 204, 134), Palette.FrogGreen);
        Panel(c, new SKRect(140, 142, 204, 178), Palette.Orange);

        c.DrawPath(left, ink);
        c.DrawPath(right, ink);
        c.DrawLine(128, 66, 128, 196, ink);
        c.Flush();
        return bitmap;
    }

    /// <summary>The PNG of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(int size)
    {
        using var bitmap = Paint(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKPath Page(float spine, int side)
    {
        var path = new SKPath();
        path.MoveTo(spine, 66);
        path.CubicTo(spine + (side * 30), 56, spine + (side * 62), 56, spine + (side * 88), 62);
        path.LineTo(spine + (side * 88), 192);
        path.CubicTo(spine + (side * 62), 186, spine + (side * 30), 186, spine, 196);
        path.Close();
        return path;
    }

    private static void Panel(SKCanvas c, SKRect rect, SKColor colour)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = Palette.Lighter(colour, 0.15f) };
        c.DrawRoundRect(rect, 5, 5, fill);
    }
}
