/*
 * Checks ImageDecoder.Decode and DecodeScale.For against pictures that TestImages encodes in
 * memory, covering pixel layout, pooling, reduced sizes, refusals and agreement between the two
 * JPEG decoders. The usual picture has one colour in its left half and another in its right, so a
 * test decodes it and probes a point well inside each half with AssertPixel. The tests share no
 * state; each builds its own bytes and disposes the images it decodes. SystemJpegTheoryAttribute
 * turns the comparison with the system library into a skipped test where that library is missing.
 */
using Engine.Imaging;
using Engine.Packages;
using SkiaSharp;

namespace Engine.Tests.Packages;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// The tolerance is per colour channel: PNG is lossless and must match exactly, while the lossy
    /// encodings may drift by 12 levels.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg, 12)]
    [InlineData(SKEncodedImageFormat.Png, 0)]
    [InlineData(SKEncodedImageFormat.Webp, 12)]
    public void Decodes_to_rgba_rows_top_to_bottom(SKEncodedImageFormat format, int tolerance)
    {
        var bytes = TestImages.Encode(80, 50, format, new SKColor(220, 30, 40), new SKColor(20, 60, 200));

        using var image = ImageDecoder.Decode(bytes, "page.img");

        Assert.Equal((80, 50), (image.Width, image.Height));
        Assert.Equal(80 * 50 * 4, image.PixelSpan.Length);
        // The colours meet at x = 40, so 10 and 70 lie far enough from the edge that compression
        // blur there cannot reach them.
        AssertPixel(image, 10, 25, (220, 30, 40), tolerance);
        AssertPixel(image, 70, 25, (20, 60, 200), tolerance);
        // Alpha of the first pixel in row 25: 25 * 80 * 4 = 8000 is its red byte, and alpha sits 3
        // further on.
        Assert.Equal(255, image.PixelSpan[(25 * 80 * 4) + 3]);
    }

    [Fact]
    public void Pooled_decode_returns_its_buffer_on_dispose()
    {
        var image = ImageDecoder.Decode(TestImages.Png(33, 17), "p.png", pooled: true);
        Assert.True(image.IsPooled);
        // A pool may hand out a longer array than was asked for, so the array is compared with at
        // least 33 * 17 * 4 = 2244 bytes, not for equality.
        Assert.True(image.Pixels.Length >= image.ByteCount);

        image.Dispose();

        Assert.True(image.IsDisposed);
        // Once returned, the buffer can be rented by another image, so reading it through this one
        // must throw.
        Assert.Throws<ObjectDisposedException>(() => image.Pixels);
    }

    [Fact]
    public void An_oversized_header_is_refused_before_pixel_memory_is_taken()
    {
        // 16,000 x 8,000 is within the side limit but 128 megapixels: decoding would take 512 MB.
        var claim = TestImages.PngClaiming(16_000, 8_000);
        // The counter is per thread, so tests running in parallel do not disturb the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var rejected = Assert.Throws<ContentRejectedException>(() => ImageDecoder.Decode(claim, "big.png"));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
        Assert.Contains("120 megapixel limit", rejected.Message, StringComparison.Ordinal);
        Assert.Equal("big.png", rejected.Entry);
    }

    [Fact]
    public void Worker_threads_decode_the_same_pixels_at_once()
    {
        var bytes = TestImages.NoisyJpeg(200, 120);
        using var reference = ImageDecoder.Decode(bytes, "p.jpg");
        // Copied to an array because a span cannot be captured by the lambda below.
        var expected = reference.PixelSpan.ToArray();

        var results = new bool[32];
        // Each iteration writes only its own slot, so the array needs no lock; even indexes decode
        // pooled and odd ones unpooled, mixing both paths at once.
        Parallel.For(0, results.Length, i =>
        {
            using var image = ImageDecoder.Decode(bytes, "p.jpg", pooled: i % 2 == 0);
            results[i] = image.PixelSpan.SequenceEqual(expected);
        });

        Assert.All(results, Assert.True);
    }

    /// <summary>
    /// The source is 200 x 120 and JPEG scales in eighths. Shown at 60 x 30 it needs 3/8, 75 x 45,
    /// since 2/8 is only 50 wide; shown at 20 x 20 it needs 2/8, 50 x 30, since 1/8 is only 15
    /// high. A shown size of 0 x 0 means full size.
    /// </summary>
    [SystemJpegTheory]
    [InlineData(0, 0, 200, 120)]
    [InlineData(100, 60, 100, 60)]
    [InlineData(60, 30, 75, 45)]
    [InlineData(20, 20, 50, 30)]
    public void The_system_jpeg_library_decodes_what_skiasharp_decodes_at_the_same_size(int shownWidth, int shownHeight, int width, int height)
    {
        var bytes = TestImages.Encode(200, 120, SKEncodedImageFormat.Jpeg, new SKColor(220, 30, 40), new SKColor(20, 60, 200));
        var shown = new PixelSize(shownWidth, shownHeight);

        using var system = ImageDecoder.Decode(bytes, "p.jpg", false, string.Empty, shown, systemJpeg: true);
        using var skia = ImageDecoder.Decode(bytes, "p.jpg", false, string.Empty, shown, systemJpeg: false);

        Assert.Equal((width, height), (system.Width, system.Height));
        Assert.Equal((width, height), (skia.Width, skia.Height));
        var difference = 0L;
        for (var i = 0; i < system.ByteCount; i++)
        {
            difference += Math.Abs(system.PixelSpan[i] - skia.PixelSpan[i]);
        }

        // The two decoders may round differently, so the mean over all bytes, alpha included, is
        // limited rather than each byte; the probes below catch a misplaced picture.
        Assert.True(difference / (double)system.ByteCount < 2.0, $"mean difference {difference / (double)system.ByteCount:0.00}");
        AssertPixel(system, width / 4, height / 2, (220, 30, 40), 12);
        AssertPixel(system, width * 3 / 4, height / 2, (20, 60, 200), 12);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_truncated_jpeg_is_refused_whichever_library_decodes_it(bool systemJpeg)
    {
        var whole = TestImages.NoisyJpeg(200, 120);

        var rejected = Assert.Throws<ContentRejectedException>(() =>
            ImageDecoder.Decode(whole[..(whole.Length / 2)], "cut.jpg", true, "pkg", PixelSize.Empty, systemJpeg));

        Assert.Contains("truncated image", rejected.Message, StringComparison.Ordinal);
        Assert.Equal("cut.jpg", rejected.Entry);
    }

    /// <summary>
    /// JPEG sizes are eighths rounded up: 675 x 1080 needs 4/8 of 1600 x 2560, as 3/8 is only 600
    /// wide, and half of 1601 becomes 801. 1/8 is the floor, so 100 x 160 still gives 200 x 320.
    /// The PNG and WebP rows divide by whole numbers, also rounding up: 16384 / 8 = 2048 covers
    /// 1920 where 16384 / 9 would not, and 1600 / 3 becomes 534. A size shown larger than the image
    /// never enlarges it.
    /// </summary>
    [Theory]
    [InlineData(ImageFormat.Jpeg, 1600, 2560, 0, 0, 1600, 2560)]
    [InlineData(ImageFormat.Jpeg, 1600, 2560, 2000, 3000, 1600, 2560)]
    [InlineData(ImageFormat.Jpeg, 1600, 2560, 675, 1080, 800, 1280)]
    [InlineData(ImageFormat.Jpeg, 1600, 2560, 1350, 2160, 1400, 2240)]
    [InlineData(ImageFormat.Jpeg, 1600, 2560, 100, 160, 200, 320)]
    [InlineData(ImageFormat.Jpeg, 1601, 2561, 801, 1281, 801, 1281)]
    [InlineData(ImageFormat.Png, 16384, 3000, 1920, 352, 2048, 375)]
    [InlineData(ImageFormat.Png, 1600, 2560, 900, 1440, 1600, 2560)]
    [InlineData(ImageFormat.Png, 1600, 2560, 675, 1080, 800, 1280)]
    [InlineData(ImageFormat.Png, 1600, 2560, 520, 832, 534, 854)]
    [InlineData(ImageFormat.Webp, 3000, 3000, 1000, 1000, 1000, 1000)]
    [InlineData(ImageFormat.Webp, 3001, 3001, 1000, 1000, 1001, 1001)]
    public void An_image_is_decoded_at_the_smallest_size_the_decoder_makes_that_covers_the_size_shown(
        ImageFormat format, int width, int height, int shownWidth, int shownHeight, int decodedWidth, int decodedHeight)
    {
        var size = DecodeScale.For(new ImageInfo(width, height, format), new PixelSize(shownWidth, shownHeight));

        Assert.Equal(new PixelSize(decodedWidth, decodedHeight), size);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 400, 240, 100, 60, 100, 60)]
    [InlineData(SKEncodedImageFormat.Png, 401, 241, 100, 60, 101, 61)]
    [InlineData(SKEncodedImageFormat.Webp, 400, 240, 100, 60, 100, 60)]
    public void A_page_shown_small_decodes_small_with_its_picture_intact(SKEncodedImageFormat format, int width, int height, int shownWidth, int shownHeight, int decodedWidth, int decodedHeight)
    {
        var bytes = TestImages.Encode(width, height, format, new SKColor(220, 30, 40), new SKColor(20, 60, 200));

        using var image = ImageDecoder.Decode(bytes, "page.img", shown: new PixelSize(shownWidth, shownHeight));

        Assert.Equal((decodedWidth, decodedHeight), (image.Width, image.Height));
        // Five pixels in from either side stays clear of the middle column, where a reduced pixel
        // can blend both colours.
        AssertPixel(image, 5, decodedHeight / 2, (220, 30, 40), 12);
        AssertPixel(image, decodedWidth - 5, decodedHeight / 2, (20, 60, 200), 12);
        Assert.Equal(255, image.PixelSpan[(((decodedHeight / 2) * decodedWidth) + 5) * 4 + 3]);
    }

    [Fact]
    public void A_reduced_png_averages_transparent_pixels_without_their_hidden_colour()
    {
        // Left half opaque red, right half fully transparent green: a block across the edge is half-clear red.
        var bytes = TestImages.Encode(4, 4, SKEncodedImageFormat.Png, new SKColor(255, 0, 0, 255), new SKColor(0, 255, 0, 0));

        using var image = ImageDecoder.Decode(bytes, "edge.png", shown: new PixelSize(1, 1));

        Assert.Equal((1, 1), (image.Width, image.Height));
        var pixel = image.PixelSpan;
        // The one output pixel averages 8 opaque red and 8 clear pixels. Weighting colour by alpha
        // keeps red at 255 and green at 0; a plain mean would give about 128 of each. Alpha itself
        // is the plain mean, 127.5, hence the range below.
        Assert.Equal(255, pixel[0]);
        Assert.Equal(0, pixel[1]);
        Assert.InRange(pixel[3], 126, 129);
    }

    [Fact]
    public void A_huge_png_shown_in_a_window_keeps_only_the_size_shown_on_the_managed_heap()
    {
        // 16384 x 3000 is 196 MB as RGBA; shown 1920 wide it needs a reduction by 8.
        var bytes = TestImages.Encode(16384, 3000, SKEncodedImageFormat.Png, SKColors.Red, SKColors.Blue);
        var before = GC.GetAllocatedBytesForCurrentThread();

        using var image = ImageDecoder.Decode(bytes, "strip.png", pooled: false, shown: new PixelSize(1920, 352));

        Assert.Equal((2048, 375), (image.Width, image.Height));
        // The result takes 2048 * 375 * 4 = 3,072,000 bytes, so the limit leaves room for working
        // buffers but not for the full picture.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 12_000_000);
        // Zero tolerance holds because x = 10 averages source columns 80 to 87, which are all one
        // colour.
        AssertPixel(image, 10, 100, (255, 0, 0), 0);
        AssertPixel(image, 2040, 100, (0, 0, 255), 0);
    }

    [Fact]
    public void A_truncated_png_shown_small_is_refused_as_truncated()
    {
        var noisy = TestImages.NoisyPng(400, 240);

        var rejected = Assert.Throws<ContentRejectedException>(() => ImageDecoder.Decode(noisy[..(noisy.Length / 2)], "cut.png", shown: new PixelSize(100, 60)));

        Assert.Contains("truncated image", rejected.Message, StringComparison.Ordinal);
    }

    private static void AssertPixel(DecodedImage image, int x, int y, (int R, int G, int B) expected, int tolerance)
    {
        // Rows are packed without padding, 4 bytes a pixel: (10, 25) in an 80-wide image starts at
        // (25 * 80 + 10) * 4 = 8040. Alpha is not compared here, so tests that care about it check
        // it themselves.
        var at = ((y * image.Width) + x) * 4;
        var pixels = image.PixelSpan;
        Assert.InRange(pixels[at], expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(pixels[at + 1], expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(pixels[at + 2], expected.B - tolerance, expected.B + tolerance);
    }
}

/// <summary>A theory that needs the system's libjpeg-turbo; skipped with the reason when it is not installed.</summary>
public sealed class SystemJpegTheoryAttribute : TheoryAttribute
{
    public SystemJpegTheoryAttribute()
    {
        // A non-null Skip makes xunit report the theory as skipped with that text instead of
        // running its rows.
        if (!TurboJpeg.IsInstalled)
        {
            Skip = "libturbojpeg is not installed (apt-get install libturbojpeg0); SkiaSharp decodes every JPEG";
        }
    }
}
