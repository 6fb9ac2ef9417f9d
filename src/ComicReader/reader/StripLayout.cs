namespace ComicReader.Reader;

/// <summary>
/// Pages stacked top to bottom at one width, in canvas units: where each page starts, how tall it is,
/// and which page lies at a given depth. A page whose size is unknown counts as square. A lead before the
/// first page and a tail after the last keep the strip's ends clear of the chrome over them.
/// </summary>
public sealed class StripLayout
{
    /// <summary>A chapter whose pages are on average this many times taller than wide opens as a strip.</summary>
    public const float TallRatio = 2.5f;

    private readonly float[] tops;
    private readonly float[] heights;

    /// <param name="lead">Empty space above the first page.</param>
    /// <param name="tail">Empty space below the last page.</param>
    public StripLayout(IReadOnlyList<(int Width, int Height)> pages, float width, float gap = 0f, float lead = 0f, float tail = 0f)
    {
        ArgumentNullException.ThrowIfNull(pages);
        Width = Math.Max(1f, width);
        Gap = Math.Max(0f, gap);
        Lead = float.IsFinite(lead) ? Math.Max(0f, lead) : 0f;
        Tail = float.IsFinite(tail) ? Math.Max(0f, tail) : 0f;
        tops = new float[pages.Count];
        heights = new float[pages.Count];
        var y = Lead;
        for (var i = 0; i < pages.Count; i++)
        {
            var (w, h) = pages[i];
            tops[i] = y;
            heights[i] = w > 0 && h > 0 ? Width * h / w : Width;
            y += heights[i] + (i < pages.Count - 1 ? Gap : 0f);
        }

        Total = y + Tail;
    }

    public float Width { get; }

    public float Gap { get; }

    /// <summary>Empty space above the first page (the top chrome's depth where it stands over the column).</summary>
    public float Lead { get; }

    /// <summary>Empty space below the last page.</summary>
    public float Tail { get; }

    public int Count => tops.Length;

    /// <summary>The height of the whole strip.</summary>
    public float Total { get; }

    public float Top(int page) => tops[page];

    public float Height(int page) => heights[page];

    /// <summary>The column's width as a share of the view's height when the reader has not chosen one.</summary>
    public const float DefaultWidthShare = 0.9f;

    /// <summary>The narrowest and widest column the + and - keys reach, as shares of the view's height.</summary>
    public const float MinWidthShare = 0.4f;

    public const float MaxWidthShare = 3f;

    /// <summary>
    /// The strip's column width in a view of <paramref name="viewWidth"/> x <paramref name="viewHeight"/>:
    /// <paramref name="share"/> of the height in a wide view, never wider than it, so a wide window shows a
    /// readable column rather than pages as wide as the screen; a tall view's whole width.
    /// </summary>
    public static float ColumnWidth(float viewWidth, float viewHeight, float share)
    {
        if (!(viewWidth > 0))
        {
            return 0f;
        }

        if (!(viewHeight > 0) || viewWidth <= viewHeight)
        {
            return viewWidth;
        }

        share = float.IsFinite(share) ? Math.Clamp(share, MinWidthShare, MaxWidthShare) : DefaultWidthShare;
        return MathF.Min(viewWidth, viewHeight * share);
    }

    /// <summary>Whether the pages are, on average, much taller than wide (a strip drawn to be scrolled).</summary>
    public static bool IsTall(IEnumerable<(int Width, int Height)> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var ratios = pages.Where(p => p.Width > 0 && p.Height > 0).Select(p => (double)p.Height / p.Width).ToList();
        return ratios.Count > 0 && ratios.Average() > TallRatio;
    }

    /// <summary>The page at depth <paramref name="y"/> (a gap belongs to the page above it); clamped into the strip.</summary>
    public int PageAt(float y)
    {
        if (Count == 0)
        {
            return -1;
        }

        var low = 0;
        var high = Count - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (tops[mid] <= y)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    /// <summary>The pages that cross the band from <paramref name="from"/> to <paramref name="to"/>, first to last.</summary>
    public (int First, int Last) PagesBetween(float from, float to)
    {
        if (Count == 0)
        {
            return (0, -1);
        }

        var first = PageAt(from);
        var last = PageAt(to);
        if (last > first && tops[last] >= to)
        {
            last--;
        }

        return (first, last);
    }

    /// <summary>How far into its page depth <paramref name="y"/> lies, from 0 (its top) to 1 (its bottom).</summary>
    public float FractionAt(float y)
    {
        var page = PageAt(y);
        return page < 0 || heights[page] <= 0 ? 0f : Math.Clamp((y - tops[page]) / heights[page], 0f, 1f);
    }
}
