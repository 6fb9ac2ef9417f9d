using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;

namespace ComicReader.Tests.Library;

/// <summary>
/// A long book's panel makes rows only for the chapters near its view and moves them as the list scrolls;
/// the carousel makes a book's page only when it comes near. Whatever a row is doing survives the moves.
/// </summary>
public sealed class LazyLibraryTests
{
    private const int LongBook = 2;
    private const int LongBookChapters = 300;

    [Theory]
    [InlineData(0f, 1000f, 100f, 300, 0, 11)]      // top: ten rows in view, two below
    [InlineData(5000f, 1000f, 100f, 300, 48, 61)]   // the middle: two above and two below
    [InlineData(29000f, 1000f, 100f, 300, 288, 299)] // the end: nothing past the last chapter
    [InlineData(-80f, 1000f, 100f, 300, 0, 11)]     // pulled past the top
    [InlineData(0f, 1000f, 100f, 3, 0, 2)]          // a short book: every row
    [InlineData(0f, 0f, 100f, 300, 0, 2)]           // a view not laid out yet: its first row
    [InlineData(50f, 1000f, 100f, 300, 0, 12)]      // half a row scrolled: the row cut at each edge counts
    public void Window_holds_the_rows_in_view_and_two_either_side(float scrolled, float view, float row, int count, int first, int last)
    {
        Assert.Equal(new ChapterRowWindow(first, last), ChapterRowWindow.Of(scrolled, view, row, count));
    }

    [Theory]
    [InlineData(5, 0f, 0f)]         // in view already: no move
    [InlineData(15, 0f, 600f)]      // below: scrolled until its bottom edge shows
    [InlineData(3, 2000f, 300f)]    // above: scrolled until its top edge shows
    [InlineData(299, 0f, 29000f)]   // the last: the list's end, no further
    public void Showing_a_row_scrolls_as_little_as_it_can(int index, float scrolled, float expected)
    {
        Assert.Equal(expected, ChapterRowWindow.ScrollToShow(index, scrolled, 1000f, 100f, 300));
    }

    [Fact]
    public async Task A_long_book_has_rows_only_near_the_view_and_they_follow_the_list_as_it_scrolls()
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: LongBookChapters - 1);
        var pool = RowPool(app);
        var book = app.OpenBook(LongBook);
        var content = book.chaptersScroll!.Content!;
        var view = book.chaptersScroll.Viewport!.Rect.Height;
        var most = (int)MathF.Ceiling(view / LibraryBuilder.ChapterRowHeight) + 1 + 2 * ChapterRowWindow.Margin;

        Assert.Equal(LongBookChapters * LibraryBuilder.ChapterRowHeight, content.Rect.Height, 0.5f);
        AssertRowsMatchTheirPlaces(book, expectedFirst: 1, most);
        var made = pool.IdleCount + pool.ItemsInUse.Count;

        // Dragged to the middle, to the end and back, the same rows are bound again where the view is.
        foreach (var chapter in new[] { 150, LongBookChapters, 1 })
        {
            content.AnchoredPosition = content.AnchoredPosition with { Y = (chapter - 1) * LibraryBuilder.ChapterRowHeight };
            app.Frames(1);
            // The list stops at its end, so the first row in view is read from where it came to rest.
            var first = Math.Max(1, (int)MathF.Floor(content.AnchoredPosition.Y / LibraryBuilder.ChapterRowHeight) + 1 - ChapterRowWindow.Margin);
            AssertRowsMatchTheirPlaces(book, first, most);
            Assert.Contains(book.Chapters, r => r.ChapterModel!.Number == chapter);
        }

        Assert.Equal(made, pool.IdleCount + pool.ItemsInUse.Count);
    }

    [Fact]
    public async Task A_row_downloading_keeps_its_chapter_while_the_list_scrolls_away_and_is_recycled_after()
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: LongBookChapters - 1);
        var book = app.OpenBook(LongBook);
        var row = app.Row(LongBook, 1);
        var chapter = row.ChapterModel!;

        row.OnLoadBtnPress();
        Assert.Equal(Mode.Loading, app.Root.Mode);
        var content = book.chaptersScroll!.Content!;
        content.AnchoredPosition = content.AnchoredPosition with { Y = 200 * LibraryBuilder.ChapterRowHeight };
        app.Frames(1);
        Assert.True(book.chaptersScroll.Object.ActiveInHierarchy);
        Assert.True(chapter.IsInLoading || !chapter.IsLoaded, "still downloading");
        Assert.DoesNotContain(book.Chapters, r => r != row && r.ChapterModel!.Number < 150);
        Assert.Same(chapter, row.ChapterModel);
        Assert.Contains(row, book.Chapters);

        Assert.True(app.Until(() => app.Root.Mode == Mode.Chapters));
        Assert.True(chapter.IsLoaded);
        Assert.False(row.IsBusy);
        app.Frames(1);
        content.AnchoredPosition = content.AnchoredPosition with { Y = 150 * LibraryBuilder.ChapterRowHeight };
        app.Frames(1);
        Assert.DoesNotContain(book.Chapters, r => r.ChapterModel == chapter);

        // Back at the top the chapter's row, whichever object it is now, shows it on the device.
        var again = app.Row(LongBook, 1);
        Assert.Same(chapter, again.ChapterModel);
        Assert.True(again.cleanButton!.Object.ActiveSelf);
        Assert.False(again.loadButton!.Object.ActiveSelf);
    }

    [Fact]
    public async Task Continue_reading_a_chapter_far_down_a_long_book_opens_it_and_shows_its_row()
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: LongBookChapters - 1, extraBooks: 8);
        var far = app.Chapter(LongBook, 250);
        far.LoadAssetBundles(false);
        Assert.True(app.Until(() => far.IsLoaded));
        Game.Settings!.BookNum = LongBook;
        Game.Settings.ChapterNum = 250;

        app.Root.ContinueRead();
        app.Frames(2);

        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters, Mode.Pages], app.Modes);
        Assert.Same(far, app.Selector.CurrentOpenChapter);
        var book = app.Book(LongBook);
        var row = Assert.Single(book.Chapters, r => r.ChapterModel == far);
        var top = book.chaptersScroll!.Content!.AnchoredPosition.Y;
        var y = -row.RectTransform.AnchoredPosition.Y;
        Assert.InRange(y, top, top + book.chaptersScroll.Viewport!.Rect.Height - LibraryBuilder.ChapterRowHeight + 0.5f);
    }

    [Fact]
    public async Task The_carousel_makes_a_books_page_only_near_its_view_and_reuses_pages_far_from_it()
    {
        await using var app = await LibraryFixture.StartAsync(extraBooks: 18);
        var books = app.Selector.Books;
        Assert.Equal(20, books.Count);
        Assert.Equal(20, app.Carousel.PanelCount);
        Assert.Equal(Enumerable.Range(1, 20).Select(n => "Book_" + n), app.Carousel.Panels.Select(p => p.Name));
        Assert.Equal([1, 2], Built(app));

        app.Root.OpenBooksScroll();
        app.Carousel.GoToPanel(12, animate: false);
        app.Frames(1);
        Assert.Equal([12, 13, 14], Built(app));
        var pool = Game.PoolManager!.GetPool(ObjectPoolName.ABookBtn)!;
        Assert.True(pool.IdleCount + pool.ItemsInUse.Count <= 5, "pages are reused, not made for every book passed");

        // A page made again for another book shows that book: its title, its chapter.
        var page = app.Selector.BuiltButtonAt(12)!;
        Assert.Equal("Book 13 en", page.nameField!.Content);
        Assert.Equal("Book_13", page.Object.Name);
        Assert.Equal(1, page.ChapterCount);
        Assert.Same(app.Carousel.Panels[12], page.Object.Parent);

        // Opening a book far away (continue reading) makes its page then.
        Game.Settings!.BookNum = 19;
        Game.Settings.ChapterNum = 1;
        app.Root.ContinueRead();
        app.Frames(1);
        Assert.Equal(18, app.Carousel.CurrentPanel);
        Assert.True(app.Selector.BuiltButtonAt(18)!.IsChapterPanelOpened);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Books, Mode.Chapters], app.Modes);
    }

    private static int[] Built(LibraryFixture app) =>
        app.Selector.Buttons.OfType<BookBtn>().Select(b => b.BookModel!.Number).ToArray();

    private static ObjectPool RowPool(LibraryFixture app) => Game.PoolManager!.GetPool(ObjectPoolName.AChapterBtn)!;

    private static void AssertRowsMatchTheirPlaces(BookBtn book, int expectedFirst, int most)
    {
        var rows = book.Chapters;
        Assert.InRange(rows.Count, 1, most);
        Assert.Equal(expectedFirst, rows[0].ChapterModel!.Number);
        for (var i = 0; i < rows.Count; i++)
        {
            var number = expectedFirst + i;
            Assert.Equal(number, rows[i].ChapterModel!.Number);
            Assert.Equal($"Chapter {number} en", rows[i].nameField!.Content);
            Assert.Equal(-(number - 1) * LibraryBuilder.ChapterRowHeight, rows[i].RectTransform.AnchoredPosition.Y, 0.5f);
            Assert.True(rows[i].Object.ActiveInHierarchy);
        }
    }
}
