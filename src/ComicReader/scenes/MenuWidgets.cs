using System.Numerics;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The menu shell's building blocks in the app's look: labelled and round icon buttons with the click
/// sound, texts kept in the interface language, and popup windows with their open and close clips.
/// </summary>
internal static class MenuWidgets
{
    public const float PopupOpenSeconds = 0.28f;
    public const float PopupCloseSeconds = 0.2f;

    /// <summary>A text showing the translation of <paramref name="term"/>, following language changes.</summary>
    public static Text Term(SceneObject o, UiTheme theme, string term, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var text = UiFactory.AddText(o, theme, term, size, color, align, font);
        o.AddComponent<ComicReader.UI.TermText>(t => t.term = term);
        return text;
    }

    public static Text TermLabel(SceneObject parent, string name, UiTheme theme, string term, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var o = UiFactory.Stretched(parent, name);
        return Term(o, theme, term, size, color, align, font);
    }

    /// <summary>A rounded button with a translated label; its press plays the click, then runs what the caller binds.</summary>
    public static Button TextButton(SceneObject parent, string name, UiTheme theme, string term, Vector2 size, bool secondary = false, Color? textColor = null, float fontSize = UiTheme.ButtonSize)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform!.SizeDelta = size;

        // The primary button is the orange one; the secondary is the teal round button stretched to a pill.
        var image = UiFactory.AddImage(o, secondary ? theme.RoundButton : theme.Button, Color.White, raycast: true, sliced: true);
        var label = TermLabel(o, "Label", theme, term, fontSize, textColor ?? (secondary ? UiTheme.Paper : UiTheme.OnOrange), font: theme.TitleFont);
        label.RectTransform.SizeDelta = new Vector2(-60, -16);
        return AddButton(o, image);
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, UiTheme theme, string icon, float size, Color? tint = null)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform!.SizeDelta = new Vector2(size, size);
        var image = tint is { } t
            ? UiFactory.AddImage(o, theme.PlainRoundButton, UiTheme.ButtonTint(t), raycast: true, sliced: true)
            : UiFactory.AddImage(o, theme.RoundButton, Color.White, raycast: true, sliced: true);
        var glyph = UiFactory.Between(o, "Icon", Vector2.Zero, Vector2.One, size * 0.22f);
        UiFactory.AddImage(glyph, theme.Icon(icon), Color.White, preserveAspect: true);
        return AddButton(o, image);
    }

    public static Button AddButton(SceneObject o, Graphic target)
    {
        var click = o.AddComponent<ButtonClickSound>();
        var button = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = target;
            b.PressedScale = 0.96f;
        });
        button.OnClick.Bind(click, c => c.Play());
        return button;
    }

    /// <summary>
    /// A popup: a full-size root (dimming scrim, canvas group, clip player) and a centred window of a fixed
    /// size that shrinks to fit small or wide screens; the window's card carries the panel. Returns the root
    /// and the card to fill.
    /// </summary>
    public static (SceneObject Root, SceneObject Card) PopupWindow(SceneObject layer, string name, UiTheme theme, Vector2 size, string? titleTerm, bool scrim = true)
    {
        var root = UiFactory.Stretched(layer, name);
        root.AddComponent<CanvasGroup>();
        if (scrim)
        {
            UiFactory.AddScrim(root);
        }

        var window = UiFactory.Anchored(root, "Window", new Vector2(0.5f, 0.5f), size);
        window.AddComponent<ScaleToFit>();
        var card = UiFactory.Stretched(window, "Card");
        UiFactory.AddPanel(card, theme);
        if (titleTerm is not null)
        {
            var title = UiFactory.Anchored(card, "Title", new Vector2(0.5f, 1f), new Vector2(size.X - 240, 130), new Vector2(0, -50), new Vector2(0.5f, 1f));
            Term(title, theme, titleTerm, UiTheme.HeadingSize, UiTheme.LeafDark, font: theme.TitleFont);
        }

        return (root, card);
    }

    /// <summary>The round close button in the card's top-right corner.</summary>
    public static Button CloseButton(SceneObject card, UiTheme theme)
    {
        var button = IconButton(card, "CloseButton", theme, "close", 120);
        var rt = button.Object.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(-40, -40);
        return button;
    }

    /// <summary>The open and close clips of a popup: the card pops up from a little smaller as the popup fades in.</summary>
    public static void AddPopupAnimation(SceneObject root, string name)
    {
        var open = new AnimationClip(name + "Open", PopupOpenSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 0f), Keyframe.Linear(PopupOpenSeconds * 0.6f, 1f), Keyframe.Linear(PopupOpenSeconds, 1f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleX, Keyframe.Smooth(0, 0.86f), Keyframe.Smooth(PopupOpenSeconds * 0.7f, 1.03f), Keyframe.Smooth(PopupOpenSeconds, 1f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleY, Keyframe.Smooth(0, 0.86f), Keyframe.Smooth(PopupOpenSeconds * 0.7f, 1.03f), Keyframe.Smooth(PopupOpenSeconds, 1f));
        var close = new AnimationClip(name + "Close", PopupCloseSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 1f), Keyframe.Linear(PopupCloseSeconds, 0f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1f), Keyframe.Smooth(PopupCloseSeconds, 0.9f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleY, Keyframe.Smooth(0, 1f), Keyframe.Smooth(PopupCloseSeconds, 0.9f));
        root.AddComponent<ClipPlayer>(p => p.Clips = [open, close]);
        root.AddComponent<PopupAnimation>(a =>
        {
            a.startAnimation = open;
            a.finishAnimation = close;
        });
    }

    /// <summary>A body text block inside a card, between the title and the buttons.</summary>
    public static Text BodyText(SceneObject card, UiTheme theme, string term, float top, float bottom, float size = UiTheme.BodySize)
    {
        var o = UiFactory.Between(card, "Text", Vector2.Zero, Vector2.One);
        var rt = o.RectTransform!;
        rt.SizeDelta = new Vector2(-140, -(top + bottom));
        rt.AnchoredPosition = new Vector2(0, (bottom - top) / 2f);
        var text = Term(o, theme, term, size, UiTheme.Ink, TextAlign.MiddleCenter);
        text.LineSpacing = 1.25f;
        return text;
    }

    /// <summary>Places an object's rectangle at an anchor of its parent.</summary>
    public static SceneObject Place(SceneObject o, Vector2 anchor, Vector2 offset, Vector2? pivot = null)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        return o;
    }
}
