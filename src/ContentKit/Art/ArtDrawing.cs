/*
 * Skia helpers in three groups: makers of paints, bitmaps and paths, methods that draw a path or
 * circle on a canvas at once, and encoders to bytes. The caller owns and disposes whatever a maker
 * returns, while the drawing methods dispose their own paints and leave the given path and canvas
 * to the caller. The class holds no state, so the look depends on call order: shadow first, then
 * the shape or gradient, then the sheen on top.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>Small drawing helpers: fills, soft shadows, outlines and encoding.</summary>
public static class ArtDrawing
{
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on the path, so half of the width lies outside the shape. Round caps
    /// and joins keep corners free of spikes.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKBitmap NewBitmap(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Painters blend onto what is already there, so the bitmap has to start out fully
        // transparent.
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    /// <summary>A blurred, offset copy of a shape in ink colour, drawn under it.</summary>
    public static void SoftShadow(SKCanvas canvas, SKPath path, float dx, float dy, float blur, byte alpha = 70)
    {
        using var paint = Fill(Palette.Ink.WithAlpha(alpha));
        // The blur is a Gaussian sigma and must be positive for Skia to make a filter; zero or
        // less becomes 0.5, which still softens the edge a little.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, blur));
        canvas.Save();
        // Moves the canvas and not the path, so the caller can draw the same path in place
        // afterwards; Restore undoes the shift.
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>Fills a shape and outlines it; the illustrated look used for characters and props.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float outline = 0, SKColor? outlineColor = null)
    {
        using var paint = Fill(fill);
        canvas.DrawPath(path, paint);
        // Skia draws a stroke of width 0 as a hairline, so no outline has to mean no stroke call.
        if (outline > 0)
        {
            using var stroke = Stroke(outlineColor ?? Palette.Ink, outline);
            canvas.DrawPath(path, stroke);
        }
    }

    /// <summary>A vertical gradient fill of a shape.</summary>
    public static void Gradient(SKCanvas canvas, SKPath path, SKColor top, SKColor bottom, float y0, float y1)
    {
        // The shader supplies the colours, but the paint's alpha still scales them, so the base
        // must be opaque.
        using var paint = Fill(SKColors.White);
        // y0 and y1 are canvas coordinates, not fractions of the shape; above and below them the
        // end colours continue unchanged.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A radial glow that fades to transparent.</summary>
    public static void Glow(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using var paint = Fill(SKColors.White);
        // The outer stop keeps the same colour at zero alpha, so only the opacity falls off,
        // reaching nothing right at the circle's edge.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(x, y, radius, paint);
    }

    /// <summary>A highlight in the shape's top-left: the soft sheen of the style.</summary>
    public static void Sheen(SKCanvas canvas, SKPath path, float alpha = 0.35f)
    {
        var b = path.Bounds;
        using var paint = Fill(SKColors.White);
        // Placed from the path's bounds: a 100 by 200 shape at the origin gets its centre at (35,
        // 50) and a radius of 120. Alpha is a fraction from 0 to 1; 0.35 becomes 89 of 255.
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(b.Left + (b.Width * 0.35f), b.Top + (b.Height * 0.25f)),
            Math.Max(b.Width, b.Height) * 0.6f,
            [SKColors.White.WithAlpha((byte)(255 * alpha)), SKColors.White.WithAlpha(0)],
            SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        return path;
    }

    /// <summary>A closed smooth curve through the given points (Catmull-Rom turned into cubic Béziers).</summary>
    public static SKPath Blob(IReadOnlyList<SKPoint> points)
    {
        var path = new SKPath();
        var n = points.Count;
        // Needs at least one point; an empty list fails here.
        path.MoveTo(points[0]);
        for (var i = 0; i < n; i++)
        {
            // Adding n keeps the index from going negative at i = 0, as the remainder in C# takes
            // the sign of the left operand.
            var p0 = points[(i - 1 + n) % n];
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            var p3 = points[(i + 2) % n];
            // The tangent at each point is parallel to the line between its neighbours, which
            // makes the pieces join smoothly. For the square (0,0), (6,0), (6,6), (0,6), the first
            // piece has controls (1,-1) and (5,-1), so the side bulges outwards.
            var c1 = new SKPoint(p1.X + ((p2.X - p0.X) / 6), p1.Y + ((p2.Y - p0.Y) / 6));
            var c2 = new SKPoint(p2.X - ((p3.X - p1.X) / 6), p2.Y - ((p3.Y - p1.Y) / 6));
            path.CubicTo(c1, c2, p2);
        }

        // The last curve already ends at the first point; closing makes an outline join there
        // instead of ending in two caps.
        path.Close();
        return path;
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }

    /// <summary>
    /// JPEG has no alpha channel, so transparency is lost; the quality runs from 0 to 100.
    /// </summary>
    public static byte[] Jpeg(SKBitmap bitmap, int quality)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }
}
