using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using static ComicReader.Library.ChapterTutorialTrigger;

namespace ComicReader.Library;

/// <summary>
/// The chapters-panel tutorial: one popup that shows the requested steps one at a time, each with its
/// own explanation panel and a row of points. A step shows at most once a run; once the information
/// step has shown, no step shows again in later runs.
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

        OpenPopup();
        step.Trigger();
        pointsController?.UpdatePoints(steps.Keys.ToList().IndexOf(currentStep));
        if (stepName == TutorialStepName.Info)
        {
            var preferences = AppPlatform.Current.Preferences;
            preferences.SetInt(KeyOf(TutorialStepName.Info), 1);
            preferences.SetInt(KeyOf(TutorialStepName.Load), 1);
            preferences.SetInt(KeyOf(TutorialStepName.Delete), 1);
            preferences.Save();
        }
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
