using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// Where the pages of one screen go in the reader's box so that the chrome (back and sound buttons,
/// title, counter, the reader's buttons) covers none of them: the whole box when the pages, fit and
/// centred, miss every piece of chrome; else the box below the chrome along the top; else the box between
/// the top and bottom chrome; each of them first whole, then within a column of chrome down a side. Pages share one height and stand side by side, as large as the area allows.
/// </summary>
public static class PageArea
{
    /// <summary>The pages' rectangles (box coordinates, y up) for pages of the given width/height ratios, left to right.</summary>
    public static Rect[] Place(Vector2 box, IReadOnlyList<Rect> chrome, IReadOnlyList<float> ratios) =>
        Fit(AreaOf(box, chrome, ratios), ratios);

    /// <summary>The area the pages are fit into: the largest of the three that keeps them clear of the chrome.</summary>
    public static Rect AreaOf(Vector2 box, IReadOnlyList<Rect> chrome, IReadOnlyList<float> ratios) =>
        AreaOf(box, chrome, ratios, FitMode.Page, 0f);

    /// <summary>
    /// The area pages of <paramref name="ratios"/> are viewed through in <paramref name="mode"/>: the largest
    /// of the three where what shows of them (centred, or cut to the area where larger) meets no chrome.
    /// </summary>
    public static Rect AreaOf(Vector2 box, IReadOnlyList<Rect> chrome, IReadOnlyList<float> ratios, FitMode mode, float originalHeight)
    {
        ArgumentNullException.ThrowIfNull(chrome);
        ArgumentNullException.ThrowIfNull(ratios);
        // A piece much taller than wide stands down a side (a column of buttons); the rest along the top or foot.
        var sides = chrome.Where(c => c.Height > c.Width * 1.5f).ToList();
        var bands = chrome.Except(sides).ToList();
        var top = bands.Where(c => c.Center.Y > box.Y / 2).Select(c => box.Y - c.Y).DefaultIfEmpty(0).Max();
        var bottom = bands.Where(c => c.Center.Y <= box.Y / 2).Select(c => c.YMax).DefaultIfEmpty(0).Max();
        var left = sides.Where(c => c.Center.X < box.X / 2).Select(c => c.XMax).DefaultIfEmpty(0).Max();
        var right = sides.Where(c => c.Center.X >= box.X / 2).Select(c => box.X - c.X).DefaultIfEmpty(0).Max();
        var candidates = new List<Rect>();
        foreach (var (low, high) in new[] { (0f, 0f), (0f, top), (bottom, top) })
        {
            var height = Math.Max(1, box.Y - low - high);
            candidates.Add(new Rect(0, low, box.X, height));
            if (left > 0 || right > 0)
            {
                candidates.Add(new Rect(left, low, Math.Max(1, box.X - left - right), height));
            }
        }

        var sum = ratios.Sum();
        foreach (var area in candidates)
        {
            var shown = Shown(area, PageFit.Place(area, PageFit.ContentSize(mode, area.Size, sum, originalHeight), Vector2.Zero));
            if (!chrome.Any(c => Overlaps(shown, c)))
            {
                return area;
            }
        }

        return candidates[^1];
    }

    /// <summary>The pages at one height, centred together in <paramref name="area"/>.</summary>
    public static Rect[] Fit(Rect area, IReadOnlyList<float> ratios)
    {
        ArgumentNullException.ThrowIfNull(ratios);
        var sum = ratios.Sum();
        if (ratios.Count == 0 || sum <= 0)
        {
            return [];
        }

        var height = MathF.Min(area.Height, area.Width / sum);
        var left = area.X + ((area.Width - (height * sum)) / 2f);
        var bottom = area.Y + ((area.Height - height) / 2f);
        var rects = new Rect[ratios.Count];
        for (var i = 0; i < rects.Length; i++)
        {
            rects[i] = new Rect(left, bottom, height * ratios[i], height);
            left += height * ratios[i];
        }

        return rects;
    }

    private static Rect Shown(Rect area, Rect content) =>
        Rect.FromMinMax(Vector2.Max(area.Min, content.Min), Vector2.Min(area.Max, content.Max));

    // Touching edges, or an overlap under a pixel from rounding, is not covering.
    private static bool Overlaps(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;
}
