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
        var marked = content.Catalog with { Arcs = [arc with { Books = [arc.Books[0] with { Direction = CatalogBook.RightToLeft }, .. arc.Books.Skip(1)] }] };

        var root = CatalogHierarchyBuilder.Build(marked, ContentBase, _ => null, out var error);

        Assert.Null(error);
        var books = root!.GetComponentsInChildren<BookModel>(includeInactive: true);
        Assert.True(books[0].RightToLeft);
        Assert.All(books.Skip(1), b => Assert.False(b.RightToLeft));
        Assert.NotEmpty(books.Skip(1));
    }

    [Fact]
    public void Broken_catalog_builds_nothing_and_one_message_names_every_problem()
    {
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
        Assert.Equal(before, app.Runtime.Scenes.ActiveScene.GetRootObjects().Count);
    }
}
