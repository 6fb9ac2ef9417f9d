/*
 * Publishes small source catalogs into temporary folders and checks the packages, manifests and
 * catalog that come out. A source catalog names page folders where a published one gives package
 * and manifest addresses, and SourceCatalog builds one from the valid fixture, writing its images
 * to disk as it goes. Publish is called either with the path of a catalog file or with a catalog
 * and the folder its relative paths start from. It writes to a content folder and, for preloaded
 * chapters, to a streaming folder as well.
 */
using ContentKit.Catalog;
using ContentKit.Publishing;
using Engine.Packages;

namespace ContentKit.Tests;

public sealed class ContentPublisherTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so tests never see each other's files.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Publishing_writes_a_package_and_manifest_per_chapter_and_language_and_the_catalog_that_addresses_them()
    {
        var source = SourceCatalog();
        // Here the catalog is read from a file, and its page and cover paths are relative to the
        // folder that file lies in.
        File.WriteAllText(temp.File("source", "catalog.json"), source.ToJson());
        var lines = new List<string>();

        var result = ContentPublisher.Publish(temp.File("source", "catalog.json"), temp.File("content"), temp.File("streaming"), lines.Add);

        // Two chapters in three languages make six packages, and the publisher reports one line
        // for each.
        Assert.Equal(6, result.Packages.Count);
        Assert.Equal(6, lines.Count);
        Assert.Equal(
            [
                "catalog.json",
                "chapters/book1_chapter1_en.manifest", "chapters/book1_chapter1_en.pkg",
                "chapters/book1_chapter1_ru.manifest", "chapters/book1_chapter1_ru.pkg",
                "chapters/book1_chapter1_uk.manifest", "chapters/book1_chapter1_uk.pkg",
                "chapters/book1_chapter2_en.manifest", "chapters/book1_chapter2_en.pkg",
                "chapters/book1_chapter2_ru.manifest", "chapters/book1_chapter2_ru.pkg",
                "chapters/book1_chapter2_uk.manifest", "chapters/book1_chapter2_uk.pkg",
                "covers/book1.png",
            ],
            temp.AllFiles("content"));
        // Only the preloaded first chapter is copied here, and without its manifests, which stay
        // in the content folder.
        Assert.Equal(["chapters/book1_chapter1_en.pkg", "chapters/book1_chapter1_ru.pkg", "chapters/book1_chapter1_uk.pkg"], temp.AllFiles("streaming"));

        var catalog = CatalogDocument.Parse(File.ReadAllText(temp.File("content", "catalog.json")));
        Assert.Empty(CatalogValidator.Validate(catalog));
        var downloadable = catalog.Arcs[0].Books[0].Chapters[1].Languages["Russian"];
        Assert.Equal("chapters/book1_chapter2_ru.pkg", downloadable.Package);
        Assert.Equal("chapters/book1_chapter2_ru.manifest", downloadable.Manifest);
        // The source names this asset, so the name is kept rather than derived from the package
        // file name.
        Assert.Equal("b1c2_Russian", downloadable.Asset);
        // Page folders mean something only to the publisher, so they are left out of the published
        // record.
        Assert.Null(downloadable.Pages);
        var preloaded = catalog.Arcs[0].Books[0].Chapters[0].Languages["English"];
        Assert.Equal("chapters/book1_chapter1_en.pkg", preloaded.Package);
        Assert.Equal("chapters/book1_chapter1_en.manifest", preloaded.Manifest);
        // Both copies must be byte for byte the same, since one manifest states the version for
        // both.
        Assert.Equal(File.ReadAllBytes(temp.File("streaming", "chapters", "book1_chapter1_en.pkg")), File.ReadAllBytes(temp.File("content", "chapters", "book1_chapter1_en.pkg")));
        // SourceCatalog gives page folders to the first book only, so the second has nothing to
        // pack and must come through unchanged.
        Assert.Equal(Json(source.Arcs[0].Books[1]), Json(catalog.Arcs[0].Books[1]));

        var manifest = File.ReadAllText(temp.File("content", "chapters", "book1_chapter2_ru.manifest"));
        // The manifest's whole text is the package's SHA-256 version, with no line break or other
        // fields, so it can be compared as it stands.
        Assert.Equal(VersionHash.FromFileSha256(temp.File("content", "chapters", "book1_chapter2_ru.pkg")).ToString(), manifest);
        using var package = ContentPackage.Open(temp.File("streaming", "chapters", "book1_chapter1_uk.pkg"));
        Assert.Equal(3, package.GetAsset("b1c1_Ukrainian")!.Pages.Count);
    }

    [Fact]
    public void Republishing_the_same_pages_gives_the_same_versions()
    {
        var source = SourceCatalog();
        var first = ContentPublisher.Publish(source, temp.File("source"), temp.File("content"), temp.File("streaming"));
        // Writing to other folders shows that a version depends on the content and not on the
        // output path or the time of writing. Unchanged chapters thus keep their version when they
        // are published again.
        var second = ContentPublisher.Publish(source, temp.File("source"), temp.File("content2"), temp.File("streaming2"));

        Assert.Equal(first.Packages.Select(p => p.Version), second.Packages.Select(p => p.Version));
    }

    [Fact]
    public void A_broken_source_catalog_is_refused_with_every_problem_and_nothing_published()
    {
        var source = SourceCatalog();
        // Two separate faults are planted, so the test can tell a full list of problems from a
        // stop at the first one.
        source.Arcs[0].Books[0].Chapters[1].Languages.Clear();
        source.Arcs[0].Books[1] = source.Arcs[0].Books[1] with { Number = 5 };

        var error = Assert.Throws<InvalidDataException>(() => ContentPublisher.Publish(source, temp.File("source"), temp.File("content"), temp.File("streaming")));

        Assert.Contains("no language record", error.Message, StringComparison.Ordinal);
        Assert.Contains("is numbered 5", error.Message, StringComparison.Ordinal);
        // Validation has to come before any output: no file may be written and not even the
        // streaming folder created.
        Assert.Empty(temp.AllFiles("content"));
        Assert.False(Directory.Exists(temp.File("streaming")), "a refused catalog made the preloaded-packages folder");
    }

    [Fact]
    public void A_one_language_series_publishes_one_package_per_chapter_named_for_its_language()
    {
        Images.Folder(temp.File("source", "pages", "one"), "1.jpg", "2.jpg");
        Images.Folder(temp.File("source", "pages", "two"), "1.jpg");
        // The records give only a name and a page folder, so package, manifest and asset names all
        // have to come from the publisher.
        var source = new CatalogDocument
        {
            Arcs =
            [
                new CatalogArc
                {
                    Books =
                    [
                        new CatalogBook
                        {
                            Number = 1,
                            Names = new() { ["Russian"] = "Маяк" },
                            Chapters =
                            [
                                new CatalogChapter { Number = 1, Key = "m1", Languages = new() { ["Russian"] = new CatalogChapterLanguage { Name = "Шторм", Pages = "pages/one" } } },
                                new CatalogChapter { Number = 2, Key = "m2", Languages = new() { ["Russian"] = new CatalogChapterLanguage { Name = "Штиль", Pages = "pages/two" } } },
                            ],
                        },
                    ],
                },
            ],
        };

        var result = ContentPublisher.Publish(source, temp.File("source"), temp.File("content"), temp.File("streaming"));

        Assert.Equal(
            ["catalog.json", "chapters/book1_chapter1_ru.manifest", "chapters/book1_chapter1_ru.pkg", "chapters/book1_chapter2_ru.manifest", "chapters/book1_chapter2_ru.pkg"],
            temp.AllFiles("content"));
        // The streaming folder is made only when some chapter is preloaded; an empty one must not
        // appear.
        Assert.False(Directory.Exists(temp.File("streaming")), "nothing is preloaded, so no preloaded-packages folder");
        var published = CatalogDocument.Parse(File.ReadAllText(result.CatalogPath));
        Assert.Empty(CatalogValidator.Validate(published));
        var record = Assert.Single(published.Arcs[0].Books[0].Chapters[1].Languages);
        Assert.Equal("Russian", record.Key);
        // Records compare by their properties, so this also proves that no page folder is left
        // over. With no asset named in the source, the asset takes the package's file name without
        // its extension.
        Assert.Equal(new CatalogChapterLanguage { Name = "Штиль", Package = "chapters/book1_chapter2_ru.pkg", Manifest = "chapters/book1_chapter2_ru.manifest", Asset = "book1_chapter2_ru" }, record.Value);
        // Packages are listed in chapter order, with two images in the first folder and one in the
        // second.
        Assert.Equal([2, 1], result.Packages.Select(p => p.PageCount));
    }

    [Fact]
    public void Languages_naming_the_same_pages_share_one_package_under_a_name_without_a_language()
    {
        var source = SourceCatalog();
        var chapter = source.Arcs[0].Books[0].Chapters[1];
        // The added slash makes the text differ while the folder is the same, so folders must be
        // compared after trailing slashes are dropped.
        chapter.Languages["Russian"] = chapter.Languages["Russian"] with { Pages = chapter.Languages["English"].Pages + "/" };
        chapter.Languages["Ukrainian"] = chapter.Languages["Ukrainian"] with { Pages = chapter.Languages["English"].Pages };
        foreach (var language in Catalogs.Languages)
        {
            // The fixture names a different asset for each language. Clearing them lets the shared
            // package supply one name for all.
            chapter.Languages[language] = chapter.Languages[language] with { Asset = string.Empty };
        }

        var result = ContentPublisher.Publish(source, temp.File("source"), temp.File("content"), temp.File("streaming"));

        var package = Assert.Single(result.Packages, p => p.Chapter == 2);
        Assert.Equal(["English", "Russian", "Ukrainian"], package.Languages);
        Assert.Equal(temp.File("content", "chapters", "book1_chapter2.pkg"), package.PackagePath);
        // A file with this prefix would carry a language suffix, meaning that a separate package
        // had still been written. The shared one ends right after the chapter number and does not
        // match.
        Assert.DoesNotContain(temp.AllFiles("content"), f => f.StartsWith("chapters/book1_chapter2_", StringComparison.Ordinal));
        var published = result.Catalog.Arcs[0].Books[0].Chapters[1].Languages;
        Assert.All(published.Values, r => Assert.Equal(("chapters/book1_chapter2.pkg", "chapters/book1_chapter2.manifest", "book1_chapter2"), (r.Package, r.Manifest, r.Asset)));
        // Sharing a package must not merge the records: each language keeps its own chapter name.
        Assert.Equal(["Chapter 2 (English)", "Chapter 2 (Russian)", "Chapter 2 (Ukrainian)"], published.Values.Select(r => r.Name));
        Assert.Empty(CatalogValidator.Validate(result.Catalog));
    }

    /// <summary>
    /// Records compare their lists by reference, so two equal books read from different places
    /// would count as different. Their JSON text compares the contents.
    /// </summary>
    private static string Json(CatalogBook book) => System.Text.Json.JsonSerializer.Serialize(book, CatalogDocument.JsonOptions);

    /// <summary>The valid fixture turned into a source catalog: page folders instead of package addresses.</summary>
    private CatalogDocument SourceCatalog()
    {
        Directory.CreateDirectory(temp.File("source", "covers"));
        // The first book names this cover and the publisher copies it, so the file has to exist.
        File.WriteAllBytes(temp.File("source", "covers", "book1.png"), Images.Page(20, 30, 1, SkiaSharp.SKEncodedImageFormat.Png));
        var catalog = Catalogs.Valid();
        foreach (var chapter in catalog.Arcs[0].Books[0].Chapters)
        {
            foreach (var language in Catalogs.Languages)
            {
                var folder = $"pages/{chapter.Key}/{language}";
                // Each chapter and language gets its own folder, which keeps the packages apart;
                // the three images are the three pages counted in the opened package.
                Images.Folder(temp.File("source", folder), "1.jpg", "2.jpg", "10.jpg");
                // The old addresses are cleared so that the ones found after publishing can only
                // have come from the publisher. The asset name from the fixture stays.
                chapter.Languages[language] = chapter.Languages[language] with { Package = string.Empty, Manifest = string.Empty, Pages = folder };
            }
        }

        return catalog;
    }
}
