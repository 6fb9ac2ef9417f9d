using System.Numerics;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The main-menu screen (the menu root's <c>menuFeatures</c>): the title art over a column of buttons —
/// Continue (shown once reading has begun), Read from the start, Library, Options — and a row of small
/// ones for credits, copyright and info. The column keeps its reference size and shrinks to fit the window.
/// </summary>
public static class MainMenuBuilder
{
    public const string ScreenName = "MainMenu";

    public const float ContentBackSeconds = 0.4f;

    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var screen = UiLayout.Stretched(ctx.Screens, ScreenName);
        // In a tall window the column stands above the social links; in a wide one they sit in a corner.
        var area = UiLayout.Stretched(screen, "MenuArea");
        var portrait = new OrientationAnchors.Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(0, -300), AnchoredPosition = new Vector2(0, 150) };
        var landscape = new OrientationAnchors.Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        area.AddComponent<OrientationAnchors>(o =>
        {
            o.portrait = portrait;
            o.landscape = landscape;
        });
        var column = UiLayout.Anchored(area, "MenuColumn", new Vector2(0.5f, 0.5f), new Vector2(1000, 1460));
        column.AddComponent<ScaleToFit>(f => f.margin = 30);

        var title = UiLayout.Anchored(column, "Title", new Vector2(0.5f, 1f), new Vector2(1000, 514), Vector2.Zero, new Vector2(0.5f, 1f));
        // Held at the size it is drawn, and only as a small stand-in while the menu is not on screen.
        UiImages.AddImage(title, theme.Sprites.GetShownSize("UI/title"), preserveAspect: true);
        title.AddComponent<ComicReader.UI.LocalizedSprite>(l =>
        {
            l.basePath = "UI/title";
            l.sprites = theme.Sprites;
            l.shownSize = true;
        });

        var buttons = UiLayout.Anchored(column, "MenuButtons", new Vector2(0.5f, 1f), new Vector2(760, 720), new Vector2(0, -540), new Vector2(0.5f, 1f));
        buttons.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 30;
            g.ChildAlignment = TextAlign.UpperCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });

        var size = new Vector2(720, 150);
        var cont = UiButtons.TextButton(buttons, "ContinueButton", theme, "Menu/Continue", size);
        cont.Object.AddComponent<ContinueBtnController>();
        var read = UiButtons.TextButton(buttons, "ReadButton", theme, "Menu/ReadFromStart", size);
        var library = UiButtons.TextButton(buttons, "LibraryButton", theme, "Menu/Library", size);
        var options = UiButtons.TextButton(buttons, "OptionsButton", theme, "Menu/Options", size);

        var row = UiLayout.Anchored(column, "SmallButtons", new Vector2(0.5f, 0f), new Vector2(900, 130), new Vector2(0, 0), new Vector2(0.5f, 0f));
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 24;
            g.ChildAlignment = TextAlign.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var small = new Vector2(284, 110);
        var credits = UiButtons.TextButton(row, "CreditsButton", theme, "Menu/Credits", small, secondary: true, fontSize: UiTheme.SmallSize);
        var copyright = UiButtons.TextButton(row, "CopyrightButton", theme, "Menu/Copyright", small, secondary: true, fontSize: UiTheme.SmallSize);
        var info = UiButtons.TextButton(row, "InfoButton", theme, "Menu/Info", small, secondary: true, fontSize: UiTheme.SmallSize);

        // Each small button as wide as its label on one line ("Авторские права" would wrap in the designed
        // width); past the column's width they share what is left and their labels shrink a little.
        var fits = new[] { credits, copyright, info }.Select(b => b.Object.Find("Label")!.AddComponent<OneLineFit>(f => f.minScale = 0.8f)).ToArray();
        row.AddComponent<ButtonsFitLabels>(f =>
        {
            f.labels = fits;
            f.minWidth = small.X;
            f.spacing = 24;
            f.maxRowWidth = 1000;
        });

        // Up, Down and Tab walk the buttons top to bottom, then the small row left to right; Left and Right
        // move along that row; Enter presses.
        var ring = UiButtons.FocusRing(column, theme);
        screen.AddComponent<KeyboardFocus>(k =>
        {
            k.mode = Mode.Menu;
            k.order = new[] { cont, read, library, options, credits, copyright, info }.Select(b => b.Object.RectTransform!).ToArray();
            k.rows = [0, 1, 2, 3, 4, 4, 4];
            k.ring = ring;
        });

        BuildContentBack(ctx);
        ctx.Publish(new MainMenuScreen(screen, cont, read, library, options, credits, copyright, info));
    }

    /// <summary>
    /// The content back: a soft veil over the background art that fades in when the library opens (so the
    /// covers stand out) and out when the main menu returns.
    /// </summary>
    private static void BuildContentBack(MenuSceneContext ctx)
    {
        var o = UiLayout.Stretched(ctx.Background, "ContentBack");
        var group = o.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        group.Alpha = 0f;
        UiImages.AddImage(o, null, UiTheme.Ink.WithAlpha(0.35f));
        var show = new AnimationClip("ContentBackShow", ContentBackSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Smooth(0, 0f), Keyframe.Smooth(ContentBackSeconds, 1f));
        var hide = new AnimationClip("ContentBackHide", ContentBackSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Smooth(0, 1f), Keyframe.Smooth(ContentBackSeconds, 0f));
        o.AddComponent<ClipPlayer>(p => p.Clips = [show, hide]);
        o.AddComponent<ContentBackAnimation>(b =>
        {
            b.showAnimation = show;
            b.hideAnimation = hide;
        });
    }
}

/// <summary>The main menu's screen object and its buttons, which the menu root builder binds to the root's operations.</summary>
public sealed record MainMenuScreen(SceneObject Screen, Button Continue, Button Read, Button Library, Button Options, Button Credits, Button Copyright, Button Info);
