/*
 * Ties each id to a resource path through its Description. AudioManager loads the clips of every
 * member when it wakes and files them by id, so a new member needs no other registration.
 */
namespace ComicReader.Core;

/// <summary>Sounds and music by identifier; the description is the resource folder (or clip) path.</summary>
public enum AudioId
{
    [Description("Audio/Music")]
    Music = 101,

    [Description("Audio/MusicMM")]
    MusicMM = 102,

    [Description("Audio/MusicMMH")]
    MusicMMH = 103,

    [Description("Audio/MusicIntro")]
    MusicIntro = 104,

    [Description("Audio/MusicEndGame")]
    MusicEndGame = 105,

    /// <summary>
    /// Doubles as AudioManager's fallback id for a clip that no collection holds.
    /// </summary>
    [Description("Audio/Sound/Basic_click")]
    ClickSound = 201,

    [Description("Audio/Sound/cat_sound")]
    CatSound = 202,

    [Description("Audio/Sound/ArcadeJinglePositive1")]
    ArcadeJingle = 203,

    [Description("Audio/Sound/ArcadeClick1")]
    ArcadeCLick = 204,

    [Description("Audio/Sound/CatMove")]
    CatMove = 205,

    /// <summary>
    /// Values are explicit, so the unused 206 shifts nothing.
    /// </summary>
    [Description("Audio/Sound/GongLow")]
    GongLow = 207,

    [Description("Audio/Sound/BookClose")]
    BookClose = 208,

    [Description("Audio/Sound/BookOpen")]
    BookOpen = 209,

    [Description("Audio/Sound/generic_blob_death")]
    Plop = 210,
}
