namespace Engine.PageSources;

/// <summary>
/// A named set of page images in reading order, read in place: a folder of images, a zip, 7z, RAR or tar
/// archive, or image files given together. Each page opens as its own stream; several may be open at once
/// on different threads. Entries that are not pages (junk, metadata, other files) are not listed. The
/// source is untrusted input: names, counts and sizes were checked when it was opened, and each page
/// stream stops at the size it declared (and, where the format has one, checks its CRC at the end).
/// Open one with <see cref="PageSource.Open(string)"/>.
/// </summary>
public interface IPageSource : IDisposable
{
    /// <summary>Display name: the file name without its extension, or the folder's name.</summary>
    string Name { get; }

    /// <summary>The file or folder the pages are read from (the first one when several files were given).</summary>
    string Location { get; }

    PageSourceKind Kind { get; }

    /// <summary>The pages in reading order (the book metadata's order when it gives one, else natural name order).</summary>
    IReadOnlyList<PageEntry> Pages { get; }

    /// <summary>Book metadata read from the source, or <see cref="BookMetadata.None"/>.</summary>
    BookMetadata Metadata { get; }

    /// <summary>
    /// Opens a page for reading. Throws <see cref="Packages.ContentRejectedException"/> when the entry breaks a
    /// limit or is damaged (also possible while reading the stream), <see cref="IOException"/> when the file
    /// cannot be read, <see cref="ObjectDisposedException"/> once the source is disposed.
    /// </summary>
    Stream OpenPage(PageEntry page);
}

/// <summary>A page of a source: its entry name (relative path with '/' separators) and its size in bytes.</summary>
public sealed record PageEntry(string Name, long Size);

public enum PageSourceKind
{
    Folder,
    Zip,
    SevenZip,
    Rar,
    Tar,
    ImageFiles,
}
