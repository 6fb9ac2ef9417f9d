using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// On the tap zones: a drag scrolls a page larger than its area, the page following the pointer. The
/// reader's layout switches it on only while the page shown is larger than its area, so at other times
/// a press that wanders a little is still a tap that turns the page.
/// </summary>
public sealed class PageScrollDrag : Behaviour, IBeginDragHandler, IDragHandler
{
    private SpreadPresenter? spreads;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    // Moving the pointer up shows what lies further down; moving it left, what lies further right.
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        spreads ??= Object.GetComponentInParent<SpreadPresenter>(includeInactive: true);
        var delta = eventData.CanvasDelta;
        spreads?.Scroll(new System.Numerics.Vector2(-delta.X, delta.Y));
    }
}
