/*
 * Looks the term up once in Awake and again on each LanguageChanged event, writing the result into
 * the Text beside it.
 */
using ComicReader.Core;
using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>Keeps a text of the menu in the interface language: it shows the translation of its term.</summary>
public sealed class MenuTermText : Behaviour
{
    /// <summary>
    /// Read only by Refresh, so a value assigned after Awake shows at the next language change.
    /// </summary>
    public string term = string.Empty;

    private Text? text;
    private ILocalization? localization;

    public string Term => term;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (AppPlatform.IsInstalled)
        {
            localization = AppPlatform.Current.Localization;
            localization.LanguageChanged += OnLanguageChanged;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        // Null when the platform was not installed at Awake, so nothing was subscribed.
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        // An empty term leaves the label's existing content alone.
        if (text is not null && term.Length > 0)
        {
            // Without a localization the raw term is shown.
            text.Content = localization?.Translate(term) ?? term;
        }
    }
}
