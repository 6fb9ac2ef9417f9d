using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// The size of what one screen shows (a page, or a spread's pages at one height) in each fit mode, and
/// where it stands in the area it is viewed through: centred along an axis where it is smaller, scrolled
/// along an axis where it is larger.
/// </summary>
public static class PageFit
{
    /// <summary>The next mode of the fit key: page, width, height, original size, and round again.</summary>
    public static FitMode Next(FitMode mode) => mode switch
    {
        FitMode.Page => FitMode.Width,
        FitMode.Width => FitMode.Height,
        FitMode.Height => FitMode.Original,
        _ => FitMode.Page,
    };

    /// <summary>
    /// The size of pages of width/height ratios summing to <paramref name="ratioSum"/> standing at one
    /// height, fit to <paramref name="area"/>; <paramref name="originalHeight"/> is their height at one
    /// image pixel to a screen pixel, in the same units as the area.
    /// </summary>
    public static Vector2 ContentSize(FitMode mode, Vector2 area, float ratioSum, float originalHeight)
    {
        if (!(ratioSum > 0) || !(area.X > 0) || !(area.Y > 0))
        {
            return Vector2.Zero;
        }

        var height = mode switch
        {
            FitMode.Width => area.X / ratioSum,
            FitMode.Height => area.Y,
            FitMode.Original when originalHeight > 0 => originalHeight,
            _ => MathF.Min(area.Y, area.X / ratioSum),
        };
        return new Vector2(height * ratioSum, height);
    }

    /// <summary>How far content of <paramref name="size"/> can scroll in <paramref name="area"/> along each axis.</summary>
    public static Vector2 MaxScroll(Vector2 size, Vector2 area) => Vector2.Max(Vector2.Zero, size - area);

    /// <summary>
    /// Where content of <paramref name="size"/> stands in <paramref name="area"/> (y up) scrolled by
    /// <paramref name="scroll"/> (right and down from its top left corner; clamped).
    /// </summary>
    public static Rect Place(Rect area, Vector2 size, Vector2 scroll)
    {
        scroll = Vector2.Clamp(scroll, Vector2.Zero, MaxScroll(size, area.Size));
        var x = size.X <= area.Width ? area.X + ((area.Width - size.X) / 2f) : area.X - scroll.X;
        var y = size.Y <= area.Height ? area.Y + ((area.Height - size.Y) / 2f) : area.YMax + scroll.Y - size.Y;
        return new Rect(x, y, size.X, size.Y);
    }
}
