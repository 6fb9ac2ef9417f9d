/*
 * Drives a chapter's download from its row in the library and checks what the user is left with:
 * the mode stack, the row's button, the toast and the package cache. Two tests put a FaultServer
 * between app and content through Serve, and choose the fault, the bytes let through or the clock
 * before they press load. The third downloads normally and then damages the cached file on disk
 * with FlipByteInEntry. All of them reach the cache through PackageLocations.Current, which is
 * valid only once the fixture has started.
 */
using ComicReader.Content;
using ComicReader.Menu;
using ComicReader.Tests.Content;
using Engine.Packages;
using Microsoft.Extensions.Time.Testing;

namespace ComicReader.Tests.Library;

/// <summary>
/// A download through a server the test steps: it can be left at any time, a stall ends it with a message,
/// each failure names its cause, and a cached package whose page turns out damaged is dropped with a message.
/// </summary>
public sealed class DownloadCancelAndFailureTests
{
    /// <summary>
    /// The flag tells whether part of the package has arrived before the cancel; false cancels
    /// straight after the press.
    /// </summary>
    public static TheoryData<string, bool> Cancels() => new()
    {
        { "cancel button", true },
        { "Escape", true },
        { "cancel button", false },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public async Task A_cancelled_download_ends_the_loading_screen_and_leaves_the_chapter_as_it_was(string how, bool duringTheDownload)
    {
        await using var server = new FaultServer([]) { Fault = Fault.Drip };
        await using var app = await LibraryFixture.StartAsync(serveThrough: content => Serve(server, content, "f1c2"));
        app.OpenBook(1);
        var row = app.Row(1, 2);
        var chapter = row.ChapterModel!;

        row.OnLoadBtnPress();
        if (duringTheDownload)
        {
            // Enough to lift the progress above zero but not to finish, so the cancel lands in the
            // middle of the transfer.
            server.Allow(1000);
            Assert.True(app.Until(() => chapter.LoadingProgress > 0));
            Assert.True(chapter.IsInLoading);
        }

        Assert.True(row.LockBackInstance!.OffersCancel);
        if (how == "Escape")
        {
            app.Root.Back();
        }
        else
        {
            row.LockBackInstance.Cancel();
        }

        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.False(app.Root.IsBackLocked);
        Assert.Null(row.LockBackInstance);
        Assert.False(chapter.IsLoaded);
        Assert.False(chapter.IsInLoading);
        Assert.False(chapter.IsInReloading);
        Assert.True(row.loadButton!.Object.ActiveSelf);
        Assert.False(app.Toast.IsShowing);
        // The manifest and the package make two requests; a cancel straight after the press lets
        // neither reach the server.
        Assert.Equal(duringTheDownload ? 2 : 0, server.Requests);
        var cacheRoot = PackageLocations.Current.Cache.Root;
        // Polled because files may be removed after the loading screen has gone. Partial files
        // count as well, so the whole cache tree must be empty.
        Assert.True(app.Until(() => !Directory.EnumerateFiles(cacheRoot, "*", SearchOption.AllDirectories).Any()));

        // Nothing of the cancelled download is left in the way of the next one.
        server.Fault = Fault.None;
        row.OnLoadBtnPress();
        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));
        Assert.True(chapter.IsLoaded);
        Assert.Equal(chapter.Version, Assert.Single(PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en")));
    }

    [Theory]
    [InlineData("404", "The chapter was not found on the server.")]
    [InlineData("500", "The server is not responding. Please try again later.")]
    [InlineData("stall", "The download stopped making progress. Check your connection and try again.")]
    [InlineData("damaged", "The downloaded chapter is damaged. Please download it again.")]
    public async Task A_failed_download_tells_the_user_its_real_cause(string fault, string message)
    {
        await using var server = new FaultServer([]);
        await using var app = await LibraryFixture.StartAsync(serveThrough: content => Serve(server, content, "f1c2"));
        var clock = new FakeTimeProvider();
        // Replaced before the press, so the download measures its stall on this clock and the test
        // need not wait in real time.
        PackageLocations.Current.Cache.Clock = clock;
        server.Fault = fault switch
        {
            "404" => Fault.Status404,
            "500" => Fault.Status500,
            "stall" => Fault.Drip,
            _ => Fault.FlipByte,
        };
        // Body starts empty and is filled by Serve, so its length can be used only after the
        // fixture has started.
        server.Offset = server.Body.Length / 2;
        app.OpenBook(1);
        var row = app.Row(1, 2);

        row.OnLoadBtnPress();
        if (fault == "stall")
        {
            // The package request reaching the server means its stall detector is running on the test's clock.
            server.Allow(10);
            Assert.True(app.Until(() => server.Requests == 2));
            clock.Advance(TimeSpan.FromSeconds(20));
        }

        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));
        Assert.False(row.ChapterModel!.IsLoaded);
        Assert.True(app.Toast.IsShowing);
        Assert.Equal("Download failed", app.Toast.LastTitle);
        Assert.Equal(message, app.Toast.LastMessage);
    }

    [Fact]
    public async Task A_cached_page_that_fails_its_check_drops_the_package_leaves_the_reader_and_says_which_page()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.OpenBook(1);
        var row = app.Row(1, 2);
        var chapter = row.ChapterModel!;
        row.OnLoadBtnPress();
        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));
        Assert.True(chapter.IsLoaded);
        var cache = PackageLocations.Current.Cache;
        // Damaged before the reader opens, while the chapter still counts as loaded: nothing
        // notices until the page's data is read.
        FlipByteInEntry(cache.PathOf("book1_chapter2_en", chapter.Version), chapter.ChapterSettings!.Pages[1].Entry);
        row.OnBtnPress();
        Assert.Equal(Mode.Pages, app.Root.Mode);

        // Asks for the second page directly, without turning to it. The index counts from zero, so
        // the message below says page 2.
        chapter.ChapterSettings.Pages[1].Request();
        Assert.True(app.Until(() => !chapter.IsLoaded, 20_000));

        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.Equal(ChapterLoadError.DamagedPackage, chapter.LastLoadError);
        Assert.Empty(cache.CachedVersions("book1_chapter2_en"));
        Assert.True(row.loadButton!.Object.ActiveSelf);
        Assert.Equal("Chapter removed", app.Toast.LastTitle);
        Assert.Equal("Page 2 of this chapter is damaged: its data fails its check. Download the chapter again.", app.Toast.LastMessage);

        // The chapter downloads afresh.
        row.OnLoadBtnPress();
        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));
        Assert.True(chapter.IsLoaded);
    }

    /// <summary>The fault server answers the chapter's manifest truthfully and its package with the test's fault.</summary>
    private static Uri Serve(FaultServer server, FixtureContent content, string key)
    {
        var published = content.Package(key);
        server.Body = File.ReadAllBytes(published.PackagePath);
        var manifestName = "/" + Path.GetFileName(published.ManifestPath);
        var manifest = File.ReadAllBytes(published.ManifestPath);
        // The leading slash makes the whole file name match, so "/a.manifest" is not answered for
        // "/ba.manifest". Null leaves a request to the server's own Body and Fault, which is how
        // the package gets its fault while the manifest stays true.
        server.Route = path => path.EndsWith(".manifest", StringComparison.Ordinal)
            ? path.EndsWith(manifestName, StringComparison.Ordinal) ? manifest : null
            : null;
        return server.BaseAddress;
    }

    private static void FlipByteInEntry(string packagePath, string entry)
    {
        var bytes = File.ReadAllBytes(packagePath);
        var name = System.Text.Encoding.UTF8.GetBytes(entry);
        // Reads the entry's ZIP local header: 30 fixed bytes, then the name, the extra field and
        // the data. The name's first occurrence must be the one in that header, and the header
        // must hold the compressed size. With an 8-byte name found at 130, the header is at 100;
        // with no extra field and a size of 1000, the byte changed is 100 + 30 + 8 + 0 + 500 =
        // 638, the middle of the data.
        var header = bytes.AsSpan().IndexOf(name) - 30;
        var extra = BitConverter.ToUInt16(bytes, header + 28);
        var size = BitConverter.ToInt32(bytes, header + 18);
        var at = header + 30 + name.Length + extra + (size / 2);
        // Sharing is wide open so that the file can be written even while the app holds it open.
        using var file = new FileStream(packagePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file.Position = at;
        // XOR with a non-zero value is certain to change the byte. The file keeps its length, so
        // only a check of the content can tell.
        file.WriteByte((byte)(bytes[at] ^ 0x5A));
    }
}
