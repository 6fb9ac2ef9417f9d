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

    /// <summary>Space kept free between the two halves' hints.</summary>
    public float gap = 40f;

    /// <summary>The hint's width for a parent of <paramref name="parentWidth"/>.</summary>
    public float WidthFor(float parentWidth) => MathF.Max(0f, MathF.Min(maxWidth, (parentWidth / 2) - edge - (gap / 2)));

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = Object.RectTransform;
        if (rt is null || rt.ParentSize.X <= 0)
        {
            return;
        }

        var width = WidthFor(rt.ParentSize.X);
        var x = edge + (width / 2);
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
