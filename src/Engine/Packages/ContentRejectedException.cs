namespace Engine.Packages;

/// <summary>
/// A package or image broke one of the untrusted-input limits. The message names the package (when
/// known), the entry and the limit, and is the line written to the log.
/// </summary>
public sealed class ContentRejectedException : Exception
{
    public ContentRejectedException(string package, string entry, string limit)
        : this(package, entry, limit, isBook: false)
    {
    }

    private ContentRejectedException(string package, string entry, string limit, bool isBook)
        : base(isBook ? FormatBookMessage(package, entry, limit) : FormatMessage(package, entry, limit))
    {
        Package = package;
        Entry = entry;
        Limit = limit;
        IsBook = isBook;
    }

    /// <summary>Whether this is a user's own book (a file or folder on the machine) rather than a downloaded or shipped package.</summary>
    public bool IsBook { get; }

    /// <summary>
    /// Whether the package is refused only for its size (more pages, entries or bytes than the app opens) rather
    /// than for damage: fetching it again cannot help, so it is told apart from a damaged download.
    /// </summary>
    public bool IsTooLarge { get; private init; }

    /// <summary>A package refused for its size alone.</summary>
    public static ContentRejectedException TooLarge(string package, string entry, string limit) => new(package, entry, limit) { IsTooLarge = true };

    /// <summary>A rejection of a user's own book: worded for the file the user opened, not for a download.</summary>
    public static ContentRejectedException ForBook(string book, string entry, string limit) => new(book, entry, limit, isBook: true);

    /// <summary>The same rejection worded for a user's own book.</summary>
    public ContentRejectedException AsBook() => IsBook ? this : ForBook(Package, Entry, Limit);

    /// <summary>The package's display name; empty for a bare image.</summary>
    public string Package { get; }

    public string Entry { get; }

    public string Limit { get; }

    private static string FormatBookMessage(string book, string entry, string limit) =>
        entry == ZipDirectoryReader.ArchiveEntry
            ? $"'{book}' cannot be read: {limit}"
            : $"'{book}' cannot be read: '{entry}': {limit}";

    private static string FormatMessage(string package, string entry, string limit) =>
        package.Length == 0
            ? $"Image rejected: entry '{entry}': {limit}"
            : $"Package '{package}' rejected: entry '{entry}': {limit}";
}
