/*
 * Builds a fresh snapshot on each call: it walks arcs, books and chapters into one flat list, then
 * searches the open scenes for the selector that holds the open chapter. Nothing is cached, and
 * with no arc collection the list is simply empty.
 */
using ComicReader.Content;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>The library's part of the automation state line: every chapter's flags and the chapter the reader shows.</summary>
public static class LibraryStateProvider
{
    public static Dictionary<string, object?> GetState()
    {
        var chapters = new List<Dictionary<string, object?>>();
        foreach (var arc in GameData.ArcCollection?.Arch ?? [])
        {
            foreach (var book in arc.books)
            {
                foreach (var chapter in book.chapters)
                {
                    // Null or destroyed chapters are left out, so a position in the list is not a
                    // chapter number; identify an entry by its book and number.
                    if (EngineObject.IsNullOrDestroyed(chapter))
                    {
                        continue;
                    }

                    chapters.Add(new Dictionary<string, object?>
                    {
                        ["book"] = book.Number,
                        ["number"] = chapter.Number,
                        ["key"] = chapter.ChapterKey,
                        ["IsLoaded"] = chapter.IsLoaded,
                        ["IsInLoading"] = chapter.IsInLoading,
                        ["IsInReloading"] = chapter.IsInReloading,
                        ["LoadingProgress"] = chapter.LoadingProgress,
                        ["IsLockedByTime"] = chapter.IsLockedByTime,
                        ["packageLanguage"] = chapter.PackageLanguage?.ToString(),
                    });
                }
            }
        }

        var selector = FindSelector();
        var open = selector?.CurrentOpenChapter;
        // A null openChapter means either that no selector was found or that the selector has no
        // chapter set.
        return new Dictionary<string, object?>
        {
            ["chapters"] = chapters,
            ["openChapter"] = open is null ? null : new Dictionary<string, object?> { ["book"] = open.BookId, ["number"] = open.Number },
        };
    }

    /// <summary>
    /// Inactive objects are searched too, so a selector on a hidden screen is still found; the
    /// first match wins.
    /// </summary>
    private static ChapterSelector? FindSelector() =>
        Runtime.Current.Scenes.OpenScenes.SelectMany(s => s.FindAll<ChapterSelector>(includeInactive: true)).FirstOrDefault();
}
