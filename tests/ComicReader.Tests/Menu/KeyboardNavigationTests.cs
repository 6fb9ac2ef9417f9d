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
        }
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
