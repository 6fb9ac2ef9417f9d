using ComicReader.Core;

namespace ComicReader.Menu;

/// <summary>Generic popups by identifier; the description is the template's resource path.</summary>
public enum PopupId
{
    NoPopUp = -1,
    first = 0,

    [Description("Prefabs/UI/Popups/YesNoPopup")]
    YesNo = 1,

    [Description("Prefabs/UI/Popups/OkPopup")]
    Ok = 2,

    [Description("Prefabs/UI/Popups/PausePopup")]
    GameMenu = 3,

    [Description("Prefabs/UI/Popups/GameOver")]
    GameOver = 4,

    [Description("Prefabs/UI/Popups/GameWon")]
    GameWon = 5,

    [Description("Prefabs/UI/Popups/Tutorial PopUp")]
    Tutorial = 6,

    lastPlusOne = 39,
}
