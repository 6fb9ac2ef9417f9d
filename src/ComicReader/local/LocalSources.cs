namespace ComicReader.Local;

/// <summary>
/// One chapter of the user's own: an archive read in place, or image files in the order given. Its key
/// comes from its content, so a renamed or moved file keeps its reading progress.
/// </summary>
public sealed record LocalChapterSource(string Title, string? ArchivePath, IReadOnlyList<string> ImagePaths)
{
    private string? key;

    /// <summary>Where the chapter came from, as the user would name it (for messages).</summary>
    public string Origin => ArchivePath ?? (ImagePaths.Count == 1 ? ImagePaths[0] : Path.GetDirectoryName(ImagePaths[0]) ?? ImagePaths[0]);

    public string Key => key ??= ArchivePath is { } archive ? LocalContentKey.OfFile(archive) : LocalContentKey.OfImages(ImagePaths);

    public static LocalChapterSource Archive(string path) => new(LocalFiles.DisplayName(path), Path.GetFullPath(path), []);

    public static LocalChapterSource Images(string title, IReadOnlyList<string> paths) => new(title, null, paths.Select(Path.GetFullPath).ToList());
}

/// <summary>A book of the user's own: a title and its chapters in reading order.</summary>
public sealed record LocalBookSource(string Title, IReadOnlyList<LocalChapterSource> Chapters)
{
    /// <summary>The paths the book was made from, as given (full paths), so a book not on the shelf can be found again.</summary>
    public IReadOnlyList<string> Paths { get; init; } = [];

    /// <summary>The book's key: its chapters' keys together (a book of one chapter shares that chapter's key).</summary>
    public string Key => Chapters.Count == 1 ? Chapters[0].Key : LocalContentKey.OfKeys(Chapters.Select(c => c.Key));
}
