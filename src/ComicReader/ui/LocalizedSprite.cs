using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using ComicReader.Scenes;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// Shows the picture drawn for the interface language ("UI/title_ru" for Russian, the plain path for English),
/// following language changes, for art with words in it.
/// </summary>
public sealed class LocalizedSprite : Behaviour
{
    public string basePath = string.Empty;

    public SpriteLibrary? sprites;

    public bool mipmaps;

    /// <summary>Decoded at the size it is drawn and let go while off screen (<see cref="SpriteLibrary.GetShownSize"/>).</summary>
    public bool shownSize;

    private Engine.Localization.ILocalization? localization;

    protected override void Awake()
    {
        if (AppPlatform.IsInstalled)
        {
            localization = AppPlatform.Current.Localization;
            localization.LanguageChanged += OnLanguageChanged;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    /// <summary>The file suffix of a language's art: none for English.</summary>
    public static string SuffixFor(string? language) => language switch
    {
        nameof(LanguageKind.Russian) => "_ru",
        nameof(LanguageKind.Ukrainian) => "_uk",
        _ => string.Empty,
    };

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        if (sprites is null || GetComponent<Image>() is not { } image)
        {
            return;
        }

        var suffix = SuffixFor(localization?.CurrentLanguage);
        image.Sprite = shownSize
            ? (suffix.Length > 0 ? sprites.GetShownSize(basePath + suffix) : null) ?? sprites.GetShownSize(basePath)
            : (suffix.Length > 0 ? sprites.Get(basePath + suffix, mipmaps: mipmaps) : null) ?? sprites.Get(basePath, mipmaps: mipmaps);
    }
}
