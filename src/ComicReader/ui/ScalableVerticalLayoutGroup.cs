using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// Stacks children from the top at the container's full width, each at the height of its content,
/// counting each child's vertical scale so a scaled child never overlaps the next. When the container
/// is resized it lays itself out again one frame later, but only if the screen's aspect ratio changed
/// (the device was rotated) since the last such rebuild.
/// </summary>
public sealed class ScalableVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between children.</summary>
    public float spacing;

    /// <summary>The pivot every child is given.</summary>
    public Vector2 childPivot = new(0.5f, 0.5f);

#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private float _aspectRatio;
#pragma warning restore IDE1006
    private Routine? lazyRebuild;

    /// <summary>Screen width / height at the last lazy rebuild; 0 before the first.</summary>
    public float AspectRatio => _aspectRatio;

    /// <summary>Asks for the container to be laid out again.</summary>
    public void UpdateGroup() => SetDirty();

    public override void CalculateLayoutInputVertical()
    {
        float total = Padding.Vertical;
        foreach (var child in RectChildren)
        {
            var h = GetSize(child).Y * child.LocalScale.Y;
            total += h;
            if (h > 0)
            {
                total += spacing;
            }
        }

        total -= spacing;
        SetLayoutInputForAxis(total, total, -1, 1);
    }

    // The vertical placement places both axes.
    public override void SetLayoutHorizontal()
    {
    }

    public override void SetLayoutVertical()
    {
        var width = RectTransform.Rect.Width;
        RectTransform? previous = null;
        foreach (var child in RectChildren)
        {
            child.Pivot = childPivot;
            var height = GetBoundsHeightWithChildren(child);
            var top = previous is null ? Padding.Top : spacing - GetBottom(previous);
            SetChildAlongAxis(child, 0, Padding.Left, width - Padding.Horizontal);

            // A child scaled about its pivot rises above its box; push it down so its visible top stays at `top`.
            var lift = (1f - child.Pivot.Y) * GetSize(child).Y * (child.LocalScale.Y - 1f);
            SetChildAlongAxis(child, 1, top + lift, height);
            previous = child;
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (Object.ActiveInHierarchy && lazyRebuild is null)
        {
            lazyRebuild = StartRoutine(LazyRebuild());
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (lazyRebuild is not null)
        {
            StopRoutine(lazyRebuild);
            lazyRebuild = null;
        }
    }

    private IEnumerator<Wait> LazyRebuild()
    {
        yield return Wait.NextFrame;
        lazyRebuild = null;
        var screen = Runtime.Current.Host.ScreenSize;
        var ratio = screen.Y > 0 ? screen.X / screen.Y : 0f;
        if (_aspectRatio == 0 || _aspectRatio != ratio)
        {
            LayoutRebuilder.ForceRebuild(RectTransform);
            _aspectRatio = ratio;
        }
    }

    /// <summary>The distance below the container's top of a placed child's scaled bottom edge, negated (its anchored bottom).</summary>
    private static float GetBottom(RectTransform rt) => rt.AnchoredPosition.Y - GetSize(rt).Y * rt.LocalScale.Y * rt.Pivot.Y;

    /// <summary>A layout element's minimum size, else a layout group's preferred size, else the size delta.</summary>
    private static Vector2 GetSize(RectTransform rt)
    {
        var element = GetLayoutElementSize(rt);
        if (element != Vector2.Zero)
        {
            return element;
        }

        var group = GetLayoutGroupSize(rt);
        return group != Vector2.Zero ? group : rt.SizeDelta;
    }

    private static Vector2 GetLayoutElementSize(RectTransform rt) =>
        rt.Object.GetComponent<LayoutElement>() is { IgnoreLayout: false } e ? new Vector2(e.MinWidth, e.MinHeight) : Vector2.Zero;

    private static Vector2 GetLayoutGroupSize(RectTransform rt) =>
        rt.Object.GetComponent<LayoutGroup>() is { } g ? new Vector2(g.PreferredWidth, g.PreferredHeight) : Vector2.Zero;

    /// <summary>
    /// The height of the child's box: its own size, or, when it has neither a layout element size nor a
    /// layout group size, its size grown to enclose the boxes of its active direct children.
    /// </summary>
    private static float GetBoundsHeightWithChildren(RectTransform rt)
    {
        if (GetLayoutElementSize(rt) is { } element && element != Vector2.Zero)
        {
            return element.Y;
        }

        if (GetLayoutGroupSize(rt) is { } group && group != Vector2.Zero)
        {
            return group.Y;
        }

        var centre = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
        var half = rt.SizeDelta / 2f;
        var min = centre - half;
        var max = centre + half;
        foreach (var child in rt.Object.Children)
        {
            if (!child.ActiveSelf || child.RectTransform is not { } crt)
            {
                continue;
            }

            var c = new Vector2(crt.LocalPosition.X, crt.LocalPosition.Y);
            var h = GetSize(crt) / 2f;
            min = Vector2.Min(min, c - h);
            max = Vector2.Max(max, c + h);
        }

        return max.Y - min.Y;
    }
}
