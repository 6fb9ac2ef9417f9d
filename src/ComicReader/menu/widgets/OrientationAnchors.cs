using System.Numerics;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Gives a rectangle one placement in a tall window and another in a wide one (the social links move from
/// under the menu to its corner), switching when the parent's shape changes.
/// </summary>
public sealed class OrientationAnchors : Behaviour
{
    public Placement portrait = new();
    public Placement landscape = new();

    /// <summary>Off for a rectangle whose position an animation drives: only its anchors, pivot and size switch.</summary>
    public bool applyPosition = true;

    /// <summary>Follows the window's shape instead of the parent's (a row in a tall list is laid out for a wide window too).</summary>
    public bool followsWindow;

    private bool? wide;

    /// <summary>
    /// Keeps the rectangle's placement as built for a tall window and gives it <paramref name="wide"/> in a
    /// wide one (see <see cref="followsWindow"/> and <see cref="applyPosition"/>).
    /// </summary>
    public static OrientationAnchors AddWidePlacement(SceneObject o, Placement wide, bool followsWindow = false, bool applyPosition = true)
    {
        var tall = Placement.Of(o.RectTransform!);
        return o.AddComponent<OrientationAnchors>(a =>
        {
            a.portrait = tall;
            a.landscape = wide;
            a.followsWindow = followsWindow;
            a.applyPosition = applyPosition;
        });
    }

    protected override void OnEnable()
    {
        wide = null;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var rt = Object.RectTransform;
        if (rt is null)
        {
            return;
        }

        var parent = followsWindow ? WindowSize() : rt.ParentSize;
        var isWide = parent.X > parent.Y;
        if (wide == isWide || parent.X <= 0 || parent.Y <= 0)
        {
            return;
        }

        wide = isWide;
        var p = isWide ? landscape : portrait;
        rt.AnchorMin = p.AnchorMin;
        rt.AnchorMax = p.AnchorMax;
        rt.Pivot = p.Pivot;
        rt.SizeDelta = p.SizeDelta;
        rt.LocalScale = new Vector3(p.Scale, p.Scale, 1f);
        if (applyPosition)
        {
            rt.AnchoredPosition = p.AnchoredPosition;
        }
    }

    private System.Numerics.Vector2 WindowSize()
    {
        var top = Object;
        while (top.Parent is { RectTransform: not null } parent)
        {
            top = parent;
        }

        return top.RectTransform!.Rect.Size;
    }

    /// <summary>One placement of the rectangle.</summary>
    [Serializable]
    public sealed class Placement
    {
        public Vector2 AnchorMin;
        public Vector2 AnchorMax;
        public Vector2 Pivot = new(0.5f, 0.5f);
        public Vector2 SizeDelta;
        public Vector2 AnchoredPosition;

        /// <summary>The rectangle's scale in this shape: a corner panel can sit smaller than its portrait self.</summary>
        public float Scale = 1f;

        public static Placement Of(Engine.Core.RectTransform rt) => new()
        {
            AnchorMin = rt.AnchorMin,
            AnchorMax = rt.AnchorMax,
            Pivot = rt.Pivot,
            SizeDelta = rt.SizeDelta,
            AnchoredPosition = rt.AnchoredPosition,
            Scale = rt.LocalScale.X,
        };
    }
}
