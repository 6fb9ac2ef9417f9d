using System.Diagnostics;
using System.Text.Json;
using ContentKit.Art;
using ContentKit.Catalog;
using ContentKit.Publishing;
using ContentKit.Samples;
using ContentKit.Serving;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>The sample as published: its catalog, the tree to serve and where its preloaded packages went.</summary>
public sealed record SampleTree(CatalogDocument Catalog, string CatalogPath, string ContentRoot, string StreamingAssets, string PreloadedDataPath);

/// <summary>What the content of a run is made from.</summary>
public sealed record ContentSetupOptions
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

    public int Seed { get; init; } = 1;

    /// <summary>Restricts the sample build (tests); null builds all of it.</summary>
    public SampleBuildOptions? Sample { get; init; }
}

/// <summary>
/// The content of a run: the catalog, the base URL its relative addresses resolve against, where the
/// preloaded packages are, how catalog images are read, and the embedded server when one was started
/// (dispose the result to stop it). <see cref="Error"/> is set instead when the content is unusable.
/// </summary>
public sealed class ContentSetupResult : IAsyncDisposable
{
    internal ContentSetupResult(string error) => Error = error;

    internal ContentSetupResult(CatalogDocument catalog, Uri contentBase, string preloadedDataPath, Func<string, byte[]?> readImage, StaticContentServer? server, string fontsFolder)
    {
        FontsFolder = fontsFolder;
        Catalog = catalog;
        ContentBase = contentBase;
        PreloadedDataPath = preloadedDataPath;
        ReadImage = readImage;
        Server = server;
    }

    /// <summary>Why there is no content (one message naming every problem), or null.</summary>
    public string? Error { get; }

    public CatalogDocument? Catalog { get; }

    public Uri? ContentBase { get; }

    /// <summary>The data path of the preloaded-package rule (its StreamingAssets folder holds the packages).</summary>
    public string PreloadedDataPath { get; } = string.Empty;

    public Func<string, byte[]?> ReadImage { get; } = _ => null;

    public StaticContentServer? Server { get; }

    /// <summary>Fonts the covers of books without one are drawn with.</summary>
    public string FontsFolder { get; } = string.Empty;

    /// <summary>A cover for a book the catalog gives none: its title on a card (PNG), or null when it cannot be drawn.</summary>
    public byte[]? DrawCover(string title, int number)
    {
        try
        {
            return PlaceholderCover.Png(title, number, FontsFolder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"The cover of book {number} could not be drawn: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether this machine has a preloaded package, by its path relative to the streaming assets.</summary>
    public bool HasPreloadedPackage(string relativePath) =>
        PreloadedDataPath.Length > 0 && File.Exists(StreamingAssetsPath.ToFilePath(StreamingAssetsPath.Combine(PreloadedDataPath, relativePath)));

    /// <summary>The chapters' environment: the preloaded data path and a package cache in the data folder.</summary>
    public ContentEnvironment CreateEnvironment(string persistentDataPath) =>
        new(PreloadedDataPath, new VersionedCache(Path.Combine(persistentDataPath, ContentEnvironment.CacheFolderName)));

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>
/// Prepares the content before the menu loads. With no content URL: builds the sample source and
/// publishes it once (each step skipped while its version stamp is current), puts the preloaded packages
/// into their one place (<see cref="ChoosePreloadedDataPath"/>), and serves the published tree on a free
/// loopback port. With a content URL: reads the catalog from
/// --catalog or from the server. Says what it built and how long it took.
/// </summary>
public static class ContentSetup
{
    public const string SampleFolder = "sample";
    public const string SourceFolder = "source";
    public const string ContentFolder = "content";
    public const string PublishStampFile = ".publish-version";
    public const int PublishVersion = 2;

    /// <summary>What the user reads when preparing the content met a fault of the app's own.</summary>
    public const string UnexpectedFault = "The content could not be prepared because of an unexpected fault; Player.log in the data folder has the details.";

    public static async Task<ContentSetupResult> RunAsync(ContentSetupOptions options, Action<string>? print = null, CancellationToken cancel = default)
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

    private static async Task<ContentSetupResult> PrepareAsync(ContentSetupOptions options, Action<string> print, CancellationToken cancel)
    {
        try
        {
            return options.ContentUrl is { } url
                ? await FromServerAsync(options, url, print, cancel).ConfigureAwait(false)
                : await FromSampleAsync(options, print, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException or HttpRequestException)
        {
            return new ContentSetupResult($"The content could not be prepared: {e.Message}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A fault of our own: the user gets words, the log gets the whole story.
            Engine.Diagnostics.Log.Error($"<color=red>ERROR:</color> Preparing the content failed: {e}");
            return new ContentSetupResult(UnexpectedFault);
        }
    }

    /// <summary>Reads a catalog file the same way as a served one.</summary>
    private static async Task<(CatalogDocument? Catalog, string? Problem)> ReadCatalogFileAsync(string path, CancellationToken cancel)
    {
        string text;
        try
        {
            text = await File.ReadAllTextAsync(path, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"The catalog {path} could not be read: {e.Message}");
        }

        var catalog = CatalogReader.Read(text, out var problem);
        return (catalog, catalog is null ? $"The catalog {path} was refused. {problem}" : null);
    }

    /// <summary>
    /// The one place of preloaded packages, the same for the app, the sample and the publish command: the
    /// install's StreamingAssets folder when the app was installed with one, otherwise the data folder's
    /// (nothing is ever written beside an executable that did not ship the folder). Returns the data path
    /// of the preloaded-package rule, whose StreamingAssets folder holds the packages.
    /// </summary>
    public static string ChoosePreloadedDataPath(string installDataPath, string dataFolder) =>
        Directory.Exists(Path.Combine(installDataPath, StreamingAssetsPath.FolderName)) ? installDataPath : dataFolder;

    /// <summary>
    /// Builds the sample source and publishes it (each step skipped while its stamp is current), without
    /// serving it: the sample command stops here, the app goes on to serve the tree.
    /// </summary>
    public static SampleTree PrepareSample(ContentSetupOptions options, Action<string>? print = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        print ??= _ => { };
        var preloadedDataPath = ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        var streamingAssets = Path.Combine(preloadedDataPath, StreamingAssetsPath.FolderName);
        var sample = Path.Combine(options.DataFolder, SampleFolder);
        var source = Path.Combine(sample, SourceFolder);
        var contentRoot = Path.Combine(sample, ContentFolder);
        var built = SampleComicBuilder.BuildSource(source, options.FontsFolder, options.GeneratedAt, options.Seed, options.Sample ?? SampleBuildOptions.All);
        print(built.Skipped ? $"Sample comics are up to date ({source})" : $"Sample comics: drew {built.Files.Count} files into {source} in {built.Elapsed.TotalSeconds:F1} s");
        var catalog = Publish(source, contentRoot, streamingAssets, print);
        return new SampleTree(catalog, Path.Combine(contentRoot, ContentPublisher.CatalogFileName), contentRoot, streamingAssets, preloadedDataPath);
    }

    private static async Task<ContentSetupResult> FromSampleAsync(ContentSetupOptions options, Action<string> print, CancellationToken cancel)
    {
        var preloadedDataPath = ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        string contentRoot;
        CatalogDocument catalog;
        if (options.CatalogPath is { } catalogPath)
        {
            var (read, problem) = await ReadCatalogFileAsync(catalogPath, cancel).ConfigureAwait(false);
            if (read is null)
            {
                return new ContentSetupResult(problem!);
            }

            catalog = read;
            contentRoot = Path.GetDirectoryName(Path.GetFullPath(catalogPath))!;
        }
        else
        {
            var tree = PrepareSample(options, print);
            var published = CatalogReader.Read(tree.Catalog.ToJson(), out var problem);
            if (published is null)
            {
                return new ContentSetupResult(problem!);
            }

            catalog = published;
            contentRoot = tree.ContentRoot;
        }

        var server = new StaticContentServer();
        var started = Stopwatch.StartNew();
        var address = await server.StartAsync(contentRoot, cancel: cancel).ConfigureAwait(false);
        print($"Content server: serving {contentRoot} at {address} (started in {started.Elapsed.TotalMilliseconds:F0} ms)");
        return new ContentSetupResult(catalog, address, preloadedDataPath, CatalogHierarchyBuilder.FolderImages(contentRoot), server, options.FontsFolder);
    }

    /// <summary>Publishes the sample source unless the published tree's stamp names the same source build and its preloaded packages are in place.</summary>
    private static CatalogDocument Publish(string source, string contentRoot, string streamingAssets, Action<string> print)
    {
        var sourceStamp = ReadStamp(source, SampleComicBuilder.StampFile);
        var stamp = $"publish v{PublishVersion} of {sourceStamp} into {Path.GetFullPath(streamingAssets)}";
        var publishedCatalog = Path.Combine(contentRoot, ContentPublisher.CatalogFileName);
        if (GeneratorFiles.IsUpToDate(contentRoot, PublishStampFile, stamp) && File.Exists(publishedCatalog))
        {
            // A published catalog damaged on disk is simply published again.
            var existing = CatalogReader.Read(File.ReadAllText(publishedCatalog), out _);
            if (existing is not null && PreloadedPackagesPresent(existing, streamingAssets))
            {
                print($"Sample content is up to date ({contentRoot})");
                return existing;
            }
        }

        var watch = Stopwatch.StartNew();
        var result = ContentPublisher.Publish(Path.Combine(source, ContentPublisher.CatalogFileName), contentRoot, streamingAssets, line => print("  " + line));
        GeneratorFiles.WriteStamp(contentRoot, PublishStampFile, stamp);
        var preloaded = result.Packages.Count(p => p.Preloaded);
        print($"Sample content: published {result.Packages.Count} packages ({preloaded} preloaded into {streamingAssets}) into {contentRoot} in {watch.Elapsed.TotalSeconds:F1} s");
        return result.Catalog;
    }

    private static bool PreloadedPackagesPresent(CatalogDocument catalog, string streamingAssets) =>
        catalog.Arcs.SelectMany(a => a.Books).SelectMany(b => b.Chapters).Where(c => c.Preloaded)
            .SelectMany(c => c.Languages.Values)
            .Where(l => !string.IsNullOrEmpty(l.Package))
            .All(l => File.Exists(Path.Combine(streamingAssets, l.Package)));

    private static async Task<ContentSetupResult> FromServerAsync(ContentSetupOptions options, Uri contentUrl, Action<string> print, CancellationToken cancel)
    {
        var preloadedDataPath = ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        var contentBase = CatalogAddresses.AsFolder(contentUrl);
        CatalogDocument catalog;
        Func<string, byte[]?> readImage;
        if (options.CatalogPath is { } catalogPath)
        {
            var (read, problem) = await ReadCatalogFileAsync(catalogPath, cancel).ConfigureAwait(false);
            if (read is null)
            {
                return new ContentSetupResult(problem!);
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
                return new ContentSetupResult($"The catalog could not be downloaded: {request.Error}");
            }

            // Checked before anything walks it: the images are fetched from a catalog known to be sound.
            var served = CatalogReader.Read(request.Text, out var problem);
            if (served is null)
            {
                return new ContentSetupResult($"The catalog from {address} was refused. {problem}");
            }

            catalog = served;
            print($"Catalog read from {address}");
            readImage = await DownloadImagesAsync(catalog, contentBase, print, cancel).ConfigureAwait(false);
        }

        return new ContentSetupResult(catalog, contentBase, preloadedDataPath, readImage, server: null, options.FontsFolder);
    }

    /// <summary>Fetches the catalog's covers and chapter images (relative to the catalog, so to the content base).</summary>
    private static async Task<Func<string, byte[]?>> DownloadImagesAsync(CatalogDocument catalog, Uri contentBase, Action<string> print, CancellationToken cancel)
    {
        var paths = catalog.Arcs.SelectMany(a => a.Books)
            .SelectMany(b => b.Chapters.Select(c => c.Image).Prepend(b.Cover))
            .OfType<string>()
            .Where(CatalogAddresses.IsSafeRelative)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var requests = paths.Select(p => (Path: p, Request: WebRequest.Get(new Uri(contentBase, p).AbsoluteUri))).ToList();
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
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
        }

        return path => images.GetValueOrDefault(path);
    }

    private static string ReadStamp(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
    }
}
