using ComicReader.Core;
using ComicReader.Menu;
using Engine.Input;

namespace ComicReader.Tests.Menu;

/// <summary>
/// The main menu and its popups with the keyboard alone: Up, Down and Tab walk the buttons, Enter presses
/// the focused one or a popup's default, Escape still goes back one step; the ring shows only once a key
/// was used and hides again when the pointer is used.
/// </summary>
public sealed class KeyboardNavigationTests
{
    [Theory]
    // Continue is hidden before any reading, so the walk starts at "Read from the start".
    [InlineData("Down", "MainMenu", "ReadButton", Mode.Menu)]
    [InlineData("Down Down Down", "MainMenu", "OptionsButton", Mode.Menu)]
    [InlineData("Tab Tab Tab Tab Tab Tab", "MainMenu", "InfoButton", Mode.Menu)]
    [InlineData("Up", "MainMenu", "InfoButton", Mode.Menu)]
    [InlineData("Tab Tab Tab Tab Tab Tab Tab", "MainMenu", "ReadButton", Mode.Menu)]
    [InlineData("Down Up Up", "MainMenu", "CopyrightButton", Mode.Menu)]
    [InlineData("Down Down Enter", null, null, Mode.Books)]
    [InlineData("Down Down Down Space", null, null, Mode.Options)]
    [InlineData("Up Enter", "InfoPopup", "CloseButton", Mode.Info)]
    [InlineData("Up Up Enter", "CopyrightPopup", "CloseButton", Mode.Copyright)]
    [InlineData("Tab Tab Tab Tab Enter Enter", "MainMenu", "CreditsButton", Mode.Menu)]
    // The exit question: Escape opens it with the ring on its default, Tab moves on, Enter answers.
    [InlineData("Escape", "ExitPopup", "ConfirmButton", Mode.ExipPopup)]
    [InlineData("Escape Tab", "ExitPopup", "CancelButton", Mode.ExipPopup)]
    [InlineData("Escape Tab Enter", null, null, Mode.Menu)]
    [InlineData("Escape Escape", null, null, Mode.Menu)]
    [InlineData("Escape Shift+Tab Enter", null, null, Mode.Menu)]
    // A card opened from the keyboard: Enter closes it at once, Escape too.
    [InlineData("Down Down Down Down Down Enter Escape", "MainMenu", "CopyrightButton", Mode.Menu)]
    // Left and Right move along the small row and stop at its ends; the large buttons stand alone in theirs.
    [InlineData("Up Left", "MainMenu", "CopyrightButton", Mode.Menu)]
    [InlineData("Up Left Left Left", "MainMenu", "CreditsButton", Mode.Menu)]
    [InlineData("Up Right", "MainMenu", "InfoButton", Mode.Menu)]
    [InlineData("Down Right Left", "MainMenu", "ReadButton", Mode.Menu)]
    [InlineData("Tab Tab Tab Tab Right Right Enter", "InfoPopup", "CloseButton", Mode.Info)]
    [InlineData("Tab Tab Tab Tab Right Left Enter", "CreditsPopup", "CloseButton", Mode.Credits)]
    // In the exit question Left and Right walk its buttons as Tab does.
    [InlineData("Escape Right", "ExitPopup", "CancelButton", Mode.ExipPopup)]
    [InlineData("Escape Right Right Right", "ExitPopup", "CloseButton", Mode.ExipPopup)]
    [InlineData("Escape Right Left", "ExitPopup", "ConfirmButton", Mode.ExipPopup)]
    [InlineData("Escape Right Enter", null, null, Mode.Menu)]
    public void Keys_reach_the_control_and_the_action(string keys, string? focusOwner, string? focused, Mode mode)
    {
        using var f = new MenuFixture();
        f.Settle();
        Press(f, keys);

        Assert.Equal(mode, f.Root.Mode);
        if (focusOwner is not null)
        {
            var focus = f.Find(focusOwner).GetComponent<KeyboardFocus>()!;
            Assert.Equal(focused, focus.Focused?.Object.Name);
            Assert.True(focus.RingShown, "the ring shows round " + focused);
            Assert.True(focus.ring!.Rect.Width > focus.Focused!.Rect.Width, "the ring stands round its control");
            AssertRingAround(focus);
        }
    }

    /// <summary>Popups the app opens itself (a chapter's delete question, no connection): the keys walk their buttons, and Enter alone never deletes.</summary>
    [Theory]
    [InlineData(Mode.DeleteConfirmation, "", "Enter", null, Mode.Menu)]
    [InlineData(Mode.DeleteConfirmation, "", "Right", "ConfirmButton", Mode.DeleteConfirmation)]
    [InlineData(Mode.DeleteConfirmation, "", "Right Right", "CancelButton", Mode.DeleteConfirmation)]
    [InlineData(Mode.DeleteConfirmation, "", "Left", "CloseButton", Mode.DeleteConfirmation)]
    [InlineData(Mode.DeleteConfirmation, "", "Right Enter", null, Mode.ChapterDeleting)]
    [InlineData(Mode.DeleteConfirmation, "", "Tab Tab Enter", null, Mode.Menu)]
    // Opened while the keyboard is in use: the ring is on the default at once.
    [InlineData(Mode.DeleteConfirmation, "Down", "", "CancelButton", Mode.DeleteConfirmation)]
    [InlineData(Mode.DeleteConfirmation, "Down", "Left Enter", null, Mode.ChapterDeleting)]
    [InlineData(Mode.NoConnection, "", "Enter", null, Mode.Menu)]
    [InlineData(Mode.NoConnection, "", "Right Right", "CloseButton", Mode.NoConnection)]
    [InlineData(Mode.NoConnection, "Down", "Right", "CloseButton", Mode.NoConnection)]
    [InlineData(Mode.NoConnection, "Down", "Right Left Space", null, Mode.Menu)]
    public void Keys_walk_a_popup_the_app_opens(Mode popup, string before, string keys, string? focused, Mode mode)
    {
        using var f = new MenuFixture();
        f.Settle();
        Press(f, before);
        f.Root.PushMode(popup, false);
        f.Settle();
        f.Frames(40);
        Press(f, keys);

        Assert.Equal(mode, f.Root.Mode);
        if (focused is not null)
        {
            var owner = popup == Mode.DeleteConfirmation ? "DeleteConfirmPopup" : "NoConnectionPopup";
            var focus = f.Find(owner).GetComponent<KeyboardFocus>()!;
            Assert.Equal(focused, focus.Focused?.Object.Name);
            Assert.True(focus.RingShown, "the ring shows round " + focused);
        }
    }

    /// <summary>
    /// The generic popups: Tab, the arrows and Enter reach their buttons (Left and Right along a row), Enter
    /// alone presses the default — a question's No, the pause menu's Resume — and the screen beneath takes no key meanwhile.
    /// </summary>
    [Theory]
    [InlineData(PopupId.Ok, "Enter", null, "closed")]
    [InlineData(PopupId.Ok, "Tab", "OkButton", "open")]
    [InlineData(PopupId.Ok, "Right Space", null, "closed")]
    [InlineData(PopupId.YesNo, "Enter", null, "no")]
    [InlineData(PopupId.YesNo, "Tab", "YesButton", "open")]
    [InlineData(PopupId.YesNo, "Tab Enter", null, "yes")]
    [InlineData(PopupId.YesNo, "Right Right Right", "NoButton", "open")]
    [InlineData(PopupId.YesNo, "Right Right Left Enter", null, "yes")]
    [InlineData(PopupId.YesNo, "Shift+Tab Enter", null, "no")]
    [InlineData(PopupId.GameMenu, "Enter", null, "closed")]
    [InlineData(PopupId.GameMenu, "Tab Enter", "MusicToggle", "music flipped")]
    [InlineData(PopupId.GameMenu, "Down Down Down Right Enter", "Lang_Russian", "russian")]
    [InlineData(PopupId.GameMenu, "Down Down Down Right Right Right Down", "ResumeButton", "open")]
    [InlineData(PopupId.GameMenu, "Up Left", "RestartButton", "open")]
    [InlineData(PopupId.Tutorial, "Enter", null, "closed")]
    [InlineData(PopupId.Tutorial, "Left", "NextButton", "open")]
    public void Keys_reach_a_generic_popups_buttons(PopupId id, string keys, string? focused, string outcome)
    {
        using var app = new ComicReader.Tests.Framework.FrameworkFixture(themed: true);
        var answer = "none";
        var music = app.Settings.MusicEnabled;
        object? data = id == PopupId.YesNo
            ? new YesNoPopup.YesNoPopupData { confirmAction = () => answer = "yes", cancelAction = () => answer = "no", text = "Go on?" }
            : null;
        app.Ui.Open(id, data, PopupId.NoPopUp);
        app.Settle();
        var popup = Assert.Single(app.Shown);
        var focus = popup.Object.GetComponent<KeyboardFocus>()!;

        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = name.StartsWith("Shift+", StringComparison.Ordinal);
            if (shift)
            {
                app.Engine.Runtime.RawInput.KeysHeld.Add(Key.LeftShift);
            }

            app.Engine.Runtime.RawInput.KeysPressed.Add(Enum.Parse<Key>(shift ? name["Shift+".Length..] : name));
            app.Frames(1);
            app.Engine.Runtime.RawInput.KeysHeld.Remove(Key.LeftShift);
            app.Settle();
        }

        if (focused is not null)
        {
            Assert.Equal(focused, focus.Focused?.Object.Name);
            Assert.True(focus.RingShown, "the ring shows round " + focused);
            Assert.True(focus.ring!.Rect.Width > focus.Focused!.Rect.Width, "the ring stands round its control");
            AssertRingAround(focus);
        }

        switch (outcome)
        {
            case "closed":
                Assert.Null(app.Ui.CurrentPopup);
                break;
            case "open":
                Assert.Equal(id, app.Ui.CurrentPopup);
                break;
            case "music flipped":
                Assert.Equal(!music, app.Settings.MusicEnabled);
                break;
            case "russian":
                Assert.Equal(ComicReader.Core.LanguageKind.Russian, app.Settings.Language);
                break;
            default:
                Assert.Equal(outcome, answer);
                break;
        }
    }

    [Fact]
    public void A_generic_popup_over_the_menu_takes_the_keys_and_the_menu_none()
    {
        using var f = new MenuFixture();
        f.Settle();
        Game.UiManager!.Open(PopupId.Ok, "A message.", PopupId.NoPopUp);
        Assert.True(f.Until(() => Game.UiManager.IsSteady));
        f.Frames(5);
        Press(f, "Down Down Enter");

        // Enter pressed the message's OK; the menu's ring never moved to Library, nor did it open.
        Assert.True(f.Until(() => Game.UiManager.CurrentPopup is null));
        Assert.Equal(Mode.Menu, f.Root.Mode);
        Assert.Equal(-1, f.MainMenu.GetComponent<KeyboardFocus>()!.FocusedIndex);
    }

    [Fact]
    public void Enter_on_the_exit_question_leaves_the_app()
    {
        using var f = new MenuFixture();
        f.Settle();
        Press(f, "Escape Enter");
        Assert.True(f.Runtime.QuitRequested);
    }

    [Fact]
    public void The_ring_waits_for_a_key_and_hides_when_the_pointer_is_used()
    {
        using var f = new MenuFixture();
        f.Settle();
        var focus = f.MainMenu.GetComponent<KeyboardFocus>()!;
        f.Frames(3);
        Assert.False(focus.RingShown);

        Press(f, "Down Down");
        Assert.True(focus.RingShown);
        Assert.Equal("LibraryButton", focus.Focused!.Object.Name);

        // A click elsewhere: the ring goes, the focus stays for the next key.
        Pointer.Tap(f.Runtime, new System.Numerics.Vector2(5, 5));
        Assert.False(focus.RingShown);
        Press(f, "Down");
        Assert.Equal("OptionsButton", focus.Focused!.Object.Name);
        Assert.True(focus.RingShown);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("wheel")]
    [InlineData("touch")]
    public void Any_use_of_the_pointer_hides_the_ring_and_a_sideways_key_brings_it_back(string use)
    {
        using var f = new MenuFixture();
        f.Settle();
        var focus = f.MainMenu.GetComponent<KeyboardFocus>()!;
        Press(f, "Down Down");
        Assert.True(focus.RingShown);

        var corner = new System.Numerics.Vector2(5, 5);
        switch (use)
        {
            case "click":
                Pointer.Tap(f.Runtime, corner);
                break;
            case "wheel":
                f.Runtime.RawInput.Wheel = -1f;
                f.Frames(1);
                break;
            default:
                f.Runtime.RawInput.InjectedTouches.Add(new Touch(0, corner, System.Numerics.Vector2.Zero, TouchPhase.Began));
                f.Frames(1);
                f.Runtime.RawInput.InjectedTouches.Clear();
                f.Runtime.RawInput.InjectedTouches.Add(new Touch(0, corner, System.Numerics.Vector2.Zero, TouchPhase.Ended));
                f.Frames(1);
                f.Runtime.RawInput.InjectedTouches.Clear();
                break;
        }

        f.Frames(2);
        Assert.False(focus.RingShown, "the ring hides after a " + use);

        // Library stands alone in its row: Right moves nothing, but says the keyboard is back in use.
        Press(f, "Right");
        Assert.Equal("LibraryButton", focus.Focused!.Object.Name);
        Assert.True(focus.RingShown, "a sideways key shows the ring again");
        AssertRingAround(focus);
    }

    /// <summary>The ring's rectangle holds the whole of the focused control's, on screen.</summary>
    private static void AssertRingAround(KeyboardFocus focus)
    {
        var ring = focus.ring!.WorldRect;
        var control = focus.Focused!.WorldRect;
        Assert.True(ring.Contains(control.Min) && ring.Contains(control.Max), $"the ring {ring} goes round its control {control}");
    }

    /// <summary>Presses each key (Shift+Tab holds Shift) for a frame, then lets the screens settle.</summary>
    internal static void Press(MenuFixture f, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = name.StartsWith("Shift+", StringComparison.Ordinal);
            var key = Enum.Parse<Key>(shift ? name["Shift+".Length..] : name);
            if (shift)
            {
                f.Runtime.RawInput.KeysHeld.Add(Key.LeftShift);
            }

            f.Runtime.RawInput.KeysPressed.Add(key);
            f.Frames(1);
            f.Runtime.RawInput.KeysHeld.Remove(Key.LeftShift);
            f.Settle();
            f.Frames(40);
        }
    }
}
