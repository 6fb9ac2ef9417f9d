/*
 * Runs VersionedCache downloads against a local FaultServer and checks both the request's outcome
 * and which files remain on disk. The constructor builds one valid three-page package and its
 * hash, InitializeAsync serves it, and a test then sets the server's fault before making its
 * request. Arrange turns the case names from Faults into those settings. Tests await Completion
 * before judging the result, and temp.AllFiles shows anything left behind, temporary files
 * included.
 */
using Engine.Diagnostics;
using Engine.Packages;

namespace Engine.Tests.Packages;

/// <summary>Downloads from a server that breaks in every way a network can: nothing unverified may reach the cache.</summary>
public sealed class VersionedCacheFaultTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly byte[] package;
    private readonly VersionHash version;
    /// <summary>
    /// Offset within the package, not within the page, of a point 200 bytes before the first page's
    /// end.
    /// </summary>
    private readonly int lastBytesOfFirstPage;
    private FaultServer server = null!;

    /// <summary>The work the downloads run on (no runtime here: the thread pool's); a test waits on it, not on time.</summary>
    private static Engine.Hosting.BackgroundWork Work => Engine.Hosting.BackgroundWork.Current;

    /// <summary>
    /// xunit constructs the class anew for each test case, so every case gets its own package,
    /// folder and server.
    /// </summary>
    public VersionedCacheFaultTests()
    {
        // Pages larger than the header probe, so only a full check of each entry sees damage at their end.
        var pages = Enumerable.Range(1, 3).Select(i => TestImages.NoisyJpeg(320, 320, seed: i)).ToArray();
        Assert.All(pages, page => Assert.True(page.Length > 70_000));
        var zip = new ZipBuilder().AddIndex("chapter", "1.jpg", "2.jpg", "3.jpg");
        for (var i = 0; i < 3; i++)
        {
            zip.Add($"{i + 1}.jpg", pages[i]);
        }

        package = zip.Build();
        version = VersionHash.FromSha256(package);
        // Finds the page by its raw bytes, which works only while the page is stored uncompressed;
        // IndexOf gives -1 otherwise, and the assertion below stops the test there.
        lastBytesOfFirstPage = package.AsSpan().IndexOf(pages[0].AsSpan(pages[0].Length - 200, 64));
        Assert.True(lastBytesOfFirstPage > 0);
    }

    public static TheoryData<string, bool> Faults()
    {
        // A fixed seed keeps the case names the same from run to run. The draws happen in order,
        // so adding one shifts the offsets of those after it.
        var random = new Random(20260101);
        var data = new TheoryData<string, bool>();
        foreach (var zero in new[] { false, true })
        {
            data.Add("cut at 0", zero);
            data.Add($"cut at {random.Next(1, 1000)}", zero);
            data.Add($"cut at {random.Next(1000, 200_000)}", zero);
            data.Add("cut before the last byte", zero);
            data.Add("flip in page data", zero);
            data.Add("Content-Length too long", zero);
            data.Add("500", zero);
            data.Add("trickle", zero);
            data.Add("connection refused", zero);
        }

        // Paired only with the known version: an arbitrary offset may fall outside the entry data
        // that a CRC-32 covers, where a hash of the whole file still notices the change.
        data.Add($"flip at {random.Next(0, 200_000)}", false);
        data.Add("Content-Length too short", false);
        return data;
    }

    public Task InitializeAsync()
    {
        server = new FaultServer(package);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        temp.Dispose();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_download_leaves_nothing_and_a_later_healthy_one_succeeds(string fault, bool zeroHash)
    {
        var cache = new VersionedCache(temp.File("cache")) { DownloadTimeout = TimeSpan.FromSeconds(10) };
        var requested = zeroHash ? VersionHash.Zero : version;
        var url = new Uri(server.BaseAddress, "packages/book1_chapter2_en.pkg").AbsoluteUri;
        // Must come before the request, since it may change the server, the cache's time limit or
        // the address itself.
        Arrange(fault, cache, ref url);

        using var log = Log.Capture();
        using (var broken = cache.Request(url, requested))
        {
            await broken.Completion;
            Assert.True(broken.IsDone);
            Assert.NotEqual(string.Empty, broken.Error);
            Assert.Null(broken.Package);
        }

        Assert.Empty(temp.AllFiles());
        Assert.False(cache.IsCached("book1_chapter2_en", requested));

        // The healthy download gets the normal limit back: a tight limit set for the fault is no test of it.
        server.Fault = Fault.None;
        cache.DownloadTimeout = TimeSpan.FromSeconds(10);
        // The address is built again because the refused-connection case has replaced url.
        using var healthy = cache.Request(new Uri(server.BaseAddress, "packages/book1_chapter2_en.pkg").AbsoluteUri, requested);
        await healthy.Completion;
        Assert.Equal(string.Empty, healthy.Error);
        using var opened = healthy.Package;
        Assert.NotNull(opened);
        Assert.False(healthy.FromCache);
        // Holds for a zero request too: the version reported, and used in the file name below, is
        // the hash of the bytes received.
        Assert.Equal(version, healthy.Version);
        Assert.Equal(3, opened.GetAsset("chapter")!.Pages.Count);
        Assert.Equal([Path.Combine("cache", "book1_chapter2_en", version + ".pkg")], temp.AllFiles());
    }

    public static TheoryData<string> HostileCases => new(HostilePackages.Names);

    [Theory]
    [MemberData(nameof(HostileCases))]
    public async Task A_hostile_package_served_whole_is_refused_by_the_download_and_never_cached(string name)
    {
        var hostile = HostilePackages.Build(name, temp.Path);
        server.Body = File.ReadAllBytes(hostile.Path);
        // Removed so that the empty-folder check at the end sees only what the download left.
        File.Delete(hostile.Path);
        var cache = new VersionedCache(temp.File("cache"));
        using var log = Log.Capture();

        // Asking for the hostile body's own hash lets the version comparison pass, so the refusal
        // has to come from the checks on the content.
        using var request = cache.Request(new Uri(server.BaseAddress, "hostile.pkg").AbsoluteUri, VersionHash.FromSha256(server.Body));
        await request.Completion;

        Assert.Equal(HostilePackages.TooLarge.Contains(name) ? Engine.Net.RequestFailure.TooLarge : Engine.Net.RequestFailure.Damaged, request.Failure);
        Assert.Contains($"entry '{hostile.Entry}'", request.Error, StringComparison.Ordinal);
        Assert.Contains(hostile.Limit, request.Error, StringComparison.Ordinal);
        Assert.Empty(temp.AllFiles());
    }

    [Fact]
    public async Task Progress_is_bytes_received_over_content_length_and_reaches_one_when_stored()
    {
        server.Fault = Fault.PauseAt;
        server.Offset = package.Length / 4;
        var cache = new VersionedCache(temp.File("cache"));
        using var request = cache.Request(new Uri(server.BaseAddress, "book1.pkg").AbsoluteUri, version);

        var paused = (float)server.Offset / package.Length;
        // Each wait ends on a change in the background work or after a second, and 600 rounds
        // bound the loop. A change that slips in between reading Progress and Version therefore
        // costs one second at most.
        for (var i = 0; i < 600 && request.Progress < paused; i++)
        {
            Work.WaitForChange(Work.Version, TimeSpan.FromSeconds(1));
        }

        Assert.Equal(paused, request.Progress, 3);
        // With three quarters of the body still held back, the request must not look finished,
        // offer a package or appear in the cache.
        Assert.False(request.IsDone);
        Assert.Null(request.Package);
        Assert.False(cache.IsCached("book1", version));

        // Lets the server send the rest; without it the download could not complete.
        server.Resume.SetResult();
        await request.Completion;
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.True(cache.IsCached("book1", version));
        request.Package!.Unload();
    }

    [Fact]
    public async Task A_mismatching_version_is_refused_and_leaves_nothing()
    {
        var cache = new VersionedCache(temp.File("cache"));
        var other = VersionHash.Parse("0123456789abcdef0123456789abcdef");

        using var request = cache.Request(new Uri(server.BaseAddress, "x.pkg").AbsoluteUri, other);
        await request.Completion;

        // The message must name both the version asked for and the one the bytes hash to.
        Assert.Contains($"does not match version {other}", request.Error, StringComparison.Ordinal);
        Assert.Contains($"hashes to {version}", request.Error, StringComparison.Ordinal);
        Assert.Empty(temp.AllFiles());
        Assert.Equal($"GET /x.pkg?v={other} HTTP/1.1", server.LastRequestLine);
    }

    [Fact]
    public async Task Temporary_files_left_by_a_crash_are_swept_at_start()
    {
        var folder = Directory.CreateDirectory(temp.File(Path.Combine("cache", "book1"))).FullName;
        File.WriteAllBytes(Path.Combine(folder, "3f2a.tmp"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(folder, version + ".pkg"), package);

        // The leftovers are written before this line because the sweep belongs to the cache's
        // start; the assertions follow with no other call on it.
        var cache = new VersionedCache(temp.File("cache"));

        Assert.True(cache.IsReady);
        Assert.Equal([Path.Combine("cache", "book1", version + ".pkg")], temp.AllFiles());
        // The test's server is not at this address, so success has to come from the file on disk,
        // found by the name book1 and the version.
        using var hit = cache.Request("http://127.0.0.1:9/book1.pkg", version);
        await hit.Completion;
        Assert.True(hit.FromCache);
        hit.Package!.Unload();
    }

    [Fact]
    public async Task A_download_released_before_it_ends_leaves_nothing()
    {
        server.Fault = Fault.Trickle;
        server.TrickleDelay = TimeSpan.FromMilliseconds(5);
        var cache = new VersionedCache(temp.File("cache"));
        var request = cache.Request(new Uri(server.BaseAddress, "x.pkg").AbsoluteUri, version);
        // Leaves the loop once some bytes have arrived, so that Dispose interrupts a download in
        // progress and not one yet to begin.
        for (var i = 0; i < 600 && request.Progress == 0 && !request.IsDone; i++)
        {
            Work.WaitForChange(Work.Version, TimeSpan.FromSeconds(1));
        }

        request.Dispose();
        // Completion still ends after Dispose, and the folder is inspected only then, when the
        // worker has finished with its file.
        await request.Completion;

        Assert.NotEqual(string.Empty, request.Error);
        Assert.Null(request.Package);
        Assert.Empty(temp.AllFiles());
    }

    /// <summary>
    /// Case names are parsed here, so their wording in Faults and the prefixes below must change
    /// together.
    /// </summary>
    private void Arrange(string fault, VersionedCache cache, ref string url)
    {
        if (fault.StartsWith("cut", StringComparison.Ordinal))
        {
            server.Fault = Fault.CutBody;
            // The number follows a 7-character prefix: "cut at 512" gives 512. Cutting at Length -
            // 1 loses a single byte.
            server.Offset = fault == "cut before the last byte" ? package.Length - 1 : int.Parse(fault[7..], System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (fault.StartsWith("flip", StringComparison.Ordinal))
        {
            server.Fault = Fault.FlipByte;
            // Here the prefix has 8 characters. Adding 20 puts the flipped byte 180 bytes before
            // the end of the first page.
            server.Offset = fault == "flip in page data" ? lastBytesOfFirstPage + 20 : int.Parse(fault[8..], System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (fault == "trickle")
        {
            server.Fault = Fault.Trickle;
            server.TrickleDelay = TimeSpan.FromMilliseconds(10);
            // Far too short for a body sent in small delayed pieces, so the request fails on its
            // time limit.
            cache.DownloadTimeout = TimeSpan.FromMilliseconds(300);
        }
        else if (fault == "connection refused")
        {
            url = new Uri(FaultServer.RefusingAddress(), "book1_chapter2_en.pkg").AbsoluteUri;
        }
        else
        {
            server.Fault = fault switch
            {
                "Content-Length too long" => Fault.ContentLengthTooLong,
                "Content-Length too short" => Fault.ContentLengthTooShort,
                "500" => Fault.Status500,
                _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
            };
        }
    }
}
