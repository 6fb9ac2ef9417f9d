using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// Drags a zoomed page with one finger. The handler's object moves with the finger and its parent (the
/// scaled page) the opposite way by the same local amount, so the visible shift grows with the zoom and
/// cancels out at rest scale. A step that would uncover any edge of the screen is refused whole. The
/// image only takes pointer events while the page is zoomed, so at rest taps reach the zones below.
/// </summary>
public sealed class PinchHandler : Behaviour, IDragHandler
{
    /// <summary>How far the object moves per pixel of finger movement.</summary>
    public const float DragFactor = 1.5f;

    /// <summary>The rectangle that must keep covering the screen canvas.</summary>
    [Configured]
    internal RectTransform? visibleRect;

    private Image? image;
    private Vector2[] canvasWorldCorners = [];
    private ZoomHandler? zoomHandler;

    public RectTransform? VisibleRect => visibleRect;

    public ZoomHandler? ZoomHandler => zoomHandler;

    public void OnDrag(PointerEventData eventData) => Drag(new Vector2(eventData.Delta.X, -eventData.Delta.Y));

    /// <summary>One drag step of <paramref name="delta"/> screen pixels (y up), refused when it would open a gap at an edge.</summary>
    public void Drag(Vector2 delta)
    {
        if (zoomHandler is not { IsInZoom: true } || Runtime.Current.Input.TouchCount != 1 || Object.Parent is not { } parent)
        {
            return;
        }

        var own = Transform.LocalPosition;
        var parentPosition = parent.Transform.LocalPosition;
        var step = delta * DragFactor;
        Transform.LocalPosition = new Vector3(own.X + step.X, own.Y + step.Y, own.Z);
        parent.Transform.LocalPosition = new Vector3(parentPosition.X - step.X, parentPosition.Y - step.Y, parentPosition.Z);
        if (LeavesGap())
        {
            Transform.LocalPosition = own;
            parent.Transform.LocalPosition = parentPosition;
        }
    }

    protected override void Awake()
    {
        image = Object.GetComponent<Image>();
        zoomHandler = Object.GetComponentInParent<ZoomHandler>(includeInactive: true);
        TakeCanvasCorners();
        if (image is not null)
        {
            image.RaycastTarget = zoomHandler is { IsInZoom: true };
        }

        if (zoomHandler is not null)
        {
            zoomHandler.ZoomIn += OnZoomIn;
            zoomHandler.ZoomOut += OnZoomOut;
        }
    }

    protected override void OnDestroy()
    {
        if (zoomHandler is not null)
        {
            zoomHandler.ZoomIn -= OnZoomIn;
            zoomHandler.ZoomOut -= OnZoomOut;
        }
    }

    private void OnZoomIn()
    {
        // A desktop window can be resized between two zooms, so the screen's corners are taken again here.
        TakeCanvasCorners();
        if (image is not null)
        {
            image.RaycastTarget = true;
        }
    }

    private void OnZoomOut()
    {
        if (image is not null)
        {
            image.RaycastTarget = false;
        }
    }

    private void TakeCanvasCorners()
    {
        var canvas = Canvas.Of(Object);
        if (canvas?.Object.RectTransform is { } rect)
        {
            canvasWorldCorners = rect.GetWorldCorners();
        }
    }

    private bool LeavesGap()
    {
        if (visibleRect is null || canvasWorldCorners.Length != 4)
        {
            return false;
        }

        var c = visibleRect.GetWorldCorners();
        var k = canvasWorldCorners;
        return c[0].X > k[0].X || c[3].X < k[3].X || c[1].Y < k[1].Y || c[0].Y > k[0].Y;
    }
}
