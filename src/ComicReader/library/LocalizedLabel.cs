using ComicReader.Core;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>A fixed label of the library screens, shown in the current language and refreshed when it changes.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string term = string.Empty;
    public Text? text;

    protected override void Awake()
    {
        text ??= Object.GetComponent<Text>();
        Game.Events?.LanguageChanged.Listen(OnLanguageChanged);
    }

    protected override void OnEnable() => Refresh();

    private void OnLanguageChanged(LanguageKind language) => Refresh();

    private void Refresh()
    {
        if (text is not null && term.Length > 0 && AppPlatform.IsInstalled)
        {
            text.Content = AppPlatform.Current.Localization.Translate(term);
        }
    }
}
