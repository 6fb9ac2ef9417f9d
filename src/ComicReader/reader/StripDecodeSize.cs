using ComicReader.Content;
using Engine.Imaging;

namespace ComicReader.Reader;

/// <summary>
/// The size a page of a strip is asked for at: the strip's width, its height following the page's aspect,
/// made smaller where needed so that what the decoder makes of it stays within the longest texture side
/// graphics devices take (a 1000 x 12000 strip page is never one over-long texture).
/// </summary>
public static class StripDecodeSize
{
    /// <summary>The longest texture side every device we draw on accepts.</summary>
    public const int MaxTextureSide = 8192;

    public static PixelSize For(PageSprite page, int width, int maxSide = MaxTextureSide)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (width <= 0 || page.Width <= 0 || page.Height <= 0)
        {
            return PixelSize.Empty;
        }

        var shown = new PixelSize(width, Math.Max(1, (int)Math.Ceiling((double)page.Height * width / page.Width)));
        shown = Within(shown, maxSide);

        // The decoder may give more than asked (JPEG steps of an eighth, whole reductions): shrink until it fits.
        for (var tries = 0; tries < 64; tries++)
        {
            var decoded = page.DecodeSizeFor(shown);
            var longest = Math.Max(decoded.Width, decoded.Height);
            if (longest <= maxSide || shown.Width <= 1)
            {
                break;
            }

            shown = shown.Scale(Math.Min(0.95, (double)maxSide / longest));
        }

        return shown;
    }

    private static PixelSize Within(PixelSize size, int maxSide)
    {
        var longest = Math.Max(size.Width, size.Height);
        return longest <= maxSide ? size : new PixelSize(Math.Max(1, size.Width * maxSide / longest), Math.Max(1, size.Height * maxSide / longest));
    }
}
