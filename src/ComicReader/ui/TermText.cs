using ComicReader.Core;
using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// Keeps a fixed text (a caption, a button label, a message) in the interface language: it shows its
/// term's translation when it wakes, whenever it is enabled, and after every language change.
/// </summary>
public sealed class TermText : Behaviour
{
    public string term = string.Empty;

    /// <summary>The text to fill; the one on the same object when not set.</summary>
    public Text? text;

    public bool upperCase;

    private ILocalization? localization;

    public string Term => term;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        if (AppPlatform.IsInstalled)
        {
            // Kept: the platform may already be gone when the app shuts down and this is destroyed.
            localization = AppPlatform.Current.Localization;
            localization.LanguageChanged += OnLanguageChanged;
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        if (text is null || term.Length == 0 || localization is null)
        {
            return;
        }

        var value = localization.Translate(term);
        text.Content = upperCase ? value.ToUpperInvariant() : value;
    }
}
