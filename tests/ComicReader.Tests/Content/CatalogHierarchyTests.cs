/*
 * Checks how a catalog becomes a tree of scene objects holding GameData, arcs, books and chapters.
 * The tests call CatalogHierarchyBuilder.Build directly and inspect the returned root, except one
 * that lets AppFixture build and wake the content to see what the components gather. The app and
 * the published content share one temporary folder, which is deleted after the app is disposed.
 * Prepared chapter records, reading direction and a refused catalog are covered as well.
 */
using ComicReader.Content;
using ComicReader.Core;
using ContentKit.Catalog;
using Engine.Core;

namespace ComicReader.Tests.Content;

/// <summary>The content hierarchy built from a catalog carries every configured field.</summary>
public sealed class CatalogHierarchyTests : IDisposable
{
    private static readonly Uri ContentBase = new("http://content.test/comics/");
    private readonly string folder = TestRun.NewFolderPath();
    private readonly AppFixture app;
    private readonly FixtureContent content;

    public CatalogHierarchyTests()
    {
        // The app comes first because the content fixture is given its StreamingAssets path.
        app = new AppFixture(folder);
        content = new FixtureContent(Path.Combine(folder, "published"), app.StreamingAssets, AppFixture.DefaultStart);
    }

    public void Dispose()
    {
        app.Dispose();
        AppFixture.DeleteFolder(folder);
    }

    [Fact]
    public void Builds_GameData_arcs_books_and_chapters_with_every_field_from_the_catalog()
    {
        var root = CatalogHierarchyBuilder.Build(content.Catalog, ContentBase, CatalogHierarchyBuilder.FolderImages(content.ContentRoot), out var error);

        Assert.Null(error);
        Assert.NotNull(root);
        // The root comes back inactive, so the lookups below pass includeInactive to reach the
        // components under it.
        Assert.False(root.ActiveSelf);
        Assert.NotNull(root.GetComponent<GameData>());
        var collection = root.Find(CatalogHierarchyBuilder.ArcCollectionName)!.GetComponent<ArcCollection>();
        Assert.NotNull(collection);
        var books = root.GetComponentsInChildren<BookModel>(includeInactive: true);
        Assert.Equal([1, 2], books.Select(b => b.Number));
        Assert.Equal(("Book 1 en", "Book 1 ru", "Book 1 uk"), (books[0].modelNameEN, books[0].modelNameRU, books[0].modelNameUA));
        Assert.Equal((24, 36), (books[0].Image!.Texture!.Width, books[0].Image!.Texture!.Height));
        Assert.NotNull(books[0].Image!.Texture!.Pixels);

        var chapters = books[0].Object.GetComponentsInChildren<ChapterModel>(includeInactive: true);
        Assert.Equal(["f1c1", "f1c2", "f1c3"], chapters.Select(c => c.ChapterKey));
        Assert.Equal([1, 2, 3], chapters.Select(c => c.Number));
        Assert.True(chapters[0].IsPreloaded);
        // A preloaded chapter keeps the catalog's relative package path, while the downloadable
        // chapter below gets an absolute address under ContentBase.
        Assert.Equal("chapters/book1_chapter1_en.pkg", chapters[0].ChaptersInfo[LanguageKind.English].BundleURL);

        var downloadable = chapters[1].ChaptersInfo[LanguageKind.Russian];
        Assert.Equal("Chapter 2 ru", downloadable.ChapterName);
        Assert.Equal("http://content.test/comics/chapters/book1_chapter2_ru.pkg", downloadable.BundleURL);
        Assert.Equal("http://content.test/comics/chapters/book1_chapter2_ru.manifest", downloadable.ManifestURL);
        Assert.Equal("Chapter_f1c2_ru", downloadable.AssetName);
        Assert.Equal(3, chapters[1].ChaptersInfo.Count);
        Assert.Equal((30, 20), (chapters[1].Image!.Texture!.Width, chapters[1].Image!.Texture!.Height));

        var later = chapters[2];
        var release = content.ChapterThreeRelease;
        Assert.True(later.hasReleaseTime);
        Assert.Equal(
            (release.Year, release.Month, release.Day, release.Hour, release.Minute),
            (later.yearOfRelease, later.monthOfRelease, later.dayOfRelease, later.hourOfRelease, later.minuteOfRelease));
        Assert.Equal(("Chapter3_Out", "Chapter3_Out_Body", ChapterModel.DefaultSmallIconName), (later.notificationTitle, later.notificationBody, later.smallIconName));
        Assert.False(chapters[1].hasReleaseTime);
    }

    [Fact]
    public void Woken_hierarchy_gathers_arcs_books_and_chapters_and_gives_each_chapter_its_book_number()
    {
        app.BuildContent(content.Catalog, ContentBase);
        // The assertions read links the components hold once awake, such as GameData.ArcCollection
        // and each chapter's BookId, so they come after the content is built and a frame has run.
        app.Frames(1);

        Assert.Same(app.Content!.GetComponentInChildren<ArcCollection>(), GameData.ArcCollection);
        var arc = Assert.Single(GameData.ArcCollection!.Arch);
        Assert.Equal(2, arc.BooksAmount);
        Assert.True(arc.hasBooks);
        Assert.Equal(3, arc.books[0].ChaptersAmount);
        Assert.True(arc.books[1].HasChaperts);
        Assert.Equal([1, 1, 1], arc.books[0].chapters.Select(c => c.BookId));
        Assert.Equal(2, arc.books[1].chapters[0].BookId);
        Assert.Same(app.Runtime.Scenes.Persistent, app.Content.Scene);
    }

    [Fact]
    public void A_book_marked_right_to_left_in_the_catalog_reads_right_to_left_and_the_others_left_to_right()
    {
        var arc = content.Catalog.Arcs[0];
        // The with expressions copy the catalog, the arc and the first book, so the fixture's own
        // catalog keeps its direction and only the copy has a right-to-left book.
        var marked = content.Catalog with { Arcs = [arc with { Books = [arc.Books[0] with { Direction = CatalogBook.RightToLeft }, .. arc.Books.Skip(1)] }] };

        var root = CatalogHierarchyBuilder.Build(marked, ContentBase, _ => null, out var error);

        Assert.Null(error);
        var books = root!.GetComponentsInChildren<BookModel>(includeInactive: true);
        Assert.True(books[0].RightToLeft);
        Assert.All(books.Skip(1), b => Assert.False(b.RightToLeft));
        // Assert.All passes on an empty list, so this makes sure there was another book to check.
        Assert.NotEmpty(books.Skip(1));
    }

    public static TheoryData<string> PreloadedPackagesHere => new() { "every one", "none", "only the Russian ones" };

    /// <summary>The records prepared where the content is read are what the build would make itself, and each build has its own.</summary>
    [Theory]
    [MemberData(nameof(PreloadedPackagesHere))]
    public void Chapters_prepared_off_the_main_thread_get_the_records_the_build_makes(string here)
    {
        // A null predicate stands for every package being there, as the first chapter must then be
        // preloaded; the last case accepts only paths with _ru in them.
        Func<string, bool>? hasPackage = here switch
        {
            "every one" => null,
            "none" => _ => false,
            _ => path => path.Contains("_ru", StringComparison.Ordinal),
        };
        var catalog = CheckedCatalog.Check(content.Catalog, out _)!;
        var prepared = PreparedChapters.Prepare(catalog, ContentBase, hasPackage);

        // The order matters: the first build takes the prepared records themselves, so the third,
        // given the same prepared object, has to use others. The middle build gets no prepared
        // records and is the reference both are compared with.
        var withPrepared = Chapters(CatalogHierarchyBuilder.Build(catalog, ContentBase, _ => null, hasPreloadedPackage: hasPackage, prepared: prepared));
        var ownRecords = Chapters(CatalogHierarchyBuilder.Build(catalog, ContentBase, _ => null, hasPreloadedPackage: hasPackage));
        var again = Chapters(CatalogHierarchyBuilder.Build(catalog, ContentBase, _ => null, hasPreloadedPackage: hasPackage, prepared: prepared));

        Assert.Equal(Described(ownRecords), Described(withPrepared));
        Assert.Equal(Described(ownRecords), Described(again));
        Assert.Same(prepared.At(0).Info, withPrepared[0].chaptersInfo);
        Assert.All(again.Zip(withPrepared), pair => Assert.NotSame(pair.First.chaptersInfo, pair.Second.chaptersInfo));
        // The first chapter counts as preloaded even when only its Russian package is there.
        Assert.Equal(here != "none", withPrepared[0].IsPreloaded);

        static List<ChapterModel> Chapters(SceneObject root) => [.. root.GetComponentsInChildren<ChapterModel>(includeInactive: true)];
        // Languages are sorted by key so that dictionary order cannot make equal records differ as
        // text.
        static List<string> Described(List<ChapterModel> chapters) =>
            [.. chapters.SelectMany(c => c.ChaptersInfo.OrderBy(p => p.Key).Select(p =>
                $"{c.ChapterKey} {c.IsPreloaded} {p.Key}: {p.Value.ChapterName} | {p.Value.BundleURL} | {p.Value.ManifestURL} | {p.Value.AssetName}"))];
    }

    [Fact]
    public void Prepared_records_of_another_catalog_are_not_taken()
    {
        // Both checked catalogs come from the same content, yet records prepared from other must
        // not serve a build from catalog; equal content is not enough for a match.
        var catalog = CheckedCatalog.Check(content.Catalog, out _)!;
        var other = CheckedCatalog.Check(content.Catalog, out _)!;
        var prepared = PreparedChapters.Prepare(other, ContentBase, null);

        var root = CatalogHierarchyBuilder.Build(catalog, ContentBase, _ => null, prepared: prepared);
        // Here the catalog matches but the base address does not. Taking the prepared records
        // would leave addresses under ContentBase, which the last assertion would reveal.
        var elsewhere = CatalogHierarchyBuilder.Build(other, new Uri("http://elsewhere.test/"), _ => null, prepared: prepared);

        Assert.NotSame(prepared.At(0).Info, root.GetComponentInChildren<ChapterModel>(includeInactive: true)!.chaptersInfo);
        var downloadable = elsewhere.GetComponentsInChildren<ChapterModel>(includeInactive: true)[1];
        Assert.Equal("http://elsewhere.test/chapters/book1_chapter2_ru.pkg", downloadable.ChaptersInfo[LanguageKind.Russian].BundleURL);
    }

    [Fact]
    public void Broken_catalog_builds_nothing_and_one_message_names_every_problem()
    {
        // Two separate faults: the first book is numbered 3, and the second book's only chapter
        // has no languages. Both must show up in the single error text, so checking cannot stop at
        // the first problem.
        var broken = content.Catalog with
        {
            Arcs =
            [
                content.Catalog.Arcs[0] with
                {
                    Books =
                    [
                        content.Catalog.Arcs[0].Books[0] with { Number = 3 },
                        content.Catalog.Arcs[0].Books[1] with
                        {
                            Chapters = [content.Catalog.Arcs[0].Books[1].Chapters[0] with { Languages = [] }],
                        },
                    ],
                },
            ],
        };
        var before = app.Runtime.Scenes.ActiveScene.GetRootObjects().Count;

        var root = CatalogHierarchyBuilder.Build(broken, ContentBase, _ => null, out var error);

        Assert.Null(root);
        Assert.NotNull(error);
        Assert.Contains("numbered 3", error, StringComparison.Ordinal);
        Assert.Contains("Arc 1, book 2, chapter 1: no language record", error, StringComparison.Ordinal);
        // An unchanged count of root objects shows that the refused build left nothing half-made
        // at the top of the active scene.
        Assert.Equal(before, app.Runtime.Scenes.ActiveScene.GetRootObjects().Count);
    }
}
