/*
 * Drives the library through a headless app and checks what the user would meet: the stack of
 * modes, who holds the back lock, and which objects are active. Every test starts its own
 * LibraryFixture, calls the handlers that buttons call (BtnClicked, OnLoadBtnPress,
 * OnCleanBtnPress, Back), then steps frames, because clips and row updates move on only inside
 * Frames or Until. An assertion placed before the next frame step therefore checks the immediate
 * effect of a call, and one after it the settled state. The order matters: a book must be open and
 * its lock released before its rows are used.
 */
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace ComicReader.Tests.Library;

/// <summary>The carousel, the chapters panel and the chapter buttons, driven the way the menu drives them.</summary>
public sealed class LibraryTests
{
    [Fact]
    public async Task Carousel_has_a_named_page_per_book_and_a_row_per_chapter_in_a_column()
    {
        // Book 1 of the fixture content has three chapters: 1 is on the device from the start, 2
        // must be downloaded, and 3 is not yet released. The other tests rely on the same layout.
        await using var app = await LibraryFixture.StartAsync();

        Assert.Equal(["Book_1", "Book_2"], app.Carousel.Panels.Select(p => p.Name));
        // Asking for the row scrolls the list and makes the rows near the view, so this has to
        // come before Chapters is read.
        Assert.NotNull(app.Book(1).RowOf(1));
        var rows = app.Book(1).Chapters;
        Assert.Equal(["Chapter 1 en", "Chapter 2 en", "Chapter 3 en"], rows.Select(r => r.Object.Name));
        // Y falls as rows go down: row n sits at -(n - 1) times the row height, so the three are
        // at 0, -1 and -2 heights.
        Assert.Equal([0f, -LibraryBuilder.ChapterRowHeight, -2 * LibraryBuilder.ChapterRowHeight], rows.Select(r => r.RectTransform.AnchoredPosition.Y));
        Assert.All(rows, r => Assert.Same(app.Book(1).chaptersScroll!.Content!.Object, r.Object.Parent));
        Assert.NotNull(app.Book(1).Object.FindDeep("LoadButton"));
        // Making pages and rows must not open anything: the stack still holds the menu alone.
        Assert.Equal(new[] { Mode.Menu }, app.Modes);
    }

    [Fact]
    public async Task Book_without_a_cover_gets_no_page_and_the_next_book_takes_its_place()
    {
        // The capture starts before the app does, since the message is logged while the scene is
        // being built. The image source returns null for every name containing "book1".
        using var cap = Log.Capture();
        await using var app = await LibraryFixture.StartAsync(missingImage: "book1");

        Assert.Contains("Book has no image.", cap.Lines);
        Assert.DoesNotContain(app.Carousel.Panels, p => p.Name == "Book_1");
    }

    [Fact]
    public async Task Pressing_a_book_twice_opens_then_closes_its_panel_under_the_back_lock()
    {
        await using var app = await LibraryFixture.StartAsync();
        var changes = new List<Mode>();
        // Subscribed after startup but before the carousel opens, so the record begins with Books
        // and has no entry for Menu.
        app.Root.ModeChanged += changes.Add;
        app.Root.OpenBooksScroll();
        var book = app.Book(1);

        book.BtnClicked();
        // No frame has run since the press: the mode, the lock, the carousel's input, the saved
        // book number and the HUD entry all change within the call, while the show clip is yet to
        // play.
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.True(book.IsChapterPanelOpened);
        Assert.True(app.Root.IsLockedBy(book));
        Assert.False(app.Carousel.InputEnabled);
        Assert.Equal(1, app.Platform.Preferences.GetInt("Settings:BookNumber"));
        Assert.Contains(app.Hud.Entries, e => e.Setter == book.chaptersScroll!.Object);
        app.Frames(2);
        // The show clip still holds the lock here, so this Back has to be ignored rather than
        // queued.
        app.Root.Back();
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.True(book.IsChapterPanelOpened);

        Assert.True(app.Until(() => !app.Root.IsBackLocked, 600));
        Assert.True(book.chaptersScroll!.Object.ActiveInHierarchy);
        book.BtnClicked();
        AssertPanelClosesUnderTheLock(app, book);
        Assert.Equal(1, changes.Count(m => m == Mode.Chapters));
        // The ignored Back raised no event, and the second press closed the panel without pushing
        // Chapters again.
        Assert.Equal([Mode.Books, Mode.Chapters, Mode.Books], changes);
    }

    [Fact]
    public async Task Back_in_Chapters_closes_the_panel_and_a_press_under_someone_elses_lock_does_nothing()
    {
        await using var app = await LibraryFixture.StartAsync();
        var book = app.OpenBook(1);

        app.Root.Back();
        Assert.True(app.Until(() => !app.Root.IsBackLocked, 600));
        Assert.Equal(Mode.Books, app.Root.Mode);

        // The lock is held by an object that is not the book, and it is not released in this test.
        // Thirty frames give a delayed opening time to show itself.
        var holder = new object();
        app.Root.Lock(holder);
        book.BtnClicked();
        app.Frames(30);
        Assert.False(book.IsChapterPanelOpened);
        Assert.Equal(Mode.Books, app.Root.Mode);
    }

    /// <summary>
    /// The two flags cover both clips and both ways of forcing the panel open: whileHiding picks
    /// the clip to interrupt, fromStart the method that interrupts it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task Panel_forced_open_while_it_hides_or_shows_gives_the_back_lock_back_and_closes_with_one_Back(bool whileHiding, bool fromStart)
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Root.OpenBooksScroll();
        var book = app.Book(1);
        book.BtnClicked();
        if (whileHiding)
        {
            Assert.True(app.Until(() => !app.Root.IsBackLocked, 600));
            // With the show clip over, Back starts the hide. In the other cases the first press's
            // show clip is still running.
            app.Root.Back();
        }

        // Two frames land inside the clip; the lock check proves it has not ended yet.
        app.Frames(2);
        Assert.True(app.Root.IsLockedBy(book));
        Assert.Equal(whileHiding, book.IsChaptersPanelHiding);

        // A chapter outside the book: the panel jumps open and no reader comes over it.
        if (fromStart)
        {
            book.ShowChaptersPanelFromStart(7);
        }
        else
        {
            book.ShowChaptersPanelSilent(7);
        }

        app.Frames(30);
        Assert.False(app.Root.IsBackLocked);
        Assert.False(book.IsChaptersPanelHiding);
        Assert.True(book.IsChapterPanelOpened);
        Assert.True(book.chaptersScroll!.Object.ActiveInHierarchy);
        // Chapters must be on the stack once only, whichever clip was cut short. A second entry
        // would make the user press Back twice.
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);

        app.Root.Back();
        AssertPanelClosesUnderTheLock(app, book);
    }

    /// <summary>The panel's hide holds the back lock until it ends, then the carousel is back and the panel gone from the HUD.</summary>
    private static void AssertPanelClosesUnderTheLock(LibraryFixture app, BookBtn book)
    {
        // Call this straight after the press or Back that closes the panel: the hide must still be
        // running for the book to hold the lock.
        Assert.True(app.Root.IsLockedBy(book));
        Assert.True(app.Until(() => !app.Root.IsBackLocked, 600));
        Assert.Equal(new[] { Mode.Menu, Mode.Books }, app.Modes);
        Assert.False(book.IsChapterPanelOpened);
        Assert.False(book.chaptersScroll!.Object.ActiveInHierarchy);
        Assert.True(app.Carousel.InputEnabled);
        Assert.DoesNotContain(app.Hud.Entries, e => e.Setter == book.chaptersScroll.Object);
    }

    /// <summary>
    /// In the first case -1 matches no chapter number and the saved chapter 1 opens. In the second,
    /// chapter 1 is asked for and opens although 3 is saved. Chapter 2 is not on the device and 7
    /// is outside the book, so both leave just the panel.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 1, false)]
    [InlineData(7, 1, false)]
    public async Task Silent_opening_shows_the_panel_and_opens_the_chapter_when_it_is_on_the_device(int chapterNum, int savedChapter, bool opensReader)
    {
        await using var app = await LibraryFixture.StartAsync();
        Game.Settings!.ChapterNum = savedChapter;
        app.Root.OpenBooksScroll();
        var book = app.Book(1);

        book.ShowChaptersPanelSilent(chapterNum);
        app.Frames(2);

        Assert.True(book.IsChapterPanelOpened);
        // Silent opening leaves no lock behind after two frames, unlike a press, whose show clip
        // holds it.
        Assert.False(app.Root.IsBackLocked);
        // The reader replaces the carousel on screen; without it the open panel shows.
        Assert.Equal(!opensReader, book.chaptersScroll!.Object.ActiveInHierarchy);
        var expected = opensReader ? new[] { Mode.Menu, Mode.Books, Mode.Chapters, Mode.Pages } : [Mode.Menu, Mode.Books, Mode.Chapters];
        Assert.Equal(expected, app.Modes);
        Assert.Equal(opensReader ? "f1c1" : null, app.Selector.CurrentOpenChapter?.ChapterKey);
        // The saved number survives a silent opening; the case with 1 asked and 3 saved would
        // catch an overwrite. Pressing a row does change it.
        Assert.Equal(savedChapter, Game.Settings!.ChapterNum);
    }

    [Fact]
    public async Task Download_shows_the_frog_and_a_rising_percentage_then_redraws_the_row_and_opens_at_page_one()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.OpenBook(1);
        var row = app.Row(1, 2);
        app.Frames(1);
        Assert.Equal("0%", row.percentText!.Content);
        Assert.Equal(ChapterBtn.NotLoadedNameAlpha, row.nameField!.Color.A, 3);
        Assert.True(row.loadButton!.Object.ActiveSelf);
        Assert.False(row.cleanButton!.Object.ActiveSelf);

        row.OnLoadBtnPress();
        Assert.Equal(Mode.Loading, app.Root.Mode);
        Assert.True(app.Frog.Object.ActiveSelf);
        Assert.True(app.Root.IsLockedBy(app.Frog));
        Assert.NotNull(row.LockBackInstance);
        Assert.Same(app.Hud.Object, row.LockBackInstance!.Object.Parent);
        var seen = new List<int>();
        // The condition doubles as a sampler: each check records the percentage before testing the
        // mode, so the last sample is taken when Loading has just ended.
        Assert.True(app.Until(() =>
        {
            seen.Add(int.Parse(row.percentText.Content.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
            return app.Root.Mode != Mode.Loading;
        }));

        // Equal to its own sorted copy means the list never falls: 0, 0, 40, 100 would pass, and
        // 0, 40, 30 would not.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(100, seen[^1]);
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.False(app.Root.IsBackLocked);
        Assert.False(app.Frog.Object.ActiveSelf);
        Assert.Null(row.LockBackInstance);
        Assert.Equal(1f, row.nameField.Color.A, 3);
        Assert.True(row.cleanButton.Object.ActiveSelf);
        Assert.False(row.loadButton.Object.ActiveSelf);
        // One more frame shows that the row's own update keeps 100% after the redraw.
        app.Frames(1);
        Assert.Equal("100%", row.percentText.Content);

        row.OnBtnPress();
        Assert.Equal(Mode.Pages, app.Root.Mode);
        Assert.Same(row.ChapterModel, app.Selector.CurrentOpenChapter);
        Assert.Equal(2, Game.Settings!.ChapterNum);
        Assert.Equal(0, Game.Settings!.PageNum);
        // The read label belongs to the opened chapter alone, so chapter 1 shows none although it
        // is on the device.
        Assert.Equal([false, true, false], app.Book(1).Chapters.Select(r => r.readLabel!.Object.ActiveSelf));
    }

    [Fact]
    public async Task Failed_download_ends_the_frog_the_lock_back_and_Loading_and_names_the_reason()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.OpenBook(1);
        var row = app.Row(1, 2);
        // The server stops only after the app has started and reachability still reports a
        // connection, so the press gets past that check and the download itself fails.
        await app.Content.StopServerAsync();

        row.OnLoadBtnPress();
        Assert.True(app.Until(() => app.Root.Mode != Mode.Loading));

        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.False(app.Root.IsBackLocked);
        Assert.False(app.Frog.Object.ActiveSelf);
        Assert.Null(row.LockBackInstance);
        Assert.False(row.ChapterModel!.IsLoaded);
        Assert.True(row.loadButton!.Object.ActiveSelf);
        Assert.True(app.Toast.IsShowing);
        Assert.Equal("Download failed", app.Toast.LastTitle);
        Assert.Equal("No connection. The chapter could not be downloaded.", app.Toast.LastMessage);
    }

    [Fact]
    public async Task Load_without_a_connection_only_pushes_NoConnection()
    {
        // Here reachability reports offline, so the press is turned away before Loading, the frog
        // or the lock-back object appear.
        await using var app = await LibraryFixture.StartAsync(offline: true);
        app.OpenBook(1);
        var row = app.Row(1, 2);

        row.OnLoadBtnPress();
        app.Frames(5);

        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters, Mode.NoConnection }, app.Modes);
        Assert.False(app.Frog.Object.ActiveSelf);
        Assert.Null(row.LockBackInstance);
        Assert.False(row.ChapterModel!.IsInReloading);
    }

    [Fact]
    public async Task Declined_deletion_is_forgotten_and_a_confirmed_one_deletes_only_the_chapter_asked_for()
    {
        await using var app = await LibraryFixture.StartAsync();
        var book = app.OpenBook(1);
        var first = app.Row(1, 1);
        var second = app.Row(1, 2);
        // Chapter 2 is loaded through its model so that two chapters are on the device, and a
        // deletion can be seen to hit the wrong one.
        second.ChapterModel!.LoadAssetBundles(false);
        Assert.True(app.Until(() => second.ChapterModel.IsLoaded));
        var changes = new List<Mode>();
        app.Root.ModeChanged += changes.Add;

        // Declined: the popup closes, nothing is deleted, the mark is gone.
        second.OnCleanBtnPress();
        Assert.Equal(Mode.DeleteConfirmation, app.Root.Mode);
        Assert.True(second.IsInDeleting);
        app.Frames(2);
        Assert.True(app.DeletePopup.IsOpen);
        app.DeletePopup.Cancel();
        app.Frames(2);
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.False(second.IsInDeleting);
        Assert.True(second.ChapterModel.IsLoaded);

        // Confirmed for the first row: the second, declined before, stays.
        first.OnCleanBtnPress();
        app.Frames(2);
        app.DeletePopup.CleanChapter();
        app.Frames(2);
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.False(first.ChapterModel!.IsLoaded);
        Assert.True(second.ChapterModel.IsLoaded);

        // Confirmed for the second row: its package leaves the device and the row redraws.
        second.OnCleanBtnPress();
        app.Frames(2);
        app.DeletePopup.CleanChapter();
        app.Frames(2);
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.False(second.ChapterModel.IsLoaded);
        Assert.False(second.cleanButton!.Object.ActiveSelf);
        Assert.True(second.loadButton!.Object.ActiveSelf);
        Assert.False(second.IsInDeleting);
        // One ChapterDeleting for each confirmed deletion; the declined one raised none.
        Assert.Equal(2, changes.Count(m => m == Mode.ChapterDeleting));
        Assert.True(book.IsChapterPanelOpened);
    }

    [Fact]
    public async Task Chapter_released_while_its_panel_is_open_loses_its_cover_in_that_frame()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.OpenBook(1);
        var row = app.Row(1, 3);
        var cover = row.Object.FindDeep("ReleaseCover")!;
        Assert.True(cover.ActiveSelf);
        Assert.True(row.timerLabel!.Object.ActiveSelf);
        var countdown = row.timerLabel.Content;
        Assert.NotEmpty(countdown);
        Assert.False(app.Row(1, 2).Object.FindDeep("ReleaseCover")!.ActiveSelf);

        // The clock jumps to one second past the release, and a single frame must be enough to
        // notice.
        app.Clock.LocalNow = app.Content.ChapterThreeRelease.AddSeconds(1);
        app.Frames(1);

        Assert.False(cover.ActiveSelf);
        Assert.True(row.timerLabel.Object.ActiveSelf);
        // Release removes the cover only; the label keeps its active flag and its last countdown
        // text.
        Assert.Equal(countdown, row.timerLabel.Content);
    }

    [Fact]
    public async Task Preloaded_chapter_has_no_delete_button_and_no_release_cover()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.OpenBook(1);
        var row = app.Row(1, 1);

        Assert.True(row.ChapterModel!.IsLoaded);
        // A downloaded chapter does show this button, so being loaded is not what hides it here.
        Assert.False(row.cleanButton!.Object.ActiveSelf);
        Assert.False(row.loadButton!.Object.ActiveSelf);
        Assert.False(row.Object.FindDeep("ReleaseCover")!.ActiveSelf);
    }

    [Fact]
    public async Task Line_under_a_book_counts_down_to_its_next_chapter_or_says_soon()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Root.OpenBooksScroll();
        app.Frames(1);

        Text Line(int book, string name) => app.Book(book).Object.FindDeep("BottomLine")!.Find(name)!.GetComponent<Text>()!;
        Assert.Equal("NEW CHAPTER", Line(1, "Title").Content);
        // The timer of book 1 repeats the countdown of chapter 3, its unreleased chapter. Book 2
        // has no date to count to, so its timer is switched off.
        Assert.Equal(app.Row(1, 3).ChapterModel!.ReleaseTimeString, Line(1, "Timer").Content);
        Assert.Equal("Soon", Line(2, "Title").Content);
        Assert.False(Line(2, "Timer").Object.ActiveSelf);
    }

    [Fact]
    public async Task Language_changed_while_the_carousel_is_hidden_shows_on_every_book_and_row_when_it_comes_back()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Root.OpenBooksScroll();
        app.Frames(1);
        // The first path segment is searched at any depth under the book, and each later one from
        // the object just found: "BottomLine/Title" finds BottomLine, then its Title.
        Text Find(int book, string path) =>
            path.Split('/').Skip(1).Aggregate(app.Book(book).Object.FindDeep(path.Split('/')[0])!, (o, n) => o.Find(n)!).GetComponent<Text>()!;
        Assert.Equal("Book 1 en", Find(1, "TitleArea").Content);
        Assert.Equal("Chapter 1 en", app.Row(1, 1).nameField!.Content);

        // Options hides the carousel, so the language signal skips its buttons.
        app.Root.PopMode();
        app.Root.OpenOptions();
        app.Frames(1);
        Assert.False(app.Carousel.Object.ActiveInHierarchy);
        Game.Settings!.Language = LanguageKind.Russian;
        // This frame passes with the carousel hidden, so the new texts can only come from the
        // carousel refreshing when it is shown again.
        app.Frames(1);
        app.Root.PopMode();
        app.Root.OpenBooksScroll();
        app.Frames(2);

        Assert.Equal(["Book 1 ru", "Book 2 ru"], new[] { Find(1, "TitleArea").Content, Find(2, "TitleArea").Content });
        Assert.Equal(["Chapter 1 ru", "Chapter 2 ru", "Chapter 3 ru"], app.Book(1).Chapters.Select(r => r.nameField!.Content));
        Assert.Equal(app.Platform.Localization.Translate(BookBottomTextSetter.NewChapterTerm), Find(1, "BottomLine/Title").Content);
        // Guards the line above, which would also pass if the translation were missing and the
        // term itself came back.
        Assert.NotEqual(BookBottomTextSetter.NewChapterTerm, Find(1, "BottomLine/Title").Content);
    }
}
