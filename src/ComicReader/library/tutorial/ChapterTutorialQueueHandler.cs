using ComicReader.Core;
using Engine.Core;
using static ComicReader.Library.ChapterTutorialTrigger;

namespace ComicReader.Library;

/// <summary>The requested tutorial steps, first in first out without duplicates; one is shown per frame when the popup is free.</summary>
public sealed class ChapterTutorialQueueHandler : Behaviour
{
    private readonly Queue<TutorialStepName> _queue = new();

    public bool IsQueueEmpty => _queue.Count == 0;

    public IReadOnlyCollection<TutorialStepName> Queued => _queue;

    /// <summary>Adds the step at the back unless it is already waiting.</summary>
    public void TryEnqueueTutorialStep(TutorialStepName stepName)
    {
        if (!_queue.Contains(stepName))
        {
            _queue.Enqueue(stepName);
        }
    }

    public TutorialStepName DequeueNextTutorialStep() => _queue.Count > 0 ? _queue.Dequeue() : TutorialStepName.Count;

    protected override void Update()
    {
        var popup = Game.MenuRoot?.TutorialController as ChaptersTutorialPopupController;
        if (popup is null || popup.IsInTutorial || IsQueueEmpty)
        {
            return;
        }

        popup.TriggerTutorial(DequeueNextTutorialStep());
    }
}
