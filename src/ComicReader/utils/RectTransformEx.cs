using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace ComicReader.Utils;

/// <summary>Edges, sizes and bounds of UI rectangles, with the layout components' sizes taken into account.</summary>
public static class RectTransformEx
{
    public static float GetWorldTop(this RectTransform rt) => rt.Position.Y + ((1f - rt.Pivot.Y) * rt.Rect.Height);

    public static float GetWorldBottom(this RectTransform rt) => rt.Position.Y - (rt.Pivot.Y * rt.Rect.Height);

    public static float GetWorldLeft(this RectTransform rt) => rt.Position.X - (rt.Pivot.X * rt.Rect.Width);

    public static float GetWorldRight(this RectTransform rt) => rt.Position.X + ((1f - rt.Pivot.X) * rt.Rect.Width);

    /// <summary>(min width, min height) of a layout element that takes part in layout; zero without one.</summary>
    public static Vector2 GetLayoutElementSize(this RectTransform rt) =>
        rt.Object.GetComponent<LayoutElement>() is { IgnoreLayout: false } e ? new Vector2(e.MinWidth, e.MinHeight) : Vector2.Zero;

    /// <summary>(preferred width, preferred height) of a layout group on the object; zero without one.</summary>
    public static Vector2 GetLayoutGroupSize(this RectTransform rt) =>
        rt.Object.GetComponent<LayoutGroup>() is { } g ? new Vector2(g.PreferredWidth, g.PreferredHeight) : Vector2.Zero;

    /// <summary>The layout element size unless zero, else the layout group size unless zero, else the size delta.</summary>
    public static Vector2 GetSize(this RectTransform rt)
    {
        var element = rt.GetLayoutElementSize();
        if (!IsZero(element))
        {
            return element;
        }

        var group = rt.GetLayoutGroupSize();
        return !IsZero(group) ? group : rt.SizeDelta;
    }

    public static Bounds GetBounds(this RectTransform rt) => new(rt.Position, new Vector3(rt.GetSize(), 0f));

    /// <summary>
    /// A box at the local position with the rectangle's size: the layout element or group size when there
    /// is one, otherwise grown to hold the boxes of the active direct children. <paramref name="recursive"/>
    /// changes nothing.
    /// </summary>
    public static Bounds GetBoundsWithChildren(this RectTransform rt, bool recursive = false)
    {
        var bounds = new Bounds(rt.LocalPosition, new Vector3(rt.GetSize(), 0f));
        var element = rt.GetLayoutElementSize();
        if (!IsZero(element))
        {
            return bounds with { Size = new Vector3(element, 0f) };
        }

        var group = rt.GetLayoutGroupSize();
        if (!IsZero(group))
        {
            return bounds with { Size = new Vector3(group, 0f) };
        }

        foreach (var child in rt.Object.Children)
        {
            if (child.ActiveSelf && child.RectTransform is { } crt)
            {
                bounds = bounds.Encapsulate(new Bounds(crt.LocalPosition, new Vector3(crt.GetSize(), 0f)));
            }
        }

        return bounds;
    }

    public static float GetBottom(this RectTransform rt) => rt.AnchoredPosition.Y - (rt.GetSize().Y * rt.LocalScale.Y * rt.Pivot.Y);

    public static void ClearChilds(this RectTransform rt) => ((Transform)rt).ClearChilds();

    /// <summary>Changes the pivot without moving the rectangle on screen; nothing for a missing rectangle.</summary>
    public static void SetPivot(this RectTransform? rt, Vector2 pivot)
    {
        if (rt is null || rt.IsDestroyed)
        {
            return;
        }

        var size = rt.Rect.Size;
        var scale = rt.LocalScale;
        var old = rt.Pivot;
        rt.Pivot = pivot;
        rt.LocalPosition -= new Vector3(scale.X * size.X * (old.X - pivot.X), scale.Y * size.Y * (old.Y - pivot.Y), 0f);
    }

    private static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;
}
