using System.Globalization;
using System.Numerics;
using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The strip mode of the reader (for comics drawn to be scrolled): every page of the chapter stacked in a
/// column (the reader's width in a tall window; in a wide one 0.9 of its height, which + and - change and
/// the book keeps) and scrolled continuously by the wheel, a drag, the arrow keys, Page Up/Down and
/// Space, Home and End. A chapter whose pages are much taller than wide opens in it; V switches between
/// it and the page reader. Only the pages near the view are decoded (a <see cref="PageWindow"/> centred
/// on the page at the middle of the view, bounded in pages and bytes), each at the strip's width and
/// never as a texture longer than devices take; a page longer than that is drawn sharp by tiles over its
/// reduced picture (<see cref="StripTiles"/>, within the same budget). Ctrl + wheel changes the column's
/// width as + and - do, around the pointer. The counter names the page at the middle of the view,
/// and that page and how far into it the view is are saved as the reading position.
/// While the strip is shown the page reader beside it is switched off (its pages destroyed, its keys idle).
/// </summary>
public sealed class StripReader : Behaviour
{
    /// <summary>Pages kept decoded around the middle one.</summary>
    public const int DefaultWindowSize = 7;

    /// <summary>Space between pages that were not drawn as one strip, in canvas units.</summary>
    public const float PageGap = 16f;

    /// <summary>Share of the view one wheel notch scrolls.</summary>
    public const float WheelStep = 0.12f;

    /// <summary>Share of the view an Up or Down press scrolls.</summary>
    public const float ArrowStep = 0.15f;

    /// <summary>Share of the view Page Up/Down and Space scroll (a little stays in view).</summary>
    public const float PageStep = 0.9f;

    /// <summary>How much of the view's height one + or - press adds to or takes from the column's width.</summary>
    public const float WidthStep = 0.1f;

    /// <summary>Views per second a held Up or Down arrow scrolls.</summary>
    public const float HeldArrowSpeed = 1.2f;

    [Configured]
    internal SceneObject? view;

    [Configured]
    internal RectTransform? content;

    [Configured]
    internal SceneObject? slotTemplate;

    [Configured]
    internal int windowSize = DefaultWindowSize;

    private readonly Dictionary<int, SceneObject> shownSlots = [];
    private readonly List<SceneObject> freeSlots = [];
    private PagesController? pages;
    private ReaderChrome? chrome;
    private SpreadPresenter? spreadPresenter;
    private ChapterEndCard? endCard;
    private ChapterModel? chapter;
    private PageSprite[] sprites = [];
    private StripLayout? layout;
    private PageWindow? window;
    private StripTiles? tiles;
    private bool decideOnNextUpdate;
    private float offset;
    private float target;
    private int middlePage = -1;
    private float widthShare = StripLayout.DefaultWidthShare;
    private List<int> heldOrder = [];

    /// <summary>Whether the strip is shown (and the page reader switched off).</summary>
    public bool IsActive { get; private set; }

    /// <summary>The page at the middle of the view (0-based), or -1 while the strip is not shown.</summary>
    public int CurrentPage => IsActive ? middlePage : -1;

    /// <summary>How far down the strip the top of the view is, in canvas units.</summary>
    public float Offset => offset;

    /// <summary>Where the view is heading (a wheel or key scroll glides there).</summary>
    public float TargetOffset => target;

    public StripLayout? Layout => layout;

    public PageWindow? Window => window;

    /// <summary>The tiles of the pages too long for one texture.</summary>
    public StripTiles? Tiles => tiles;

    public SceneObject? View => view;

    /// <summary>The slot drawing each page now on screen, by page.</summary>
    public IReadOnlyDictionary<int, SceneObject> ShownSlots => shownSlots;

    /// <summary>The column's width as a share of the view's height (kept per book; + and - change it).</summary>
    public float WidthShare => widthShare;

    /// <summary>Widens (or, negative, narrows) the column by <paramref name="step"/> of the view's height, and remembers it for the book.</summary>
    public void Widen(float step)
    {
        if (!IsActive || chapter is null)
        {
            return;
        }

        var height = ViewHeight;
        var width = view?.RectTransform?.Size.X ?? 0f;
        if (width <= height)
        {
            // A tall window always shows the strip at its whole width.
            return;
        }

        // Past the view's width nothing more shows: the share stops where the column fills it.
        var widest = height > 0 ? MathF.Min(StripLayout.MaxWidthShare, MathF.Max(StripLayout.MinWidthShare, width / height)) : StripLayout.MaxWidthShare;
        var next = Math.Clamp(MathF.Min(widthShare, widest) + step, StripLayout.MinWidthShare, widest);
        if (MathF.Abs(next - widthShare) < 0.0001f)
        {
            return;
        }

        widthShare = next;
        BookReadingPreferences.Current?.SetStripWidth(chapter, widthShare);
        window?.Refit();
    }

    /// <summary>
    /// Widens the column as <see cref="Widen"/> does, around <paramref name="screenPoint"/>: the place of the
    /// page under it stays under it (the column stays centred, so only its depth follows the pointer).
    /// </summary>
    public void WidenAt(float step, Vector2 screenPoint)
    {
        if (!IsActive || layout is not { Count: > 0 } before || view?.RectTransform is not { } box || !UiSystem.ScreenToLocal(box, screenPoint, out var local))
        {
            Widen(step);
            return;
        }

        var below = Math.Clamp(box.Rect.YMax - local.Y, 0f, ViewHeight);
        var depth = offset + below;
        var page = before.PageAt(depth);
        var fraction = before.FractionAt(depth);
        var share = widthShare;
        Widen(step);
        if (widthShare == share)
        {
            return;
        }

        Relayout();
        offset = target = Math.Clamp(layout!.Top(page) + (fraction * layout.Height(page)) - below, 0f, MaxOffset);
        Settle(store: true);
    }

    /// <summary>The view's height in canvas units.</summary>
    public float ViewHeight => view?.RectTransform?.Size.Y ?? 0f;

    private float MaxOffset => layout is null ? 0f : Math.Max(0f, layout.Total - ViewHeight);

    /// <summary>Shows the open chapter as a strip, from the page the page reader is on.</summary>
    public void Enter()
    {
        if (IsActive || pages is not { IsActiveAndEnabled: true } || pages.Chapter?.ChapterSettings is not { } settings || settings.Pages.Length == 0)
        {
            return;
        }

        chapter = pages.Chapter;
        sprites = settings.Pages;
        var start = Math.Max(0, pages.CurrentPageId);

        // The page reader's pages stay on the device until the strip holds its own: no blank frame.
        var handed = pages.TakeWindow();
        pages.Enabled = false;
        pages.background?.Object.SetActive(true);
        pages.PrevTapTipIcon?.UpdateTapIconEnabling(false, false);
        pages.NextTapTipIcon?.UpdateTapIconEnabling(false, false);
        pages.ZoomTipIcon?.UpdateTapIconEnabling(false, false);
        view?.SetActive(true);
        IsActive = true;
        if (chrome is not null)
        {
            chrome.OverScrolledView = true;
        }

        widthShare = BookReadingPreferences.Current?.StripWidthOf(chapter, StripLayout.DefaultWidthShare) ?? StripLayout.DefaultWidthShare;
        // Whole pages and the tiles of long ones share the page window's budget.
        window = new PageWindow(sprites, Math.Clamp(windowSize, 1, PageWindow.MaxPages), PageWindow.DefaultMaxBytes - StripTiles.DefaultMaxBytes, fit: (page, viewport) =>
            StripDecodeSize.For(page, ColumnPixels(viewport)));
        tiles = new StripTiles(Runtime.Current, sprites);
        Relayout();
        var fraction = StripPositionStore.Current?.FractionOf(chapter, start) ?? 0f;
        offset = target = Math.Clamp(layout!.Top(start) + (fraction * layout.Height(start)) - layout.Lead, 0f, MaxOffset);
        middlePage = -1;
        Settle(store: false);
        PageHandOver.Release(handed, sprites, window);
    }

    /// <summary>Back to the page reader, at the page that was at the middle of the view.</summary>
    public void Leave()
    {
        if (!IsActive || pages is null)
        {
            return;
        }

        var page = middlePage;
        StorePosition();
        var handed = window;
        var handedPages = sprites;
        window = null;
        TearDown();
        pages.Resume();
        if (spreadPresenter is not null)
        {
            spreadPresenter.SetMode(spreadPresenter.Mode);
        }

        if (page > 0)
        {
            pages.CurrentPageId = page;
        }

        PageHandOver.Release(handed, handedPages, pages.Window);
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

    /// <summary>Scrolls by a drag: the strip follows the pointer at once.</summary>
    public void DragBy(float canvasUnits)
    {
        if (!IsActive)
        {
            return;
        }

        var before = offset;
        offset = target = Math.Clamp(offset + canvasUnits, 0f, MaxOffset);
        if (offset != before)
        {
            chrome?.Conceal();
        }

        Settle(store: true);
    }

    /// <summary>Scrolls by <paramref name="canvasUnits"/> (down when positive), gliding there over a few frames.</summary>
    public void ScrollBy(float canvasUnits)
    {
        if (IsActive)
        {
            var before = target;
            target = Math.Clamp(target + canvasUnits, 0f, MaxOffset);
            if (target != before)
            {
                // The chrome stands over the column mid-strip: it makes way while the pages move.
                chrome?.Conceal();
            }
        }
    }

    /// <summary>Scrolls so that the top of <paramref name="page"/> is at the top of the view, just below the chrome over the column.</summary>
    public void ScrollToPage(int page)
    {
        if (IsActive && layout is { Count: > 0 })
        {
            var before = target;
            target = Math.Clamp(layout.Top(Math.Clamp(page, 0, layout.Count - 1)) - layout.Lead, 0f, MaxOffset);
            if (target != before)
            {
                chrome?.Conceal();
            }
        }
    }

    /// <summary>The depth read as the view's top: just below the chrome over the column (the first page's top at rest).</summary>
    private float ReadingLine(float at) => at + (layout?.Lead ?? 0f);

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        chrome = Object.GetComponent<ReaderChrome>();
        spreadPresenter = Object.GetComponent<SpreadPresenter>();
        endCard = Object.GetComponent<ChapterEndCard>();
        var runtime = Runtime.Current;
        runtime.AddFrameDemand(() => !IsDestroyed && IsActive && MathF.Abs(target - offset) > 0f ? 0 : double.PositiveInfinity);
    }

    protected override void OnEnable()
    {
        // Decided in the first update: the chapter button writes the saved page just after showing the reader.
        decideOnNextUpdate = true;

        // The reader was left from the strip: the page reader wakes with it now. (Switched on while the
        // reader was being hidden, it would have built the old chapter's pages then and kept them.)
        if (pages is { Enabled: false } && !IsActive)
        {
            pages.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (IsActive)
        {
            StorePosition();
            TearDown();
        }
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (!IsActive)
        {
            if (pages is not { IsActiveAndEnabled: true } || pages.Chapter?.ChapterSettings is not { } settings)
            {
                return;
            }

            var decide = decideOnNextUpdate;
            decideOnNextUpdate = false;
            if ((decide && StripLayout.IsTall(settings.Pages.Select(p => (p.Width, p.Height)))) || (input.GetKeyDown(Key.V) && !pages.IsInZoom))
            {
                Enter();
            }

            return;
        }

        if (input.GetKeyDown(Key.V))
        {
            Leave();
            return;
        }

        var viewHeight = ViewHeight;
        var (lead, tail) = ChromeInsets();
        if (layout is null || Math.Abs(layout.Width - ContentWidth()) > 0.5f || Math.Abs(layout.Lead - lead) > 0.5f || Math.Abs(layout.Tail - tail) > 0.5f)
        {
            // A resized window: the same place in the same page stays at the top; at the very top the strip stays there.
            var atTop = offset <= 0f && target <= 0f;
            var page = layout?.PageAt(ReadingLine(offset)) ?? 0;
            var fraction = layout?.FractionAt(ReadingLine(offset)) ?? 0f;
            var targetPage = layout?.PageAt(ReadingLine(target)) ?? 0;
            var targetFraction = layout?.FractionAt(ReadingLine(target)) ?? 0f;
            Relayout();
            offset = atTop ? 0f : Math.Clamp(layout!.Top(page) + (fraction * layout.Height(page)) - layout.Lead, 0f, MaxOffset);
            target = atTop ? 0f : Math.Clamp(layout!.Top(targetPage) + (targetFraction * layout.Height(targetPage)) - layout.Lead, 0f, MaxOffset);
        }

        if (endCard is not { HoldsInput: true })
        {
            ReadInput(input, viewHeight);
        }

        var moving = offset != target;
        Glide();
        if (moving && offset == target && (offset <= 0f || offset >= MaxOffset - 0.5f))
        {
            // At either end the strip leaves room for the chrome: it comes back there at rest.
            chrome?.Reveal();
        }

        Settle(store: true);
    }

    private void ReadInput(InputState input, float viewHeight)
    {
        // At the very end, a further scroll down offers the next chapter.
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (layout is not null && offset >= MaxOffset - 0.5f && target >= MaxOffset - 0.5f
            && (input.Wheel < 0 || input.GetKeyDown(Key.PageDown) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || (input.GetKeyDown(Key.Space) && !shift)))
        {
            endCard?.Show();
            return;
        }

        if (input.PinchWheel != 0)
        {
            // Ctrl + wheel widens or narrows the column as + and - do, keeping the point under the pointer there.
            WidenAt(input.PinchWheel * WidthStep, input.PointerPosition);
        }

        if (input.Wheel != 0)
        {
            // The wheel rolled away from the user scrolls up, as everywhere.
            ScrollBy(-input.Wheel * WheelStep * viewHeight);
        }

        if (input.GetKeyDown(Key.PageDown) || (input.GetKeyDown(Key.Space) && !shift))
        {
            ScrollBy(PageStep * viewHeight);
        }
        else if (input.GetKeyDown(Key.PageUp) || (input.GetKeyDown(Key.Space) && shift))
        {
            ScrollBy(-PageStep * viewHeight);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            ScrollBy(ArrowStep * viewHeight);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            ScrollBy(-ArrowStep * viewHeight);
        }
        else if (input.GetKey(Key.Down))
        {
            ScrollBy(HeldArrowSpeed * viewHeight * Runtime.Current.Time.UnscaledDeltaTime);
        }
        else if (input.GetKey(Key.Up))
        {
            ScrollBy(-HeldArrowSpeed * viewHeight * Runtime.Current.Time.UnscaledDeltaTime);
        }
        else if (input.GetKeyDown(Key.Right) && layout is not null)
        {
            ScrollToPage(layout.PageAt(ReadingLine(target)) + 1);
        }
        else if (input.GetKeyDown(Key.Left) && layout is not null)
        {
            // Back to the top of the page in view, or of the one before when already there.
            var line = ReadingLine(target);
            var top = layout.PageAt(line);
            ScrollToPage(line > layout.Top(top) + 1f ? top : top - 1);
        }
        else if (input.GetKeyDown(Key.Home))
        {
            ScrollBy(-target);
        }
        else if (input.GetKeyDown(Key.Plus))
        {
            Widen(WidthStep);
        }
        else if (input.GetKeyDown(Key.Minus))
        {
            Widen(-WidthStep);
        }
        else if (input.GetKeyDown(Key.Zero))
        {
            Widen(StripLayout.DefaultWidthShare - widthShare);
        }
        else if (input.GetKeyDown(Key.End))
        {
            ScrollBy(MaxOffset - target);
        }
    }

    /// <summary>Moves the view most of the way to its target each frame, so a scroll glides and ends exactly there.</summary>
    private void Glide()
    {
        var difference = target - offset;
        if (difference == 0f)
        {
            return;
        }

        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        var step = difference * (1f - MathF.Exp(-18f * dt));
        offset = MathF.Abs(difference) < 0.5f || MathF.Abs(step) >= MathF.Abs(difference) ? target : offset + step;
    }

    /// <summary>Places the pages in view, and follows a change of the middle page (counter, decode window, position).</summary>
    private void Settle(bool store)
    {
        if (layout is null || layout.Count == 0)
        {
            return;
        }

        var viewHeight = ViewHeight;
        var middle = layout.PageAt(offset + (viewHeight / 2f));
        if (middle != middlePage)
        {
            var reachedEnd = middle == layout.Count - 1 && middlePage >= 0 && middlePage < middle;
            middlePage = middle;
            if (pages?.PageNumberText is { } counter)
            {
                counter.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", middle + 1, layout.Count);
            }

            if (store)
            {
                StorePosition();
            }

            if (reachedEnd && chapter is not null)
            {
                ReadingAnalytics.FinishedChapter(chapter.BookId, chapter.Number);
            }
        }

        var viewport = PageViewport.Of(view ?? Object);
        window?.SetViewport(viewport);
        HoldPagesNear(middle, viewHeight);
        tiles?.SetColumn(ColumnPixels(viewport));
        PlaceSlots(viewHeight);
        tiles?.Update(layout, offset, viewHeight);
    }

    /// <summary>
    /// Keeps decoded the pages in view (the middle one first) and those the view will reach soon: down to
    /// <see cref="AheadBelow"/> views below it and <see cref="AheadAbove"/> above, nearest first, below before
    /// above; a page already held stays while within <see cref="KeepBelow"/> and <see cref="KeepAbove"/>
    /// views, so a little scroll back decodes nothing again. Pages farther off are let go, however many
    /// the window could hold: long strip pages would otherwise fill it with screens nobody is near.
    /// </summary>
    private void HoldPagesNear(int middle, float viewHeight)
    {
        if (window is null || layout is not { Count: > 0 } || !(viewHeight > 0f))
        {
            return;
        }

        var viewEnd = offset + viewHeight;
        var (first, last) = layout.PagesBetween(Math.Max(0f, offset - (KeepAbove * viewHeight)), viewEnd + (KeepBelow * viewHeight));
        var near = new List<(int Page, float Distance)>();
        for (var page = first; page <= last; page++)
        {
            var top = layout.Top(page);
            var bottom = top + layout.Height(page);

            // Below the view counts a little nearer than above: a strip is read downwards.
            var below = top >= viewEnd;
            var distance = below ? top - viewEnd : bottom <= offset ? offset - bottom : 0f;
            var ahead = below ? distance < AheadBelow * viewHeight : distance < AheadAbove * viewHeight;
            if (page == middle || ahead || window.Held.Contains(page))
            {
                near.Add((page, page == middle ? -1f : below ? distance * 0.6f : distance));
            }
        }

        var order = near.OrderBy(n => n.Distance).ThenBy(n => n.Page < middle ? 1 : 0).Select(n => n.Page).ToList();
        if (!order.SequenceEqual(heldOrder))
        {
            heldOrder = order;
            window.FocusOn(order);
        }
    }

    /// <summary>Views below and above the view whose pages are decoded ahead.</summary>
    public const float AheadBelow = 1.5f;

    public const float AheadAbove = 0.5f;

    /// <summary>Views below and above the view within which a decoded page is kept.</summary>
    public const float KeepBelow = 2.5f;

    public const float KeepAbove = 1.5f;

    /// <summary>The column's width in screen pixels in a view of <paramref name="viewport"/> pixels.</summary>
    private int ColumnPixels(Engine.Imaging.PixelSize viewport) =>
        (int)MathF.Ceiling(StripLayout.ColumnWidth(viewport.Width, viewport.Height, widthShare) - 0.01f);

    private void PlaceSlots(float viewHeight)
    {
        if (layout is null || content is null)
        {
            return;
        }

        var (first, last) = layout.PagesBetween(offset, offset + viewHeight);
        foreach (var page in shownSlots.Keys.Where(p => p < first || p > last).ToList())
        {
            var slot = shownSlots[page];
            shownSlots.Remove(page);
            tiles?.Detach(page);
            slot.SetActive(false);
            freeSlots.Add(slot);
        }

        for (var page = first; page <= last; page++)
        {
            if (!shownSlots.TryGetValue(page, out var slot))
            {
                slot = TakeSlot();
                if (slot is null)
                {
                    return;
                }

                shownSlots[page] = slot;
                slot.Name = string.Format(CultureInfo.InvariantCulture, "StripPage{0}", page + 1);
                // The slot's own image is the placeholder; the page is drawn by the one below it.
                if (slot.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.Object != slot) is { } image)
                {
                    image.Sprite = sprites[page];
                }

                tiles?.Attach(page, slot);

                slot.SetActive(true);
            }

            if (slot.RectTransform is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.SizeDelta = new Vector2(layout.Width, layout.Height(page));
                rect.AnchoredPosition = new Vector2(0f, -(layout.Top(page) - offset));
            }
        }
    }

    private SceneObject? TakeSlot()
    {
        if (freeSlots.Count > 0)
        {
            var slot = freeSlots[^1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
            return slot;
        }

        return slotTemplate is null || content is null ? null : SceneObject.Instantiate(slotTemplate, content.Object);
    }

    private float ContentWidth() => StripLayout.ColumnWidth(content?.Size.X ?? view?.RectTransform?.Size.X ?? 0f, ViewHeight, widthShare);

    private void Relayout()
    {
        var sizes = sprites.Select(p => (p.Width, p.Height)).ToArray();
        var (lead, tail) = ChromeInsets();
        layout = new StripLayout(sizes, ContentWidth(), StripLayout.IsTall(sizes) ? 0f : PageGap, lead, tail);
    }

    /// <summary>
    /// How deep the chrome over the column reaches from the view's top and from its foot: the strip starts
    /// below the one and ends above the other, so neither covers a page at the strip's ends. Pieces beside
    /// the column (a wide window's buttons) take no room.
    /// </summary>
    private (float Lead, float Tail) ChromeInsets()
    {
        if (chrome is null || view?.RectTransform is not { } box)
        {
            return (0f, 0f);
        }

        var size = box.Size;
        var column = ContentWidth();
        var left = (size.X - column) / 2f;
        var right = left + column;
        var lead = 0f;
        var tail = 0f;
        foreach (var piece in chrome.RectsIn(box))
        {
            if (MathF.Min(piece.XMax, right) - MathF.Max(piece.X, left) <= 0.5f)
            {
                continue;
            }

            if (piece.Center.Y > size.Y / 2f)
            {
                lead = MathF.Max(lead, size.Y - piece.Y);
            }
            else
            {
                tail = MathF.Max(tail, piece.YMax);
            }
        }

        // A little air between the chrome and the page.
        return (lead > 0f ? lead + ChromeGap : 0f, tail > 0f ? tail + ChromeGap : 0f);
    }

    /// <summary>Space between the chrome and the first or last page, in canvas units.</summary>
    public const float ChromeGap = 12f;

    private void StorePosition()
    {
        if (chapter is null || layout is null || middlePage < 0)
        {
            return;
        }

        // The page at the top of the view and how far into it: reopening shows the same view.
        var topPage = layout.PageAt(ReadingLine(offset));
        if (Game.Settings is { } settings)
        {
            settings.PageNum = topPage;
        }

        var lastShown = layout.PagesBetween(offset, offset + ViewHeight).Last;
        BookReadingPreferences.Current?.StorePage(chapter, topPage, Math.Max(lastShown, middlePage));
        StripPositionStore.Current?.Store(chapter, topPage, layout.FractionAt(ReadingLine(offset)));
    }

    private void TearDown()
    {
        window?.Clear();
        window = null;
        heldOrder = [];
        tiles?.Clear();
        tiles = null;
        foreach (var slot in shownSlots.Values.Concat(freeSlots))
        {
            EngineObject.Destroy(slot);
        }

        shownSlots.Clear();
        freeSlots.Clear();
        view?.SetActive(false);
        layout = null;
        IsActive = false;
        if (chrome is not null)
        {
            chrome.OverScrolledView = false;
            chrome.Reveal();
        }

        middlePage = -1;
    }
}
