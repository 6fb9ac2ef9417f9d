/*
 * Tests the settings against the preferences they are stored in: defaults, key names, value kinds,
 * signals, language and volumes. A CoreFixture supplies the Settings object and a real store, and
 * the tests set a property and then read the raw key, or fill the store first and read the
 * property. Reads of raw keys often pass -1 as fallback, a value these settings do not store here,
 * so a missing key can be told from a stored 0.
 */
using ComicReader.Core;
using Engine.Storage;

namespace ComicReader.Tests.Core;

public sealed class SettingsTests
{
    [Fact]
    public void First_run_reads_the_documented_defaults_and_keys_are_prefixed_with_Settings()
    {
        using var app = new CoreFixture();
        var s = app.Settings;
        Assert.True(s.SoundEnabled);
        Assert.True(s.MusicEnabled);
        Assert.True(s.IsFirstLaunch);
        Assert.True(s.IsTutorialActive);
        Assert.Equal(0, s.TutorialStage);
        Assert.Equal((0, 0, 0), (s.BookNum, s.ChapterNum, s.PageNum));
        Assert.False(s.IsReadingBegun);

        // Setting one property writes all settings, which is why the language and sound keys can
        // be read below though neither was set.
        s.PageNum = 4;
        var prefs = app.Platform.Platform.Preferences;
        Assert.Equal(4, prefs.GetInt("Settings:PageNumber"));
        Assert.Equal("ENG", prefs.GetString("Settings:Language"));
        Assert.Equal(1, prefs.GetInt("Settings:soundEnabled"));
    }

    /// <summary>A setting stored as another kind of value than its own, then set to what reading it that way gives.</summary>
    [Theory]
    [InlineData("page number stored as text")]
    [InlineData("reading begun stored as text")]
    [InlineData("music volume stored as a whole number")]
    public void A_setting_stored_as_another_kind_is_written_in_its_own_kind_even_when_set_to_what_that_read_gives(string fault)
    {
        using var app = new CoreFixture();
        var prefs = app.Platform.Platform.Preferences;
        var s = app.Settings;
        // Each case plants a value of the wrong kind and then sets what reading it gives, such as
        // 0 for the text "seven". A setter that only compared old and new value would see no
        // change and leave the wrong kind in the store.
        switch (fault)
        {
            case "page number stored as text":
                prefs.SetString("Settings:PageNumber", "seven");
                prefs.Save();
                s.PageNum = 0;
                // Had the text stayed, the read would not find an integer, so a stored 0 must come
                // back and not the fallback.
                Assert.Equal(0, prefs.GetInt("Settings:PageNumber", -1));
                break;
            case "reading begun stored as text":
                prefs.SetString("Settings:IsReadingBegun", "no");
                prefs.Save();
                s.IsReadingBegun = false;
                Assert.Equal(0, prefs.GetInt("Settings:IsReadingBegun", -1));
                break;
            case "music volume stored as a whole number":
                prefs.SetInt("Settings:MusicVolume", 0);
                prefs.Save();
                s.MusicVolume = 0f;
                Assert.Equal(0f, prefs.GetFloat("Settings:MusicVolume", -1f));
                break;
        }
    }

    [Fact]
    public void ChapterNum_raises_its_signal_after_the_field_is_set_and_before_the_store_is_written()
    {
        using var app = new CoreFixture();
        // Both start as null, so the asserts also fail if the handler is never called.
        int? seenField = null;
        int? seenStored = null;
        var listener = new Engine.Core.SceneObject("Listener").AddComponent<ProbeBehaviour>();
        listener.OnChapter = n =>
        {
            seenField = app.Settings.ChapterNum;
            seenStored = app.Platform.Platform.Preferences.GetInt("Settings:ChapterNumber", -1);
        };
        app.Events.ChapterNumChanged.Listen(listener.Handle);
        app.Settings.ChapterNum = 3;
        Assert.Equal(3, seenField);
        // Inside the handler the key did not exist yet. A listener must therefore read the new
        // chapter from Settings and not from the preferences.
        Assert.Equal(-1, seenStored);
        Assert.Equal(3, app.Platform.Platform.Preferences.GetInt("Settings:ChapterNumber", -1));
    }

    private sealed class ProbeBehaviour : Engine.Core.Behaviour
    {
        public Action<int>? OnChapter;

        public void Handle(int n) => OnChapter?.Invoke(n);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Stored_bool_integer_loads_as_nonzero(int stored, bool expected)
    {
        var folder = TestRun.NewFolderPath();
        Directory.CreateDirectory(folder);
        // The block disposes these preferences before the fixture opens the same folder.
        using (var prefs = Preferences.InFolder(folder, new Engine.Timing.ManualClock()))
        {
            prefs.SetInt("Settings:soundEnabled", stored);
            prefs.Save();
        }

        // Pooled SQLite connections can stay open after they are disposed and keep hold of the
        // file, so they are closed before the store is opened again.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var app = new CoreFixture(folder);
        Assert.Equal(expected, app.Settings.SoundEnabled);
    }

    [Fact]
    public void Language_setter_raises_nothing_for_the_current_language_and_each_event_once_otherwise()
    {
        using var app = new CoreFixture(language: "English");
        var raised = new List<string>();
        var probe = new Engine.Core.SceneObject("Probe").AddComponent<LanguageProbe>();
        // Signal and event write to the same list, so the final assert also proves that the signal
        // comes before the event.
        probe.Sink = raised;
        app.Events.LanguageChanged.Listen(probe.OnSignal);
        app.Settings.LanguageChangedEvent += k => raised.Add("event:" + k);

        app.Settings.Language = LanguageKind.English;
        Assert.Empty(raised);

        app.Settings.Language = LanguageKind.Ukrainian;
        Assert.Equal(["signal:Ukrainian", "event:Ukrainian"], raised);
        Assert.Equal(LanguageKind.Ukrainian, app.Settings.Language);
    }

    private sealed class LanguageProbe : Engine.Core.Behaviour
    {
        public List<string> Sink = [];

        public void OnSignal(LanguageKind k) => Sink.Add("signal:" + k);
    }

    [Fact]
    public void A_language_outside_the_three_names_reads_English()
    {
        using var app = new CoreFixture();
        var loc = (Engine.Localization.LocalizationService)app.Platform.Platform.Localization;
        // The added table brings a German column, so the service can take a language that
        // LanguageKind has no value for. The getter then falls back to English.
        loc.LoadTable(new StringReader("Key,English,Russian,Ukrainian,German\nHello,Hello,Привет,Привіт,Hallo\n"), "extra");
        loc.CurrentLanguage = "German";
        Assert.Equal(LanguageKind.English, app.Settings.Language);
    }

    /// <summary>
    /// The Russian label ends in U+0043, the Latin C, so a label typed wholly in Cyrillic looks the
    /// same but is not equal. A kind outside the enum gives an empty label.
    /// </summary>
    [Theory]
    [InlineData(LanguageKind.English, "ENG")]
    [InlineData(LanguageKind.Russian, "\u0420\u0423\u0043")]
    [InlineData(LanguageKind.Ukrainian, "УКР")]
    [InlineData((LanguageKind)7, "")]
    public void Short_labels(LanguageKind kind, string label) => Assert.Equal(label, kind.ToShort());

    /// <summary>
    /// Volumes are held between 0 and 1: 1.5 becomes 1 and -0.2 becomes 0. NaN, which no comparison
    /// can place in the range, becomes 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 0.3f)]
    [InlineData(false, 0.3f, 0.3f)]
    [InlineData(true, 1.5f, 1f)]
    [InlineData(false, -0.2f, 0f)]
    [InlineData(true, float.NaN, 1f)]
    public void A_volume_is_kept_in_range_stored_with_every_other_setting_and_read_back_on_the_next_start(bool music, float set, float kept)
    {
        using var app = new CoreFixture();
        Assert.Equal((1f, 1f), (app.Settings.MusicVolume, app.Settings.EffectsVolume));
        var prefs = app.Platform.Platform.Preferences;
        // Reading settings stores nothing, so this key is absent until the first setter runs.
        Assert.False(prefs.HasKey("Settings:PageNumber"));

        if (music)
        {
            app.Settings.MusicVolume = set;
        }
        else
        {
            app.Settings.EffectsVolume = set;
        }

        // The setter stored all settings, not only its own.
        Assert.Equal(kept, prefs.GetFloat(music ? "Settings:MusicVolume" : "Settings:EffectsVolume", -1f));
        Assert.Equal(1f, prefs.GetFloat(music ? "Settings:EffectsVolume" : "Settings:MusicVolume", -1f));
        Assert.True(prefs.HasKey("Settings:PageNumber"));

        // A new Settings object reads the same store through the current platform, as the next
        // start would.
        var next = new Settings();
        Assert.Equal(kept, music ? next.MusicVolume : next.EffectsVolume);
    }
}
