using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Routines;

namespace ComicReader.Menu;

/// <summary>
/// Opens resource-based generic popups by identifier, one at a time: every show or hide request is a
/// routine in a first-in first-out queue, and the queue processor runs them strictly one after another,
/// at most one a frame. A scene switch closes every popup and restarts the processor.
/// </summary>
public class UIManager : Behaviour
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public PopupsController? popupsController;
#pragma warning restore IDE1006

    private readonly Queue<IEnumerator<Wait>> queue = new();
    private PopupId? currentPopup;
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private Routine? QueueProcessor;
#pragma warning restore IDE1006
    private bool isServing;

    /// <summary>Raised for every accepted open request, before the popup shows.</summary>
    public Signal<PopupId> OnPopupOpen { get; } = new();

    /// <summary>The popup believed to be on screen, or null.</summary>
    public PopupId? CurrentPopup => currentPopup;

    /// <summary>Requests not yet taken by the processor.</summary>
    public int QueuedCount => queue.Count;

    public bool IsProcessing => QueueProcessor is { IsDone: false };

    /// <summary>
    /// A popup is on screen or on its way: the back key is its, never the screen's beneath it.
    /// </summary>
    public bool HoldsBackKey => currentPopup.HasValue || isServing || queue.Count > 0;

    /// <summary>A popup stands on screen with no show or hide on its way: it takes the keys.</summary>
    public bool IsSteady => currentPopup.HasValue && !isServing && queue.Count == 0;

    protected override void Awake() => StartQueueProcessor();

    protected override void Update()
    {
        // Back on a popup that stands still is a click on its fade: it closes when the popup allows it.
        // During a show or hide the press is kept and does nothing.
        if (!Runtime.Current.Input.GetKeyDown(Key.Escape) || !currentPopup.HasValue || isServing || queue.Count > 0)
        {
            return;
        }

        if (Game.MenuRoot is { } root)
        {
            if (root.IsBackKeyServed)
            {
                return;
            }

            root.MarkBackKeyServed();
        }

        if (popupsController is not null && !popupsController.IsDestroyed)
        {
            popupsController.OnFadeClick();
        }
    }

    public void Open(PopupId popup, object? data, PopupId CallBack)
    {
        if (popup == PopupId.NoPopUp)
        {
            Log.Error("NoPopUp was called.");
            return;
        }

        Log.Info("Open " + popup + " popup was called.");
        queue.Enqueue(ShowRoutine(popup, data, CallBack));
        OnPopupOpen.Invoke(popup);
    }

    public void Hide() => queue.Enqueue(HideRoutine());

    /// <summary>Destroys every popup at once; requests still queued stay queued.</summary>
    public void CloseAll()
    {
        if (popupsController is not null && !popupsController.IsDestroyed)
        {
            popupsController.CloseAll();
            popupsController.Object.SetActive(false);
        }

        currentPopup = null;
    }

    /// <summary>(Re)starts the processor; a request that was being served is abandoned.</summary>
    public void StartQueueProcessor()
    {
        StopAllRoutines();
        isServing = false;
        QueueProcessor = StartRoutine(ProceedQueue());
    }

    private IEnumerator<Wait> ProceedQueue()
    {
        while (true)
        {
            if (queue.Count == 0)
            {
                yield return Wait.NextFrame;
                continue;
            }

            var request = queue.Dequeue();
            isServing = true;
            yield return Wait.For(request);
            isServing = false;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> ShowRoutine(PopupId popup, object? data, PopupId callBack)
    {
        Log.Info("Show popup routine started for " + popup + ".");
        var controller = popupsController;
        if (controller is null || controller.IsDestroyed)
        {
            Log.Error("UIManager has no popups controller to show " + popup + ".");
            yield break;
        }

        controller.Object.SetActive(true);
        if (currentPopup.HasValue)
        {
            Log.Info("Closing old popup.");
            yield return Wait.For(controller.HidePanel());
            yield return Wait.For(controller.ShowPanel(popup, data, callBack));
        }
        else
        {
            Log.Info("No existing popup found. Opening.");
            yield return Wait.For(controller.Show(popup, data, callBack));
        }

        Log.Info("New popUp registered.");
        currentPopup = popup;
    }

    private IEnumerator<Wait> HideRoutine()
    {
        var controller = popupsController;
        if (controller is not null && !controller.IsDestroyed)
        {
            yield return Wait.For(controller.Hide());
            controller.Object.SetActive(false);
        }

        currentPopup = null;
    }
}
