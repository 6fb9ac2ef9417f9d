/*
 * Pins down how MenuRoot keeps its mode stack, the three screens, the back lock and the
 * ModeChanged event in step. The tests enter modes through PushMode or the Open methods, leave
 * them through Back, PopMode or Escape, then compare the whole stack, bottom entry first, with
 * which screens are active. Menu is the bottom entry and stays when popped. Back is dropped while
 * anything holds the lock, so a test that has opened a popup settles before it presses back.
 */
using ComicReader.Menu;

namespace ComicReader.Tests.Menu;

public sealed class MenuRootTests
{
    [Fact]
    public void At_start_the_stack_holds_only_Menu_and_only_the_main_menu_shows()
    {
        using var f = new MenuFixture();
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
        Assert.False(f.Carousel.Object.ActiveSelf);
        Assert.False(f.Reader.Object.ActiveSelf);
    }

    // Modes that back leaves to their own components stay; the others are popped.
    [Theory]
    [InlineData(Mode.Options, "Menu,Options")]
    [InlineData(Mode.Credits, "Menu,Credits")]
    [InlineData(Mode.Copyright, "Menu,Copyright")]
    [InlineData(Mode.Info, "Menu,Info")]
    [InlineData(Mode.NoConnection, "Menu,NoConnection")]
    [InlineData(Mode.Loading, "Menu,Loading")]
    [InlineData(Mode.Chapters, "Menu,Chapters")]
    [InlineData(Mode.Books, "Menu")]
    [InlineData(Mode.Pages, "Menu")]
    [InlineData(Mode.ChaptersTutorial, "Menu")]
    [InlineData(Mode.DeleteConfirmation, "Menu")]
    public void Back_pops_only_the_modes_nobody_else_leaves(Mode mode, string expected)
    {
        using var f = new MenuFixture();
        f.Root.PushMode(mode, false);
        f.Settle();

        var pressed = 0;
        f.Root.BackPressing += () => pressed++;
        f.Root.Back();

        // BackPressing is raised once in each of these modes, including those that stay on the
        // stack, so a component that leaves its mode itself can react to it.
        Assert.Equal(1, pressed);
        Assert.Equal(expected, string.Join(",", f.Modes));
    }

    [Fact]
    public void Back_at_Menu_asks_to_exit_and_a_second_back_returns_to_the_main_menu()
    {
        using var f = new MenuFixture();
        var exit = f.Popup<ExitPopupController>("ExitPopup");

        // The mode is pushed and the main menu hidden within this call, before any frame runs. The
        // popup counts as open once its transition has released the lock, and without that wait
        // the next Back would be dropped.
        f.Root.Back();
        Assert.Equal([Mode.Menu, Mode.ExipPopup], f.Modes);
        Assert.False(f.MainMenu.ActiveSelf);
        f.Settle();
        Assert.True(exit.IsOpen);

        // The stack and the main menu change back at once, while the popup's object is checked for
        // being inactive only after its closing transition.
        f.Root.Back();
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
        f.Settle();
        Assert.False(exit.Object.ActiveSelf);
        // The stack is compared again after the transition, so a late push or a second pop by the
        // closing popup would show.
        Assert.Equal([Mode.Menu], f.Modes);
    }

    [Fact]
    public void The_back_lock_drops_back_and_is_counted_per_entry()
    {
        using var f = new MenuFixture();
        f.Root.OpenBooksScroll();
        var holder = new object();
        f.Root.Lock(holder);
        f.Root.Lock(holder);
        // Two locks less one unlock leave the holder with one, so back stays locked. Unlocking an
        // object that holds no lock must not use up another holder's entry.
        f.Root.Unlock(holder);
        f.Root.Unlock(new object());

        var pressed = 0;
        f.Root.BackPressing += () => pressed++;
        f.Root.Back();
        Assert.True(f.Root.IsBackLocked);
        // A locked Back stops before the event, so subscribers do not hear of the press either.
        Assert.Equal(0, pressed);
        Assert.Equal([Mode.Menu, Mode.Books], f.Modes);

        f.Root.Unlock(holder);
        f.Root.Back();
        Assert.Equal(1, pressed);
        Assert.Equal([Mode.Menu], f.Modes);
    }

    [Fact]
    public void Popping_at_Menu_raises_nothing_but_still_shows_the_main_menu()
    {
        using var f = new MenuFixture();
        // The screens are put in the wrong state by hand, so the test can tell that PopMode sets
        // them even when it has nothing to pop.
        f.MainMenu.SetActive(false);
        f.Carousel.Object.SetActive(true);
        var raised = 0;
        f.Root.ModeChanged += _ => raised++;

        f.Root.PopMode();

        Assert.Equal(0, raised);
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
        Assert.False(f.Carousel.Object.ActiveSelf);
    }

    [Fact]
    public void Popping_switches_the_screens_for_the_mode_beneath()
    {
        using var f = new MenuFixture();
        f.Root.OpenBooksScroll();
        f.Root.PushMode(Mode.Chapters, false);
        // The stack is now Menu, Books, Chapters, Pages. Chapters belongs to the carousel, so
        // popping Pages has to bring the carousel back.
        f.Root.OpenPagesScroll();
        Assert.True(f.Reader.Object.ActiveSelf);
        Assert.False(f.Carousel.Object.ActiveSelf);

        f.Root.PopMode();
        Assert.Equal(Mode.Chapters, f.Root.Mode);
        Assert.True(f.Carousel.Object.ActiveSelf);
        Assert.False(f.Reader.Object.ActiveSelf);

        f.Root.PopMode();
        f.Root.PopMode();
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
        Assert.False(f.Carousel.Object.ActiveSelf);
    }

    [Fact]
    public void Popping_back_to_a_popup_mode_switches_no_screen()
    {
        using var f = new MenuFixture();
        f.Root.OpenOptions();
        f.Root.PushMode(Mode.NoConnection, false);
        // OpenOptions turned the carousel off. Turning it on by hand leaves a mark that survives
        // only if the pop to Options touches no screen.
        f.Carousel.Object.SetActive(true);

        f.Root.PopMode();

        Assert.Equal([Mode.Menu, Mode.Options], f.Modes);
        Assert.True(f.Carousel.Object.ActiveSelf);
        Assert.False(f.MainMenu.ActiveSelf);
    }

    [Fact]
    public void A_subscriber_may_push_and_pop_while_every_subscriber_hears_the_value_of_its_raising()
    {
        using var f = new MenuFixture();
        f.Root.OpenBooksScroll();
        f.Root.PushMode(Mode.Chapters, false);
        // This subscriber has to come before the recording one. It pops during the outer raising,
        // so the nested Chapters event reaches the recorder before the outer ChapterDeleting event
        // does.
        f.Root.ModeChanged += m =>
        {
            if (m == Mode.ChapterDeleting)
            {
                f.Root.PopMode();
            }
        };
        var heard = new List<Mode>();
        f.Root.ModeChanged += heard.Add;

        f.Root.PushMode(Mode.ChapterDeleting, false);

        // The nested pop reaches the second subscriber first; the outer raising still carries its own value.
        Assert.Equal([Mode.Chapters, Mode.ChapterDeleting], heard);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
    }

    [Fact]
    public void Escape_is_the_back_key_and_one_press_is_one_back_step()
    {
        using var f = new MenuFixture();
        f.Root.OpenCredits();
        f.Settle();

        // The popup takes the press; the main menu must not also ask to exit.
        f.Escape();
        // The popup's closing transition must end first, or its lock would swallow the second
        // Escape.
        f.Settle();
        Assert.Equal([Mode.Menu], f.Modes);

        f.Escape();
        Assert.Equal([Mode.Menu, Mode.ExipPopup], f.Modes);
    }

    [Fact]
    public void Social_links_have_built_in_addresses_that_preferences_override()
    {
        using var f = new MenuFixture();
        Assert.StartsWith("https://www.instagram.com/", f.Root.InstagramLink);
        Assert.StartsWith("https://www.facebook.com/", f.Root.FacebookLink);
        Assert.StartsWith("https://www.youtube.com/", f.Root.YoutubeLink);

        // The preference is written after the menu root is awake and still takes effect, so the
        // link has to be read on each access and not kept from the start.
        f.Platform.Platform.Preferences.SetString(MenuRoot.InstagramKey, "https://example.org/ours");
        Assert.Equal("https://example.org/ours", f.Root.InstagramLink);

        f.Root.OpenInstagram();
        Assert.Equal(["https://example.org/ours"], Assert.Single(f.Platform.LinkStarter.Started).Args);
        Assert.Equal([Mode.Menu], f.Modes);
    }

    [Fact]
    public void The_exit_popup_confirm_quits_the_app()
    {
        using var f = new MenuFixture();
        f.Root.Back();
        f.Settle();
        // Calls the confirm action directly; quitting only sets a request on the runtime, which
        // the test can read.
        f.Popup<ExitPopupController>("ExitPopup").ExitApplication();
        Assert.True(f.Runtime.QuitRequested);
    }
}
