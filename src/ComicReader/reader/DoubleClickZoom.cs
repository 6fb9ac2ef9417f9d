using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// Double-click zoom. At rest, a double-click (two presses close in time and place) on the middle part
/// of the page area (<see cref="ZoomZone"/>) zooms the page, or its whole spread, to its largest size
/// toward the pointer; a single click there turns nothing. The two outer parts are the tap zones and
/// turn at once on each click, so a double-click there is two turns, as two taps are. On a zoomed page a
/// double-click anywhere takes it back to its rest size, and so does a third quick click after the
/// double-click that zoomed it in.
/// </summary>
public sealed class DoubleClickZoom : Behaviour
{
    /// <summary>Longest time between the two presses, in seconds.</summary>
    public const float Interval = 0.4f;

    /// <summary>Farthest the second press may land from the first, in screen pixels.</summary>
    public const float Reach = 8f;

    private PagesController? pages;
    private double lastPress = double.NegativeInfinity;
    private Vector2 lastPosition;
    private double lastZonePress = double.NegativeInfinity;
    private Vector2 lastZonePosition;
    private int zoomedInFrame = -1;

    protected override void Awake() => pages = Object.GetComponent<PagesController>();

    protected override void OnEnable()
    {
        lastPress = lastZonePress = double.NegativeInfinity;
        zoomedInFrame = -1;
    }

    /// <summary>A press on the middle part of the page area (the zone tells, so a button over it keeps its press).</summary>
    public void OnZonePress(Vector2 screenPosition)
    {
        var runtime = Runtime.Current;
        if (pages is not { IsActiveAndEnabled: true } || pages.IsInZoom || runtime.Input.TouchCount > 1)
        {
            lastZonePress = double.NegativeInfinity;
            return;
        }

        var now = runtime.Time.UnscaledTime;
        var close = now - lastZonePress <= Interval && Vector2.Distance(screenPosition, lastZonePosition) <= Reach;
        (lastZonePress, lastZonePosition) = (now, screenPosition);
        if (!close)
        {
            return;
        }

        lastZonePress = double.NegativeInfinity;

        // The press that zoomed in is the first of the next double-click: a third quick click zooms back out.
        (lastPress, lastPosition) = (now, screenPosition);

        // A spread zooms as one: every page of it takes the same step about the same point.
        foreach (var zoom in pages.ShownZoomHandlers.ToList())
        {
            zoom.ZoomAt(zoom.ZoomOutMax - zoom.Scale, screenPosition);
        }

        zoomedInFrame = runtime.Time.FrameCount;
    }

    protected override void Update()
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        if (pages is not { IsActiveAndEnabled: true } || !input.LeftButtonPressed || input.TouchCount > 1)
        {
            return;
        }

        // Both presses on the zoomed page, or the one that zoomed it in and the next: a tap before a
        // double-click that zoomed in is no double-click with one after it.
        var now = runtime.Time.UnscaledTime;
        if (zoomedInFrame == runtime.Time.FrameCount)
        {
            return;
        }

        if (!pages.IsInZoom)
        {
            lastPress = double.NegativeInfinity;
            return;
        }

        var close = now - lastPress <= Interval && Vector2.Distance(input.PointerPosition, lastPosition) <= Reach;
        (lastPress, lastPosition) = (now, input.PointerPosition);
        if (!close)
        {
            return;
        }

        lastPress = double.NegativeInfinity;
        foreach (var zoom in pages.ShownZoomHandlers.ToList())
        {
            zoom.ResetZoom();
        }
    }
}
