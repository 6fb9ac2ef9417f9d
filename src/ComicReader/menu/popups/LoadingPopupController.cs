using ComicReader.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The caption under the frog while something loads (a chapter download or the language reload). It
/// shows with <c>Loading</c>, which the user cannot back out of, and goes when the component that pushed
/// <c>Loading</c> pops it. That pop comes from the frog's hidden event while the frog still holds the back
/// lock, when a protocol close would be refused, so the caption leaves without one and pops nothing.
/// </summary>
public class LoadingPopupController : PopupController
{
    public const string ChapterTerm = "Popup/Loading/Chapter";
    public const string LanguageTerm = "Options/SwitchingLanguage";

    public Text? caption;

    public override void OnModeChanged(Mode newMode)
    {
        if (newMode == mode)
        {
            SetCaption();
            OpenPopup();
        }
        else if (Object.ActiveSelf && Root is { } root && !root.Modes.Contains(mode))
        {
            Dismiss();
        }
    }

    // Loading is never left by the back key: the press goes to the menu root, whose back action ignores it.
    public override bool TakesBackKey => false;

    private void SetCaption()
    {
        if (caption is null || Root is not { } root)
        {
            return;
        }

        var modes = root.Modes;
        var below = modes.Count >= 2 ? modes[^2] : Mode.None;
        var term = below == Mode.Options ? LanguageTerm : ChapterTerm;
        caption.Content = AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;
    }
}
