using System.Globalization;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.Reader;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// One row of a book's chapters panel: the chapter's picture, name, read marker, countdown and download
/// percentage, with three actions: read (the row), load and delete. Loading and deleting go through the
/// menu's modes, popups and the frog.
/// </summary>
public class ChapterBtn : ComicBtnBasic
{
    public Text? readLabel;
    public Text? timerLabel;
    public Button? cleanButton;
    public Button? loadButton;
    public FrogController? frog;
    public Text? percentText;

    /// <summary>The bar under the name that fills while the package downloads; its fill is the first child.</summary>
    public RectTransform? progressBar;

    /// <summary>How far the chapter was read: "12 / 40", shown once it was read past its first page.</summary>
    public Text? readingLabel;

    /// <summary>A thin bar along the row's foot that fills as the chapter is read; its fill is the first child.</summary>
    public RectTransform? readingBar;

    /// <summary>The mark of a chapter read to its last page.</summary>
    public SceneObject? finishedMark;

    /// <summary>
    /// A chapter not yet downloaded is still there to take: its name dims only a little, so it reads as
    /// available (about 5:1 on the row's card), not as switched off.
    /// </summary>
    public const float NotLoadedNameAlpha = 0.75f;
    public LockBackAnimation? lockBackPrefab;

    private bool isInDeleting;
    private ChapterReadingProgress readingProgress = ChapterReadingProgress.None;
    private LockBackAnimation? lockBackInstance;
    private ChapterModel? listenedChapter;
    private bool listensToChapterNum;
    private MenuRoot? subscribedRoot;

    // The download the user asked for: started once the frog is in, watched until it ends.
    private bool isAwaitingDownload;
    private bool cancelRequested;
    private ChapterModel? downloadingChapter;
    private MenuRoot? backWatchedRoot;

    public ChapterModel? ChapterModel => Model as ChapterModel;

    public bool HasChapterController => ChapterModel is not null;

    public override bool IsPreloaded => ChapterModel is { IsPreloaded: true };

    public override bool IsLocked => false;

    /// <summary>This button's chapter is the one awaiting deletion.</summary>
    public bool IsInDeleting => isInDeleting;

    /// <summary>The lock back of the running download, or null.</summary>
    public LockBackAnimation? LockBackInstance => lockBackInstance;

    internal bool IsLoaded => ChapterModel is { IsLoaded: true };

    /// <summary>How far the chapter was read, as the row last drew it.</summary>
    public ChapterReadingProgress ReadingProgress => readingProgress;

    /// <summary>A download or a deletion of this row's chapter is under way: the row must keep its chapter until it ends.</summary>
    public bool IsBusy => isAwaitingDownload || downloadingChapter is not null || lockBackInstance is not null || isInDeleting;

#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    internal ChapterSelector? chapterSelector => Object.GetComponentInParent<ChapterSelector>(includeInactive: true);
#pragma warning restore IDE1006

    public void SetChapter(ChapterModel? newChapter)
    {
        if (newChapter is null)
        {
            Log.Error("Chapter btn got null at new Chapter");
            return;
        }

        if (listenedChapter is not null)
        {
            listenedChapter.SettingsChanged -= ResetButton;
        }

        Model = newChapter;
        ResetButton();
        newChapter.SettingsChanged += ResetButton;
        listenedChapter = newChapter;
        if (!listensToChapterNum && Game.Events is { } events)
        {
            events.ChapterNumChanged.Listen(OnChapterNumChanged);
            listensToChapterNum = true;
        }
    }

    /// <summary>Redraws the button from its chapter.</summary>
    public void ResetButton()
    {
        if (ChapterModel is not { } chapter)
        {
            return;
        }

        SetSprite(chapter.Image);
        if (nameField is not null)
        {
            // A chapter the author has not published in the reader's language says which one it is in.
            nameField.Content = chapter.IsInFallbackLanguage ? $"{chapter.Name} · {chapter.ShownLanguage.ToShort()}" : chapter.Name;
        }

        Object.Name = chapter.Name;
        if (readLabel is not null)
        {
            readLabel.Object.SetActive(chapter.IsInRead);
        }

        if (timerLabel is not null)
        {
            var locked = chapter.IsLockedByTime;
            timerLabel.Object.SetActive(locked);
            timerLabel.Content = chapter.ReleaseTimeString;
        }

        if (nameField is not null)
        {
            nameField.Color = nameField.Color.WithAlpha(chapter.IsLoaded ? 1f : NotLoadedNameAlpha);
        }

        DrawReadingProgress(chapter);

        // A preloaded chapter belongs to the install and is never deleted; deciding it here (not only in the
        // preload setter afterwards) keeps the button from flashing on, which would wake its tutorial trigger.
        cleanButton?.Object.SetActive(chapter.IsLoaded && !chapter.IsPreloaded);
        // A file of the user's own is never downloaded: a row that could not be read says why when pressed.
        loadButton?.Object.SetActive(!chapter.IsLoaded && !chapter.IsLocal);
        RaiseLockStatusChanged();
    }

    /// <summary>
    /// The row's main action, as Enter on a focused row gives it: read a chapter on the device (or a file of
    /// the user's own), download one that is not; nothing while the row is busy or its release is to come.
    /// </summary>
    public void PressMainAction()
    {
        if (IsBusy || IsLockedByTime || ChapterModel is not { } chapter)
        {
            return;
        }

        if (chapter.IsLoaded || chapter.IsLocal)
        {
            OnBtnPress();
        }
        else
        {
            OnLoadBtnPress();
        }
    }

    /// <summary>The row's press: open the chapter in the reader.</summary>
    public void OnBtnPress()
    {
        var root = Game.MenuRoot;
        if (root is { IsBackLocked: true })
        {
            return;
        }

        if (ChapterModel is not { } chapter)
        {
            Log.Error("Chapter Btn " + Object.Name + " has no Chapter Controller.");
            return;
        }

        if (!chapter.IsLoaded)
        {
            // Its book was shown too briefly for it to open: it opens now, and the next press reads it.
            if (chapter.IsLocalUnopened)
            {
                chapter.OpenLocal();
            }
            else if (chapter.IsLocal)
            {
                Local.LocalBookOpener.ShowProblem(root, chapter.LocalProblem ?? chapter.LocalOrigin);
            }

            return;
        }

        // The row goes on where the chapter was left (a finished one starts again); "read from the start" does not.
        var page = ChapterReadingProgress.Of(chapter).ResumePage;
        Open(chapter, page, LibrarySounds.Click);
    }

    /// <summary>
    /// Opens the chapter on its first page as a press on the row does, without its sound (the main menu's
    /// "read from the start"): the chapter and page 0 become the saved position, of this chapter's book.
    /// Nothing happens when the chapter is not on the device.
    /// </summary>
    public void SelectChapterFromStartSilent()
    {
        if (ChapterModel is not { IsLoaded: true } chapter)
        {
            return;
        }

        if (Game.Settings is { } settings)
        {
            settings.BookNum = chapter.BookId;
        }

        Open(chapter, 0, null);
    }

    private void Open(ChapterModel chapter, int page, Action? sound)
    {
        if (chapterSelector is { } selector)
        {
            selector.CurrentOpenChapter = chapter;
        }

        if (Game.Settings is { } settings)
        {
            settings.ChapterNum = chapter.Number;
            settings.PageNum = page;
        }

        Game.MenuRoot?.OpenPagesScroll();
        if (page > 0 && Game.MenuRoot?.PageController is Reader.PagesController reader)
        {
            reader.CurrentPageId = page;
        }

        sound?.Invoke();
        TrackOpenChapter();
    }

    /// <summary>Opens the chapter in the reader at the saved page, silently (the continue path).</summary>
    public void SelectChapterSilent()
    {
        if (ChapterModel is not { IsLoaded: true } chapter)
        {
            return;
        }

        if (chapterSelector is { } selector)
        {
            selector.CurrentOpenChapter = chapter;
        }

        var root = Game.MenuRoot;
        root?.OpenPagesScroll();
        if (root?.PageController is PagesController reader && Game.Settings is { } settings)
        {
            reader.CurrentPageId = settings.PageNum;
        }

        TrackOpenChapter();
    }

    /// <summary>The load button's press.</summary>
    public void OnLoadBtnPress()
    {
        var root = Game.MenuRoot;
        if (root is { IsBackLocked: true } || ChapterModel is not { } chapter)
        {
            return;
        }

        if (chapter.IsLocal)
        {
            // Nothing to download: the file is read where it is, and it could not be.
            Local.LocalBookOpener.ShowProblem(root, chapter.LocalProblem ?? chapter.LocalOrigin);
            chapter.OpenLocal();
            return;
        }

        if (!AppPlatform.Current.Reachability.HasConnection)
        {
            root?.PushMode(Mode.NoConnection, false);
            return;
        }

        if (chapter.IsInLoading || isAwaitingDownload)
        {
            return;
        }

        LibrarySounds.Click();
        downloadingChapter = chapter;
        cancelRequested = false;
        if (root is not null)
        {
            // Escape (the back key) leaves the download; the menu itself ignores back while Loading is on top.
            root.BackPressing += OnBackPressing;
            backWatchedRoot = root;
        }

        if (frog is not null)
        {
            frog.Shown += OnFrogShown;
            frog.Show();
        }

        chapter.ChapterLoadingFinished += OnLoadingFinished;
        if (lockBackPrefab is not null && root?.HudController is { } hud)
        {
            lockBackInstance = SceneObject.Instantiate(lockBackPrefab, hud.Object);
            lockBackInstance.OfferCancel(CancelDownload);
            lockBackInstance.Show();
        }

        // The row stays in sight, undimmed, with the frog beside it: its bar and percentage are the progress.
        frog?.Object.GetComponentInParent<LoadingStage>(includeInactive: true)?.Present(lockBackInstance, Object.RectTransform);

        root?.PushMode(Mode.Loading, false);
        if (frog is null)
        {
            // Without a frog there is no entry animation to wait for.
            StartDownload();
        }
    }

    /// <summary>
    /// Leaves the running download (the cancel button, or Escape): the request is released, the chapter
    /// keeps the state it had, and the loading screen ends without a failure message. Pressed while the
    /// frog is still coming in, the download is simply never started.
    /// </summary>
    public void CancelDownload()
    {
        if (downloadingChapter is not { } chapter || cancelRequested)
        {
            return;
        }

        cancelRequested = true;
        Log.Info($"Chapter {chapter.ChapterKey}: download cancelled by the user");
        if (!isAwaitingDownload)
        {
            // The frog is still coming in: OnFrogShown ends the screen instead of starting the download.
            return;
        }

        isAwaitingDownload = false;
        chapter.ChapterLoadingFinished -= OnLoadingFinished;
        chapter.CancelLoad();
        EndLoadingScreen(null);
    }

    /// <summary>The delete button's press: ask for confirmation.</summary>
    public void OnCleanBtnPress()
    {
        var root = Game.MenuRoot;
        if (root is null || root.IsBackLocked)
        {
            return;
        }

        LibrarySounds.Click();
        root.PushMode(Mode.DeleteConfirmation, false);
        isInDeleting = true;
    }

    internal void TrackOpenChapter()
    {
        if (ChapterModel is { } chapter)
        {
            ReadingAnalytics.OpenChapter(chapter.BookId, chapter.Number);
        }
    }

    internal void OnModeChanged(Mode mode)
    {
        if (!isInDeleting)
        {
            return;
        }

        if (mode == Mode.ChapterDeleting)
        {
            ChapterModel?.ClearCache();
            Game.MenuRoot?.PopMode();
            isInDeleting = false;
        }
        else if (mode != Mode.DeleteConfirmation)
        {
            // The confirmation was declined (the stack fell back below it): a later confirmation is not ours.
            isInDeleting = false;
        }
    }

    internal void OnLoadingFinished()
    {
        if (downloadingChapter is { } chapter)
        {
            chapter.ChapterLoadingFinished -= OnLoadingFinished;
        }

        isAwaitingDownload = false;
        EndLoadingScreen(null);
    }

    // The chapter-number signal skips a button while its panel is hidden, and a language change made
    // meanwhile renamed the chapter: the row is drawn again whenever it shows.
    // A row hidden during a download lost its waiting routine with it: it waits again when it shows.
    protected override void OnEnable()
    {
        ResetButton();
        if (isAwaitingDownload && downloadingChapter is { } chapter)
        {
            StartRoutine(AwaitDownload(chapter));
        }
    }

    protected override void Start()
    {
        if (Game.MenuRoot is { } root)
        {
            root.ModeChanged += OnModeChanged;
            subscribedRoot = root;
        }
    }

    /// <summary>Back in the pool: the row lets go of its chapter, so a recycled row hears only its next one.</summary>
    public override void OnReturnedToPool()
    {
        if (listenedChapter is not null)
        {
            listenedChapter.SettingsChanged -= ResetButton;
            listenedChapter = null;
        }

        base.OnReturnedToPool();
    }

    protected override void Update()
    {
        if (percentText is not null && ChapterModel is { } chapter)
        {
            // The figure is news only while a download runs; on an idle row 0% or 100% is noise.
            var downloading = chapter.IsInLoading || chapter.IsInReloading;
            percentText.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", chapter.LoadingProgress);

            percentText.Object.SetActive(downloading);

            // The download's bar takes the place of the reading progress while it runs.
            ShowReadingProgress(!downloading);
            if (progressBar is not null)
            {
                progressBar.Object.SetActive(downloading);
                if (progressBar.Object.ChildCount > 0 && progressBar.Object.GetChild(0).RectTransform is { } fill)
                {
                    fill.AnchorMax = new System.Numerics.Vector2(Math.Clamp(chapter.LoadingProgress / 100f, 0f, 1f), 1f);
                }
            }
        }

    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribedRoot is not null)
        {
            subscribedRoot.ModeChanged -= OnModeChanged;
            subscribedRoot = null;
        }

        if (listenedChapter is not null)
        {
            listenedChapter.SettingsChanged -= ResetButton;
            listenedChapter.ChapterLoadingFinished -= OnLoadingFinished;
        }

        if (frog is not null)
        {
            frog.Shown -= OnFrogShown;
            frog.Hidden -= OnFrogHidden;
        }

        if (backWatchedRoot is not null)
        {
            backWatchedRoot.BackPressing -= OnBackPressing;
            backWatchedRoot = null;
        }
    }

    private void OnChapterNumChanged(int chapterNum) => ResetButton();

    private void DrawReadingProgress(ChapterModel chapter)
    {
        readingProgress = chapter.IsLoaded ? ChapterReadingProgress.Of(chapter) : ChapterReadingProgress.None;
        if (readingLabel is not null)
        {
            readingLabel.Content = readingProgress.Text;
        }

        if (readingBar is not null && readingBar.Object.ChildCount > 0 && readingBar.Object.GetChild(0).RectTransform is { } fill)
        {
            fill.AnchorMax = new System.Numerics.Vector2(readingProgress.Fraction, 1f);
        }

        ShowReadingProgress(!(chapter.IsInLoading || chapter.IsInReloading));
    }

    private void ShowReadingProgress(bool allowed)
    {
        var shown = allowed && readingProgress.IsShown;
        readingLabel?.Object.SetActive(shown && !readingProgress.IsFinished);
        readingBar?.Object.SetActive(shown);
        finishedMark?.SetActive(shown && readingProgress.IsFinished);
    }

    private void OnFrogShown()
    {
        frog!.Shown -= OnFrogShown;
        if (cancelRequested)
        {
            downloadingChapter!.ChapterLoadingFinished -= OnLoadingFinished;
            EndLoadingScreen(null);
            return;
        }

        StartDownload();
    }

    private void OnBackPressing()
    {
        if (backWatchedRoot is { Mode: Mode.Loading })
        {
            CancelDownload();
        }
    }

    private void StartDownload()
    {
        if (downloadingChapter is not { } chapter)
        {
            return;
        }

        isAwaitingDownload = true;
        chapter.LoadAssetBundles(false);
        StartRoutine(AwaitDownload(chapter));
    }

    /// <summary>
    /// The model raises no event when a download fails: the row waits for the model's load routine to
    /// end, and a load that ended without the finished event (or never began: no package address) ended
    /// without the chapter.
    /// </summary>
    private IEnumerator<Wait> AwaitDownload(ChapterModel chapter)
    {
        if (chapter.RunningLoad is { } load)
        {
            yield return Wait.For(load);
        }

        if (!isAwaitingDownload || downloadingChapter != chapter)
        {
            // Finished (the event ended the screen) or cancelled.
            yield break;
        }

        chapter.ChapterLoadingFinished -= OnLoadingFinished;
        isAwaitingDownload = false;
        var reason = chapter.LastLoadError;
        Log.Warning($"Chapter {chapter.ChapterKey} could not be downloaded: {reason}");
        EndLoadingScreen(reason == ChapterLoadError.Cancelled ? null : reason);
    }

    private ChapterLoadError? pendingFailure;

    private void EndLoadingScreen(ChapterLoadError? failure)
    {
        if (backWatchedRoot is not null)
        {
            backWatchedRoot.BackPressing -= OnBackPressing;
            backWatchedRoot = null;
        }

        pendingFailure = failure;
        if (frog is not null && frog.Object.ActiveInHierarchy)
        {
            frog.Hidden += OnFrogHidden;
            frog.Hide();
            lockBackInstance?.Hide();
        }
        else
        {
            // A frog that is not on screen has no exit animation to wait for.
            OnFrogHidden();
        }
    }

    private void OnFrogHidden()
    {
        if (frog is not null)
        {
            frog.Hidden -= OnFrogHidden;
        }

        if (lockBackInstance is not null)
        {
            Destroy(lockBackInstance.Object);
            lockBackInstance = null;
        }

        downloadingChapter = null;
        Game.MenuRoot?.PopMode();
        if (pendingFailure is { } failure)
        {
            pendingFailure = null;
            DownloadFailureMessage.Show(failure);
        }
    }
}
