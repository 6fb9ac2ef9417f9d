using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// A double-click (two presses close in time and place) on a zoomed page takes it, or its whole spread,
/// back to its rest size. At rest a click on either half turns the page at once, so a double-click there
/// is two turns, as two taps are; zooming in is Ctrl + wheel, a pinch or the + key.
/// </summary>
public sealed class DoubleClickZoomOut : Behaviour
{
    /// <summary>Longest time between the two presses, in seconds.</summary>
    public const float Interval = 0.4f;

    /// <summary>Farthest the second press may land from the first, in screen pixels.</summary>
    public const float Reach = 8f;

    private PagesController? pages;
    private double lastPress = double.NegativeInfinity;
    private Vector2 lastPosition;

    protected override void Awake() => pages = Object.GetComponent<PagesController>();

    protected override void Update()
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        if (pages is not { IsActiveAndEnabled: true } || !input.LeftButtonPressed || input.TouchCount > 1)
        {
            return;
        }

        // Both presses on the zoomed page: a tap just before zooming in and one after is no double-click.
        var now = runtime.Time.UnscaledTime;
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
