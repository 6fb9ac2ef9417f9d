namespace ComicReader.Reader;

/// <summary>Whether pages are shown two at a time: automatically in a window wider than tall, never, or always.</summary>
public enum SpreadMode
{
    Automatic,
    Single,
    Double,
}
