using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// A side hint ("tap to turn the page") turns the page as its side's tap zone does when it is clicked: in
/// a narrow window the hint reaches past its zone into the middle part, where a click would turn nothing.
/// </summary>
public sealed class SideHintTap : Behaviour, IPointerClickHandler
{
    private PagesController? pages;
    private SideHintLayout? layout;

    public void OnPointerClick(PointerEventData eventData)
    {
        pages ??= Object.GetComponentInParent<PagesController>(includeInactive: true);
        layout ??= Object.GetComponent<SideHintLayout>();
        if (pages is not { IsActiveAndEnabled: true } || layout is null)
        {
            return;
        }

        if (layout.rightSide)
        {
            pages.OnRightSide();
        }
        else
        {
            pages.OnLeftSide();
        }
    }
}
