/*
 * Checks that image files become book pages and decode with the right size, orientation and
 * colours. Most tests build image bytes, write them under a temporary folder, open the result with
 * ContentPackage.OpenBook and pass the page's entry name to ImageDecoder.Decode; the orientation
 * test hands its bytes straight to the decoder. Colours are judged by reading single pixels with
 * Pixel and comparing them loosely in AssertNear, so lossy compression does not fail a test. xUnit
 * creates a new instance for each case, so cases do not share a temporary folder.
 */
using Engine.Imaging;
using Engine.Packages;
using Engine.Tests.Packages;
using static Engine.Tests.PageSources.BookFixtures;

namespace Engine.Tests.PageSources;

public sealed class PageImageKindTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The kind string also selects the image bytes and, through ExtensionOf, the file extension,
    /// so a new row needs a name that both understand.
    /// </summary>
    public static TheoryData<string, uint, uint> Kinds => new()
    {
        // kind, colour expected left, colour expected right (0xRRGGBB)
        { "baseline JPEG", 0xFF0000, 0x0000FF },
        { "grey JPEG", 0x282828, 0xDCDCDC },
        { "progressive JPEG", 0xFF0000, 0x0000FF },
        { "CMYK JPEG", 0xFF0000, 0x0000FF },
        { "8-bit PNG", 0xFF0000, 0x0000FF },
        { "16-bit PNG", 0xFF0000, 0x0000FF },
        { "indexed PNG", 0xFF0000, 0x0000FF },
        { "PNG with alpha", 0xFF0000, 0xFFFFFF },
        { "WebP", 0xFF0000, 0x0000FF },
        { "GIF, two frames", 0xFF0000, 0x0000FF },
        { "BMP", 0xFF0000, 0x0000FF },
        { "AVIF", 0xFF0000, 0x0000FF },
    };

    /// <summary>Each kind opens as a page of a book and decodes to its own colours: transparency over white paper, a GIF's first frame.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_image_kind_is_a_page(string kind, uint left, uint right)
    {
        // The real extension is appended last, as in "001.img.png", so the name ends in one that
        // fits the content.
        var folder = WriteFolder(Path.Combine(temp.Path, "book"), [("001.img" + ExtensionOf(kind), BookImages.Kind(kind))]);
        using var package = ContentPackage.OpenBook(folder);
        // Both Single calls are checks too: they throw unless the folder gives exactly one asset
        // with exactly one page.
        var page = package.Assets.Single().Pages.Single();
        Assert.Equal((64, 48), (page.Width, page.Height));

        using var image = ImageDecoder.Decode(package, page.Entry);

        Assert.Equal((64, 48), (image.Width, image.Height));
        // At 64 pixels wide, x = 8 and x = 56 lie an eighth in from either edge, and y = 24 is
        // half the height, so the samples keep clear of the middle, where compression blends the
        // two colours.
        AssertNear(left, Pixel(image, 8, 24), kind);
        AssertNear(right, Pixel(image, 56, 24), kind);
    }

    /// <summary>
    /// Orientation 1 is upright, 3 a half turn, 6 and 8 quarter turns; each runs with both values
    /// of systemJpeg. The mirrored EXIF orientations are not covered.
    /// </summary>
    public static TheoryData<int, bool> Orientations => new()
    {
        { 1, false }, { 3, false }, { 6, false }, { 8, false },
        { 1, true }, { 3, true }, { 6, true }, { 8, true },
    };

    /// <summary>
    /// Stored 64 x 48 with red on the left: turned by its EXIF orientation it is laid out and decoded turned,
    /// through SkiaSharp and through the system's libjpeg-turbo alike, at full size and at a size shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orientations))]
    public void Exif_orientation_turns_the_page(int orientation, bool systemJpeg)
    {
        var jpeg = BookImages.JpegWithOrientation(64, 48, orientation);
        // A quarter turn swaps the sides, so the stored 64 x 48 must be reported as 48 x 64.
        var turned = orientation is 6 or 8;
        var info = ImageDecoder.TryReadInfo(jpeg)!.Value;
        Assert.Equal(turned ? (48, 64) : (64, 48), (info.Width, info.Height));

        // The default size asks for the full image; the second pass asks for half, 32 x 24 or 24 x
        // 32 when turned.
        foreach (var shown in new[] { default, new PixelSize(info.Width / 2, info.Height / 2) })
        {
            using var image = ImageDecoder.Decode(jpeg, "p.jpg", false, "", shown, systemJpeg);
            // Sample points are fractions of the decoded size, because only its shape is asserted,
            // not its exact numbers. Orientation 6 turns clockwise, so the stored left edge
            // becomes the top: at 48 x 64, red is read at (24, 8) and blue at (24, 56).
            // Orientation 8 is the reverse.
            var w = image.Width;
            var h = image.Height;
            Assert.Equal(turned, h > w);

            // Where the stored left (red) half ends up once turned.
            var (red, blue) = orientation switch
            {
                1 => (Pixel(image, w / 8, h / 2), Pixel(image, w * 7 / 8, h / 2)),
                3 => (Pixel(image, w * 7 / 8, h / 2), Pixel(image, w / 8, h / 2)),
                6 => (Pixel(image, w / 2, h / 8), Pixel(image, w / 2, h * 7 / 8)),
                _ => (Pixel(image, w / 2, h * 7 / 8), Pixel(image, w / 2, h / 8)),
            };
            AssertNear(0xFF0000, red, $"orientation {orientation} at {shown}");
            AssertNear(0x0000FF, blue, $"orientation {orientation} at {shown}");
        }
    }

    [Fact]
    public void A_page_that_is_not_an_image_is_named_by_its_number_and_file()
    {
        // Only the last of fourteen pages is bad, and it is still named .jpg, so the rejection has
        // to come from its content and the reported number from its position.
        var pages = Enumerable.Range(1, 14).Select(i => ($"{i:000}.jpg", i == 14 ? "<html>oops</html>"u8.ToArray() : TestImages.Jpeg(16, 16))).ToArray();
        var folder = WriteFolder(Path.Combine(temp.Path, "Broken Book"), pages);
        var cbz = WriteArchive(temp.File("Broken Book.cbz"), ArchiveKind.Zip, pages);
        var cb7 = WriteArchive(temp.File("Broken Book.cb7"), ArchiveKind.SevenZip, pages);

        foreach (var path in new[] { folder, cbz, cb7 })
        {
            var rejected = Assert.Throws<ContentRejectedException>(() => ContentPackage.OpenBook(path));
            Assert.Contains("page 14 is not an image", rejected.Message, StringComparison.Ordinal);
            // The closing quote follows the name directly, so an archive's title must appear
            // without .cbz or .cb7.
            Assert.Contains("'Broken Book'", rejected.Message, StringComparison.Ordinal);
            Assert.Contains("014.jpg", rejected.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("Package", rejected.Message, StringComparison.Ordinal);
            Assert.True(rejected.IsBook);
        }
    }

    /// <summary>
    /// The scan is fitted by height: 1080 / 6000 = 0.18, and 9000 x 0.18 = 1620. The strip is shown
    /// at its stored size.
    /// </summary>
    public static TheoryData<string, int, int, int, int> LargePages => new()
    {
        // a 54-megapixel scan and a web strip, each shown in a 1920 x 1080 window's page area
        { "9000 x 6000 JPEG scan", 9000, 6000, 1620, 1080 },
        { "800 x 30000 PNG strip", 800, 30000, 800, 30000 },
    };

    /// <summary>Pages far over the old limits open, and decode at the size shown rather than whole.</summary>
    [Theory]
    [MemberData(nameof(LargePages))]
    public void Large_real_pages_open_and_decode_at_the_size_shown(string name, int width, int height, int shownWidth, int shownHeight)
    {
        var data = name.Contains("JPEG", StringComparison.Ordinal)
            ? TestImages.Encode(width, height, SkiaSharp.SKEncodedImageFormat.Jpeg, SkiaSharp.SKColors.Red, SkiaSharp.SKColors.Blue, 80)
            : TestImages.Encode(width, height, SkiaSharp.SKEncodedImageFormat.Png, SkiaSharp.SKColors.Red, SkiaSharp.SKColors.Blue);
        var folder = WriteFolder(Path.Combine(temp.Path, "Vol 1: Start"), [("page" + (name.Contains("JPEG", StringComparison.Ordinal) ? ".jpg" : ".png"), data)]);
        using var package = ContentPackage.OpenBook(folder);
        var page = package.Assets.Single().Pages.Single();
        Assert.Equal((width, height), (page.Width, page.Height));

        // Halving gives 810 x 540 and 400 x 15000. Without it the strip would be asked for at its
        // stored size and could not show any reduction.
        var shown = new PixelSize(shownWidth / 2, shownHeight / 2);
        using var image = ImageDecoder.Decode(package, page.Entry, shown: shown);

        // The decoder may return more than was asked for, with one pixel of slack for rounding,
        // but both sides must be smaller than the stored ones. For the scan, 1125 x 750 would
        // pass.
        Assert.True(image.Width >= shown.Width - 1 && image.Height >= shown.Height - 1, $"{image.Width} x {image.Height} does not cover {shown}");
        Assert.True(image.Width < width && image.Height < height, $"{name} decoded whole at {image.Width} x {image.Height}");
        AssertNear(0xFF0000, Pixel(image, image.Width / 8, image.Height / 2), name);
    }

    /// <summary>
    /// The JPEG and PNG arms match part of the name, as in "16-bit PNG"; a name that no arm matches
    /// ends up as .gif.
    /// </summary>
    private static string ExtensionOf(string kind) => kind switch
    {
        _ when kind.Contains("JPEG", StringComparison.Ordinal) => ".jpg",
        _ when kind.Contains("PNG", StringComparison.Ordinal) => ".png",
        "WebP" => ".webp",
        "BMP" => ".bmp",
        "AVIF" => ".avif",
        _ => ".gif",
    };

    /// <summary>
    /// Reads four bytes per pixel with red first and no padding between rows, drops the fourth byte
    /// and packs the rest as 0xRRGGBB. In a 64-wide image, (8, 24) starts at byte (24 * 64 + 8) * 4
    /// = 6176.
    /// </summary>
    private static uint Pixel(DecodedImage image, int x, int y)
    {
        var p = ((y * image.Width) + x) * 4;
        var px = image.PixelSpan;
        return ((uint)px[p] << 16) | ((uint)px[p + 1] << 8) | px[p + 2];
    }

    private static void AssertNear(uint expected, uint actual, string what)
    {
        // Compares blue, green and red in turn, each within 40 steps, so an error in one channel
        // cannot be hidden by another. An expected 0x28 accepts 0x00 to 0x50.
        for (var shift = 0; shift <= 16; shift += 8)
        {
            var e = (int)((expected >> shift) & 0xFF);
            var a = (int)((actual >> shift) & 0xFF);
            Assert.True(Math.Abs(e - a) <= 40, $"{what}: expected #{expected:x6}, got #{actual:x6}");
        }
    }
}
