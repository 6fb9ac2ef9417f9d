using ComicReader.Core;

namespace ComicReader.Menu;

/// <summary>
/// The stages of the stage tutorial, in order; a stage's value is its index in the shown-stages array and
/// its description names the <see cref="PopupId"/> of its popup.
/// </summary>
public enum TutorialId
{
    [Description("Tutorial0")]
    Stage0 = 0,

    [Description("Tutorial1")]
    Stage1 = 1,

    [Description("Tutorial2")]
    Stage2 = 2,

    [Description("Tutorial3")]
    Stage3 = 3,

    [Description("Tutorial4")]
    Stage4 = 4,

    [Description("Tutorial5")]
    Stage5 = 5,

    [Description("Tutorial6")]
    Stage6 = 6,

    [Description("Tutorial7")]
    Stage7 = 7,

    [Description("Tutorial8")]
    Stage8 = 8,

    [Description("Tutorial9")]
    Stage9 = 9,

    [Description("Tutorial10")]
    Stage10 = 10,

    [Description("Tutorial11")]
    Stage11 = 11,

    [Description("Tutorial12")]
    Stage12 = 12,

    [Description("Tutorial13")]
    Stage13 = 13,
}
