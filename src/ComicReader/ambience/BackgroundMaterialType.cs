namespace ComicReader.Ambience;

/// <summary>How the background layers are drawn: sharp behind the main menu, softened behind the library and the reader.</summary>
public enum BackgroundMaterialType
{
    Basic = 0,
    Blurred = 1,
}
