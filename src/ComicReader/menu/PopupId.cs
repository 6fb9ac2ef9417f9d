using ComicReader.Core;

namespace ComicReader.Menu;

/// <summary>
/// Generic popups by identifier; each description is the full resource path of the popup's template.
/// Identifiers without a description have no template (the bounds and <see cref="NoPopUp"/>).
/// </summary>
public enum PopupId
{
    /// <summary>No popup; as a follow-up, no follow-up popup.</summary>
    NoPopUp = -1,

    /// <summary>The lowest identifier.</summary>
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

    // The stage-tutorial popups, named by the stages' description keys. 21 to 38 are kept free.
    [Description("Prefabs/UI/Popups/Tutorial/Tutorial0")]
    Tutorial0 = 7,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial1")]
    Tutorial1 = 8,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial2")]
    Tutorial2 = 9,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial3")]
    Tutorial3 = 10,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial4")]
    Tutorial4 = 11,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial5")]
    Tutorial5 = 12,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial6")]
    Tutorial6 = 13,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial7")]
    Tutorial7 = 14,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial8")]
    Tutorial8 = 15,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial9")]
    Tutorial9 = 16,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial10")]
    Tutorial10 = 17,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial11")]
    Tutorial11 = 18,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial12")]
    Tutorial12 = 19,

    [Description("Prefabs/UI/Popups/Tutorial/Tutorial13")]
    Tutorial13 = 20,

    /// <summary>One past the highest identifier.</summary>
    lastPlusOne = 39,
}
