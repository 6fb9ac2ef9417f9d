/*
 * Builds the popup layer of the game in code: a canvas holding a click-to-close fade, a default
 * frame and a container, and the functions that build the popups themselves. AddTo is the way in:
 * it builds the canvas, hands its controller to the UIManager under the same Game object, then
 * registers the popup builders by path. A builder runs later, when its popup is wanted; it makes a
 * root with the popup component, lays out a content box, binds the controls to that component and
 * finishes with Keys, which sets up keyboard focus. The UIManager must therefore be added before
 * AddTo runs, and Keys must follow the controls it lists. The theme is captured by the registered
 * builders and may be null.
 */
using System.Numerics;
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.UI;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The generic popups: a popups canvas under the persistent Game object (a fade, the default decor and the
/// container the popups are created in, animated by an animator whose clips end with the controller's
/// completion event), and the popup templates registered by resource path for the popups controller.
/// </summary>
public static class GenericPopupsBuilder
{
    public const string CanvasName = "PopupsCanvas";

    /// <summary>Above every scene canvas: generic popups cover whatever screen is showing.</summary>
    public const int CanvasSortOrder = 500;

    /// <summary>The frame every popup without its own decor sits on, in canvas units.</summary>
    public static readonly Vector2 DecorSize = new(880, 900);

    /// <summary>
    /// Serves as anchor and as pivot. With the pivot in the middle, an offset places the middle of
    /// an element, not its edge: a button 150 high, anchored to the bottom with an offset of 130,
    /// covers 55 to 205 above that edge.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Adds the popups canvas under <paramref name="gameTemplate"/>, wires it to the template's UIManager and
    /// registers the popup templates with the running engine's resources. Without a theme the popups
    /// are drawn in the palette alone.
    /// </summary>
    public static PopupsController AddTo(SceneObject gameTemplate, UiTheme? theme)
    {
        ArgumentNullException.ThrowIfNull(gameTemplate);
        var controller = BuildCanvas(gameTemplate, theme);
        // Searches the object and its children, inactive ones included, so the UIManager can sit
        // anywhere below the Game object but has to be there already.
        var manager = gameTemplate.GetComponentInChildren<UIManager>(includeInactive: true);
        if (manager is not null)
        {
            manager.popupsController = controller;
        }
        else
        {
            // A missing manager is logged, not thrown: the canvas stays, the templates are still
            // registered and the controller is still returned, but no UIManager refers to it.
            Engine.Diagnostics.Log.Error("GenericPopupsBuilder: the Game template has no UIManager to wire the popups canvas to.");
        }

        RegisterTemplates(Resources.Current, theme);
        return controller;
    }

    /// <summary>Registers every popup template at its resource path (replacing what was there).</summary>
    public static void RegisterTemplates(Resources resources, UiTheme? theme)
    {
        // Built when first shown: the reader itself never opens them, so its start does not pay for them.
        resources.RegisterTemplate(PopupId.Ok.GetDesc(), () => BuildOkPopup(theme));
        resources.RegisterTemplate(PopupId.YesNo.GetDesc(), () => BuildYesNoPopup(theme));
        resources.RegisterTemplate(PopupId.GameMenu.GetDesc(), () => BuildPausePopup(theme));
        resources.RegisterTemplate(PopupId.GameOver.GetDesc(), () => BuildGameOverPopup(theme));
        resources.RegisterTemplate(PopupId.GameWon.GetDesc(), () => BuildGameWonPopup(theme));
        // A tip outside the tour: it carries Stage0 but ends with doNothing, so closing it does
        // not ask for a next stage and its button reads "Got it".
        resources.RegisterTemplate(PopupId.Tutorial.GetDesc(), () => BuildTutorialPopup(theme, "Tutorial PopUp", TutorialId.Stage0, TutorialOnExit.doNothing,
            "Welcome! Tips like this one appear once, the first time they are useful."));

        // GetValues returns the values in ascending order, which is what makes the final element
        // the last stage of the tour.
        var stages = Enum.GetValues<TutorialId>();
        foreach (var stage in stages)
        {
            // A stage's description must be the name of a PopupId, and that id's own description
            // is the resource path. Parse is case-sensitive and throws on an unknown name, so a
            // new stage without a matching PopupId fails here, at registration, and not when its
            // tip is opened.
            var popup = Enum.Parse<PopupId>(stage.GetDesc());
            var last = stage == stages[^1];
            // The number comes from the enum value and not from the position in the array, so it
            // reads properly while the values run from 0 without gaps. With three stages, value 0
            // gives "Tip 1 of 3. Press Next for the following one." and value 2 gives "Tip 3 of 3.
            // That is the whole tour."
            var text = $"Tip {(int)stage + 1} of {stages.Length}." + (last ? " That is the whole tour." : " Press Next for the following one.");
            // The path is worked out now, the popup later. The loop variables are new on each
            // pass, so the delayed builder still sees its own stage and text.
            resources.RegisterTemplate(popup.GetDesc(), () => BuildTutorialPopup(theme, popup.ToString(), stage, last ? TutorialOnExit.doNothing : TutorialOnExit.callNextStage, text));
        }
    }

    /// <summary>
    /// Order matters here: the fade comes before the panel, and the decor before the container, so
    /// that popups lie over the decor and both lie over the fade. The animator and the container
    /// must exist before the controller that is given them.
    /// </summary>
    private static PopupsController BuildCanvas(SceneObject parent, UiTheme? theme)
    {
        var canvas = new SceneObject(CanvasName, parent, rect: true);
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);

        var fade = UiLayout.Stretched(canvas, "Fade");
        // Has no sprite, just the scrim colour over the whole canvas. It must take raycasts, since
        // the button that closes the popup sits on this object.
        var fadeImage = UiImages.AddImage(fade, null, UiTheme.Scrim, raycast: true);
        fade.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        // Fade and panel both start at alpha 0, so activating the canvas shows nothing until their
        // groups are raised. Neither the panel nor the container has an image, so a click beside
        // the decor is left for the fade, while one on the decor stops at its image.
        var panel = UiLayout.Stretched(canvas, "Panel");
        panel.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        var decor = UiLayout.Anchored(panel, "DefaultDecor", Centre, DecorSize, pivot: Centre);
        var decorImage = AddPanelImage(decor, theme, UiTheme.Paper);
        decor.AddComponent<PopupFit>();

        var container = UiLayout.Stretched(panel, "Container");

        var animator = canvas.AddComponent<Animator>(a => a.Controller = PopupsAnimation.Controller);
        var controller = canvas.AddComponent<PopupsController>(c =>
        {
            c.container = container.Transform;
            c.animator = animator;
            c.defaultDecor = decorImage;
        });

        // The fade closes the popup on a click; it keeps its colour while pressed.
        fade.AddComponent<Button>(b =>
        {
            // The button joins the fade only now because its click is bound to the controller,
            // which did not exist when the fade was built.
            b.TargetGraphic = fadeImage;
            b.PressedColor = Color.White;
        }).OnClick.Bind(controller, c => c.OnFadeClick());

        // Shown by the first request, hidden again when the last popup has gone.
        canvas.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Makes the part common to the popups: a template root stretched over its parent, with the
    /// popup component T on it. Settings the component needs, such as HasCustomDecor or the
    /// tutorial stage, go in through configure; null leaves the component's defaults.
    /// </summary>
    private static SceneObject PopupRoot<T>(string name, Action<T>? configure = null)
        where T : GenericPopup, new()
    {
        var root = SceneObject.CreateTemplate(name, rect: true);
        root.RectTransform!.Stretch();
        root.AddComponent(configure);
        return root;
    }

    /// <summary>The box of a popup's contents, laid over the default decor.</summary>
    private static SceneObject ContentBox(SceneObject root, Vector2? size = null)
    {
        // Without a size the box takes the size, centre and PopupFit of the default decor, so
        // contents and frame match; change one and the other has to follow. A popup that passes
        // its own size also sets HasCustomDecor and puts a panel image on the box.
        var box = UiLayout.Anchored(root, "Content", Centre, size ?? DecorSize, pivot: Centre);
        box.AddComponent<PopupFit>();
        return box;
    }

    private static SceneObject BuildOkPopup(UiTheme? theme)
    {
        var root = PopupRoot<OkPopup>("OkPopup");
        var popup = root.GetComponent<OkPopup>()!;
        var box = ContentBox(root);
        Title(box, theme, "Message");
        var info = BodyText(box, "InfoText", theme, "Everything is in order.");
        popup.infoText = info;
        var ok = MakeButton(box, "OkButton", theme, "OK", new Vector2(0.5f, 0f), new Vector2(420, 150), new Vector2(0, 130), UiTheme.Leaf, "Popup/OK");
        ok.OnClick.Bind(popup, p => p.ButtonClick());
        Keys(root, box, theme, ok, null, ok);
        return root;
    }

    /// <summary>
    /// The buttons are 340 wide with centres 190 to either side of the middle, so they cover -360
    /// to -20 and 20 to 360. That leaves a gap of 40 between them and 80 to each edge of the 880
    /// wide box.
    /// </summary>
    private static SceneObject BuildYesNoPopup(UiTheme? theme)
    {
        var root = PopupRoot<YesNoPopup>("YesNoPopup");
        var popup = root.GetComponent<YesNoPopup>()!;
        var box = ContentBox(root);
        Title(box, theme, "Question");
        popup.infoText = BodyText(box, "InfoText", theme, "Are you sure?");
        var yes = MakeButton(box, "YesButton", theme, "Yes", new Vector2(0.5f, 0f), new Vector2(340, 150), new Vector2(-190, 130), UiTheme.Leaf, "Popup/Exit/Yes");
        yes.OnClick.Bind(popup, p => p.ButtonYesClick());
        var no = MakeButton(box, "NoButton", theme, "No", new Vector2(0.5f, 0f), new Vector2(340, 150), new Vector2(190, 130), UiTheme.Coral, "Popup/Exit/No");
        no.OnClick.Bind(popup, p => p.ButtonNoClick());

        // What the question confirms is the caller's; Enter alone gives the answer that changes nothing.
        Keys(root, box, theme, no, null, yes, no);
        return root;
    }

    /// <summary>
    /// Brings its own frame because its contents need 1120 units of height, more than the default
    /// decor has. The popup component is handed the toggles, the language container, the exit
    /// button and the version text, so that it can work on them after creation.
    /// </summary>
    private static SceneObject BuildPausePopup(UiTheme? theme)
    {
        var size = new Vector2(900, 1120);
        var root = PopupRoot<PausePopup>("PausePopup", p => p.HasCustomDecor = true);
        var popup = root.GetComponent<PausePopup>()!;
        var box = ContentBox(root, size);
        AddPanelImage(box, theme, UiTheme.Paper, raycast: true);
        Title(box, theme, "Paused");

        var music = ToggleRow(box, theme, "MusicRow", "Music", "Options/Music", 390f, "MusicToggle");
        music.OnValueChanged.Bind(popup, (p, on) => p.OnMusicChanged(on));
        popup.musicToggle = music;
        var sound = ToggleRow(box, theme, "SoundRow", "Sound", "Options/Sound", 250f, "SoundToggle");
        sound.OnValueChanged.Bind(popup, (p, on) => p.OnSoundChanged(on));
        popup.soundToggle = sound;

        var languages = UiLayout.Anchored(box, "Languages", new Vector2(0.5f, 1f), new Vector2(780, 140), new Vector2(0, -540), Centre);
        popup.languagesContainer = languages;
        var kinds = Enum.GetValues<LanguageKind>();
        var languageButtons = new Button[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            // A copy made inside the loop, so each click handler keeps its own language. A handler
            // reading kinds[i] would share the one loop counter, which has run past the end by the
            // time of a click.
            var kind = kinds[i];
            // The offset (i - 1) * 260 centres a row of three: -260, 0 and 260, covering -375 to
            // 375 of the 780 wide container. A fourth language would land at 520, outside it, so
            // the spacing depends on the number of LanguageKind values.
            var b = MakeButton(languages, "Lang_" + kind, theme, kind.ToShort(), Centre, new Vector2(230, 130), new Vector2((i - 1) * 260, 0), UiTheme.Sky);
            b.OnClick.Bind(popup, p => p.OnItemClicked(kind));
            languageButtons[i] = b;
        }

        var resume = MakeButton(box, "ResumeButton", theme, "Resume", new Vector2(0.5f, 0f), new Vector2(600, 130), new Vector2(0, 400), UiTheme.Leaf);
        resume.OnClick.Bind(popup, p => p.OnResumeClick());
        var restart = MakeButton(box, "RestartButton", theme, "Restart", new Vector2(0.5f, 0f), new Vector2(290, 120), new Vector2(-155, 250), UiTheme.Sun);
        restart.OnClick.Bind(popup, p => p.OnRestartClick());
        var exit = MakeButton(box, "ExitBtn", theme, "Exit", new Vector2(0.5f, 0f), new Vector2(290, 120), new Vector2(155, 250), UiTheme.Coral, "Menu/Exit");
        exit.OnClick.Bind(popup, p => p.OnExitClick());
        popup.ExitBtn = exit;

        var version = UiLayout.Anchored(box, "VersionText", new Vector2(0.5f, 0f), new Vector2(700, 70), new Vector2(0, 100), Centre);
        popup.VersionText = MakeText(version, theme, "v.", UiTheme.SmallSize, UiTheme.InkSoft);

        // Top to bottom: the two switches, the languages side by side, then Resume over Restart and Exit.
        RectTransform[] order = [music.Object.RectTransform!, sound.Object.RectTransform!, .. languageButtons.Select(b => b.Object.RectTransform!), resume.Object.RectTransform!, restart.Object.RectTransform!, exit.Object.RectTransform!];
        // Runs parallel to order, one row number per control, so a control added to one array
        // needs an entry in the other. With three languages it is 0, 1, 2, 2, 2, 3, 4, 4.
        int[] rows = [0, 1, .. languageButtons.Select(_ => 2), 3, 4, 4];
        Keys(root, box, theme, resume, rows, order);
        return root;
    }

    /// <summary>
    /// Needs no popup class of its own: the plain GenericPopup is enough, as the one button just
    /// closes it.
    /// </summary>
    private static SceneObject BuildGameOverPopup(UiTheme? theme)
    {
        var root = PopupRoot<GenericPopup>("GameOver");
        var popup = root.GetComponent<GenericPopup>()!;
        var box = ContentBox(root);
        Title(box, theme, "Game over");
        BodyText(box, "InfoText", theme, "Better luck next time.");
        var close = MakeButton(box, "CloseButton", theme, "Close", new Vector2(0.5f, 0f), new Vector2(420, 150), new Vector2(0, 130), UiTheme.Coral, "Popup/Close");
        close.OnClick.Bind(popup, p => p.CloseSelf());
        Keys(root, box, theme, close, null, close);
        return root;
    }

    private static SceneObject BuildGameWonPopup(UiTheme? theme)
    {
        var size = new Vector2(880, 1040);
        var root = PopupRoot<GameWon>("GameWon", p => p.HasCustomDecor = true);
        var popup = root.GetComponent<GameWon>()!;
        var box = ContentBox(root, size);
        AddPanelImage(box, theme, UiTheme.Paper, raycast: true);

        // Glow and badge share anchor and offset, so they are concentric; the glow is created
        // first to lie behind the badge, and its turn by 45 lets its corners show around it.
        var glow = UiLayout.Anchored(box, "Glow", new Vector2(0.5f, 1f), new Vector2(330, 330), new Vector2(0, -300), Centre);
        UiImages.AddImage(glow, theme?.Panel, UiTheme.Sun.WithAlpha(0.55f), sliced: theme?.Panel is not null);
        glow.Transform.LocalRotation = 45f;
        popup.glow = glow.Transform;

        var badge = UiLayout.Anchored(box, "Badge", new Vector2(0.5f, 1f), new Vector2(230, 230), new Vector2(0, -300), Centre);
        UiImages.AddImage(badge, theme?.PlainRoundButton, UiTheme.CoralButton, sliced: theme?.PlainRoundButton is not null);
        var star = UiLayout.Between(badge, "Check", Vector2.Zero, Vector2.One, 45f);
        UiImages.AddImage(star, theme?.Icon("check"), UiTheme.Paper, preserveAspect: true);
        popup.badge = badge.Transform;

        var title = UiLayout.Anchored(box, "Title", new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -560), Centre);
        popup.titleText = MakeText(title, theme, "You won!", UiTheme.TitleSize, UiTheme.LeafDark, font: theme?.TitleFont);

        var score = UiLayout.Anchored(box, "ScoreText", new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -680), Centre);
        popup.scoreText = MakeText(score, theme, "0", UiTheme.HeadingSize, UiTheme.Ink, font: theme?.BoldFont);

        // The hint is 70 high and centred at 240, so its lower edge is at 205, exactly where the
        // exit button's upper edge lies (130 + 75). Moving or enlarging either makes them overlap.
        var hint = UiLayout.Anchored(box, "Hint", new Vector2(0.5f, 0f), new Vector2(800, 70), new Vector2(0, 240), Centre);
        MakeText(hint, theme, "Tap anywhere to go on", UiTheme.SmallSize, UiTheme.InkSoft);
        popup.hint = hint;

        var exit = MakeButton(box, "ExitButton", theme, "Menu", new Vector2(0.5f, 0f), new Vector2(420, 150), new Vector2(0, 130), UiTheme.Leaf);
        exit.OnClick.Bind(popup, p => p.OnExitClick());
        popup.exitButton = exit;
        Keys(root, box, theme, exit, null, exit);
        return root;
    }

    /// <summary>
    /// Both kinds of tip close through CloseSelf; whether another follows is held in OnExitAction,
    /// and the label is picked from the same value so that the button tells the reader which it
    /// will be.
    /// </summary>
    private static SceneObject BuildTutorialPopup(UiTheme? theme, string name, TutorialId stage, TutorialOnExit onExit, string text)
    {
        var root = PopupRoot<TutorialPopup>(name, p =>
        {
            p.stage = stage;
            p.OnExitAction = onExit;
        });
        var popup = root.GetComponent<TutorialPopup>()!;
        var box = ContentBox(root);
        Title(box, theme, "Tip");
        popup.infoText = BodyText(box, "InfoText", theme, text);
        var label = onExit == TutorialOnExit.callNextStage ? "Next" : "Got it";
        var next = MakeButton(box, "NextButton", theme, label, new Vector2(0.5f, 0f), new Vector2(420, 150), new Vector2(0, 130), UiTheme.Leaf);
        next.OnClick.Bind(popup, p => p.CloseSelf());
        Keys(root, box, theme, next, null, next);
        return root;
    }

    /// <summary>Tab, the arrows and Enter reach a popup's buttons, all in one row unless <paramref name="rows"/> says otherwise.</summary>
    private static void Keys(SceneObject root, SceneObject box, UiTheme? theme, Button defaultButton, int[]? rows, params Button[] order) =>
        Keys(root, box, theme, defaultButton, rows, order.Select(b => b.Object.RectTransform!).ToArray());

    /// <summary>
    /// Takes rect transforms and not buttons because the pause popup mixes toggles with buttons.
    /// The ring is created inside the box at this point, so a control added to the box afterwards
    /// would be drawn over it.
    /// </summary>
    private static void Keys(SceneObject root, SceneObject box, UiTheme? theme, Button defaultButton, int[]? rows, RectTransform[] order)
    {
        // Drawn over the buttons it goes round; without a theme the focus still works, unseen.
        var ring = theme is null ? null : UiButtons.FocusRing(box, theme);
        root.AddComponent<GenericPopupFocus>(k =>
        {
            k.order = order;
            // Null rows means a single row as long as order; a given array must have one entry per
            // control.
            k.rows = rows ?? KeyboardFocus.OneRow(order.Length);
            k.ring = ring;
            k.defaultButton = defaultButton;
        });
    }

    private static MyToggleController ToggleRow(SceneObject box, UiTheme? theme, string name, string label, string term, float fromTop, string toggleName)
    {
        var row = UiLayout.Anchored(box, name, new Vector2(0.5f, 1f), new Vector2(760, 140), new Vector2(0, -fromTop), Centre);
        var caption = UiLayout.Anchored(row, "Label", new Vector2(0f, 0.5f), new Vector2(420, 120), pivot: new Vector2(0f, 0.5f));
        var text = MakeText(caption, theme, label, UiTheme.ButtonSize, UiTheme.Ink, TextAlign.MiddleLeft);
        caption.AddComponent<ComicReader.UI.TermText>(t =>
        {
            t.text = text;
            t.term = term;
        });
        // The toggle is 260 wide and pivots on its middle, so an offset of -130 from the right
        // edge sets it flush with the end of the row. In a row 760 wide it covers 500 to 760,
        // clear of the caption's 0 to 420.
        var toggle = MakeToggle(row, toggleName, theme, new Vector2(1f, 0.5f), new Vector2(-130, 0));
        return toggle;
    }

    /// <summary>An on/off switch: a track, the green "on" back, a sliding knob and the ON/OFF label.</summary>
    internal static MyToggleController MakeToggle(SceneObject parent, string name, UiTheme? theme, Vector2 anchor, Vector2 offset)
    {
        var o = UiLayout.Anchored(parent, name, anchor, new Vector2(260, 110), offset, Centre);
        UiImages.AddImage(o, theme?.PlainRoundButton, UiTheme.PaperShade, raycast: true, sliced: theme?.PlainRoundButton is not null);
        var back = UiLayout.Stretched(o, "OnBack");
        var backImage = UiImages.AddImage(back, theme?.PlainRoundButton, UiTheme.ButtonTint(UiTheme.Leaf), sliced: theme?.PlainRoundButton is not null);
        var label = UiLayout.Anchored(o, "Label", Centre, new Vector2(150, 90), pivot: Centre);
        var text = MakeText(label, theme, "OFF", UiTheme.SmallSize, UiTheme.Paper, font: theme?.BoldFont);
        var knob = UiLayout.Anchored(o, "Knob", Centre, new Vector2(96, 96), pivot: Centre);
        UiImages.AddImage(knob, theme?.PlainRoundButton, UiTheme.Paper, sliced: theme?.PlainRoundButton is not null);
        return o.AddComponent<MyToggleController>(t =>
        {
            t.onBackImage = backImage;
            t.toggleImage = knob.Transform;
            t.text = text;
            // The knob is 96 wide, so at 72 from the middle it reaches 120 of the track's 130,
            // leaving a margin of 10 at either end. Resize the track or the knob and these values
            // must change too.
            t.togglePos = new TogglePositions(-72f, 72f);
            t.textPos = new TogglePositions(-40f, 40f);

            // Light on the green "on" back, dark on the pale track.
            t.onTextColor = UiTheme.Paper;
            t.offTextColor = UiTheme.Ink;
        });
    }

    private static void Title(SceneObject box, UiTheme? theme, string content)
    {
        var o = UiLayout.Anchored(box, "Title", new Vector2(0.5f, 1f), new Vector2(780, 120), new Vector2(0, -130), Centre);
        MakeText(o, theme, content, UiTheme.HeadingSize, UiTheme.LeafDark, font: theme?.TitleFont);
    }

    private static Text BodyText(SceneObject box, string name, UiTheme? theme, string content)
    {
        // Sits 40 above the middle to leave room for the buttons. In the 900 high box it covers
        // 290 to 690 from the bottom, between a button's top at 205 and the title's lower edge at
        // 710.
        var o = UiLayout.Anchored(box, name, Centre, new Vector2(740, 400), new Vector2(0, 40), Centre);
        return MakeText(o, theme, content, UiTheme.BodySize, UiTheme.Ink);
    }

    /// <summary>
    /// Slicing is asked for only when there is a sprite to slice; without a theme the panel is a
    /// plain area in the tint.
    /// </summary>
    internal static Image AddPanelImage(SceneObject o, UiTheme? theme, Color tint, bool raycast = true) =>
        UiImages.AddImage(o, theme?.Panel, tint, raycast, sliced: theme?.Panel is not null);

    internal static Text MakeText(SceneObject o, UiTheme? theme, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter, Font? font = null) =>
        o.AddComponent<Text>(t =>
        {
            t.Content = content;
            // The caller's font wins, then the theme's body font, then the engine's default.
            // Callers pass fonts such as theme?.BoldFont, which is null without a theme, so they
            // too end at the default.
            t.Font = font ?? theme?.BodyFont ?? Text.DefaultFont;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            // Text takes no raycasts, so a click on a label reaches the button or panel under it.
            t.RaycastTarget = false;
        });

    /// <summary>A rounded button with a label (translated from <paramref name="term"/> when the popup is created).</summary>
    internal static Button MakeButton(SceneObject parent, string name, UiTheme? theme, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string? term = null)
    {
        var o = UiLayout.Anchored(parent, name, anchor, size, offset, Centre);
        // Tinted before use, so that the image and TextOn work from the same colour and the label
        // is matched to what is really drawn.
        color = UiTheme.ButtonTint(color);
        var image = UiImages.AddImage(o, theme?.PlainButton, color, raycast: true, sliced: theme?.PlainButton is not null);
        var button = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.PressedScale = 0.96f;
        });
        var text = MakeText(UiLayout.Stretched(o, "Label"), theme, label, UiTheme.ButtonSize, UiTheme.TextOn(color), font: theme?.BoldFont);
        // Without a term the label stays as given, as with Resume, Restart and the language names.
        if (term is not null)
        {
            text.Object.AddComponent<ComicReader.UI.TermText>(t =>
            {
                t.text = text;
                t.term = term;
            });
        }

        return button;
    }
}
