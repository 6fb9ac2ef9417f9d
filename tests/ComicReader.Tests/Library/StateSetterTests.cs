using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Tests.Menu;
using Engine.Core;

namespace ComicReader.Tests.Library;

/// <summary>The small components that show a part of a button, the options or the main menu from a state.</summary>
public sealed class StateSetterTests
{
    [Fact]
    public async Task Lock_marks_show_a_book_without_chapters_and_a_book_whose_chapter_awaits_release()
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Root.OpenBooksScroll();
        app.Frames(1);
        bool Shown(int book, string part) => app.Book(book).Object.FindDeep(part)!.ActiveSelf;

        // Book 1 has chapters, one of them still to come: the lock line is on, with the empty lock.
        Assert.Equal((false, true, true, false), (Shown(1, "NoChapters"), Shown(1, "LockMark"), Shown(1, "EmptyLocker"), Shown(1, "Locker")));

        // Book 2 has chapters, all out: no lock anywhere.
        Assert.Equal((false, false), (Shown(2, "NoChapters"), Shown(2, "LockMark")));

        // Book 2 without chapters: the cover's mark and the full lock.
        var model = app.Book(2).BookModel!;
        model.chapters = [];
        app.Book(2).SetBook(model, app.Selector);
        Assert.Equal((true, true, true, false), (Shown(2, "NoChapters"), Shown(2, "LockMark"), Shown(2, "Locker"), Shown(2, "EmptyLocker")));
    }

    [Fact]
    public async Task The_swipe_hint_shows_only_on_the_book_in_front_and_only_in_the_carousel()
    {
        await using var app = await LibraryFixture.StartAsync();
        bool Hint(int book) => app.Book(book).Object.FindDeep("SwipeHint")!.ActiveSelf;

        app.Root.OpenBooksScroll();
        Assert.Equal((true, false), (Hint(1), Hint(2)));

        app.Carousel.GoToPanel(1, animate: false);
        app.Frames(2);
        app.Root.PopMode();
        Assert.Equal((false, false), (Hint(1), Hint(2)));
        app.Root.OpenBooksScroll();
        Assert.Equal((false, true), (Hint(1), Hint(2)));

        app.OpenBook(2);
        Assert.Equal((false, false), (Hint(1), Hint(2)));
    }

    [Fact]
    public void A_language_button_switches_the_language_online_and_offline_only_says_there_is_no_connection()
    {
        using var f = new MenuFixture();
        var russian = f.Find("Language_Russian").GetComponent<LanguageSetter>()!;
        f.Root.OpenOptions();
        f.Settle();

        f.Platform.Platform.Reachability.ForcedOffline = true;
        russian.SetLanguage();
        Assert.Equal(LanguageKind.English, f.Settings.Language);
        Assert.Equal([Mode.Menu, Mode.Options, Mode.NoConnection], f.Modes);
        f.Settle();
        f.Root.PopMode();
        f.Settle();

        // Under someone's back lock the press does nothing at all.
        f.Platform.Platform.Reachability.ForcedOffline = false;
        var holder = new object();
        f.Root.Lock(holder);
        russian.SetLanguage();
        Assert.Equal(LanguageKind.English, f.Settings.Language);
        f.Root.Unlock(holder);

        russian.SetLanguage();
        Assert.Equal(LanguageKind.Russian, f.Settings.Language);
    }

    [Fact]
    public void The_continue_button_shows_on_the_main_menu_once_reading_has_begun()
    {
        using var f = new MenuFixture();
        var button = f.Find("ContinueButton");
        Assert.False(button.ActiveSelf);

        f.Root.OpenBooksScroll();
        f.Settings.IsReadingBegun = true;
        Assert.False(button.ActiveSelf);

        f.Root.PopMode();
        Assert.True(button.ActiveSelf);
    }
}
