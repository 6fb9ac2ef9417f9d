using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>
/// The keyboard in an open chapters panel: Up and Down (and Tab) move the ring from row to row, the list
/// scrolling to keep the focused row whole in view (its row is made when it did not exist); Enter reads the
/// chapter, or downloads it when it is not on the device. The focus starts at the first row in view and
/// is forgotten when the panel closes.
/// </summary>
public sealed class ChapterListFocus : KeyboardFocus
{
    public BookBtn? book;

    private BookBtn? listened;

    protected override int Count => book?.ChapterCount ?? 0;

    protected override bool Wraps => false;

    protected override bool InFront => book is { IsChapterPanelOpened: true } && Game.MenuRoot is { Mode: Mode.Chapters };

    protected override RectTransform? ControlAt(int index) => book?.BuiltRowAt(index)?.RectTransform;

    protected override bool Reveal(int index) => book?.RowOf(index + 1) is not null;

    protected override int FirstPlace(int step) => book?.FirstRowInView ?? 0;

    protected override void Press(RectTransform control) => control.Object.GetComponent<ChapterBtn>()?.PressMainAction();

    protected override void CameToFront(bool byKeyboard)
    {
        // Opened from the keyboard, the panel shows at once which row Enter would open.
        if (byKeyboard && FocusedIndex < 0 && Count > 0 && Reveal(FirstPlace(1)))
        {
            FocusAt(FirstPlace(1));
        }
    }

    protected override void OnEnable()
    {
        if (book is not null)
        {
            book.ChapterPanelOpened += ClearFocus;
            listened = book;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listened is not null)
        {
            listened.ChapterPanelOpened -= ClearFocus;
            listened = null;
        }
    }
}
