/*
 * Builds a fixed page list from file paths, with a map from each entry name to its full path. Open
 * checks the files and picks the entry names; OpenPage uses a name to find the path again and
 * returns a size-bounded stream. The source keeps no file open between calls, so Dispose only
 * makes later OpenPage calls fail.
 */
using Engine.Packages;

namespace Engine.PageSources;

/// <summary>Image files given one by one (on a command line, dropped together), read in the order given.</summary>
public sealed class ImageFilesPageSource : IPageSource
{
    /// <summary>
    /// Needed because an entry name does not include the file's folder.
    /// </summary>
    private readonly Dictionary<string, string> paths;
    private int disposed;

    private ImageFilesPageSource(string name, string location, List<PageEntry> pages, Dictionary<string, string> paths)
    {
        Name = name;
        Location = location;
        Pages = pages;
        this.paths = paths;
    }

    public string Name { get; }

    public string Location { get; }

    public PageSourceKind Kind => PageSourceKind.ImageFiles;

    public IReadOnlyList<PageEntry> Pages { get; }

    public BookMetadata Metadata => BookMetadata.None;

    /// <summary>Takes the files as pages in the order given. Throws <see cref="IOException"/> for a missing file.</summary>
    public static ImageFilesPageSource Open(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            throw new ArgumentException("No image files given.", nameof(files));
        }

        // The first file names the book, also in refusals caused by later files.
        var name = Path.GetFileNameWithoutExtension(files[0]);
        var pages = new List<PageEntry>();
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var full = Path.GetFullPath(file);
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                throw new IOException($"'{full}' does not exist");
            }

            if (info.Length > PackageLimits.MaxEntryBytes)
            {
                throw ContentRejectedException.ForBook(name, info.Name, $"{info.Length} bytes over the {PackageLimits.MaxEntryBytes >> 20} MiB entry limit");
            }

            // The same file given twice is one page shown twice; entry names stay distinct.
            var entry = paths.ContainsKey(info.Name) ? $"{pages.Count + 1}/{info.Name}" : info.Name;
            // The name is always new here: a file name contains no '/', and the page number in
            // front grows with each file. Given "a/1.png" and "b/1.png", the entries are "1.png"
            // and "2/1.png".
            paths[entry] = full;
            pages.Add(new PageEntry(entry, info.Length));
        }

        if (pages.Count > PackageLimits.MaxPages)
        {
            throw ContentRejectedException.ForBook(name, ZipDirectoryReader.ArchiveEntry, $"more than {PackageLimits.MaxPages} pages");
        }

        return new ImageFilesPageSource(name, Path.GetFullPath(files[0]), pages, paths);
    }

    public Stream OpenPage(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (!paths.TryGetValue(page.Name, out var path))
        {
            throw new ArgumentException($"'{Name}' has no page '{page.Name}'.", nameof(page));
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024);
        // A file that grew since Open may be read up to its size at this moment, within the entry
        // limit; the wrapper closes the file when disposed.
        return new BoundedReadStream(stream, Math.Min(PackageLimits.MaxEntryBytes, Math.Max(page.Size, stream.Length)), Name, page.Name);
    }

    /// <summary>
    /// Streams already handed out stay open until their callers dispose them.
    /// </summary>
    public void Dispose() => Volatile.Write(ref disposed, 1);
}
