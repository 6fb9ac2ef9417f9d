using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Reader;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The reader scene's root. Owns the stack of screen modes that says what is in front, switches the
/// three full screens (main menu, carousel, page reader), runs the back action, holds the back lock,
/// and offers the operations the menu's buttons invoke. Other menu components follow it through
/// <see cref="ModeChanged"/>.
/// </summary>
public partial class MenuRoot : RootBase
{
    public const string InstagramKey = "Links:Instagram";
    public const string FacebookKey = "Links:Facebook";
    public const string YoutubeKey = "Links:YouTube";

    public Canvas? canvas;
    public HudController? hudController;
    public SceneObject? menuFeatures;

    /// <summary>The book carousel (a snapping scroll view whose panels carry the book buttons).</summary>
    public SnapScrollView? booksScroll;

    /// <summary>The page reader.</summary>
    public PagesController? pagesScroll;

    /// <summary>The chapter-panel tutorial popup.</summary>
    public ChaptersTutorialPopupController? tutorialController;

    /// <summary>The message card in front of the menu (download failures).</summary>
    public MessageToast? messageToast;

    // Built-in addresses; a preference entry of the same purpose (Links:…) overrides each one.
    public string instagramLink = "https://www.instagram.com/comicreader.app";
    public string facebookLink = "https://www.facebook.com/groups/comicreader.app";
    public string youtubeLink = "https://www.youtube.com/@comicreader.app";

    private readonly Stack<Mode> modesStack = new();
    private readonly List<object> lockers = [];

    // The popups that answer the back key themselves while their mode is in front.
    private readonly List<PopupController> popups = [];

    // The frame whose back key has been answered (by this root or by a popup), so one press is one back step.
    private int backKeyServedFrame = -1;

    /// <summary>Raised with the new current mode after every push and every effective pop.</summary>
    public event Action<Mode>? ModeChanged;

    /// <summary>Raised at the start of every back action that is not locked.</summary>
    public event Action? BackPressing;

    /// <summary>The mode in front; <see cref="Mode.None"/> when the stack is empty.</summary>
    public Mode Mode => modesStack.Count > 0 ? modesStack.Peek() : Mode.None;

    /// <summary>The stack from the bottom (normally <see cref="Mode.Menu"/>) to the top.</summary>
    public IReadOnlyList<Mode> Modes => modesStack.Reverse().ToArray();

    public bool IsBackLocked => lockers.Count > 0;

    /// <summary>The holders of the back lock, in the order they took it (one may stand more than once).</summary>
    public IReadOnlyList<object> Lockers => lockers;

    public HudController? HudController => hudController;

    public SnapScrollView? BooksScroll => booksScroll;

    public PagesController? PageController => pagesScroll;

    public ChaptersTutorialPopupController? TutorialController => tutorialController;

    public Canvas? Canvas => canvas;

    public MessageToast? MessageToast => messageToast;

    public float ScaleFactor => canvas?.ScaleFactor ?? 1f;

    public string InstagramLink => LinkSetting(InstagramKey, instagramLink);

    public string FacebookLink => LinkSetting(FacebookKey, facebookLink);

    public string YoutubeLink => LinkSetting(YoutubeKey, youtubeLink);

    protected override void Awake()
    {
        WakeRoot();
        Game.MenuRoot = this;
        SetScreens(menu: true, books: false, pages: false);
        PushMode(Mode.Menu, false);
    }

    protected override void Update()
    {
        // Whether this root runs before or after the popups in a frame, the press goes to one of them
        // only: a popup in front (or a generic popup on screen) keeps it, whatever it then does with it.
        if (Runtime.Current.Input.GetKeyDown(Key.Escape) && !IsBackKeyServed && !IsBackKeyHeldByPopup())
        {
            MarkBackKeyServed();
            KeyboardFocus.NoteKeyUsed();
            Back();
        }
    }

    public override void Unload()
    {
        Game.MenuRoot = null;
        base.Unload();
    }

    protected override void OnDestroy()
    {
        if (Game.MenuRoot == this)
        {
            Game.MenuRoot = null;
        }
    }

    public void PushMode(Mode mode, bool clearQueue)
    {
        if (clearQueue)
        {
            modesStack.Clear();
        }

        modesStack.Push(mode);
        ModeChanged?.Invoke(Mode);
    }

    public void PopMode()
    {
        if (Mode != Mode.Menu && modesStack.Count > 0)
        {
            modesStack.Pop();
            ModeChanged?.Invoke(Mode);
        }

        // Subscribers may have pushed or popped meanwhile: switch for what is on top now.
        switch (Mode)
        {
            case Mode.Menu:
                SetActive(menuFeatures, true);
                SetActive(booksScroll, false);
                break;
            case Mode.Books:
            case Mode.Chapters:
                SetActive(booksScroll, true);
                SetActive(pagesScroll, false);
                break;
            case Mode.Pages:
                SetActive(pagesScroll, true);
                break;
        }
    }

    public void Lock(object locker) => lockers.Add(locker);

    public void Unlock(object locker) => lockers.Remove(locker);

    /// <summary>True while <paramref name="locker"/> holds at least one entry of the back lock.</summary>
    public bool IsLockedBy(object locker) => lockers.Contains(locker);

    public void Back()
    {
        if (IsBackLocked)
        {
            return;
        }

        BackPressing?.Invoke();

        switch (Mode)
        {
            // Left by their own components (or, for Loading, not by the user at all).
            case Mode.Chapters:
            case Mode.Info:
            case Mode.Credits:
            case Mode.Options:
            case Mode.Loading:
            case Mode.NoConnection:
            case Mode.Copyright:
                return;
            case Mode.Menu:
                SetActive(menuFeatures, false);
                PushMode(Mode.ExipPopup, false);
                return;
            default:
                PopMode();
                return;
        }
    }

    /// <summary>
    /// This frame's back key has been answered; the root and every popup leave the same press alone, so
    /// one press never closes a popup and also acts on the screen beneath it.
    /// </summary>
    public void MarkBackKeyServed() => backKeyServedFrame = Time.FrameCount;

    /// <summary>True when this frame's back key has already been answered.</summary>
    public bool IsBackKeyServed => backKeyServedFrame == Time.FrameCount;

    /// <summary>A popup that answers the back key itself while its mode is in front.</summary>
    public void RegisterPopup(PopupController popup)
    {
        if (!popups.Contains(popup))
        {
            popups.Add(popup);
        }
    }

    public void UnregisterPopup(PopupController popup) => popups.Remove(popup);

    /// <summary>
    /// What a popup does when it has finished closing: it takes its own mode off the stack. Its mode is
    /// normally on top; when the back action or another mode already moved it, the popup must not pop
    /// the screen that is now in front, so its mode is taken out where it stands, or nothing when it is gone.
    /// </summary>
    public void PopModeOf(Mode mode)
    {
        if (Mode == mode)
        {
            PopMode();
            return;
        }

        if (mode == Mode.Menu || !modesStack.Contains(mode))
        {
            return;
        }

        // The mode in front stays in front, so no screen changes and no ModeChanged is raised.
        var above = new Stack<Mode>();
        while (modesStack.Peek() != mode)
        {
            above.Push(modesStack.Pop());
        }

        modesStack.Pop();
        while (above.Count > 0)
        {
            modesStack.Push(above.Pop());
        }
    }

    private bool IsBackKeyHeldByPopup()
    {
        if (Game.UiManager is { HoldsBackKey: true })
        {
            return true;
        }

        foreach (var popup in popups)
        {
            if (popup.TakesBackKey && popup.PopupMode == Mode && !popup.IsDestroyed && popup.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    public void OpenMainMenu() => OpenScreen(Mode.Menu, menu: true, books: false, pages: false);

    public void OpenBooksScroll() => OpenScreen(Mode.Books, menu: false, books: true, pages: false);

    public void OpenPagesScroll() => OpenScreen(Mode.Pages, menu: false, books: false, pages: true);

    public void OpenOptions() => OpenScreen(Mode.Options, menu: false, books: false, pages: false);

    public void OpenCredits() => OpenScreen(Mode.Credits, menu: false, books: false, pages: false);

    public void OpenCopyright() => OpenScreen(Mode.Copyright, menu: false, books: false, pages: false);

    public void OpenInfo() => PushMode(Mode.Info, false);

    public void OpenInstagram() => OpenLink(InstagramLink);

    public void OpenYoutube() => OpenLink(YoutubeLink);

    public void OpenFacebook() => OpenLink(FacebookLink);

    /// <summary>Asked before continuing: true when the book read last cannot be opened now (the asker has told the user why).</summary>
    public Func<bool>? ContinueRefused { get; set; }

    /// <summary>Opens the carousel at the book last read, its chapters panel and, when the chapter is on the device, the reader at the saved page.</summary>
    public void ContinueRead()
    {
        if (ContinueRefused?.Invoke() == true)
        {
            return;
        }

        OpenBooksScroll();
        var bookNum = Game.Settings?.BookNum ?? 1;
        OpenBookSilent(PanelOfBook(bookNum), -1);
    }

    /// <summary>
    /// Opens the first chapter of the first book on its first page (in the reader when it is on the
    /// device); that chapter and page then are the saved position, as a press on its row would make them.
    /// </summary>
    public void FirstRead()
    {
        OpenBooksScroll();
        BookAtPanel(0)?.ShowChaptersPanelFromStart(1);
    }

    /// <summary>
    /// The carousel panel showing the book numbered <paramref name="bookNum"/>: found by the book itself, as
    /// books of the user's own may join and leave the carousel; by position when no panel shows that number.
    /// </summary>
    private int PanelOfBook(int bookNum)
    {
        if (Selector is { } selector && selector.PanelOf(bookNum) is var panel and >= 0)
        {
            return panel;
        }

        return bookNum - 1;
    }

    /// <summary>Moves the carousel to a panel and opens that book's chapters panel without animation.</summary>
    private void OpenBookSilent(int panelIndex, int chapterNum) => BookAtPanel(panelIndex)?.ShowChaptersPanelSilent(chapterNum);

    /// <summary>Moves the carousel to a panel at once and returns the book button on it (its page is made when it was not yet).</summary>
    private BookBtn? BookAtPanel(int panelIndex)
    {
        if (booksScroll is null || panelIndex < 0 || panelIndex >= booksScroll.PanelCount)
        {
            return null;
        }

        booksScroll.GoToPanel(panelIndex, animate: false);
        return Selector?.ButtonAt(panelIndex) ?? booksScroll.Panels[panelIndex].GetComponent<BookBtn>();
    }

    /// <summary>The library's selector, above the carousel.</summary>
    private ChapterSelector? Selector => booksScroll?.Object.GetComponentInParent<ChapterSelector>(includeInactive: true);

    private void OpenScreen(Mode mode, bool menu, bool books, bool pages)
    {
        SetScreens(menu, books, pages);
        PushMode(mode, false);
    }

    private void SetScreens(bool menu, bool books, bool pages)
    {
        SetActive(menuFeatures, menu);
        SetActive(booksScroll, books);
        SetActive(pagesScroll, pages);
    }

    private static void SetActive(SceneObject? o, bool value)
    {
        if (o is not null && !o.IsDestroyed)
        {
            o.SetActive(value);
        }
    }

    private static void SetActive(Component? c, bool value)
    {
        if (c is not null && !c.IsDestroyed)
        {
            c.Object.SetActive(value);
        }
    }

    private static string LinkSetting(string key, string builtIn)
    {
        if (!AppPlatform.IsInstalled)
        {
            return builtIn;
        }

        var value = AppPlatform.Current.Preferences.GetString(key, builtIn);
        return string.IsNullOrWhiteSpace(value) ? builtIn : value.Trim();
    }

    private static void OpenLink(string url)
    {
        if (AppPlatform.IsInstalled)
        {
            AppPlatform.Current.Links.TryOpen(url);
        }
    }
}
