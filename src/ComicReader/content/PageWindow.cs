using Engine.Imaging;

namespace ComicReader.Content;

/// <summary>
/// Keeps the pages around the page being read decoded, at the size they are shown: the current page is
/// asked for first, then its neighbours nearest first (next before previous), up to <see cref="Size"/>
/// pages and <see cref="MaxBytes"/> bytes of decoded pixels (the current page always counts in, whatever
/// its size); every page outside the window is released, so its memory is freed and its queued work
/// cancelled. Each page is fit into <see cref="Viewport"/> (screen pixels, keeping its aspect); the current
/// page is asked for at <see cref="Zoom"/> times that. Main thread only.
/// </summary>
public sealed class PageWindow
{
    public const int MaxPages = 9;

    /// <summary>Decoded pixels a window holds at most (nine pages filling a 4K screen fit; nine 16384-pixel strips at full size do not).</summary>
    public const long DefaultMaxBytes = 128L << 20;

    private readonly IReadOnlyList<PageSprite> pages;
    private readonly HashSet<int> held = [];
    private readonly Func<PageSprite, PixelSize, PixelSize>? fit;
    private readonly int? priority;
    private IReadOnlyList<int>? chosen;

    /// <param name="fit">The size a page is shown at in the viewport; by default the page fit whole into it.</param>
    /// <param name="priority">
    /// One priority for every page of the window instead of its rank (the loader serves equal priorities in
    /// the order asked, so still nearest first): a window of small pictures then waits only for pages more
    /// urgent than that, not for every neighbour another window is decoding.
    /// </param>
    public PageWindow(IReadOnlyList<PageSprite> pages, int size = MaxPages, long maxBytes = DefaultMaxBytes, Func<PageSprite, PixelSize, PixelSize>? fit = null, int? priority = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, MaxPages);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        this.pages = pages;
        Size = size;
        MaxBytes = maxBytes;
        this.fit = fit;
        this.priority = priority;
    }

    public int Size { get; }

    public long MaxBytes { get; }

    /// <summary>The box, in screen pixels, each page is shown fit into; empty decodes pages at full size.</summary>
    public PixelSize Viewport { get; private set; }

    /// <summary>How many times its fit size the current page is shown at (1 at rest).</summary>
    public float Zoom { get; private set; } = 1f;

    /// <summary>The page the window is centred on, or -1 before the first <see cref="Focus(int)"/>.</summary>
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

    /// <summary>The size in screen pixels page <paramref name="index"/> is asked for at.</summary>
    public PixelSize ShownSize(int index)
    {
        var page = pages[index];
        var shown = fit is null ? PixelSize.Fit(new PixelSize(page.Width, page.Height), Viewport) : fit(page, Viewport);
        return index == Current && Zoom > 1f ? shown.Scale(Zoom) : shown;
    }

    /// <summary>Sets the box pages are shown in (a resized window); pages held at another size are decoded again.</summary>
    public void SetViewport(PixelSize viewport)
    {
        if (viewport == Viewport)
        {
            return;
        }

        Viewport = viewport;
        Refocus();
    }

    /// <summary>Sets how much the current page is enlarged; it is decoded again when that needs more (or fewer) pixels.</summary>
    public void SetZoom(float zoom)
    {
        zoom = float.IsFinite(zoom) ? Math.Max(1f, zoom) : 1f;
        if (zoom == Zoom)
        {
            return;
        }

        Zoom = zoom;
        Refocus();
    }

    /// <summary>Centres the window on a page: releases the pages that leave it, then asks for the rest by urgency.</summary>
    public void Focus(int index)
    {
        if (pages.Count == 0)
        {
            return;
        }

        chosen = null;
        Current = Math.Clamp(index, 0, pages.Count - 1);
        Hold(WindowAround(Current, pages.Count, Size));
    }

    /// <summary>
    /// Holds the pages the caller chose, most urgent first (the first is the current page), within
    /// <see cref="Size"/> and the byte budget as <see cref="Focus(int)"/> does: a view that knows which pages it
    /// will show soon (a strip's depth around its view) holds those and no others.
    /// </summary>
    public void FocusOn(IReadOnlyList<int> urgentFirst)
    {
        ArgumentNullException.ThrowIfNull(urgentFirst);
        var order = urgentFirst.Where(i => i >= 0 && i < pages.Count).Distinct().Take(Size).ToList();
        if (order.Count == 0)
        {
            return;
        }

        chosen = order;
        Current = order[0];
        Hold(order);
    }

    private void Hold(IReadOnlyList<int> order)
    {
        var wanted = new List<int>();
        var bytes = 0L;
        foreach (var candidate in order)
        {
            var cost = pages[candidate].BytesFor(ShownSize(candidate));
            if (wanted.Count > 0 && bytes + cost > MaxBytes)
            {
                break;
            }

            wanted.Add(candidate);
            bytes += cost;
        }

        foreach (var leaving in held.Where(i => !wanted.Contains(i)).ToList())
        {
            pages[leaving].Release();
            held.Remove(leaving);
        }

        for (var rank = 0; rank < wanted.Count; rank++)
        {
            pages[wanted[rank]].Request(priority ?? rank, ShownSize(wanted[rank]));
            held.Add(wanted[rank]);
        }
    }

    /// <summary>Asks for every held page again at the size it is shown at now (the way pages fit the box changed).</summary>
    public void Refit() => Refocus();

    /// <summary>Releases every page the window holds.</summary>
    public void Clear()
    {
        foreach (var i in held)
        {
            pages[i].Release();
        }

        held.Clear();
        chosen = null;
        Current = -1;
    }

    private void Refocus()
    {
        if (chosen is not null)
        {
            Hold(chosen);
        }
        else if (Current >= 0)
        {
            Focus(Current);
        }
    }
}
