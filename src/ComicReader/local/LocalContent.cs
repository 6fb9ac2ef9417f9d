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

        var added = shelf.AddTo(gameData, books);
        var keeper = gameData.AddComponent<LocalShelfKeeper>();
        keeper.Shelf = shelf;
        keeper.LibraryFolder = folder;
        foreach (var book in added)
        {
            keeper.LibraryBooks[book.LocalKey] = book;
        }

        gameData.AddComponent<LocalBookOpener>();

        // A book given on the command line that is also on the shelf opens as the shelf's book.
        if (options.OpenPaths.Count > 0)
        {
            keeper.OpenPaths(options.OpenPaths, joinCarousel: false);
        }
    }
}
