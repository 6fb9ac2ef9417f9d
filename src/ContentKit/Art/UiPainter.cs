using SkiaSharp;

namespace ContentKit.Art;

/// <summary>Nine-patch border widths in pixels (left, top, right, bottom) of a sliced image.</summary>
public readonly record struct NinePatchBorder(int Left, int Top, int Right, int Bottom);

/// <summary>Panels, buttons, page dots, the shadow, the lock-back overlay, the logo and the title art.</summary>
public static class UiPainter
{
    public static readonly NinePatchBorder PanelBorder = new(60, 60, 60, 60);
    public static readonly NinePatchBorder ButtonBorder = new(56, 56, 56, 56);
    public static readonly NinePatchBorder RoundButtonBorder = new(79, 79, 79, 79);

    /// <summary>A cream card with a warm rim and a soft drop shadow (192 x 192).</summary>
    public static SKBitmap Panel()
    {
        var bitmap = ArtDrawing.NewBitmap(192, 192);
        using var c = new SKCanvas(bitmap);
        var rect = new SKRect(14, 10, 178, 174);
        using var shape = ArtDrawing.RoundRect(rect, 42);
        ArtDrawing.SoftShadow(c, shape, 0, 6, 6, 70);
        ArtDrawing.Gradient(c, shape, Palette.Cream, Palette.Paper, rect.Top, rect.Bottom);
        using var rim = ArtDrawing.Stroke(new SKColor(0xE6, 0xCF, 0xA6), 5);
        c.DrawRoundRect(rect, 42, 42, rim);
        using var inner = ArtDrawing.Stroke(SKColors.White.WithAlpha(160), 3);
        c.DrawRoundRect(new SKRect(rect.Left + 7, rect.Top + 7, rect.Right - 7, rect.Bottom - 7), 36, 36, inner);
        c.Flush();
        return bitmap;
    }

    /// <summary>An orange button with a darker lip, sliced to any width (256 x 128).</summary>
    public static SKBitmap Button() => Pill(256, 128, 44, Palette.Orange, outline: true);

    /// <summary>A round teal button (160 x 160); stretched horizontally it becomes a pill.</summary>
    public static SKBitmap RoundButton() => Pill(160, 160, 68, Palette.TealDeep);

    /// <summary>A near-white pill for tinting: its face multiplies a tint by little, so the tint keeps its colour.</summary>
    public static SKBitmap PlainButton() => Pill(256, 128, 44, Palette.PlainFace);

    /// <summary>The round button's near-white twin for tinting.</summary>
    public static SKBitmap PlainRoundButton() => Pill(160, 160, 68, Palette.PlainFace);

    private static SKBitmap Pill(int width, int height, float radius, SKColor color, bool outline = false)
    {
        var bitmap = ArtDrawing.NewBitmap(width, height);
        using var c = new SKCanvas(bitmap);
        var margin = 10f;
        var rect = new SKRect(margin, margin, width - margin, height - margin - 6);
        using var lip = ArtDrawing.RoundRect(new SKRect(rect.Left, rect.Top + 8, rect.Right, rect.Bottom + 6), radius);
        ArtDrawing.SoftShadow(c, lip, 0, 4, 5, 80);
        ArtDrawing.Shape(c, lip, Palette.Darker(color, 0.3f));
        using var face = ArtDrawing.RoundRect(rect, radius);
        ArtDrawing.Gradient(c, face, Palette.Lighter(color, 0.12f), color, rect.Top, rect.Bottom);

        // A faint gloss kept above the label's line, so it never lowers the text's contrast.
        using var gloss = ArtDrawing.Fill(SKColors.White.WithAlpha(34));
        c.DrawRoundRect(new SKRect(rect.Left + 14, rect.Top + 6, rect.Right - 14, rect.Top + ((rect.Height) * 0.28f)), radius * 0.5f, radius * 0.5f, gloss);
        if (outline)
        {
            // A dark rim keeps the warm button apart from an evening sky of the same hue.
            using var rim = ArtDrawing.Stroke(Palette.Darker(color, 0.55f), 4);
            c.DrawRoundRect(new SKRect(rect.Left + 2, rect.Top + 2, rect.Right - 2, rect.Bottom + 4), radius, radius, rim);
        }
        c.Flush();
        return bitmap;
    }

    public static SKBitmap Point(bool on)
    {
        var bitmap = ArtDrawing.NewBitmap(48, 48);
        using var c = new SKCanvas(bitmap);
        if (on)
        {
            using var dot = ArtDrawing.Circle(24, 23, 15);
            ArtDrawing.SoftShadow(c, dot, 0, 2, 2, 70);
            ArtDrawing.Shape(c, dot, Palette.Orange, 4, Palette.White);
        }
        else
        {
            using var dot = ArtDrawing.Fill(Palette.White.WithAlpha(150));
            c.DrawCircle(24, 24, 11, dot);
        }

        c.Flush();
        return bitmap;
    }

    /// <summary>A soft elliptical drop shadow to put under characters and cards (256 x 96).</summary>
    public static SKBitmap Shadow()
    {
        var bitmap = ArtDrawing.NewBitmap(256, 96);
        using var c = new SKCanvas(bitmap);
        using var paint = ArtDrawing.Fill(Palette.Ink.WithAlpha(120));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        c.DrawOval(new SKRect(30, 24, 226, 72), paint);
        c.Flush();
        return bitmap;
    }

    /// <summary>
    /// The rounded edge of a hole in the dimming overlay (128 x 128, sliced at 48): white outside a rounded
    /// square, clear inside, so tinted like the overlay it rounds the corners of a rectangle left undimmed.
    /// </summary>
    public static SKBitmap VeilHole()
    {
        var bitmap = ArtDrawing.NewBitmap(128, 128);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.White);
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawRoundRect(new SKRect(0, 0, 128, 128), 44, 44, clear);
        c.Flush();
        return bitmap;
    }

    /// <summary>The keyboard focus ring (128 x 128, sliced at 48): a white rounded outline to tint, clear inside.</summary>
    public static SKBitmap FocusRing()
    {
        var bitmap = ArtDrawing.NewBitmap(128, 128);
        using var c = new SKCanvas(bitmap);
        using var stroke = ArtDrawing.Stroke(SKColors.White, 7);
        c.DrawRoundRect(new SKRect(4, 4, 124, 124), 40, 40, stroke);
        c.Flush();
        return bitmap;
    }

    /// <summary>The dimming overlay shown while something loads: darker towards the edges (540 x 960, stretched to the screen).</summary>
    public static SKBitmap LockBack()
    {
        var bitmap = ArtDrawing.NewBitmap(540, 960);
        using var c = new SKCanvas(bitmap);
        using var paint = ArtDrawing.Fill(SKColors.White);
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(270, 480),
            620,
            [Palette.Ink.WithAlpha(130), Palette.Ink.WithAlpha(200)],
            SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, 540, 960), paint);
        c.Flush();
        return bitmap;
    }

    /// <summary>The app's logo: the frog peeking over a rounded badge with the name (1024 x 512).</summary>
    public static SKBitmap Logo(FontSet fonts, CharacterRig frog, string name = "Comic Reader")
    {
        var bitmap = ArtDrawing.NewBitmap(1024, 512);
        using var c = new SKCanvas(bitmap);
        var badge = new SKRect(60, 210, 964, 470);
        using var shape = ArtDrawing.RoundRect(badge, 120);
        ArtDrawing.SoftShadow(c, shape, 0, 10, 12, 80);
        c.Save();
        c.Translate(512, 300);
        c.Scale(0.55f);
        frog.DrawPose(c, new CharacterPose { Rotations = new Dictionary<string, float> { ["front_leg_right"] = -20, ["front_leg_left"] = 20 } });
        c.Restore();
        ArtDrawing.Gradient(c, shape, Palette.Lighter(Palette.Teal, 0.15f), Palette.Darker(Palette.Teal, 0.15f), badge.Top, badge.Bottom);
        using var rim = ArtDrawing.Stroke(Palette.Cream, 10);
        c.DrawRoundRect(badge, 120, 120, rim);
        using var font = FittedFont(fonts.Bold, 112, name, badge.Width - 120);
        FontSet.TitleText(c, name, 512, 385, font, Palette.Cream, Palette.Ink, 9);
        c.Flush();
        return bitmap;
    }

    /// <summary>The main menu's title art: a ribbon banner with the name, the frog and the owl (1400 x 720).</summary>
    public static SKBitmap Title(FontSet fonts, CharacterRig frog, CharacterRig owl, int seed, string name = "Comic Reader")
    {
        var bitmap = ArtDrawing.NewBitmap(1400, 720);
        using var c = new SKCanvas(bitmap);
        var rng = new Random(StableSeed.Of(seed, "title"));
        for (var i = 0; i < 12; i++)
        {
            Scenery.Sparkle(c, 80 + rng.Next(1240), 40 + rng.Next(200), 14 + rng.Next(18), Palette.Sun);
        }

        // Ribbon: a wide curved band with folded tails.
        using var ribbon = new SKPath();
        ribbon.MoveTo(150, 330);
        ribbon.QuadTo(700, 250, 1250, 330);
        ribbon.LineTo(1250, 560);
        ribbon.QuadTo(700, 480, 150, 560);
        ribbon.Close();
        foreach (var side in new[] { -1, 1 })
        {
            var x0 = side < 0 ? 150f : 1250f;
            using var tail = new SKPath();
            tail.MoveTo(x0, 380);
            tail.LineTo(x0 + (side * 130), 400);
            tail.LineTo(x0 + (side * 80), 490);
            tail.LineTo(x0 + (side * 130), 590);
            tail.LineTo(x0, 600);
            tail.Close();
            ArtDrawing.SoftShadow(c, tail, 0, 8, 8, 70);
            ArtDrawing.Shape(c, tail, Palette.Darker(Palette.Coral, 0.25f), 8);
        }

        ArtDrawing.SoftShadow(c, ribbon, 0, 12, 12, 80);
        ArtDrawing.Gradient(c, ribbon, Palette.Lighter(Palette.Coral, 0.15f), Palette.Coral, 280, 560);
        using var edge = ArtDrawing.Stroke(Palette.Ink, 8);
        c.DrawPath(ribbon, edge);
        using var stitch = ArtDrawing.Stroke(Palette.Cream.WithAlpha(200), 5);
        stitch.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
        using var top = new SKPath();
        top.MoveTo(180, 350);
        top.QuadTo(700, 272, 1220, 350);
        c.DrawPath(top, stitch);
        using var bottom = new SKPath();
        bottom.MoveTo(180, 538);
        bottom.QuadTo(700, 460, 1220, 538);
        c.DrawPath(bottom, stitch);

        c.Save();
        c.Translate(300, 330);
        c.Scale(0.62f);
        frog.DrawPose(c, new CharacterPose { Rotations = new Dictionary<string, float> { ["front_leg_left"] = 150, ["head"] = -6 } });
        c.Restore();
        c.Save();
        c.Translate(1110, 318);
        c.Scale(0.62f);
        owl.DrawPose(c, new CharacterPose { Rotations = new Dictionary<string, float> { ["wing_right"] = -70, ["head"] = 8 } });
        c.Restore();

        using var font = FittedFont(fonts.Bold, 138, name, 1000);
        FontSet.TitleText(c, name, 700, 470, font, Palette.Cream, Palette.Ink, 11);
        c.Flush();
        return bitmap;
    }

    /// <summary>The face at <paramref name="size"/>, or smaller when a longer name would run past <paramref name="maxWidth"/>.</summary>
    private static SKFont FittedFont(SKTypeface face, float size, string text, float maxWidth)
    {
        var font = new SKFont(face, size) { Subpixel = true };
        var width = font.MeasureText(text);
        if (width > maxWidth)
        {
            font.Size = size * maxWidth / width;
        }

        return font;
    }
}
