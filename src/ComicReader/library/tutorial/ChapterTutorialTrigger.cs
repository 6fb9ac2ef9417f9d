using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>Asks for a tutorial step when its book's chapters panel opens (placed on a control of that panel).</summary>
public sealed class ChapterTutorialTrigger : Behaviour
{
    public TutorialStepName tutorialStep = TutorialStepName.Count;

    private BookBtn? bookBtn;

    /// <summary>The steps of the chapters-panel tutorial; <see cref="Count"/> stands for none.</summary>
    public enum TutorialStepName
    {
        Load,
        Delete,
        Info,
        Count,
    }

    public BookBtn? BookButton => bookBtn;

    protected override void OnEnable()
    {
        if (bookBtn is not null)
        {
            bookBtn.ChapterPanelOpened -= OnChapterPanelOpened;
        }

        bookBtn = Object.GetComponentInParent<BookBtn>(includeInactive: true);
        if (bookBtn is null)
        {
            return;
        }

        bookBtn.ChapterPanelOpened += OnChapterPanelOpened;
        if (bookBtn.IsChapterPanelOpened)
        {
            Enqueue();
        }
    }

    protected override void OnDestroy()
    {
        if (bookBtn is not null)
        {
            bookBtn.ChapterPanelOpened -= OnChapterPanelOpened;
            bookBtn = null;
        }
    }

    private void OnChapterPanelOpened()
    {
        if (Object.ActiveInHierarchy)
        {
            Enqueue();
        }
    }

    private void Enqueue() => (Game.MenuRoot?.TutorialController as ChaptersTutorialPopupController)?.QueueTutorial(tutorialStep);
}
