using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// Drags a zoomed page with one finger. The handler's object moves with the finger and its parent (the
/// scaled page) the opposite way by the same local amount, so the visible shift grows with the zoom and
/// cancels out at rest scale. The page as drawn (its aspect kept) is held against the area it rests in:
/// along an axis where it is larger than the area no edge may come inside it, and along an axis where it
/// is not it stays centred, so a step that goes too far stops at the edge. A zoom step keeps the point
/// under the pointer where it was. The image only takes pointer events while the page is zoomed, so at
/// rest taps reach the zones below.
/// </summary>
public sealed class PinchHandler : Behaviour, IDragHandler
{
    /// <summary>How far the object moves per pixel of finger movement.</summary>
    public const float DragFactor = 1.5f;

    /// <summary>The rectangle that must keep covering the screen canvas.</summary>
    [Configured]
    internal RectTransform? visibleRect;

    /// <summary>The rectangle the page is viewed through (it never moves); unset, the page's own place at rest.</summary>
    [Configured]
    internal RectTransform? areaRect;

    private Image? image;
    private ZoomHandler? zoomHandler;

    public RectTransform? VisibleRect => visibleRect;

    public ZoomHandler? ZoomHandler => zoomHandler;

    /// <summary>A drag moved the page (the other pages of its spread follow it).</summary>
    public event Action<PinchHandler>? Panned;

    public void OnDrag(PointerEventData eventData) => Drag(new Vector2(eventData.Delta.X, -eventData.Delta.Y));

    /// <summary>One drag step of <paramref name="delta"/> screen pixels (y up), stopped where the page's edge meets the area's.</summary>
    public void Drag(Vector2 delta)
    {
        if (zoomHandler is not { IsInZoom: true } || Runtime.Current.Input.TouchCount != 1 || Object.Parent is null)
        {
            return;
        }

        Step(delta * DragFactor);
        KeepInside();
        Panned?.Invoke(this);
    }

    /// <summary>
    /// After the page's scale went from <paramref name="oldScale"/> to its current one around its pivot,
    /// moves it so the page's point under <paramref name="screenPoint"/> (pixels, y down) is there again,
    /// then holds it inside its area.
    /// </summary>
    public void FollowZoom(Vector2? screenPoint, float oldScale)
    {
        if (Object.Parent is not { RectTransform: { } root } || zoomHandler is null)
        {
            return;
        }

        var scale = zoomHandler.Scale;
        if (!(scale > zoomHandler.ZoomOutMin) || !zoomHandler.IsInZoom)
        {
            Rest();
            return;
        }

        if (screenPoint is { } point && oldScale > 0 && UiSystem.LocalToScreen(root) is { } m)
        {
            var pivot = Vector2.Transform(Vector2.Zero, m);
            ShiftOnScreen((1f - (scale / oldScale)) * (point - pivot));
        }

        KeepInside();
    }

    /// <summary>
    /// The page as drawn, in screen pixels (y down); when the image holds only part of its parent (one
    /// page of a spread), the whole of what its parent holds, so a spread is kept in view as one.
    /// </summary>
    public Rect? DrawnOnScreen() => visibleRect is null ? null : WholeOf(Drawn(ScreenRect(visibleRect)));

    /// <summary>The area the page is viewed through, in screen pixels (y down): the area rectangle, or where the page is drawn at scale 1 with no pan.</summary>
    public Rect? AreaOnScreen()
    {
        if (areaRect is not null)
        {
            return ScreenRect(areaRect);
        }

        if (visibleRect is null || Object.Parent is not { } root)
        {
            return null;
        }

        var (own, rootPosition, rootScale) = (Transform.LocalPosition, root.Transform.LocalPosition, root.Transform.LocalScale);
        Transform.LocalPosition = new Vector3(0, 0, own.Z);
        root.Transform.LocalPosition = rootPosition + new Vector3(own.X, own.Y, 0);
        root.Transform.LocalScale = new Vector3(1, 1, rootScale.Z);
        var area = ScreenRect(visibleRect);
        (Transform.LocalPosition, root.Transform.LocalPosition, root.Transform.LocalScale) = (own, rootPosition, rootScale);
        return area;
    }

    protected override void Awake()
    {
        image = Object.GetComponent<Image>();
        zoomHandler = Object.GetComponentInParent<ZoomHandler>(includeInactive: true);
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
        if (image is not null)
        {
            image.RaycastTarget = true;
        }
    }

    private void OnZoomOut()
    {
        Rest();
        if (image is not null)
        {
            image.RaycastTarget = false;
        }
    }

    // Both offsets cancel at rest scale; setting them back together keeps the page exactly in its place.
    private void Rest()
    {
        if (Object.Parent is not { } root)
        {
            return;
        }

        var own = Transform.LocalPosition;
        if (own.X == 0 && own.Y == 0)
        {
            return;
        }

        var rootPosition = root.Transform.LocalPosition;
        root.Transform.LocalPosition = new Vector3(rootPosition.X + own.X, rootPosition.Y + own.Y, rootPosition.Z);
        Transform.LocalPosition = new Vector3(0, 0, own.Z);
    }

    // Own object forward and the page back by the same local amount: the page shows it times (scale - 1).
    private void Step(Vector2 step)
    {
        if (Object.Parent is not { } parent)
        {
            return;
        }

        var own = Transform.LocalPosition;
        var parentPosition = parent.Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(own.X + step.X, own.Y + step.Y, own.Z);
        parent.Transform.LocalPosition = new Vector3(parentPosition.X - step.X, parentPosition.Y - step.Y, parentPosition.Z);
    }

    // Moves the drawn page by a screen-pixel amount, through the same pair of offsets as a drag.
    private void ShiftOnScreen(Vector2 screen)
    {
        if (screen == Vector2.Zero || zoomHandler is null || Object.Parent?.Parent?.RectTransform is not { } outer
            || UiSystem.LocalToScreen(outer) is not { } m || !Matrix3x2.Invert(m, out var inverse))
        {
            return;
        }

        var grow = zoomHandler.Scale - 1f;
        if (grow <= 0.0001f)
        {
            return;
        }

        Step(Vector2.TransformNormal(screen, inverse) / grow);
    }

    private void KeepInside()
    {
        if (DrawnOnScreen() is not { } page || AreaOnScreen() is not { } area)
        {
            return;
        }

        ShiftOnScreen(new Vector2(Correction(page.X, page.XMax, area.X, area.XMax), Correction(page.Y, page.YMax, area.Y, area.YMax)));
    }

    // Larger than the area: no edge comes inside it; not larger: centred in it. Half a pixel is rounding.
    private static float Correction(float min, float max, float areaMin, float areaMax)
    {
        if (max - min <= areaMax - areaMin + 0.5f)
        {
            return ((areaMin + areaMax) - (min + max)) / 2f;
        }

        return min > areaMin ? areaMin - min : max < areaMax ? areaMax - max : 0f;
    }

    // The image's anchors say which part of its parent it covers; widen its screen rectangle to all of it.
    private Rect WholeOf(Rect drawn)
    {
        if (Object.RectTransform is not { } rect)
        {
            return drawn;
        }

        var span = rect.AnchorMax - rect.AnchorMin;
        if (span == Vector2.One || !(span.X > 0) || !(span.Y > 0))
        {
            return drawn;
        }

        var width = drawn.Width / span.X;
        var height = drawn.Height / span.Y;
        return new Rect(drawn.X - (rect.AnchorMin.X * width), drawn.Y - ((1f - rect.AnchorMax.Y) * height), width, height);
    }

    private Rect Drawn(Rect rect)
    {
        var size = image?.Sprite?.Size ?? Vector2.Zero;
        if (image is not { PreserveAspect: true } || !(size.X > 0 && size.Y > 0) || !(rect.Height > 0))
        {
            return rect;
        }

        var aspect = size.X / size.Y;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2f), rect.Width, h);
    }

    private static Rect ScreenRect(RectTransform rect)
    {
        if (UiSystem.LocalToScreen(rect) is not { } m)
        {
            return default;
        }

        var r = rect.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
