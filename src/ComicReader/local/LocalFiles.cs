using Engine.Packages;
using Engine.PageSources;

namespace ComicReader.Local;

/// <summary>What kind of thing a path on the user's disk is, as the reader sees it.</summary>
public static class LocalFiles
{
    public static bool IsImage(string path) => PageEntryRules.IsImageName(path);

    /// <summary>A comic archive by its extension (CBZ, CB7, CBR, CBT and their plain forms).</summary>
    public static bool IsArchive(string path) => PageSource.IsArchiveName(path);

    /// <summary>Files and folders no comic is made of: dot-files, macOS resource forks, Windows thumbnail caches.</summary>
    public static bool IsJunk(string path)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        return name.Length == 0 || PageEntryRules.IsJunk(name) || name.StartsWith('.') || name.Equals("__MACOSX", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Thumbs.db", StringComparison.OrdinalIgnoreCase) || name.Equals("desktop.ini", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The images directly in a folder, in natural name order, junk skipped.</summary>
    public static List<string> ImagesIn(string folder) =>
        SafeEntries(() => Directory.EnumerateFiles(folder))
            .Where(f => !IsJunk(f) && IsImage(f))
            .OrderBy(f => Path.GetFileName(f), NaturalNameComparer.Instance)
            .ToList();

    /// <summary>The archives directly in a folder, in natural name order.</summary>
    public static List<string> ArchivesIn(string folder) =>
        SafeEntries(() => Directory.EnumerateFiles(folder))
            .Where(f => !IsJunk(f) && IsArchive(f))
            .OrderBy(f => Path.GetFileName(f), NaturalNameComparer.Instance)
            .ToList();

    /// <summary>The subfolders of a folder, in natural name order, junk skipped.</summary>
    public static List<string> FoldersIn(string folder) =>
        SafeEntries(() => Directory.EnumerateDirectories(folder))
            .Where(d => !IsJunk(d))
            .OrderBy(d => Path.GetFileName(d), NaturalNameComparer.Instance)
            .ToList();

    /// <summary>The name a user knows a file or folder by: its file name without the archive's extension.</summary>
    public static string DisplayName(string path)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(path);
        return Directory.Exists(trimmed) ? Path.GetFileName(trimmed) : Path.GetFileNameWithoutExtension(trimmed);
    }

    private static List<string> SafeEntries(Func<IEnumerable<string>> list)
    {
        try
        {
            return list().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
