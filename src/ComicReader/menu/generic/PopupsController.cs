using ComicReader.Core;
using ComicReader.Utils;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Resources;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The popups canvas: creates each popup from its template under <see cref="Container"/>, plays the fade
/// and panel animations through the canvas's animator ("Show" and "Hide" move the fade with the popup,
/// "ShowPanel" and "HidePanel" swap the popup while the fade stays), and destroys popups as they hide.
/// Each animation clip ends with an event that calls <see cref="OnAnimationComplete"/>.
/// </summary>
public class PopupsController : Behaviour
{
    public const string PopupsFolder = "Prefabs/UI/Popups/";

#pragma warning disable IDE1006 // the framework's own lower-case names
    public Transform? container;

    public Animator? animator;

    public Image? defaultDecor;
#pragma warning restore IDE1006

    private bool isAnimEnded;
    private GenericPopup? currentPopup;

    public Transform? Container => container;

    /// <summary>The popup created last.</summary>
    public GenericPopup? CurrentPopup => currentPopup;

    public IEnumerator<Wait> Show(string popupName, object? data)
    {
        LoadAndActivate(PopupsFolder + popupName, data, PopupId.NoPopUp);
        yield return Wait.For(PlayState("Show"));
    }

    public IEnumerator<Wait> ShowPanel(string popupName, object? data, PopupId CallBack)
    {
        LoadAndActivate(PopupsFolder + popupName, data, CallBack);
        yield return Wait.For(PlayState("ShowPanel"));
    }

    public IEnumerator<Wait> Show(PopupId popup, object? data, PopupId CallBack)
    {
        LoadAndActivate(popup.GetDesc(), data, CallBack);
        yield return Wait.For(PlayState("Show"));
    }

    public IEnumerator<Wait> ShowPanel(PopupId popup, object? data, PopupId CallBack)
    {
        LoadAndActivate(popup.GetDesc(), data, CallBack);
        yield return Wait.For(PlayState("ShowPanel"));
    }

    public IEnumerator<Wait> Hide()
    {
        if (container is null || container.Object.Children.Count == 0)
        {
            yield break;
        }

        yield return Wait.For(PlayState("Hide"));
        container.ClearChilds();
        yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> HidePanel()
    {
        if (container is null || container.Object.Children.Count == 0)
        {
            yield break;
        }

        var popup = container.Object.Children.Select(c => c.GetComponent<GenericPopup>()).FirstOrDefault(p => p is not null);
        if (popup is null)
        {
            Log.Error("Attempt to Hide Popup panel that doesn't already exist.");
        }
        else
        {
            Guarded(popup.OnClose, popup, nameof(GenericPopup.OnClose));
        }

        yield return Wait.For(PlayState("HidePanel"));
        container.ClearChilds();
        yield return Wait.NextFrame;
    }

    /// <summary>Destroys every popup at once.</summary>
    public void CloseAll() => container?.ClearChilds();

    /// <summary>The fade's click.</summary>
    public void OnFadeClick()
    {
        if (currentPopup is not null && !currentPopup.IsDestroyed && currentPopup.CanBeClosedByClickOnFade)
        {
            currentPopup.CloseSelf();
        }
    }

    /// <summary>Called by the event at the end of every animation clip of the canvas.</summary>
    public void OnAnimationComplete() => isAnimEnded = true;

    /// <summary>Creates the popup at <paramref name="path"/>; true when it wants the background blurred.</summary>
    private bool LoadAndActivate(string path, object? data, PopupId callBack)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Attempt to load a popup with an empty path.");
        }

        var template = string.IsNullOrEmpty(path) ? null : Resources.Current.LoadTemplate(path);
        if (template is null)
        {
            Log.Error("Attempt to Instantiate popup with path " + path + " but Resources.Load returned null.");
            return false;
        }

        if (container is null)
        {
            Log.Error("PopupsController has no container for popup " + path + ".");
            return false;
        }

        var instance = SceneObject.Instantiate(template, container.Object);
        instance.SetActive(true);
        var popup = instance.GetComponent<GenericPopup>();
        currentPopup = popup;
        if (popup is null)
        {
            Log.Error("Popup template " + path + " has no popup component.");
            return false;
        }

        popup.CallBack = callBack;
        Guarded(() => popup.Activate(data), popup, nameof(GenericPopup.Activate));
        defaultDecor?.Object.SetActive(!popup.HasCustomDecor);
        return !popup.DisableBlur;
    }

    /// <summary>Plays one animation state and waits for its clip's end event.</summary>
    private IEnumerator<Wait> PlayState(string state)
    {
        if (animator is null || animator.IsDestroyed)
        {
            Log.Error("PopupsController has no animator to play " + state + ".");
            yield break;
        }

        animator.SetTrigger("Idle");
        yield return Wait.NextFrame;
        animator.SetTrigger(state);
        isAnimEnded = false;
        while (!isAnimEnded)
        {
            yield return Wait.NextFrame;
        }
    }

    // A popup's own fault must not stop the queue that serves every later popup.
    private static void Guarded(Action call, GenericPopup popup, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error($"Popup {popup.Object.Name} failed in {what}: {ex.Message}");
        }
    }
}
