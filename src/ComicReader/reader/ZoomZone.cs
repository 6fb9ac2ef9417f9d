using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The middle part of the page area, between the two tap zones: it turns no page; its presses go to the
/// reader's <see cref="DoubleClickZoom"/>, which zooms in on a double-click there.
/// </summary>
public sealed class ZoomZone : Behaviour, IPointerDownHandler
{
    private DoubleClickZoom? zoom;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        zoom ??= Object.GetComponentInParent<DoubleClickZoom>(includeInactive: true);
        zoom?.OnZonePress(eventData.Position);
    }
}
