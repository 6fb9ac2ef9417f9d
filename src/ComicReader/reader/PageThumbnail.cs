using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>One slot of the page thumbnail row: a click on it goes to the page it shows.</summary>
public sealed class PageThumbnail : Behaviour, IPointerClickHandler
{
    [Configured]
    internal int slot;

    public void OnPointerClick(PointerEventData eventData) =>
        Object.GetComponentInParent<PageThumbnailStrip>(includeInactive: true)?.OnSlotClicked(slot);
}
