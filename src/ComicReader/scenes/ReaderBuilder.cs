using System.Numerics;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Reader;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The page reader's screen: a soft backdrop, the reader (its two tap zones, the pages it builds, the
/// page-turn sounds and the keyboard), and in front of the pages the chapter title, the page counter,
/// the three hint icons and the empty-chapter message. The reader object is built active so everything
/// under it wakes with the scene (the hints hide themselves then); the menu root hides it at start.
/// </summary>
public static class ReaderBuilder
{
    public const string ReaderName = "PagesScroll";
    public const string PageTurnSoundsPath = "Audio/PageTurn";

    // A paper veil over the blurred time-of-day background, so the margins around a page keep the app's look.
    private static readonly Color Backdrop = UiTheme.Paper.WithAlpha(0.55f);
    private static readonly Color PillTint = UiTheme.Paper.WithAlpha(0.94f);

    // A hint: a round icon with its caption beside it on a paper pill.
    private static readonly Vector2 TipSize = new(560, 168);
    private const float TipIconSize = 118f;
    private const float TipEdge = 40f;

    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var backdrop = UiLayout.Stretched(ctx.Screens, "ReaderBackground");
        UiImages.AddImage(backdrop, null, Backdrop);
        backdrop.SetActive(false);

        var reader = UiLayout.Stretched(ctx.Screens, ReaderName);
        var audio = reader.AddComponent<AudioSource>();

        // The outer parts turn at each click; the middle one turns nothing, so a double-click there can zoom.
        var prevZone = TapZone(reader, "PrevPageZone", Vector2.Zero, new Vector2(TurnZoneShare, 1f));
        var nextZone = TapZone(reader, "NextPageZone", new Vector2(1f - TurnZoneShare, 0f), Vector2.One);
        MiddleZone(reader);

        // In front of the tap zones, so a strip takes every press and drag while it is shown.
        var (stripView, stripContent) = StripView(reader);
        var panelsView = PanelsView(reader);

        var overlay = UiLayout.Stretched(reader, "ReaderOverlay");
        var title = TopTitle(overlay, theme);
        var counter = Counter(overlay, theme);
        var prevTip = TipIcon(overlay, theme, "PrevTapTip", "tap_left", "Reader/TapToTurn", new Vector2(0f, 0.5f), new Vector2(TipEdge + TipSize.X / 2, 0));
        var nextTip = TipIcon(overlay, theme, "NextTapTip", "tap_right", "Reader/TapToTurn", new Vector2(1f, 0.5f), new Vector2(-(TipEdge + TipSize.X / 2), 0));
        var zoomTip = TipIcon(overlay, theme, "ZoomTip", "zoom", "Reader/WheelToZoom", new Vector2(0.5f, 0f), new Vector2(0, 330));

        // Each side hint stays in its own half, over its tap zone: in a narrow window both are narrower
        // (their captions wrap) instead of meeting in the middle.
        // A wide window has the reader's buttons down its left side: a hint on that side stands beside them.
        prevTip.Object.AddComponent<SideHintLayout>(l => (l.maxWidth, l.edge, l.wideLeftEdge) = (TipSize.X, TipEdge, ControlsColumnRight + TipEdge));
        nextTip.Object.AddComponent<SideHintLayout>(l => (l.rightSide, l.maxWidth, l.edge, l.wideLeftEdge) = (true, TipSize.X, TipEdge, ControlsColumnRight + TipEdge));

        // A wide window has room beside the page: the zoom hint moves off the page to the lower right
        // corner, above the counter (the buttons' column takes the left side down to its foot).
        OrientationAnchors.AddWidePlacement(zoomTip.Object, new OrientationAnchors.Placement
        {
            AnchorMin = Vector2.UnitX,
            AnchorMax = Vector2.UnitX,
            Pivot = new Vector2(0.5f, 0.5f),
            SizeDelta = TipSize,
            AnchoredPosition = new Vector2(-(TipEdge + (TipSize.X / 2)), CounterTop + TipEdge + (TipSize.Y / 2)),
        });
        var empty = EmptyMessage(overlay, theme);
        var endCard = EndCard(overlay, theme);
        var controls = Controls(overlay, theme);
        var (thumbnailPanel, thumbnailSlots, thumbnailEntry) = ThumbnailRow(overlay, theme);

        var template = PageTemplate();
        var sounds = PageTurnSounds(theme);
        var pages = reader.AddComponent<PagesController>(c =>
        {
            c.pageTemplate = template;
            c.background = backdrop.RectTransform;
            c.pageNumber = counter;
            c.chapterTitle = title;
            c.prevTapTipIcon = prevTip;
            c.nextTapTipIcon = nextTip;
            c.zoomTipIcon = zoomTip;
            c.audioSource = audio;
            c.swapSounds = sounds;
            c.chapterSelector = ctx.Find<ChapterSelector>();
            c.emptyMessage = empty;
            c.overlay = overlay;
        });
        var hud = ctx.Find<HudParts>();
        reader.AddComponent<ReaderChrome>(c => c.pieces = new[] { hud?.Back.Object, hud?.Sound.Object, title.Object.Parent, counter.Object.Parent, controls.Object }
            .OfType<SceneObject>().Select(o => o.RectTransform).OfType<RectTransform>().ToArray());
        reader.AddComponent<SpreadPresenter>();
        var chapterEnd = reader.AddComponent<ChapterEndCard>(c =>
        {
            c.card = endCard.Card;
            c.heading = endCard.Heading;
            c.nextName = endCard.Next;
            c.readButton = endCard.Read;
            c.showButton = endCard.Show;
            c.libraryButton = endCard.Library;
        });
        endCard.Veil.OnClick.Bind(chapterEnd, c => c.Hide());
        endCard.Read.OnClick.Bind(chapterEnd, c => c.ReadNext());
        endCard.Show.OnClick.Bind(chapterEnd, c => c.ShowNext());
        endCard.Library.OnClick.Bind(chapterEnd, c => c.BackToLibrary());
        reader.AddComponent<ReaderKeyInput>();
        reader.AddComponent<ReaderNavigationInput>();
        reader.AddComponent<DoubleClickZoom>();
        var panelsTemplate = PanelTemplate(theme);
        var scrollReader = panelsView.AddComponent<PagesScrollController>(c =>
        {
            c.pageTemplate = panelsTemplate;
            c.pageNumber = counter;
            c.chapterTitle = title;
            c.chapterSelector = ctx.Find<ChapterSelector>();
        });
        if (sounds.Length > 0)
        {
            panelsView.GetComponent<AudioSource>()!.Clip = sounds[0];
        }

        var stripSlot = StripSlotTemplate();
        reader.AddComponent<StripReader>(s =>
        {
            s.view = stripView;
            s.content = stripContent;
            s.slotTemplate = stripSlot;
        });
        reader.AddComponent<PageThumbnailStrip>(t =>
        {
            t.panel = thumbnailPanel;
            t.slots = thumbnailSlots;
            t.entryText = thumbnailEntry;
        });
        reader.AddComponent<PanelsReader>(p => p.panels = scrollReader);

        controls.spreadButton!.OnClick.Bind(controls, c => c.OnSpreadPressed());
        controls.directionButton!.OnClick.Bind(controls, c => c.OnDirectionPressed());
        controls.fitButton!.OnClick.Bind(controls, c => c.OnFitPressed());
        controls.thumbnailsButton!.OnClick.Bind(controls, c => c.OnThumbnailsPressed());
        controls.stripButton!.OnClick.Bind(controls, c => c.OnStripPressed());
        controls.panelsButton!.OnClick.Bind(controls, c => c.OnPanelsPressed());

        // The zones are sides: in a right-to-left book the left one turns on.
        prevZone.OnClick.Bind(pages, p => p.OnLeftSide());
        nextZone.OnClick.Bind(pages, p => p.OnRightSide());
        ctx.Publish(pages);
    }

    /// <summary>
    /// One page: the root is the area the page is viewed through (it clips the page and keeps only the
    /// current page active); below it the zoom object scales around its pivot and holds the page (or a
    /// spread's pages, each page's image covering its part); the image keeps the page's aspect and drags
    /// the page while it is zoomed.
    /// </summary>
    public static SceneObject PageTemplate()
    {
        var page = SceneObject.CreateTemplate("Page", rect: true);
        page.RectTransform!.Stretch();
        page.AddComponent<RectMask>();
        page.AddComponent<PageActivitySetter>();
        var zoom = UiLayout.Stretched(page, "PageZoom");
        zoom.AddComponent<ZoomHandler>();
        var image = UiLayout.Stretched(zoom, "PageImage");
        UiImages.AddImage(image, null, Color.White, raycast: false, preserveAspect: true);
        image.AddComponent<PinchHandler>(p => (p.visibleRect, p.areaRect) = (image.RectTransform, page.RectTransform));
        return page;
    }

    /// <summary>
    /// The page thumbnail row (hidden until T opens it): along the foot of the reader, above the counter,
    /// nine framed pictures with their page numbers and, at its left end, the page number being typed.
    /// </summary>
    /// <summary>A muted paper tone: the shape of a page whose small picture is still on its way.</summary>
    private static readonly Color ThumbnailPlaceholderTint = new(0.84f, 0.82f, 0.78f, 1f);

    private static (SceneObject Panel, SceneObject[] Slots, Text Entry) ThumbnailRow(SceneObject overlay, UiTheme theme)
    {
        var panel = UiLayout.Between(overlay, "PageThumbnails", new Vector2(0f, 0f), new Vector2(1f, 0f));
        var rect = panel.RectTransform!;
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 380f);
        rect.AnchoredPosition = new Vector2(0f, 140f);

        // A wide window has the reader's buttons down its left side: the row starts right of them.
        OrientationAnchors.AddWidePlacement(panel, new OrientationAnchors.Placement
        {
            AnchorMin = rect.AnchorMin,
            AnchorMax = rect.AnchorMax,
            Pivot = rect.Pivot,
            SizeDelta = new Vector2(-190f, 380f),
            AnchoredPosition = new Vector2(95f, 140f),
        });
        UiImages.AddPanel(panel, theme, PillTint, raycast: true);

        var entry = UiTexts.Label(panel, "GoToPage", theme, string.Empty, UiTheme.SmallSize, UiTheme.Ink, TextAlign.MiddleCenter, theme.BoldFont);
        var entryRect = entry.RectTransform;
        entryRect.AnchorMin = new Vector2(0f, 1f);
        entryRect.AnchorMax = new Vector2(1f, 1f);
        entryRect.Pivot = new Vector2(0.5f, 1f);
        entryRect.SizeDelta = new Vector2(0f, 64f);
        entryRect.AnchoredPosition = new Vector2(0f, -6f);

        var row = UiLayout.Between(panel, "Row", Vector2.Zero, Vector2.One);
        row.RectTransform!.SizeDelta = new Vector2(-24f, -84f);
        row.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
        var slots = new SceneObject[PageThumbnailStrip.SlotCount];
        for (var k = 0; k < slots.Length; k++)
        {
            var slot = UiLayout.Between(row, "Thumbnail" + (k + 1), new Vector2((float)k / slots.Length, 0f), new Vector2((float)(k + 1) / slots.Length, 1f), 6f);
            UiImages.AddImage(slot, null, Color.White, raycast: true);
            var index = k;
            slot.AddComponent<PageThumbnail>(t => t.slot = index);

            // Behind the picture, so a picture that has just arrived is never covered by it.
            var waitingArea = UiLayout.Between(slot, "PlaceholderArea", new Vector2(0f, 0.2f), Vector2.One, 6f);
            var placeholder = new SceneObject("Placeholder", waitingArea, rect: true);
            placeholder.RectTransform!.AnchorMin = placeholder.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            UiImages.AddImage(placeholder, null, ThumbnailPlaceholderTint, raycast: false);
            placeholder.SetActive(false);
            var picture = UiLayout.Between(slot, "Picture", new Vector2(0f, 0.2f), Vector2.One, 6f);
            UiImages.AddImage(picture, null, Color.White, raycast: false, preserveAspect: true);
            var number = UiTexts.Label(slot, "Number", theme, string.Empty, UiTheme.SmallSize - 6, UiTheme.Ink, TextAlign.MiddleCenter, theme.BoldFont);
            number.RectTransform.AnchorMin = Vector2.Zero;
            number.RectTransform.AnchorMax = new Vector2(1f, 0.2f);
            number.RectTransform.SizeDelta = Vector2.Zero;
            number.RectTransform.AnchoredPosition = Vector2.Zero;
            slots[k] = slot;
        }

        panel.SetActive(false);
        return (panel, slots, entry);
    }

    /// <summary>
    /// The panels mode's view (hidden until P opens it): a horizontal snapping view of the chapter's pages
    /// that takes swipes; the wheel and keys are read by the panels mode itself, wherever the pointer is;
    /// it plays its sound at each settle.
    /// </summary>
    private static SceneObject PanelsView(SceneObject reader)
    {
        var view = UiLayout.Stretched(reader, "PanelsView");
        UiImages.AddImage(view, null, new Color(1, 1, 1, 0), raycast: true);
        view.AddComponent<RectMask>();
        view.AddComponent<SnapScrollView>(v =>
        {
            v.Direction = SnapDirection.Horizontal;
            v.WheelEnabled = false;
            v.SnapDuration = 0.25f;
        });
        view.AddComponent<AudioSource>();
        view.AddComponent<SoundOnScrollTrigger>();
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// One panel: the page's image on its root, whole and centred in the panel; it takes the swipes. Until
    /// the page's pixels arrive a muted page-shaped block with its number stands in its place.
    /// </summary>
    public static SceneObject PanelTemplate(UiTheme theme)
    {
        var panel = SceneObject.CreateTemplate("Panel", rect: true);
        UiImages.AddImage(panel, null, Color.White, raycast: true, preserveAspect: true);
        var placeholder = new SceneObject(PagesScrollController.PlaceholderName, panel, rect: true);
        placeholder.RectTransform!.AnchorMin = placeholder.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        UiImages.AddImage(placeholder, null, ThumbnailPlaceholderTint, raycast: false);
        UiTexts.Label(placeholder, "Number", theme, string.Empty, UiTheme.HeadingSize, UiTheme.Ink.WithAlpha(0.45f), TextAlign.MiddleCenter, theme.BoldFont);
        placeholder.SetActive(false);
        return panel;
    }

    /// <summary>The strip mode's view: it takes the pointer (drags scroll it) and clips the pages stacked in it.</summary>
    private static (SceneObject View, RectTransform Content) StripView(SceneObject reader)
    {
        var view = UiLayout.Stretched(reader, "StripView");
        UiImages.AddImage(view, null, new Color(1, 1, 1, 0), raycast: true);
        view.AddComponent<RectMask>();
        view.AddComponent<StripDragHandler>();
        var content = UiLayout.Stretched(view, "StripContent");
        view.SetActive(false);
        return (view, content.RectTransform!);
    }

    /// <summary>One page of the strip: a paper-grey block until its pixels arrive, then the page over it.</summary>
    public static SceneObject StripSlotTemplate()
    {
        var slot = SceneObject.CreateTemplate("StripPage", rect: true);
        UiImages.AddImage(slot, null, UiTheme.Paper.WithAlpha(0.35f), raycast: false);
        var image = UiLayout.Stretched(slot, "PageImage");
        UiImages.AddImage(image, null, Color.White, raycast: false);
        return slot;
    }

    /// <summary>Breaths of a hint's idle clip before it rests.</summary>
    public const int IdlePulses = 4;

    /// <summary>One breath of a hint, in seconds.</summary>
    public const float IdlePulseSeconds = 1.6f;

    /// <summary>
    /// The idle clip of a hint: a few slow breathing pulses that catch the eye, then it rests at its own
    /// size. A hint that breathed for ever would keep a reader nobody touches drawing every frame.
    /// </summary>
    public static AnimationClip IdleClip(string name)
    {
        var keys = new List<Keyframe> { Keyframe.Smooth(0, 1f) };
        for (var i = 0; i < IdlePulses; i++)
        {
            keys.Add(Keyframe.Smooth((i + 0.5f) * IdlePulseSeconds, 1.08f));
            keys.Add(Keyframe.Smooth((i + 1) * IdlePulseSeconds, 1f));
        }

        return new AnimationClip(name + "Idle", IdlePulses * IdlePulseSeconds)
            .SetCurve(string.Empty, AnimatedProperty.ScaleX, [.. keys])
            .SetCurve(string.Empty, AnimatedProperty.ScaleY, [.. keys]);
    }

    /// <summary>The hide clip of a hint: it shrinks a little and fades out.</summary>
    public static AnimationClip HideClip(string name) =>
        new AnimationClip(name + "Hide", 0.35f)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 1f), Keyframe.Linear(0.35f, 0f))
            .SetCurve(string.Empty, AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.35f, 0.7f))
            .SetCurve(string.Empty, AnimatedProperty.ScaleY, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.35f, 0.7f));

    /// <summary>The share of the reader's width each tap zone takes from its side (the rest, in the middle, zooms).</summary>
    public const float TurnZoneShare = 0.375f;

    /// <summary>Between the tap zones: invisible, it takes the pointer, turns nothing and zooms in on a double-click.</summary>
    private static void MiddleZone(SceneObject reader)
    {
        var zone = UiLayout.Between(reader, "ZoomZone", new Vector2(TurnZoneShare, 0f), new Vector2(1f - TurnZoneShare, 1f));
        zone.AddComponent<PageScrollDrag>(d => d.Enabled = false);
        UiImages.AddImage(zone, null, new Color(1, 1, 1, 0), raycast: true);
        zone.AddComponent<ZoomZone>();
    }

    private static Button TapZone(SceneObject reader, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var zone = UiLayout.Between(reader, name, anchorMin, anchorMax);
        zone.AddComponent<PageScrollDrag>(d => d.Enabled = false);

        // Invisible, but it takes the pointer.
        var image = UiImages.AddImage(zone, null, new Color(1, 1, 1, 0), raycast: true);
        return zone.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.NormalColor = Color.White;
            b.PressedColor = Color.White;
        });
    }

    private static Text TopTitle(SceneObject overlay, UiTheme theme)
    {
        // A tall window: between the back and sound buttons. A wide one: beside the back button, in the
        // margin left of the page, so the title covers none of it.
        var bar = UiLayout.Anchored(overlay, "TitleBar", new Vector2(0.5f, 1f), new Vector2(680, 104), new Vector2(0, -58), new Vector2(0.5f, 1f));
        OrientationAnchors.AddWidePlacement(bar, new OrientationAnchors.Placement
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 0.5f),
            SizeDelta = new Vector2(400, 124),
            AnchoredPosition = new Vector2(206, -110),
        });
        UiImages.AddPanel(bar, theme, PillTint, raycast: false);
        var text = UiTexts.Label(bar, "ChapterTitle", theme, string.Empty, UiTheme.SmallSize + 2, UiTheme.Ink, font: theme.TitleFont);
        text.RectTransform.SizeDelta = new Vector2(-56, -16);
        // A long title is set smaller, then cut, but never wraps onto a second line of a pill this low.
        text.Object.AddComponent<ComicReader.Menu.OneLineFit>();
        return text;
    }

    private const float CounterFoot = 30f;
    private const float CounterHeight = 96f;

    /// <summary>How high the counter's pill reaches from the foot of the window.</summary>
    private const float CounterTop = CounterFoot + CounterHeight;

    private static Text Counter(SceneObject overlay, UiTheme theme)
    {
        // In a corner, clear of the page numbers comics print at the foot of the page.
        var pill = UiLayout.Anchored(overlay, "PageCounter", new Vector2(1f, 0f), new Vector2(240, CounterHeight), new Vector2(-36, CounterFoot));
        UiImages.AddPanel(pill, theme, PillTint, raycast: false);
        return UiTexts.Label(pill, "PageNumber", theme, string.Empty, UiTheme.BodySize, UiTheme.Ink, font: theme.BoldFont);
    }

    private static TipIconController TipIcon(SceneObject overlay, UiTheme theme, string name, string icon, string term, Vector2 anchor, Vector2 offset)
    {
        var tip = UiLayout.Anchored(overlay, name, anchor, TipSize, offset, new Vector2(0.5f, 0.5f));
        tip.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var caption = UiLayout.Stretched(tip, "Caption");
        UiImages.AddPanel(caption, theme, PillTint, raycast: false);

        // The HUD's round teal button with a white glyph, so the hint reads as the app's own icon.
        var inset = (TipSize.Y - TipIconSize) / 2;
        var bubble = UiLayout.Anchored(tip, "Bubble", new Vector2(0f, 0.5f), new Vector2(TipIconSize, TipIconSize), new Vector2(inset, 0), new Vector2(0f, 0.5f));
        UiImages.AddImage(bubble, theme.RoundButton, Color.White);
        var glyph = UiLayout.Between(bubble, "Icon", Vector2.Zero, Vector2.One, TipIconSize * 0.22f);
        UiImages.AddImage(glyph, theme.Icon(icon), Color.White, preserveAspect: true);

        var textLeft = inset + TipIconSize + 22;
        var label = UiTexts.Label(caption, "Text", theme, string.Empty, UiTheme.SmallSize, UiTheme.Ink, TextAlign.MiddleLeft, theme.BoldFont);
        label.RectTransform.SizeDelta = new Vector2(-(textLeft + 30), -20);
        label.RectTransform.AnchoredPosition = new Vector2((textLeft - 30) / 2, 0);
        label.Object.AddComponent<ComicReader.UI.TermText>(t => t.term = term);

        var idle = IdleClip(name);
        var hide = HideClip(name);
        tip.AddComponent<ClipPlayer>(p => p.Clips = [idle, hide]);
        return tip.AddComponent<TipIconController>(t =>
        {
            t.idleAnim = idle;
            t.hideAnim = hide;
        });
    }

    /// <summary>
    /// The card a turn past the last page shows (hidden until then): over a light veil that closes it when
    /// pressed, a heading, the next chapter's name, and its buttons (read it, or go to its row; the library).
    /// </summary>
    private static (SceneObject Card, Button Veil, Text Heading, Text Next, Button Read, Button Show, Button Library) EndCard(SceneObject overlay, UiTheme theme)
    {
        var holder = UiLayout.Stretched(overlay, "ChapterEnd");
        var veilImage = UiImages.AddImage(holder, null, UiTheme.Scrim.WithAlpha(0.35f), raycast: true);
        var veil = holder.AddComponent<Button>(b =>
        {
            b.TargetGraphic = veilImage;
            b.NormalColor = Color.White;
            b.PressedColor = Color.White;
        });

        var card = UiLayout.Anchored(holder, "ChapterEndCard", new Vector2(0.5f, 0.5f), new Vector2(900, 620));
        UiImages.AddPanel(card, theme, raycast: true);
        var heading = UiTexts.Label(card, "Heading", theme, string.Empty, UiTheme.HeadingSize, UiTheme.Ink, font: theme.TitleFont);
        Band(heading.RectTransform, -40, 90);
        var next = UiTexts.Label(card, "NextChapterName", theme, string.Empty, UiTheme.BodySize, UiTheme.InkSoft);
        Band(next.RectTransform, -140, 110);
        var read = UiButtons.TextButton(card, "ReadNextButton", theme, "Reader/ReadNext", new Vector2(640, 130));
        var show = UiButtons.TextButton(card, "ShowNextButton", theme, "Reader/ShowNext", new Vector2(640, 130));
        var library = UiButtons.TextButton(card, "BackToLibraryButton", theme, "Reader/BackToLibrary", new Vector2(640, 120), secondary: true);
        foreach (var (button, y) in new[] { (read, -330f), (show, -330f), (library, -480f) })
        {
            var rt = button.Object.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0, y);
        }

        holder.SetActive(false);
        return (holder, veil, heading, next, read, show, library);
    }

    // A full-width band of the card, <paramref name="height"/> tall, its top <paramref name="top"/> below the card's top.
    private static void Band(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-80f, height);
        rect.AnchoredPosition = new Vector2(0f, top);
    }

    /// <summary>
    /// The reader's buttons (pages, direction, fit, strip, panels, thumbnails) with their tooltip: a row at the foot of a
    /// tall window left of the counter, a column below the back button in a wide one.
    /// </summary>
    private const float ControlsButtonSize = 110f;
    private const float ControlsColumnLeft = 55f;

    /// <summary>Where the column of the reader's buttons ends, from the left edge of a wide window.</summary>
    private const float ControlsColumnRight = ControlsColumnLeft + ControlsButtonSize;

    private static ReaderControls Controls(SceneObject overlay, UiTheme theme)
    {
        const float size = ControlsButtonSize;
        const float spacing = 18f;
        var length = (6 * size) + (5 * spacing);
        var group = UiLayout.Anchored(overlay, "ReaderControls", Vector2.Zero, new Vector2(length, size), new Vector2(36, 30), Vector2.Zero);
        OrientationAnchors.AddWidePlacement(group, new OrientationAnchors.Placement
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 1f),
            SizeDelta = new Vector2(size, length),
            AnchoredPosition = new Vector2(ControlsColumnLeft, -240),
        });

        var spread = UiButtons.IconButton(group, "SpreadModeButton", theme, "pages_auto", size);
        var direction = UiButtons.IconButton(group, "DirectionButton", theme, "read_ltr", size);
        var fit = UiButtons.IconButton(group, "FitButton", theme, "fit_page", size);
        var strip = UiButtons.IconButton(group, "StripButton", theme, "strip", size);
        var panels = UiButtons.IconButton(group, "PanelsButton", theme, "panels", size);
        var thumbnails = UiButtons.IconButton(group, "ThumbnailsButton", theme, "thumbnails", size);

        var tip = new SceneObject("Tooltip", group, rect: true);
        tip.RectTransform!.SizeDelta = new Vector2(400, 76);
        UiImages.AddPanel(tip, theme, PillTint, raycast: false);
        var text = UiTexts.Label(tip, "Text", theme, string.Empty, UiTheme.SmallSize, UiTheme.Ink, font: theme.BoldFont);
        text.RectTransform.SizeDelta = new Vector2(-40, -12);
        tip.SetActive(false);

        return group.AddComponent<ReaderControls>(c =>
        {
            c.spreadButton = spread;
            c.directionButton = direction;
            c.fitButton = fit;
            c.thumbnailsButton = thumbnails;
            c.stripButton = strip;
            c.panelsButton = panels;
            c.spreadIcons = [theme.Icon("pages_auto"), theme.Icon("pages_one"), theme.Icon("pages_two")];
            c.directionIcons = [theme.Icon("read_ltr"), theme.Icon("read_rtl")];
            c.fitIcons = [theme.Icon("fit_page"), theme.Icon("fit_width"), theme.Icon("fit_height"), theme.Icon("fit_original")];
            c.tooltip = tip;
            c.tooltipText = text;
            c.buttonSize = size;
            c.spacing = spacing;
        });
    }

    private static SceneObject EmptyMessage(SceneObject overlay, UiTheme theme)
    {
        var panel = UiLayout.Anchored(overlay, "EmptyChapter", new Vector2(0.5f, 0.5f), new Vector2(820, 260));
        UiImages.AddPanel(panel, theme, raycast: false);
        var label = UiTexts.Label(panel, "Message", theme, string.Empty, UiTheme.BodySize, UiTheme.Ink);
        label.RectTransform.SizeDelta = new Vector2(-80, -40);
        label.Object.AddComponent<ComicReader.UI.TermText>(t => t.term = "Reader/EmptyChapter");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The generated page-turn clips, through the resources, or straight from the generated folder.</summary>
    private static AudioClip[] PageTurnSounds(UiTheme theme)
    {
        var clips = Engine.Resources.Resources.Current.LoadAll<AudioClip>(PageTurnSoundsPath);
        if (clips.Length > 0)
        {
            return clips;
        }

        var folder = Path.Combine(theme.Sprites.Root, PageTurnSoundsPath);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.GetFiles(folder, "*.wav").Order(StringComparer.Ordinal)
            .Select(AudioClip.Load).OfType<AudioClip>().ToArray();
    }
}
