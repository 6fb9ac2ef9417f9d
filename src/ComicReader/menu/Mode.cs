namespace ComicReader.Menu;

/// <summary>
/// The menu's screen modes, kept on the stack of <see cref="MenuRoot"/>; the top one says which screen or
/// popup is in front. <see cref="None"/> is what an empty stack reads as.
/// </summary>
public enum Mode
{
    Menu,
    Books,
    Pages,
    Options,
    Credits,
    ExipPopup,
    ChaptersTutorial,
    Chapters,
    Loading,
    Info,
    DeleteConfirmation,
    ChapterDeleting,
    Content,
    NoConnection,
    Copyright,
    None,
}
