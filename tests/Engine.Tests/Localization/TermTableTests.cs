/*
 * Checks the tables in assets/Localization rather than the code that loads them. One test looks up
 * the terms through LocalizationService, one parses the raw files with CsvHelper to count the
 * fields of each row, and one fixes the countdown units. The first two collect their problems in a
 * list and assert at the end, so a single run names all they found. TermsFolder locates the tables
 * from the path of this source file.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Localization;

namespace Engine.Tests.Localization;

/// <summary>Reads the shipped term tables the way the app does and checks that every term is translated.</summary>
public sealed class TermTableTests
{
    /// <summary>
    /// Looked up by key, since a term that has gone from the tables cannot be noticed by a walk
    /// over the terms that are there.
    /// </summary>
    private static readonly string[] RequiredTerms =
    [
        "Months", "Days", "Hours", "NEW CHAPTER", "Soon", "DefaultUI/ui_on", "DefaultUI/ui_off", "Chapter",
        "Menu/Read", "Menu/Continue", "Menu/Library", "Menu/Options", "Menu/Credits", "Menu/Copyright", "Menu/Info",
        "Popup/Exit/Question", "Popup/Exit/Yes", "Popup/Exit/No", "Popup/Delete/Question", "Popup/Delete/Yes", "Popup/Delete/No",
        "Popup/NoConnection/Message", "Popup/Loading", "Download/Failed/NoConnection", "Download/Failed/ServerError",
        "Download/Failed/Damaged", "Download/Failed/Stalled", "Download/Failed/NotFound", "Download/Failed/BadAddress",
        "Download/Failed/DiskFull", "Download/Failed/Storage", "Download/Failed/MissingChapter", "Download/Failed/BadManifest", "Download/Failed/TooLarge",
        "Download/Cancel", "Chapter/Damaged/Title", "Chapter/Damaged/PageCheck", "Chapter/Damaged/PageDecode", "Tutorial/Load", "Tutorial/Delete", "Tutorial/Info", "Credits/Text", "Info/Text",
        "Copyright/Text", "Reader/TapToTurn", "Reader/PinchToZoom", "Reader/EmptyChapter", "Options/Language",
    ];

    /// <summary>Texts that read the same in every language: names, brands, format pieces.</summary>
    private static readonly HashSet<string> SameInEveryLanguage =
    [
        "Language/English", "Social/Instagram", "Social/Facebook", "Social/YouTube",
    ];

    [Fact]
    public void Every_term_has_an_english_russian_and_ukrainian_text()
    {
        var service = new LocalizationService(null, TermsFolder(), CultureInfo.InvariantCulture);
        // With no terms loaded, the loop below would check nothing.
        Assert.NotEmpty(service.Terms);
        var problems = new List<string>();
        foreach (var term in service.Terms)
        {
            foreach (var language in new[] { LocalizationService.English, LocalizationService.Russian, LocalizationService.Ukrainian })
            {
                // The language is passed in, so the service's current one plays no part. A text of
                // spaces counts as missing.
                if (!service.TryTranslate(term, language, out var text) || string.IsNullOrWhiteSpace(text))
                {
                    problems.Add($"{term}: no {language} text");
                }
            }

            // An English sentence copied into a Cyrillic column is a missing translation.
            if (!SameInEveryLanguage.Contains(term)
                && service.TryTranslate(term, LocalizationService.English, out var english) && english.Any(char.IsAsciiLetter))
            {
                // Reached only when the English text has a letter from A to Z; a text of digits or
                // signs alone may be the same in all languages.
                foreach (var language in new[] { LocalizationService.Russian, LocalizationService.Ukrainian })
                {
                    // The ranges from а to я leave out і, ї, є and ґ, so these are listed singly.
                    // One Cyrillic letter is enough, which lets a text with a Latin name in it
                    // pass.
                    if (service.TryTranslate(term, language, out var text) && !text.Any(c => c is >= 'а' and <= 'я' or >= 'А' and <= 'Я' or 'і' or 'ї' or 'є' or 'ґ'))
                    {
                        problems.Add($"{term}: {language} text '{text}' has no Cyrillic letter");
                    }
                }
            }
        }

        problems.AddRange(RequiredTerms.Where(t => !service.HasTerm(t)).Select(t => $"{t}: missing"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_row_of_a_shipped_term_table_has_one_field_a_language()
    {
        // An unquoted comma inside a text splits it: the rest of the Russian text lands in the Ukrainian column.
        var problems = new List<string>();
        // Uses the service's own file pattern, so the test covers the same files that the service
        // loads from this folder.
        foreach (var file in Directory.GetFiles(TermsFolder(), LocalizationService.TermFilePattern))
        {
            using var reader = new StreamReader(file);
            using var csv = new CsvHelper.CsvReader(reader, new CsvHelper.Configuration.CsvConfiguration(CultureInfo.InvariantCulture));
            // ReadHeader takes the record that Read has just fetched, so the order matters. An
            // empty file fails here.
            Assert.True(csv.Read() && csv.ReadHeader());
            var fields = csv.HeaderRecord!.Length;
            while (csv.Read())
            {
                // With four columns, a row such as Key,Exit,Выйти, правда?,Вийти gives five
                // fields, because the comma in the Russian text splits it. Too few fields are
                // reported as well.
                if (csv.Parser.Count != fields)
                {
                    problems.Add($"{Path.GetFileName(file)}, row {csv.Parser.Row}: {csv.Parser.Count} fields for {fields} columns ({csv.GetField(0)})");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    // Short forms a reader cannot take for minutes, metres, grams or years.
    [InlineData(LocalizationService.English, "mo", "d", "h")]
    [InlineData(LocalizationService.Russian, "мес", "дн", "ч")]
    [InlineData(LocalizationService.Ukrainian, "міс", "дн", "год")]
    public void The_countdown_units_are_short_and_unambiguous(string language, string months, string days, string hours)
    {
        // The language goes in as the override, so the invariant culture does not decide here.
        var service = new LocalizationService(null, TermsFolder(), CultureInfo.InvariantCulture, language);
        // Comparing the whole countdown, 2mo:15d:5h in English, shows all three units at once when
        // one is wrong.
        Assert.Equal(
            $"2{months}:15{days}:5{hours}",
            $"2{service.Translate("Months")}:15{service.Translate("Days")}:5{service.Translate("Hours")}");
    }

    /// <summary>
    /// The compiler fills in the path of this source file for the default argument, so the result
    /// does not depend on the working directory. The source tree must therefore be present at that
    /// path when the tests run, and this file must stay three folders below the root.
    /// </summary>
    private static string TermsFolder([CallerFilePath] string here = "")
    {
        // tests/Engine.Tests/Localization/ -> repository root
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
        var folder = Path.Combine(root, "assets", "Localization");
        Assert.True(Directory.Exists(folder), folder);
        return folder;
    }
}
