/*
 * Builds a self-contained test screen for the popups and widgets, with the code that runs it.
 * GalleryScene.Build creates the object that starts the game, then the controller, then both
 * panels, whose builders bind each button to a controller method and store the widgets in the
 * controller's fields. GalleryController.Start reads those fields once to link the dots to the
 * cards, and its Update polls the managers and the bar each frame to refresh the status text, so
 * most button methods only send a request. GalleryLayout positions and scales the two panels every
 * frame. The managers come from the static Game class and may be null, in which case a button does
 * nothing.
 */
using System.Globalization;
using System.Numerics;
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The developer's gallery: every generic popup (open, queue, swap, follow-up, close) and every widget
/// working, each behind a named button so the automation script can drive them. Opened with --gallery;
/// when it is the first scene it creates the persistent Game object itself.
/// </summary>
public static class GalleryScene
{
    public const string Name = "GalleryScene";

    /// <summary>Size of each of the two panels, in canvas units.</summary>
    public static readonly Vector2 PanelSize = new(920, 860);

    /// <summary>
    /// Anchors are fractions of the parent with y growing upward, so offsets from Top are negative
    /// to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// Creates the whole gallery. The controller has to exist before the panel builders run,
    /// because they bind events to it and fill its fields.
    /// </summary>
    public static void Build(Scene scene, UiTheme theme)
    {
        _ = scene;

        // First in the scene, so Game exists before anything else wakes.
        new SceneObject("GalleryBoot").AddComponent<GalleryBoot>(b => b.theme = theme);

        var canvas = UiLayout.CreateCanvas("GalleryCanvas");
        UiImages.AddImage(UiLayout.Stretched(canvas, "Background"), null, UiTheme.PaperShade);

        // Sits on the canvas without any references yet; BuildPopupButtons and BuildWidgets fill
        // them in before its Start uses them.
        var controller = canvas.AddComponent<GalleryController>();
        var title = UiLayout.Anchored(canvas, "Title", Top, new Vector2(640, 90), new Vector2(0, -20), Top);
        GenericPopupsBuilder.MakeText(title, theme, "Popups & widgets", UiTheme.HeadingSize, UiTheme.LeafDark, font: theme.TitleFont);

        // Both panels are created at the canvas centre, on top of each other; GalleryLayout moves
        // them apart.
        var popups = Panel(canvas, theme, "PopupsPanel", "Generic popups");
        var widgets = Panel(canvas, theme, "WidgetsPanel", "Widgets");
        canvas.AddComponent<GalleryLayout>(l =>
        {
            l.first = popups.RectTransform;
            l.second = widgets.RectTransform;
        });

        // The second builder draws the widgets and the first the popup buttons, and each sets only
        // its own controller fields, so their order does not matter.
        BuildPopupButtons(popups, theme, controller);
        BuildWidgets(widgets, theme, controller);

        // Above the popups canvas, so a popup on screen can still be hidden or closed from here.
        var overlay = UiLayout.CreateCanvas("GalleryOverlay", GenericPopupsBuilder.CanvasSortOrder + 100);
        var hide = GenericPopupsBuilder.MakeButton(overlay, "HidePopup", theme, "Hide", new Vector2(0f, 1f), new Vector2(180, 70), new Vector2(110, -55), UiTheme.Coral);
        // Relies on MakeButton giving the button a descendant named "Label" with a Text on it; if
        // that name changed, this line would throw. The same holds for the other label sizes set
        // in this class.
        hide.Object.FindDeep("Label")!.GetComponent<Text>()!.FontSize = UiTheme.SmallSize;
        hide.OnClick.Bind(controller, c => c.HidePopup());
        var closeAll = GenericPopupsBuilder.MakeButton(overlay, "CloseAll", theme, "Close all", new Vector2(1f, 1f), new Vector2(180, 70), new Vector2(-110, -55), UiTheme.Coral);
        closeAll.Object.FindDeep("Label")!.GetComponent<Text>()!.FontSize = UiTheme.SmallSize;
        closeAll.OnClick.Bind(controller, c => c.CloseAll());
    }

    /// <summary>
    /// A panel of PanelSize with a heading at its top. Its children are placed in the panel's own
    /// units, so the scale GalleryLayout sets shrinks them along with it.
    /// </summary>
    private static SceneObject Panel(SceneObject canvas, UiTheme theme, string name, string heading)
    {
        var panel = UiLayout.Anchored(canvas, name, Centre, PanelSize, pivot: Centre);
        GenericPopupsBuilder.AddPanelImage(panel, theme, UiTheme.Paper, raycast: false);
        var h = UiLayout.Anchored(panel, "Heading", Top, new Vector2(820, 70), new Vector2(0, -30), Top);
        GenericPopupsBuilder.MakeText(h, theme, heading, UiTheme.BodySize, UiTheme.Ink, font: theme.BoldFont);
        return panel;
    }

    /// <summary>
    /// Lays the popup and tutorial buttons out in two columns below the status text. To add one,
    /// add a table entry and a controller method; its position follows from its index.
    /// </summary>
    private static void BuildPopupButtons(SceneObject panel, UiTheme theme, GalleryController controller)
    {
        var status = UiLayout.Anchored(panel, "PopupStatus", Top, new Vector2(840, 100), new Vector2(0, -100), Top);
        controller.popupStatus = GenericPopupsBuilder.MakeText(status, theme, string.Empty, UiTheme.SmallSize - 6, UiTheme.InkSoft);

        (string Name, string Label, Color Color, Action<PersistentEvent> Bind)[] buttons =
        [
            ("OpenOk", "OK popup", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenOk())),
            ("OpenYesNo", "Yes / No", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenYesNo())),
            ("OpenPause", "Pause menu", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenPause())),
            ("OpenGameWon", "Game won", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenGameWon())),
            ("OpenGameOver", "Game over", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenGameOver())),
            ("OpenTutorial", "Tutorial popup", UiTheme.Leaf, e => e.Bind(controller, c => c.OpenTutorial())),
            ("QueueTwo", "Queue two", UiTheme.Sky, e => e.Bind(controller, c => c.QueueTwo())),
            ("FollowUp", "OK, then a question", UiTheme.Sky, e => e.Bind(controller, c => c.FollowUp())),
            ("OpenMissing", "No template", UiTheme.Sky, e => e.Bind(controller, c => c.OpenMissing())),
            ("ShowStage", "Next tutorial stage", UiTheme.Sun, e => e.Bind(controller, c => c.ShowNextStage())),
            ("ResetTutorial", "Reset tutorial", UiTheme.Sun, e => e.Bind(controller, c => c.ResetTutorial())),
        ];

        // Each entry carries its own binding function, since the event to bind exists only once
        // the button has been made.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, color, bind) = buttons[i];
            // Even entries go left and odd ones right, two per row. Entry 7 ("FollowUp") gets
            // column 1 and row 3, so its offset is (215, -250 - 276) = (215, -526).
            var column = i % 2;
            var row = i / 2;
            var offset = new Vector2(column == 0 ? -215 : 215, -250 - (row * 92));
            var b = GenericPopupsBuilder.MakeButton(panel, name, theme, label, Top, new Vector2(410, 80), offset, color);
            b.Object.FindDeep("Label")!.GetComponent<Text>()!.FontSize = UiTheme.SmallSize;
            bind(b.OnClick);
        }
    }

    /// <summary>
    /// Builds the toggle, progress bar, carousel, floating message and drag button, and hands the
    /// controller the ones it reads or changes later.
    /// </summary>
    private static void BuildWidgets(SceneObject panel, UiTheme theme, GalleryController controller)
    {
        // The toggle, and a button that sets it without an event.
        Caption(panel, theme, "ToggleCaption", "Toggle", new Vector2(-330, -150));
        var toggle = GenericPopupsBuilder.MakeToggle(panel, "GalleryToggle", theme, Top, new Vector2(-100, -150));
        // The event passes the new state, which the controller keeps for its status line.
        toggle.OnValueChanged.Bind(controller, (c, on) => c.OnToggleChanged(on));
        controller.toggle = toggle;
        var set = GenericPopupsBuilder.MakeButton(panel, "ToggleSetState", theme, "Set, no event", Top, new Vector2(330, 80), new Vector2(240, -150), UiTheme.Sky);
        set.Object.FindDeep("Label")!.GetComponent<Text>()!.FontSize = UiTheme.SmallSize - 4;
        set.OnClick.Bind(controller, c => c.FlipToggleQuietly());

        // The progress bar with its fill, and its controls.
        Caption(panel, theme, "ProgressCaption", "Progress", new Vector2(-330, -270));
        var track = UiLayout.Anchored(panel, "ProgressBar", Top, new Vector2(420, 56), new Vector2(-20, -270), Top);
        UiImages.AddImage(track, theme.RoundButton, UiTheme.PaperShade, sliced: theme.RoundButton is not null);
        // Anchored and pivoted at the track's left edge with no width, so the bar grows rightward
        // only as the controller's Update widens it.
        var fill = UiLayout.Anchored(track, "Fill", new Vector2(0f, 0.5f), new Vector2(0, 56), pivot: new Vector2(0f, 0.5f));
        var fillImage = UiImages.AddImage(fill, theme.RoundButton, UiTheme.Leaf, sliced: theme.RoundButton is not null);
        var bar = track.AddComponent<ProgressBarController>(b =>
        {
            b.BarSprite = fillImage;
            // Ten units for a hundred percent: one press of + or - moves ten percent, which is one
            // unit, as StepProgress relies on.
            b.MaxAmount = 10;
        });
        controller.bar = bar;
        controller.barFill = fill.RectTransform;
        var barText = UiLayout.Anchored(panel, "ProgressText", Top, new Vector2(420, 50), new Vector2(-20, -320), Top);
        controller.barText = GenericPopupsBuilder.MakeText(barText, theme, string.Empty, UiTheme.SmallSize - 6, UiTheme.InkSoft);
        var down = GenericPopupsBuilder.MakeButton(panel, "ProgressDown", theme, "-", Top, new Vector2(100, 80), new Vector2(270, -260), UiTheme.Coral);
        down.OnClick.Bind(controller, c => c.StepProgress(-10));
        var up = GenericPopupsBuilder.MakeButton(panel, "ProgressUp", theme, "+", Top, new Vector2(100, 80), new Vector2(380, -260), UiTheme.Leaf);
        up.OnClick.Bind(controller, c => c.StepProgress(10));

        BuildCarousel(panel, theme, controller);

        // The floating message and the button that lifts while dragged.
        var msgLocation = UiLayout.Anchored(panel, "MsgLocation", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(-220, 190), Centre);
        // Made as a template rather than a scene object: the pool below receives it as the item to
        // make messages from.
        var msg = SceneObject.CreateTemplate("FloatingMsg", rect: true);
        msg.RectTransform!.SizeDelta = new Vector2(360, 90);
        var group = msg.AddComponent<CanvasGroup>();
        UiImages.AddImage(msg, theme.Button, UiTheme.Ink.WithAlpha(0.85f), sliced: theme.Button is not null);
        var msgText = GenericPopupsBuilder.MakeText(UiLayout.Stretched(msg, "Text"), theme, string.Empty, UiTheme.SmallSize, UiTheme.Sun, font: theme.BoldFont);
        msg.AddComponent<FloatingMsg>(m =>
        {
            m.canvasGroup = group;
            m.TextField = msgText;
            m.showTime = 2f;
            // A fixed spot in the widgets panel, above the button that shows the message.
            m.msgLocation = msgLocation;
            m.myRect = msg.RectTransform;
        });
        new SceneObject("FloatingMsgPool", panel).AddComponent<ObjectPoolCreator>(p =>
        {
            p.itemTemplate = msg;
            // Must be the same pool name that ShowFloatingMessage pops from, or no message is
            // found.
            p.name = ObjectPoolName.AFlotingMsg;
            p.initCapacity = 2;
        });
        var show = GenericPopupsBuilder.MakeButton(panel, "FloatMsg", theme, "Floating message", new Vector2(0.5f, 0f), new Vector2(400, 90), new Vector2(-220, 110), UiTheme.Sun);
        show.Object.FindDeep("Label")!.GetComponent<Text>()!.FontSize = UiTheme.SmallSize;
        show.OnClick.Bind(controller, c => c.ShowFloatingMessage());

        var holder = UiLayout.Anchored(panel, "DragHolder", new Vector2(0.5f, 0f), new Vector2(300, 130), new Vector2(230, 110), Centre);
        var drag = UiLayout.Anchored(holder, "DragMe", Centre, new Vector2(300, 130), pivot: Centre);
        UiImages.AddImage(drag, theme.Button, UiTheme.Coral, raycast: true, sliced: theme.Button is not null);
        GenericPopupsBuilder.MakeText(UiLayout.Stretched(drag, "Label"), theme, "Drag me", UiTheme.ButtonSize - 8, UiTheme.Paper, font: theme.BoldFont);
        drag.AddComponent<ATargetingButton>(b =>
        {
            b.YMove = 70f;
            b.myUpRotation = new Vector3(0, 0, 8f);
        });
    }

    /// <summary>
    /// Builds a horizontal strip of cards seen through a masked window one card wide, and one dot
    /// per card that both shows and selects the position.
    /// </summary>
    private static void BuildCarousel(SceneObject panel, UiTheme theme, GalleryController controller)
    {
        var view = UiLayout.Anchored(panel, "Carousel", Top, new Vector2(600, 180), new Vector2(0, -380), Top);
        // Moving the pivot from the top centre to the top left would shift the 600-wide view right
        // by half its width, so the next line places it at x = -300 to keep it centred.
        view.RectTransform!.Pivot = new Vector2(0f, 1f);
        view.RectTransform.AnchoredPosition = new Vector2(-300, -380);
        UiImages.AddImage(view, null, UiTheme.PaperShade, raycast: true);
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view, rect: true);
        var rt = content.RectTransform!;
        // Stretched to the view's full height and pinned to its left edge; the width comes from
        // SizeDelta alone.
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 0.5f);
        string[] cards = ["Day", "Evening", "Night", "Dawn"];
        // One colour per card, read by the same index, so this array must be at least as long as
        // the card list.
        Color[] colours = [UiTheme.Sky, UiTheme.Sun, UiTheme.LeafDark, UiTheme.Coral];
        // The width of all cards in a row: 4 x 600 = 2400 units, of which 1800 can be scrolled in
        // the 600-wide view.
        rt.SizeDelta = new Vector2(600 * cards.Length, 0);
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = rt;
            s.Horizontal = true;
            s.Vertical = false;
            // Clamped, so a drag cannot pull the strip past its first or last card.
            s.MovementType = MovementType.Clamped;
        });

        var dots = new List<FadedRadioButton>();
        for (var i = 0; i < cards.Length; i++)
        {
            var card = new SceneObject("Card_" + i, content, rect: true);
            var c = card.RectTransform!;
            c.AnchorMin = new Vector2(0f, 0f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.Pivot = new Vector2(0f, 0.5f);
            c.SizeDelta = new Vector2(600, 0);
            // Card i starts where the one before it ends: 0, 600, 1200 and 1800.
            c.AnchoredPosition = new Vector2(600 * i, 0);
            var face = UiLayout.Between(card, "Face", Vector2.Zero, Vector2.One, 14f);
            UiImages.AddImage(face, theme.Panel, colours[i], sliced: theme.Panel is not null);
            GenericPopupsBuilder.MakeText(UiLayout.Stretched(face, "Label"), theme, cards[i], UiTheme.HeadingSize, UiTheme.Paper, font: theme.TitleFont);

            // 1.5 is the middle index of four cards, which centres the dots at x = -120, -40, 40
            // and 120. Another number of cards needs another middle, (count - 1) / 2.
            var dot = UiLayout.Anchored(panel, "Dot_" + i, Top, new Vector2(56, 56), new Vector2((i - 1.5f) * 80, -600), Centre);
            UiImages.AddImage(dot, theme.RoundButton, UiTheme.PaperShade, raycast: true, sliced: theme.RoundButton is not null);
            var active = UiLayout.Between(dot, "Active", Vector2.Zero, Vector2.One, 8f);
            var activeImage = UiImages.AddImage(active, theme.RoundButton, UiTheme.LeafDark, sliced: theme.RoundButton is not null);
            var radio = dot.AddComponent<FadedRadioButton>(r => r.activeStateImage = activeImage);
            dot.AddComponent<Button>().OnClick.Bind(radio, r => r.OnClick());
            // Every dot listens to the scroll itself, so dragging the strip updates the dots just
            // as clicking one does.
            scroll.OnValueChanged.Bind(radio, (r, _) => r.UpdateFadeValue());
            dots.Add(radio);
        }

        controller.carousel = scroll;
        // In card order; the controller's Start pairs dot i with the content's child i.
        controller.dots = dots.ToArray();
    }

    /// <summary>
    /// A left-aligned label in a 200 x 60 box whose centre is at the offset: x = -330 puts its left
    /// edge at -430, inside the panel's own edge at -460.
    /// </summary>
    private static void Caption(SceneObject panel, UiTheme theme, string name, string text, Vector2 offset)
    {
        var o = UiLayout.Anchored(panel, name, Top, new Vector2(200, 60), offset, Centre);
        GenericPopupsBuilder.MakeText(o, theme, text, UiTheme.SmallSize, UiTheme.Ink, TextAlign.MiddleLeft);
    }
}

/// <summary>Creates the persistent Game object when the gallery is the first scene of the run.</summary>
public sealed class GalleryBoot : Behaviour
{
    /// <summary>
    /// Handed over by GalleryScene.Build and read in Awake to build the Game object's template.
    /// </summary>
    [NonConfigured]
#pragma warning disable IDE1006 // configured field
    public UiTheme? theme;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        // The Game object outlives scenes, so when another scene has already started it, a second
        // one must not be created.
        if (Game.InitStarted)
        {
            return;
        }

        SceneObject.Instantiate(GameTemplate.Build(theme));
    }
}

/// <summary>Puts the gallery's two panels side by side in a wide window and one above the other in a tall one, scaled to fit.</summary>
public sealed class GalleryLayout : Behaviour
{
#pragma warning disable IDE1006 // configured fields
    /// <summary>
    /// The left panel in a wide window, the upper one in a tall window.
    /// </summary>
    public RectTransform? first;

    /// <summary>
    /// The right panel in a wide window, the lower one in a tall window.
    /// </summary>
    public RectTransform? second;
#pragma warning restore IDE1006

    /// <summary>
    /// Recomputes the arrangement every frame from the canvas size, so a resized window is followed
    /// without any event.
    /// </summary>
    protected override void LateUpdate()
    {
        if (first is null || second is null || Object.RectTransform is not { } canvas)
        {
            return;
        }

        var size = canvas.Size;
        // A square window counts as tall.
        var wide = size.X > size.Y;
        var titleRoom = 120f;
        var gap = 30f;
        // Room for both panels at full size with gaps and the title: 1930 x 1010 side by side, 980
        // x 1900 stacked.
        var need = wide
            ? new Vector2((GalleryScene.PanelSize.X * 2) + (gap * 3), GalleryScene.PanelSize.Y + titleRoom + gap)
            : new Vector2(GalleryScene.PanelSize.X + (gap * 2), (GalleryScene.PanelSize.Y * 2) + titleRoom + (gap * 2));
        // The tighter side decides, and panels are never enlarged. A 1920 x 1080 canvas gives
        // min(1, 1920 / 1930, 1080 / 1010), about 0.995.
        var scale = MathF.Min(1f, MathF.Min(size.X / need.X, size.Y / need.Y));
        // Half the distance between the panels' centres, the gap included: (475, 445) at full
        // scale.
        var step = (GalleryScene.PanelSize + new Vector2(gap)) * scale / 2f;
        // Moves the pair down by half the title's room. Stacked at full scale, the panel centres
        // lie at y = -60 + 445 = 385 and y = -60 - 445 = -505.
        var middle = new Vector2(0, -titleRoom / 2f);
        Place(first, wide ? middle + new Vector2(-step.X, 0) : middle + new Vector2(0, step.Y), scale);
        Place(second, wide ? middle + new Vector2(step.X, 0) : middle + new Vector2(0, -step.Y), scale);
    }

    /// <summary>
    /// Writes only values that differ, so the transforms are left alone while the window keeps its
    /// size.
    /// </summary>
    private static void Place(RectTransform panel, Vector2 offset, float scale)
    {
        if (panel.AnchoredPosition != offset)
        {
            panel.AnchoredPosition = offset;
        }

        // Checking x is enough, because x and y are written together with the same value.
        if (panel.LocalScale.X != scale)
        {
            panel.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}

/// <summary>What the gallery's buttons do, and the status lines that show the popups and widgets at work.</summary>
public sealed class GalleryController : Behaviour
{
#pragma warning disable IDE1006 // configured fields
    public Text? popupStatus;

    public MyToggleController? toggle;

    /// <summary>
    /// The source of truth for the progress display; the fill and text below are redrawn from it in
    /// Update.
    /// </summary>
    public ProgressBarController? bar;

    /// <summary>
    /// Its parent must be the track, whose width stands for 100 percent.
    /// </summary>
    public RectTransform? barFill;

    public Text? barText;

    public ScrollRect? carousel;

    public FadedRadioButton[] dots = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Null until the first popup opens; it keeps its value after that popup closes.
    /// </summary>
    private PopupId? lastOpened;
    private string lastToggle = "not flipped yet";
    /// <summary>
    /// The text last written to popupStatus, compared in Update so that the label changes only when
    /// the text does.
    /// </summary>
    private string lastStatus = string.Empty;

    /// <summary>
    /// Looked up anew on each use rather than cached, and null while there is no popup manager,
    /// hence the null-conditional calls.
    /// </summary>
    private static UIManager? Ui => Game.UiManager;

    /// <summary>
    /// Subscribes once, so the popup manager must exist by now for the last opened popup to be
    /// tracked. Then it sets the starting state of the bar and carousel.
    /// </summary>
    protected override void Start()
    {
        Ui?.OnPopupOpen.Listen(OnPopupOpened);
        // Amount and percent are set separately and have to agree: 4 of 10 is 40 percent.
        bar?.SetAmount(10, 4);
        bar?.SetPercent(40);

        if (carousel is not null)
        {
            for (var i = 0; i < dots.Length; i++)
            {
                // The bounds check leaves a dot without a card uninitialised instead of throwing.
                if (carousel.Content?.Object.Children is { } cards && i < cards.Count)
                {
                    dots[i].Init(carousel, cards[i].RectTransform!);
                }
            }

            carousel.HorizontalNormalizedPosition = 0f;
            // Refreshes the dots directly, so their first look does not depend on a scroll event.
            foreach (var dot in dots)
            {
                dot.UpdateFadeValue();
            }
        }
    }

    protected override void Update()
    {
        var ui = Ui;
        var tutorial = Game.TutorialManager;
        // Counts the stages marked as done; no manager or no list counts as none.
        var shown = tutorial?.StagesDone?.Count(s => s) ?? 0;
        var status = ui is null
            ? "No popup manager."
            : $"On screen: {ui.CurrentPopup?.ToString() ?? "none"}   queued: {ui.QueuedCount}   last opened: {lastOpened?.ToString() ?? "none"}\n"
              + $"Toggle: {lastToggle}   tutorial stages shown: {shown} of {Enum.GetValues<TutorialId>().Length}";
        if (popupStatus is not null && status != lastStatus)
        {
            lastStatus = status;
            popupStatus.Content = status;
        }

        if (bar is not null && barFill is not null)
        {
            var width = (barFill.Parent as RectTransform)?.Rect.Width ?? 0f;
            // For the 420-wide track at 40 percent, 420 x 40 / 100 = 168 units.
            var w = width * bar.GetPercent() / 100f;
            // Exact comparison works here: the same track width and percent compute the same
            // float, so an unchanged bar is not resized.
            if (barFill.SizeDelta.X != w)
            {
                barFill.SizeDelta = barFill.SizeDelta with { X = w };
            }

            if (barText is not null)
            {
                var line = string.Create(CultureInfo.InvariantCulture, $"{bar.GetPercent()} %   amount {bar.GetCurrentAmount()} of {bar.GetMaxAmount()}");
                if (barText.Content != line)
                {
                    barText.Content = line;
                }
            }
        }
    }

    /// <summary>
    /// The last argument of Open names the popup to open once this one closes; NoPopUp means none,
    /// and FollowUp below passes a real one.
    /// </summary>
    public void OpenOk() => Ui?.Open(PopupId.Ok, "Your page was bookmarked.", PopupId.NoPopUp);

    public void OpenYesNo() => Ui?.Open(PopupId.YesNo, new YesNoPopup.YesNoPopupData
    {
        text = "Keep this as your reading spot?",
        confirmAction = () =>
        {
            // The confirm action hides the popup itself, after asking for the message.
            ShowFloatingMessage("Kept!");
            Ui?.Hide();
        },
    }, PopupId.NoPopUp);

    public void OpenPause() => Ui?.Open(PopupId.GameMenu, new PausePopup.PausePopupData(), PopupId.NoPopUp);

    public void OpenGameWon() => Ui?.Open(PopupId.GameWon, new GameWon.WinPopupData { score = 1280 }, PopupId.NoPopUp);

    public void OpenGameOver() => Ui?.Open(PopupId.GameOver, null, PopupId.NoPopUp);

    public void OpenTutorial() => Ui?.Open(PopupId.Tutorial, null, PopupId.NoPopUp);

    /// <summary>Two requests in one frame: the first shows, then the second swaps in for it.</summary>
    public void QueueTwo()
    {
        Ui?.Open(PopupId.Ok, "The first of two requests made in one frame.", PopupId.NoPopUp);
        Ui?.Open(PopupId.YesNo, new YesNoPopup.YesNoPopupData { text = "The second request, swapped in after the first." }, PopupId.NoPopUp);
    }

    /// <summary>An OK popup whose closing opens a yes/no popup in its place.</summary>
    public void FollowUp() => Ui?.Open(PopupId.Ok, "Closing this opens a question in its place.", PopupId.YesNo);

    /// <summary>An identifier with no template: logged, and the fade still plays.</summary>
    public void OpenMissing() => Ui?.Open((PopupId)30, null, PopupId.NoPopUp);

    /// <summary>
    /// Shows the first tutorial stage that is still due, or a message when none is left. Each press
    /// can move one stage on.
    /// </summary>
    public void ShowNextStage()
    {
        var tutorial = Game.TutorialManager;
        var settings = Game.Settings;
        if (tutorial is null || settings is null)
        {
            return;
        }

        // Enum.GetValues returns the stages in ascending order, so the first match is the lowest
        // one at or past the saved stage that was not shown yet. The cast to a nullable matters:
        // without it, FirstOrDefault would return the zero value when nothing matches, which looks
        // like a real stage.
        var next = Enum.GetValues<TutorialId>().Where(s => (int)s >= settings.TutorialStage && !tutorial.WasStageShown(s)).Cast<TutorialId?>().FirstOrDefault();
        if (next is { } stage)
        {
            tutorial.ShowStage(stage, TutorialStage.standard);
        }
        else
        {
            ShowFloatingMessage("Every stage was shown");
        }
    }

    /// <summary>
    /// ShowNextStage checks both the saved stage number and the manager's record of shown stages,
    /// so both are reset; with only one of them reset, stages could still be passed over.
    /// </summary>
    public void ResetTutorial()
    {
        if (Game.Settings is { } settings)
        {
            settings.IsTutorialActive = true;
            settings.TutorialStage = 0;
        }

        Game.TutorialManager?.ResetFromStage(TutorialId.Stage0);
        ShowFloatingMessage("Tutorial reset");
    }

    public void HidePopup() => Ui?.Hide();

    public void CloseAll() => Ui?.CloseAll();

    public void OnToggleChanged(bool on) => lastToggle = on ? "switched on" : "switched off";

    /// <summary>
    /// Flips the toggle with the event turned off, so the status text is set here instead of in
    /// OnToggleChanged. It reads the state back from the toggle after the change.
    /// </summary>
    public void FlipToggleQuietly()
    {
        if (toggle is not null)
        {
            toggle.SetState(!toggle.IsOn, false);
            lastToggle = "set to " + (toggle.IsOn ? "on" : "off") + " without an event";
        }
    }

    /// <summary>
    /// Changes the percent by delta, then derives the amount from what the bar now reports, not
    /// from the requested sum, so the two stay in step. From 40, a step of 10 asks for 50 percent
    /// and then amount 5.
    /// </summary>
    public void StepProgress(int delta)
    {
        if (bar is null)
        {
            return;
        }

        bar.SetPercent(bar.GetPercent() + delta);
        bar.SetCurrentAmount(bar.GetPercent() / 10);
    }

    /// <summary>
    /// The form without arguments that the gallery's button binds to.
    /// </summary>
    public void ShowFloatingMessage() => ShowFloatingMessage("Bookmarked!");

    /// <summary>
    /// Takes a message from the pool set up in BuildWidgets and shows it; with no pool manager, or
    /// nothing returned by the pool, it does nothing.
    /// </summary>
    public void ShowFloatingMessage(string text) =>
        Game.PoolManager?.Pop<FloatingMsg>(ObjectPoolName.AFlotingMsg)?.Show(text, UiTheme.Sun, null);

    private void OnPopupOpened(PopupId popup) => lastOpened = popup;
}
