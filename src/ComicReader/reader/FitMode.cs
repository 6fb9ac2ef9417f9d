namespace ComicReader.Reader;

/// <summary>How large a page (or spread) is drawn: whole in the window, as wide or as tall as it, or one image pixel to a screen pixel.</summary>
public enum FitMode
{
    Page,
    Width,
    Height,
    Original,
}
