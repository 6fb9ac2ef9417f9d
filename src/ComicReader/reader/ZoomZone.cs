using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The middle part of the page area, between the two tap zones: it turns no page; its presses go to the
/// reader's <see cref="DoubleClickZoom"/>, which zooms in on a double-click there. Where a side hint ("tap
/// to turn the page") reaches over it, as in a narrow window, a click on the hint turns as the hint's side
/// does instead, and zooms nothing.
/// </summary>
public sealed class ZoomZone : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    private DoubleClickZoom? zoom;
    private PagesController? pages;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        zoom ??= Object.GetComponentInParent<DoubleClickZoom>(includeInactive: true);
        if (HintAt(eventData.Position) is null)
        {
            zoom?.OnZonePress(eventData.Position);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (HintAt(eventData.Position) is not { } hint || pages is null)
        {
            return;
        }

        if (hint.rightSide)
        {
            pages.OnRightSide();
        }
        else
        {
            pages.OnLeftSide();
        }
    }

    // The side hint shown under a screen point, if any.
    private SideHintLayout? HintAt(Vector2 screen)
    {
        pages ??= Object.GetComponentInParent<PagesController>(includeInactive: true);
        if (pages is null || Object.GetComponentInParent<Canvas>(includeInactive: true) is not { } canvas)
        {
            return null;
        }

        var point = canvas.ScreenToCanvas(screen);
        foreach (var icon in new[] { pages.PrevTapTipIcon, pages.NextTapTipIcon })
        {
            if (icon is { Object.ActiveInHierarchy: true } && icon.Object.RectTransform is { } rect && rect.WorldRect.Contains(point)
                && icon.Object.GetComponent<SideHintLayout>() is { } layout)
            {
                return layout;
            }
        }

        return null;
    }
}
