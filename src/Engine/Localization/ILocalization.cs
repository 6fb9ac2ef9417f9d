namespace Engine.Localization;

/// <summary>What the app asks of localization: the current language by name and the translation of a term.</summary>
public interface ILocalization
{
    /// <summary>The current language's name ("English", "Russian", "Ukrainian", or another column of the term tables).</summary>
    string CurrentLanguage { get; set; }

    /// <summary>Raised with the new language's name after the language changed.</summary>
    event Action<string>? LanguageChanged;

    /// <summary>The term in the current language; the term itself when the tables do not hold it.</summary>
    string Translate(string term);
}
