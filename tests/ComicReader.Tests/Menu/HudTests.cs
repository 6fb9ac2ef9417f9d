/*
 * Checks which HUD elements show as settings are pushed and popped, and how the sound button
 * follows the sound setting. Each entry belongs to a setter object, and that same object must be
 * given to take the entry off again. The visible elements are reduced to a string of letters, so
 * one comparison covers both what must show and what must stay hidden. The sound tests change the
 * setting through the button, or behind its back while it is hidden.
 */
using ComicReader.Menu;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Tests.Menu;

public sealed class HudTests
{
    // Letters: B back, S sound, I info, C social, P page number, T chapter title.
    private static readonly HudSettings BackAndPage = new() { Name = "BackAndPage", BackButtonEnabled = true, PageNumberEnabled = true };
    /// <summary>
    /// A hard entry replaces the union instead of joining it: with this one in force only B shows,
    /// and even the S and C of the bare menu go.
    /// </summary>
    private static readonly HudSettings HardBack = new() { Name = "HardBack", IsHardSet = true, BackButtonEnabled = true };
    private static readonly HudSettings SoftInfo = new() { Name = "SoftInfo", InfoButtonEnabled = true };
    private static readonly HudSettings SoftTitle = new() { Name = "SoftTitle", ChapterTitleEnabled = true };

    /// <summary>
    /// Attribute arguments must be constants, so the cases name their settings and this table turns
    /// the names into objects.
    /// </summary>
    private static readonly Dictionary<string, HudSettings> Named = new()
    {
        ["BackAndPage"] = BackAndPage,
        ["HardBack"] = HardBack,
        ["SoftInfo"] = SoftInfo,
        ["SoftTitle"] = SoftTitle,
    };

    // Steps: "+name@key" pushes settings for setter key, "-key" pops the setter's entry.
    [Theory]
    [InlineData("+BackAndPage@a", "BSCP")]
    [InlineData("+HardBack@a", "B")]
    [InlineData("+HardBack@a +SoftInfo@b", "B")]
    [InlineData("+SoftInfo@a +HardBack@b +SoftTitle@c", "B")]
    [InlineData("+SoftInfo@a +HardBack@b -b", "SIC")]
    [InlineData("+SoftInfo@a +SoftTitle@a", "SIC")]
    [InlineData("+HardBack@a +SoftInfo@a", "B")]
    [InlineData("+SoftInfo@a -z", "SIC")]
    [InlineData("+BackAndPage@a +SoftTitle@b -a", "SCT")]
    public void The_visible_set_is_the_newest_hard_entry_or_else_the_union(string steps, string visible)
    {
        using var f = new MenuFixture();
        var hud = f.Hud;
        var setters = new Dictionary<string, SceneObject>();
        // One object per key for the whole case, so "-a" pops with the very object that "+...@a"
        // pushed. A key not seen before, as in "-z", gets a new object that owns no entry, and
        // popping it changes nothing.
        SceneObject Setter(string key) => setters.TryGetValue(key, out var o) ? o : setters[key] = new SceneObject("Setter_" + key, f.Context.Screens, rect: true);

        foreach (var step in steps.Split(' '))
        {
            if (step[0] == '+')
            {
                var parts = step[1..].Split('@');
                hud.PushSettings(Setter(parts[1]), Named[parts[0]]);
            }
            else
            {
                hud.PopSettings(Setter(step[1..]));
            }
        }

        // The bare menu shows SC. For "+SoftInfo@a +HardBack@b -b" the hard entry first cuts the
        // set to B; once it is popped the union is back, SC with I, read as SIC. A second push by
        // the same setter leaves its first entry in force, so "+SoftInfo@a +SoftTitle@a" gives SIC
        // without T.
        Assert.Equal(visible, Visible(hud));
    }

    [Fact]
    public void Each_screen_brings_its_own_switches()
    {
        using var f = new MenuFixture();
        Assert.Equal("SC", Visible(f.Hud));

        f.Root.OpenBooksScroll();
        Assert.Equal("BSI", Visible(f.Hud));

        f.Root.OpenPagesScroll();
        Assert.Equal("BSPT", Visible(f.Hud));

        // One step back for each of the two screens opened above; the menu's own set must return
        // unchanged.
        f.Root.Back();
        f.Root.Back();
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.Equal("SC", Visible(f.Hud));
    }

    [Fact]
    public void The_sound_button_pauses_all_audio_and_dims_its_images()
    {
        using var f = new MenuFixture();
        var button = f.Find("SoundButton");
        var sound = button.GetComponent<SoundController>()!;
        var audio = Engine.Audio.AudioSystem.Of(f.Runtime);
        Assert.True(f.Settings.SoundEnabled);

        // The test scene has no art; two sprites of our own tell the icons apart.
        sound.soundOnIcon = new Engine.Rendering.Sprite(new Engine.Rendering.Texture2D(1, 1, null, "on"), "on");
        sound.soundOffIcon = new Engine.Rendering.Sprite(new Engine.Rendering.Texture2D(1, 1, null, "off"), "off");

        sound.SoundTurn();
        Assert.False(f.Settings.SoundEnabled);
        Assert.True(audio.Paused);
        Assert.Same(sound.soundOffIcon, sound.soundIconImage!.Sprite);
        Assert.Equal(0.5f, sound.soundIconImage.Color.A);
        Assert.Equal(0.5f, sound.soundBackImage!.Color.A);

        sound.SoundTurn();
        Assert.True(f.Settings.SoundEnabled);
        Assert.False(audio.Paused);
        Assert.Same(sound.soundOnIcon, sound.soundIconImage.Sprite);
        Assert.Equal(1f, sound.soundIconImage.Color.A);
        Assert.Equal(1f, sound.soundBackImage.Color.A);
    }

    [Fact]
    public void A_hidden_sound_button_catches_up_when_it_shows_again()
    {
        using var f = new MenuFixture();
        var sound = f.Find("SoundButton").GetComponent<SoundController>()!;
        f.Hud.PushSettings(new SceneObject("Quiet", f.Context.Screens, rect: true), HardBack);
        Assert.False(sound.Object.ActiveSelf);

        // Changed while the button is inactive and no frame runs before the check, so the dimmed
        // image has to come from the button showing again.
        f.Settings.SoundEnabled = false;
        // The pop needs the setter that pushed, found again here by its name.
        f.Hud.PopSettings(f.Context.Screens.Find("Quiet")!);

        Assert.True(sound.Object.ActiveSelf);
        Assert.Equal(0.5f, sound.soundBackImage!.Color.A);
    }

    private static string Visible(HudController hud)
    {
        // The order here fixes the order of letters in the expected strings. X stands for the
        // points panel; no case expects it, so a panel that showed would fail the comparison. A
        // missing element counts as hidden.
        var letters = new (SceneObject? Element, char Letter)[]
        {
            (hud.backButton, 'B'), (hud.soundButton, 'S'), (hud.infoButton, 'I'), (hud.socialPanel, 'C'),
            (hud.pointsPanel, 'X'), (hud.pageNumber, 'P'), (hud.chapterTitle, 'T'),
        };
        return new string(letters.Where(e => e.Element is { ActiveSelf: true }).Select(e => e.Letter).ToArray());
    }
}
