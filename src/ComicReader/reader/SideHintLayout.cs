using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// Keeps a side hint (previous or next page) inside its own half of the window, the half its tap zone
/// covers: as wide as <see cref="maxWidth"/> when there is room, narrower in a narrow window (its caption
/// then wraps), so the two hints never meet and no caption runs off the screen.
/// </summary>
public sealed class SideHintLayout : Behaviour
{
    /// <summary>Which half: the left one (the previous page) or the right one.</summary>
    public bool rightSide;

    public float maxWidth = 560f;

    /// <summary>Space between the hint and the window's edge.</summary>
    public float edge = 40f;

    /// <summary>
    /// Space between a hint on the left and the window's edge in a window wider than tall, where the
    /// reader's buttons stand down the left side (the hint stands beside them, not over them).
    /// </summary>
    public float wideLeftEdge = -1f;

    /// <summary>Space kept free between the two halves' hints.</summary>
    public float gap = 40f;

    private bool? builtRight;

    /// <summary>
    /// Moves the hint to the other half (a right-to-left book turns on from the left): its anchor follows,
    /// and its glyph (a finger on one half of a page) is mirrored when it stands on the side it was not drawn for.
    /// </summary>
    public void SetSide(bool right)
    {
        builtRight ??= rightSide;
        rightSide = right;
        if (Object.RectTransform is { } rt)
        {
            var x = right ? 1f : 0f;
            rt.AnchorMin = new Vector2(x, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(x, rt.AnchorMax.Y);
        }

        if (Object.Find("Bubble")?.Find("Icon") is { } glyph)
        {
            var scale = glyph.Transform.LocalScale;
            var mirrored = right != builtRight;
            glyph.Transform.LocalScale = new Vector3(mirrored ? -MathF.Abs(scale.X) : MathF.Abs(scale.X), scale.Y, scale.Z);
        }

        Fit();
    }

    /// <summary>The hint's width for a parent of <paramref name="parentWidth"/>.</summary>
    public float WidthFor(float parentWidth) => WidthFor(parentWidth, edge);

    private float WidthFor(float parentWidth, float fromEdge) => MathF.Max(0f, MathF.Min(maxWidth, (parentWidth / 2) - fromEdge - (gap / 2)));

    private float EdgeFor(Vector2 parentSize) => !rightSide && wideLeftEdge >= 0f && parentSize.X > parentSize.Y ? wideLeftEdge : edge;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = Object.RectTransform;
        if (rt is null || rt.ParentSize.X <= 0)
        {
            return;
        }

        var fromEdge = EdgeFor(rt.ParentSize);
        var width = WidthFor(rt.ParentSize.X, fromEdge);
        var x = fromEdge + (width / 2);
        var position = new Vector2(rightSide ? -x : x, rt.AnchoredPosition.Y);
        if (MathF.Abs(rt.SizeDelta.X - width) > 0.01f)
        {
            rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        }

        if (Vector2.DistanceSquared(rt.AnchoredPosition, position) > 1e-4f)
        {
            rt.AnchoredPosition = position;
        }
    }
}
