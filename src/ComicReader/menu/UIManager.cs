using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>Opens resource-based generic popups one at a time through a queue.</summary>
public class UIManager : Behaviour
{
    public Signal<PopupId> OnPopupOpen { get; } = new();

    public void Open(PopupId popup, object? data, PopupId callBack) => OnPopupOpen.Invoke(popup);

    public void CloseAll()
    {
    }

    public void StartQueueProcessor()
    {
    }
}
