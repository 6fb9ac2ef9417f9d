using System.Globalization;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Utils;
using Engine.Audio;
using Engine.Core;
using Engine.Imaging;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The page reader. Each time it is enabled it builds one page object per page of the open chapter
/// (only the current one active) and starts at the first page; each time it is disabled it destroys
/// them. Taps on the two zones (and the page keys) turn pages, save the reading position, play a
/// page-turn sound and report reaching the last page; while a page is zoomed the page cannot change.
/// Only a small window of pages around the current one holds decoded pixels, so a chapter of any
/// length costs about the same memory; the next and previous pages are decoded in the background
/// while the current one is read.
/// </summary>
public sealed class PagesController : Behaviour
{
    /// <summary>The pages kept decoded around the current page (the current one, two ahead, two behind).</summary>
    public const int DefaultWindowSize = 5;

    [Configured]
    internal SceneObject? pageTemplate;

    [Configured]
    internal RectTransform? background;

    [Configured]
    internal Text? pageNumber;

    [Configured]
    internal Text? chapterTitle;

    [Configured]
    internal TipIconController? prevTapTipIcon;

    [Configured]
    internal TipIconController? nextTapTipIcon;

    [Configured]
    internal TipIconController? zoomTipIcon;

    [Configured]
    internal AudioSource? audioSource;

    [Configured]
    internal AudioClip[] swapSounds = [];

    /// <summary>Used when the selector is not among the reader's ancestors (the scene builder wires it).</summary>
    [Configured]
    internal ChapterSelector? chapterSelector;

    /// <summary>Shown instead of pages when the open chapter has none.</summary>
    [Configured]
    internal SceneObject? emptyMessage;

    /// <summary>Kept in front of the pages (counter, title, hints), which are added as the last children.</summary>
    [Configured]
    internal SceneObject? overlay;

    [Configured]
    internal int windowSize = DefaultWindowSize;

    private readonly List<SceneObject> pageList = [];
    private int currentPageId = -1;
    private bool isInZoom;
    private bool wasFirstTap;
    private bool resuming;
    private bool hintsHeld;
    private bool hintsDone;
    private int suspendedAt = -1;
    private ChapterModel? chapter;
    private PageWindow? window;
    private PageSpreads spreads = PageSpreads.Single(0);
    private readonly Dictionary<SceneObject, PageActivitySetter> activitySetters = [];
    private SceneObject? shownPage;
    private bool settleEveryPage;

    /// <summary>Raised with the current page's object after every page change.</summary>
    public event Action<SceneObject>? PageChanged;

    /// <summary>The 0-based current page (-1 when none). Writing it runs the page-change rule; a value outside the chapter is clamped into it.</summary>
    public int CurrentPageId
    {
        get => currentPageId;
        set => ChangePage(value);
    }

    /// <summary>The built page objects, in page order.</summary>
    public IReadOnlyList<SceneObject> Pages => pageList;

    public int PageCount => pageList.Count;

    public bool IsInZoom => isInZoom;

    /// <summary>How the pages group on screen (every page alone unless a spread layout set pairs).</summary>
    public PageSpreads Spreads => spreads;

    /// <summary>Which side the next page lies on; the tap zones and arrow keys follow it.</summary>
    public ReadingDirection Direction { get; set; }

    /// <summary>A turn forward on the last page (or spread).</summary>
    public event Action? PastLastPage;

    /// <summary>The spread's pages changed: raised after the page-changed event and after new spreads were set.</summary>
    public event Action? SpreadChanged;

    public bool WasFirstTap => wasFirstTap;

    /// <summary>Whether the hints are kept off screen (something is open over the page, such as the thumbnail row).</summary>
    public bool HintsHeld => hintsHeld;

    /// <summary>
    /// Switches the page reader back on within the same reading session (the strip hands the chapter
    /// back): hints dismissed in this session stay dismissed, where a fresh enabling would show them again.
    /// </summary>
    public void Resume()
    {
        if (Enabled)
        {
            return;
        }

        resuming = true;
        try
        {
            Enabled = true;
        }
        finally
        {
            resuming = false;
        }

        // Hints that have rested in this session stay away after the other view.
        if (new[] { prevTapTipIcon, nextTapTipIcon, zoomTipIcon }.Any(t => t is { HasRested: true }))
        {
            DismissHints();
        }
    }

    // The user has read on in another view, or the hints have had their time: they do not come back this session.
    private void DismissHints()
    {
        hintsDone = true;
        suspendedAt = -1;
        prevTapTipIcon?.UpdateTapIconEnabling(false, false);
        nextTapTipIcon?.UpdateTapIconEnabling(false, false);
        zoomTipIcon?.UpdateTapIconEnabling(false, false);
    }

    /// <summary>
    /// Keeps the hints off screen while something covers the page (or lets them back, unless this
    /// session has already dismissed them).
    /// </summary>
    public void HoldHints(bool held)
    {
        if (held == hintsHeld)
        {
            return;
        }

        hintsHeld = held;
        if (held)
        {
            prevTapTipIcon?.UpdateTapIconEnabling(false, false);
            nextTapTipIcon?.UpdateTapIconEnabling(false, false);
            zoomTipIcon?.UpdateTapIconEnabling(false, false);
        }
        else if (!wasFirstTap && !hintsDone && IsActiveAndEnabled && currentPageId >= 0)
        {
            UpdateTapIconsEnabling();
            zoomTipIcon?.UpdateTapIconEnabling(true, false);
        }
    }

    /// <summary>The chapter shown since the last enabling (null when none was open).</summary>
    public ChapterModel? Chapter => chapter;

    /// <summary>The current page's object, or null.</summary>
    public SceneObject? CurrentPage => currentPageId >= 0 && currentPageId < pageList.Count ? pageList[currentPageId] : null;

    /// <summary>The zoom handler of the current page, or null.</summary>
    public ZoomHandler? CurrentZoomHandler => CurrentPage?.GetComponentInChildren<ZoomHandler>(includeInactive: true);

    /// <summary>The size in screen pixels a page is shown at in a box of the given size (unset: fit whole into it).</summary>
    public Func<PageSprite, PixelSize, PixelSize>? ShownSize { get; set; }

    /// <summary>The zoom handlers of the pages on screen (a spread zooms and pans as one).</summary>
    public IEnumerable<ZoomHandler> ShownZoomHandlers =>
        currentPageId < 0 ? [] : spreads.PagesAt(currentPageId).Select(i => pageList[i].GetComponentInChildren<ZoomHandler>(includeInactive: true)).OfType<ZoomHandler>();

    /// <summary>The decode window over the chapter's pages while the reader is enabled.</summary>
    public PageWindow? Window => window;

    /// <summary>
    /// Takes the decode window away from the reader, so switching it off keeps its pages on the device:
    /// another view of the chapter takes them over (see <see cref="PageHandOver"/>) and lets go of the rest.
    /// </summary>
    internal PageWindow? TakeWindow()
    {
        var taken = window;
        window = null;
        return taken;
    }

    public ChapterSelector? ChapterSelector => chapterSelector;

    public Text? PageNumberText => pageNumber;

    public Text? ChapterTitleText => chapterTitle;

    public TipIconController? PrevTapTipIcon => prevTapTipIcon;

    public TipIconController? NextTapTipIcon => nextTapTipIcon;

    public TipIconController? ZoomTipIcon => zoomTipIcon;

    public AudioSource? AudioSource => audioSource;

    public SceneObject? EmptyMessage => emptyMessage;

    /// <summary>The tap zone on the left half: the previous page.</summary>
    public void OnPrevPage()
    {
        if (Runtime.Current.Input.TouchCount == 2 || spreads.StartOf(currentPageId) <= 0)
        {
            return;
        }

        FirstTap();
        CurrentPageId = spreads.Previous(currentPageId);
        StorePage();
        PlaySwapSound();
    }

    /// <summary>The tap zone on the right half: the next page.</summary>
    public void OnNextPage()
    {
        if (Runtime.Current.Input.TouchCount == 2 || currentPageId < 0)
        {
            return;
        }

        // The page stays, no sound plays and nothing is reported: what comes next is offered instead.
        if (spreads.IsLast(currentPageId))
        {
            PastLastPage?.Invoke();
            return;
        }

        FirstTap();
        CurrentPageId = spreads.Next(currentPageId);
        StorePage();
        PlaySwapSound();
        if (spreads.IsLast(currentPageId))
        {
            TrackReachedChapterFinish();
        }
    }

    /// <summary>A tap or arrow on the left: back in a left-to-right book, on in a right-to-left one.</summary>
    public void OnLeftSide()
    {
        if (Direction == ReadingDirection.RightToLeft)
        {
            OnNextPage();
        }
        else
        {
            OnPrevPage();
        }
    }

    /// <summary>A tap or arrow on the right: on in a left-to-right book, back in a right-to-left one.</summary>
    public void OnRightSide()
    {
        if (Direction == ReadingDirection.RightToLeft)
        {
            OnPrevPage();
        }
        else
        {
            OnNextPage();
        }
    }

    /// <summary>Goes straight to a page (Home, End): the position is saved and the page-turn sound plays, as for a tap.</summary>
    public void TurnTo(int page)
    {
        if (pageList.Count == 0 || isInZoom || spreads.StartOf(page) == currentPageId)
        {
            return;
        }

        FirstTap();
        CurrentPageId = page;
        StorePage();
        PlaySwapSound();
    }

    /// <summary>
    /// Shows a page another view of the chapter was on (the panels hand it back) and keeps it as the
    /// reading position, as a turn does, but without a sound: the user turned nothing here.
    /// </summary>
    public void ShowPage(int page)
    {
        if (pageList.Count == 0 || isInZoom || spreads.StartOf(Math.Clamp(page, 0, pageList.Count - 1)) == currentPageId)
        {
            return;
        }

        CurrentPageId = page;
        StorePage();
    }

    /// <summary>Regroups the pages (a window turned wide, another spread mode); the current page moves to its spread's start.</summary>
    public void SetSpreads(PageSpreads value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.PageCount != pageList.Count)
        {
            return;
        }

        spreads = value;
        WidenWindowFor(value);
        if (currentPageId < 0)
        {
            return;
        }

        var start = spreads.StartOf(currentPageId);
        if (start != currentPageId && !isInZoom)
        {
            ChangePage(start);
        }
        else
        {
            UpdatePageNumber();
            if (!wasFirstTap && !hintsHeld && !hintsDone)
            {
                UpdateTapIconsEnabling();
            }

            SpreadChanged?.Invoke();
        }
    }

    protected override void Awake()
    {
        chapterSelector = Object.GetComponentInParent<ChapterSelector>(includeInactive: true) ?? chapterSelector;
    }

    protected override void OnEnable()
    {
        chapterSelector ??= Object.Scene?.FindAll<ChapterSelector>(includeInactive: true).FirstOrDefault();
        var previous = chapter;
        chapter = chapterSelector?.CurrentOpenChapter;
        if (chapter?.ChapterSettings is not { } settings || pageTemplate is null)
        {
            return;
        }

        currentPageId = -1;
        spreads = PageSpreads.Single(settings.Pages.Length);

        // Each reading session shows the hints again until its own first tap; coming back from the strip
        // to the same chapter is the same session.
        var sameSession = resuming && previous == chapter;
        if (!sameSession)
        {
            wasFirstTap = false;
            hintsHeld = false;
            hintsDone = false;
            suspendedAt = -1;
            prevTapTipIcon?.BeginSession();
            nextTapTipIcon?.BeginSession();
            zoomTipIcon?.BeginSession();
        }

        var sprites = settings.Pages;
        for (var i = 0; i < sprites.Length; i++)
        {
            var page = SceneObject.Instantiate(pageTemplate, Object);
            page.Name = string.Format(CultureInfo.InvariantCulture, "Page{0}", i + 1);
            if (page.GetComponentInChildren<ZoomHandler>(includeInactive: true) is { } zoom)
            {
                zoom.ZoomIn += OnPageZoomIn;
                zoom.ZoomOut += OnPageZoomOut;
            }

            if (page.GetComponentInChildren<Image>(includeInactive: true) is { } image)
            {
                image.Sprite = sprites[i];
            }

            pageList.Add(page);
        }

        overlay?.SetSiblingIndex(int.MaxValue);
        window = new PageWindow(sprites, Math.Clamp(windowSize, 1, PageWindow.MaxPages), fit: ShownSize);
        window.SetViewport(PageViewport.Of(Object));
        emptyMessage?.SetActive(pageList.Count == 0);
        if (pageList.Count > 0)
        {
            CurrentPageId = 0;
        }
        else
        {
            // Nothing to read: no counter, no hints, and the position is left as it was.
            SetCounter(string.Empty);
            prevTapTipIcon?.UpdateTapIconEnabling(false, false);
            nextTapTipIcon?.UpdateTapIconEnabling(false, false);
            zoomTipIcon?.UpdateTapIconEnabling(false, false);
        }

        if (chapterTitle is not null)
        {
            chapterTitle.Content = chapter.Name.ToUpper(CultureInfo.CurrentCulture);
        }

        if (pageList.Count > 0 && Game.Settings is { } gameSettings)
        {
            gameSettings.IsReadingBegun = true;
        }

        background?.Object.SetActive(true);
    }

    protected override void Update()
    {
        if (window is null)
        {
            return;
        }

        // Decoded at the size shown: a resized window or a zoom asks for pages at their new size.
        window.SetViewport(PageViewport.Of(Object));
        window.SetZoom(isInZoom && CurrentZoomHandler is { } zoom ? zoom.ZoomOutMax : 1f);
    }

    protected override void OnDisable()
    {
        suspendedAt = currentPageId;
        window?.Clear();
        window = null;
        foreach (var page in pageList)
        {
            EngineObject.Destroy(page);
        }

        pageList.Clear();
        emptyMessage?.SetActive(false);
        background?.Object.SetActive(false);
    }

    private void ChangePage(int value)
    {
        if (isInZoom || pageList.Count == 0)
        {
            return;
        }

        value = spreads.StartOf(Math.Clamp(value, 0, pageList.Count - 1));
        if (value == currentPageId)
        {
            return;
        }

        currentPageId = value;
        UpdatePageNumber();

        // Back from another view at another page than the one left: the user has turned pages there.
        if (!resuming && suspendedAt >= 0)
        {
            if (spreads.StartOf(suspendedAt) != value)
            {
                DismissHints();
            }

            suspendedAt = -1;
        }

        if (!wasFirstTap && !hintsHeld && !hintsDone)
        {
            UpdateTapIconsEnabling();
            zoomTipIcon?.UpdateTapIconEnabling(true, false);
        }

        window?.Focus(currentPageId);
        ShowOnly(pageList[currentPageId]);
        PageChanged?.Invoke(pageList[currentPageId]);
        SpreadChanged?.Invoke();
    }

    /// <summary>Pages decoded around the current one in two-page mode: both pages of the spread shown, of the next and of the one before.</summary>
    public const int SpreadWindowSize = 7;

    // Two pages a screen: the window grows so the next spread's second page is decoded before the turn.
    // Pages the new window holds at the same size keep their textures; the rest are let go.
    private void WidenWindowFor(PageSpreads value)
    {
        if (window is null || chapter?.ChapterSettings is not { } settings)
        {
            return;
        }

        var size = Math.Clamp(value.IsTwoPage ? Math.Max(windowSize, SpreadWindowSize) : windowSize, 1, PageWindow.MaxPages);
        if (size == window.Size)
        {
            return;
        }

        var old = window;
        window = new PageWindow(settings.Pages, size, fit: ShownSize);
        window.SetViewport(old.Viewport);
        window.SetZoom(old.Zoom);
        if (old.Current >= 0)
        {
            window.Focus(old.Current);
        }

        foreach (var page in old.Held.Where(i => !window.Held.Contains(i)).ToList())
        {
            settings.Pages[page].Release();
        }
    }

    /// <summary>A page's activity setter (on the page's root) takes part in the page changes from now on.</summary>
    internal void AddActivitySetter(PageActivitySetter setter)
    {
        activitySetters[setter.Object] = setter;
        settleEveryPage = true;
    }

    internal void RemoveActivitySetter(PageActivitySetter setter)
    {
        if (activitySetters.TryGetValue(setter.Object, out var known) && known == setter)
        {
            activitySetters.Remove(setter.Object);
        }
    }

    // The activity setters hear of a change as a page-changed handler each would, but only the page that
    // was shown and the one now shown need to act (all of them once after pages were added): a chapter of
    // thousands of pages then costs two pages a turn, and no multicast list a thousand handlers long is
    // copied on every page built or destroyed.
    private void ShowOnly(SceneObject activePage)
    {
        if (settleEveryPage)
        {
            settleEveryPage = false;
            foreach (var setter in activitySetters.Values)
            {
                setter.OnPageChanged(activePage);
            }
        }
        else
        {
            if (shownPage is not null && activitySetters.TryGetValue(shownPage, out var previous))
            {
                previous.OnPageChanged(activePage);
            }

            if (activitySetters.TryGetValue(activePage, out var current))
            {
                current.OnPageChanged(activePage);
            }
        }

        shownPage = activePage;
    }

    private void FirstTap()
    {
        if (wasFirstTap)
        {
            return;
        }

        prevTapTipIcon?.UpdateTapIconEnabling(false, true);
        nextTapTipIcon?.UpdateTapIconEnabling(false, true);
        zoomTipIcon?.Hide();
        wasFirstTap = true;
        suspendedAt = -1;
    }

    // One commit a turn: the chapter's own place is written with the settings' save (each commit on the
    // main thread is paid in the turn's frame).
    private void StorePage()
    {
        var settings = Game.Settings;
        if (chapter is not null && currentPageId >= 0 && BookReadingPreferences.Current is { } progress)
        {
            var shown = spreads.PagesAt(currentPageId);
            if (settings is not null)
            {
                progress.StorePageUnsaved(chapter, currentPageId, shown[^1]);
            }
            else
            {
                progress.StorePage(chapter, currentPageId, shown[^1]);
            }
        }

        if (settings is not null)
        {
            settings.PageNum = currentPageId;
        }

        chapter?.SaveLocalPage(currentPageId);
    }

    private void UpdatePageNumber() =>
        SetCounter(spreads.Label(currentPageId));

    private void SetCounter(string text)
    {
        if (pageNumber is not null)
        {
            pageNumber.Content = text;
        }
    }

    private void UpdateTapIconsEnabling()
    {
        prevTapTipIcon?.UpdateTapIconEnabling(!spreads.IsFirst(currentPageId), false);
        nextTapTipIcon?.UpdateTapIconEnabling(!spreads.IsLast(currentPageId), false);
    }

    private void PlaySwapSound()
    {
        if (swapSounds.Length == 0 || audioSource is null)
        {
            return;
        }

        audioSource.Clip = swapSounds.GetRandom();
        audioSource.Play();
    }

    private void TrackReachedChapterFinish()
    {
        if (chapter is not null)
        {
            ReadingAnalytics.FinishedChapter(chapter.BookId, chapter.Number);
        }
    }

    private void OnPageZoomIn()
    {
        isInZoom = true;
        zoomTipIcon?.Hide();
    }

    private void OnPageZoomOut()
    {
        isInZoom = false;
        zoomTipIcon?.Hide();
    }
}
