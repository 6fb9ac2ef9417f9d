namespace Engine.PageSources;

/// <summary>
/// Which entries of a folder or archive are pages, and their reading order. Files that operating systems
/// and archivers leave behind (resource forks under "__MACOSX", "Thumbs.db", "desktop.ini", dot-files and
/// dot-folders) are skipped, as is anything whose extension is not an image's. Paths use '/' separators.
/// </summary>
public static class PageEntryRules
{
    private static readonly string[] ImageExtensions =
        [".jpg", ".jpeg", ".jpe", ".jfif", ".png", ".webp", ".gif", ".bmp", ".avif", ".jxl"];

    private static readonly string[] JunkFileNames = ["Thumbs.db", "desktop.ini", "ehthumbs.db"];

    /// <summary>Path comparer for reading order: folder by folder, each name in natural order (1, 2, 10).</summary>
    public static IComparer<string> ReadingOrder { get; } = new PathComparer();

    public static bool IsImageName(string path) =>
        Array.Exists(ImageExtensions, ext => path.EndsWith(ext, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether a relative path lies in, or is, something left behind by a system or archiver.</summary>
    public static bool IsJunk(string path)
    {
        foreach (var segment in path.Replace('\\', '/').Split('/'))
        {
            if (segment.StartsWith('.')
                || segment.Equals("__MACOSX", StringComparison.OrdinalIgnoreCase)
                || Array.Exists(JunkFileNames, j => j.Equals(segment, StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a relative path names a page: an image, and not junk.</summary>
    public static bool IsPage(string path) => IsImageName(path) && !IsJunk(path);

    private sealed class PathComparer : IComparer<string>
    {
        public int Compare(string? x, string? y)
        {
            if (x is null || y is null)
            {
                return Packages.NaturalNameComparer.Instance.Compare(x, y);
            }

            var a = x.Replace('\\', '/').Split('/');
            var b = y.Replace('\\', '/').Split('/');
            for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            {
                // A file ends its folder's run: pages beside a subfolder come before the subfolder's pages.
                var aIsFile = i == a.Length - 1;
                var bIsFile = i == b.Length - 1;
                if (aIsFile != bIsFile)
                {
                    return aIsFile ? -1 : 1;
                }

                var bySegment = Packages.NaturalNameComparer.Instance.Compare(a[i], b[i]);
                if (bySegment != 0)
                {
                    return bySegment;
                }
            }

            return a.Length.CompareTo(b.Length);
        }
    }
}
