using Engine.Core;

namespace ComicReader.Menu;

/// <summary>The exit question shown by back at the main menu; confirming quits the app.</summary>
public class ExitPopupController : PopupController
{
    /// <summary>The confirm button.</summary>
    public void ExitApplication() => Runtime.Current.Quit();

    /// <summary>The cancel button: closing pops the exit mode and the main menu shows again.</summary>
    public void Cancel() => ClosePopup();
}
