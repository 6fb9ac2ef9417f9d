using System.Numerics;
using ComicReader.Content;
using Engine.Core;
using Engine.Imaging;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// Beside the <see cref="PagesController"/>: groups the pages into two-page spreads while the reader's box
/// is wider than tall (or always, or never, as chosen for the book), and lays out the current spread:
/// its pages side by side at one height (the right-to-left order puts the later page on the left), fit
/// to the area clear of the reader's chrome (<see cref="PageArea"/>) as the book's <see cref="FitMode"/>
/// says. What is larger than the area scrolls (<see cref="Scroll"/>); a spread zooms and pans as one
/// (its pages share one zoom rectangle, and a drag of one page moves the others with it). Also reads the
/// book's reading direction (its metadata, or the reader's own choice for it), and tells the decoder the
/// size each page is shown at.
/// </summary>
public sealed class SpreadPresenter : Behaviour
{
    private readonly List<SceneObject> laidOut = [];
    private readonly Dictionary<PageSprite, int> indexOf = [];
    private PageScrollDrag[] scrollDrags = [];
    private PagesController? pages;
    private SpreadMode mode;
    private FitMode fit;
    private bool showsTwo;
    private Vector2 laidOutFor;
    private List<Rect> laidOutChrome = [];
    private ReaderChrome? chrome;
    private ChapterModel? settingsFor;
    private int laidOutPage = -1;
    private Vector2 scroll;
    private Vector2 maxScroll;
    private Rect area;
    private bool showEndNext;

    /// <summary>The spread mode of the open book.</summary>
    public SpreadMode Mode => mode;

    /// <summary>How the open book's pages fit the window.</summary>
    public FitMode Fit => fit;

    /// <summary>How far the spread is scrolled right and down from its top left corner, in canvas units.</summary>
    public Vector2 ScrollOffset => scroll;

    /// <summary>How far the spread can scroll along each axis (zero where it fits).</summary>
    public Vector2 MaxScroll => maxScroll;

    /// <summary>The area the pages are viewed through, in the reader's coordinates (y up).</summary>
    public Rect Area => area;

    /// <summary>Sets the spread mode of the open book and remembers it for that book.</summary>
    public void SetMode(SpreadMode value)
    {
        mode = value;
        if (pages?.Chapter is { } chapter)
        {
            BookReadingPreferences.Current?.SetSpreadMode(chapter, value);
        }

        Regroup(force: true);
    }

    /// <summary>Single, double, automatic, in turn.</summary>
    public void CycleMode() => SetMode(mode switch
    {
        SpreadMode.Automatic => SpreadMode.Single,
        SpreadMode.Single => SpreadMode.Double,
        _ => SpreadMode.Automatic,
    });

    /// <summary>Sets how the open book's pages fit and remembers it for that book; the spread goes back to its rest size and top.</summary>
    public void SetFit(FitMode value)
    {
        if (pages is null)
        {
            return;
        }

        foreach (var zoom in pages.ShownZoomHandlers)
        {
            zoom.ResetZoom();
        }

        fit = value;
        if (pages.Chapter is { } chapter)
        {
            BookReadingPreferences.Current?.SetFitMode(chapter, value);
        }

        scroll = Vector2.Zero;
        Layout();
        pages.Window?.Refit();
    }

    /// <summary>Fit page, width, height, original size, in turn.</summary>
    public void CycleFit() => SetFit(PageFit.Next(fit));

    /// <summary>
    /// Scrolls a spread larger than its area by <paramref name="delta"/> canvas units (right and down when
    /// positive), stopping at its edges; false when it could not move that way at all (it fits, or is at
    /// that edge already). Nothing scrolls while a page is zoomed (the zoom pans instead).
    /// </summary>
    public bool Scroll(Vector2 delta)
    {
        if (pages is null || pages.IsInZoom)
        {
            return false;
        }

        var next = Vector2.Clamp(scroll + delta, Vector2.Zero, maxScroll);
        if (Vector2.Distance(next, scroll) < 0.01f)
        {
            return false;
        }

        scroll = next;
        Layout();
        return true;
    }

    /// <summary>Whether the spread is taller than its area.</summary>
    public bool ScrollsVertically => maxScroll.Y > 0.5f;

    /// <summary>Whether the spread is larger than its area along either axis.</summary>
    public bool Scrolls => maxScroll.X > 0.5f || maxScroll.Y > 0.5f;

    /// <summary>Turns back; the spread before opens at its bottom when <paramref name="atEnd"/> (a scroll back past the top).</summary>
    public void TurnBack(bool atEnd)
    {
        showEndNext = atEnd;
        pages?.OnPrevPage();
        showEndNext = false;
    }

    /// <summary>Flips the open book's reading direction and remembers it for that book.</summary>
    public void ToggleDirection()
    {
        if (pages is null)
        {
            return;
        }

        pages.Direction = pages.Direction == ReadingDirection.RightToLeft ? ReadingDirection.LeftToRight : ReadingDirection.RightToLeft;
        if (pages.Chapter is { } chapter)
        {
            BookReadingPreferences.Current?.SetDirection(chapter, pages.Direction);
        }

        PlaceHints();
        Layout();
    }

    /// <summary>The size in screen pixels page <paramref name="page"/> is drawn at in a box of <paramref name="box"/> pixels (the decoder asks for it at that size).</summary>
    public PixelSize ShownSize(PageSprite page, PixelSize box)
    {
        ArgumentNullException.ThrowIfNull(page);
        LoadBookSettings();
        if (pages?.Chapter?.ChapterSettings?.Pages is not { } sprites || box.Width <= 0 || box.Height <= 0
            || !indexOf.TryGetValue(page, out var index) || page.Width <= 0 || page.Height <= 0)
        {
            return PixelSize.Fit(new PixelSize(page.Width, page.Height), box);
        }

        var group = pages.Spreads.PageCount == sprites.Length ? pages.Spreads.PagesAt(index) : [index];
        var size = PageFit.ContentSize(fit, new Vector2(box.Width, box.Height), group.Sum(i => Ratio(sprites[i])), group.Max(i => sprites[i].Height));
        var shown = new Vector2(size.Y * Ratio(page), size.Y);
        var longest = MathF.Max(shown.X, shown.Y);
        if (longest > StripDecodeSize.MaxTextureSide)
        {
            shown *= StripDecodeSize.MaxTextureSide / longest;
        }

        return new PixelSize(Math.Max(1, (int)MathF.Ceiling(shown.X - 0.01f)), Math.Max(1, (int)MathF.Ceiling(shown.Y - 0.01f)));
    }

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        chrome = Object.GetComponent<ReaderChrome>();
        scrollDrags = Object.GetComponentsInChildren<PageScrollDrag>(includeInactive: true).ToArray();
        if (pages is not null)
        {
            pages.SpreadChanged += Layout;
            pages.ShownSize = ShownSize;
        }
    }

    protected override void OnDestroy()
    {
        if (pages is not null)
        {
            pages.SpreadChanged -= Layout;
        }
    }

    protected override void OnEnable()
    {
        laidOut.Clear();
        laidOutPage = -1;
        settingsFor = null;
        if (pages?.Chapter is null)
        {
            return;
        }

        LoadBookSettings();
        Regroup(force: true);
        pages.Window?.Refit();
    }

    protected override void OnDisable()
    {
        laidOut.Clear();
        settingsFor = null;
    }

    protected override void Update()
    {
        Regroup(force: false);
        LayoutIfMoved();
    }

    // The chrome takes its wide or tall places in its own late update: the page follows in the same frame.
    protected override void LateUpdate() => LayoutIfMoved();

    private void LayoutIfMoved()
    {
        if (BoxSize() != laidOutFor || !ChromeRects().SequenceEqual(laidOutChrome))
        {
            Layout();
        }
    }

    private static float Ratio(PageSprite page) => page.Width > 0 && page.Height > 0 ? (float)page.Width / page.Height : 1f;

    // The open book's direction, spread mode and fit, read once per opening (the decoder may ask first).
    private void LoadBookSettings()
    {
        if (pages?.Chapter is not { } chapter || settingsFor == chapter)
        {
            return;
        }

        settingsFor = chapter;
        indexOf.Clear();
        var sprites = chapter.ChapterSettings?.Pages ?? [];
        for (var i = 0; i < sprites.Length; i++)
        {
            indexOf[sprites[i]] = i;
        }

        var book = chapter.Object.GetComponentInParent<BookModel>(includeInactive: true);
        var fromBook = book is { RightToLeft: true } ? ReadingDirection.RightToLeft : ReadingDirection.LeftToRight;
        var stored = BookReadingPreferences.Current;
        pages.Direction = stored?.DirectionOf(chapter, fromBook) ?? fromBook;
        mode = stored?.SpreadModeOf(chapter) ?? SpreadMode.Automatic;
        fit = stored?.FitModeOf(chapter) ?? FitMode.Page;
        scroll = Vector2.Zero;
        PlaceHints();
    }

    // The previous-page hint stands over the zone that turns back: the right one in a right-to-left book.
    private void PlaceHints()
    {
        var rightToLeft = pages?.Direction == ReadingDirection.RightToLeft;
        pages?.PrevTapTipIcon?.Object.GetComponent<SideHintLayout>()?.SetSide(rightToLeft);
        pages?.NextTapTipIcon?.Object.GetComponent<SideHintLayout>()?.SetSide(!rightToLeft);
    }

    private Vector2 BoxSize() => Object.RectTransform?.Size ?? Vector2.Zero;

    private void Regroup(bool force)
    {
        if (pages is null || pages.PageCount == 0)
        {
            return;
        }

        var box = BoxSize();
        var two = PageSpreads.ShowsTwo(mode, box.X, box.Y);
        if (!force && two == showsTwo)
        {
            return;
        }

        showsTwo = two;
        pages.SetSpreads(two ? PageSpreads.Pair(PageSizes(pages)) : PageSpreads.Single(pages.PageCount));
    }

    private static (int Width, int Height)[] PageSizes(PagesController pages) =>
        pages.Chapter?.ChapterSettings?.Pages.Select(p => (p.Width, p.Height)).ToArray() ?? [];

    /// <summary>Puts the current spread's pages in place, clear of the chrome, and takes the pages of the last one back to rest.</summary>
    private void Layout()
    {
        if (pages is null || pages.CurrentPageId < 0)
        {
            return;
        }

        var box = BoxSize();
        laidOutFor = box;
        laidOutChrome = ChromeRects();
        var onScreen = pages.Spreads.OnScreen(pages.CurrentPageId, pages.Direction);
        var current = pages.CurrentPage;
        foreach (var page in laidOut)
        {
            if (!onScreen.Any(i => pages.Pages[i] == page))
            {
                Fill(page);
                if (page != current)
                {
                    page.SetActive(false);
                }
            }
        }

        laidOut.Clear();
        var sprites = pages.Chapter?.ChapterSettings?.Pages;
        if (sprites is null || box.X <= 0 || box.Y <= 0)
        {
            return;
        }

        // A new spread starts at its top (or its bottom, after a scroll back past the top of the next one).
        var newSpread = pages.CurrentPageId != laidOutPage;
        laidOutPage = pages.CurrentPageId;
        var ratios = onScreen.Select(i => Ratio(sprites[i])).ToArray();
        var sum = ratios.Sum();
        var originalHeight = onScreen.Max(i => sprites[i].Height) / CanvasScale();
        area = PageArea.AreaOf(box, laidOutChrome, ratios, fit, originalHeight);
        var size = PageFit.ContentSize(fit, area.Size, sum, originalHeight);
        maxScroll = PageFit.MaxScroll(size, area.Size);
        if (newSpread)
        {
            scroll = showEndNext ? maxScroll : Vector2.Zero;
            showEndNext = false;
        }

        scroll = Vector2.Clamp(scroll, Vector2.Zero, maxScroll);
        var content = PageFit.Place(area, size, scroll);

        // A page alone fit whole keeps the whole of its area and draws itself centred in it with its aspect
        // kept, so zoom and drag work over the area as they do over the window.
        var whole = onScreen.Count == 1 && fit == FitMode.Page;
        var zoomed = pages.IsInZoom;
        var left = 0f;
        for (var k = 0; k < onScreen.Count; k++)
        {
            var page = pages.Pages[onScreen[k]];
            Place(page, area.Min / box, area.Max / box);
            if (page.GetComponentInChildren<ZoomHandler>(includeInactive: true) is { Object.RectTransform: { } zoomRect } zoom && zoom.Object != page)
            {
                if (whole)
                {
                    Place(zoomRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), !zoomed);
                }
                else
                {
                    Place(zoomRect, (content.Min - area.Min) / area.Size, (content.Max - area.Min) / area.Size, (area.Center - content.Min) / content.Size, !zoomed);
                }

                if (zoom.Object.GetComponentInChildren<PinchHandler>(includeInactive: true) is { Object.RectTransform: { } imageRect } pinch)
                {
                    var width = whole || sum <= 0 ? 1f : ratios[k] / sum;
                    Place(imageRect, new Vector2(left, 0f), new Vector2(left + width, 1f), new Vector2(0.5f, 0.5f), !zoomed);
                    left += width;
                    pinch.Panned -= FollowPan;
                    pinch.Panned += FollowPan;
                }
            }

            page.SetActive(true);
            laidOut.Add(page);
        }

        foreach (var drag in scrollDrags)
        {
            drag.Enabled = Scrolls;
        }
    }

    // The other pages of the spread take the same pan as the page dragged (their rectangles match).
    private void FollowPan(PinchHandler source)
    {
        if (source.Object.Parent is not { RectTransform: { } sourceZoom } || source.Object.RectTransform is not { } sourceImage)
        {
            return;
        }

        foreach (var page in laidOut)
        {
            if (page.GetComponentInChildren<PinchHandler>(includeInactive: true) is { } pinch && pinch != source
                && pinch.Object.Parent is { RectTransform: { } zoom } && pinch.Object.RectTransform is { } image)
            {
                zoom.AnchoredPosition = sourceZoom.AnchoredPosition;
                image.AnchoredPosition = sourceImage.AnchoredPosition;
            }
        }
    }

    private float CanvasScale() => Object.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor is > 0 and var s ? s : 1f;

    private List<Rect> ChromeRects() =>
        chrome is not null && Object.RectTransform is { } rect ? chrome.RectsIn(rect) : [];

    private static void Place(SceneObject page, Vector2 min, Vector2 max)
    {
        if (page.RectTransform is { } rect)
        {
            Place(rect, min, max, rect.Pivot, true);
        }
    }

    private static void Place(RectTransform rect, Vector2 min, Vector2 max, Vector2 pivot, bool atRest)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.SizeDelta = Vector2.Zero;
        if (atRest)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    private static void Fill(SceneObject page) => Place(page, Vector2.Zero, Vector2.One);
}
