/*
 * Reduces the scroll view's current panel to one of three states, so the points row needs no point
 * per panel. Enabling lights the first point; each panel change then picks the state again.
 */
using Engine.Core;
using Engine.UI;
using static ComicReader.Library.PointsController;

namespace ComicReader.Library;

/// <summary>Drives a points row from the snapping scroll view on the same object: first, middle or last panel.</summary>
public sealed class ScrollPointsOwner : Behaviour
{
    public PointsController? pointsController;

    private SnapScrollView? scrollSnap;

    protected override void Awake()
    {
        scrollSnap = Object.GetComponent<SnapScrollView>();
        if (scrollSnap is not null)
        {
            // Stays subscribed until OnDestroy, so a change raised while this behaviour is
            // disabled still updates the points.
            scrollSnap.PanelChanged += OnPanelChanged;
        }
    }

    protected override void OnEnable() => pointsController?.UpdatePoints(PointsState.First);

    protected override void OnDestroy()
    {
        if (scrollSnap is not null)
        {
            scrollSnap.PanelChanged -= OnPanelChanged;
        }
    }

    private void OnPanelChanged()
    {
        if (pointsController is null || scrollSnap is null)
        {
            return;
        }

        var current = scrollSnap.CurrentPanel;
        // Tested before the last panel, so a lone panel (index 0, count 1) shows as first; of
        // four, 1 and 2 are middle.
        if (current == 0)
        {
            pointsController.UpdatePoints(PointsState.First);
        }
        else if (current == scrollSnap.PanelCount - 1)
        {
            pointsController.UpdatePoints(PointsState.End);
        }
        else
        {
            pointsController.UpdatePoints(PointsState.Middle);
        }
    }
}
