using Engine.Imaging;
using Engine.Packages;
using SkiaSharp;

namespace Engine.Tests.Packages;

public sealed class ImageDecoderTests
{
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
        AssertPixel(image, 10, 25, (220, 30, 40), tolerance);
        AssertPixel(image, 70, 25, (20, 60, 200), tolerance);
        Assert.Equal(255, image.PixelSpan[(25 * 80 * 4) + 3]);
    }

    [Fact]
    public void Pooled_decode_returns_its_buffer_on_dispose()
    {
        var image = ImageDecoder.Decode(TestImages.Png(33, 17), "p.png", pooled: true);
        Assert.True(image.IsPooled);
        Assert.True(image.Pixels.Length >= image.ByteCount);

        image.Dispose();

        Assert.True(image.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => image.Pixels);
    }

    [Fact]
    public void An_oversized_header_is_refused_before_pixel_memory_is_taken()
    {
        // 16,000 x 3,200 is within the side limit but 51.2 megapixels: decoding would take 205 MB.
        var claim = TestImages.PngClaiming(16_000, 3_200);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var rejected = Assert.Throws<ContentRejectedException>(() => ImageDecoder.Decode(claim, "big.png"));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
        Assert.Contains("50 megapixel limit", rejected.Message, StringComparison.Ordinal);
        Assert.Equal("big.png", rejected.Entry);
    }

    [Fact]
    public void Worker_threads_decode_the_same_pixels_at_once()
    {
        var bytes = TestImages.NoisyJpeg(200, 120);
        using var reference = ImageDecoder.Decode(bytes, "p.jpg");
        var expected = reference.PixelSpan.ToArray();

        var results = new bool[32];
        Parallel.For(0, results.Length, i =>
        {
            using var image = ImageDecoder.Decode(bytes, "p.jpg", pooled: i % 2 == 0);
            results[i] = image.PixelSpan.SequenceEqual(expected);
        });

        Assert.All(results, Assert.True);
    }

    private static void AssertPixel(DecodedImage image, int x, int y, (int R, int G, int B) expected, int tolerance)
    {
        var at = ((y * image.Width) + x) * 4;
        var pixels = image.PixelSpan;
        Assert.InRange(pixels[at], expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(pixels[at + 1], expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(pixels[at + 2], expected.B - tolerance, expected.B + tolerance);
    }
}
