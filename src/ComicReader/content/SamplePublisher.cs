using System.Diagnostics;
using ContentKit.Art;
using ContentKit.Catalog;
using ContentKit.Publishing;
using ContentKit.Samples;
using Engine.Packages;
using Engine.Storage;

namespace ComicReader.Content;

/// <summary>The sample as published: its catalog, the tree to serve and where its preloaded packages went.</summary>
public sealed record SampleTree(CatalogDocument Catalog, string CatalogPath, string ContentRoot, string StreamingAssets, string PreloadedDataPath);

/// <summary>
/// Builds the sample comics' source and publishes it once into the data folder (each step skipped while
/// its version stamp is current), with the preloaded packages in their one place
/// (<see cref="PackageLocations.ChoosePreloadedDataPath"/>). Serves nothing: the app serves the tree it
/// returns, the sample command only prints where it is.
/// </summary>
public static class SamplePublisher
{
    public const string SampleFolder = "sample";
    public const string SourceFolder = "source";
    public const string ContentFolder = "content";
    public const string PublishStampFile = ".publish-version";
    public const int PublishVersion = 2;

    /// <summary>The sample in a run's data folder, drawn with <paramref name="fontsFolder"/> and dated from <paramref name="generatedAt"/>.</summary>
    public static SampleTree Prepare(DataPaths paths, string fontsFolder, DateTime generatedAt, Action<string>? print = null) =>
        Prepare(OptionsFor(paths, fontsFolder, generatedAt), print);

    /// <summary>The options that build the sample in a run's data folder.</summary>
    public static ContentSourceOptions OptionsFor(DataPaths paths, string fontsFolder, DateTime generatedAt)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new ContentSourceOptions
        {
            DataFolder = paths.PersistentDataPath,
            InstallDataPath = paths.DataPath,
            FontsFolder = fontsFolder,
            GeneratedAt = generatedAt,
        };
    }

    /// <summary>
    /// Builds the sample source and publishes it (each step skipped while its stamp is current), without
    /// serving it: the sample command stops here, the app goes on to serve the tree.
    /// </summary>
    public static SampleTree Prepare(ContentSourceOptions options, Action<string>? print = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        print ??= _ => { };
        var preloadedDataPath = PackageLocations.ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder);
        var streamingAssets = Path.Combine(preloadedDataPath, StreamingAssetsPath.FolderName);
        var sample = Path.Combine(options.DataFolder, SampleFolder);
        var source = Path.Combine(sample, SourceFolder);
        var contentRoot = Path.Combine(sample, ContentFolder);
        var built = SampleComicBuilder.BuildSource(source, options.FontsFolder, options.GeneratedAt, options.Seed, options.Sample ?? SampleBuildOptions.All, options.PagesDrawn);
        print(built.Skipped ? $"Sample comics are up to date ({source})" : $"Sample comics: drew {built.Files.Count} files into {source} in {built.Elapsed.TotalSeconds:F1} s");
        var catalog = PublishOnce(source, contentRoot, streamingAssets, print);
        return new SampleTree(catalog, Path.Combine(contentRoot, ContentPublisher.CatalogFileName), contentRoot, streamingAssets, preloadedDataPath);
    }

    /// <summary>
    /// Whether the sample's source and published tree are both current by their stamps (a quick look at
    /// two small files): when not, <see cref="Prepare(ContentSourceOptions, Action{string})"/> has drawing or packing to do.
    /// </summary>
    public static bool IsCurrent(ContentSourceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var streamingAssets = Path.Combine(PackageLocations.ChoosePreloadedDataPath(options.InstallDataPath, options.DataFolder), StreamingAssetsPath.FolderName);
        var source = Path.Combine(options.DataFolder, SampleFolder, SourceFolder);
        var contentRoot = Path.Combine(options.DataFolder, SampleFolder, ContentFolder);
        return SampleComicBuilder.IsCurrent(source, options.Seed, options.Sample ?? SampleBuildOptions.All)
            && GeneratorFiles.IsUpToDate(contentRoot, PublishStampFile, PublishStamp(source, streamingAssets))
            && File.Exists(Path.Combine(contentRoot, ContentPublisher.CatalogFileName));
    }

    private static string PublishStamp(string source, string streamingAssets) =>
        $"publish v{PublishVersion} of {ReadStamp(source, SampleComicBuilder.StampFile)} into {Path.GetFullPath(streamingAssets)}";

    /// <summary>Publishes the sample source unless the published tree's stamp names the same source build and its preloaded packages are in place.</summary>
    private static CatalogDocument PublishOnce(string source, string contentRoot, string streamingAssets, Action<string> print)
    {
        var stamp = PublishStamp(source, streamingAssets);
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

    private static string ReadStamp(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
    }
}
