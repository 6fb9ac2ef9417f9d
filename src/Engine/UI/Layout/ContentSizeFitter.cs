/*
 * Drives a rectangle's own width and height from the sizes its layout elements report. Changing a
 * mode, enabling or disabling marks the rectangle for a layout rebuild, and the two SetLayout
 * methods then apply one axis each through a shared fit step.
 */
using Engine.Core;

namespace Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    [Configured]
    private FitMode horizontalFit;

    [Configured]
    private FitMode verticalFit;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            horizontalFit = value;
            MarkDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            verticalFit = value;
            MarkDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps whatever size it already has, as does an object without a
        // RectTransform.
        if (mode == FitMode.Unconstrained || Object.RectTransform is not { } rt)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty()
    {
        // Before the behaviour is awake a mode change is only stored, with no rebuild requested.
        if (Object.RectTransform is { } rt && Awoken)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
