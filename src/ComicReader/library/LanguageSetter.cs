using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>A language button of the options popup.</summary>
public sealed class LanguageSetter : Behaviour
{
    public LanguageKind language;

    /// <summary>The button's press: switch to this language, or tell the user there is no connection.</summary>
    public void SetLanguage()
    {
        var root = Game.MenuRoot;
        if (root is { IsBackLocked: true })
        {
            return;
        }

        if (AppPlatform.Current.Reachability.HasConnection)
        {
            if (Game.Settings is { } settings)
            {
                settings.Language = language;
            }
        }
        else
        {
            root?.PushMode(Mode.NoConnection, false);
        }
    }

    protected override void Awake()
    {
        var icon = Object.GetComponent<Image>();
        var popup = Object.GetComponentInParent<OptionsPopupController>(includeInactive: true);
        if (icon is not null && popup is not null)
        {
            popup.RegisterLanguageIcon(language, icon);
        }
    }
}
