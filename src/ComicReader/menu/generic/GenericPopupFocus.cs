using ComicReader.Core;

namespace ComicReader.Menu;

/// <summary>
/// The keyboard on a generic popup: it takes the keys while it is the popup on screen and no other show
/// or hide is on its way (the screen beneath takes none meanwhile).
/// </summary>
public sealed class GenericPopupFocus : KeyboardFocus
{
    protected override bool InFront =>
        Game.UiManager is { IsSteady: true } ui && ui.popupsController?.CurrentPopup is { IsDestroyed: false } popup && popup.Object == Object;
}
