using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// Small helpers that make UI objects in the app's look, so every screen is built the same way.
/// Positions and sizes are canvas units (reference 1080 x 1920, y up).
/// </summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas scaled from the 1080 x 1920 reference.</summary>
    public static SceneObject CreateCanvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(name, rect: true);
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return canvas;
    }

    /// <summary>An empty rectangle that fills its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform!.Stretch();
        return o;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1 each way), with a size and an offset.</summary>
    public static SceneObject Anchored(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent, rect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return o;
    }

    /// <summary>A rectangle stretched between two anchor points, inset by a margin on every side.</summary>
    public static SceneObject Between(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        var o = new SceneObject(name, parent, rect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return o;
    }

    public static Image AddImage(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false, bool sliced = false, bool preserveAspect = false) =>
        o.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            i.RaycastTarget = raycast;
            i.Type = sliced && sprite is not null ? ImageType.Sliced : ImageType.Simple;
            i.PreserveAspect = preserveAspect;
        });

    /// <summary>A rounded paper panel with a soft edge, filling <paramref name="o"/>.</summary>
    public static Image AddPanel(SceneObject o, UiTheme theme, Color? tint = null, bool raycast = true) =>
        AddImage(o, theme.Panel, tint ?? UiTheme.Paper, raycast, sliced: true);

    /// <summary>A full-size dim layer behind a popup that also swallows taps.</summary>
    public static Image AddScrim(SceneObject parent, string name = "Scrim")
    {
        var o = Stretched(parent, name);
        return AddImage(o, null, UiTheme.Scrim, raycast: true);
    }

    public static Text AddText(SceneObject o, UiTheme theme, string content, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null) =>
        o.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.Font = font ?? theme.BodyFont;
            t.FontSize = size;
            t.Color = color ?? UiTheme.Ink;
            t.Alignment = align;
            t.RaycastTarget = false;
        });

    /// <summary>A text filling a new child of <paramref name="parent"/>.</summary>
    public static Text Label(SceneObject parent, string name, UiTheme theme, string content, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var o = Stretched(parent, name);
        return AddText(o, theme, content, size, color, align, font);
    }
}
