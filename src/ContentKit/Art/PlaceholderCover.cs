using SkiaSharp;

namespace ContentKit.Art;

/// <summary>
/// The cover the library shows for a book whose catalog gives none (or one that cannot be read): a framed
/// card in one of the palette's colours, chosen from the title so each book keeps its own, with the title
/// set large in the middle and the book's number in a badge. Portrait, the shape of the drawn covers.
/// </summary>
public static class PlaceholderCover
{
    public const int Width = 800;
    public const int Height = 1200;

    private static readonly SKColor[] Backgrounds = [Palette.Teal, Palette.Plum, Palette.Sky, Palette.Coral, Palette.Leaf, Palette.Orange];

    /// <summary>The cover as PNG bytes.</summary>
    public static byte[] Png(string title, int number, string fontsFolder)
    {
        ArgumentNullException.ThrowIfNull(title);
        using var fonts = FontSet.Load(fontsFolder);
        using var bitmap = Paint(title, number, fonts);
        return ArtDrawing.Png(bitmap);
    }

    public static SKBitmap Paint(string title, int number, FontSet fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var bitmap = ArtDrawing.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bitmap);
        var colour = Backgrounds[(int)((uint)StableHash(title) % (uint)Backgrounds.Length)];
        using (var background = new SKPath())
        {
            background.AddRect(SKRect.Create(0, 0, Width, Height));
            ArtDrawing.Gradient(canvas, background, Lighter(colour, 0.25f), Darker(colour, 0.25f), 0, Height);
        }

        var card = new SKRect(56, 56, Width - 56, Height - 56);
        using (var frame = ArtDrawing.RoundRect(card, 36))
        {
            ArtDrawing.SoftShadow(canvas, frame, 0, 10, 18);
            ArtDrawing.Shape(canvas, frame, Palette.Paper, 8, Darker(colour, 0.35f));
        }

        var lines = Wrap(string.IsNullOrWhiteSpace(title) ? "?" : title.Trim(), fonts.Rounded, card.Width - 120);
        var size = lines.Count <= 2 ? 96f : lines.Count <= 4 ? 76f : 60f;
        lines = Wrap(string.IsNullOrWhiteSpace(title) ? "?" : title.Trim(), fonts.Rounded, card.Width - 120, size);
        using var font = new SKFont(fonts.Rounded, size);
        var lineHeight = size * 1.2f;
        var top = card.MidY - (lineHeight * lines.Count / 2f) + (size * 0.85f);
        for (var i = 0; i < lines.Count; i++)
        {
            FontSet.TitleText(canvas, lines[i], card.MidX, top + (i * lineHeight), font, Palette.Ink, Palette.White, 6);
        }

        using var badge = ArtDrawing.Circle(card.MidX, card.Bottom - 130, 62);
        ArtDrawing.Shape(canvas, badge, colour, 6, Palette.White);
        using var numberFont = new SKFont(fonts.Bold, 64);
        using var numberPaint = ArtDrawing.Fill(Palette.White);
        canvas.DrawText(number.ToString(System.Globalization.CultureInfo.InvariantCulture), card.MidX, card.Bottom - 130 + 23, SKTextAlign.Center, numberFont, numberPaint);
        return bitmap;
    }

    /// <summary>Breaks the title into lines no wider than <paramref name="width"/>; a word too long alone is shrunk by the caller's smaller size.</summary>
    private static List<string> Wrap(string text, SKTypeface typeface, float width, float size = 96f)
    {
        using var font = new SKFont(typeface, size);
        var lines = Samples.ComicPainter.Wrap(text, font, width);
        return lines.Count > 6 ? [.. lines.Take(5), lines[5] + "…"] : lines;
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }

    private static SKColor Lighter(SKColor c, float t) =>
        new((byte)(c.Red + ((255 - c.Red) * t)), (byte)(c.Green + ((255 - c.Green) * t)), (byte)(c.Blue + ((255 - c.Blue) * t)));

    private static SKColor Darker(SKColor c, float t) => new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)));
}
