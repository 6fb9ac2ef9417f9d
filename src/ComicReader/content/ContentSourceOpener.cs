using System.Diagnostics;
using System.Text.Json;
using ContentKit.Catalog;
using ContentKit.Publishing;
using ContentKit.Samples;
using ContentKit.Serving;
using Engine.Diagnostics;
using Engine.Net;

namespace ComicReader.Content;

/// <summary>What the content of a run is made from.</summary>
public sealed record ContentSourceOptions
{
    /// <summary>The persistent data folder (the sample is built under "sample" in it).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The install's data path; its StreamingAssets folder holds the preloaded packages when the app was installed with one.</summary>
    public required string InstallDataPath { get; init; }

    /// <summary>Fonts the sample pages are drawn with.</summary>
    public required string FontsFolder { get; init; }

    /// <summary>--content-url: a published content tree on any static HTTP host.</summary>
    public Uri? ContentUrl { get; init; }

    /// <summary>--catalog: the catalog file to read instead of the published one.</summary>
    public string? CatalogPath { get; init; }

    /// <summary>Local time the sample's release dates count from, when it is generated.</summary>
    public DateTime GeneratedAt { get; init; }

    /// <summary>Told (from a worker) how many of a served catalog's pictures have been fetched, of how many: a long fetch shows its progress.</summary>
    public Action<int, int>? ImagesProgress { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Restricts the sample build (tests); null builds all of it.</summary>
    public SampleBuildOptions? Sample { get; init; }

    /// <summary>Told (pages drawn, pages in all) while the sample's pages are drawn, from the drawing threads.</summary>
    public Action<int, int>? PagesDrawn { get; init; }
}

/// <summary>
/// Opens the content source of a run before the menu loads. With no content URL: has the sample built
/// and published (<see cref="SamplePublisher"/>) and serves the published tree on a free loopback port.
/// With a content URL: reads the catalog from --catalog or from the server. Says what it built and how
/// long it took.
/// </summary>
public static class ContentSourceOpener
{
    /// <summary>What the user reads when preparing the content met a fault of the app's own.</summary>
    public const string UnexpectedFault = "The content could not be prepared because of an unexpected fault; Player.log in the data folder has the details.";

    public static async Task<ContentSource> OpenAsync(ContentSourceOptions options, Action<string>? print = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        print ??= _ => { };
        var result = await PrepareAsync(options, print, cancel).ConfigureAwait(false);
        if (result.Error is { } error)
        {
            // Every refusal is in the log as well as on the screen.
            Engine.Diagnostics.Log.Error(error);
        }

        return result;
    }

    private static async Task<ContentSource> PrepareAsync(ContentSourceOptions options, Action<string> print, CancellationToken cancel)
    {
        try
        {
            return options.ContentUrl is { } url
                ? await FromServerAsync(options, url, print, cancel).ConfigureAwait(false)
                : await FromSampleAsync(options, print, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException or HttpRequestException)
        {
            return new ContentSource($"The content could not be prepared: {e.Message}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A fault of our own: the user gets words, the log gets the whole story.
            Engine.Diagnostics.Log.Error($"<color=red>ERROR:</color> Preparing the content failed: {e}");
            return new ContentSource(UnexpectedFault);
        }
    }

    /// <summary>
    /// Reads a catalog file the same way as a served one. Read whole and at once on this worker: an
    /// asynchronous read of a large catalog costs a good part of the start and frees no thread that matters.
    /// </summary>
    private static (CheckedCatalog? Catalog, string? Problem) ReadCatalogFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"The catalog {path} could not be read: {e.Message}");
        }

        var catalog = CatalogReader.Read(bytes, out var problem);
        return (catalog, catalog is null ? $"The catalog {path} was refused. {problem}" : null);
    }

    /// <summary>
    /// A collector hold for reading the catalog file at <paramref name="path"/> and working out its chapters'
    /// records, which all live for the run.
    /// </summary>
    private static CollectorHold HoldForCatalogFile(string path)
    {
        long size;
        try
        {
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            size = 0;
        }

        return CollectorHold.For(ReadAllocation(size));
    }

    /// <summary>
    /// What reading a catalog of this many bytes allocates, with room for what the other threads allocate
    /// meanwhile; nothing for a catalog small enough to be read in a moment.
    /// </summary>
    private static long ReadAllocation(long catalogBytes) =>
        catalogBytes < CollectorHold.SmallestWorth ? 0 : (catalogBytes * 4) + (32L * 1024 * 1024);

    private static async Task<ContentSource> FromSampleAsync(ContentSourceOptions options, Action<string> print, CancellationToken cancel)
    {
        var preloadedDataPath = PackageLocations.ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        string contentRoot;
        CheckedCatalog catalog;
        Task<(StaticContentServer Server, Uri Address)> serving;
        using var hold = options.CatalogPath is { } file ? HoldForCatalogFile(file) : null;
        if (options.CatalogPath is { } catalogPath)
        {
            // The server starts while the catalog is read (a large one takes a while): neither waits on the other.
            contentRoot = Path.GetDirectoryName(Path.GetFullPath(catalogPath))!;
            var root = contentRoot;
            serving = Task.Run(() => StartServerAsync(root, print, cancel), cancel);
            var (read, problem) = ReadCatalogFile(catalogPath);
            if (read is null)
            {
                await StopUnusedAsync(serving).ConfigureAwait(false);
                return new ContentSource(problem!);
            }

            catalog = read;
        }
        else
        {
            var tree = SamplePublisher.Prepare(options, print);
            var published = CheckedCatalog.Check(tree.Catalog, out var problem);
            if (published is null)
            {
                return new ContentSource(problem!);
            }

            catalog = published;
            contentRoot = tree.ContentRoot;
            serving = StartServerAsync(contentRoot, print, cancel);
        }

        var (server, address) = await serving.ConfigureAwait(false);
        return new ContentSource(catalog, address, preloadedDataPath, CatalogHierarchyBuilder.FolderImages(contentRoot), server, options.FontsFolder).WithPreparedChapters();
    }

    private static async Task<(StaticContentServer Server, Uri Address)> StartServerAsync(string contentRoot, Action<string> print, CancellationToken cancel)
    {
        var server = new StaticContentServer();
        var started = Stopwatch.StartNew();
        try
        {
            var address = await server.StartAsync(contentRoot, cancel: cancel).ConfigureAwait(false);
            print($"Content server: serving {contentRoot} at {address} (started in {started.Elapsed.TotalMilliseconds:F0} ms)");
            return (server, address);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops a server started for a catalog that was then refused; the refusal is what the user hears of.</summary>
    private static async Task StopUnusedAsync(Task<(StaticContentServer Server, Uri Address)> serving)
    {
        try
        {
            var (server, _) = await serving.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Diagnostics.Log.Info($"The content server for a refused catalog did not start: {e.Message}");
        }
    }

    private static async Task<ContentSource> FromServerAsync(ContentSourceOptions options, Uri contentUrl, Action<string> print, CancellationToken cancel)
    {
        var preloadedDataPath = PackageLocations.ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        var contentBase = CatalogAddresses.AsFolder(contentUrl);
        CheckedCatalog catalog;
        Func<string, byte[]?> readImage;
        using var hold = options.CatalogPath is { } file ? HoldForCatalogFile(file) : null;
        if (options.CatalogPath is { } catalogPath)
        {
            var (read, problem) = ReadCatalogFile(catalogPath);
            if (read is null)
            {
                return new ContentSource(problem!);
            }

            catalog = read;
            readImage = CatalogHierarchyBuilder.FolderImages(Path.GetDirectoryName(Path.GetFullPath(catalogPath))!);
        }
        else
        {
            var address = new Uri(contentBase, ContentPublisher.CatalogFileName).AbsoluteUri;
            using var request = WebRequest.Get(address);
            await request.Completion.WaitAsync(cancel).ConfigureAwait(false);
            if (request.Error.Length != 0)
            {
                // The request's own words (its address, status and limits) are for the log; the screen says why.
                Engine.Diagnostics.Log.Info($"Catalog request failed: {request.Error}");
                return new ContentSource(CatalogDownloadFailure.Words(request.Failure, address));
            }

            // Checked before anything walks it: the images are fetched from a catalog known to be sound.
            CheckedCatalog? served;
            string? problem;
            using (CollectorHold.For(ReadAllocation(request.Data.Length)))
            {
                served = CatalogReader.Read(request.Data, out problem);
            }

            if (served is null)
            {
                return new ContentSource($"The catalog from {address} was refused. {problem}");
            }

            catalog = served;
            print($"Catalog read from {address}");
            readImage = await DownloadImagesAsync(catalog.Document, contentBase, print, options.ImagesProgress, cancel).ConfigureAwait(false);
        }

        return new ContentSource(catalog, contentBase, preloadedDataPath, readImage, server: null, options.FontsFolder).WithPreparedChapters();
    }

    /// <summary>Fetches the catalog's covers and chapter images (relative to the catalog, so to the content base).</summary>
    private static async Task<Func<string, byte[]?>> DownloadImagesAsync(CatalogDocument catalog, Uri contentBase, Action<string> print, Action<int, int>? progress, CancellationToken cancel)
    {
        var paths = catalog.Arcs.SelectMany(a => a.Books)
            .SelectMany(b => b.Chapters.Select(c => c.Image).Prepend(b.Cover))
            .OfType<string>()
            .Where(CatalogAddresses.IsSafeRelative)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var requests = paths.Select(p => (Path: p, Request: WebRequest.Get(new Uri(contentBase, p).AbsoluteUri))).ToList();
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var fetched = 0;
        progress?.Invoke(0, requests.Count);
        foreach (var (path, request) in requests)
        {
            using (request)
            {
                await request.Completion.WaitAsync(cancel).ConfigureAwait(false);
                if (request.Error.Length == 0)
                {
                    images[path] = request.Data;
                }
                else
                {
                    print($"Catalog image {path}: {request.Error}");
                }
            }

            progress?.Invoke(++fetched, requests.Count);
        }

        return path => images.GetValueOrDefault(path);
    }
}
