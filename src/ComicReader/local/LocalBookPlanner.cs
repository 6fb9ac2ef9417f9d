namespace ComicReader.Local;

/// <summary>
/// Turns the user's paths into books. On the command line (or dropped on the window) every path given
/// is read as part of one book, in the order given: an archive is a chapter, a folder gives its chapters,
/// and image files next to one another are one chapter. In a library folder, each entry is a book: an
/// archive or a folder of images alone is a book of one chapter, a folder of archives is a book whose
/// chapters are the archives, and subfolders of images are chapters.
/// </summary>
public static class LocalBookPlanner
{
    /// <summary>One book from the paths given, or null (with the reason) when none of them holds a page.</summary>
    public static LocalBookSource? FromPaths(IReadOnlyList<string> paths, out string? problem)
    {
        problem = null;
        var chapters = new List<LocalChapterSource>();
        var looseImages = new List<string>();
        var missing = new List<string>();
        void FlushImages()
        {
            if (looseImages.Count > 0)
            {
                // Loose pages are known by the folder they sit in, not by the name of the first one.
                chapters.Add(LocalChapterSource.Images(ImagesTitle(looseImages[0]), [.. looseImages]));
                looseImages.Clear();
            }
        }

        foreach (var raw in paths)
        {
            var path = Path.GetFullPath(raw);
            if (File.Exists(path) && LocalFiles.IsImage(path))
            {
                looseImages.Add(path);
                continue;
            }

            FlushImages();
            if (File.Exists(path))
            {
                // An archive of a kind not read yet still becomes a chapter, so its refusal names it when opened.
                chapters.Add(LocalChapterSource.Archive(path));
            }
            else if (Directory.Exists(path))
            {
                var inner = ChaptersOfFolder(path);
                if (inner.Count == 0)
                {
                    missing.Add($"{path} holds no comic pages");
                }

                chapters.AddRange(inner);
            }
            else
            {
                missing.Add($"{path} does not exist");
            }
        }

        FlushImages();
        if (missing.Count > 0)
        {
            problem = string.Join("; ", missing);
        }

        if (chapters.Count == 0)
        {
            problem ??= "no path was given";
            return null;
        }

        var first = Path.GetFullPath(paths[0]);
        var title = File.Exists(first) && LocalFiles.IsImage(first) ? ImagesTitle(first) : LocalFiles.DisplayName(first);
        return new LocalBookSource(title, chapters) { Paths = paths.Select(Path.GetFullPath).ToList() };
    }

    private static string ImagesTitle(string image) => LocalFiles.DisplayName(Path.GetDirectoryName(image) ?? image);

    /// <summary>The books of a library folder, in natural name order; an unreadable or missing folder has none.</summary>
    public static List<LocalBookSource> FromLibrary(string folder)
    {
        var books = new List<LocalBookSource>();
        if (!Directory.Exists(folder))
        {
            return books;
        }

        foreach (var archive in LocalFiles.ArchivesIn(folder))
        {
            books.Add(new LocalBookSource(LocalFiles.DisplayName(archive), [LocalChapterSource.Archive(archive)]) { Paths = [Path.GetFullPath(archive)] });
        }

        foreach (var sub in LocalFiles.FoldersIn(folder))
        {
            var chapters = ChaptersOfFolder(sub);
            if (chapters.Count > 0)
            {
                books.Add(new LocalBookSource(LocalFiles.DisplayName(sub), chapters) { Paths = [Path.GetFullPath(sub)] });
            }
        }

        return books.OrderBy(b => b.Title, Engine.Packages.NaturalNameComparer.Instance).ToList();
    }

    /// <summary>
    /// A folder's chapters: its own images as one chapter, then each archive, then each subfolder that holds
    /// images (deeper folders are read as chapters too, named by their path below this folder).
    /// </summary>
    private static List<LocalChapterSource> ChaptersOfFolder(string folder)
    {
        var chapters = new List<LocalChapterSource>();
        Collect(folder, folder, chapters, depth: 0);
        return chapters;
    }

    private static void Collect(string root, string folder, List<LocalChapterSource> chapters, int depth)
    {
        var images = LocalFiles.ImagesIn(folder);
        if (images.Count > 0)
        {
            chapters.Add(LocalChapterSource.Images(LocalFiles.DisplayName(folder), images));
        }

        chapters.AddRange(LocalFiles.ArchivesIn(folder).Select(LocalChapterSource.Archive));
        if (depth >= 4)
        {
            return;
        }

        foreach (var sub in LocalFiles.FoldersIn(folder))
        {
            Collect(root, sub, chapters, depth + 1);
        }
    }
}
