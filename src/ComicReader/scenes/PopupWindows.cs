using System.Numerics;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>Popup windows: a dimmed root with a centred card, and the clips that open and close it.</summary>
internal static class PopupWindows
{
    public const float OpenSeconds = 0.28f;
    public const float CloseSeconds = 0.2f;

    /// <summary>
    /// A popup: a full-size root (dimming scrim, canvas group, clip player) and a centred window of a fixed
    /// size that shrinks to fit small or wide screens; the window's card carries the panel. Returns the root
    /// and the card to fill.
    /// </summary>
    public static (SceneObject Root, SceneObject Card) Create(SceneObject layer, string name, UiTheme theme, Vector2 size, string? titleTerm, bool scrim = true)
    {
        var root = UiLayout.Stretched(layer, name);
        root.AddComponent<CanvasGroup>();
        if (scrim)
        {
            UiImages.AddScrim(root);
        }

        var window = UiLayout.Anchored(root, "Window", new Vector2(0.5f, 0.5f), size);
        window.AddComponent<ScaleToFit>();
        var card = UiLayout.Stretched(window, "Card");
        UiImages.AddPanel(card, theme);
        if (titleTerm is not null)
        {
            var title = UiLayout.Anchored(card, "Title", new Vector2(0.5f, 1f), new Vector2(size.X - 240, 130), new Vector2(0, -50), new Vector2(0.5f, 1f));
            UiTexts.Term(title, theme, titleTerm, UiTheme.HeadingSize, UiTheme.LeafDark, font: theme.TitleFont);
        }

        return (root, card);
    }

    /// <summary>The open and close clips of a popup: the card pops up from a little smaller as the popup fades in.</summary>
    public static void AddAnimation(SceneObject root, string name)
    {
        var open = new AnimationClip(name + "Open", OpenSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 0f), Keyframe.Linear(OpenSeconds * 0.6f, 1f), Keyframe.Linear(OpenSeconds, 1f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleX, Keyframe.Smooth(0, 0.86f), Keyframe.Smooth(OpenSeconds * 0.7f, 1.03f), Keyframe.Smooth(OpenSeconds, 1f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleY, Keyframe.Smooth(0, 0.86f), Keyframe.Smooth(OpenSeconds * 0.7f, 1.03f), Keyframe.Smooth(OpenSeconds, 1f));
        var close = new AnimationClip(name + "Close", CloseSeconds)
            .SetCurve(string.Empty, AnimatedProperty.GroupAlpha, Keyframe.Linear(0, 1f), Keyframe.Linear(CloseSeconds, 0f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1f), Keyframe.Smooth(CloseSeconds, 0.9f))
            .SetCurve("Window/Card", AnimatedProperty.ScaleY, Keyframe.Smooth(0, 1f), Keyframe.Smooth(CloseSeconds, 0.9f));
        root.AddComponent<ClipPlayer>(p => p.Clips = [open, close]);
        root.AddComponent<PopupAnimation>(a =>
        {
            a.startAnimation = open;
            a.finishAnimation = close;
        });
    }
}
