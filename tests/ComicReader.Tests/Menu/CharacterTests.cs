/*
 * Drives the frog, a popup's helper and the content back through a menu fixture, stepping frames
 * by hand and then reading the menu root's lock and mode. Handlers on the frog's Shown and Hidden
 * events record what holds at the moment they run, since the lock is free again by the time the
 * frames end. Each test builds its own fixture, so no lock or mode carries over.
 */
using ComicReader.Core;
using ComicReader.Menu;

namespace ComicReader.Tests.Menu;

public sealed class CharacterTests
{
    [Fact]
    public void The_frog_holds_the_lock_while_it_enters_then_idles_and_says_so_once()
    {
        using var f = new MenuFixture();
        var frog = f.Frog;
        var shown = 0;
        var lockedWhenShown = false;
        frog.Shown += () =>
        {
            shown++;
            // Sampled inside the event, because the check after the last frame finds the lock
            // already released and could not tell which came first.
            lockedWhenShown = f.Root.IsLockedBy(frog);
        };

        frog.Show();
        Assert.True(f.Root.IsBackLocked);
        f.Frames(5);
        Assert.Equal(0, shown);
        Assert.True(f.Until(() => shown > 0));
        // Running on long after the event would expose a second Shown and lets the idle animation
        // take over.
        f.Frames(200);

        Assert.Equal(1, shown);
        Assert.True(lockedWhenShown);
        Assert.False(f.Root.IsBackLocked);
        Assert.True(frog.Object.ActiveSelf);
        Assert.Equal(frog.idleAnimation, frog.skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void The_frog_hops_in_within_a_third_of_a_second_so_a_download_waiting_for_it_starts_promptly()
    {
        using var f = new MenuFixture();
        var shownAt = -1.0;
        f.Frog.Shown += () => shownAt = f.Runtime.Time.UnscaledTime;

        var start = f.Runtime.Time.UnscaledTime;
        f.Frog.Show();
        Assert.True(f.Until(() => shownAt >= 0));

        // The lower bound rejects a Shown raised at once, without a visible hop; both bounds are
        // in unscaled seconds.
        Assert.InRange(shownAt - start, 0.2, 1.0 / 3);
    }

    [Fact]
    public void A_hidden_handler_that_pops_Loading_runs_while_the_frog_still_holds_the_lock()
    {
        using var f = new MenuFixture();
        var frog = f.Frog;
        frog.Show();
        f.Settle();
        f.Root.OpenBooksScroll();
        // Chapters lies under Loading so that the handler's single pop has a known mode to land
        // on.
        f.Root.PushMode(Mode.Chapters, false);
        f.Root.PushMode(Mode.Loading, false);
        var lockedAtPop = false;
        frog.Hidden += () =>
        {
            lockedAtPop = f.Root.IsBackLocked;
            f.Root.PopMode();
        };

        frog.Hide();
        f.Settle();

        Assert.True(lockedAtPop);
        Assert.False(frog.Object.ActiveSelf);
        Assert.Equal(Mode.Chapters, f.Root.Mode);
    }

    [Fact]
    public void A_character_switched_off_in_mid_animation_lets_go_of_the_lock()
    {
        using var f = new MenuFixture();
        var frog = f.Frog;
        var shown = 0;
        frog.Shown += () => shown++;
        frog.Show();
        f.Frames(3);
        Assert.True(f.Root.IsBackLocked);

        frog.Object.SetActive(false);
        f.Frames(2);

        Assert.False(f.Root.IsBackLocked);
        // Shown still arrives, once, although the entrance was cut short, so whoever waits for it
        // is not left waiting.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void An_inactive_helper_still_answers_its_popup_so_opening_ends()
    {
        using var f = new MenuFixture();
        var popup = f.Popup<NoConnectionPopupController>("NoConnectionPopup");
        popup.helper!.Object.SetActive(false);

        f.Root.PushMode(Mode.NoConnection, false);
        f.Settle();

        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void The_content_back_hides_on_Menu_and_ignores_Books_while_its_hide_clip_plays()
    {
        using var f = new MenuFixture();
        var o = new Engine.Core.SceneObject("ContentBack", f.Context.Background, rect: true);
        var show = new Engine.Animation.AnimationClip("BackShow", 0.3f);
        var hide = new Engine.Animation.AnimationClip("BackHide", 0.3f);
        o.AddComponent<Engine.Animation.ClipPlayer>(p => p.Clips = [show, hide]);
        var back = o.AddComponent<ContentBackAnimation>(b =>
        {
            b.showAnimation = show;
            b.hideAnimation = hide;
        });
        f.Frames(1);

        f.Root.OpenBooksScroll();
        Assert.True(back.IsShown);
        f.Root.PopMode();
        // No frame runs between the pop and this reopening, so the 0.3 second hide clip is still
        // playing and the request to show is ignored: 60 frames later the back is hidden.
        f.Root.OpenBooksScroll();
        Assert.True(back.IsShown);
        f.Frames(60);

        Assert.False(back.IsShown);
    }
}
