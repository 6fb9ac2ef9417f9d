/*
 * Loads the three typefaces and holds them for as long as the set lives, and separately offers a
 * static helper that draws outlined titles with whatever font it is given. Load is the way to get
 * a set, since the constructor is private, and it throws at the first font it cannot open. The set
 * owns its typefaces, so it must outlive the drawing that uses them.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>The three shipped typefaces (Latin and Cyrillic), loaded from the fonts folder.</summary>
public sealed class FontSet : IDisposable
{
    private FontSet(SKTypeface regular, SKTypeface bold, SKTypeface rounded)
    {
        Regular = regular;
        Bold = bold;
        Rounded = rounded;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    /// <summary>Comfortaa Bold: titles and the logo.</summary>
    public SKTypeface Rounded { get; }

    public static FontSet Load(string fontsDir) =>
        new(Open(fontsDir, "DejaVuSans.ttf"), Open(fontsDir, "DejaVuSans-Bold.ttf"), Open(fontsDir, "Comfortaa-Bold.ttf"));

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        Rounded.Dispose();
    }

    private static SKTypeface Open(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font {file} is missing from {dir}.", path);
        }

        // SKTypeface.FromFile reports an unreadable file with null; throwing here keeps the three
        // properties non-null.
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException($"Font {path} could not be read.");
    }

    /// <summary>Outlined title text with a soft shadow, centred on x with its baseline at y.</summary>
    public static void TitleText(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor fill, SKColor outline, float outlineWidth)
    {
        using var shadow = ArtDrawing.Fill(Palette.Ink.WithAlpha(90));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, outlineWidth * 0.8f);
        canvas.DrawText(text, x, y + (outlineWidth * 1.2f), SKTextAlign.Center, font, shadow);
        // A stroke is centred on the glyph edge, so the width is doubled: an outlineWidth of 6
        // strokes 12, and 6 remain visible once the fill covers the inner half.
        using var stroke = ArtDrawing.Stroke(outline, outlineWidth * 2);
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, stroke);
        using var paint = ArtDrawing.Fill(fill);
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }
}
