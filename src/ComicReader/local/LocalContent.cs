using ComicReader.Core;
using ComicReader.Launch;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Local;

/// <summary>
/// The user's own comics in a run: the library folder's books on the shelf, and the paths given on the
/// command line as one more book, opened at once.
/// </summary>
public static class LocalContent
{
    /// <summary>Adds the shelf and the command line's book to the content hierarchy (still inactive).</summary>
    public static void AddTo(SceneObject gameData, AppOptions options)
    {
        var platform = AppPlatform.Current;
        var shelf = new LocalShelf(platform.Paths.CachePath);
        var folder = LibraryFolderSetting.Resolve(options.LibraryFolder, platform.Preferences);
        var books = folder is null ? [] : LocalBookPlanner.FromLibrary(folder);
        if (folder is not null)
        {
            Log.Info($"Library folder {folder}: {books.Count} books");
        }

        LocalBookSource? opened = null;
        if (options.OpenPaths.Count > 0)
        {
            opened = LocalBookPlanner.FromPaths(options.OpenPaths, out var problem);
            if (problem is not null)
            {
                Log.Warning($"Not every path given could be opened: {problem}");
            }
        }

        // A book given on the command line that is also on the shelf is the shelf's book.
        var added = shelf.AddTo(gameData, opened is null ? books : books.Append(opened));
        var opener = gameData.AddComponent<LocalBookOpener>();
        opener.Shelf = shelf;
        if (opened is not null && added.FirstOrDefault(b => b.LocalKey == opened.Key) is { } book)
        {
            opener.Open(book);
        }
    }
}
