/*
 * Checks how the menu's popups follow the mode stack of f.Root: pushing a popup's mode opens it,
 * and closing it takes that mode out again. Tests change modes through f.Root or ask a popup to
 * close, let f.Settle or f.Frames run the clips, and compare f.Modes, listed from the bottom to
 * the front. The back lock ties the steps together: it is held while a popup with clips opens or
 * closes, and a close asked for under it is dropped, so a test has to settle before its next
 * request.
 */
using ComicReader.Menu;

namespace ComicReader.Tests.Menu;

public sealed class PopupTests
{
    [Fact]
    public void Credits_open_and_close_under_the_lock_and_closing_pops_exactly_one_mode()
    {
        using var f = new MenuFixture();
        var credits = f.Popup<PopupController>("CreditsPopup");

        f.Root.OpenCredits();
        // The lock is taken within the opening call itself, while IsOpen turns true only after the
        // clips have run, so both are read before Settle.
        Assert.True(f.Root.IsBackLocked);
        Assert.False(credits.IsOpen);
        f.Settle();
        Assert.True(credits.IsOpen);

        f.Escape();
        Assert.True(f.Root.IsBackLocked);
        f.Settle();
        Assert.False(credits.Object.ActiveSelf);
        // The whole stack is compared and not just its front, so an extra pop shows as well as a
        // missing one.
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
    }

    [Fact]
    public void A_text_card_is_as_tall_as_its_text_and_its_title_need_not_a_fixed_tall_card()
    {
        using var f = new MenuFixture();
        var copyright = f.Popup<PopupController>("CopyrightPopup");
        f.Root.OpenCopyright();
        f.Settle();

        var window = copyright.Object.Find("Window")!.RectTransform!;
        var text = window.Object.Find("Card")!.Find("Text")!.GetComponent<Engine.UI.Text>()!;
        // The bounds keep the next check meaningful: the text must need more than one line, yet
        // stay under 12, so that a card under 1000 units is a fitted one and not a fixed tall one.
        Assert.True(text.Lines.Count is > 1 and < 12, $"{text.Lines.Count} lines");
        Assert.True(window.SizeDelta.Y < 1000, $"a card {window.SizeDelta.Y} tall for {text.Lines.Count} lines");

        // The text keeps every line inside the card.
        Assert.True(text.PreferredHeight <= text.RectTransform.Rect.Height + 0.5f);
    }

    [Fact]
    public void A_popup_stays_open_under_a_tolerated_mode_and_closes_under_any_other()
    {
        using var f = new MenuFixture();
        var options = f.Popup<OptionsPopupController>("OptionsPopup");
        f.Root.OpenOptions();
        f.Settle();

        // NoConnection is the mode that Options tolerates: the popup stays open although its own
        // mode is no longer at the front.
        f.Root.PushMode(Mode.NoConnection, false);
        f.Settle();
        Assert.True(options.IsOpen);

        // Escape belongs to the popup whose mode is current: only the no-connection popup closes.
        f.Escape();
        f.Settle();
        Assert.Equal([Mode.Menu, Mode.Options], f.Modes);
        Assert.True(options.IsOpen);

        // Credits is not tolerated, so the push alone starts the close. IsClosing is read with no
        // frame run in between; the object goes inactive only once the clips are done.
        f.Root.PushMode(Mode.Credits, false);
        Assert.True(options.IsClosing);
        f.Settle();
        Assert.False(options.Object.ActiveSelf);
    }

    [Fact]
    public void A_popup_without_participants_opens_and_closes_at_once()
    {
        using var f = new MenuFixture();
        // Built by hand with only the controller added, so nothing takes part in its opening or
        // closing that would have to be waited for.
        var o = new Engine.Core.SceneObject("BarePopup", f.Context.Popups, rect: true);
        var popup = o.AddComponent<PopupController>(p => p.mode = Mode.Content);
        f.Frames(1);
        Assert.False(o.ActiveSelf);

        // No frame runs between the push and the checks: the popup is open and the lock free by
        // the time PushMode returns. The close below is held to the same rule.
        f.Root.PushMode(Mode.Content, false);
        Assert.True(popup.IsOpen);
        Assert.False(f.Root.IsBackLocked);

        var closed = 0;
        popup.PopupClosed += () => closed++;
        popup.ClosePopup();
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.Equal([Mode.Menu], f.Modes);

        // A second close of a closed popup must not pop another screen's mode.
        popup.ClosePopup();
        Assert.Equal([Mode.Menu], f.Modes);
    }

    [Fact]
    public void A_close_asked_while_the_lock_is_held_is_dropped()
    {
        using var f = new MenuFixture();
        var credits = f.Popup<PopupController>("CreditsPopup");
        f.Root.OpenCredits();
        f.Settle();
        // A plain object is enough to hold the lock, but Unlock has to be given the same one.
        var holder = new object();
        f.Root.Lock(holder);

        credits.ClosePopup();
        // Thirty frames give a postponed close time to show. The popup is still open after them,
        // so the request was dropped and not queued, and it has to be made again after Unlock.
        f.Frames(30);
        Assert.True(credits.IsOpen);

        f.Root.Unlock(holder);
        credits.ClosePopup();
        f.Settle();
        Assert.Equal([Mode.Menu], f.Modes);
    }

    [Fact]
    public void The_options_helper_takes_part_in_opening_and_closing()
    {
        using var f = new MenuFixture();
        var options = f.Popup<OptionsPopupController>("OptionsPopup");
        var helper = options.helper!;

        f.Root.OpenOptions();
        f.Frames(1);
        // One frame in, the helper is itself among the root's lockers while IsOpen is still false:
        // the opening is not over when the popup's own part has merely begun.
        Assert.Contains(helper, f.Root.Lockers);
        Assert.False(options.IsOpen);
        f.Settle();
        Assert.True(options.IsOpen);
        Assert.True(helper.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Confirming_a_deletion_pushes_and_pops_ChapterDeleting_once()
    {
        using var f = new MenuFixture();
        var popup = f.Popup<DeleteConfirmPopupController>("DeleteConfirmPopup");
        var deletions = 0;
        f.Root.ModeChanged += m =>
        {
            // What the chapter button marked for deletion does.
            if (m == Mode.ChapterDeleting)
            {
                deletions++;
                // Popping inside the handler takes ChapterDeleting off the stack again; left
                // there, it would show up in the mode list compared below.
                f.Root.PopMode();
            }
        };
        f.Root.OpenBooksScroll();
        f.Root.PushMode(Mode.Chapters, false);
        f.Root.PushMode(Mode.DeleteConfirmation, false);
        f.Settle();

        // Three presses, two in the same frame and one two frames later, must count as one. If the
        // later ones got through, deletions would end at 2 or 3.
        popup.CleanChapter();
        popup.CleanChapter();
        f.Frames(2);
        popup.CleanChapter();
        f.Settle();

        Assert.Equal(1, deletions);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);

        // Declining afterwards deletes nothing.
        f.Root.PushMode(Mode.DeleteConfirmation, false);
        f.Settle();
        popup.Cancel();
        f.Settle();
        // The count still stands at 1 from the confirmed round, so Cancel raised no
        // ChapterDeleting.
        Assert.Equal(1, deletions);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
    }

    [Theory]
    [InlineData("DeleteConfirmPopup", Mode.DeleteConfirmation)]
    [InlineData("ExitPopup", Mode.ExipPopup)]
    public void A_popup_whose_mode_the_back_action_popped_pops_nothing_more_when_it_has_closed(string name, Mode mode)
    {
        using var f = new MenuFixture();
        var popup = f.Popup<PopupController>(name);
        f.Root.OpenBooksScroll();
        f.Root.PushMode(Mode.Chapters, false);
        f.Root.PushMode(mode, false);
        f.Settle();
        Assert.True(popup.IsOpen);

        // The HUD's back button: the root pops the mode, and the popup closes because it left the front.
        f.Root.Back();
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
        // The closing clips run here, after Back has already popped the mode. A popup that popped
        // the front mode at their end without checking would remove Chapters and leave only Menu
        // and Books, hence the same comparison before and after.
        f.Settle();
        Assert.False(popup.Object.ActiveSelf);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
    }

    [Fact]
    public void A_popup_that_closes_under_a_mode_pushed_in_front_takes_its_own_mode_out_and_leaves_the_front()
    {
        using var f = new MenuFixture();
        var credits = f.Popup<PopupController>("CreditsPopup");
        f.Root.OpenCredits();
        f.Settle();

        // Credits leaves from beneath: the stack goes from Menu, Credits, Info to Menu, Info.
        // Popping the front would have removed Info instead.
        f.Root.PushMode(Mode.Info, false);
        f.Settle();
        Assert.False(credits.Object.ActiveSelf);
        Assert.Equal([Mode.Menu, Mode.Info], f.Modes);
    }

    [Theory]
    [InlineData(Mode.Options, false)]
    [InlineData(Mode.Chapters, true)]
    public void The_no_connection_popup_shows_its_helper_only_over_the_chapters(Mode below, bool helperShown)
    {
        using var f = new MenuFixture();
        var popup = f.Popup<NoConnectionPopupController>("NoConnectionPopup");
        if (below == Mode.Options)
        {
            f.Root.OpenOptions();
        }
        else
        {
            f.Root.OpenBooksScroll();
            f.Root.PushMode(Mode.Chapters, false);
        }

        // The screen below finishes opening first, so its transition is over before NoConnection
        // comes in front of it.
        f.Settle();
        f.Root.PushMode(Mode.NoConnection, false);
        f.Settle();

        Assert.True(popup.IsOpen);
        // The popup is open in both rows, so the difference in the helper comes from the mode
        // below.
        Assert.Equal(helperShown, popup.helper!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_loading_caption_leaves_with_Loading_without_popping_anything()
    {
        using var f = new MenuFixture();
        var loading = f.Context.Find<LoadingPopupController>()!;
        f.Root.OpenBooksScroll();
        f.Root.PushMode(Mode.Chapters, false);
        f.Root.PushMode(Mode.Loading, false);
        Assert.True(loading.Object.ActiveSelf);

        // Loading is never left by the back key.
        f.Escape();
        Assert.Equal(Mode.Loading, f.Root.Mode);

        // The mode is popped under a held lock and no frame runs before the check, so the caption
        // neither waits for clips nor needs the lock to be free.
        var holder = new object();
        f.Root.Lock(holder);
        f.Root.PopMode();
        f.Root.Unlock(holder);
        Assert.False(loading.Object.ActiveSelf);
        Assert.Equal([Mode.Menu, Mode.Books, Mode.Chapters], f.Modes);
    }
}
