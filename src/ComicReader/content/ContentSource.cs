using ContentKit.Art;
using ContentKit.Catalog;
using ContentKit.Serving;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// The content of a run: the catalog, the base URL its relative addresses resolve against, where the
/// preloaded packages are, how catalog images are read, and the embedded server when one was started
/// (dispose the result to stop it). <see cref="Error"/> is set instead when the content is unusable.
/// </summary>
public sealed class ContentSource : IAsyncDisposable
{
    internal ContentSource(string error) => Error = error;

    internal ContentSource(CheckedCatalog catalog, Uri contentBase, string preloadedDataPath, Func<string, byte[]?> readImage, StaticContentServer? server, string fontsFolder)
    {
        FontsFolder = fontsFolder;
        CheckedCatalog = catalog;
        ContentBase = contentBase;
        PreloadedDataPath = preloadedDataPath;
        ReadImage = readImage;
        Server = server;
    }

    /// <summary>Why there is no content (one message naming every problem), or null.</summary>
    public string? Error { get; }

    /// <summary>The catalog, checked once when it was read: the content is built from it without a second check.</summary>
    public CheckedCatalog? CheckedCatalog { get; }

    public CatalogDocument? Catalog => CheckedCatalog?.Document;

    /// <summary>The chapters' records with their addresses resolved, made where the content was prepared; null when there is no content.</summary>
    public PreparedChapters? PreparedChapters { get; private set; }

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

    /// <summary>Works out every chapter's records (on the thread that prepares the content), so the build need not.</summary>
    internal ContentSource WithPreparedChapters()
    {
        if (CheckedCatalog is { } catalog && ContentBase is { } contentBase)
        {
            PreparedChapters = PreparedChapters.Prepare(catalog, contentBase, HasPreloadedPackage);
        }

        return this;
    }

    /// <summary>Where the chapters' packages are: the preloaded data path and the package cache folder given.</summary>
    public PackageLocations CreatePackageLocations(string packageCachePath) =>
        new(PreloadedDataPath, new VersionedCache(packageCachePath));

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
