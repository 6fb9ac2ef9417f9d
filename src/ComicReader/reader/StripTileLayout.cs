using ComicReader.Content;
using Engine.Imaging;

namespace ComicReader.Reader;

/// <summary>
/// How a page too long for one texture is cut for the strip: the size it is decoded at for the column
/// (as sharp as the column shows it, or the page's own size when the column is wider), and the bands of
/// rows, top to bottom, each a texture no longer than the device takes. A page that fits one texture at
/// that size has no tiles (<see cref="For(int, int, ImageFormat, int, int, int)"/> gives null).
/// </summary>
public sealed class StripTileLayout
{
    /// <summary>Rows of a tile: about two screens of a 1080-line window, so the view crosses at most two tiles.</summary>
    public const int DefaultBandRows = 2048;

    private StripTileLayout(PixelSize shown, PixelSize decoded, RowBand[] bands)
    {
        Shown = shown;
        Decoded = decoded;
        Bands = bands;
    }

    /// <summary>The size in screen pixels the page is shown at (what the decoder is asked to cover).</summary>
    public PixelSize Shown { get; }

    /// <summary>The size the whole page would be decoded at; the bands cut its rows.</summary>
    public PixelSize Decoded { get; }

    public IReadOnlyList<RowBand> Bands { get; }

    /// <summary>Bytes of decoded pixels band <paramref name="index"/> takes.</summary>
    public long BytesOf(int index) => (long)Decoded.Width * Bands[index].Rows * 4;

    /// <summary>The tiles of a page shown <paramref name="columnPixels"/> wide, or null when one texture of <paramref name="maxSide"/> holds it.</summary>
    public static StripTileLayout? For(PageSprite page, int columnPixels, int maxSide = StripDecodeSize.MaxTextureSide, int bandRows = DefaultBandRows)
    {
        ArgumentNullException.ThrowIfNull(page);
        return For(page.Width, page.Height, page.Format, columnPixels, maxSide, bandRows);
    }

    public static StripTileLayout? For(int pageWidth, int pageHeight, ImageFormat format, int columnPixels, int maxSide = StripDecodeSize.MaxTextureSide, int bandRows = DefaultBandRows)
    {
        if (pageWidth <= 0 || pageHeight <= 0 || columnPixels <= 0 || maxSide <= 0)
        {
            return null;
        }

        var info = new ImageInfo(pageWidth, pageHeight, format);
        var shown = new PixelSize(columnPixels, Math.Max(1, (int)Math.Ceiling((double)pageHeight * columnPixels / pageWidth)));
        var decoded = DecodeScale.For(info, shown);

        // A column wider than the device takes (a very wide screen) is shown a little softer: every tile must fit.
        for (var tries = 0; decoded.Width > maxSide && tries < 64; tries++)
        {
            shown = shown.Scale(Math.Min(0.95, (double)maxSide / decoded.Width));
            decoded = DecodeScale.For(info, shown);
        }

        if (decoded.Height <= maxSide || decoded.Width > maxSide)
        {
            return null;
        }

        var rows = Math.Clamp(bandRows, 1, maxSide);
        var bands = new RowBand[(decoded.Height + rows - 1) / rows];
        for (var i = 0; i < bands.Length; i++)
        {
            var top = i * rows;
            bands[i] = new RowBand(top, Math.Min(rows, decoded.Height - top));
        }

        return new StripTileLayout(shown, decoded, bands);
    }
}
