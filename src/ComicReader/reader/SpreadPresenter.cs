using System.Numerics;
using ComicReader.Content;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// Beside the <see cref="PagesController"/>: groups the pages into two-page spreads while the reader's box
/// is wider than tall (or always, or never, as chosen for the book), and lays the pages of the current
/// spread side by side, sharing one height, centred together in the box; the right-to-left order puts
/// the later page on the left. A page alone is fit into the box the same way; either way the pages keep
/// clear of the reader's chrome (<see cref="PageArea"/>). Also reads the book's reading
/// direction (its metadata, or the reader's own choice for it).
/// </summary>
public sealed class SpreadPresenter : Behaviour
{
    private readonly List<SceneObject> laidOut = [];
    private PagesController? pages;
    private SpreadMode mode;
    private bool showsTwo;
    private Vector2 laidOutFor;
    private List<Rect> laidOutChrome = [];
    private ReaderChrome? chrome;

    /// <summary>The spread mode of the open book.</summary>
    public SpreadMode Mode => mode;

    /// <summary>Sets the spread mode of the open book and remembers it for that book.</summary>
    public void SetMode(SpreadMode value)
    {
        mode = value;
        if (pages?.Chapter is { } chapter)
        {
            BookReadingPreferences.Current?.SetSpreadMode(chapter.BookId, value);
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
            BookReadingPreferences.Current?.SetDirection(chapter.BookId, pages.Direction);
        }

        Layout();
    }

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        chrome = Object.GetComponent<ReaderChrome>();
        if (pages is not null)
        {
            pages.SpreadChanged += Layout;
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
        if (pages?.Chapter is not { } chapter)
        {
            return;
        }

        var book = chapter.Object.GetComponentInParent<BookModel>(includeInactive: true);
        var fromBook = book is { RightToLeft: true } ? ReadingDirection.RightToLeft : ReadingDirection.LeftToRight;
        var stored = BookReadingPreferences.Current;
        pages.Direction = stored?.DirectionOf(chapter.BookId, fromBook) ?? fromBook;
        mode = stored?.SpreadModeOf(chapter.BookId) ?? SpreadMode.Automatic;
        Regroup(force: true);
    }

    protected override void OnDisable() => laidOut.Clear();

    protected override void Update()
    {
        Regroup(force: false);
        if (BoxSize() != laidOutFor || !ChromeRects().SequenceEqual(laidOutChrome))
        {
            Layout();
        }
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

        var ratios = onScreen.Select(i => sprites[i].Width > 0 && sprites[i].Height > 0 ? (float)sprites[i].Width / sprites[i].Height : 1f).ToArray();
        var rects = PageArea.Place(box, laidOutChrome, ratios);

        // A page alone keeps the whole width (or height) of its area and draws itself centred in it with
        // its aspect kept, so zoom and drag work over the area as they did over the window.
        if (rects.Length == 1)
        {
            rects[0] = PageArea.AreaOf(box, laidOutChrome, ratios);
        }
        for (var k = 0; k < onScreen.Count && k < rects.Length; k++)
        {
            var page = pages.Pages[onScreen[k]];
            Place(page, rects[k].Min / box, rects[k].Max / box);
            page.SetActive(true);
            laidOut.Add(page);
        }
    }

    private List<Rect> ChromeRects() =>
        chrome is not null && Object.RectTransform is { } rect ? chrome.RectsIn(rect) : [];

    private static void Place(SceneObject page, Vector2 min, Vector2 max)
    {
        if (page.RectTransform is not { } rect)
        {
            return;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static void Fill(SceneObject page) => Place(page, Vector2.Zero, Vector2.One);
}
