using System.Numerics;
using ComicReader.Library;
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

    private static readonly Color Backdrop = Color.FromHex("#26302A");
    private static readonly Color BarTint = new(0.08f, 0.1f, 0.08f, 0.55f);

    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var backdrop = UiFactory.Stretched(ctx.Screens, "ReaderBackground");
        UiFactory.AddImage(backdrop, null, Backdrop);
        backdrop.SetActive(false);

        var reader = UiFactory.Stretched(ctx.Screens, ReaderName);
        var audio = reader.AddComponent<AudioSource>();

        var prevZone = TapZone(reader, "PrevPageZone", Vector2.Zero, new Vector2(0.5f, 1f));
        var nextZone = TapZone(reader, "NextPageZone", new Vector2(0.5f, 0f), Vector2.One);

        var overlay = UiFactory.Stretched(reader, "ReaderOverlay");
        var title = TopTitle(overlay, theme);
        var counter = Counter(overlay, theme);
        var prevTip = TipIcon(overlay, theme, "PrevTapTip", "tap_left", "Reader/TapToTurn", new Vector2(0f, 0.5f), new Vector2(240, 0));
        var nextTip = TipIcon(overlay, theme, "NextTapTip", "tap_right", "Reader/TapToTurn", new Vector2(1f, 0.5f), new Vector2(-240, 0));
        var zoomTip = TipIcon(overlay, theme, "ZoomTip", "zoom", "Reader/WheelToZoom", new Vector2(0.5f, 0f), new Vector2(0, 330));
        var empty = EmptyMessage(overlay, theme);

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
        reader.AddComponent<ReaderKeyInput>();

        prevZone.OnClick.Bind(pages, p => p.OnPrevPage());
        nextZone.OnClick.Bind(pages, p => p.OnNextPage());
        ctx.Publish(pages);
    }

    /// <summary>
    /// One page: the root scales (zoom) around its centre and keeps only the current page active; the image
    /// below it fills the window with the page's aspect kept, and drags the page while it is zoomed.
    /// </summary>
    public static SceneObject PageTemplate()
    {
        var page = SceneObject.CreateTemplate("Page", rect: true);
        page.RectTransform!.Stretch();
        page.AddComponent<ZoomHandler>();
        page.AddComponent<PageActivitySetter>();
        var image = UiFactory.Stretched(page, "PageImage");
        UiFactory.AddImage(image, null, Color.White, raycast: false, preserveAspect: true);
        image.AddComponent<PinchHandler>(p => p.visibleRect = image.RectTransform);
        return page;
    }

    /// <summary>The idle clip of a hint: a slow breathing pulse.</summary>
    public static AnimationClip IdleClip(string name) =>
        new AnimationClip(name + "Idle", 1.6f, loop: true)
            .SetCurve(string.Empty, AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.8f, 1.08f), Keyframe.Smooth(1.6f, 1f))
            .SetCurve(string.Empty, AnimatedProperty.ScaleY, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.8f, 1.08f), Keyframe.Smooth(1.6f, 1f));

    /// <summary>The hide clip of a hint: it shrinks a little and fades out.</summary>
    public static AnimationClip HideClip(string name) =>
        new AnimationClip(name + "Hide", 0.35f)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 1f), Keyframe.Linear(0.35f, 0f))
            .SetCurve(string.Empty, AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.35f, 0.7f))
            .SetCurve(string.Empty, AnimatedProperty.ScaleY, Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.35f, 0.7f));

    private static Button TapZone(SceneObject reader, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var zone = UiFactory.Between(reader, name, anchorMin, anchorMax);

        // Invisible, but it takes the pointer.
        var image = UiFactory.AddImage(zone, null, new Color(1, 1, 1, 0), raycast: true);
        return zone.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.NormalColor = Color.White;
            b.PressedColor = Color.White;
        });
    }

    private static Text TopTitle(SceneObject overlay, UiTheme theme)
    {
        // Narrow enough to clear the back and sound buttons, and not to cover a landscape page's width.
        var bar = UiFactory.Anchored(overlay, "TitleBar", new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -44));
        UiFactory.AddImage(bar, theme.Button, BarTint, sliced: true);
        var text = UiFactory.Label(bar, "ChapterTitle", theme, string.Empty, UiTheme.BodySize, UiTheme.Paper, font: theme.TitleFont);
        text.RectTransform.SizeDelta = new Vector2(-60, 0);
        return text;
    }

    private static Text Counter(SceneObject overlay, UiTheme theme)
    {
        // In a corner, clear of the page numbers comics print at the foot of the page.
        var pill = UiFactory.Anchored(overlay, "PageCounter", new Vector2(1f, 0f), new Vector2(260, 96), new Vector2(-36, 30));
        UiFactory.AddImage(pill, theme.Button, BarTint, sliced: true);
        return UiFactory.Label(pill, "PageNumber", theme, string.Empty, UiTheme.BodySize, UiTheme.Paper, font: theme.BoldFont);
    }

    private static TipIconController TipIcon(SceneObject overlay, UiTheme theme, string name, string icon, string term, Vector2 anchor, Vector2 offset)
    {
        var tip = UiFactory.Anchored(overlay, name, anchor, new Vector2(440, 300), offset, new Vector2(0.5f, 0.5f));
        tip.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var bubble = UiFactory.Anchored(tip, "Bubble", new Vector2(0.5f, 1f), new Vector2(190, 190), Vector2.Zero, new Vector2(0.5f, 1f));
        UiFactory.AddImage(bubble, theme.RoundButton, UiTheme.Paper.WithAlpha(0.92f), sliced: true);
        var glyph = UiFactory.Between(bubble, "Icon", Vector2.Zero, Vector2.One, 38);
        UiFactory.AddImage(glyph, theme.Icon(icon), UiTheme.LeafDark, preserveAspect: true);
        var caption = UiFactory.Anchored(tip, "Caption", new Vector2(0.5f, 0f), new Vector2(440, 100), Vector2.Zero, new Vector2(0.5f, 0f));
        UiFactory.AddImage(caption, theme.Button, BarTint, sliced: true);
        var label = UiFactory.Label(caption, "Text", theme, string.Empty, UiTheme.SmallSize - 2, UiTheme.Paper);
        label.RectTransform.SizeDelta = new Vector2(-36, 0);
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

    private static SceneObject EmptyMessage(SceneObject overlay, UiTheme theme)
    {
        var panel = UiFactory.Anchored(overlay, "EmptyChapter", new Vector2(0.5f, 0.5f), new Vector2(820, 260));
        UiFactory.AddPanel(panel, theme, raycast: false);
        var label = UiFactory.Label(panel, "Message", theme, string.Empty, UiTheme.BodySize, UiTheme.Ink);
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
