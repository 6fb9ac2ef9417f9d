using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using static ComicReader.Library.ChapterTutorialTrigger;

namespace ComicReader.Library;

/// <summary>
/// The chapters-panel tutorial: one popup that shows the requested steps one at a time, each with its
/// own explanation panel and a row of points, one point per step this popup will show. A step shows at
/// most once a run; once the information step has shown, or the user closed the tutorial with its close
/// button, no step shows again, in this run or later ones.
/// </summary>
public sealed class ChaptersTutorialPopupController : PopupController
{
    public const string KeyPrefix = "Tutorial_";

    public Transform? panelTransform;
    public PointsController? pointsController;
    public StepsDictionary steps = new();
    public ChapterTutorialQueueHandler? _queueHandler;

    private TutorialStepName currentStep = TutorialStepName.Count;
    private SceneObject? panelInstance;

    // The steps this popup has shown since it opened, for the points.
    private int shownSinceOpened;

    /// <summary>A step panel is shown.</summary>
    public bool IsInTutorial => panelInstance is not null;

    public TutorialStepName CurrentStep => currentStep;

    public SceneObject? PanelInstance => panelInstance;

    public static string KeyOf(TutorialStepName step) => KeyPrefix + step;

    /// <summary>Shows a step now (nothing when it has been shown).</summary>
    public void TriggerTutorial(TutorialStepName stepName)
    {
        if (!steps.TryGetValue(stepName, out var step) || step is null || step.WasPlayed)
        {
            return;
        }

        currentStep = stepName;
        DestroyPanel();
        if (step.Panel is not null && panelTransform is not null)
        {
            panelInstance = SceneObject.Instantiate(step.Panel, panelTransform.Object);
            panelInstance.SetActive(true);
            panelInstance.SetSiblingIndex(0);
        }

        if (!Object.ActiveSelf)
        {
            shownSinceOpened = 0;
        }

        OpenPopup();
        step.Trigger();
        pointsController?.ShowPoints(shownSinceOpened + 1 + StepsStillToShow().Count, shownSinceOpened);
        shownSinceOpened++;
        if (stepName == TutorialStepName.Info)
        {
            FinishTutorial();
        }
    }

    /// <summary>
    /// The popup's close button: the tutorial ends here, with the steps still waiting, and never comes
    /// back (closing by the back key only puts the current step away; the next one follows).
    /// </summary>
    public void CloseTutorial()
    {
        if (Game.MenuRoot is { IsBackLocked: true } || !Object.ActiveSelf)
        {
            return;
        }

        FinishTutorial();
        _queueHandler?.Clear();
        ClosePopup();
    }

    /// <summary>The steps the next-step action would still show after the current one, in the order it would show them.</summary>
    public IReadOnlyList<TutorialStepName> StepsStillToShow()
    {
        var keys = steps.Keys.ToList();
        var queued = new Queue<TutorialStepName>(_queueHandler?.Queued ?? []);
        var played = steps.Where(p => p.Value is { WasPlayed: true }).Select(p => p.Key).ToHashSet();
        played.Add(currentStep);
        var planned = new List<TutorialStepName>();
        var current = currentStep;
        while (keys.IndexOf(current) is var i && i != keys.Count - 1)
        {
            TutorialStepName next;
            if (queued.Count > 0)
            {
                next = queued.Dequeue();
                if (played.Contains(next) || !steps.ContainsKey(next))
                {
                    continue;
                }
            }
            else
            {
                next = keys.Skip(i + 1).FirstOrDefault(k => !played.Contains(k) && steps.TryGetValue(k, out var s) && s is not null, TutorialStepName.Count);
                if (next == TutorialStepName.Count)
                {
                    break;
                }
            }

            planned.Add(next);
            played.Add(next);
            current = next;
        }

        return planned;
    }

    /// <summary>Queues a step.</summary>
    public void QueueTutorial(TutorialStepName stepName) => _queueHandler?.TryEnqueueTutorialStep(stepName);

    /// <summary>The popup's next-step control.</summary>
    public void StartNextStep()
    {
        var keys = steps.Keys.ToList();
        var i = keys.IndexOf(currentStep);
        if (i == keys.Count - 1)
        {
            ClosePopup();
            return;
        }

        if (_queueHandler is { IsQueueEmpty: false } queue)
        {
            TriggerTutorial(queue.DequeueNextTutorialStep());
            return;
        }

        for (var k = i + 1; k < keys.Count; k++)
        {
            if (steps.TryGetValue(keys[k], out var step) && step is not null && !step.WasPlayed)
            {
                TriggerTutorial(keys[k]);
                return;
            }
        }

        ClosePopup();
    }

    /// <summary>Opens the popup.</summary>
    public void StartTutorials() => OpenPopup();

    protected override void Awake()
    {
        base.Awake();
        var preferences = AppPlatform.Current.Preferences;
        foreach (var pair in steps)
        {
            if (pair.Value is not null && preferences.GetInt(KeyOf(pair.Key), 0) == 1)
            {
                pair.Value.Trigger();
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        PopupOpening += OnPopupOpening;
        PopupClosed += OnPopupClosed;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PopupOpening -= OnPopupOpening;
        PopupClosed -= OnPopupClosed;
    }

    private void OnPopupOpening(Action? callback)
    {
        callback?.Invoke();
        Game.MenuRoot?.PushMode(Mode.ChaptersTutorial, false);
    }

    private void OnPopupClosed() => DestroyPanel();

    // Every step counts as shown from now on, in this run (some were only queued, or their control was
    // hidden) and in later ones.
    private void FinishTutorial()
    {
        foreach (var step in steps.Values)
        {
            step?.Trigger();
        }

        var preferences = AppPlatform.Current.Preferences;
        preferences.SetInt(KeyOf(TutorialStepName.Info), 1);
        preferences.SetInt(KeyOf(TutorialStepName.Load), 1);
        preferences.SetInt(KeyOf(TutorialStepName.Delete), 1);
        preferences.Save();
    }

    private void DestroyPanel()
    {
        if (panelInstance is not null)
        {
            // Hidden now so the old explanation never shares a frame with the next one.
            panelInstance.SetActive(false);
            Destroy(panelInstance);
            panelInstance = null;
        }
    }

    /// <summary>One step: its explanation panel template and whether it has been shown.</summary>
    [Serializable]
    public sealed class TutorialStep
    {
        [Configured]
        private SceneObject? panel;

        [Configured]
        private bool wasPlayed;

        [Configured]
        private TutorialStepName stepName;

        public TutorialStep()
        {
        }

        public TutorialStep(TutorialStepName stepName, SceneObject? panel)
        {
            this.stepName = stepName;
            this.panel = panel;
        }

        public SceneObject? Panel => panel;

        public bool WasPlayed => wasPlayed;

        public TutorialStepName StepName => stepName;

        public void Trigger() => wasPlayed = true;
    }

    /// <summary>The configured steps, in the order the points and the next-step action follow.</summary>
    [Serializable]
    public sealed class StepsDictionary : SerializableDictionary<TutorialStepName, TutorialStep>
    {
    }
}
