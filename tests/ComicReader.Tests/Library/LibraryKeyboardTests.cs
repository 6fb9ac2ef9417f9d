using ComicReader.Library;
using ComicReader.Menu;
using Engine.Core;
using Engine.Input;

namespace ComicReader.Tests.Library;

/// <summary>
/// The library with the keyboard alone: Left and Right move between books with the ring on the centred
/// cover, Enter opens its chapters panel; there Up and Down walk the rows, the list scrolling to keep the
/// focused one in view, and Enter reads a chapter on the device or downloads one that is not.
/// </summary>
public sealed class LibraryKeyboardTests
{
    [Theory]
    [InlineData("Right", Mode.Books, 2, 0)]
    [InlineData("Right Left", Mode.Books, 1, 0)]
    [InlineData("Enter", Mode.Chapters, 1, 1)]
    [InlineData("Enter Down", Mode.Chapters, 1, 2)]
    [InlineData("Enter Down Down Down Down Up", Mode.Chapters, 1, 2)]
    [InlineData("Right Enter Down Down", Mode.Chapters, 2, 3)]
    [InlineData("Enter Escape", Mode.Books, 1, 0)]
    // Chapter 1 is on the device: Enter reads it. Chapter 2 is not: Enter downloads it.
    [InlineData("Enter Enter", Mode.Pages, 1, 0)]
    [InlineData("Enter Down Enter", Mode.Loading, 1, 0)]
    public async Task Keys_reach_the_book_or_row_and_its_action(string keys, Mode mode, int book, int chapter)
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: 4);
        app.Root.OpenBooksScroll();
        app.Frames(2);
        Press(app, keys);

        Assert.Equal(mode, app.Root.Mode);
        if (mode == Mode.Books)
        {
            Assert.Equal(book - 1, app.Carousel.CurrentPanel);
            var focus = app.Scene.FindDeep("Library")!.GetComponent<CarouselFocus>()!;
            Assert.True(focus.RingShown);
            Assert.Same(app.Book(book).CoverPicture!.Object.RectTransform, focus.Focused);
        }
        else if (mode == Mode.Chapters)
        {
            var opened = app.Book(book);
            Assert.True(opened.IsChapterPanelOpened);
            var focus = opened.Object.GetComponent<ChapterListFocus>()!;
            Assert.Equal(chapter - 1, focus.FocusedIndex);
            Assert.Same(opened.BuiltRowAt(chapter - 1)!.RectTransform, focus.Focused);
            Assert.True(focus.RingShown);
        }
        else if (mode == Mode.Pages)
        {
            Assert.Equal("f1c1", app.Selector.CurrentOpenChapter?.ChapterKey);
        }
    }

    [Fact]
    public async Task Walking_down_a_long_list_scrolls_to_keep_the_focused_row_whole_in_view_and_makes_it()
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: 40);
        app.Root.OpenBooksScroll();
        app.Frames(2);
        Press(app, "Right Enter");
        var book = app.Book(2);
        var focus = book.Object.GetComponent<ChapterListFocus>()!;
        var viewport = book.chaptersScroll!.Viewport!;

        foreach (var (steps, key) in new[] { (30, Key.Down), (12, Key.Up), (40, Key.Down) })
        {
            for (var i = 0; i < steps; i++)
            {
                Press(app, key.ToString());
                var row = focus.Focused!;
                var r = row.WorldRect;
                var v = viewport.WorldRect;
                Assert.True(r.Y >= v.Y - 0.5f && r.YMax <= v.YMax + 0.5f, $"row {focus.FocusedIndex + 1} at {r} outside the view {v}");
                Assert.Same(book.BookModel!.chapters[focus.FocusedIndex], row.Object.GetComponent<ChapterBtn>()!.ChapterModel);
            }
        }

        // The list ends at its last chapter: Down there stays.
        Assert.Equal(book.ChapterCount - 1, focus.FocusedIndex);
    }

    private static void Press(LibraryFixture app, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            app.Runtime.RawInput.KeysPressed.Add(Enum.Parse<Key>(name));
            app.Frames(1);
            app.Until(() => !app.Root.IsBackLocked || app.Root.Mode == Mode.Loading, 600);
            app.Until(() => app.Carousel.IsSettled, 600);
            app.Frames(2);
        }
    }
}
