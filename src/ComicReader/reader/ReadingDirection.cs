namespace ComicReader.Reader;

/// <summary>Which way a book's pages run: the next page lies to the right (most comics) or to the left (manga).</summary>
public enum ReadingDirection
{
    LeftToRight,
    RightToLeft,
}
