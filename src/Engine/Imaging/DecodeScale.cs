namespace Engine.Imaging;

/// <summary>
/// The size an image is decoded at when it is shown at a given size: the smallest size the decoder can
/// produce that still covers the shown size, never larger than the image. JPEG decodes at n/8 of its
/// size inside the decoder (so a half-size decode costs about a quarter of the work); other formats are
/// reduced by a whole factor as their rows are decoded, so a huge page never needs its full-size pixels.
/// </summary>
public static class DecodeScale
{
    /// <summary>A decode may fall short of the shown size by this many pixels (rounding of the fit).</summary>
    private const int Slack = 1;

    /// <summary>Largest whole reduction (keeps the reducer's sums of a block within 32 bits).</summary>
    public const int MaxReduction = 1024;

    /// <summary>The decoded size of an image of <paramref name="info"/> shown at <paramref name="shown"/> (empty: full size).</summary>
    public static PixelSize For(ImageInfo info, PixelSize shown)
    {
        var full = new PixelSize(info.Width, info.Height);
        if (full.IsEmpty || shown.IsEmpty || (shown.Width >= full.Width && shown.Height >= full.Height))
        {
            return full;
        }

        return info.Format switch
        {
            ImageFormat.Jpeg => JpegEighths(full, shown),
            _ => ReductionOf(full, WholeReduction(full, shown)),
        };
    }

    /// <summary>The whole factor k by which rows and columns are reduced so that the result still covers <paramref name="shown"/>.</summary>
    public static int WholeReduction(PixelSize full, PixelSize shown)
    {
        if (full.IsEmpty || shown.IsEmpty)
        {
            return 1;
        }

        var k = Math.Clamp(Math.Min(full.Width / Math.Max(1, shown.Width - Slack), full.Height / Math.Max(1, shown.Height - Slack)), 1, MaxReduction);
        while (k > 1 && !Covers(ReductionOf(full, k), shown))
        {
            k--;
        }

        return k;
    }

    /// <summary>The size after reducing by a whole factor (partial blocks at the edges count as a pixel).</summary>
    public static PixelSize ReductionOf(PixelSize full, int k) =>
        k <= 1 ? full : new PixelSize((full.Width + k - 1) / k, (full.Height + k - 1) / k);

    /// <summary>The JPEG decoder's size at n/8, rounded up as libjpeg rounds.</summary>
    public static PixelSize JpegScaled(PixelSize full, int eighths) =>
        new((full.Width * eighths + 7) / 8, (full.Height * eighths + 7) / 8);

    private static PixelSize JpegEighths(PixelSize full, PixelSize shown)
    {
        for (var n = 1; n < 8; n++)
        {
            var scaled = JpegScaled(full, n);
            if (Covers(scaled, shown))
            {
                return scaled;
            }
        }

        return full;
    }

    private static bool Covers(PixelSize size, PixelSize shown) => size.Width >= shown.Width - Slack && size.Height >= shown.Height - Slack;
}
