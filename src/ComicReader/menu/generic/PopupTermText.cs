using ComicReader.Core;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>Puts a term's translation into a popup's text when the popup is created, so it opens in the current language.</summary>
public sealed class PopupTermText : Behaviour
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public Text? text;

    public string term = string.Empty;

    public bool upperCase;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        if (text is null || term.Length == 0 || !AppPlatform.IsInstalled)
        {
            return;
        }

        var value = AppPlatform.Current.Localization.Translate(term);
        text.Content = upperCase ? value.ToUpperInvariant() : value;
    }
}
