/*
 * Computes and applies the layout of a row or a column with one shared algorithm, run once per
 * axis. The calculate pass adds up the children's minimum, preferred and flexible sizes and stores
 * the totals. The set pass reads those totals back to share out the rectangle's actual size, so it
 * must follow the calculate pass for the same axis. Both passes take child sizes from one helper
 * and must agree on the flags. The two sealed classes only choose the direction.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="Spacing"/> between them. Along the other
/// axis each child is aligned in the padded area. With "control" flags the group sets child sizes from
/// their layout sizes (minimum, then preferred, then flexible share of the surplus); without, it keeps
/// the children's own sizes. "Force expand" gives every child a flexible share of at least 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Configured]
    private float spacing;

    /// <summary>
    /// Expansion starts on while size control starts off, so by default children keep their own
    /// size and are spread out in enlarged cells.
    /// </summary>
    [Configured]
    private bool childForceExpandWidth = true;

    [Configured]
    private bool childForceExpandHeight = true;

    [Configured]
    private bool childControlWidth;

    [Configured]
    private bool childControlHeight;

    [Configured]
    private bool childScaleWidth;

    [Configured]
    private bool childScaleHeight;

    public float Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => SetProperty(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => SetProperty(ref childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => SetProperty(ref childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => SetProperty(ref childControlHeight, value);
    }

    /// <summary>Use the children's local scale in sizes and positions along x.</summary>
    public bool ChildScaleWidth
    {
        get => childScaleWidth;
        set => SetProperty(ref childScaleWidth, value);
    }

    public bool ChildScaleHeight
    {
        get => childScaleHeight;
        set => SetProperty(ref childScaleHeight, value);
    }

    /// <summary>Computes the group's sizes on an axis from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;

        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when this axis runs across the stacking direction: height for a row (false ^ true),
        // width for a column (true ^ false). It is false along the stacking direction, where sizes
        // add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= scale;
                preferred *= scale;
                // Flexible shares are scaled too because the set pass multiplies each finished
                // child size by its scale; the scaled shares then add up to exactly the surplus.
                flexible *= scale;
            }

            if (alongOtherAxis)
            {
                // Across the stack the largest child decides: heights 30 and 50 with a combined
                // padding of 10 give 60. With no children the padding alone remains.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a spacing after every child, but n children have only n - 1 gaps. Three
        // children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // A child may report a preferred size below its minimum. Keeping the total preferred at or
        // above the total minimum keeps the divisor of the later interpolation from going
        // negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children on an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;

        if (alongOtherAxis)
        {
            var innerSize = size - padding;
            foreach (var child in children)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The child fills the padded area within its limits: never below its minimum, and
                // above its preferred size only if it is flexible.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned inside the larger cell. A cell
                    // of 100, a child of 40 and an alignment of 0.5 shift it by 30.
                    var offsetInCell = (required - own) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, own, scale);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        // Surplus is what remains beyond the preferred total. With no flexible children the whole
        // block is aligned as one; otherwise the surplus is divided by the flexible total, so 110
        // over a total of 2 gives 55 per unit. Without surplus, children start at the leading
        // padding.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            }
            else if (GetTotalFlexibleSize(axis) > 0)
            {
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        // Below the preferred total, every child moves the same fraction from minimum to
        // preferred: totals of 100 and 200 in a size of 150 give 0.5. The check avoids dividing by
        // zero when the totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }

        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            var childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                var offsetInCell = (childSize - own) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, own, scale);
            }

            // Advances by the cell, not by the child's own size, so an uncontrolled child that is
            // smaller than its cell still leaves the next one in the right place.
            pos += childSize * scale + spacing;
        }
    }

    /// <summary>
    /// Without size control the current size delta serves as both minimum and preferred, so
    /// interpolation cannot shrink the child. Forced expansion applies in either case: it enlarges
    /// an uncontrolled child's cell, but the child itself only when its size is controlled.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1);
        }
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// In a row, widths add up with spacing, while the height pass takes the tallest child.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// In a column the roles swap: the width pass takes the widest child, and heights add up with
    /// spacing.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
