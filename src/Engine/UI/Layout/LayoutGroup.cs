using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the components that arrange the child rectangles of their container. It provides the
/// services the concrete groups build on: the layout children (active child rectangles that do not
/// ignore layout, in sibling order), padding and child alignment, the start offset on an axis, placing
/// a child along an axis, publishing the group's own sizes, and a property setter that requests a new
/// layout when the value changes. A group is laid out again when its rectangle's size or its set of
/// layout children changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [Configured]
    private RectOffset padding = new();

    [Configured]
    private TextAlign childAlignment = TextAlign.UpperLeft;

    private readonly List<RectTransform> rectChildren = [];
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;
    private LayoutState lastState;
    private bool hasState;

    public RectOffset Padding
    {
        get => padding;
        set => SetProperty(ref padding, value ?? new RectOffset());
    }

    public TextAlign ChildAlignment
    {
        get => childAlignment;
        set => SetProperty(ref childAlignment, value);
    }

    public RectTransform RectTransform => Object.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Name} needs a UI rectangle.");

    /// <summary>The children laid out, as collected by the last horizontal input pass.</summary>
    protected List<RectTransform> RectChildren => rectChildren;

    public virtual float MinWidth => GetTotalMinSize(0);

    public virtual float PreferredWidth => GetTotalPreferredSize(0);

    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);

    public virtual float MinHeight => GetTotalMinSize(1);

    public virtual float PreferredHeight => GetTotalPreferredSize(1);

    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);

    public virtual int LayoutPriority => 0;

    /// <summary>Collects the layout children; derived groups then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in Object.Children)
        {
            if (child.RectTransform is not { } rt || !child.ActiveSelf)
            {
                continue;
            }

            var ignored = false;
            foreach (var c in child.Components)
            {
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c is Behaviour { Enabled: true })
                {
                    ignored = true;
                    break;
                }
            }

            if (!ignored)
            {
                rectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom, from the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        var index = (int)childAlignment;
        return axis == 0 ? (index % 3) * 0.5f : (index / 3) * 0.5f;
    }

    /// <summary>
    /// Where laid-out content starts on an axis: the left (0) or top (1) padding plus the surplus
    /// (container size − required size − padding on that axis) times the alignment factor.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - requiredSpace;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child with its left (axis 0) or top (axis 1) edge <paramref name="pos"/> in from the container's, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxisWithScale(rect, axis, pos, axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y, 1f);

    /// <summary>Places a child along an axis with a given size; its anchors go to the container's top-left corner.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var sizeDelta = rect.SizeDelta;
        var anchored = rect.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            anchored.X = pos + size * rect.Pivot.X * scaleFactor;
        }
        else
        {
            sizeDelta.Y = size;
            anchored.Y = -pos - size * (1f - rect.Pivot.Y) * scaleFactor;
        }

        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;
    }

    /// <summary>Publishes the group's minimum, preferred and flexible size on an axis.</summary>
    protected void SetLayoutInputForAxis(float totalMinSize, float totalPreferredSize, float totalFlexibleSize, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = totalMinSize;
            totalPreferred.X = totalPreferredSize;
            totalFlexible.X = totalFlexibleSize;
        }
        else
        {
            totalMin.Y = totalMinSize;
            totalPreferred.Y = totalPreferredSize;
            totalFlexible.Y = totalFlexibleSize;
        }
    }

    /// <summary>Stores a value and asks for a new layout when it changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    /// <summary>Asks for this group's layout to be rebuilt in the frame's layout phase.</summary>
    protected void SetDirty()
    {
        if (Object.RectTransform is { } rt && IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Called in the layout phase when the container's size changed since its last layout.</summary>
    protected virtual void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnEnable()
    {
        UiSystem.Of(Runtime.Current).Layout.Register(this);
        hasState = false;
        SetDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.Of(Runtime.Current).Layout.Unregister(this);
        if (Object.RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    internal void CheckForChanges()
    {
        var state = CaptureState();
        if (!hasState)
        {
            lastState = state;
            hasState = true;
            return;
        }

        if (state.Size != lastState.Size)
        {
            lastState = state;
            OnRectTransformDimensionsChange();
        }

        if (state.ChildCount != lastState.ChildCount || state.ChildHash != lastState.ChildHash)
        {
            lastState = state;
            SetDirty();
        }
    }

    internal void RememberLayoutState()
    {
        if (!IsDestroyed && IsActiveAndEnabled)
        {
            lastState = CaptureState();
            hasState = true;
        }
    }

    private LayoutState CaptureState()
    {
        var count = 0;
        var hash = 17;
        foreach (var child in Object.Children)
        {
            if (child.ActiveSelf && child.RectTransform is not null)
            {
                count++;
                hash = unchecked((hash * 31) + child.GetHashCode());
            }
        }

        return new LayoutState { Size = RectTransform.Rect.Size, ChildCount = count, ChildHash = hash };
    }
}
