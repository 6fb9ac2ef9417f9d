using ComicReader.Ambience;
using ComicReader.Core;

namespace ComicReader.Library;

/// <summary>The library buttons' click, played by the ambient sound component on the menu root's object.</summary>
internal static class LibrarySounds
{
    public static void Click() => Game.MenuRoot?.Object.GetComponent<SoundSystem>()?.OnBtnClicked();
}
