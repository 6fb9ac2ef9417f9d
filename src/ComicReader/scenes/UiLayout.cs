using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// Where UI objects sit: canvases and rectangles anchored, stretched or placed in their parent, so
/// every screen is laid out the same way. Positions and sizes are canvas units (reference 1080 x 1920, y up).
/// </summary>
public static class UiLayout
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
