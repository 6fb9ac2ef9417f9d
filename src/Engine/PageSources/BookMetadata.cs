namespace Engine.PageSources;

/// <summary>
/// What a book's metadata file says about it (every field optional). <see cref="CoverPage"/> indexes
/// <see cref="IPageSource.Pages"/> in reading order; null means the first page is the cover.
/// </summary>
public sealed record BookMetadata(
    string? Title = null,
    string? Series = null,
    string? Number = null,
    string? Summary = null,
    int? CoverPage = null,
    bool RightToLeft = false)
{
    public static readonly BookMetadata None = new();

    /// <summary>The page to show as the cover: <see cref="CoverPage"/> or the first.</summary>
    public int CoverIndex => CoverPage ?? 0;
}
