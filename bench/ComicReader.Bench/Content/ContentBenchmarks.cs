using BenchmarkDotNet.Attributes;
using ContentKit.Serving;
using Engine.Imaging;
using Engine.Packages;

namespace ComicReader.Bench.Content;

/// <summary>Decoding one 1600 x 2560 page with SkiaSharp against djpeg (libjpeg-turbo) on the same file.</summary>
[MemoryDiagnoser]
public class PageDecodeBenchmarks
{
    private string folder = string.Empty;
    private string pagePath = string.Empty;
    private byte[] page = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentBenchFixtures.NewFolder();
        page = ContentBenchFixtures.ComicPage(1);
        pagePath = Path.Combine(folder, "page.jpg");
        File.WriteAllBytes(pagePath, page);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>Includes starting the process (about a millisecond), which the in-process decoder does not pay.</summary>
    [Benchmark(Baseline = true)]
    public int Djpeg() => ContentBenchFixtures.Run("djpeg", "-outfile", "/dev/null", pagePath);

    [Benchmark]
    public int SkiaSharpDecode()
    {
        using var image = ImageDecoder.Decode(page, "page.jpg", pooled: true);
        return image.Width;
    }
}

/// <summary>Opening a cached 40-page chapter up to its first decoded page against decoding that page alone.</summary>
[MemoryDiagnoser]
public class ChapterOpenBenchmarks
{
    private string folder = string.Empty;
    private string packagePath = string.Empty;
    private byte[] firstPage = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentBenchFixtures.NewFolder();
        packagePath = Path.Combine(folder, "chapter.pkg");
        ContentBenchFixtures.WriteChapter(packagePath, 40);
        using var package = ContentPackage.Open(packagePath);
        firstPage = package.ReadEntry(package.GetAsset("Chapter")!.Pages[0].Entry);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int DecodeFirstPageAlone()
    {
        using var image = ImageDecoder.Decode(firstPage, "first.jpg", pooled: true);
        return image.Width;
    }

    [Benchmark]
    public int OpenCachedChapterToFirstPage()
    {
        using var package = ContentPackage.Open(packagePath);
        var first = package.GetAsset("Chapter")!.Pages[0];
        using var image = ImageDecoder.Decode(package, first.Entry, pooled: true);
        return image.Width;
    }
}

/// <summary>
/// Downloading a 144-page chapter (about 56 MB) from the app's own server into the versioned cache (hashed, every
/// entry's CRC checked as it arrives, the first page decoded, flushed to disk, renamed) against curl -o fetching the
/// same file; the Ratio column is the cache's time over curl's.
/// </summary>
public class DownloadBenchmarks
{
    /// <summary>Pages of the package: about 56 MB of 1600 x 2560 JPEG pages, a long chapter.</summary>
    private const int Pages = 144;

    private readonly StaticContentServer server = new();
    private string folder = string.Empty;
    private string url = string.Empty;
    private VersionHash version;

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentBenchFixtures.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        version = ContentBenchFixtures.WriteChapter(Path.Combine(folder, "content", "chapter.pkg"), Pages);
        Console.WriteLine($"// Download package: {new FileInfo(Path.Combine(folder, "content", "chapter.pkg")).Length / 1e6:0.0} MB");
        var address = server.StartAsync(Path.Combine(folder, "content")).GetAwaiter().GetResult();
        url = new Uri(address, "chapter.pkg").AbsoluteUri;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>curl writing the file to the same disk (no hash, no checks, no flush to disk).</summary>
    [Benchmark(Baseline = true)]
    public int Curl() => ContentBenchFixtures.Run("curl", "-s", "-o", Path.Combine(folder, "curl.pkg"), url);

    [Benchmark]
    public async Task<int> VersionedCacheDownload()
    {
        var root = Path.Combine(folder, "cache-" + Guid.NewGuid().ToString("N"));
        var cache = new VersionedCache(root);
        using var request = cache.Request(url, version);
        await request.Completion;
        if (request.Error.Length > 0)
        {
            throw new InvalidOperationException(request.Error);
        }

        var pages = request.Package!.GetAsset("Chapter")!.Pages.Count;
        request.Package.Unload();
        Directory.Delete(root, recursive: true);
        return pages;
    }
}
