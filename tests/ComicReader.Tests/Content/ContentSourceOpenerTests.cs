/*
 * Runs the content opener end to end against real folders and loopback HTTP, and checks what it
 * hands back: a catalog with its base address, images and package location, or an error in words.
 * Most tests publish fixture content, start its server, spoil or keep the catalog, then open it by
 * URL. The sample test gives no URL, so the opener builds, publishes and serves the content
 * itself. Two tests skip the opener and call the failure wording and the package location choice
 * directly. A bad catalog is expected to come back as an error on the result, not as an exception.
 */
using ComicReader.Content;
using ContentKit.Catalog;
using ContentKit.Samples;

namespace ComicReader.Tests.Content;

/// <summary>Preparing the content of a run: the generated sample on the embedded server, or a content URL.</summary>
public sealed class ContentSourceOpenerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so neither this
    /// folder nor the printed lines carry over between cases.
    /// </summary>
    private readonly string folder = TestRun.NewFolderPath();
    private readonly List<string> printed = [];

    /// <summary>
    /// Kept apart from the install folder so that a test can tell which of the two the opener wrote
    /// to or chose.
    /// </summary>
    private string DataFolder => Path.Combine(folder, "data");

    private string InstallPath => Path.Combine(folder, "install");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the test body, when its `await using` servers and results have already been
    /// disposed, so the folder is deleted last.
    /// </summary>
    public Task DisposeAsync()
    {
        AppFixture.DeleteFolder(folder);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Content_url_reads_the_published_catalog_and_its_images_over_http()
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(InstallPath, "StreamingAssets"), AppFixture.DefaultStart);
        var address = await content.StartServerAsync();

        // Resolving "/" keeps the scheme, host and port and drops any path, yet the result must
        // still report the server's own address as its base.
        await using var result = await ContentSourceOpener.OpenAsync(Options(contentUrl: new Uri(address, "/")), printed.Add);

        Assert.Null(result.Error);
        Assert.Equal(address, result.ContentBase);
        Assert.Null(result.Server);
        Assert.Equal(content.Catalog.ToJson(), result.Catalog!.ToJson());
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.ContentRoot, "covers/book1.png")), result.ReadImage("covers/book1.png"));
        // The fixture was given StreamingAssets under the install folder, so preloaded packages
        // are expected there and not in the data folder.
        Assert.Equal(InstallPath, result.PreloadedDataPath);
    }

    [Fact]
    public async Task Broken_catalog_from_the_server_is_reported_with_every_problem()
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(InstallPath, "StreamingAssets"), AppFixture.DefaultStart);
        var address = await content.StartServerAsync();
        // Keeps only the book at index 1, so the arc begins with the book numbered 2 and has no
        // first book; the error must name that number.
        var broken = content.Catalog with { Arcs = [content.Catalog.Arcs[0] with { Books = [content.Catalog.Arcs[0].Books[1]] }] };
        File.WriteAllText(Path.Combine(content.ContentRoot, "catalog.json"), broken.ToJson());

        await using var result = await ContentSourceOpener.OpenAsync(Options(contentUrl: address), printed.Add);

        Assert.Null(result.Catalog);
        Assert.Contains("numbered 2", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Five broken catalogs, each tried both ways, give ten rows of way, JSON and expected words.
    /// Messages that name an arc, book or chapter in words count from 1, while the JSON path in the
    /// wrong-kind message counts from 0.
    /// </summary>
    public static TheoryData<string, string, string> HostileCatalogs
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var way in new[] { "served", "--catalog" })
            {
                data.Add(way, """{"arcs":[{"books":[null]}]}""", "Arc 1: the book at position 1 is empty.");
                data.Add(way, """{"arcs":[null]}""", "Arc 1 is empty.");
                data.Add(way, """{"arcs":[{"books":[{"number":1,"names":{"English":"a","Russian":"b","Ukrainian":"c"},"cover":"covers/book1.png","chapters":[null,{"number":2,"image":"chapters/x.png"}]}]}]}""", "the chapter at position 1 is empty");
                data.Add(way, """{"arcs":[{"books":[{"number":"one"}]}]}""", "wrong kind at arcs[0].books[0].number");
                // The text is nine characters long, so character 10 is the point just past its
                // end, where the parser still wanted more.
                data.Add(way, "{\"arcs\":[", "not valid JSON (line 1, character 10)");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(HostileCatalogs))]
    public async Task A_hostile_catalog_is_refused_in_words_and_logged_whether_served_or_given(string way, string json, string expected)
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(InstallPath, "StreamingAssets"), AppFixture.DefaultStart);
        var catalogFile = Path.Combine(content.ContentRoot, "catalog.json");
        File.WriteAllText(catalogFile, json);
        var address = await content.StartServerAsync();
        // Capture has to begin before the opener runs, or the logged error checked at the end
        // would be missed.
        using var log = Engine.Diagnostics.Log.Capture();

        // The given-file case sets no content URL, so the catalog can only come from disk, though
        // the server is running in both cases.
        var options = way == "served" ? Options(contentUrl: address) : Options() with { CatalogPath = catalogFile };
        await using var result = await ContentSourceOpener.OpenAsync(options, printed.Add);

        Assert.Null(result.Catalog);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.StartsWith(way == "served" ? "The catalog from http://" : $"The catalog {catalogFile} was refused.", result.Error, StringComparison.Ordinal);
        // Neither a null reference message nor the "Path: $" suffix that System.Text.Json adds to
        // its exceptions may reach the reader.
        Assert.DoesNotContain("Object reference", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Path: $", result.Error, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Text == result.Error);
    }

    [Fact]
    public async Task Unreachable_content_url_is_an_error_not_a_crash()
    {
        // The test relies on nothing listening on this loopback port, so the connection itself
        // fails and no HTTP answer comes back.
        await using var result = await ContentSourceOpener.OpenAsync(Options(contentUrl: new Uri("http://127.0.0.1:9/")), printed.Add);

        Assert.Equal("The catalog could not be downloaded: the content server at http://127.0.0.1:9 could not be reached. Check your connection and the content address, then start the app again.", result.Error);
    }

    /// <summary>A served catalog that cannot be had names the real cause in words; the status and the limits go only to the log.</summary>
    [Theory]
    [InlineData("missing", "has no catalog at http://")]
    [InlineData("larger than any", "is larger than any catalog the app reads")]
    public async Task A_catalog_the_server_cannot_give_is_refused_with_its_cause_in_words(string kind, string expected)
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(InstallPath, "StreamingAssets"), AppFixture.DefaultStart);
        var catalogFile = Path.Combine(content.ContentRoot, "catalog.json");
        if (kind == "missing")
        {
            File.Delete(catalogFile);
        }
        else
        {
            // One byte over the default limit is the smallest file that must be refused for its
            // size.
            File.WriteAllBytes(catalogFile, new byte[Engine.Net.WebRequest.DefaultMaxBytes + 1]);
        }

        var address = await content.StartServerAsync();
        using var log = Engine.Diagnostics.Log.Capture();

        await using var result = await ContentSourceOpener.OpenAsync(Options(contentUrl: address), printed.Add);

        Assert.Null(result.Catalog);
        Assert.StartsWith("The catalog could not be downloaded: ", result.Error, StringComparison.Ordinal);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("HTTP", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("byte", result.Error, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Text.StartsWith("Catalog request failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_served_catalogs_pictures_are_counted_as_they_arrive()
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(InstallPath, "StreamingAssets"), AppFixture.DefaultStart);
        var address = await content.StartServerAsync();
        var counts = new List<(int Done, int Wanted)>();

        // The lock keeps the list intact if pictures finish on different threads.
        await using var result = await ContentSourceOpener.OpenAsync(Options(contentUrl: address) with { ImagesProgress = (done, wanted) => { lock (counts) { counts.Add((done, wanted)); } } }, printed.Add);

        Assert.Null(result.Error);
        var wanted = counts[0].Wanted;
        Assert.True(wanted > 1);
        // Expects a report at zero and then one per picture, in order and with a fixed total: for
        // 3 pictures, (0,3), (1,3), (2,3), (3,3). A skipped, repeated or out-of-order count fails.
        Assert.Equal(Enumerable.Range(0, wanted + 1).Select(i => (i, wanted)), counts);
    }

    [Theory]
    [InlineData(Engine.Net.RequestFailure.NotFound, "the content server at http://example.org:8080 has no catalog at http://example.org:8080/c/catalog.json")]
    [InlineData(Engine.Net.RequestFailure.Connection, "could not be reached")]
    [InlineData(Engine.Net.RequestFailure.Stalled, "stopped sending it")]
    [InlineData(Engine.Net.RequestFailure.Server, "answered with an error")]
    [InlineData(Engine.Net.RequestFailure.TooLarge, "larger than any catalog")]
    [InlineData(Engine.Net.RequestFailure.BadAddress, "http://example.org:8080/c/catalog.json is not an address the app reads a catalog from")]
    [InlineData(Engine.Net.RequestFailure.DiskFull, "Free up some space")]
    [InlineData(Engine.Net.RequestFailure.Damaged, "is not a catalog")]
    public void Each_cause_of_a_failed_catalog_download_has_its_own_words(Engine.Net.RequestFailure failure, string expected)
    {
        var words = CatalogDownloadFailure.Words(failure, "http://example.org:8080/c/catalog.json");

        // The shared opening is checked without a colon, so a cause may continue the sentence in
        // its own way.
        Assert.StartsWith("The catalog could not be downloaded", words, StringComparison.Ordinal);
        Assert.Contains(expected, words, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sample_is_built_and_published_once_served_on_loopback_and_skipped_while_its_stamps_are_current()
    {
        // One page per chapter and no images keep the build small. Both runs use this same options
        // object, so nothing in the settings gives the second a reason to rebuild.
        var options = Options() with { Sample = new SampleBuildOptions { MaxPagesPerChapter = 1, Images = false } };
        // The block disposes the first result before the second run opens the same data folder;
        // the manifest request must stay inside it, while the server is still up.
        await using (var first = await ContentSourceOpener.OpenAsync(options, printed.Add))
        {
            Assert.Null(first.Error);
            Assert.NotNull(first.Server);
            Assert.True(first.ContentBase!.IsLoopback);
            Assert.Equal(DataFolder, first.PreloadedDataPath);
            // `Single` also asserts that the first book has exactly one preloaded chapter, since
            // it throws on none or several.
            var preloaded = first.Catalog!.Arcs[0].Books[0].Chapters.Single(c => c.Preloaded);
            Assert.True(File.Exists(Path.Combine(DataFolder, "StreamingAssets", preloaded.Languages["Russian"].Package)));
            Assert.False(Directory.Exists(InstallPath), "the sample wrote beside the executable");
            var downloadable = first.Catalog.Arcs[0].Books[0].Chapters.First(c => !c.Preloaded).Languages["English"];
            using var http = new HttpClient();
            var manifest = await http.GetStringAsync(CatalogAddresses.Resolve(downloadable.Manifest, first.ContentBase));
            // The manifest must be 32 lower-case hexadecimal digits once surrounding whitespace is
            // trimmed.
            Assert.Matches("^[0-9a-f]{32}$", manifest.Trim());
        }

        Assert.Contains(printed, l => l.StartsWith("Sample comics: drew", StringComparison.Ordinal));
        Assert.Contains(printed, l => l.StartsWith("Sample content: published", StringComparison.Ordinal));
        // Without this, the checks below would also search the first run's lines and could not
        // show what the second run printed.
        printed.Clear();

        await using (var second = await ContentSourceOpener.OpenAsync(options, printed.Add))
        {
            Assert.Null(second.Error);
        }

        Assert.Contains(printed, l => l.StartsWith("Sample comics are up to date", StringComparison.Ordinal));
        Assert.Contains(printed, l => l.StartsWith("Sample content is up to date", StringComparison.Ordinal));
    }

    [Fact]
    public void Preloaded_packages_have_one_place_the_install_folder_when_it_ships_one_else_the_data_folder()
    {
        // The install folder exists but has no StreamingAssets yet, so its mere presence must not
        // win over the data folder.
        Directory.CreateDirectory(InstallPath);

        Assert.Equal(DataFolder, PackageLocations.ChoosePreloadedDataPath(InstallPath, DataFolder));
        Assert.False(Directory.Exists(Path.Combine(InstallPath, "StreamingAssets")), "looking for the place wrote beside the executable");

        // An empty StreamingAssets folder is enough to switch the choice; no package has to be in
        // it.
        Directory.CreateDirectory(Path.Combine(InstallPath, "StreamingAssets"));
        Assert.Equal(InstallPath, PackageLocations.ChoosePreloadedDataPath(InstallPath, DataFolder));
    }

    /// <summary>
    /// With no URL and no catalog path added, these options lead to the generated sample. Tests add
    /// further settings through `with`, which copies the record and leaves the shared defaults
    /// alone.
    /// </summary>
    private ContentSourceOptions Options(Uri? contentUrl = null) => new()
    {
        DataFolder = DataFolder,
        InstallDataPath = InstallPath,
        FontsFolder = AppFixture.AssetsFolder("Fonts"),
        ContentUrl = contentUrl,
        GeneratedAt = AppFixture.DefaultStart,
    };
}
