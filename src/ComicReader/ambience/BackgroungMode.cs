namespace ComicReader.Ambience;

/// <summary>The time of day the background and the ambient soundtrack show; None before the first clock reading.</summary>
public enum BackgroungMode
{
    Day = 0,
    Evening = 1,
    Night = 2,
    None = 3,
}
