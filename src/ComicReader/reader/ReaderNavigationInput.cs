using Engine.Core;
using Engine.Input;

namespace ComicReader.Reader;

/// <summary>
/// The desktop's page navigation beside the tap zones and turn keys: the plain wheel turns a page (or a
/// spread) back when rolled away and on when rolled towards the user, Home and End go to the first and
/// last page, D changes the spread mode and R the reading direction of the open book. A trackpad's
/// stream of small wheel steps turns once per notch's worth, and at most once every
/// <see cref="WheelTurnInterval"/> seconds, so one flick does not race through the chapter.
/// </summary>
public sealed class ReaderNavigationInput : Behaviour
{
    public const float WheelTurnInterval = 0.2f;

    private PagesController? pages;
    private SpreadPresenter? spreads;
    private float wheel;
    private double lastWheelTurn = double.NegativeInfinity;

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        spreads = Object.GetComponent<SpreadPresenter>();
    }

    protected override void OnEnable() => wheel = 0;

    protected override void Update()
    {
        if (pages is not { IsActiveAndEnabled: true })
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

        // A roll the other way starts counting afresh.
        wheel = MathF.Sign(step) != MathF.Sign(wheel) ? step : wheel + step;
        if (MathF.Abs(wheel) < 1f || now - lastWheelTurn < WheelTurnInterval)
        {
            return;
        }

        var back = wheel > 0;
        wheel = 0;
        lastWheelTurn = now;
        if (back)
        {
            pages.OnPrevPage();
        }
        else
        {
            pages.OnNextPage();
        }
    }
}
