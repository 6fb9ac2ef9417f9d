/*
 * Drives a language change through the menu scene and checks the order in which popups, modes,
 * locks and icons change. Each test builds its own MenuFixture, opens Options and waits for the
 * back lock to clear before it assigns Settings.Language, since that assignment alone starts the
 * sequence. One test records the events as they are raised, one presses back on every pass until
 * the change ends, and one assigns the value already set.
 */
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Rendering;

namespace ComicReader.Tests.Menu;

public sealed class LanguageChangeTests
{
    [Fact]
    public void The_change_runs_helper_out_frog_in_reload_frog_out_helper_in_under_Loading()
    {
        using var f = new MenuFixture();
        var options = f.Popup<OptionsPopupController>("OptionsPopup");
        var on = new Sprite(new Texture2D(1, 1, null, "on"), "on");
        var off = new Sprite(new Texture2D(1, 1, null, "off"), "off");
        options.languageOnIcon = on;
        options.languageOffIcon = off;
        f.Root.OpenOptions();
        f.Settle();
        // Applies the two sprites just assigned, with English selected, so Russian starts on "off"
        // and its later move to "on" can be seen.
        options.UpdateLanguageIcons(LanguageKind.English);
        var russian = options.LanguageIcons[LanguageKind.Russian];
        var helper = options.helper!;
        var frog = options.frog!;

        var steps = new List<string>();
        string Stack() => string.Join(",", f.Modes);
        // The handlers record the stack, lock and icon at the moment each event is raised. Read
        // after the run, those values would show only the end state.
        helper.Hidden += () => steps.Add("helper hidden " + Stack() + " locked=" + f.Root.IsLockedBy(helper));
        frog.Shown += () => steps.Add("frog shown " + Stack() + " icon=" + russian.Sprite!.Name);
        f.LoadingSystem.ChaptersReloaded += () => steps.Add("reloaded icon=" + russian.Sprite!.Name);
        frog.Hidden += () => steps.Add("frog hidden " + Stack() + " locked=" + f.Root.IsLockedBy(frog));

        f.Settings.Language = LanguageKind.Russian;
        // No frame has run since the assignment, so the Loading mode and the helper's lock must be
        // in place before the setter returns.
        Assert.Equal("Menu,Options,Loading", Stack());
        Assert.True(f.Root.IsLockedBy(helper));
        Assert.True(options.IsChangingLanguage);

        Assert.True(f.Until(() => !options.IsChangingLanguage));
        f.Settle();

        Assert.Equal(
            [
                "helper hidden Menu,Options,Loading locked=True",
                "frog shown Menu,Options,Loading icon=off",
                "reloaded icon=off",
                "frog hidden Menu,Options,Loading locked=True",
            ],
            steps);
        Assert.Equal("Menu,Options", Stack());
        Assert.True(options.IsOpen);
        Assert.True(helper.Object.ActiveSelf);
        Assert.False(frog.Object.ActiveSelf);
        Assert.Same(on, russian.Sprite);
        Assert.Same(off, options.LanguageIcons[LanguageKind.English].Sprite);
        Assert.Equal(LanguageKind.Russian, f.Settings.Language);
    }

    [Fact]
    public void Back_does_nothing_while_the_language_reloads()
    {
        using var f = new MenuFixture();
        f.Root.OpenOptions();
        f.Settle();
        f.Settings.Language = LanguageKind.Ukrainian;

        var options = f.Popup<OptionsPopupController>("OptionsPopup");
        var pressed = 0;
        // Escape steps the frames that let the change progress; the cap of 2000 ends the loop if
        // it never finishes.
        while (options.IsChangingLanguage && pressed < 2000)
        {
            f.Root.Back();
            f.Escape();
            pressed++;
            Assert.Contains(Mode.Options, f.Modes);
        }

        Assert.False(options.IsChangingLanguage);
        f.Settle();
        Assert.Equal([Mode.Menu, Mode.Options], f.Modes);
    }

    [Fact]
    public void Setting_the_same_language_starts_nothing()
    {
        using var f = new MenuFixture();
        f.Root.OpenOptions();
        f.Settle();
        f.Settings.Language = f.Settings.Language;
        Assert.Equal([Mode.Menu, Mode.Options], f.Modes);
        Assert.False(f.Root.IsBackLocked);
    }
}
