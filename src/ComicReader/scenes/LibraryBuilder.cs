using System.Numerics;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using static ComicReader.Library.ChapterTutorialTrigger;
using static ComicReader.Library.ChaptersTutorialPopupController;

namespace ComicReader.Scenes;

/// <summary>
/// The library: the book carousel with a page per book (cover, title, the line under it, the chapters
/// panel), the book and chapter button templates with their pools, and the chapters-panel tutorial.
/// Runs after the HUD and the popups (it takes the loading frog from them), before the reader (which
/// finds the selector) and before the menu root (which takes the carousel and the tutorial popup).
/// </summary>
public static class LibraryBuilder
{
    public const float ChapterRowHeight = 230f;
    public const float PanelShowSeconds = 0.45f;
    public const float PanelHideSeconds = 0.35f;
    public const float OpenCoverScale = BookPageLayout.PortraitOpenCoverScale;

    /// <summary>The page's hidden object whose x scale the panel clips drive from 0 (closed) to 1 (open).</summary>
    public const string OpenAmountName = "PanelOpenAmount";

    private const string BottomLinePath = "BottomLineHolder/BottomLine";

    // The row's texts stand between the picture and the buttons.
    private const float TextLeft = 230f;
    private const float TextRight = 345f;
    private const float ReadingBarBottom = 32f;

    /// <summary>A row's height in a wide window.</summary>
    public const float CompactRowHeight = 128f;
    private const float CompactTextLeft = 188f;
    private const float CompactTextRight = 240f;
    private const float ReadingBarHeight = 10f;

    // The book's title pill and the line under the cover, in canvas units.
    private const float TitleWidth = 820f;
    private const float TitleTextLeft = 112f;
    private const float TitleTextRight = 36f;
    private const float BottomLineWidth = 820f;
    public const float WideBottomLineHeight = 140f;

    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;

        // The content's models must start before the carousel reads them.
        ctx.ContentRoot?.SetSiblingIndex(0);

        var screens = ctx.Screens;
        var library = UiLayout.Stretched(screens, "Library");
        var carouselObject = UiLayout.Between(library, "BooksCarousel", new Vector2(0, 0), new Vector2(1, 0.93f));
        carouselObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White.WithAlpha(0f);
            i.RaycastTarget = true;
        });
        carouselObject.AddComponent<RectMask>();
        var carousel = carouselObject.AddComponent<SnapScrollView>(s =>
        {
            s.ListenToArrowKeys = true;
            s.SnapDuration = 0.35f;
        });
        ctx.Publish(carousel);

        var hudSettings = new HudSettings
        {
            Name = "ChaptersPanelHud",
            BackButtonEnabled = true,
            SoundButtonEnabled = true,
            InfoButtonEnabled = true,
        };

        // The loading frog and the lock-back template come from the popups; built first, they are published.
        var lockBack = ctx.Find<LockBackAnimation>() ?? MenuPopupsBuilder.LockBackTemplate(theme);
        var frog = FindLoadingFrog(ctx);
        var bookTemplate = BuildBookTemplate(theme, hudSettings);
        var chapterTemplate = BuildChapterTemplate(theme, frog, lockBack);

        // The pools register when they start, so they are added ahead of the selector that pops from them.
        var pools = UiLayout.Stretched(screens, "LibraryPools");
        screens.AddComponent<ObjectPoolCreator>(p =>
        {
            p.itemTemplate = bookTemplate.Object;
            p.name = ObjectPoolName.ABookBtn;
            p.initCapacity = 3;
            p.container = pools.Transform;
        });
        screens.AddComponent<ObjectPoolCreator>(p =>
        {
            p.itemTemplate = chapterTemplate.Object;
            p.name = ObjectPoolName.AChapterBtn;
            p.initCapacity = 12;
            p.container = pools.Transform;
        });
        var selector = ctx.Publish(screens.AddComponent<ChapterSelector>(s => s.myScrollRect = carousel));
        var coverRing = UiButtons.FocusRing(library, theme);
        library.AddComponent<CarouselFocus>(k =>
        {
            k.selector = selector;
            k.ring = coverRing;
            k.ringPadding = 18f;
        });

        var tutorial = BuildTutorialPopup(ctx);
        ctx.Publish(tutorial);
    }

    private static FrogController? FindLoadingFrog(MenuSceneContext ctx)
    {
        if (ctx.Find<FrogController>() is { } published)
        {
            return published;
        }

        FrogController? any = null;
        foreach (var layer in new[] { ctx.Popups, ctx.Overlay, ctx.Hud })
        {
            foreach (var o in layer.SelfAndDescendants())
            {
                if (o.GetComponent<FrogController>() is not { } frog)
                {
                    continue;
                }

                any ??= frog;
                for (var p = o; p is not null; p = p.Parent)
                {
                    if (p.Name.Contains("Loading", StringComparison.Ordinal))
                    {
                        return frog;
                    }
                }
            }
        }

        return any;
    }

    private static BookBtn BuildBookTemplate(UiTheme theme, HudSettings hudSettings)
    {
        var page = SceneObject.CreateTemplate("BookBtn", rect: true);
        page.RectTransform!.Stretch();

        // Number and title on a soft paper pill, readable over every time of day's background. In a tall
        // window it sits under the HUD row; in a wide one it rises into that row, between back and info.
        var titleBar = UiLayout.Anchored(page, "TitleBar", new Vector2(0.5f, 1f), new Vector2(TitleWidth, 116), new Vector2(0, -72), new Vector2(0.5f, 1f));
        OrientationAnchors.AddWidePlacement(titleBar, new OrientationAnchors.Placement
        {
            AnchorMin = new Vector2(0.5f, 1f),
            AnchorMax = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(TitleWidth, 106),
            AnchoredPosition = new Vector2(0, -8),
        });
        var titleGroup = titleBar.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        UiImages.AddPanel(titleBar, theme, UiTheme.Paper.WithAlpha(0.94f), raycast: false);
        var number = UiLayout.Anchored(titleBar, "Number", new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(20, 0), new Vector2(0, 0.5f));
        UiImages.AddImage(number, theme.PlainRoundButton, UiTheme.LeafButton);
        var numberText = UiTexts.Label(number, "NumberText", theme, "1", UiTheme.ButtonSize, UiTheme.Paper, font: theme.TitleFont);
        var titleArea = UiLayout.Between(titleBar, "TitleArea", new Vector2(0, 0), new Vector2(1, 1));
        titleArea.RectTransform!.SizeDelta = new Vector2(-(TitleTextLeft + TitleTextRight), 0);
        titleArea.RectTransform.AnchoredPosition = new Vector2((TitleTextLeft - TitleTextRight) / 2, 0);
        var titleText = UiTexts.AddText(titleArea, theme, string.Empty, UiTheme.ButtonSize + 4, UiTheme.Ink, TextAlign.MiddleCenter, theme.TitleFont);

        // The cover, which shrinks to the top when the chapters panel opens (pivot at its top).
        // Its placement, and how it shrinks and moves as the panel opens, is the page layout's.
        var cover = UiLayout.Between(page, "Cover", new Vector2(0.1f, 0.22f), new Vector2(0.9f, 0.885f));
        cover.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        cover.AddComponent<CanvasGroup>();
        var shadow = UiLayout.Stretched(cover, "Shadow");
        shadow.RectTransform!.AnchoredPosition = new Vector2(10, -14);
        UiImages.AddImage(shadow, null, new Color(0, 0, 0, 0.18f), preserveAspect: false);
        shadow.SetActive(false);
        var coverImageObject = UiLayout.Stretched(cover, "CoverImage");
        var coverImage = UiImages.AddImage(coverImageObject, null, Color.White, raycast: true, preserveAspect: true);

        var releaseCover = UiLayout.Stretched(cover, "ReleaseCover");
        UiImages.AddImage(releaseCover, theme.Panel, UiTheme.Scrim, raycast: false, sliced: true);
        var releaseLock = UiLayout.Anchored(releaseCover, "Lock", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiImages.AddImage(releaseLock, theme.Icon("lock"), UiTheme.Paper, preserveAspect: true);

        // The round button drawn whole (a circle, not a stretched square) with a white glyph, as in the HUD.
        var noChapters = UiLayout.Anchored(cover, "NoChapters", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiImages.AddImage(noChapters, theme.RoundButton, Color.White);
        var noChaptersIcon = UiLayout.Stretched(noChapters, "Icon");
        noChaptersIcon.RectTransform!.SizeDelta = new Vector2(-88, -88);
        UiImages.AddImage(noChaptersIcon, theme.Icon("lock"), Color.White, preserveAspect: true);

        var swipeHint = UiLayout.Stretched(page, "SwipeHint");
        var hintGroup = swipeHint.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // Light arrows on a dark disc: seen against the day sky and the night one alike.
        foreach (var (name, x, icon) in new[] { ("Left", 0.04f, "arrow_left"), ("Right", 0.96f, "arrow_right") })
        {
            var hint = UiLayout.Anchored(swipeHint, name, new Vector2(x, 0.55f), new Vector2(110, 110));
            UiImages.AddImage(hint, theme.PlainRoundButton, UiTheme.Ink.WithAlpha(0.55f), sliced: true);
            var arrow = UiLayout.Stretched(hint, "Arrow");
            arrow.RectTransform!.SizeDelta = new Vector2(-34, -34);
            UiImages.AddImage(arrow, theme.Icon(icon), UiTheme.Paper, preserveAspect: true);
        }

        // The line under the book: "NEW CHAPTER" and a countdown, or "Soon".
        // A fixed width, so a wide window keeps it under the cover instead of across the screen.
        // In a holder of its own: the panel clips fade the line, the page layout fades it on a neighbour.
        var bottomHolder = UiLayout.Stretched(page, "BottomLineHolder");
        var bottomGroup = bottomHolder.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var bottom = UiLayout.Between(bottomHolder, "BottomLine", new Vector2(0.5f, 0.08f), new Vector2(0.5f, 0.19f));
        bottom.RectTransform!.SizeDelta = new Vector2(BottomLineWidth, 0);
        bottom.AddComponent<CanvasGroup>();
        UiImages.AddPanel(bottom, theme, UiTheme.Paper, raycast: false);
        var bottomTitle = UiTexts.Label(bottom, "Title", theme, string.Empty, UiTheme.BodySize, UiTheme.CoralText, TextAlign.MiddleCenter, theme.BoldFont);
        bottomTitle.RectTransform.AnchorMin = new Vector2(0.12f, 0.5f);
        bottomTitle.RectTransform.AnchorMax = new Vector2(0.95f, 0.95f);
        // The countdown in the plain bold face: the title face draws a Cyrillic "д" like a Latin "g",
        // which turns "9дн" into something unreadable.
        var bottomTimer = UiTexts.Label(bottom, "Timer", theme, string.Empty, UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleCenter, theme.BoldFont);
        bottomTimer.RectTransform.AnchorMin = new Vector2(0.12f, 0.05f);
        bottomTimer.RectTransform.AnchorMax = new Vector2(0.95f, 0.5f);
        var bottomLock = UiLayout.Anchored(bottom, "LockMark", new Vector2(0.07f, 0.5f), new Vector2(80, 80));
        var lockerObject = UiLayout.Stretched(bottomLock, "Locker");
        var locker = UiImages.AddImage(lockerObject, theme.Icon("lock"), UiTheme.Coral, preserveAspect: true);
        var emptyLockerObject = UiLayout.Stretched(bottomLock, "EmptyLocker");
        var emptyLocker = UiImages.AddImage(emptyLockerObject, theme.Icon("lock"), UiTheme.InkSoft.WithAlpha(0.45f), preserveAspect: true);

        // A wide window's page is short, and a share of its height left the two lines no margin: there the
        // line keeps a height of its own, centred in the same band.
        var wideBottom = OrientationAnchors.Placement.Of(bottom.RectTransform);
        wideBottom.AnchorMin = wideBottom.AnchorMax = new Vector2(0.5f, 0.135f);
        wideBottom.SizeDelta = new Vector2(BottomLineWidth, WideBottomLineHeight);
        OrientationAnchors.AddWidePlacement(bottom, wideBottom, followsWindow: true);

        // The chapters panel: a paper card with a vertical list.
        var panel = UiLayout.Between(page, "ChaptersPanel", new Vector2(0.04f, 0.025f), new Vector2(0.96f, 0.64f));

        // Placed by the page layout: under the cover in a tall window, beside it in a wide one.
        panel.AddComponent<CanvasGroup>();
        UiImages.AddPanel(panel, theme);
        var viewport = UiLayout.Stretched(panel, "Viewport");
        viewport.RectTransform!.SizeDelta = new Vector2(-60, -60);
        viewport.AddComponent<RectMask>();
        UiImages.AddImage(viewport, null, Color.White.WithAlpha(0f), raycast: true);
        var content = new SceneObject("Content", viewport, rect: true);
        var contentRect = content.RectTransform!;
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, 0);
        var scroll = panel.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Viewport = viewport.RectTransform;
            s.Horizontal = false;
            s.Vertical = true;
            s.MovementType = MovementType.Clamped;

            // The book button sizes the list for all its chapters; only the rows near the view exist.
            s.FitContentToChildren = false;
        });

        // After the rows in hierarchy order, so the information step is asked for after load and delete.
        var infoTrigger = UiLayout.Stretched(panel, "InfoTutorialTrigger");
        infoTrigger.AddComponent<ChapterTutorialTrigger>(t => t.tutorialStep = TutorialStepName.Info);
        panel.SetActive(false);

        var book = page.AddComponent<BookBtn>(b =>
        {
            b.nameField = titleText;
            b.numberField = numberText;
            b.myRect = page.RectTransform;
            b.myImages = [coverImage];
            b.chaptersScroll = scroll;
            b.chaptersHudSettings = hudSettings;
            b.chapterRowHeight = ChapterRowHeight;
        });
        scroll.OnValueChanged.Bind(book, (b, _) => b.OnChaptersScrolled());

        // Up and Down walk the rows, Enter reads or downloads; the ring stands over the list, unclipped.
        var rowRing = UiButtons.FocusRing(panel, theme);
        page.AddComponent<ChapterListFocus>(k =>
        {
            k.book = book;
            k.ring = rowRing;
            k.ringPadding = -2f;
        });
        var coverButton = coverImageObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = coverImage;
            b.PressedScale = 0.97f;
        });
        coverButton.OnClick.Bind(book, b => b.BtnClicked());

        releaseCover.AddComponent<ModelLockByTimeSetter>(s =>
        {
            s.isActive = true;
            s.lockable = book;
        });
        noChapters.AddComponent<BookLockSetter>(s =>
        {
            s.isActive = true;
            s.lockable = book;
        });
        bottomLock.AddComponent<BookBottomLockSetter>(s =>
        {
            s.isActive = true;
            s.lockable = book;
            s.locker = locker;
            s.emptyLocker = emptyLocker;
        });
        bottom.AddComponent<BookBottomTextSetter>(s =>
        {
            s.title = bottomTitle;
            s.timer = bottomTimer;
            s.book = book;
        });
        swipeHint.AddComponent<ActivityModeSetter>(s =>
        {
            s.isActive = true;
            s.mode = Mode.Books;
            s.book = book;
        });

        var openAmount = UiLayout.Stretched(page, OpenAmountName);
        openAmount.RectTransform!.LocalScale = new Vector3(0, 1, 1);
        page.AddComponent<BookPageLayout>(l =>
        {
            l.cover = cover.RectTransform;
            l.coverPicture = coverImage;
            l.chaptersPanel = panel.RectTransform;
            l.openAmount = openAmount.RectTransform;
            l.titleGroup = titleGroup;
            l.bottomGroup = bottomGroup;
            l.hintGroup = hintGroup;
        });
        page.AddComponent<Animator>(a => a.Controller = BuildPanelController());
        return book;
    }

    /// <summary>The chapters panel's states: closed, opening (ends with OnChaptersPanelShown), open, closing (ends with OnChaptersPanelHidden).</summary>
    private static AnimatorController BuildPanelController()
    {
        var closed = PanelPose("PanelClosed", open: false);
        var open = PanelPose("PanelOpen", open: true);
        var show = PanelMove("PanelShow", PanelShowSeconds, opening: true).AddEvent(PanelShowSeconds, nameof(BookBtn.OnChaptersPanelShown));
        var hide = PanelMove("PanelHide", PanelHideSeconds, opening: false).AddEvent(PanelHideSeconds, nameof(BookBtn.OnChaptersPanelHidden));
        var controller = new AnimatorController("ChaptersPanel");
        controller.AddState("Closed", closed);
        controller.AddState("Opening", show);
        controller.AddState("Open", open);
        controller.AddState("Closing", hide);
        controller.AddTransition("Closed", "Opening", 0.08f, BookBtn.ShowTrigger);
        controller.AddTransition("Opening", "Open", 0f).WithExitTime(1f);
        controller.AddTransition("Open", "Closing", 0.08f, BookBtn.HideTrigger);
        controller.AddTransition("Closing", "Closed", 0f).WithExitTime(1f);
        controller.AddAnyStateTransition("Open", 0f, BookBtn.ForceShowTrigger).AllowSelf();
        return controller;
    }

    private static AnimationClip PanelPose(string name, bool open)
    {
        float v(float closedValue, float openValue) => open ? openValue : closedValue;
        return new AnimationClip(name, 0.01f)
            .SetCurve(OpenAmountName, AnimatedProperty.ScaleX, Keyframe.Step(0, v(0, 1)))
            .SetCurve(BottomLinePath, AnimatedProperty.GroupAlpha, Keyframe.Step(0, v(1, 0)))
            .SetCurve(BottomLinePath, AnimatedProperty.Active, Keyframe.Step(0, v(1, 0)))
            .SetCurve("ChaptersPanel", AnimatedProperty.Active, Keyframe.Step(0, v(0, 1)))
            .SetCurve("ChaptersPanel", AnimatedProperty.GroupAlpha, Keyframe.Step(0, v(0, 1)));
    }

    private static AnimationClip PanelMove(string name, float seconds, bool opening)
    {
        float a(float closedValue, float openValue) => opening ? closedValue : openValue;
        float b(float closedValue, float openValue) => opening ? openValue : closedValue;
        var clip = new AnimationClip(name, seconds)
            .SetCurve(OpenAmountName, AnimatedProperty.ScaleX, Keyframe.Smooth(0, a(0, 1)), Keyframe.Smooth(seconds, b(0, 1)))
            .SetCurve(BottomLinePath, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, a(1, 0)), Keyframe.Linear(seconds * 0.5f, 0), Keyframe.Linear(seconds, b(1, 0)))
            .SetCurve("ChaptersPanel", AnimatedProperty.GroupAlpha, Keyframe.Linear(0, a(0, 1)), Keyframe.Linear(seconds, b(0, 1)));
        return opening
            ? clip.SetCurve("ChaptersPanel", AnimatedProperty.Active, Keyframe.Step(0, 1))
                .SetCurve(BottomLinePath, AnimatedProperty.Active, Keyframe.Step(0, 1), Keyframe.Step(seconds * 0.5f, 0))
            : clip.SetCurve("ChaptersPanel", AnimatedProperty.Active, Keyframe.Step(0, 1), Keyframe.Step(seconds, 0))
                .SetCurve(BottomLinePath, AnimatedProperty.Active, Keyframe.Step(0, 0), Keyframe.Step(seconds * 0.5f, 1));
    }

    private static ChapterBtn BuildChapterTemplate(UiTheme theme, FrogController? frog, LockBackAnimation lockBack)
    {
        var row = SceneObject.CreateTemplate("ChapterBtn", rect: true);
        var rect = row.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, ChapterRowHeight);

        var card = UiLayout.Stretched(row, "Card");
        card.RectTransform!.SizeDelta = new Vector2(-16, -20);
        var cardImage = UiImages.AddPanel(card, theme, UiTheme.PaperShade);

        var picture = UiLayout.Anchored(card, "Picture", new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(22, 0), new Vector2(0, 0.5f));
        var pictureImage = UiImages.AddImage(picture, null, Color.White, preserveAspect: true);

        var nameObject = UiLayout.Between(card, "Name", new Vector2(0, 0.48f), new Vector2(1, 0.95f));
        nameObject.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        nameObject.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        var nameText = UiTexts.AddText(nameObject, theme, string.Empty, UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleLeft, theme.BoldFont);

        var read = UiLayout.Between(card, "ReadMarker", new Vector2(0, 0.08f), new Vector2(1, 0.46f));
        read.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        read.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        var readText = UiTexts.AddText(read, theme, "Read", UiTheme.SmallSize, UiTheme.LeafDark, TextAlign.MiddleLeft, theme.BoldFont);
        read.AddComponent<ComicReader.UI.TermText>(l => l.term = "Chapter/Read");

        var timer = UiLayout.Between(card, "Countdown", new Vector2(0, 0.08f), new Vector2(1, 0.46f));
        timer.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        timer.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        var timerText = UiTexts.AddText(timer, theme, string.Empty, UiTheme.SmallSize, UiTheme.CoralText, TextAlign.MiddleLeft, theme.BoldFont);

        var percent = UiLayout.Anchored(card, "Percent", new Vector2(1, 0.5f), new Vector2(130, 60), new Vector2(-30, 0), new Vector2(1, 0.5f));
        var percentText = UiTexts.AddText(percent, theme, "0%", UiTheme.SmallSize, UiTheme.InkSoft, TextAlign.MiddleCenter, theme.BoldFont);

        // The download's progress: a bar under the name, beside the percentage, shown only while it runs.
        var bar = UiLayout.Between(card, "ProgressBar", new Vector2(0, 0.16f), new Vector2(1, 0.36f));
        bar.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        bar.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        UiImages.AddImage(bar, theme.PlainRoundButton, UiTheme.Ink.WithAlpha(0.18f), sliced: true);
        var barFill = UiLayout.Between(bar, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImages.AddImage(barFill, theme.PlainRoundButton, UiTheme.LeafButton, sliced: true);
        bar.SetActive(false);
        percent.SetActive(false);

        // How far the chapter was read: "12 / 40" beside the read marker, a thin bar under them,
        // and a check with "Finished" once the last page was shown.
        var reading = UiLayout.Between(card, "ReadingProgress", new Vector2(0, 0.08f), new Vector2(1, 0.46f));
        reading.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        reading.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        var readingText = UiTexts.AddText(reading, theme, string.Empty, UiTheme.SmallSize, UiTheme.InkSoft, TextAlign.MiddleRight, theme.BoldFont);
        reading.SetActive(false);

        var finished = UiLayout.Between(card, "Finished", new Vector2(0, 0.08f), new Vector2(1, 0.46f));
        finished.RectTransform!.AnchoredPosition = new Vector2(TextLeft - TextRight, 0) / 2;
        finished.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), 0);
        var finishedIcon = UiLayout.Anchored(finished, "Check", new Vector2(1, 0.5f), new Vector2(46, 46), Vector2.Zero, new Vector2(1, 0.5f));
        UiImages.AddImage(finishedIcon, theme.Icon("check"), UiTheme.LeafDark, preserveAspect: true);
        var finishedLabel = UiLayout.Stretched(finished, "Label");
        finishedLabel.RectTransform!.SizeDelta = new Vector2(-58, 0);
        finishedLabel.RectTransform.AnchoredPosition = new Vector2(-29, 0);
        UiTexts.AddText(finishedLabel, theme, "Finished", UiTheme.SmallSize, UiTheme.LeafDark, TextAlign.MiddleRight, theme.BoldFont);
        finishedLabel.AddComponent<ComicReader.UI.TermText>(l => l.term = "Chapter/Finished");
        finished.SetActive(false);

        var readingBar = UiLayout.Between(card, "ReadingBar", Vector2.Zero, new Vector2(1, 0));
        readingBar.RectTransform!.Pivot = new Vector2(0.5f, 0);
        readingBar.RectTransform.SizeDelta = new Vector2(-(TextLeft + TextRight), ReadingBarHeight);
        readingBar.RectTransform.AnchoredPosition = new Vector2((TextLeft - TextRight) / 2, ReadingBarBottom);
        UiImages.AddImage(readingBar, theme.PlainRoundButton, UiTheme.Ink.WithAlpha(0.14f), sliced: true);
        var readingFill = UiLayout.Between(readingBar, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImages.AddImage(readingFill, theme.PlainRoundButton, UiTheme.LeafButton, sliced: true);
        readingBar.SetActive(false);

        var load = IconButton(card, "LoadButton", theme, "load", UiTheme.Leaf);
        var clean = IconButton(card, "CleanButton", theme, "delete", UiTheme.Coral);

        var releaseCover = UiLayout.Stretched(card, "ReleaseCover");
        UiImages.AddImage(releaseCover, theme.Panel, UiTheme.Paper.WithAlpha(0.72f), raycast: true, sliced: true);
        // Centred on the percent it covers, so no digit peeks out beside the lock.
        var coverLock = UiLayout.Anchored(releaseCover, "Lock", new Vector2(1, 0.5f), new Vector2(104, 104), new Vector2(-43, 0), new Vector2(1, 0.5f));
        UiImages.AddImage(coverLock, theme.Icon("lock"), UiTheme.InkSoft, preserveAspect: true);
        // The countdown stays readable above the release cover.
        timer.SetSiblingIndex(int.MaxValue);
        // So does the coming chapter's name: the cover dims the row, not what it is called.
        nameObject.SetSiblingIndex(int.MaxValue);

        // In a wide window the panel stands beside the cover and its rows are compact, so six or more show.
        Compact(row, p => p.SizeDelta = new Vector2(0, CompactRowHeight), applyPosition: false);
        Compact(card, p => p.SizeDelta = new Vector2(-12, -12));
        Compact(picture, p => (p.SizeDelta, p.AnchoredPosition) = (new Vector2(120, 76), new Vector2(32, 3)));
        // The name heads its row above a second line (read, countdown, progress) and stands in the row's
        // middle when there is none.
        var tallName = OrientationAnchors.Placement.Of(nameObject.RectTransform);
        var wideName = OrientationAnchors.Placement.Of(nameObject.RectTransform);
        TextColumn(wideName, 0.52f, 0.9f);
        nameObject.AddComponent<ChapterNamePlacement>(n =>
        {
            n.tall = tallName;
            n.wide = wideName;
            n.secondLine = [read, timer, reading, finished, bar, readingBar];
        });
        foreach (var lower in new[] { read, timer, reading, finished })
        {
            Compact(lower, p => TextColumn(p, 0.2f, 0.52f));
        }

        Compact(bar, p => TextColumn(p, 0.16f, 0.36f));
        Compact(readingBar, p =>
        {
            p.SizeDelta = new Vector2(-(CompactTextLeft + CompactTextRight), 7);
            p.AnchoredPosition = new Vector2((CompactTextLeft - CompactTextRight) / 2, 20);
        });
        Compact(percent, p => (p.SizeDelta, p.AnchoredPosition) = (new Vector2(104, 50), new Vector2(-24, 0)));
        Compact(coverLock, p => (p.SizeDelta, p.AnchoredPosition) = (new Vector2(70, 70), new Vector2(-36, 0)));
        foreach (var button in new[] { load.Object, clean.Object })
        {
            Compact(button, p => (p.SizeDelta, p.AnchoredPosition) = (new Vector2(92, 92), new Vector2(-130, 0)));
            Compact(button.Find("Icon")!, p => p.SizeDelta = new Vector2(-36, -36));
        }

        var chapter = row.AddComponent<ChapterBtn>(c =>
        {
            c.nameField = nameText;
            c.myRect = rect;
            c.myImages = [pictureImage];
            c.readLabel = readText;
            c.timerLabel = timerText;
            c.cleanButton = clean.Button;
            c.loadButton = load.Button;
            c.frog = frog;
            c.percentText = percentText;
            c.progressBar = bar.RectTransform;
            c.readingLabel = readingText;
            c.readingBar = readingBar.RectTransform;
            c.finishedMark = finished;
            c.lockBackPrefab = lockBack;
        });
        // On the row itself, so the row is reached by its chapter's name.
        var rowButton = row.AddComponent<Button>(b => b.TargetGraphic = cardImage);
        rowButton.OnClick.Bind(chapter, c => c.OnBtnPress());
        load.Button.OnClick.Bind(chapter, c => c.OnLoadBtnPress());
        clean.Button.OnClick.Bind(chapter, c => c.OnCleanBtnPress());
        load.Object.AddComponent<ChapterTutorialTrigger>(t => t.tutorialStep = TutorialStepName.Load);
        clean.Object.AddComponent<ChapterTutorialTrigger>(t => t.tutorialStep = TutorialStepName.Delete);

        // A preloaded chapter belongs to the install: its delete button is taken away.
        clean.Object.AddComponent<BookPreloadSetter>(s =>
        {
            s.isActive = false;
            s.lockable = chapter;
        });
        releaseCover.AddComponent<ModelLockByTimeSetter>(s =>
        {
            s.isActive = true;
            s.lockable = chapter;
        });
        return chapter;
    }

    /// <summary>Gives a part of the row a second placement for a wide window (the window's shape, not the list's).</summary>
    private static void Compact(SceneObject o, Action<OrientationAnchors.Placement> wide, bool applyPosition = true)
    {
        var placement = OrientationAnchors.Placement.Of(o.RectTransform!);
        wide(placement);
        OrientationAnchors.AddWidePlacement(o, placement, followsWindow: true, applyPosition: applyPosition);
    }

    /// <summary>A band of the compact row's height between its picture and its buttons.</summary>
    private static void TextColumn(OrientationAnchors.Placement p, float bottom, float top)
    {
        p.AnchorMin = new Vector2(0, bottom);
        p.AnchorMax = new Vector2(1, top);
        p.SizeDelta = new Vector2(-(CompactTextLeft + CompactTextRight), 0);
        p.AnchoredPosition = new Vector2((CompactTextLeft - CompactTextRight) / 2, 0);
    }

    private static (SceneObject Object, Button Button) IconButton(SceneObject parent, string name, UiTheme theme, string icon, Color tint)
    {
        // No image on the button's own object: a state setter may switch the whole object off.
        var o = UiLayout.Anchored(parent, name, new Vector2(1, 0.5f), new Vector2(150, 150), new Vector2(-175, 0), new Vector2(1, 0.5f));
        var back = UiLayout.Stretched(o, "Background");
        var backImage = UiImages.AddImage(back, theme.PlainRoundButton, UiTheme.ButtonTint(tint), raycast: true, sliced: true);
        var glyph = UiLayout.Stretched(o, "Icon");
        glyph.RectTransform!.SizeDelta = new Vector2(-56, -56);
        UiImages.AddImage(glyph, theme.Icon(icon), UiTheme.Paper, preserveAspect: true);
        var button = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = backImage;
            b.NormalColor = Color.White;
            b.PressedScale = 0.92f;
        });
        return (o, button);
    }

    private static ChaptersTutorialPopupController BuildTutorialPopup(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var queueObject = new SceneObject("ChapterTutorialQueue", ctx.Popups, rect: true);
        var queue = queueObject.AddComponent<ChapterTutorialQueueHandler>();

        var popup = UiLayout.Stretched(ctx.Popups, "ChaptersTutorialPopup");
        UiImages.AddScrim(popup);
        var card = UiLayout.Anchored(popup, "Card", new Vector2(0.5f, 0.5f), new Vector2(900, 760));
        UiImages.AddPanel(card, theme);
        var panelRoot = UiLayout.Between(card, "StepPanel", new Vector2(0, 0.3f), new Vector2(1, 1), 40);

        var pointsRow = UiLayout.Anchored(card, "Points", new Vector2(0.5f, 0.27f), new Vector2(220, 48));
        var points = new Image[3];
        for (var i = 0; i < points.Length; i++)
        {
            var p = UiLayout.Anchored(pointsRow, "Point" + (i + 1), new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(i * 88, 0), new Vector2(0, 0.5f));
            points[i] = UiImages.AddImage(p, theme.Sprites.Get("UI/point_on"), UiTheme.LeafDark);
        }

        var pointsController = pointsRow.AddComponent<PointsController>(c => (c.points, c.spacing) = (points, 88));

        var next = UiLayout.Anchored(card, "NextStepButton", new Vector2(0.5f, 0), new Vector2(420, 130), new Vector2(0, 50), new Vector2(0.5f, 0));
        var nextImage = UiImages.AddImage(next, theme.PlainButton, UiTheme.LeafButton, raycast: true, sliced: true);
        var nextLabel = UiTexts.Label(next, "Label", theme, "Next", UiTheme.ButtonSize, UiTheme.Paper, font: theme.TitleFont);
        nextLabel.Object.AddComponent<ComicReader.UI.TermText>(l => l.term = "Tutorial/Next");
        var nextButton = UiButtons.AddButton(next, nextImage);

        var close = UiLayout.Anchored(card, "CloseButton", new Vector2(1, 1), new Vector2(120, 120), new Vector2(30, 30), new Vector2(1, 1));
        var closeImage = UiImages.AddImage(close, theme.PlainRoundButton, UiTheme.CoralButton, raycast: true, sliced: true);
        var closeIcon = UiLayout.Stretched(close, "Icon");
        closeIcon.RectTransform!.SizeDelta = new Vector2(-50, -50);
        UiImages.AddImage(closeIcon, theme.Icon("close"), UiTheme.Paper, preserveAspect: true);
        var closeButton = UiButtons.AddButton(close, closeImage);

        var steps = new StepsDictionary
        {
            { TutorialStepName.Load, new TutorialStep(TutorialStepName.Load, StepPanel(theme, "TutorialLoad", "load", UiTheme.Leaf, "Tutorial/Load")) },
            { TutorialStepName.Delete, new TutorialStep(TutorialStepName.Delete, StepPanel(theme, "TutorialDelete", "delete", UiTheme.Coral, "Tutorial/Delete")) },
            { TutorialStepName.Info, new TutorialStep(TutorialStepName.Info, StepPanel(theme, "TutorialInfo", "info", UiTheme.Sky, "Tutorial/Info")) },
        };
        var controller = popup.AddComponent<ChaptersTutorialPopupController>(c =>
        {
            c.mode = Mode.ChaptersTutorial;
            c.panelTransform = panelRoot.Transform;
            c.pointsController = pointsController;
            c.steps = steps;
            c._queueHandler = queue;
        });
        nextButton.OnClick.Bind(controller, c => c.StartNextStep());
        closeButton.OnClick.Bind(controller, c => c.CloseTutorial());

        // Enter goes on to the next step, Tab (or Left and Right) reaches the close button.
        var ring = UiButtons.FocusRing(card, theme);
        popup.AddComponent<KeyboardFocus>(k =>
        {
            k.mode = Mode.ChaptersTutorial;
            k.order = [next.RectTransform!, close.RectTransform!];
            k.rows = KeyboardFocus.OneRow(2);
            k.ring = ring;
            k.defaultButton = nextButton;
        });
        return controller;
    }

    private static SceneObject StepPanel(UiTheme theme, string name, string icon, Color tint, string term)
    {
        var panel = SceneObject.CreateTemplate(name, rect: true);
        panel.RectTransform!.Stretch();
        var badge = UiLayout.Anchored(panel, "Icon", new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -10), new Vector2(0.5f, 1));
        UiImages.AddImage(badge, theme.PlainRoundButton, UiTheme.ButtonTint(tint), sliced: true);
        var glyph = UiLayout.Stretched(badge, "Glyph");
        glyph.RectTransform!.SizeDelta = new Vector2(-60, -60);
        UiImages.AddImage(glyph, theme.Icon(icon), UiTheme.Paper, preserveAspect: true);
        var textObject = UiLayout.Between(panel, "Text", new Vector2(0, 0), new Vector2(1, 0.62f));
        var text = UiTexts.AddText(textObject, theme, term, UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleCenter);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        textObject.AddComponent<ComicReader.UI.TermText>(l => l.term = term);
        return panel;
    }
}
