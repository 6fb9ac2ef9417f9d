using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace ComicReader.Reader;

/// <summary>
/// The reader's keyboard: Left, Up, Page Up and Shift + Space turn back, Right, Down, Page Down and Space
/// turn on, through the same handlers as the tap zones (a page taller than the window scrolls first and
/// turns at its end); + and - zoom the current page in and out a step toward the pointer, 0 takes it back
/// to its rest size. While a page is zoomed the turn keys do nothing, as taps cannot reach the zones
/// then. Sits beside the <see cref="PagesController"/> and works only while it is enabled.
/// </summary>
public sealed class ReaderKeyInput : Behaviour
{
    /// <summary>Scale change of one zoom key press.</summary>
    [Configured]
    internal float keyZoomStep = 0.25f;

    /// <summary>Share of the area Page Up/Down and Space scroll a page taller than it (a little stays in view).</summary>
    public const float PageStep = 0.9f;

    /// <summary>Share of the area an Up or Down press scrolls.</summary>
    public const float ArrowStep = 0.15f;

    private PagesController? pages;
    private ChapterEndCard? endCard;
    private SpreadPresenter? spreads;

    public float KeyZoomStep => keyZoomStep;

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        endCard = Object.GetComponent<ChapterEndCard>();
        spreads = Object.GetComponent<SpreadPresenter>();
    }

    protected override void Update()
    {
        if (pages is not { IsActiveAndEnabled: true } || endCard is { HoldsInput: true })
        {
            return;
        }

        var input = Runtime.Current.Input;

        // A zoomed page cannot turn; the zones are covered by the page then, and the keys follow them.
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (pages.IsInZoom)
        {
        }
        else if (input.GetKeyDown(Key.PageUp) || (input.GetKeyDown(Key.Space) && shift))
        {
            Back(PageStep);
        }
        else if (input.GetKeyDown(Key.PageDown) || input.GetKeyDown(Key.Space))
        {
            On(PageStep);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            Back(ArrowStep);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            On(ArrowStep);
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

        var zooms = pages.ShownZoomHandlers.ToList();
        if (zooms.Count == 0)
        {
            return;
        }

        // A spread zooms as one: every page of it takes the same step about the same point.
        if (input.GetKeyDown(Key.Plus))
        {
            zooms.ForEach(z => z.ZoomAt(keyZoomStep, Pointer(input)));
        }
        else if (input.GetKeyDown(Key.Minus))
        {
            zooms.ForEach(z => z.ZoomAt(-keyZoomStep, Pointer(input)));
        }
        else if (input.GetKeyDown(Key.Zero))
        {
            zooms.ForEach(z => z.ResetZoom());
        }
    }

    // A page taller than its area scrolls down first (by a share of the area) and turns at its bottom.
    private void On(float share)
    {
        if (spreads is { ScrollsVertically: true } s && s.Scroll(new Vector2(0, share * s.Area.Height)))
        {
            return;
        }

        pages?.OnNextPage();
    }

    // Scrolls up first; past the top the page before opens at its bottom.
    private void Back(float share)
    {
        if (spreads is { ScrollsVertically: true } s)
        {
            if (!s.Scroll(new Vector2(0, -share * s.Area.Height)))
            {
                s.TurnBack(atEnd: true);
            }

            return;
        }

        pages?.OnPrevPage();
    }

    // The keys zoom toward the pointer while it is over the window, as the wheel does.
    private static Vector2? Pointer(InputState input) => input.PointerInside ? input.PointerPosition : null;
}
