/*
 * Assembles popup objects under the menu context's layers in one pass and leaves showing them to
 * the controllers it attaches. Build makes the shared lock back and frog first, because the
 * options popup keeps references to both, then adds the popups, and last puts them in drawing
 * order and publishes what other builders look up. A popup usually follows one path: a window with
 * a card, its content, a controller with a mode, buttons bound to that controller, and KeysFor for
 * the keyboard. The mode given to the controller and to KeysFor has to be the same.
 */
using System.Numerics;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Menu.Characters;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Skeletal;
using Engine.UI;
using Res = Engine.Resources.Resources;

namespace ComicReader.Scenes;

/// <summary>
/// The menu popups, each bound to its mode: options (three language buttons and the helper owl), exit,
/// delete confirmation, no connection (with its own owl), the loading caption, credits, info and copyright.
/// In front of them: the shared lock back and frog that wait on screen while something loads, and the
/// message card. Publishes the frog, the lock-back template (the chapter buttons copy it under the HUD for
/// a download), the loading popup and the message card.
/// </summary>
public static class MenuPopupsBuilder
{
    /// <summary>
    /// Length of both fade clips and time of their last keys, so a change here keeps the two in
    /// step.
    /// </summary>
    public const float LockBackFadeSeconds = 0.3f;

    /// <summary>The dimming around a row kept in sight: about the shade of the full veil's picture.</summary>
    private static readonly Color VeilPieceColor = new(0.23f, 0.18f, 0.3f, 0.55f);

    /// <summary>
    /// Slice borders of the hole's edge picture: the corners keep their size while the rest
    /// stretches around a row of any size.
    /// </summary>
    private static readonly Vector4 VeilHoleBorder = new(44, 44, 44, 44);

    /// <summary>
    /// Shared by the exit and delete questions, whose text insets and button places are set for
    /// this size.
    /// </summary>
    private static readonly Vector2 DialogSize = new(900, 760);
    private static readonly Vector2 TextSize = new(940, 1300);

    /// <summary>
    /// Meant to run once per menu context: it adds new objects to the popup and overlay layers and
    /// looks for no earlier ones, apart from the loading system, which it reuses when one is
    /// already published.
    /// </summary>
    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var resources = Res.Current;
        // The sprite root joins the shared resources before the frog and the helpers build their
        // skeletons from them.
        resources.AddRoot(theme.Sprites.Root);

        // The options popup finds the loading system among its ancestors.
        var loadingSystem = ctx.Find<ChapterLoadingSystem>() ?? ctx.Publish(ctx.Canvas.AddComponent<ChapterLoadingSystem>());

        // Built before the popups because BuildOptions needs it, which also makes it an earlier
        // sibling than they are. Its place in front is restored further down.
        var lockBack = LockBack(ctx.Popups, theme, "LockBack");
        lockBack.Object.SetActive(false);
        // The holder stays active and carries the loading stage, while the frog inside it starts
        // switched off.
        var frogHolder = UiLayout.Stretched(ctx.Overlay, "LoadingCharacters");
        var frog = Frog(frogHolder, resources);

        // These calls also set the order of the popups as siblings, so a popup added later here
        // stands in front of the earlier ones.
        BuildOptions(ctx, theme, resources, frog, lockBack, loadingSystem);
        BuildExit(ctx, theme);
        BuildDelete(ctx, theme);
        BuildNoConnection(ctx, theme, resources);
        BuildPlain(ctx, theme, "CreditsPopup", Mode.Credits, "Credits/Title", "Credits/Text");
        BuildPlain(ctx, theme, "InfoPopup", Mode.Info, "Info/Title", "Info/Text");
        BuildPlain(ctx, theme, "CopyrightPopup", Mode.Copyright, "Copyright/Title", "Copyright/Text");
        var loading = BuildLoading(ctx, theme);
        var stage = frogHolder.AddComponent<LoadingStage>(st =>
        {
            st.frog = frog.Object.RectTransform;
            // The caption is the text inside the pill, so its parent is taken: the stage has to
            // move the pill with its background, not just the words.
            st.caption = loading.caption?.Object.Parent?.RectTransform;
        });

        // In front of every popup: the lock back, then the loading caption (the frog stands in the overlay).
        lockBack.Object.SetSiblingIndex(ctx.Popups.ChildCount - 1);
        // This must follow the line above. With nine children, the lock back first moves from
        // index 0 to 8; moving the loading popup to 8 then pushes the lock back to 7, just behind
        // the caption. Swapped, the veil would cover the caption.
        loading.Object.SetSiblingIndex(ctx.Popups.ChildCount - 1);

        // One card serves both notices below. They live outside it, on their own object and on the
        // overlay, since the card itself starts switched off.
        var toast = Toast(ctx.Overlay, theme);
        new SceneObject("DataFolderNotice", ctx.Overlay).AddComponent<DataFolderNotice>(n => n.toast = toast);
        ctx.Overlay.AddComponent<ReleaseNoticeToast>(r => r.toast = toast);

        ctx.Publish(frog);
        ctx.Publish(stage);
        // A second lock back, built under a template holder. The one on screen is not published;
        // here it is handed only to the options popup.
        ctx.Publish(LockBackTemplate(theme));
        ctx.Publish(loading);
        ctx.Publish(toast);
    }

    /// <summary>The lock back as a template, for the chapter buttons' own copies.</summary>
    public static LockBackAnimation LockBackTemplate(UiTheme theme)
    {
        // Each call makes a new holder and a new lock back. The holder needs a rect because the
        // lock back is stretched over its parent.
        var holder = SceneObject.CreateTemplate("LockBackTemplates", rect: true);
        return LockBack(holder, theme, "LockBack");
    }

    /// <summary>
    /// Builds both the lock back on screen and the template, so any change here reaches the chapter
    /// buttons' copies too. It returns the object active; Build switches its own one off.
    /// </summary>
    private static LockBackAnimation LockBack(SceneObject parent, UiTheme theme, string name)
    {
        var o = UiLayout.Stretched(parent, name);
        // The two fade clips drive this group's alpha, so the veil, its pieces, the hole's edge
        // and the cancel button fade as one.
        o.AddComponent<CanvasGroup>();

        // It takes every tap while something loads. The pieces dim around a row kept in sight instead.
        var veil = UiImages.AddImage(o, theme.Sprites.Get("UI/lock_back"), Color.White.WithAlpha(0.85f), raycast: true);
        // ToArray makes the four objects here, once. Left as a lazy query, the Select would create
        // them again at each enumeration. They start switched off, so the full veil is what shows
        // at first.
        var pieces = new[] { "VeilAbove", "VeilBelow", "VeilLeft", "VeilRight" }.Select(pieceName =>
        {
            var piece = new SceneObject(pieceName, o, rect: true);
            var image = UiImages.AddImage(piece, null, VeilPieceColor);
            piece.SetActive(false);
            return image;
        }).ToArray();
        // Frames the hole between the four pieces, in the same colour, and starts off as they do.
        var edge = new SceneObject("VeilHoleEdge", o, rect: true);
        var holeEdge = UiImages.AddImage(edge, theme.Sprites.Get("UI/veil_hole", VeilHoleBorder), VeilPieceColor, sliced: true);
        edge.SetActive(false);
        var show = new AnimationClip(name + "Show", LockBackFadeSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 0f), Keyframe.Linear(LockBackFadeSeconds, 1f));
        var hide = new AnimationClip(name + "Hide", LockBackFadeSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 1f), Keyframe.Linear(LockBackFadeSeconds, 0f));
        // The same two clip objects go to the player here and to LockBackAnimation below; a
        // replaced clip has to reach both.
        o.AddComponent<ClipPlayer>(p => p.Clips = [show, hide]);

        // With the caption, clear of the frog (the loading stage places it): a download can be left at any time.
        var cancelHolder = UiLayout.Anchored(o, "CancelDownload", new Vector2(0.5f, 0.16f), LoadingStageLayout.CancelSize);
        var cancel = UiButtons.TextButton(cancelHolder, "CancelDownloadButton", theme, "Download/Cancel", LoadingStageLayout.CancelSize, secondary: true);
        // Only the button is off; its holder stays on, so the place for it exists before a
        // download can be cancelled.
        cancel.Object.SetActive(false);
        var lockBack = o.AddComponent<LockBackAnimation>(l =>
        {
            l.showAnimation = show;
            l.hideAnimation = hide;
            l.veil = veil;
            l.veilPieces = pieces;
            l.holeEdge = holeEdge;
        });
        lockBack.cancelButton = cancel;
        // The bind needs the finished component, so it comes after AddComponent. The target is
        // passed beside the lambda, which captures nothing.
        cancel.OnClick.Bind(lockBack, l => l.Cancel());
        return lockBack;
    }

    /// <summary>
    /// Returns the controller of a frog that is already switched off, so whoever shows it has to
    /// activate its object first.
    /// </summary>
    private static FrogController Frog(SceneObject parent, Res resources)
    {
        var o = UiLayout.Anchored(parent, "Frog", new Vector2(0.5f, 0.5f), LoadingStageLayout.FrogSize, new Vector2(0, 40));
        o.AddComponent<SkeletonAnimator>(s => s.Data = FrogSkeleton.Build(resources));
        var frog = o.AddComponent<FrogController>(f =>
        {
            f.startAnimation = FrogSkeleton.Start;
            f.idleAnimation = FrogSkeleton.Idle;
            f.finishAnimation = FrogSkeleton.Finish;
        });
        o.SetActive(false);
        return frog;
    }

    /// <summary>
    /// Each caller gets its own owl with its own skeleton data. The box is 500 units and the scale
    /// shrinks it: 0.62 gives 310 in the options card, 0.55 gives 275 in the no-connection card.
    /// Unlike the frog it is left active and shows or hides with its popup.
    /// </summary>
    private static HelperController Helper(SceneObject parent, Res resources, Vector2 anchor, Vector2 offset, float scale)
    {
        var o = UiLayout.Anchored(parent, "Helper", anchor, new Vector2(500, 500), offset);
        o.RectTransform!.LocalScale = new Vector3(scale, scale, 1f);
        o.AddComponent<SkeletonAnimator>(s => s.Data = HelperSkeleton.Build(resources));
        return o.AddComponent<HelperController>(h =>
        {
            h.startAnimation = HelperSkeleton.Start;
            h.finishAnimation = HelperSkeleton.Finish;
            h.showAnimation = HelperSkeleton.Show;
            h.hideAnimation = HelperSkeleton.Hide;
            h.idleAnimation = HelperSkeleton.Idle;
        });
    }

    /// <summary>
    /// Takes the frog, the lock back and the loading system ready-made, as the controller keeps
    /// references to all three.
    /// </summary>
    private static void BuildOptions(MenuSceneContext ctx, UiTheme theme, Res resources, FrogController frog, LockBackAnimation lockBack, ChapterLoadingSystem loadingSystem)
    {
        // The card's parent must carry a ScaleToFit: the code below takes it without a null check
        // and would throw if the window were built otherwise.
        var (root, card) = PopupWindows.Create(ctx.Popups, "OptionsPopup", theme, new Vector2(900, 1520), "Options/Title");

        // The tall card stands clear of the links panel under it in a tall window, and its close button
        // clear of the sound button above it.
        var fit = card.Parent!.GetComponent<ScaleToFit>()!;
        fit.portraitBottomReserve = HudBuilder.SocialPanelReserve;
        fit.portraitTopReserve = HudBuilder.TopButtonsReserve;
        var label = UiLayout.Anchored(card, "LanguageLabel", new Vector2(0.5f, 1f), new Vector2(700, 80), new Vector2(0, -200), new Vector2(0.5f, 1f));
        UiTexts.Term(label, theme, "Options/Language", UiTheme.BodySize, UiTheme.InkSoft, font: theme.BoldFont);

        // The looks of the chosen language and of the others. All rows are built with the second
        // one; the controller receives both, so none is marked as chosen here.
        var on = theme.Button;
        var off = theme.Panel;
        // Keeps the rows in the order they are built. The volume rows, the motion switch and the
        // close button are appended at the end, which makes seven stops for the keyboard.
        var focusOrder = new List<RectTransform>();
        var languages = new[] { (LanguageKind.English, "Language_English", "Language/English"), (LanguageKind.Russian, "Language_Russian", "Language/Russian"), (LanguageKind.Ukrainian, "Language_Ukrainian", "Language/Ukrainian") };
        for (var i = 0; i < languages.Length; i++)
        {
            var (kind, name, term) = languages[i];
            // Rows are 140 high and start 170 apart, which leaves gaps of 30: their tops lie at
            // -310, -480 and -650, and the last ends at -790, 50 above the music row. A fourth
            // language would start at -820 and run into that row, so the rows below would have to
            // move.
            var o = UiLayout.Anchored(card, name, new Vector2(0.5f, 1f), new Vector2(640, 140), new Vector2(0, -310 - (i * 170)), new Vector2(0.5f, 1f));
            var image = UiImages.AddImage(o, off, Color.White, raycast: true, sliced: true);
            var text = UiTexts.TermLabel(o, "Label", theme, term, UiTheme.ButtonSize, UiTheme.Ink, font: theme.TitleFont);
            // Narrows the label against its row, 640 to 580, so long names keep off the rounded
            // ends.
            text.RectTransform.SizeDelta = new Vector2(-60, 0);
            var button = UiButtons.AddButton(o, image);
            focusOrder.Add(o.RectTransform!);
            // The kind variable is declared inside the loop, so each row's lambda captures its own
            // language.
            var setter = o.AddComponent<LanguageSetter>(l => l.language = kind);
            button.OnClick.Bind(setter, l => l.SetLanguage());
        }

        // The helper stands at the card's foot, under the last row.
        var music = VolumeRow(card, theme, "MusicVolume", "Options/Music", AudioGroup.Music, -840);
        var effects = VolumeRow(card, theme, "EffectsVolume", "Options/Effects", AudioGroup.Effects, -960);
        var motion = MotionRow(card, theme, -1080);

        var helper = Helper(card, resources, new Vector2(0.5f, 0f), new Vector2(0, -120), 0.62f);
        var options = root.AddComponent<OptionsPopupController>(p =>
        {
            p.mode = Mode.Options;
            p.allowedModesInFront = [Mode.Loading, Mode.NoConnection];
            p.languageOnIcon = on;
            p.languageOffIcon = off;
            p.helper = helper;
            p.frog = frog;
            p.lockBack = lockBack;
            p.loadingSystem = loadingSystem;
        });
        PopupWindows.AddAnimation(root, "Options");
        var close = UiButtons.CloseButton(card, theme);
        close.OnClick.Bind(options, p => p.ClosePopup());

        // Tab, the arrows and Enter reach every control; the ring shows which one has the keys.
        KeysFor(root, card, theme, Mode.Options, null, [.. focusOrder, music, effects, motion, close.Object.RectTransform!], sidewaysWalk: false);
    }

    /// <summary>The reduced-motion row: its name and an on/off switch; returns the switch.</summary>
    private static RectTransform MotionRow(SceneObject card, UiTheme theme, float top)
    {
        var row = UiLayout.Anchored(card, "ReducedMotion", new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(0, top), new Vector2(0.5f, 1f));
        var label = UiLayout.Between(row, "Label", new Vector2(0, 0), new Vector2(0.64f, 1));
        UiTexts.Term(label, theme, "Options/ReducedMotion", UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleLeft, theme.BoldFont);
        var toggle = GenericPopupsBuilder.MakeToggle(row, "ReducedMotionToggle", theme, new Vector2(1f, 0.5f), new Vector2(-130, 0));
        // The two are linked both ways: the component holds the toggle, and the toggle reports
        // each change to Store.
        var motionSwitch = toggle.Object.AddComponent<ReducedMotionSwitch>(m => m.toggle = toggle);
        toggle.OnValueChanged.Bind(motionSwitch, (m, on) => m.Store(on));
        return toggle.Object.RectTransform!;
    }

    /// <summary>A labelled volume slider across the card: name, track with its orange fill and knob, percentage; returns the slider.</summary>
    private static RectTransform VolumeRow(SceneObject card, UiTheme theme, string name, string term, AudioGroup group, float top)
    {
        // The row's width of 760 is split by fractions: the name takes 0 to 0.3 (228), the slider
        // 0.31 to 0.84 (about 403) and the percentage 0.85 to 1 (114). Widening one part means
        // moving its neighbour's edge.
        var row = UiLayout.Anchored(card, name, new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(0, top), new Vector2(0.5f, 1f));
        var label = UiLayout.Between(row, "Label", new Vector2(0, 0), new Vector2(0.3f, 1));
        UiTexts.Term(label, theme, term, UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleLeft, theme.BoldFont);

        // The whole middle of the row takes the pointer, so the thin track is easy to hit.
        var hit = UiLayout.Between(row, "Slider", new Vector2(0.31f, 0), new Vector2(0.84f, 1));
        // Fully transparent, so it draws nothing, yet it is an image that takes the pointer.
        UiImages.AddImage(hit, null, new Color(0, 0, 0, 0), raycast: true);
        var track = UiLayout.Between(hit, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // Both vertical anchors are 0.5, so the height is just the 30 given here, while the width
        // is that of the hit area less 44, which leaves room at the ends for the knob.
        track.RectTransform!.SizeDelta = new Vector2(-44, 30);
        UiImages.AddImage(track, theme.Panel, UiTheme.PaperShade, sliced: true);
        var fillObject = UiLayout.Between(track, "Fill", Vector2.Zero, Vector2.One);
        UiImages.AddImage(fillObject, theme.Button, Color.White, sliced: true);
        // Added after the fill, so it is drawn over it. Fill, knob and the text below are all
        // built at the full position, which agrees with 100% until VolumeSlider sets them.
        var knobObject = UiLayout.Anchored(track, "Knob", new Vector2(1, 0.5f), new Vector2(74, 74));
        UiImages.AddImage(knobObject, theme.RoundButton, Color.White, sliced: true);

        var value = UiLayout.Between(row, "Value", new Vector2(0.85f, 0), new Vector2(1, 1));
        var valueText = UiTexts.AddText(value, theme, "100%", UiTheme.BodySize, UiTheme.Ink, TextAlign.MiddleRight, theme.BoldFont);
        hit.AddComponent<VolumeSlider>(v =>
        {
            v.group = group;
            v.track = track.RectTransform;
            v.fill = fillObject.RectTransform;
            v.knob = knobObject.RectTransform;
            v.valueText = valueText;
        });
        // The hit area is returned, not the row, so the focus ring marks the slider and the
        // keyboard reaches the object that holds VolumeSlider.
        return hit.RectTransform!;
    }

    /// <summary>
    /// The three buttons call three different methods: the No button goes through Cancel, while the
    /// corner button only closes the popup.
    /// </summary>
    private static void BuildExit(MenuSceneContext ctx, UiTheme theme)
    {
        var (root, card) = PopupWindows.Create(ctx.Popups, "ExitPopup", theme, DialogSize, "Menu/Exit");
        UiTexts.BodyText(card, theme, "Popup/Exit/Question", 190, 230);
        var popup = root.AddComponent<ExitPopupController>(p => p.mode = Mode.ExipPopup);
        PopupWindows.AddAnimation(root, "Exit");
        var (confirm, cancel) = ChoiceButtons(card, theme, "Popup/Exit/Yes", "Popup/Exit/No");
        confirm.OnClick.Bind(popup, p => p.ExitApplication());
        cancel.OnClick.Bind(popup, p => p.Cancel());
        var close = UiButtons.CloseButton(card, theme);
        close.OnClick.Bind(popup, p => p.ClosePopup());

        // Escape opened it, so Enter answers it: leaving is the question's default.
        KeysFor(root, card, theme, Mode.ExipPopup, confirm, [confirm, cancel, close]);
    }

    private static void BuildDelete(MenuSceneContext ctx, UiTheme theme)
    {
        var (root, card) = PopupWindows.Create(ctx.Popups, "DeleteConfirmPopup", theme, DialogSize, "Chapter/Delete");
        UiTexts.BodyText(card, theme, "Popup/Delete/Question", 190, 230);
        // Just the mode is set at build time. The popup is shared by all chapters, so the one to
        // delete has to be given to the controller before CleanChapter is called.
        var popup = root.AddComponent<DeleteConfirmPopupController>(p => p.mode = Mode.DeleteConfirmation);
        PopupWindows.AddAnimation(root, "Delete");
        var (confirm, cancel) = ChoiceButtons(card, theme, "Popup/Delete/Yes", "Popup/Delete/No");
        confirm.OnClick.Bind(popup, p => p.CleanChapter());
        cancel.OnClick.Bind(popup, p => p.Cancel());
        var close = UiButtons.CloseButton(card, theme);
        close.OnClick.Bind(popup, p => p.ClosePopup());

        // A deletion loses the download: Enter alone keeps the chapter, Tab reaches the delete button.
        KeysFor(root, card, theme, Mode.DeleteConfirmation, cancel, [confirm, cancel, close]);
    }

    private static void BuildNoConnection(MenuSceneContext ctx, UiTheme theme, Res resources)
    {
        var (root, card) = PopupWindows.Create(ctx.Popups, "NoConnectionPopup", theme, new Vector2(900, 1000), "Popup/NoConnection/Title");
        // The large second inset keeps the text above the owl and the OK button: 1000 - 190 - 560
        // leaves 250 for the message.
        UiTexts.BodyText(card, theme, "Popup/NoConnection/Message", 190, 560);
        var helper = Helper(card, resources, new Vector2(0.5f, 0f), new Vector2(0, 130), 0.55f);
        var popup = root.AddComponent<NoConnectionPopupController>(p =>
        {
            p.mode = Mode.NoConnection;
            p.helper = helper;
        });
        PopupWindows.AddAnimation(root, "NoConnection");
        var ok = UiButtons.TextButton(card, "OkButton", theme, "Popup/OK", new Vector2(420, 140));
        UiLayout.Place(ok.Object, new Vector2(0.5f, 0f), new Vector2(0, 110));
        ok.OnClick.Bind(popup, p => p.ClosePopup());
        var close = UiButtons.CloseButton(card, theme);
        close.OnClick.Bind(popup, p => p.ClosePopup());
        KeysFor(root, card, theme, Mode.NoConnection, ok, [ok, close]);
    }

    /// <summary>
    /// For popups with nothing but a title, a text and a close button; the base PopupController is
    /// enough for them.
    /// </summary>
    private static void BuildPlain(MenuSceneContext ctx, UiTheme theme, string name, Mode mode, string titleTerm, string textTerm)
    {
        var (root, card) = PopupWindows.Create(ctx.Popups, name, theme, TextSize, titleTerm);
        var text = UiTexts.BodyText(card, theme, textTerm, 200, 80, UiTheme.BodySize);
        card.Parent!.AddComponent<HeightFitsText>(f =>
        {
            f.text = text;
            // The 200 and 80 repeat the insets passed to BodyText and must change with them.
            // Together with 40 more they make 320, so the card has room for 240 of text at its
            // least height of 560 and for 980 at its greatest of 1300.
            f.chrome = 200 + 80 + 40;
            f.minHeight = 560;
            f.maxHeight = TextSize.Y;
        });
        var popup = root.AddComponent<PopupController>(p => p.mode = mode);
        PopupWindows.AddAnimation(root, name);
        var close = UiButtons.CloseButton(card, theme);
        close.OnClick.Bind(popup, p => p.ClosePopup());
        // The close button is the only stop and also the default, so Enter alone closes the popup.
        KeysFor(root, card, theme, mode, close, [close]);
    }

    /// <summary>
    /// Has no window, close button or keyboard focus, as the reader cannot dismiss it from here.
    /// The caption starts empty and is filled through the returned controller.
    /// </summary>
    private static LoadingPopupController BuildLoading(MenuSceneContext ctx, UiTheme theme)
    {
        var root = UiLayout.Stretched(ctx.Popups, "LoadingPopup");
        // Placed and scaled with the frog by the loading stage.
        var pill = UiLayout.Anchored(root, "Caption", new Vector2(0.5f, 0.5f), LoadingStageLayout.CaptionSize, new Vector2(0, -330));
        UiImages.AddImage(pill, theme.RoundButton, Color.White, sliced: true);
        var caption = UiTexts.Label(pill, "Text", theme, string.Empty, UiTheme.BodySize, UiTheme.Paper, font: theme.TitleFont);
        return root.AddComponent<LoadingPopupController>(p =>
        {
            p.mode = Mode.Loading;
            p.caption = caption;
        });
    }

    /// <summary>
    /// Tab, the arrows and Enter reach every control of a popup; the ring shows which one has the keys.
    /// Left and Right walk the buttons too unless <paramref name="sidewaysWalk"/> is off (a card whose
    /// controls stand in a column, where they step a volume).
    /// </summary>
    private static void KeysFor(SceneObject root, SceneObject card, UiTheme theme, Mode mode, Button? defaultButton, RectTransform[] order, bool sidewaysWalk = true)
    {
        // The builders call this last, so the ring joins the card after the controls it marks.
        var ring = UiButtons.FocusRing(card, theme);
        root.AddComponent<KeyboardFocus>(k =>
        {
            k.mode = mode;
            k.order = order;
            // OneRow gives one row entry for each control, so its length must match the order;
            // null leaves the rows out.
            k.rows = sidewaysWalk ? KeyboardFocus.OneRow(order.Length) : null;
            k.ring = ring;
            k.defaultButton = defaultButton;
        });
    }

    /// <summary>
    /// The element type of the list picks the overload: buttons come here and are turned into their
    /// rects, while the options popup passes rects directly. Sideways walking stays on for all who
    /// use this one.
    /// </summary>
    private static void KeysFor(SceneObject root, SceneObject card, UiTheme theme, Mode mode, Button? defaultButton, Button[] order) =>
        KeysFor(root, card, theme, mode, defaultButton, order.Select(b => b.Object.RectTransform!).ToArray());

    /// <summary>
    /// The centres are 380 apart and each button is 340 wide, which leaves a gap of 40. Confirm
    /// stands on the left, in the same order as the callers' focus lists.
    /// </summary>
    private static (Button Confirm, Button Cancel) ChoiceButtons(SceneObject card, UiTheme theme, string confirmTerm, string cancelTerm)
    {
        var confirm = UiButtons.TextButton(card, "ConfirmButton", theme, confirmTerm, new Vector2(340, 140));
        UiLayout.Place(confirm.Object, new Vector2(0.5f, 0f), new Vector2(-190, 120));
        var cancel = UiButtons.TextButton(card, "CancelButton", theme, cancelTerm, new Vector2(340, 140), secondary: true);
        UiLayout.Place(cancel.Object, new Vector2(0.5f, 0f), new Vector2(190, 120));
        return (confirm, cancel);
    }

    private static MessageToast Toast(SceneObject overlay, UiTheme theme)
    {
        var o = UiLayout.Anchored(overlay, "MessageToast", new Vector2(0.5f, 1f), new Vector2(900, 260), new Vector2(0, -60), new Vector2(0.5f, 1f));
        o.AddComponent<ScaleToFit>();
        // Neither the group nor the panel takes the pointer, so taps on the card reach whatever
        // lies under it.
        var group = o.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        UiImages.AddPanel(o, theme, raycast: false);
        var title = UiLayout.Anchored(o, "Title", new Vector2(0.5f, 1f), new Vector2(820, 70), new Vector2(0, -36), new Vector2(0.5f, 1f));
        var titleText = UiTexts.AddText(title, theme, string.Empty, UiTheme.BodySize, UiTheme.Coral, font: theme.BoldFont);
        var body = UiLayout.Anchored(o, "Message", new Vector2(0.5f, 0f), new Vector2(820, 130), new Vector2(0, 36), new Vector2(0.5f, 0f));
        var bodyText = UiTexts.AddText(body, theme, string.Empty, UiTheme.SmallSize, UiTheme.Ink);
        var toast = o.AddComponent<MessageToast>(t =>
        {
            t.group = group;
            t.titleText = titleText;
            t.messageText = bodyText;
        });
        // Switched off once it is fully wired, so the empty card is not seen before there is a
        // message.
        o.SetActive(false);
        return toast;
    }
}
