using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace ComicReader.Reader;

/// <summary>
/// The reader's keyboard: Left and Page Up turn back, Right, Page Down and Space turn on, through the
/// same handlers as the tap zones; + and - zoom the current page in and out a step toward the pointer, 0 takes it back
/// to its rest size. While a page is zoomed the turn keys do nothing, as taps cannot reach the zones
/// then. Sits beside the <see cref="PagesController"/> and works only while it is enabled.
/// </summary>
public sealed class ReaderKeyInput : Behaviour
{
    /// <summary>Scale change of one zoom key press.</summary>
    [Configured]
    internal float keyZoomStep = 0.25f;

    private PagesController? pages;

    public float KeyZoomStep => keyZoomStep;

    protected override void Awake() => pages = Object.GetComponent<PagesController>();

    protected override void Update()
    {
        if (pages is not { IsActiveAndEnabled: true })
        {
            return;
        }

        var input = Runtime.Current.Input;

        // A zoomed page cannot turn; the zones are covered by the page then, and the keys follow them.
        if (pages.IsInZoom)
        {
        }
        else if (input.GetKeyDown(Key.PageUp))
        {
            pages.OnPrevPage();
        }
        else if (input.GetKeyDown(Key.PageDown) || input.GetKeyDown(Key.Space))
        {
            pages.OnNextPage();
        }
        else if (input.GetKeyDown(Key.Left))
        {
            // The arrows point at a side; which way that is depends on the book's direction.
            pages.OnLeftSide();
        }
        else if (input.GetKeyDown(Key.Right))
        {
            pages.OnRightSide();
        }

        if (pages.CurrentZoomHandler is not { } zoom)
        {
            return;
        }

        if (input.GetKeyDown(Key.Plus))
        {
            zoom.ZoomAt(keyZoomStep, Pointer(input));
        }
        else if (input.GetKeyDown(Key.Minus))
        {
            zoom.ZoomAt(-keyZoomStep, Pointer(input));
        }
        else if (input.GetKeyDown(Key.Zero))
        {
            zoom.ResetZoom();
        }
    }

    // The keys zoom toward the pointer while it is over the window, as the wheel does.
    private static Vector2? Pointer(InputState input) => input.PointerInside ? input.PointerPosition : null;
}
