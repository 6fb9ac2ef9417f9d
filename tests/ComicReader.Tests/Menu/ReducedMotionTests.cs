/*
 * Opens menu screens, popups and a book's chapters with ReducedMotion on and off, and looks at
 * what is still moving one frame later. The menu test collects that through StillMoving, which
 * returns names so that a failure says what moved; the chapter test reads the panel, the lock and
 * the mode directly. Both let the starting screen come to rest before they set the option, so that
 * only the opening under test is measured. The remaining tests follow the setting itself, from the
 * options switch to the engine's Motion and into a new Settings object.
 */
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;

namespace ComicReader.Tests.Menu;

/// <summary>
/// The reduced-motion setting: off by default and remembered; with it on a screen or card that opens is at
/// rest one frame later (no fade, clip, transition or tween still moving, nothing holding the back key),
/// while with it off the same opening is still under way then.
/// </summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(true, "options")]
    [InlineData(true, "library")]
    [InlineData(true, "credits")]
    [InlineData(true, "exit question")]
    [InlineData(false, "options")]
    [InlineData(false, "library")]
    [InlineData(false, "credits")]
    public void With_reduced_motion_on_a_screen_that_opens_settles_in_one_frame(bool reduced, string screen)
    {
        using var f = new MenuFixture();
        f.Settle();
        // Motion left over from the menu's own start has to end first, or StillMoving would count
        // it against the screen opened below.
        f.Frames(30);
        f.Settings.ReducedMotion = reduced;
        // The "exit question" row falls to the default arm: Back on the main menu is what brings
        // that popup up.
        Action open = screen switch
        {
            "options" => f.Root.OpenOptions,
            "library" => f.Root.OpenBooksScroll,
            "credits" => f.Root.OpenCredits,
            _ => f.Root.Back,
        };

        open();
        f.Frames(1);

        var moving = StillMoving(f);
        if (reduced)
        {
            Assert.True(moving.Count == 0, "still moving: " + string.Join(", ", moving));
        }
        else
        {
            // The rows with the setting off guard the others: if StillMoving overlooked the
            // motion, its list would be empty here too and this would fail.
            Assert.NotEmpty(moving);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_reduced_motion_on_a_books_chapters_panel_is_open_one_frame_after_the_press(bool reduced)
    {
        await using var app = await ComicReader.Tests.Library.LibraryFixture.StartAsync();
        app.Root.OpenBooksScroll();
        app.Until(() => !app.Root.IsBackLocked && app.Carousel.IsSettled, 600);
        app.Frames(10);
        Game.Settings!.ReducedMotion = reduced;

        var book = app.Book(1);
        book.BtnClicked();
        app.Frames(1);

        var layout = book.Object.GetComponent<ComicReader.Library.BookPageLayout>()!;
        // Anything above 0.999 counts as fully open, which leaves room for rounding.
        Assert.Equal(reduced, layout.OpenAmount > 0.999f);
        // With the setting off the whole condition must be false: one frame after the press, at
        // least one of the three has yet to come about.
        Assert.Equal(reduced, !app.Root.IsBackLocked && book.IsChapterPanelOpened && app.Root.Mode == Mode.Chapters);
    }

    [Fact]
    public void The_setting_is_off_at_first_remembered_and_followed_by_the_engine()
    {
        using var f = new MenuFixture();
        Assert.False(f.Settings.ReducedMotion);
        Assert.False(Motion.Of(f.Runtime).Reduced);

        f.Settings.ReducedMotion = true;
        Assert.True(Motion.Of(f.Runtime).Reduced);
        // A new Settings object knows nothing of the instance just changed, so the value it gives
        // was read back from what the setter stored.
        Assert.True(new Settings().ReducedMotion);

        f.Settings.ReducedMotion = false;
        Assert.False(Motion.Of(f.Runtime).Reduced);
        Assert.False(new Settings().ReducedMotion);
    }

    [Fact]
    public void The_options_switch_turns_it_on_from_the_keyboard_and_shows_it_when_the_card_opens_again()
    {
        using var f = new MenuFixture();
        f.Settle();
        // Three Downs and Enter open the options, six Tabs reach the switch and the last Enter
        // flips it. The counts depend on the order of the focusable controls, so a control added
        // before the switch changes them.
        KeyboardNavigationTests.Press(f, "Down Down Down Enter Tab Tab Tab Tab Tab Tab Enter");
        Assert.Equal(Mode.Options, f.Root.Mode);
        Assert.True(f.Settings.ReducedMotion);
        Assert.True(Motion.Of(f.Runtime).Reduced);

        // Escape closes the card, and Enter alone opens it again, which works only if the focus
        // has returned to the options button.
        KeyboardNavigationTests.Press(f, "Escape Enter");
        Assert.Equal(Mode.Options, f.Root.Mode);
        Assert.True(f.Find("ReducedMotionToggle").GetComponent<ComicReader.UI.MyToggleController>()!.IsOn);
    }

    /// <summary>What is still on its way: the back lock, fades, popups opening or closing, clips played once, transitions, tweens.</summary>
    private static List<string> StillMoving(MenuFixture f)
    {
        var moving = new List<string>();
        if (f.Root.IsBackLocked)
        {
            moving.Add("the back lock");
        }

        moving.AddRange(f.Runtime.FindObjectsOfType<ScreenFade>().Where(s => s.IsFading).Select(s => "fade of " + s.Object.Name));
        moving.AddRange(f.Runtime.FindObjectsOfType<PopupController>().Where(p => p.IsOpening || p.IsClosing).Select(p => "popup " + p.Object.Name));
        // A looping clip has no end to wait for, so only clips that play once count as motion.
        moving.AddRange(f.Runtime.FindObjectsOfType<ClipPlayer>().Where(c => c.IsPlaying() && c.CurrentClip is { Loop: false }).Select(c => "clip " + c.CurrentClip!.Name));
        moving.AddRange(f.Runtime.FindObjectsOfType<Animator>().Where(a => a.IsInTransition(0)).Select(a => "animator " + a.Object.Name));
        if (TweenManager.Of(f.Runtime).ActiveCount > 0)
        {
            moving.Add(TweenManager.Of(f.Runtime).ActiveCount + " tweens");
        }

        return moving;
    }
}
