using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Localization;

/// <summary>
/// Term tables and the current language. Every <c>terms*.csv</c> of a folder is read (columns
/// Key, then one column per language); the current language is remembered in the preferences.
/// The first run follows the system culture when it is Russian or Ukrainian, else English; a
/// language given on the command line wins for that run without being remembered.
/// Main thread only (translation may be called from anywhere).
/// </summary>
public sealed class LocalizationService : ILocalization
{
    public const string English = "English";
    public const string Russian = "Russian";
    public const string Ukrainian = "Ukrainian";
    public const string LanguagePreferenceKey = "Localization:Language";
    public const string TermFilePattern = "terms*.csv";

    private const string KeyColumn = "Key";

    private readonly Dictionary<string, Dictionary<string, string>> terms = new(StringComparer.Ordinal);
    private readonly List<string> languages = [English, Russian, Ukrainian];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Preferences? preferences;
    private string current = English;

    /// <param name="preferences">Where the chosen language is remembered; null keeps it for this run only.</param>
    /// <param name="termsFolder">A folder whose <c>terms*.csv</c> files are loaded at once; null loads nothing.</param>
    /// <param name="systemCulture">The culture the first run follows; <see cref="CultureInfo.CurrentUICulture"/> by default.</param>
    /// <param name="languageOverride">A language name or code (from --lang) that wins for this run.</param>
    public LocalizationService(
        Preferences? preferences,
        string? termsFolder = null,
        CultureInfo? systemCulture = null,
        string? languageOverride = null)
    {
        this.preferences = preferences;
        if (termsFolder != null)
        {
            LoadFolder(termsFolder);
        }

        current = ChooseStartLanguage(systemCulture ?? CultureInfo.CurrentUICulture, languageOverride);
    }

    public event Action<string>? LanguageChanged;

    /// <summary>The three languages of the app first, then any other language column the tables brought.</summary>
    public IReadOnlyList<string> Languages => languages;

    public IReadOnlyCollection<string> Terms => terms.Keys;

    /// <summary>
    /// The current language. Setting a known language (matched without regard to case) changes it,
    /// remembers it in the preferences and raises <see cref="LanguageChanged"/>; setting the current
    /// one does nothing; an unknown name is logged and ignored.
    /// </summary>
    public string CurrentLanguage
    {
        get => current;
        set
        {
            var language = FindLanguage(value);
            if (language == null)
            {
                Log.Warning($"Localization: unknown language '{value}', keeping {current}");
                return;
            }

            if (language == current)
            {
                return;
            }

            current = language;
            Remember(language);
            LanguageChanged?.Invoke(language);
        }
    }

    /// <summary>English for any culture that is neither Russian nor Ukrainian.</summary>
    public static string LanguageForCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.TwoLetterISOLanguageName)
            {
                case "ru":
                    return Russian;
                case "uk":
                    return Ukrainian;
            }
        }

        return English;
    }

    /// <summary>A language from a name ("russian") or a code ("ru", "uk-UA", "en"); null when it names none of the three.</summary>
    public static string? ParseLanguage(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        text = text.Trim();
        foreach (var name in new[] { English, Russian, Ukrainian })
        {
            if (string.Equals(text, name, StringComparison.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        var code = text.Split('-', '_')[0].ToLowerInvariant();
        return code switch
        {
            "en" => English,
            "ru" => Russian,
            "uk" or "ua" => Ukrainian,
            _ => null,
        };
    }

    /// <summary>Loads every <c>terms*.csv</c> in <paramref name="folder"/>, in name order; returns how many terms were read.</summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"<color=red>ERROR:</color> Localization: no term folder {folder}");
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.GetFiles(folder, TermFilePattern).Order(StringComparer.Ordinal))
        {
            try
            {
                using var reader = new StreamReader(file, detectEncodingFromByteOrderMarks: true);
                count += LoadTable(reader, Path.GetFileName(file));
            }
            catch (IOException e)
            {
                Log.Error($"<color=red>ERROR:</color> Localization: cannot read {file}: {e.Message}");
            }
        }

        return count;
    }

    /// <summary>
    /// Reads one term table. A table without a Key column, or one that is not valid CSV, adds
    /// nothing and is logged. A key already loaded is replaced, with a warning.
    /// </summary>
    public int LoadTable(TextReader reader, string sourceName)
    {
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            HasHeaderRecord = true,
            MissingFieldFound = null,
            DetectColumnCountChanges = false,
        };
        string? badData = null;
        config.BadDataFound = args => badData ??= $"line {args.Context.Parser?.RawRow}: {args.RawRecord.Trim()}";

        var rows = new List<(string Key, Dictionary<string, string> Texts)>();
        string[] header;
        try
        {
            using var csv = new CsvReader(reader, config);
            if (!csv.Read() || !csv.ReadHeader() || csv.HeaderRecord is not { } h)
            {
                Log.Error($"<color=red>ERROR:</color> Localization: {sourceName} has no header row");
                return 0;
            }

            header = h.Select(c => c.Trim()).ToArray();
            var keyIndex = Array.FindIndex(header, c => string.Equals(c, KeyColumn, StringComparison.OrdinalIgnoreCase));
            if (keyIndex < 0)
            {
                Log.Error($"<color=red>ERROR:</color> Localization: {sourceName} has no '{KeyColumn}' column");
                return 0;
            }

            while (csv.Read())
            {
                var key = csv.GetField(keyIndex)?.Trim();
                if (string.IsNullOrEmpty(key))
                {
                    continue;
                }

                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                for (var i = 0; i < header.Length; i++)
                {
                    if (i != keyIndex && header[i].Length > 0 && csv.TryGetField<string>(i, out var text) && !string.IsNullOrEmpty(text))
                    {
                        texts[CanonicalColumn(header[i])] = text;
                    }
                }

                rows.Add((key, texts));
            }
        }
        catch (CsvHelperException e)
        {
            Log.Error($"<color=red>ERROR:</color> Localization: {sourceName} is not a valid term table: {e.Message.Split('\n')[0]}");
            return 0;
        }

        if (badData != null)
        {
            Log.Error($"<color=red>ERROR:</color> Localization: {sourceName} is not a valid term table ({badData}); none of its terms are used");
            return 0;
        }

        foreach (var column in header)
        {
            var name = CanonicalColumn(column);
            if (name.Length > 0 && !string.Equals(name, KeyColumn, StringComparison.OrdinalIgnoreCase) && !languages.Contains(name))
            {
                languages.Add(name);
            }
        }

        foreach (var (key, texts) in rows)
        {
            if (terms.ContainsKey(key))
            {
                Log.Warning($"Localization: term '{key}' is defined again in {sourceName}; the later text is used");
            }

            terms[key] = texts;
        }

        return rows.Count;
    }

    public bool HasTerm(string term) => terms.ContainsKey(term);

    /// <summary>The text of <paramref name="term"/> in <paramref name="language"/>, when the tables hold one.</summary>
    public bool TryTranslate(string term, string language, out string text)
    {
        if (terms.TryGetValue(term, out var texts) && texts.TryGetValue(language, out var found))
        {
            text = found;
            return true;
        }

        text = string.Empty;
        return false;
    }

    /// <summary>
    /// The term in the current language. A term the tables do not hold returns itself, and one with
    /// no text in this language returns its English text; either is logged once per term.
    /// </summary>
    public string Translate(string term)
    {
        if (string.IsNullOrEmpty(term))
        {
            return string.Empty;
        }

        if (!terms.TryGetValue(term, out var texts))
        {
            ReportOnce(term, $"Localization: missing term '{term}'");
            return term;
        }

        if (texts.TryGetValue(current, out var text))
        {
            return text;
        }

        ReportOnce(term + "\n" + current, $"Localization: term '{term}' has no {current} text");
        return texts.TryGetValue(English, out var english) ? english : term;
    }

    private void ReportOnce(string id, string line)
    {
        bool first;
        lock (reported)
        {
            first = reported.Add(id);
        }

        if (first)
        {
            Log.Warning(line);
        }
    }

    private string ChooseStartLanguage(CultureInfo culture, string? languageOverride)
    {
        if (languageOverride != null)
        {
            if ((FindLanguage(languageOverride) ?? ParseLanguage(languageOverride)) is { } chosen)
            {
                return chosen;
            }

            Log.Warning($"Localization: unknown language '{languageOverride}', ignoring it");
        }

        if (preferences?.GetString(LanguagePreferenceKey) is { Length: > 0 } stored)
        {
            if (FindLanguage(stored) is { } remembered)
            {
                return remembered;
            }

            Log.Warning($"Localization: remembered language '{stored}' is not known, following the system");
        }

        var fromCulture = LanguageForCulture(culture);
        Remember(fromCulture);
        return fromCulture;
    }

    private string? FindLanguage(string? name)
    {
        if (name == null)
        {
            return null;
        }

        return languages.FirstOrDefault(l => l == name)
            ?? languages.FirstOrDefault(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A language column named like one of ours in other letter case is that language.</summary>
    private string CanonicalColumn(string column) =>
        languages.FirstOrDefault(l => string.Equals(l, column, StringComparison.OrdinalIgnoreCase)) ?? column;

    private void Remember(string language)
    {
        if (preferences == null)
        {
            return;
        }

        preferences.SetString(LanguagePreferenceKey, language);
        preferences.Save();
    }
}
