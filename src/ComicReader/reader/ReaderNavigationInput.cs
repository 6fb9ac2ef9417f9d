using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace ComicReader.Reader;

/// <summary>
/// The desktop's page navigation beside the tap zones and turn keys: the plain wheel turns a page (or a
/// spread) back when rolled away and on when rolled towards the user, Home and End go to the first and
/// last page, D changes the spread mode, R the reading direction and F the fit of the open book; a page
/// taller than its area scrolls with the wheel and turns at its end. A trackpad's
/// stream of small wheel steps turns once per notch's worth, and at most once every
/// <see cref="WheelTurnInterval"/> seconds, so one flick does not race through the chapter.
/// </summary>
public sealed class ReaderNavigationInput : Behaviour
{
    public const float WheelTurnInterval = 0.2f;

    /// <summary>Share of the area one wheel notch scrolls a page taller than it.</summary>
    public const float WheelScrollStep = 0.12f;

    private PagesController? pages;
    private ChapterEndCard? endCard;
    private SpreadPresenter? spreads;
    private float wheel;
    private double lastWheelTurn = double.NegativeInfinity;

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        endCard = Object.GetComponent<ChapterEndCard>();
        spreads = Object.GetComponent<SpreadPresenter>();
    }

    protected override void OnEnable() => wheel = 0;

    protected override void Update()
    {
        if (pages is not { IsActiveAndEnabled: true } || endCard is { HoldsInput: true })
        {
            return;
        }

        var runtime = Runtime.Current;
        var input = runtime.Input;
        if (input.GetKeyDown(Key.D))
        {
            spreads?.CycleMode();
        }
        else if (input.GetKeyDown(Key.R))
        {
            spreads?.ToggleDirection();
        }
        else if (input.GetKeyDown(Key.F))
        {
            spreads?.CycleFit();
        }

        if (pages.IsInZoom)
        {
            wheel = 0;
            return;
        }

        if (input.GetKeyDown(Key.Home))
        {
            pages.TurnTo(0);
        }
        else if (input.GetKeyDown(Key.End))
        {
            pages.TurnTo(pages.PageCount - 1);
        }

        Wheel(input.Wheel, runtime.Time.UnscaledTime);
    }

    private void Wheel(float step, double now)
    {
        if (step == 0 || pages is null)
        {
            return;
        }

        // A page taller than its area scrolls with the wheel and turns only from its end, after a pause,
        // so the roll that brought it to its end does not run on into the next page.
        if (spreads is { ScrollsVertically: true } s)
        {
            if (s.Scroll(new Vector2(0, -step * WheelScrollStep * s.Area.Height)))
            {
                wheel = 0;
                lastWheelTurn = now;
                return;
            }

        }

        // A roll the other way starts counting afresh.
        wheel = MathF.Sign(step) != MathF.Sign(wheel) ? step : wheel + step;
        if (MathF.Abs(wheel) < 1f || now - lastWheelTurn < WheelTurnInterval)
        {
            return;
        }

        var back = wheel > 0;
        wheel = 0;
        lastWheelTurn = now;
        if (back && spreads is not null)
        {
            spreads.TurnBack(atEnd: spreads.ScrollsVertically);
        }
        else if (back)
        {
            pages.OnPrevPage();
        }
        else
        {
            pages.OnNextPage();
        }
    }
}
