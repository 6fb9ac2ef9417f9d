using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Base of every generic popup, on the root of its template. Closing either hides the popup or, when it
/// names a follow-up (<see cref="CallBack"/>), opens that one in its place.
/// </summary>
public class GenericPopup : Behaviour
{
    public bool CanBeClosedByClickOnFade = true;

    /// <summary>The popup brings its own frame, so the default decor is hidden.</summary>
    public bool HasCustomDecor;

    public bool DisableBlur;

    /// <summary>The popup to open when this one closes; <see cref="PopupId.NoPopUp"/> for none.</summary>
    public PopupId CallBack = PopupId.NoPopUp;

    /// <summary>The data for the follow-up popup.</summary>
    [NonConfigured]
    public object? CallBackData;

    public bool HasCallback => CallBack != PopupId.NoPopUp;

    /// <summary>Receives the data the popup was opened with.</summary>
    public virtual void Activate(object? data)
    {
    }

    /// <summary>Called as the popup goes away.</summary>
    public virtual void OnClose()
    {
    }

    public virtual void CloseSelf()
    {
        OnClose();
        if (CallBack == PopupId.NoPopUp)
        {
            Game.UiManager?.Hide();
        }
        else
        {
            Game.UiManager?.Open(CallBack, CallBackData, PopupId.NoPopUp);
        }
    }
}
