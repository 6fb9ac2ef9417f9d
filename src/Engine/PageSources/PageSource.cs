using Engine.Packages;

namespace Engine.PageSources;

/// <summary>
/// Opens whatever a user points at as an <see cref="IPageSource"/>: a folder of images, an archive (zip, 7z,
/// RAR, tar, recognised by their first bytes whatever the extension says), or image files.
/// For reading pages in the app, <see cref="ContentPackage.OpenBook(string)"/> wraps a source as a package
/// with one ChapterSettings asset, so pages decode exactly like a downloaded chapter's.
/// </summary>
public static class PageSource
{
    private static readonly byte[] SevenZipMark = [(byte)'7', (byte)'z', 0xBC, 0xAF, 0x27, 0x1C];

    private static readonly string[] ArchiveExtensions = [".cbz", ".zip", ".cb7", ".7z", ".cbr", ".rar", ".cbt", ".tar"];

    /// <summary>Whether a path looks like something <see cref="Open(string)"/> reads (a folder, an archive or an image, by name).</summary>
    public static bool IsSupported(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Directory.Exists(path) || IsArchiveName(path) || PageEntryRules.IsImageName(path);
    }

    /// <summary>Whether a file name has the extension of an archive of pages.</summary>
    public static bool IsArchiveName(string path) =>
        Array.Exists(ArchiveExtensions, ext => path.EndsWith(ext, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Opens a folder, an archive or one image file. Throws <see cref="ContentRejectedException"/> (its
    /// message names the file, the entry and the reason) for a source that breaks a limit, is damaged,
    /// password-protected or holds no pages; <see cref="IOException"/> when it cannot be read at all.
    /// </summary>
    public static IPageSource Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return FolderPageSource.Open(path);
        }

        var kind = Sniff(path);
        return kind switch
        {
            PageSourceKind.Zip => ZipPageSource.Open(path),
            PageSourceKind.ImageFiles => ImageFilesPageSource.Open([path]),
            _ => ArchivePageSource.Open(path, kind),
        };
    }

    /// <summary>Opens several paths as one book, in the order given: one path as <see cref="Open(string)"/>, several image files as their pages.</summary>
    public static IPageSource Open(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 1)
        {
            return Open(paths[0]);
        }

        if (paths.Count > 1 && paths.All(p => !Directory.Exists(p) && Sniff(p) == PageSourceKind.ImageFiles))
        {
            return ImageFilesPageSource.Open(paths);
        }

        var sources = new List<IPageSource>();
        try
        {
            foreach (var path in paths)
            {
                sources.Add(Open(path));
            }

            return new JoinedPageSource(sources);
        }
        catch
        {
            sources.ForEach(s => s.Dispose());
            throw;
        }
    }

    /// <summary>The kind of file by its first bytes (falling back to the extension for tar, whose mark lies further in).</summary>
    public static PageSourceKind Sniff(string path)
    {
        Span<byte> head = stackalloc byte[512];
        int read;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1))
        {
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        head = head[..read];
        if (head.StartsWith("PK\x03\x04"u8) || head.StartsWith("PK\x05\x06"u8))
        {
            return PageSourceKind.Zip;
        }

        if (head.StartsWith(SevenZipMark))
        {
            return PageSourceKind.SevenZip;
        }

        if (head.StartsWith("Rar!\x1A\x07"u8))
        {
            return PageSourceKind.Rar;
        }

        if (head.Length >= 262 && head[257..262].SequenceEqual("ustar"u8))
        {
            return PageSourceKind.Tar;
        }

        if (path.EndsWith(".cbt", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".tar", StringComparison.OrdinalIgnoreCase))
        {
            return PageSourceKind.Tar;
        }

        if (PageEntryRules.IsImageName(path) || Imaging.ImageHeaderSize.TryRead(head, out _, out _))
        {
            return PageSourceKind.ImageFiles;
        }

        throw ContentRejectedException.ForBook(Path.GetFileNameWithoutExtension(path), ZipDirectoryReader.ArchiveEntry,
            "not a folder, an image, or a zip, 7z, RAR or tar archive");
    }
}
