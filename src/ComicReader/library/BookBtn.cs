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
/// </summary>
public sealed class BookBtn : ComicBtnBasic
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string ForceShowTrigger = "ForceShow";

    public ScrollRect? chaptersScroll;
    public HudSettings? chaptersHudSettings;

    [NonConfigured]
    public List<ChapterBtn> chapters = [];

    private ChapterSelector? myChapterSelector;
    private bool isChapterPanelOpened;
    private bool listensToLanguage;
    private MenuRoot? subscribedRoot;

    /// <summary>The panel changed from closed to open (right after <c>Chapters</c> was pushed).</summary>
    public event Action? ChapterPanelOpened;

    public BookModel? BookModel => Model as BookModel;

    public bool HasChapters => chapters.Count > 0;

    public override bool IsLocked => !HasChapters;

    public override bool IsPreloaded => false;

    public IReadOnlyList<ChapterBtn> Chapters => chapters;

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
        DestroyChapterButtons();
        foreach (var chapter in newBook.chapters)
        {
            var button = Game.PoolManager?.Pop<ChapterBtn>(ObjectPoolName.AChapterBtn);
            if (button is null)
            {
                continue;
            }

            button.SetChapter(chapter);
            chapters.Add(button);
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

        if (chapterNum >= 1 && chapterNum <= chapters.Count)
        {
            chapters[chapterNum - 1].SelectChapterSilent();
        }
    }

    /// <summary>
    /// Opens the panel without animation and the chapter <paramref name="chapterNum"/> (1-based) on its
    /// first page, which becomes the saved position as a press on its row makes it; a chapter that is not on
    /// the device, or a number outside the book, opens the panel only.
    /// </summary>
    public void ShowChaptersPanelFromStart(int chapterNum)
    {
        ForceShowPanel();
        if (chapterNum >= 1 && chapterNum <= chapters.Count)
        {
            chapters[chapterNum - 1].SelectChapterFromStartSilent();
        }
    }

    private void ForceShowPanel()
    {
        Animator?.SetTrigger(ForceShowTrigger);
        IsChapterPanelOpened = true;
        SetCarouselInput(false);
        PushHudSettings();
    }

    /// <summary>End of the show clip.</summary>
    public void OnChaptersPanelShown() => Game.MenuRoot?.Unlock(this);

    /// <summary>End of the hide clip.</summary>
    public void OnChaptersPanelHidden()
    {
        var root = Game.MenuRoot;
        root?.Unlock(this);
        isChapterPanelOpened = false;
        SetCarouselInput(true);
        PopHudSettings();
        root?.PopMode();
    }

    public override void OnReturnedToPool()
    {
        Model = null;
        DestroyChapterButtons();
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
            Animator?.SetTrigger(ForceShowTrigger);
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

    private void ResetChapterPositions()
    {
        var content = chaptersScroll?.Content;
        if (content is null)
        {
            return;
        }

        var offset = 0f;
        foreach (var button in chapters)
        {
            var rect = button.RectTransform;
            rect.Object.SetParent(content.Object);
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition = new Vector2(0, offset);
            offset -= rect.Rect.Height;
        }
    }

    private void DestroyChapterButtons()
    {
        foreach (var button in chapters)
        {
            if (button is not null && !button.IsDestroyed)
            {
                Destroy(button.Object);
            }
        }

        chapters.Clear();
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
