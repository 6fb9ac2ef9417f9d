/*
 * Checks how LocalizationService chooses a language, remembers it and looks up terms. An override
 * comes first, then the stored preference, then the system culture, with English when that is
 * neither Russian nor Ukrainian. Tests of the choice keep Preferences in a temporary folder, while
 * tests of the lookup pass null for them and load their table from a string or from files they
 * write.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Localization;

public sealed class LocalizationServiceTests : IDisposable
{
    /// <summary>
    /// The quoted row has commas inside its texts, which must not split the fields. The last row
    /// leaves Russian and Ukrainian empty to test the fallback to English.
    /// </summary>
    private const string Table = """
        Key,English,Russian,Ukrainian
        Hours,h,ч,г
        Menu/Read,Read,Читать,Читати
        "Popup/Exit/Question","Exit, really?","Выйти, правда?","Вийти, справді?"
        Only/English,Only English,,
        """;

    /// <summary>
    /// xUnit creates the class anew for each test, so no stored preference passes from one test to
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("ru-RU", LocalizationService.Russian)]
    [InlineData("ru", LocalizationService.Russian)]
    [InlineData("ru-UA", LocalizationService.Russian)]
    [InlineData("uk-UA", LocalizationService.Ukrainian)]
    [InlineData("uk", LocalizationService.Ukrainian)]
    [InlineData("en-US", LocalizationService.English)]
    [InlineData("de-DE", LocalizationService.English)]
    [InlineData("be-BY", LocalizationService.English)]
    [InlineData("", LocalizationService.English)]
    public void The_first_run_follows_the_system_culture_when_it_is_russian_or_ukrainian(string culture, string expected)
    {
        using var prefs = Preferences.InFolder(folder.Path, clock);
        var service = new LocalizationService(prefs, systemCulture: CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, service.CurrentLanguage);
        // The language found on the first run is also stored, so later runs read it from the
        // preferences.
        Assert.Equal(expected, prefs.GetString(LocalizationService.LanguagePreferenceKey));
    }

    [Fact]
    public void A_chosen_language_is_remembered_and_an_override_wins_for_one_run_only()
    {
        // Closed before the next block opens the same folder, so the second service can know the
        // choice only from what was stored.
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            var first = new LocalizationService(prefs, systemCulture: CultureInfo.GetCultureInfo("en-US"));
            first.CurrentLanguage = LocalizationService.Ukrainian;
        }

        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            // The culture differs from the stored language on purpose: Ukrainian can only come
            // from the preferences.
            var second = new LocalizationService(prefs, systemCulture: CultureInfo.GetCultureInfo("ru-RU"));
            Assert.Equal(LocalizationService.Ukrainian, second.CurrentLanguage);

            // The override is a language code, yet CurrentLanguage gives the full name. Stored
            // language and culture are both Ukrainian here, so Russian can only come from the
            // override.
            var overridden = new LocalizationService(prefs, systemCulture: CultureInfo.GetCultureInfo("uk-UA"), languageOverride: "ru");
            Assert.Equal(LocalizationService.Russian, overridden.CurrentLanguage);
        }

        using var after = Preferences.InFolder(folder.Path, clock);
        // Still Ukrainian, so the override was applied without being stored.
        Assert.Equal(LocalizationService.Ukrainian, new LocalizationService(after).CurrentLanguage);
    }

    [Fact]
    public void Setting_the_language_raises_the_event_once_per_change_and_ignores_unknown_names()
    {
        var service = NewService();
        var raised = new List<string>();
        service.LanguageChanged += raised.Add;

        // English is already current and Klingon is unknown, so neither raises the event. The two
        // spellings of Russian together make a single change.
        service.CurrentLanguage = LocalizationService.English;
        service.CurrentLanguage = "russian";
        service.CurrentLanguage = LocalizationService.Russian;
        service.CurrentLanguage = "Klingon";

        Assert.Equal([LocalizationService.Russian], raised);
        Assert.Equal(LocalizationService.Russian, service.CurrentLanguage);
        Assert.Equal("Читать", service.Translate("Menu/Read"));
        Assert.Equal("Выйти, правда?", service.Translate("Popup/Exit/Question"));
    }

    [Fact]
    public void A_missing_term_shows_itself_and_is_logged_once()
    {
        var service = NewService();
        // A random name cannot have been logged by another test, so the count below belongs to
        // this one.
        var term = "Missing/" + Guid.NewGuid().ToString("N");
        using var cap = Log.Capture();

        Assert.Equal(term, service.Translate(term));
        Assert.Equal(term, service.Translate(term));
        // A change of language must not make the same missing term be logged again.
        service.CurrentLanguage = LocalizationService.Ukrainian;
        Assert.Equal(term, service.Translate(term));

        Assert.Equal(1, cap.Count(term));
        // The current language is Ukrainian, whose field is empty in this row, so the English text
        // is given.
        Assert.Equal("Only English", service.Translate("Only/English"));
    }

    [Fact]
    public void Every_terms_file_of_a_folder_is_loaded_and_a_broken_one_is_skipped_with_an_error()
    {
        File.WriteAllText(folder.File("terms.csv"), Table);
        File.WriteAllText(folder.File("terms-content.csv"), "Key,English,Russian,Ukrainian\nBook1/Title,The Pond,Пруд,Ставок\n");
        // The quote is never closed, so the file cannot be parsed. Its term must stay out while
        // the other files still load.
        File.WriteAllText(folder.File("terms-broken.csv"), "Key,English,Russian,Ukrainian\nBad,\"unclosed,x,y\n");
        // This table is well formed; only its file name keeps it from being loaded.
        File.WriteAllText(folder.File("other.csv"), "Key,English\nIgnored,Ignored\n");

        using var cap = Log.Capture();
        var service = new LocalizationService(null, folder.Path, CultureInfo.GetCultureInfo("uk-UA"));

        Assert.Equal("Ставок", service.Translate("Book1/Title"));
        Assert.Equal("г", service.Translate("Hours"));
        Assert.False(service.HasTerm("Ignored"));
        Assert.False(service.HasTerm("Bad"));
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("terms-broken.csv", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_may_bring_a_language_of_its_own()
    {
        var service = new LocalizationService(null, systemCulture: CultureInfo.InvariantCulture);
        service.LoadTable(new StringReader("Key,English,German\nMenu/Read,Read,Lesen\n"), "terms-de.csv");
        // This works only after LoadTable has brought the German column, since a name that is not
        // known would be ignored.
        service.CurrentLanguage = "German";
        Assert.Equal("German", service.CurrentLanguage);
        Assert.Equal("Lesen", service.Translate("Menu/Read"));
    }

    /// <summary>
    /// Starts in English, because the invariant culture is neither Russian nor Ukrainian, and
    /// stores nothing, as it has no preferences.
    /// </summary>
    private LocalizationService NewService()
    {
        var service = new LocalizationService(null, systemCulture: CultureInfo.InvariantCulture);
        service.LoadTable(new StringReader(Table), "terms.csv");
        return service;
    }
}
