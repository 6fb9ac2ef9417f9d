using System.Globalization;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// What a turn past the last page shows: a card that names the next chapter of the book ("Next: …") with
/// a button that opens it when it is on the device, or takes the reader to its row in the chapters panel
/// when it is not (to download it there), and a button back to the library. After a book's last chapter
/// it says the book has ended. Right (Left in a right-to-left book), Space, Page Down and Enter press the
/// first button; a turn back or a press beside the card closes it, leaving the last page as it was, and
/// Home, End and the mode keys close it and do what they do.
/// </summary>
public sealed class ChapterEndCard : Behaviour
{
    public const string NextTerm = "Reader/NextNamed";
    public const string BookEndTerm = "Reader/BookEnd";

    [Configured]
    internal SceneObject? card;

    [Configured]
    internal Text? heading;

    [Configured]
    internal Text? nextName;

    [Configured]
    internal Button? readButton;

    [Configured]
    internal Button? showButton;

    [Configured]
    internal Button? libraryButton;

    private PagesController? pages;
    private ChapterModel? next;
    private int shownFrame = -1;
    private int closedFrame = -1;

    /// <summary>Whether the card is on screen.</summary>
    public bool IsShown => card is { ActiveSelf: true };

    /// <summary>The card is shown, or closed this frame: the reader's own keys leave this frame's input alone.</summary>
    public bool HoldsInput => IsShown || closedFrame == Runtime.Current.Time.FrameCount;

    /// <summary>The chapter the card offers, or null after the book's last chapter.</summary>
    public ChapterModel? Next => IsShown ? next : null;

    /// <summary>Shows the card for the open chapter (a turn past its last page).</summary>
    public void Show()
    {
        var chapter = pages?.Chapter;
        if (card is null || chapter is null || Game.MenuRoot is { IsBackLocked: true })
        {
            return;
        }

        next = NextOf(chapter);
        var localization = AppPlatform.IsInstalled ? AppPlatform.Current.Localization : null;
        if (heading is not null)
        {
            heading.Content = localization?.Translate(next is null ? BookEndTerm : "Reader/ChapterEnd") ?? string.Empty;
        }

        if (nextName is not null)
        {
            nextName.Content = next is null ? string.Empty
                : string.Format(CultureInfo.CurrentCulture, localization?.Translate(NextTerm) ?? "{0}", next.Name);
            nextName.Object.SetActive(next is not null);
        }

        // Without a next chapter the card is only its heading and the library button.
        if (libraryButton?.Object is { RectTransform: { } button, Parent.RectTransform: { } panel })
        {
            panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, next is null ? 380f : 620f);
            button.AnchoredPosition = new System.Numerics.Vector2(button.AnchoredPosition.X, next is null ? -240f : -480f);
        }

        readButton?.Object.SetActive(next is { IsLoaded: true });
        showButton?.Object.SetActive(next is { IsLoaded: false });
        card.SetActive(true);
        shownFrame = Runtime.Current.Time.FrameCount;
    }

    public void Hide() => Hide(consume: true);

    /// <param name="consume">Whether this frame's input closed it and is spent (a turn back); else the reader acts on it too (Home, End).</param>
    private void Hide(bool consume)
    {
        if (IsShown && consume)
        {
            closedFrame = Runtime.Current.Time.FrameCount;
        }

        card?.SetActive(false);
    }

    /// <summary>The card's first button: the next chapter (read it, or go to its row); after the book's last chapter nothing, so held keys do not leave the reader.</summary>
    public void Proceed()
    {
        if (next is { IsLoaded: true })
        {
            ReadNext();
        }
        else if (next is not null)
        {
            ShowNext();
        }
    }

    /// <summary>Opens the next chapter from its first page, as a press on its row does.</summary>
    public void ReadNext()
    {
        if (next is not { IsLoaded: true } chapter)
        {
            return;
        }

        Hide();
        var row = RowOf(chapter);
        var root = Game.MenuRoot;
        if (row is not null && root is not null && root.Mode == Mode.Pages)
        {
            root.Back();
            row.OnBtnPress();
            return;
        }

        // A reader shown on its own (no library around it): open the chapter in place.
        if (pages?.ChapterSelector is { } selector)
        {
            selector.CurrentOpenChapter = chapter;
            if (Game.Settings is { } settings)
            {
                settings.ChapterNum = chapter.Number;
                settings.PageNum = 0;
            }

            pages.Object.SetActive(false);
            pages.Object.SetActive(true);
        }
    }

    /// <summary>Back to the chapters panel with the next chapter's row in view, to download it there.</summary>
    public void ShowNext()
    {
        var chapter = next;
        BackToLibrary();
        if (chapter is not null && RowOf(chapter) is { } row)
        {
            ScrollToRow(row);
        }
    }

    /// <summary>Leaves the reader for the chapters panel, as Back does.</summary>
    public void BackToLibrary()
    {
        Hide();
        if (Game.MenuRoot is { Mode: Mode.Pages } root)
        {
            root.Back();
        }
    }

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        if (pages is not null)
        {
            pages.PastLastPage += Show;
            pages.SpreadChanged += Hide;
        }
    }

    protected override void OnDestroy()
    {
        if (pages is not null)
        {
            pages.PastLastPage -= Show;
            pages.SpreadChanged -= Hide;
        }
    }

    protected override void OnDisable() => Hide();

    protected override void Update()
    {
        if (!IsShown || Runtime.Current.Time.FrameCount == shownFrame)
        {
            return;
        }

        var input = Runtime.Current.Input;
        var rightToLeft = pages?.Direction == ReadingDirection.RightToLeft;
        var onward = rightToLeft ? Key.Left : Key.Right;
        var backward = rightToLeft ? Key.Right : Key.Left;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(onward) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PageDown) || (input.GetKeyDown(Key.Space) && !shift))
        {
            Proceed();
        }
        else if (input.GetKeyDown(backward) || input.GetKeyDown(Key.PageUp) || input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Space) && shift) || input.Wheel > 0)
        {
            Hide();
        }
        else if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End) || input.GetKeyDown(Key.V) || input.GetKeyDown(Key.T))
        {
            Hide(consume: false);
        }
    }

    /// <summary>The chapter after <paramref name="chapter"/> in its book, or null when it is the last.</summary>
    public static ChapterModel? NextOf(ChapterModel chapter)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        var book = chapter.Object.GetComponentInParent<BookModel>(includeInactive: true);
        if (book is null)
        {
            return null;
        }

        var index = Array.IndexOf(book.chapters, chapter);
        return index >= 0 && index + 1 < book.chapters.Length ? book.chapters[index + 1] : null;
    }

    private ChapterBtn? RowOf(ChapterModel chapter) =>
        pages?.ChapterSelector?.Buttons.OfType<BookBtn>().SelectMany(b => b.Chapters).FirstOrDefault(c => c.ChapterModel == chapter);

    private static void ScrollToRow(ChapterBtn row)
    {
        var book = row.Object.GetComponentInParent<BookBtn>(includeInactive: true);
        if (book?.chaptersScroll is not { } scroll || book.Chapters.Count < 2)
        {
            return;
        }

        var index = book.Chapters.ToList().IndexOf(row);
        scroll.VerticalNormalizedPosition = 1f - ((float)Math.Max(0, index) / (book.Chapters.Count - 1));
    }
}
