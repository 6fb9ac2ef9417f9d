namespace ComicReader.Library;

/// <summary>
/// Which rows of a long chapter list must exist: those the viewport shows plus a margin on each side, so a
/// scroll never uncovers a gap before the rows are moved there. Everything else is never built.
/// </summary>
public readonly record struct ChapterRowWindow(int First, int Last)
{
    /// <summary>Rows kept ready beyond each edge of the view.</summary>
    public const int Margin = 2;

    public static readonly ChapterRowWindow Empty = new(0, -1);

    public int Count => Math.Max(0, Last - First + 1);

    public bool Contains(int index) => index >= First && index <= Last;

    /// <summary>
    /// The window for a list of <paramref name="count"/> rows of <paramref name="rowHeight"/> scrolled down by
    /// <paramref name="scrolled"/> (0 at the top) in a view <paramref name="viewHeight"/> tall.
    /// </summary>
    public static ChapterRowWindow Of(float scrolled, float viewHeight, float rowHeight, int count, int margin = Margin)
    {
        if (count <= 0 || rowHeight <= 0)
        {
            return Empty;
        }

        // A view not laid out yet still shows its first rows.
        var top = MathF.Max(0, scrolled);
        var height = MathF.Max(rowHeight, viewHeight);
        var first = (int)MathF.Floor(top / rowHeight) - margin;
        var last = (int)MathF.Ceiling((top + height) / rowHeight) - 1 + margin;
        first = Math.Clamp(first, 0, count - 1);
        last = Math.Clamp(last, first, count - 1);
        return new ChapterRowWindow(first, last);
    }

    /// <summary>How far the list must be scrolled (0 at the top) for the row at <paramref name="index"/> to show whole, moving as little as possible.</summary>
    public static float ScrollToShow(int index, float scrolled, float viewHeight, float rowHeight, int count)
    {
        var max = MathF.Max(0, count * rowHeight - viewHeight);
        var top = index * rowHeight;
        var bottom = top + rowHeight;
        if (top < scrolled)
        {
            scrolled = top;
        }
        else if (bottom > scrolled + viewHeight)
        {
            scrolled = bottom - viewHeight;
        }

        return Math.Clamp(scrolled, 0, max);
    }
}
