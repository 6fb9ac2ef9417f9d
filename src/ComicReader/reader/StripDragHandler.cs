using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>On the strip's view: a drag moves the strip with the pointer (a mouse drag or a finger).</summary>
public sealed class StripDragHandler : Behaviour, IBeginDragHandler, IDragHandler
{
    private StripReader? strip;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    // Content follows the pointer: moving it up shows what lies further down.
    // Found on first use: the view may wake before the reader's strip component is added.
    public void OnDrag(PointerEventData eventData)
    {
        strip ??= Object.GetComponentInParent<StripReader>(includeInactive: true);
        strip?.DragBy(eventData.CanvasDelta.Y);
    }
}
