/*
 * Holds fixed layout sizes that are read back through ILayoutElement, so nothing is computed in
 * the input passes. Each setter goes through Set, which stores a changed value and calls MarkDirty
 * to queue a rebuild. Enabling and disabling queue one too, because both change which sizes count.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (a negative value leaves a size to the other elements),
/// or takes the object out of its parent's layout with <see cref="IgnoreLayout"/>.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [Configured]
    private bool ignoreLayout;

    [Configured]
    private float minWidth = -1;

    [Configured]
    private float minHeight = -1;

    [Configured]
    private float preferredWidth = -1;

    [Configured]
    private float preferredHeight = -1;

    [Configured]
    private float flexibleWidth = -1;

    [Configured]
    private float flexibleHeight = -1;

    /// <summary>
    /// A LayoutGroup on the same object reports 0 unless overridden, so at 1 a non-negative size
    /// here replaces the group's even when smaller: 50 here against 80 there gives 50.
    /// </summary>
    [Configured]
    private int layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => Set(ref ignoreLayout, value);
    }

    public float MinWidth
    {
        get => minWidth;
        set => Set(ref minWidth, value);
    }

    public float MinHeight
    {
        get => minHeight;
        set => Set(ref minHeight, value);
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => Set(ref preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => Set(ref preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => Set(ref flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => Set(ref flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => layoutPriority;
        set => Set(ref layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        // An unchanged value queues nothing, but going from -1 to -2 does, though both mean no
        // opinion.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Tests Awoken rather than the enabled state, so the call from OnDisable still reaches the
        // rebuilder.
        if (Object.RectTransform is { } rt && Awoken)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
