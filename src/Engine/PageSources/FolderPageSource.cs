/*
 * Walks a folder once in Open and keeps only names and sizes, leaving the images closed until they
 * are asked for. Collect gathers them recursively into one list; Open then sorts it and lets a
 * metadata file in the top folder reorder it. OpenPage rebuilds the path from the root and the
 * page's relative name and wraps the file in a BoundedReadStream. Dispose only sets a flag, since
 * the source holds no file handle between calls.
 */
using Engine.Packages;

namespace Engine.PageSources;

/// <summary>
/// The images of a folder and its subfolders, in natural order folder by folder (pages beside a subfolder
/// first). Junk is skipped (see <see cref="PageEntryRules"/>); linked folders are not followed, so a link
/// back up the tree cannot make the listing endless.
/// </summary>
public sealed class FolderPageSource : IPageSource
{
    /// <summary>Subfolders deeper than this are not searched (no real book nests so deep).</summary>
    public const int MaxDepth = 16;

    private readonly string root;
    /// <summary>
    /// Zero while usable, 1 once disposed; accessed through Volatile so that a thread opening a
    /// page sees a disposal made on another.
    /// </summary>
    private int disposed;

    private FolderPageSource(string root, IReadOnlyList<PageEntry> pages, BookMetadata metadata)
    {
        this.root = root;
        Pages = pages;
        Metadata = metadata;
        Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(root));
    }

    public string Name { get; }

    public string Location => root;

    public PageSourceKind Kind => PageSourceKind.Folder;

    public IReadOnlyList<PageEntry> Pages { get; private set; }

    public BookMetadata Metadata { get; private set; }

    /// <summary>Lists a folder's pages. Throws <see cref="ContentRejectedException"/> over the limits, <see cref="IOException"/> when unreadable.</summary>
    public static FolderPageSource Open(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = Path.GetFullPath(folder);
        // The trailing separator is dropped first because GetFileName gives an empty string for a
        // path that ends in one: "books/one/" gives "one".
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(root));
        if (!Directory.Exists(root))
        {
            throw new IOException($"Folder '{root}' does not exist");
        }

        var pages = new List<PageEntry>();
        long total = 0;
        try
        {
            Collect(root, string.Empty, 0, pages, ref total, name);
        }
        catch (UnauthorizedAccessException e)
        {
            // One subfolder without access fails the whole open, so a book is not shown with pages
            // silently missing.
            throw new IOException(e.Message, e);
        }

        // Enumeration promises no order, and the metadata's page list indexes the sorted list, so
        // the sort must come before Apply.
        pages.Sort((a, b) => PageEntryRules.ReadingOrder.Compare(a.Name, b.Name));
        var metadataPath = Path.Combine(root, BookMetadataReader.FileName);
        var source = new FolderPageSource(root, pages, BookMetadata.None);
        if (File.Exists(metadataPath))
        {
            using var stream = File.OpenRead(metadataPath);
            var parsed = BookMetadataReader.Read(stream, name);
            (source.Pages, source.Metadata) = parsed.Apply(pages);
        }

        return source;
    }

    public Stream OpenPage(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        var path = Path.Combine(root, page.Name);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024);
        // The limit is the larger of the listed and the current size, capped at the entry limit. A
        // page listed at 100 bytes that has 150 when opened may give 150; growth after that is
        // refused. The returned stream owns the file and closes it.
        return new BoundedReadStream(stream, Math.Min(PackageLimits.MaxEntryBytes, Math.Max(page.Size, stream.Length)), Name, page.Name);
    }

    public void Dispose() => Volatile.Write(ref disposed, 1);

    /// <summary>
    /// The prefix is empty for the root and otherwise ends in '/', giving names such as
    /// "ch1/01.png". The total is passed by reference so that the size limit covers the whole tree.
    /// </summary>
    private static void Collect(string folder, string prefix, int depth, List<PageEntry> pages, ref long total, string name)
    {
        foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            var relative = prefix + info.Name;
            // Comes before the folder test, so a junk folder is skipped with all its content.
            if (PageEntryRules.IsJunk(info.Name))
            {
                continue;
            }

            if (info is DirectoryInfo directory)
            {
                // The root has depth 0, so a folder at depth 16 is still read but its subfolders
                // are not.
                if (directory.LinkTarget is null && depth < MaxDepth)
                {
                    Collect(directory.FullName, relative + "/", depth + 1, pages, ref total, name);
                }

                continue;
            }

            if (info is not FileInfo file || !PageEntryRules.IsImageName(info.Name))
            {
                continue;
            }

            if (file.Length > PackageLimits.MaxEntryBytes)
            {
                throw ContentRejectedException.ForBook(name, relative, $"{file.Length} bytes over the {PackageLimits.MaxEntryBytes >> 20} MiB entry limit");
            }

            total += file.Length;
            if (total > PackageLimits.MaxPackageBytes)
            {
                throw ContentRejectedException.ForBook(name, relative, $"pages over the {PackageLimits.MaxPackageBytes >> 30} GiB book limit");
            }

            pages.Add(new PageEntry(relative, file.Length));
            // Checked during the walk, so a huge folder is refused without being listed to its
            // end.
            if (pages.Count > PackageLimits.MaxPages)
            {
                throw ContentRejectedException.ForBook(name, ZipDirectoryReader.ArchiveEntry, $"more than {PackageLimits.MaxPages} pages");
            }
        }
    }
}
