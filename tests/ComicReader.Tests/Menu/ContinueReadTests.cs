/*
 * Checks how the menu root resumes reading from the position held in the settings: ContinueRead
 * goes to the saved book, chapter and page, while FirstRead goes to the start. Each test takes a
 * library fixture fitted with a reader, writes a position, makes the call and runs two frames
 * before it compares the mode stack, the open chapter panel and the reader's page. The reader must
 * be attached to the root before either call, which StartWithReaderAsync sees to.
 */
using ComicReader.Menu;
using ComicReader.Reader;
using ComicReader.Scenes;
using ComicReader.Tests.Library;
using Engine.Core;

namespace ComicReader.Tests.Menu;

public sealed class ContinueReadTests
{
    [Fact]
    public async Task Continue_opens_carousel_panel_and_reader_at_the_saved_page()
    {
        await using var f = await StartWithReaderAsync();
        var reader = f.Root.PageController!;
        SetPosition(f, book: 1, chapter: 1, page: 1);

        f.Root.ContinueRead();
        f.Frames(2);

        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters, Mode.Pages], f.Modes);
        Assert.True(f.Book(1).IsChapterPanelOpened);
        // Panels count from 0 while the saved book number counts from 1, so book 1 is panel 0.
        Assert.Equal(0, f.Carousel.CurrentPanel);
        Assert.True(reader.Object.ActiveSelf);
        Assert.Equal(1, reader.CurrentPageId);
        // Page ids count from 0 and page names from 1: saved page 1 is the one named Page2.
        Assert.Equal("Page2", reader.CurrentPage!.Name);

        // Back steps return through the panel and the carousel to the main menu.
        f.Root.Back();
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
        Assert.True(f.Carousel.Object.ActiveSelf);
        Assert.False(reader.Object.ActiveSelf);
    }

    [Fact]
    public async Task Continue_opens_the_saved_book_not_the_first_one()
    {
        await using var f = await StartWithReaderAsync();
        var chapter = f.Chapter(2, 1);
        // The chapter has to be loaded before ContinueRead, or the walk would end at the chapter
        // panel without opening the reader, as it does for a chapter that is not on the device.
        chapter.LoadAssetBundles(false);
        Assert.True(f.Until(() => chapter.IsLoaded));
        SetPosition(f, book: 2, chapter: 1, page: 5);

        f.Root.ContinueRead();
        f.Frames(2);

        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters, Mode.Pages], f.Modes);
        Assert.Equal(1, f.Carousel.CurrentPanel);
        Assert.True(f.Book(2).IsChapterPanelOpened);
        Assert.False(f.Book(1).IsChapterPanelOpened);
        Assert.Same(chapter, f.Selector.CurrentOpenChapter);
        Assert.Equal(5, f.Root.PageController!.CurrentPageId);
        Assert.Equal("Page6", f.Root.PageController.CurrentPage!.Name);
    }

    [Fact]
    public async Task Continue_stops_at_the_panel_when_the_chapter_is_not_on_the_device()
    {
        await using var f = await StartWithReaderAsync();
        // Chapter 2 is left unloaded on purpose; the saved page 3 then has no effect and the mode
        // stack ends at Chapters.
        SetPosition(f, book: 1, chapter: 2, page: 3);

        f.Root.ContinueRead();
        f.Frames(2);

        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
        Assert.True(f.Book(1).IsChapterPanelOpened);
        Assert.False(f.Root.PageController!.Object.ActiveSelf);
    }

    [Fact]
    public async Task First_read_opens_the_first_chapter_of_the_first_book()
    {
        await using var f = await StartWithReaderAsync();
        // A position far from the start shows that FirstRead ignores what was saved and overwrites
        // it: (2, 3, 4) becomes (1, 1, 0).
        SetPosition(f, book: 2, chapter: 3, page: 4);

        f.Root.FirstRead();
        f.Frames(2);

        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters, Mode.Pages], f.Modes);
        Assert.True(f.Book(1).IsChapterPanelOpened);

        // Page 1 of that chapter, saved as the reading position as a press on its row saves it.
        var settings = ComicReader.Core.Game.Settings!;
        Assert.Equal((1, 1, 0), (settings.BookNum, settings.ChapterNum, settings.PageNum));
        Assert.Equal(0, f.Root.PageController!.CurrentPageId);
        Assert.Same(f.Chapter(1, 1), f.Selector.CurrentOpenChapter);
    }

    /// <summary>
    /// Writes straight to the global settings, so call it after the fixture has started. Book and
    /// chapter count from 1, page from 0.
    /// </summary>
    private static void SetPosition(LibraryFixture f, int book, int chapter, int page)
    {
        var settings = ComicReader.Core.Game.Settings!;
        settings.BookNum = book;
        settings.ChapterNum = chapter;
        settings.PageNum = page;
    }

    // The library fixture has no reader; give its menu root a real one, hidden like the menu root hides it.
    private static async Task<LibraryFixture> StartWithReaderAsync()
    {
        var f = await LibraryFixture.StartAsync();
        var readerObject = UiLayout.Stretched(f.Scene, "PagesScroll");
        var reader = readerObject.AddComponent<PagesController>(p =>
        {
            p.pageTemplate = ReaderBuilder.PageTemplate();
            p.chapterSelector = f.Selector;
        });
        // Starts inactive, so a test that finds the reader active knows that the call under test
        // opened it. The caller owns the returned fixture and disposes it.
        readerObject.SetActive(false);
        f.Root.pagesScroll = reader;
        return f;
    }
}
