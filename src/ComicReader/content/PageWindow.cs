namespace ComicReader.Content;

/// <summary>
/// Keeps at most <see cref="Size"/> pages of a chapter decoded around the page being read: the current
/// page is asked for first, then its neighbours nearest first (next before previous); every page outside
/// the window is released, so its memory is freed and its queued work cancelled. Main thread only.
/// </summary>
public sealed class PageWindow
{
    public const int MaxPages = 9;

    private readonly IReadOnlyList<PageSprite> pages;
    private readonly HashSet<int> held = [];

    public PageWindow(IReadOnlyList<PageSprite> pages, int size = MaxPages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, MaxPages);
        this.pages = pages;
        Size = size;
    }

    public int Size { get; }

    /// <summary>The page the window is centred on, or -1 before the first <see cref="Focus"/>.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Indices of the pages the window holds now.</summary>
    public IReadOnlyCollection<int> Held => held;

    /// <summary>The pages to hold around <paramref name="index"/>, most urgent first.</summary>
    public static IReadOnlyList<int> WindowAround(int index, int count, int size)
    {
        var order = new List<int>(size);
        if (count <= 0)
        {
            return order;
        }

        index = Math.Clamp(index, 0, count - 1);
        order.Add(index);
        for (var distance = 1; order.Count < size && (index + distance < count || index - distance >= 0); distance++)
        {
            if (index + distance < count)
            {
                order.Add(index + distance);
            }

            if (order.Count < size && index - distance >= 0)
            {
                order.Add(index - distance);
            }
        }

        return order;
    }

    /// <summary>Centres the window on a page: releases the pages that leave it, then asks for the rest by urgency.</summary>
    public void Focus(int index)
    {
        if (pages.Count == 0)
        {
            return;
        }

        Current = Math.Clamp(index, 0, pages.Count - 1);
        var wanted = WindowAround(Current, pages.Count, Size);
        foreach (var leaving in held.Where(i => !wanted.Contains(i)).ToList())
        {
            pages[leaving].Release();
            held.Remove(leaving);
        }

        for (var rank = 0; rank < wanted.Count; rank++)
        {
            pages[wanted[rank]].Request(rank);
            held.Add(wanted[rank]);
        }
    }

    /// <summary>Releases every page the window holds.</summary>
    public void Clear()
    {
        foreach (var i in held)
        {
            pages[i].Release();
        }

        held.Clear();
        Current = -1;
    }
}
