using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine.Imaging;
using Engine.Packages;
using SharpCompress.Common;
using SharpCompress.Writers.SevenZip;
using SkiaSharp;

namespace ComicReader.Bench.Content;

/// <summary>
/// A page turn in a user's book: reading the next page from the archive and decoding it at the size a
/// 1920 x 1080 window shows it, in a CBZ (stored pages, read in place) against a CB7 of the same 40 pages
/// (LZMA2, one solid block as 7-Zip writes by default, so a page is found by decompressing what precedes it)
/// and a folder of the same files. (No RAR writer exists here, so a CBR of real compressed pages cannot be made.)
/// </summary>
[MemoryDiagnoser]
public class BookPageTurnBenchmarks
{
    private const int Pages = 40;
    private static readonly PixelSize Shown = new(675, 1080);

    private string folder = string.Empty;
    private ContentPackage? book;
    private int next;

    [Params("cbz", "cb7", "folder")]
    public string Format { get; set; } = "cbz";

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentBenchFixtures.NewFolder();
        var pages = Enumerable.Range(1, Pages).Select(i => ($"{i:000}.jpg", ContentBenchFixtures.ComicPage(i))).ToList();
        string path;
        switch (Format)
        {
            case "cbz":
                path = Path.Combine(folder, "book.cbz");
                using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
                {
                    foreach (var (name, data) in pages)
                    {
                        using var entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                        entry.Write(data);
                    }
                }

                break;
            case "cb7":
                path = Path.Combine(folder, "book.cb7");
                using (var stream = File.Create(path))
                using (var writer = new SevenZipWriter(stream, new SevenZipWriterOptions(CompressionType.LZMA2)))
                {
                    foreach (var (name, data) in pages)
                    {
                        writer.Write(name, new MemoryStream(data), null);
                    }
                }

                break;
            default:
                path = Path.Combine(folder, "book");
                Directory.CreateDirectory(path);
                foreach (var (name, data) in pages)
                {
                    File.WriteAllBytes(Path.Combine(path, name), data);
                }

                break;
        }

        book = ContentPackage.OpenBook(path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        book?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Turns forward through the book, wrapping at the end.</summary>
    [Benchmark]
    public int TurnPage()
    {
        var page = book!.Assets[0].Pages[next];
        next = (next + 1) % Pages;
        using var image = ImageDecoder.Decode(book, page.Entry, pooled: true, shown: Shown);
        return image.Width;
    }
}

/// <summary>
/// Memory for one page shown in a 1920 x 1080 window: a 9000 x 6000 (54 MP) scan against a 2450 x 1632 (4 MP)
/// page, as JPEG (scaled inside the decoder) and PNG (decoded whole into native memory, reduced, then freed:
/// that transient buffer is native, so the managed allocation column does not show it; it is width x height x 4).
/// </summary>
[MemoryDiagnoser]
public class LargePageMemoryBenchmarks
{
    private static readonly PixelSize Shown = new(1620, 1080);
    private byte[] page = [];

    [Params("4 MP JPEG", "54 MP JPEG", "4 MP PNG", "54 MP PNG")]
    public string Page { get; set; } = "4 MP JPEG";

    [GlobalSetup]
    public void Setup()
    {
        var (width, height) = Page.StartsWith("54", StringComparison.Ordinal) ? (9000, 6000) : (2450, 1632);
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { Color = SKColors.Black, StrokeWidth = 3 };
            for (var x = 0; x < width; x += 37)
            {
                canvas.DrawLine(x, 0, width - x, height, paint);
            }
        }

        using var data = bitmap.Encode(Page.EndsWith("PNG", StringComparison.Ordinal) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 85);
        page = data.ToArray();
    }

    [Benchmark]
    public int DecodeAtWindowSize()
    {
        using var image = ImageDecoder.Decode(page, "page", pooled: false, shown: Shown);
        return image.ByteCount;
    }
}
