/*
 * Downloads packages written by PackageWriter from a running StaticContentServer and checks what
 * VersionedCache keeps on disk. InitializeAsync publishes an eight-page package with its manifest
 * under content, while the caches live under data, so listing data shows just what a cache left
 * behind. A request carries the wanted VersionHash: a download that does not match is discarded, a
 * good one is reused without the server, and a damaged one is fetched again. Tests await
 * Completion before reading results, and they unload or dispose of the packages they receive.
 */
using ContentKit.Packaging;
using ContentKit.Serving;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;

namespace ContentKit.Tests;

/// <summary>The versioned cache against the real content server, the way the app fetches a chapter.</summary>
public sealed class VersionedCacheTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly StaticContentServer server = new();
    private PackResult published = null!;
    private Uri baseAddress = null!;

    public async Task InitializeAsync()
    {
        // Pages big enough that the download takes many reads.
        var pages = Enumerable.Range(0, 8).Select(i => new PageImage($"{i}.png", Images.Page(700, 900, i, SkiaSharp.SKEncodedImageFormat.Png))).ToList();
        var folder = temp.File("content", "chapters");
        Directory.CreateDirectory(folder);
        // The package comes first because the manifest holds the version that WriteTo returns.
        var version = new PackageWriter().AddChapter("Chapter2", pages).WriteTo(Path.Combine(folder, "book1_chapter2_en.pkg"));
        PackageWriter.WriteManifest(Path.Combine(folder, "book1_chapter2_en.manifest"), version);
        // Assembled by hand because WriteTo returns just the version, whereas Pack would return
        // the whole record.
        published = new PackResult(Path.Combine(folder, "book1_chapter2_en.pkg"), Path.Combine(folder, "book1_chapter2_en.manifest"), version, "Chapter2", pages.Count);
        baseAddress = await server.StartAsync(temp.File("content"));
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        temp.Dispose();
    }

    /// <summary>
    /// Evaluated on each use, since the port is unknown until InitializeAsync has started the
    /// server.
    /// </summary>
    private string PackageUrl => new Uri(baseAddress, "chapters/book1_chapter2_en.pkg").AbsoluteUri;

    [Fact]
    public async Task First_download_reports_rising_progress_then_the_cache_serves_it_with_the_server_stopped()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        Assert.True(cache.IsReady);

        // Takes the version from the served manifest, as a client would, and not from the
        // published field, which merely confirms it.
        using var manifest = WebRequest.Get(new Uri(baseAddress, "chapters/book1_chapter2_en.manifest").AbsoluteUri);
        await manifest.Completion;
        Assert.True(VersionHash.TryParse(manifest.Text, out var version));
        Assert.Equal(published.Version, version);

        var progress = new List<float>();
        using (var download = cache.Request(PackageUrl, version))
        {
            // Each pass waits on the download itself (its next bytes or its end); the bound only guards against a hang.
            var work = Engine.Hosting.BackgroundWork.Current;
            for (var i = 0; i < 100_000 && !download.IsDone; i++)
            {
                // The counter is read before the progress and before the wait. A change that
                // arrives in between then ends the wait at once; reading it afterwards could miss
                // that change and sleep out the full second.
                var seen = work.Version;
                progress.Add(download.Progress);
                work.WaitForChange(seen, TimeSpan.FromSeconds(1));
            }

            Assert.True(download.IsDone);
            // The loop can end without having sampled the finished state, so the last value is
            // added here for the check that it is 1.
            progress.Add(download.Progress);
            Assert.Equal(string.Empty, download.Error);
            Assert.False(download.FromCache);
            using var package = download.Package!;
            Assert.Equal(8, package.GetAsset("Chapter2")!.Pages.Count);
        }

        // Equal to its own sorted copy means progress does not fall; repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.True(cache.IsCached("book1_chapter2_en", version));

        await server.StopAsync();
        // A new cache object over the same folder, with the server stopped, can find the package
        // on disk and nowhere else.
        var restarted = new VersionedCache(temp.File("data", "packages"));
        using var hit = restarted.Request(PackageUrl, version);
        await hit.Completion;
        Assert.Equal(string.Empty, hit.Error);
        Assert.True(hit.FromCache);
        using var cached = hit.Package!;
        var page = cached.GetAsset("Chapter2")!.Pages[3];
        // Decoding a page shows that the cached package is usable, not merely present.
        using var image = Engine.Imaging.ImageDecoder.Decode(cached, page.Entry);
        Assert.Equal((700, 900), (image.Width, image.Height));
    }

    [Fact]
    public async Task A_version_the_server_does_not_have_leaves_nothing_behind()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        // A well-formed hash that the published package does not have. The server still sends the
        // file, so the mismatch comes to light once the content is hashed.
        var wanted = VersionHash.Parse("00112233445566778899aabbccddeeff");

        using var request = cache.Request(PackageUrl, wanted);
        await request.Completion;

        // The failure is reported through Error, and awaiting Completion does not throw.
        Assert.Contains("does not match version 00112233445566778899aabbccddeeff", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Package);
        Assert.Empty(temp.AllFiles("data"));
    }

    [Fact]
    public async Task A_cached_file_that_fails_its_checks_is_dropped_and_fetched_again()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        using (var first = cache.Request(PackageUrl, published.Version))
        {
            await first.Completion;
            // The package is given up before its file is overwritten below.
            first.Package!.Unload();
        }

        var stored = cache.PathOf("book1_chapter2_en", published.Version);
        var bytes = File.ReadAllBytes(stored);
        // Path and name still promise the right version, so only a look at the content can tell
        // that half of it is gone.
        File.WriteAllBytes(stored, bytes[..(bytes.Length / 2)]);

        // Capture has to start before the request, or the message about the dropped file would be
        // missed.
        using var log = Log.Capture();
        using var again = cache.Request(PackageUrl, published.Version);
        await again.Completion;

        Assert.Equal(string.Empty, again.Error);
        Assert.False(again.FromCache);
        Assert.True(log.Contains($"Cached package 'book1_chapter2_en' version {published.Version} failed its checks and was dropped"));
        // The fresh download must land at the same path with the original bytes.
        Assert.Equal(bytes, File.ReadAllBytes(stored));
        again.Package!.Unload();
    }

    [Fact]
    public async Task Deleting_a_name_removes_every_cached_version()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        using (var first = cache.Request(PackageUrl, published.Version))
        {
            await first.Completion;
            first.Package!.Unload();
        }

        // Replaces the published file at the same address. Its different content gives a new
        // version, so the second request cannot be met by the first cached file.
        var newer = new PackageWriter().AddChapter("Chapter2", [new PageImage("n.jpg", Images.Page(50, 50, 9))]).WriteTo(published.PackagePath);
        using (var second = cache.Request(PackageUrl, newer))
        {
            await second.Completion;
            Assert.Equal(string.Empty, second.Error);
            second.Package!.Unload();
        }

        Assert.Equal(2, cache.CachedVersions("book1_chapter2_en").Count);
        // The version stored last is expected at index 0.
        Assert.Equal(newer, cache.CachedVersions("book1_chapter2_en")[0]);

        Assert.True(cache.DeleteAll("book1_chapter2_en"));

        Assert.False(cache.IsCached("book1_chapter2_en", published.Version));
        Assert.False(cache.IsCached("book1_chapter2_en", newer));
        Assert.Empty(temp.AllFiles("data"));
        // The result tells whether something was removed, so repeating the call or naming an
        // unknown package gives false and no exception.
        Assert.False(cache.DeleteAll("book1_chapter2_en"));
        Assert.False(cache.DeleteAll("never_cached"));
    }

    [Fact]
    public async Task The_zero_version_stores_what_the_server_sends_under_its_real_hash_and_reuses_it()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        // Zero names no particular version: the cache takes what the server sends and files it
        // under the hash of those bytes, which the request then reports as its Version.
        using (var first = cache.Request(PackageUrl, VersionHash.Zero))
        {
            await first.Completion;
            Assert.Equal(string.Empty, first.Error);
            Assert.Equal(published.Version, first.Version);
            first.Package!.Unload();
        }

        Assert.True(cache.IsCached("book1_chapter2_en", published.Version));
        await server.StopAsync();
        // With the server gone, Zero has to resolve to the version already stored under this name.
        using var offline = cache.Request(PackageUrl, VersionHash.Zero);
        await offline.Completion;
        Assert.True(offline.FromCache);
        Assert.Equal(published.Version, offline.Version);
        offline.Package!.Unload();
    }

    /// <summary>
    /// The query is dropped, "%20" becomes a space, a relative address works too, and a name
    /// without an extension is kept whole.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/a/book1_chapter2_en.pkg?x=1", "book1_chapter2_en")]
    [InlineData("https://cdn.example.org/c/book%201.pkg", "book 1")]
    [InlineData("chapters/book1_chapter1_en.pkg", "book1_chapter1_en")]
    [InlineData("http://127.0.0.1:1/a/noext", "noext")]
    public void A_package_is_named_by_its_address_file_name_without_extension(string url, string name) =>
        Assert.Equal(name, VersionedCache.NameFromUrl(url));

    [Fact]
    public async Task Hostile_names_stay_inside_the_cache_folder()
    {
        var cache = new VersionedCache(temp.File("data", "packages"));
        // The escaped slashes keep this one segment of the address, so decoding its file name
        // yields "../../../escape.pkg", which would climb out if joined to the cache folder
        // unchanged.
        using var request = cache.Request(new Uri(baseAddress, "chapters/..%2F..%2F..%2Fescape.pkg").AbsoluteUri, published.Version);
        await request.Completion;

        Assert.NotEqual(string.Empty, request.Error);
        Assert.Empty(temp.AllFiles("data"));
        foreach (var name in new[] { "../../escape", "..", ".", "a/b", "a\\b", "" })
        {
            // GetFullPath resolves every ".." first, so the relative path shows where the file
            // would really end up.
            var relative = Path.GetRelativePath(cache.Root, Path.GetFullPath(cache.PathOf(name, published.Version)));
            // Exactly two parts are allowed: one folder for the name and a file named after the
            // version. Were "a/b" used as it is, there would be three.
            Assert.Equal([relative.Split('/')[0], published.Version + ".pkg"], relative.Split('/'));
            Assert.False(relative.StartsWith("..", StringComparison.Ordinal) || relative.StartsWith('.'), relative);
        }
    }
}
