using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using static ComicReader.Library.ChapterTutorialTrigger;

namespace ComicReader.Library;

/// <summary>The requested tutorial steps, first in first out without duplicates; one is shown per frame when the popup is free.</summary>
public sealed class ChapterTutorialQueueHandler : Behaviour
{
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private readonly Queue<TutorialStepName> _queue = new();
#pragma warning restore IDE1006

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

    /// <summary>Drops every waiting step (the user closed the tutorial).</summary>
    public void Clear() => _queue.Clear();

    public TutorialStepName DequeueNextTutorialStep() => _queue.Count > 0 ? _queue.Dequeue() : TutorialStepName.Count;

    protected override void Update()
    {
        var root = Game.MenuRoot;
        var popup = root?.TutorialController as ChaptersTutorialPopupController;
        if (popup is null || popup.IsInTutorial || IsQueueEmpty)
        {
            return;
        }

        // A step explains the chapters panel: it waits while a download, a deletion or the reader is in front.
        if (root!.Mode != Mode.Chapters)
        {
            return;
        }

        // Nor over a panel that is closing (a back press in the frame its last step closed): the step would
        // open over nothing and take the panel's place on the mode stack.
        if (root.Lockers.OfType<BookBtn>().Any(b => b.IsChaptersPanelHiding))
        {
            return;
        }

        popup.TriggerTutorial(DequeueNextTutorialStep());
    }
}
