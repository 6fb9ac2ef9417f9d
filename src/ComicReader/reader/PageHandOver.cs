using ComicReader.Content;

namespace ComicReader.Reader;

/// <summary>
/// Passes a chapter's decoded pages from one view of it to the next (page reader, panels, strip): the
/// leaving view's pages stay on the device until the arriving one has asked for its own, so the page
/// being read keeps its texture (drawn at its old size until the new decode replaces it) instead of
/// going blank for the frames a decode takes. Only the pages the arriving view does not hold are let go.
/// </summary>
public static class PageHandOver
{
    public static void Release(PageWindow? leaving, IReadOnlyList<PageSprite>? pages, PageWindow? arriving)
    {
        if (leaving is null || pages is null)
        {
            return;
        }

        var kept = arriving?.Held;
        foreach (var index in leaving.Held)
        {
            if (index < pages.Count && (kept is null || !kept.Contains(index)))
            {
                pages[index].Release();
            }
        }
    }
}
