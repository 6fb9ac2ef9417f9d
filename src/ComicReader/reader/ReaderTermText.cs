using ComicReader.Core;
using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>Keeps a text of the reader (a hint caption, the empty-chapter message) in the interface language.</summary>
public sealed class ReaderTermText : Behaviour
{
    [Configured]
    internal string term = string.Empty;

    private Text? text;
    private ILocalization? localization;

    public string Term => term;

    protected override void Awake()
    {
        text = Object.GetComponent<Text>();
        localization = AppPlatform.Current.Localization;
        localization.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The platform may already be gone when the app shuts down, so the one subscribed to is kept.
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        if (text is not null && localization is not null && term.Length > 0)
        {
            text.Content = localization.Translate(term);
        }
    }
}
