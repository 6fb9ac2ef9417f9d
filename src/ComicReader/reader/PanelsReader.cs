using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The panels mode of the reader: the open chapter's pages side by side in the snapping scroll reader
/// (<see cref="PagesScrollController"/>), swiped, wheeled or stepped with the arrow keys one page at a
/// time, each settle with its sound. P (or the reader's button) switches between it and the page reader;
/// it opens at the page being read and hands back the page it shows. As the scroll reader has them,
/// there are no tap zones, hints, zoom, page-turn sounds, saved position or analytics while it is shown;
/// the page reader beside it is switched off meanwhile, and only the pages near the one in view are decoded.
/// On a desktop it keeps its pages clear of the reader's chrome.
/// </summary>
public sealed class PanelsReader : Behaviour
{
    /// <summary>A trackpad's stream of small wheel steps moves at most one page this often, in seconds.</summary>
    public const float WheelStepInterval = ReaderNavigationInput.WheelTurnInterval;

    [Configured]
    internal PagesScrollController? panels;

    private PagesController? pages;
    private StripReader? strip;
    private SpreadPresenter? spreadPresenter;
    private ReaderChrome? chrome;
    private SoundOnScrollTrigger? settleSound;
    private float wheel;
    private double lastWheelStep = double.NegativeInfinity;

    /// <summary>Whether the panels are shown (and the page reader switched off).</summary>
    public bool IsActive { get; private set; }

    /// <summary>The page in view (0-based), or -1 while the panels are not shown.</summary>
    public int CurrentPage => IsActive && panels is not null ? panels.CurrentPage : -1;

    public PagesScrollController? Panels => panels;

    public SnapScrollView? View => panels?.ScrollView ?? panels?.Object.GetComponent<SnapScrollView>();

    /// <summary>Shows the open chapter as panels, at the page the page reader (or the strip) is on.</summary>
    public void Enter()
    {
        if (IsActive || panels is null || pages is null)
        {
            return;
        }

        // From the strip: the page reader takes the strip's page back first.
        strip?.Leave();
        if (!pages.IsActiveAndEnabled || pages.IsInZoom || pages.Chapter?.ChapterSettings is not { Pages.Length: > 0 })
        {
            return;
        }

        var start = PageLookedAt(pages);
        var sprites = pages.Chapter.ChapterSettings.Pages;

        // The page reader's pages stay on the device until the panels hold theirs: no blank frame.
        var handed = pages.TakeWindow();
        pages.Enabled = false;
        pages.background?.Object.SetActive(true);
        pages.PrevTapTipIcon?.UpdateTapIconEnabling(false, false);
        pages.NextTapTipIcon?.UpdateTapIconEnabling(false, false);
        pages.ZoomTipIcon?.UpdateTapIconEnabling(false, false);
        IsActive = true;
        wheel = 0;
        PlaceView();

        // Opening at the page being read is no settle of the user's: it makes no sound.
        panels.StartPanel = start;
        panels.RightToLeft = pages.Direction == ReadingDirection.RightToLeft;
        var soundWasOn = settleSound?.Enabled ?? false;
        if (settleSound is not null)
        {
            settleSound.Enabled = false;
        }

        panels.Object.SetActive(true);
        if (settleSound is not null)
        {
            settleSound.Enabled = soundWasOn;
        }

        PageHandOver.Release(handed, sprites, panels.Window);
    }

    /// <summary>Back to the page reader, at the page the panels show; the page reader keeps that place as its own.</summary>
    public void Leave()
    {
        if (!IsActive || pages is null)
        {
            return;
        }

        var page = CurrentPage;
        var sprites = pages.Chapter?.ChapterSettings?.Pages;
        var handed = panels?.TakeWindow();
        TearDown();
        pages.Resume();
        if (spreadPresenter is not null)
        {
            spreadPresenter.SetMode(spreadPresenter.Mode);
        }

        if (page > 0)
        {
            pages.ShowPage(page);
        }

        PageHandOver.Release(handed, sprites, pages.Window);
    }

    /// <summary>
    /// The page the panels open at: the page reader's, or in a spread the page of it under the pointer
    /// (the one being looked at); the spread's first page when the pointer is over neither.
    /// </summary>
    private int PageLookedAt(PagesController reader)
    {
        var start = Math.Max(0, reader.CurrentPageId);
        var shown = reader.Spreads.PagesAt(start);
        var input = Runtime.Current.Input;
        if (shown.Count < 2 || !input.PointerInside || Object.GetComponentInParent<Canvas>(includeInactive: true) is not { } canvas)
        {
            return start;
        }

        var point = canvas.ScreenToCanvas(input.PointerPosition);
        foreach (var index in shown)
        {
            if (index < reader.Pages.Count && reader.Pages[index].GetComponentInChildren<Image>(includeInactive: true)?.RectTransform is { } rect && rect.WorldRect.Contains(point))
            {
                return index;
            }
        }

        return start;
    }

    public void Toggle()
    {
        if (IsActive)
        {
            Leave();
        }
        else
        {
            Enter();
        }
    }

    /// <summary>Moves to a page (the thumbnail row, go-to-page), with the settle and its sound.</summary>
    public void GoTo(int page)
    {
        if (IsActive && panels is not null)
        {
            View?.GoToPanel(panels.PanelOf(page));
        }
    }

    // Forward is the next page: the panel to the right, or to the left when the panels run right to left.
    private void Step(SnapScrollView view, bool forward)
    {
        if (forward != (panels?.ShownRightToLeft ?? false))
        {
            view.NextPanel();
        }
        else
        {
            view.PreviousPanel();
        }
    }

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        strip = Object.GetComponent<StripReader>();
        spreadPresenter = Object.GetComponent<SpreadPresenter>();
        chrome = Object.GetComponent<ReaderChrome>();
        settleSound = panels?.Object.GetComponent<SoundOnScrollTrigger>();
        Runtime.Current.AddFrameDemand(() => !IsDestroyed && IsActive && View is { IsSettled: false } ? 0 : double.PositiveInfinity);
    }

    // The reader was left from the panels: the page reader wakes with it now. (Switched on while the
    // reader was being hidden, it would have built the old chapter's pages then and kept them.)
    protected override void OnEnable()
    {
        if (pages is { Enabled: false } && !IsActive && strip is not { IsActive: true })
        {
            pages.Enabled = true;
        }
    }

    // Leaving the reader from the panels saves nothing.
    protected override void OnDisable()
    {
        if (IsActive)
        {
            TearDown();
        }
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (!IsActive)
        {
            if (input.GetKeyDown(Key.P) && (pages is { IsActiveAndEnabled: true } || strip is { IsActive: true })
                && Object.GetComponent<ChapterEndCard>() is not { HoldsInput: true })
            {
                Enter();
            }

            return;
        }

        if (input.GetKeyDown(Key.P))
        {
            Leave();
            return;
        }

        if (input.GetKeyDown(Key.V))
        {
            Leave();
            strip?.Enter();
            return;
        }

        if (View is not { } view || view.PanelCount == 0)
        {
            return;
        }

        // The arrows point at a side (in a right-to-left book the next page lies left); the other keys go
        // forward or back in the book whatever its direction.
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var rightToLeft = panels?.ShownRightToLeft ?? false;
        var nextSide = rightToLeft ? Key.Left : Key.Right;
        var previousSide = rightToLeft ? Key.Right : Key.Left;
        if (input.GetKeyDown(nextSide) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PageDown) || (input.GetKeyDown(Key.Space) && !shift))
        {
            Step(view, forward: true);
        }
        else if (input.GetKeyDown(previousSide) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PageUp) || (input.GetKeyDown(Key.Space) && shift))
        {
            Step(view, forward: false);
        }
        else if (input.GetKeyDown(Key.Home))
        {
            GoTo(0);
        }
        else if (input.GetKeyDown(Key.End))
        {
            GoTo(view.PanelCount - 1);
        }

        Wheel(view, input.Wheel, Runtime.Current.Time.UnscaledTime);
    }

    protected override void LateUpdate()
    {
        if (IsActive)
        {
            PlaceView();
        }
    }

    // One notch's worth moves one page, wherever the pointer is: rolled towards the user, the next.
    private void Wheel(SnapScrollView view, float step, double now)
    {
        if (step == 0)
        {
            return;
        }

        wheel = MathF.Sign(step) != MathF.Sign(wheel) ? step : wheel + step;
        if (MathF.Abs(wheel) < 1f || now - lastWheelStep < WheelStepInterval)
        {
            return;
        }

        var back = wheel > 0;
        wheel = 0;
        lastWheelStep = now;
        Step(view, forward: !back);
    }

    /// <summary>
    /// Sizes the view to the part of the reader no chrome covers for any of the chapter's pages: the
    /// area the tallest page needs clear (top and foot) within the one the widest needs (the sides).
    /// </summary>
    private void PlaceView()
    {
        if (panels?.Object.RectTransform is not { } rect || Object.RectTransform is not { } box || pages?.Chapter?.ChapterSettings?.Pages is not { Length: > 0 } sprites)
        {
            return;
        }

        var size = box.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var ratios = sprites.Select(p => p.Width > 0 && p.Height > 0 ? (float)p.Width / p.Height : 1f).ToArray();
        var rects = chrome?.RectsIn(box) ?? [];
        var tall = PageArea.AreaOf(size, rects, [ratios.Min()]);
        var wide = PageArea.AreaOf(size, rects, [ratios.Max()]);
        var area = Rect.FromMinMax(System.Numerics.Vector2.Max(tall.Min, wide.Min), System.Numerics.Vector2.Min(tall.Max, wide.Max));
        var min = area.Min / size;
        var max = area.Max / size;
        if (rect.AnchorMin != min || rect.AnchorMax != max || rect.SizeDelta != System.Numerics.Vector2.Zero)
        {
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    private void TearDown()
    {
        panels?.Object.SetActive(false);
        IsActive = false;
        wheel = 0;
    }
}
