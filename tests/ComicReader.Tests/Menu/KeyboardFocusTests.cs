using ComicReader.Menu;
using Engine.Input;

namespace ComicReader.Tests.Menu;

/// <summary>The options card with the keyboard alone: Tab walks its controls, the arrows set a focused volume.</summary>
public sealed class KeyboardFocusTests
{
    [Fact]
    public void Tab_reaches_the_volume_sliders_and_the_arrows_step_them_by_5_percent_and_store_the_setting()
    {
        using var f = new MenuFixture();
        f.Root.OpenOptions();
        f.Settle();
        var focus = f.Find("OptionsPopup").GetComponent<KeyboardFocus>()!;
        Assert.Null(focus.Focused);
        Assert.False(focus.ring!.Object.ActiveSelf);

        // Three language buttons, then the music slider.
        Press(f, Key.Tab, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("Slider", focus.Focused!.Object.Name);
        Assert.Equal("MusicVolume", focus.Focused.Object.Parent!.Name);
        Assert.True(focus.ring.Object.ActiveSelf);

        Press(f, Key.Left, Key.Left);
        Assert.Equal(0.9f, f.Settings.MusicVolume, 3);
        Assert.Equal(1f, f.Settings.EffectsVolume, 3);
        Press(f, Key.Right, Key.Right, Key.Right);
        Assert.Equal(1f, f.Settings.MusicVolume, 3);

        // Down goes on to the effects slider; Shift+Tab comes back.
        Press(f, Key.Down, Key.Left);
        Assert.Equal(0.95f, f.Settings.EffectsVolume, 3);
        f.Runtime.RawInput.KeysHeld.Add(Key.LeftShift);
        Press(f, Key.Tab);
        f.Runtime.RawInput.KeysHeld.Remove(Key.LeftShift);
        Assert.Equal("MusicVolume", focus.Focused!.Object.Parent!.Name);

        // Past the effects slider come the reduced-motion switch and the close button, then Tab comes round to
        // the first language; Enter presses the close button.
        Press(f, Key.Tab, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("Language_English", focus.Focused!.Object.Name);
        Press(f, Key.Up, Key.Enter);
        f.Settle();
        Assert.Equal(Mode.Menu, f.Root.Mode);
    }

    private static void Press(MenuFixture f, params Key[] keys)
    {
        foreach (var key in keys)
        {
            f.Runtime.RawInput.KeysPressed.Add(key);
            f.Frames(1);
        }
    }
}
