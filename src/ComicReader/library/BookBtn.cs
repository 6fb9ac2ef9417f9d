using System.Globalization;
using System.Numerics;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// A book's button in the carousel. It owns the book's chapters panel, which its animator opens
/// ("Show"), closes ("Hide") or jumps open ("ForceShow"); the show and hide clips end with events that
/// call <see cref="OnChaptersPanelShown"/> and <see cref="OnChaptersPanelHidden"/>.
/// The panel's rows exist only for the chapters in view and a few beside them: as the list scrolls, rows
/// leaving the view are bound to the chapters coming into it, so a book of a thousand chapters costs a
/// dozen rows. A row in the middle of a download or a deletion keeps its chapter until that ends.
/// </summary>
public sealed class BookBtn : ComicBtnBasic
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string ForceShowTrigger = "ForceShow";

    public ScrollRect? chaptersScroll;
    public HudSettings? chaptersHudSettings;

    /// <summary>A row's height when no row has been made yet (the rows' own height wins once one exists).</summary>
    public float chapterRowHeight = 230f;

    /// <summary>The rows that exist, in chapter order; each is bound to the chapter at its place in the list.</summary>
    [NonConfigured]
    public List<ChapterBtn> chapters = [];

    private readonly Dictionary<int, ChapterBtn> rowAt = [];
    private ChapterRowWindow boundWindow = ChapterRowWindow.Empty;
    private (float Height, float View, int Count) boundShape;

    private ChapterSelector? myChapterSelector;
    private bool isChapterPanelOpened;
    private bool isHidingPanel;
    private bool listensToLanguage;
    private MenuRoot? subscribedRoot;

    /// <summary>The panel changed from closed to open (right after <c>Chapters</c> was pushed).</summary>
    public event Action? ChapterPanelOpened;

    public BookModel? BookModel => Model as BookModel;

    public bool HasChapters => BookModel is { chapters.Length: > 0 };

    public override bool IsLocked => !HasChapters;

    public override bool IsPreloaded => false;

    /// <summary>The rows that exist now (those near the view), in chapter order.</summary>
    public IReadOnlyList<ChapterBtn> Chapters => chapters;

    /// <summary>The carousel panel this button stands on (set by the selector that made it), or -1.</summary>
    public int PanelIndex { get; internal set; } = -1;

    /// <summary>The cover's picture.</summary>
    public Image? CoverPicture => myImages.Length > 0 ? myImages[0] : null;

    /// <summary>The carousel this button stands in.</summary>
    public SnapScrollView? Carousel => myChapterSelector?.MyScrollRect;

    /// <summary>How many chapters the panel lists (rows are made only for those near the view).</summary>
    public int ChapterCount => BookModel?.chapters.Length ?? 0;

    public bool IsChapterPanelOpened
    {
        get => isChapterPanelOpened;
        private set
        {
            if (isChapterPanelOpened == value)
            {
                return;
            }

            isChapterPanelOpened = value;
            if (value)
            {
                Game.MenuRoot?.PushMode(Mode.Chapters, false);
                ChapterPanelOpened?.Invoke();
            }
        }
    }

    /// <summary>The panel's hide clip is playing: it is on its way out, so nothing new should open over it.</summary>
    public bool IsChaptersPanelHiding => isHidingPanel;

    private Animator? Animator => Object.GetComponent<Animator>();

    private bool IsAnimatorInTransition => Animator is { } animator && animator.IsInTransition(0);

    public void SetBook(BookModel? newBook, ChapterSelector? chapterSelector)
    {
        if (newBook is null)
        {
            Log.Error("book btn got null at new book");
            return;
        }

        if (chapterSelector is null)
        {
            Log.Error("book btn got null at chapterSelector");
            return;
        }

        Model = newBook;
        myChapterSelector = chapterSelector;
        SetSprite(newBook.Image);
        var number = newBook.Number.ToString(CultureInfo.InvariantCulture);
        ShowTitle();

        if (numberField is not null)
        {
            numberField.Content = number;
        }

        Object.Name = "Book_" + number;
        ReturnChapterButtons();
        if (chaptersScroll?.Content is { } content)
        {
            content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        }

        ResetChapterPositions();

        // The model was set before its chapters were bound: the state components look again now.
        RaiseLockStatusChanged();
        if (!listensToLanguage && Game.Events is { } events)
        {
            events.LanguageChanged.Listen(OnLanguageChanged);
            listensToLanguage = true;
        }
    }

    /// <summary>The book button's press handler.</summary>
    public void BtnClicked()
    {
        if (myChapterSelector is null)
        {
            Log.Error("book btn has null at chapterSelector");
            return;
        }

        // In a wide window the neighbouring books show beside the centred one: a press on one moves there.
        if (Carousel is { PanelSpacing: > 0 } carousel && PanelIndex >= 0 && PanelIndex != carousel.CurrentPanel)
        {
            if (carousel.InputEnabled && Game.MenuRoot is not { IsBackLocked: true })
            {
                carousel.GoToPanel(PanelIndex);
                LibrarySounds.Click();
            }

            return;
        }

        // A press while something holds the back lock, or on a book whose release cover is up, does nothing.
        if (!HasChapters || IsAnimatorInTransition || Game.MenuRoot is { IsBackLocked: true } || IsLockedByTime || !IsAvailable)
        {
            return;
        }

        if (IsChapterPanelOpened)
        {
            HideChaptersPanel();
        }
        else
        {
            ShowChaptersPanel();
        }

        LibrarySounds.Click();
    }

    /// <summary>
    /// Opens the panel at once, without animation, and opens chapter <paramref name="chapterNum"/>
    /// (1-based; -1 for the saved chapter) in the reader when it is on the device.
    /// </summary>
    public void ShowChaptersPanelSilent(int chapterNum)
    {
        ForceShowPanel();
        if (chapterNum == -1)
        {
            chapterNum = Game.Settings?.ChapterNum ?? 0;
        }

        RowOf(chapterNum)?.SelectChapterSilent();
    }

    /// <summary>
    /// Opens the panel without animation and the chapter <paramref name="chapterNum"/> (1-based) on its
    /// first page, which becomes the saved position as a press on its row makes it; a chapter that is not on
    /// the device, or a number outside the book, opens the panel only.
    /// </summary>
    public void ShowChaptersPanelFromStart(int chapterNum)
    {
        ForceShowPanel();
        RowOf(chapterNum)?.SelectChapterFromStartSilent();
    }

    /// <summary>
    /// The row of chapter <paramref name="chapterNumber"/> (1-based place in the book), the list scrolled just
    /// enough to show it; null for a number outside the book.
    /// </summary>
    public ChapterBtn? RowOf(int chapterNumber)
    {
        var index = chapterNumber - 1;
        if (index < 0 || index >= ChapterCount || chaptersScroll?.Content is not { } content)
        {
            return null;
        }

        var (rowHeight, view) = (RowHeight, ViewHeight);
        var scrolled = ChapterRowWindow.ScrollToShow(index, content.AnchoredPosition.Y, view, rowHeight, ChapterCount);
        content.AnchoredPosition = content.AnchoredPosition with { Y = scrolled };
        chaptersScroll.StopMovement();
        RefreshRows(force: true);
        return rowAt.GetValueOrDefault(index);
    }

    /// <summary>The height of the whole list, every chapter's row included.</summary>
    public float ListHeight => ChapterCount * RowHeight;

    /// <summary>The row bound to the chapter at <paramref name="index"/> (0-based) when it exists, without scrolling; null otherwise.</summary>
    public ChapterBtn? BuiltRowAt(int index) => rowAt.GetValueOrDefault(index);

    /// <summary>The place (0-based) of the first chapter whose row the list shows whole, or of the last chapter when none does.</summary>
    public int FirstRowInView
    {
        get
        {
            var scrolled = chaptersScroll?.Content?.AnchoredPosition.Y ?? 0f;
            var index = (int)MathF.Ceiling(MathF.Max(0, scrolled) / RowHeight - 0.01f);
            return Math.Clamp(index, 0, Math.Max(0, ChapterCount - 1));
        }
    }

    /// <summary>The list moved: rows follow at once, so a fast scroll never shows a gap.</summary>
    public void OnChaptersScrolled() => RefreshRows(force: false);

    private void ForceShowPanel()
    {
        RefreshRows(force: true);
        JumpOpen();
        IsChapterPanelOpened = true;
        SetCarouselInput(false);
        PushHudSettings();
    }

    /// <summary>
    /// The panel jumps to open, cutting short a show or hide clip whose end event would have given the back
    /// lock back: it is given back here, or it would stay held with nothing left to release it.
    /// </summary>
    private void JumpOpen()
    {
        Animator?.SetTrigger(ForceShowTrigger);
        isHidingPanel = false;
        Game.MenuRoot?.Unlock(this);
    }

    /// <summary>End of the show clip.</summary>
    public void OnChaptersPanelShown() => Game.MenuRoot?.Unlock(this);

    /// <summary>End of the hide clip.</summary>
    public void OnChaptersPanelHidden()
    {
        var root = Game.MenuRoot;
        root?.Unlock(this);
        isChapterPanelOpened = false;
        isHidingPanel = false;
        SetCarouselInput(true);
        PopHudSettings();

        // The panel takes its own mode away: normally on top, but should something have come in front while
        // it hid, that stays in front instead of being popped in the panel's place.
        root?.PopModeOf(Mode.Chapters);
    }

    public override void OnReturnedToPool()
    {
        Model = null;
        ReturnChapterButtons();
    }

    protected override void OnEnable()
    {
        // The language signal skips a button while its carousel is hidden (a change made in Options),
        // so the title is drawn again whenever the button shows.
        ShowTitle();
        if (Game.MenuRoot is { } root)
        {
            root.BackPressing += OnBackPressing;
            subscribedRoot = root;
        }

        if (isChapterPanelOpened)
        {
            JumpOpen();
        }
    }

    protected override void LateUpdate()
    {
        if (chaptersScroll is { } scroll && scroll.Object.ActiveInHierarchy)
        {
            RefreshRows(force: false);
        }
    }

    protected override void OnDisable()
    {
        if (subscribedRoot is not null)
        {
            subscribedRoot.BackPressing -= OnBackPressing;
            subscribedRoot = null;
        }

        PopHudSettings();
    }

    private void ShowChaptersPanel()
    {
        // The rows are there before the panel shows, so their controls wake ahead of the panel's own.
        RefreshRows(force: true);
        Animator?.SetTrigger(ShowTrigger);
        IsChapterPanelOpened = true;
        SetCarouselInput(false);
        PushHudSettings();
        if (Game.Settings is { } settings && BookModel is { } book)
        {
            settings.BookNum = book.Number;
        }

        Game.MenuRoot?.Lock(this);
    }

    private void HideChaptersPanel()
    {
        Animator?.SetTrigger(HideTrigger);
        isHidingPanel = true;
        Game.MenuRoot?.Lock(this);
    }

    private void OnBackPressing()
    {
        if (isChapterPanelOpened && Game.MenuRoot is { Mode: Mode.Chapters } && !IsAnimatorInTransition)
        {
            HideChaptersPanel();
        }
    }

    private void OnLanguageChanged(LanguageKind language) => ShowTitle();

    private void ShowTitle()
    {
        if (nameField is not null && BookModel is { } book)
        {
            nameField.Content = book.Name;
        }
    }

    private float RowHeight
    {
        get
        {
            foreach (var row in rowAt.Values)
            {
                var height = row.RectTransform.Rect.Height;
                if (height > 0)
                {
                    return height;
                }
            }

            return chapterRowHeight;
        }
    }

    private float ViewHeight => chaptersScroll?.Viewport?.Rect.Height ?? 0;

    /// <summary>Binds the rows near the view; a closed panel makes none until it shows.</summary>
    private void ResetChapterPositions()
    {
        if (chaptersScroll is { } scroll && scroll.Object.ActiveInHierarchy)
        {
            RefreshRows(force: true);
        }
    }

    private void RefreshRows(bool force)
    {
        var content = chaptersScroll?.Content;
        if (content is null || BookModel is not { } book)
        {
            return;
        }

        var count = book.chapters.Length;
        var rowHeight = RowHeight;
        var view = ViewHeight;
        var listHeight = count * rowHeight;
        if (MathF.Abs(content.Rect.Height - listHeight) > 0.01f)
        {
            content.SetSizeWithCurrentAnchors(1, listHeight);
        }

        var window = ChapterRowWindow.Of(content.AnchoredPosition.Y, view, rowHeight, count);
        var shape = (rowHeight, view, count);
        if (!force && window == boundWindow && shape == boundShape)
        {
            return;
        }

        boundWindow = window;
        boundShape = shape;

        // Rows that left the window are bound again where the window has no row; a busy one stays put.
        var spare = new Stack<ChapterBtn>();
        foreach (var (index, row) in rowAt.ToArray())
        {
            if (row.IsDestroyed)
            {
                rowAt.Remove(index);
            }
            else if (!window.Contains(index) && !row.IsBusy)
            {
                rowAt.Remove(index);
                spare.Push(row);
            }
        }

        for (var index = window.First; index <= window.Last; index++)
        {
            if (!rowAt.TryGetValue(index, out var row))
            {
                row = spare.Count > 0 ? spare.Pop() : Game.PoolManager?.Pop<ChapterBtn>(ObjectPoolName.AChapterBtn);
                if (row is null)
                {
                    continue;
                }

                rowAt[index] = row;
            }

            PlaceRow(row, index, book.chapters[index], content, rowHeight);
        }

        while (spare.Count > 0)
        {
            spare.Pop().ReturnToPool();
        }

        chapters.Clear();
        chapters.AddRange(rowAt.OrderBy(r => r.Key).Select(r => r.Value));
    }

    private static void PlaceRow(ChapterBtn row, int index, ChapterModel chapter, RectTransform content, float rowHeight)
    {
        var rect = row.RectTransform;
        if (rect.Object.Parent != content.Object)
        {
            rect.Object.SetParent(content.Object);
            rect.LocalScale = Vector3.One;
        }

        if (row.ChapterModel != chapter)
        {
            row.SetChapter(chapter);
        }

        rect.AnchoredPosition = new Vector2(0, -index * rowHeight);
    }

    private void ReturnChapterButtons()
    {
        foreach (var button in rowAt.Values)
        {
            if (button is not null && !button.IsDestroyed)
            {
                button.ReturnToPool();
            }
        }

        rowAt.Clear();
        chapters.Clear();
        boundWindow = ChapterRowWindow.Empty;
        boundShape = default;
    }

    private void SetCarouselInput(bool enabled)
    {
        if (myChapterSelector?.MyScrollRect is { } carousel)
        {
            carousel.InputEnabled = enabled;
        }
    }

    private void PushHudSettings()
    {
        if (chaptersScroll is not null && chaptersHudSettings is not null)
        {
            Game.MenuRoot?.HudController?.PushSettings(chaptersScroll.Object, chaptersHudSettings);
        }
    }

    private void PopHudSettings()
    {
        if (chaptersScroll is not null)
        {
            Game.MenuRoot?.HudController?.PopSettings(chaptersScroll.Object);
        }
    }
}
