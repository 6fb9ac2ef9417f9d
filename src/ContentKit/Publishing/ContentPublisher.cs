using ContentKit.Catalog;
using ContentKit.Packaging;
using Engine.Packages;

namespace ContentKit.Publishing;

/// <summary>
/// Turns a source catalog, whose chapter languages name their page folders (or CBZ files) in
/// <see cref="CatalogChapterLanguage.Pages"/>, into a content tree: per chapter and language a package
/// and a manifest under "chapters/", the cover and chapter images, and the published "catalog.json"
/// with package and manifest addresses relative to the content base and the page sources removed.
/// Preloaded chapters' packages go to the streaming-assets output instead, addressed relative to it.
/// Package file names are unique per arc, book, chapter and language, because the app's cache keeps
/// packages by file name.
/// </summary>
public static class ContentPublisher
{
    public const string CatalogFileName = "catalog.json";

    public const string PackagesFolder = "chapters";

    /// <summary>Publishes the catalog file at <paramref name="sourceCatalogPath"/>; page folders are relative to it.</summary>
    public static PublishResult Publish(string sourceCatalogPath, string contentOutput, string streamingAssetsOutput, Action<string>? progress = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceCatalogPath);
        var source = CatalogDocument.Parse(File.ReadAllText(sourceCatalogPath));
        var baseDirectory = Path.GetDirectoryName(Path.GetFullPath(sourceCatalogPath))!;
        return Publish(source, baseDirectory, contentOutput, streamingAssetsOutput, progress);
    }

    /// <summary>Publishes a source catalog whose relative paths are relative to <paramref name="sourceDirectory"/>.</summary>
    public static PublishResult Publish(CatalogDocument source, string sourceDirectory, string contentOutput, string streamingAssetsOutput, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(sourceDirectory);
        ArgumentException.ThrowIfNullOrEmpty(contentOutput);
        ArgumentException.ThrowIfNullOrEmpty(streamingAssetsOutput);

        var sourceProblems = CatalogValidator.Validate(source);
        if (sourceProblems.Count > 0)
        {
            throw new InvalidDataException(CatalogValidator.Describe(sourceProblems));
        }

        Directory.CreateDirectory(contentOutput);
        Directory.CreateDirectory(streamingAssetsOutput);
        var packages = new List<PublishedPackage>();
        var arcs = new List<CatalogArc>();
        for (var a = 0; a < source.Arcs.Count; a++)
        {
            var arc = source.Arcs[a];
            var books = new List<CatalogBook>();
            foreach (var book in arc.Books)
            {
                CopyImage(book.Cover, sourceDirectory, contentOutput);
                var chapters = new List<CatalogChapter>();
                foreach (var chapter in book.Chapters)
                {
                    CopyImage(chapter.Image, sourceDirectory, contentOutput);
                    var languages = new Dictionary<string, CatalogChapterLanguage>();
                    foreach (var (language, record) in chapter.Languages)
                    {
                        languages[language] = PublishLanguage(
                            record, language, a + 1, book.Number, chapter, sourceDirectory, contentOutput, streamingAssetsOutput, packages, progress);
                    }

                    chapters.Add(chapter with { Languages = languages });
                }

                books.Add(book with { Chapters = chapters });
            }

            arcs.Add(arc with { Books = books });
        }

        var published = source with { Arcs = arcs };
        var problems = CatalogValidator.Validate(published);
        if (problems.Count > 0)
        {
            throw new InvalidDataException(CatalogValidator.Describe(problems));
        }

        var catalogPath = Path.Combine(contentOutput, CatalogFileName);
        AtomicFile.WriteAllText(catalogPath, published.ToJson());
        return new PublishResult(catalogPath, published, packages);
    }

    /// <summary>The file name (without extension) of a chapter's package in one language.</summary>
    public static string PackageBaseName(int arc, int book, int chapter, string language)
    {
        var code = language switch
        {
            "English" => "en",
            "Russian" => "ru",
            "Ukrainian" => "uk",
            _ => new string(language.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray()),
        };
        var prefix = arc == 1 ? string.Empty : $"arc{arc}_";
        return $"{prefix}book{book}_chapter{chapter}_{code}";
    }

    private static CatalogChapterLanguage PublishLanguage(
        CatalogChapterLanguage record,
        string language,
        int arc,
        int book,
        CatalogChapter chapter,
        string sourceDirectory,
        string contentOutput,
        string streamingAssetsOutput,
        List<PublishedPackage> packages,
        Action<string>? progress)
    {
        if (string.IsNullOrEmpty(record.Pages))
        {
            // Nothing to pack: keep whatever addresses the source gives (an external package, or none).
            return record with { Pages = null };
        }

        var name = PackageBaseName(arc, book, chapter.Number, language);
        var asset = string.IsNullOrEmpty(record.Asset) ? name : record.Asset;
        var pages = PackageWriter.ReadPages(Path.Combine(sourceDirectory, record.Pages));
        if (pages.Count == 0)
        {
            throw new InvalidDataException($"Book {book}, chapter {chapter.Number} ({language}): '{record.Pages}' holds no pages.");
        }

        var root = chapter.Preloaded ? streamingAssetsOutput : contentOutput;
        var relativePackage = $"{PackagesFolder}/{name}{VersionedCache.PackageExtension}";
        var packagePath = Path.Combine(root, PackagesFolder, name + VersionedCache.PackageExtension);
        var version = new PackageWriter().AddChapter(asset, pages).WriteTo(packagePath);
        var relativeManifest = string.Empty;
        var manifestPath = string.Empty;
        if (!chapter.Preloaded)
        {
            relativeManifest = $"{PackagesFolder}/{name}{PackageWriter.ManifestExtension}";
            manifestPath = Path.Combine(contentOutput, PackagesFolder, name + PackageWriter.ManifestExtension);
            PackageWriter.WriteManifest(manifestPath, version);
        }

        packages.Add(new PublishedPackage(language, arc, book, chapter.Number, packagePath, manifestPath, version, pages.Count, chapter.Preloaded));
        progress?.Invoke($"{relativePackage}{(chapter.Preloaded ? " (preloaded)" : string.Empty)}: {pages.Count} pages, version {version}");
        return record with { Package = relativePackage, Manifest = relativeManifest, Asset = asset, Pages = null };
    }

    private static void CopyImage(string? relative, string sourceDirectory, string contentOutput)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return;
        }

        var from = Path.GetFullPath(Path.Combine(sourceDirectory, relative));
        var to = Path.GetFullPath(Path.Combine(contentOutput, relative));
        if (from != to && File.Exists(from))
        {
            AtomicFile.Copy(from, to);
        }
    }
}
