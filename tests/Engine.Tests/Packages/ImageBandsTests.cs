/*
 * Compares ImageBands, which decodes chosen rows of a page, with ImageDecoder, which decodes the
 * whole page. The tests decode the same bytes both ways and compare the pixels byte for byte,
 * across formats, sizes and orientations. Others check the memory used for a very tall page,
 * cancellation between bands, and the refusal of a truncated file. Most go through DecodeBands,
 * which gathers the bands in the order they were asked for, and the test then owns and disposes
 * the images.
 */
using Engine.Imaging;
using Engine.Packages;
using Engine.Tests.PageSources;
using SkiaSharp;

namespace Engine.Tests.Packages;

/// <summary>Bands of rows decoded on their own: the same pixels as the whole image at the same size, without its memory.</summary>
public sealed class ImageBandsTests
{
    /// <summary>
    /// The gaps at rows 700 to 900 and 1900 to 2500 make the decoder skip rows, and the last band
    /// ends exactly at row 3000, the foot of the test image.
    /// </summary>
    private static readonly RowBand[] Spread = [new(0, 700), new(900, 1000), new(2500, 500)];

    // Rows that differ everywhere, at full size and at a size shown smaller (JPEG n/8, PNG a whole reduction),
    // through the scanline reader (JPEG, PNG) and through one whole decode that is cut (WebP).
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg, 0, 0)]
    [InlineData(SKEncodedImageFormat.Jpeg, 100, 1500)]
    [InlineData(SKEncodedImageFormat.Png, 0, 0)]
    [InlineData(SKEncodedImageFormat.Png, 67, 1000)]
    [InlineData(SKEncodedImageFormat.Webp, 0, 0)]
    public void Each_band_holds_the_rows_of_the_whole_image_decoded_at_the_same_size(SKEncodedImageFormat format, int shownWidth, int shownHeight)
    {
        var bytes = format == SKEncodedImageFormat.Webp ? TestImages.Encode(200, 3000, format, SKColors.Red, SKColors.Blue) : Noisy(200, 3000, format);
        // A size of 0 by 0 is empty and stands for full size.
        var shown = new PixelSize(shownWidth, shownHeight);
        using var whole = ImageDecoder.Decode(bytes, "page", pooled: false, package: "", shown, systemJpeg: false);
        // At a reduced size the last band runs from row 900 to whatever height the whole decode
        // gave: at 1500 rows it has 600, at 1000 it has 100.
        var bands = shown.IsEmpty ? Spread : [new RowBand(0, 200), new RowBand(250, 300), new RowBand(900, whole.Height - 900)];

        var got = DecodeBands(bytes, shown, bands);

        Assert.Equal(bands.Length, got.Count);
        for (var i = 0; i < bands.Length; i++)
        {
            using var band = got[i];
            Assert.Equal((whole.Width, bands[i].Rows), (band.Width, band.Height));
            // Four bytes a pixel with no padding between rows, so row n starts at n * rowBytes in
            // both images.
            var rowBytes = whole.Width * 4;
            Assert.True(whole.PixelSpan.Slice(bands[i].Top * rowBytes, bands[i].Rows * rowBytes).SequenceEqual(band.PixelSpan), $"band {i} at row {bands[i].Top} differs");
        }
    }

    // Every kind of page a book holds comes out in bands, turned JPEGs and transparency included (laid over paper as whole pages are).
    [Theory]
    [InlineData("baseline JPEG")]
    [InlineData("grey JPEG")]
    [InlineData("progressive JPEG")]
    [InlineData("CMYK JPEG")]
    [InlineData("16-bit PNG")]
    [InlineData("indexed PNG")]
    [InlineData("PNG with alpha")]
    [InlineData("GIF, two frames")]
    [InlineData("BMP")]
    [InlineData("AVIF")]
    [InlineData("JPEG turned a quarter")]
    public void Every_kind_of_page_decodes_in_bands_as_it_decodes_whole(string kind)
    {
        // Orientation 6 means a quarter turn, so rows of the upright picture are columns of the
        // stored one and a band cannot simply be read off the stored rows.
        var bytes = kind == "JPEG turned a quarter" ? BookImages.JpegWithOrientation(48, 64, 6) : BookImages.Kind(kind, 64, 48);
        using var whole = ImageDecoder.Decode(bytes, "page", pooled: false, package: "", PixelSize.Empty, systemJpeg: false);
        // Bands come out already laid over paper, so the whole image needs the same step before
        // the two can be compared.
        ImageDecoder.CompositeOverPaper(whole, ImageDecoder.WhitePaper);
        // The second band takes whatever the halving leaves, so an odd height would still be
        // covered in full.
        var half = whole.Height / 2;

        var got = DecodeBands(bytes, PixelSize.Empty, [new RowBand(0, half), new RowBand(half, whole.Height - half)]);

        var rowBytes = whole.Width * 4;
        Assert.Equal(2, got.Count);
        Assert.Equal((whole.Width, half), (got[0].Width, got[0].Height));
        Assert.True(whole.PixelSpan[..(half * rowBytes)].SequenceEqual(got[0].PixelSpan), "the top band differs");
        Assert.True(whole.PixelSpan[(half * rowBytes)..].SequenceEqual(got[1].PixelSpan), "the bottom band differs");
        got.ForEach(b => b.Dispose());
    }

    // An 800 x 30000 JPEG strip page: two bands near its foot take their own rows' memory, not the page's
    // 96 MB, and hold the page's one-pixel stripes in step with its rows.
    [Fact]
    public void Bands_of_a_very_tall_jpeg_are_read_without_the_whole_pages_pixels()
    {
        var bytes = TestImages.StripedPage(800, 30000, SKEncodedImageFormat.Jpeg);
        // The bands adjoin at row 28048 and end at row 30000, the last of the page.
        var bands = new[] { new RowBand(26000, 2048), new RowBand(28048, 1952) };
        // This counter covers managed allocations made by the current thread.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var got = DecodeBands(bytes, PixelSize.Empty, bands);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The whole page would take 800 × 30000 × 4 = 96,000,000 bytes, and the bound is half of
        // that. The two bands together hold 4000 rows, or 12,800,000 bytes.
        Assert.True(allocated < 800L * 30000 * 4 / 2, $"{allocated >> 20} MiB allocated for two bands");
        for (var i = 0; i < bands.Length; i++)
        {
            using var band = got[i];
            // Both bands start on an even page row and these offsets are even, so each is a dark
            // stripe with a light one below. The last offset leaves room for row + 1 inside the
            // band.
            foreach (var row in new[] { 0, 2, 778, bands[i].Rows - 2 })
            {
                // JPEG blurs colour between rows; the stripes show in brightness, even rows dark.
                var y = bands[i].Top + row;
                var dark = Luma(band, row);
                var light = Luma(band, row + 1);
                Assert.True(dark < 60 && light - dark > 70, $"rows {y} and {y + 1}: brightness {dark:F0} and {light:F0}");
            }
        }
    }

    /// <summary>
    /// Samples the middle column. In an 800 px wide image, row 2 starts its pixel at byte (2 × 800
    /// + 400) × 4 = 8000.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(DecodedImage image, int row)
    {
        var p = ((row * image.Width) + (image.Width / 2)) * 4;
        return (image.PixelSpan[p], image.PixelSpan[p + 1], image.PixelSpan[p + 2]);
    }

    /// <summary>
    /// Weighs the channels by how bright they look, giving 0 to 255. The var pattern matches any
    /// tuple and only unpacks it, so the 0 branch is not reached.
    /// </summary>
    private static double Luma(DecodedImage image, int row) => Pixel(image, row) is var (r, g, b) ? (0.299 * r) + (0.587 * g) + (0.114 * b) : 0;

    [Fact]
    public void A_cancelled_decode_hands_over_no_band_after_it_is_cancelled()
    {
        var bytes = Noisy(100, 900, SKEncodedImageFormat.Jpeg);
        var got = new List<DecodedImage>();

        // The last argument is polled for cancellation and turns true once one band has been
        // handed over, so the second and third must not arrive.
        ImageBands.Decode(bytes, "page", "", PixelSize.Empty, [new(0, 300), new(300, 300), new(600, 300)], (_, image) => got.Add(image), () => got.Count >= 1);

        Assert.Single(got);
        got[0].Dispose();
    }

    [Fact]
    public void A_truncated_page_is_refused_with_the_reason()
    {
        var bytes = Noisy(100, 900, SKEncodedImageFormat.Png);
        var cut = bytes[..(bytes.Length / 2)];
        var got = new List<DecodedImage>();

        // The second band lies near the foot of the page, past what half the file can supply. The
        // first may already have been handed over before the refusal, so the collected images are
        // disposed below.
        var refused = Assert.Throws<ContentRejectedException>(() => ImageBands.Decode(cut, "page_7.png", "book", PixelSize.Empty, [new(0, 100), new(800, 100)], (_, image) => got.Add(image)));

        Assert.Contains("truncated", refused.Message, StringComparison.Ordinal);
        Assert.Equal("page_7.png", refused.Entry);
        got.ForEach(b => b.Dispose());
    }

    /// <summary>
    /// Each image is stored under its band's index, so the order in which bands are delivered does
    /// not matter. A band that was not delivered leaves a null, which OfType drops, so callers see
    /// a shorter list.
    /// </summary>
    private static List<DecodedImage> DecodeBands(byte[] bytes, PixelSize shown, IReadOnlyList<RowBand> bands)
    {
        var got = new DecodedImage?[bands.Count];
        ImageBands.Decode(bytes, "page", "", shown, bands, (i, image) => got[i] = image);
        return got.OfType<DecodedImage>().ToList();
    }

    /// <summary>
    /// Any format other than JPEG gives a PNG here, which is why the WebP case makes its image
    /// separately.
    /// </summary>
    private static byte[] Noisy(int width, int height, SKEncodedImageFormat format) =>
        format == SKEncodedImageFormat.Jpeg ? TestImages.NoisyJpeg(width, height) : TestImages.NoisyPng(width, height);
}
