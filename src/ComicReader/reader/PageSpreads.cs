using System.Globalization;

namespace ComicReader.Reader;

/// <summary>
/// How a chapter's pages group into what one screen shows. In two-page mode the first page (the cover)
/// stands alone, then pages go in pairs; a page wider than tall is a spread already and stands alone, and
/// the page before it then stands alone too rather than pairing across it. In single-page mode every page
/// is its own spread. A spread is named by its first page, which is also the page the position saves.
/// </summary>
public sealed class PageSpreads
{
    private readonly int[] startOf;
    private readonly List<int> starts = [];

    private PageSpreads(int[] startOf)
    {
        this.startOf = startOf;
        for (var i = 0; i < startOf.Length; i++)
        {
            if (startOf[i] == i)
            {
                starts.Add(i);
            }
        }
    }

    public int PageCount => startOf.Length;

    /// <summary>The first page of every spread, in reading order.</summary>
    public IReadOnlyList<int> Starts => starts;

    public bool IsTwoPage { get; private init; }

    /// <summary>Every page alone.</summary>
    public static PageSpreads Single(int pageCount) => new(Enumerable.Range(0, Math.Max(0, pageCount)).ToArray());

    /// <summary>The cover alone, wide pages alone, the rest in pairs; <paramref name="sizes"/> are the pages' pixel sizes (width, height).</summary>
    public static PageSpreads Pair(IReadOnlyList<(int Width, int Height)> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var startOf = new int[sizes.Count];
        var i = 0;
        while (i < sizes.Count)
        {
            startOf[i] = i;
            var pairs = i > 0 && !IsWide(sizes[i]) && i + 1 < sizes.Count && !IsWide(sizes[i + 1]);
            if (pairs)
            {
                startOf[i + 1] = i;
                i += 2;
            }
            else
            {
                i++;
            }
        }

        return new PageSpreads(startOf) { IsTwoPage = true };
    }

    /// <summary>A page that is itself a two-page spread.</summary>
    public static bool IsWide((int Width, int Height) size) => size.Width > size.Height;

    /// <summary>The first page of the spread holding <paramref name="page"/> (clamped into the chapter).</summary>
    public int StartOf(int page) => startOf.Length == 0 ? 0 : startOf[Math.Clamp(page, 0, startOf.Length - 1)];

    /// <summary>How many pages the spread starting at (or holding) <paramref name="page"/> shows: 1 or 2.</summary>
    public int CountAt(int page)
    {
        var start = StartOf(page);
        return start + 1 < startOf.Length && startOf[start + 1] == start ? 2 : 1;
    }

    /// <summary>The first page of the next spread, or the spread's own start when it is the last.</summary>
    public int Next(int page)
    {
        var start = StartOf(page);
        var next = start + CountAt(start);
        return next < startOf.Length ? next : start;
    }

    /// <summary>The first page of the previous spread, or the first page when there is none before.</summary>
    public int Previous(int page)
    {
        var start = StartOf(page);
        return start > 0 ? StartOf(start - 1) : 0;
    }

    public bool IsFirst(int page) => StartOf(page) == 0;

    public bool IsLast(int page) => startOf.Length == 0 || StartOf(page) + CountAt(page) >= startOf.Length;

    /// <summary>The pages of the spread holding <paramref name="page"/> in reading order.</summary>
    public IReadOnlyList<int> PagesAt(int page)
    {
        var start = StartOf(page);
        return CountAt(start) == 2 ? [start, start + 1] : [start];
    }

    /// <summary>The pages of the spread as they stand on screen from left to right.</summary>
    public IReadOnlyList<int> OnScreen(int page, ReadingDirection direction)
    {
        var pages = PagesAt(page);
        return direction == ReadingDirection.RightToLeft ? pages.Reverse().ToArray() : pages;
    }

    /// <summary>The counter: "4 / 24" for one page, "4–5 / 24" for two.</summary>
    public string Label(int page)
    {
        var start = StartOf(page);
        return CountAt(start) == 2
            ? string.Format(CultureInfo.InvariantCulture, "{0}\u2013{1} / {2}", start + 1, start + 2, startOf.Length)
            : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", start + 1, startOf.Length);
    }

    /// <summary>Whether a reader box of this size shows two pages in <paramref name="mode"/>.</summary>
    public static bool ShowsTwo(SpreadMode mode, float width, float height) => mode switch
    {
        SpreadMode.Double => true,
        SpreadMode.Single => false,
        _ => width > height,
    };
}
