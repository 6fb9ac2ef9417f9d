using System.Numerics;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Shrinks a fixed-size block (a menu column, a popup window) uniformly so it fits inside its parent with a
/// margin, and never grows it: one layout then serves a tall phone window and a wide full screen.
/// </summary>
public sealed class ScaleToFit : Behaviour
{
    public float margin = 24f;

    /// <summary>In a window taller than wide, room kept free under the block (for the links panel at the bottom): it fits above it, lifted by half of it.</summary>
    public float portraitBottomReserve;

    /// <summary>In a window taller than wide, room kept free above the block (for the round buttons in the top corners).</summary>
    public float portraitTopReserve;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = Object.RectTransform;
        if (rt is null)
        {
            return;
        }

        var parent = rt.ParentSize;
        var size = rt.Size;
        if (size.X <= 0 || size.Y <= 0 || parent.X <= 0 || parent.Y <= 0)
        {
            return;
        }

        var tall = parent.Y > parent.X;
        var below = tall ? portraitBottomReserve : 0f;
        var above = tall ? portraitTopReserve : 0f;
        var reserve = below + above;
        var lift = (below - above) / 2f;
        if ((portraitBottomReserve > 0 || portraitTopReserve > 0) && MathF.Abs(rt.AnchoredPosition.Y - lift) > 1e-3f)
        {
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = lift };
        }

        var scale = MathF.Min(1f, MathF.Min((parent.X - 2 * margin) / size.X, (parent.Y - reserve - 2 * margin) / size.Y));
        scale = MathF.Max(0.1f, scale);
        if (MathF.Abs(rt.LocalScale.X - scale) > 1e-4f)
        {
            rt.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
