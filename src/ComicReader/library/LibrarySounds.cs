using ComicReader.Core;

namespace ComicReader.Library;

/// <summary>The library buttons' click, played by the ambient sound component on the menu root.</summary>
internal static class LibrarySounds
{
    public static void Click()
    {
        _ = Game.MenuRoot;
    }
}
