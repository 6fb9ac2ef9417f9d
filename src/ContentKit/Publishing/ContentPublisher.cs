using ContentKit.Catalog;
using ContentKit.Packaging;
using Engine.Packages;

namespace ContentKit.Publishing;

/// <summary>
/// Turns a source catalog, whose chapter languages name their page folders (or CBZ files) in
/// <see cref="CatalogChapterLanguage.Pages"/>, into a content tree: per chapter and language a package
/// and a manifest under "chapters/", the cover and chapter images, and the published "catalog.json"
/// with package and manifest addresses relative to the content base and the page sources removed.
/// Preloaded chapters' packages go to the streaming-assets output, addressed relative to it, and a copy
/// with its manifest to the same path in the content tree, so an app that does not ship the package
/// fetches it from the server instead. A chapter may come in one, two or three languages; languages
/// that name the same pages share one package. Package file names are unique per arc, book, chapter
/// (and language, when the pages differ), because the app's cache keeps packages by file name.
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

        // Folders are made as files are written into them: a preloaded-packages folder only when there is one.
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
                    var languages = chapter.Languages.ToDictionary(pair => pair.Key, pair => pair.Value with { Pages = null });
                    var groups = chapter.Languages
                        .Where(pair => !string.IsNullOrEmpty(pair.Value.Pages))
                        .GroupBy(pair => (Pages: PagesKey(sourceDirectory, pair.Value.Pages!), pair.Value.Asset))
                        .ToList();
                    foreach (var group in groups)
                    {
                        var names = group.Select(pair => pair.Key).ToList();
                        var record = PublishPages(
                            group.First().Value, names, a + 1, book.Number, chapter, sourceDirectory, contentOutput, streamingAssetsOutput, packages, progress);
                        foreach (var language in names)
                        {
                            languages[language] = record with { Name = chapter.Languages[language].Name };
                        }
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

        Directory.CreateDirectory(contentOutput);
        var catalogPath = Path.Combine(contentOutput, CatalogFileName);
        AtomicFile.WriteAllText(catalogPath, published.ToJson());
        return new PublishResult(catalogPath, published, packages);
    }

    /// <summary>The file name (without extension) of a chapter's package in one language, or in several sharing one package (null).</summary>
    public static string PackageBaseName(int arc, int book, int chapter, string? language)
    {
        var prefix = arc == 1 ? string.Empty : $"arc{arc}_";
        var name = $"{prefix}book{book}_chapter{chapter}";
        return language is null ? name : $"{name}_{LanguageCode(language)}";
    }

    /// <summary>The short code of a language in file names: en, ru, uk.</summary>
    public static string LanguageCode(string language) => language switch
    {
        "English" => "en",
        "Russian" => "ru",
        "Ukrainian" => "uk",
        _ => new string(language.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray()),
    };

    private static string PagesKey(string sourceDirectory, string pages) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(sourceDirectory, pages)));

    /// <summary>Packs one pages source for the languages that name it; returns their published record.</summary>
    private static CatalogChapterLanguage PublishPages(
        CatalogChapterLanguage record,
        IReadOnlyList<string> languages,
        int arc,
        int book,
        CatalogChapter chapter,
        string sourceDirectory,
        string contentOutput,
        string streamingAssetsOutput,
        List<PublishedPackage> packages,
        Action<string>? progress)
    {
        var name = PackageBaseName(arc, book, chapter.Number, languages.Count == 1 ? languages[0] : null);
        var asset = string.IsNullOrEmpty(record.Asset) ? name : record.Asset;
        var pages = PackageWriter.ReadPages(Path.Combine(sourceDirectory, record.Pages!));
        if (pages.Count == 0)
        {
            throw new InvalidDataException($"Book {book}, chapter {chapter.Number} ({string.Join(", ", languages)}): '{record.Pages}' holds no pages.");
        }

        var relativePackage = $"{PackagesFolder}/{name}{VersionedCache.PackageExtension}";
        var relativeManifest = $"{PackagesFolder}/{name}{PackageWriter.ManifestExtension}";
        var servedPackage = Path.Combine(contentOutput, PackagesFolder, name + VersionedCache.PackageExtension);
        var manifestPath = Path.Combine(contentOutput, PackagesFolder, name + PackageWriter.ManifestExtension);
        var version = new PackageWriter().AddChapter(asset, pages).WriteTo(servedPackage);
        PackageWriter.WriteManifest(manifestPath, version);
        var packagePath = servedPackage;
        if (chapter.Preloaded)
        {
            packagePath = Path.Combine(streamingAssetsOutput, PackagesFolder, name + VersionedCache.PackageExtension);
            AtomicFile.Copy(servedPackage, packagePath);
        }

        packages.Add(new PublishedPackage(languages, arc, book, chapter.Number, packagePath, manifestPath, version, pages.Count, chapter.Preloaded, asset));
        progress?.Invoke($"{relativePackage} ({string.Join(", ", languages)}{(chapter.Preloaded ? ", preloaded" : string.Empty)}): {pages.Count} pages, version {version}");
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
