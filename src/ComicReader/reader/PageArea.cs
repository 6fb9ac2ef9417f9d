using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// Where the pages of one screen go in the reader's box so that the chrome (back and sound buttons,
/// title, counter) covers none of them: the whole box when the pages, fit and centred, miss every piece
/// of chrome; else the box below the chrome along the top; else the box between the top and bottom
/// chrome. Pages share one height and stand side by side, as large as the area allows.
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
        var full = new Rect(0, 0, box.X, box.Y);
        var top = chrome.Where(c => c.Center.Y > box.Y / 2).Select(c => box.Y - c.Y).DefaultIfEmpty(0).Max();
        var bottom = chrome.Where(c => c.Center.Y <= box.Y / 2).Select(c => c.YMax).DefaultIfEmpty(0).Max();
        Rect[] candidates =
        [
            full,
            new Rect(0, 0, box.X, Math.Max(1, box.Y - top)),
            new Rect(0, bottom, box.X, Math.Max(1, box.Y - top - bottom)),
        ];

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
