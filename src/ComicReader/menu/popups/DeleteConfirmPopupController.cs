namespace ComicReader.Menu;

/// <summary>
/// Asks before a downloaded chapter is deleted. Confirming closes the popup and, once it has closed,
/// pushes <c>ChapterDeleting</c> for the chapter button that asked; cancelling only closes it.
/// </summary>
public class DeleteConfirmPopupController : PopupController
{
    private bool deletionArranged;

    /// <summary>The confirm button.</summary>
    public void CleanChapter()
    {
        if (Root is null || Root.IsBackLocked || isInClosing || deletionArranged || !Object.ActiveSelf)
        {
            return;
        }

        deletionArranged = true;
        PopupClosed += OnClosedAfterConfirm;
        ClosePopup();
    }

    /// <summary>The cancel button: closes without deleting.</summary>
    public void Cancel() => ClosePopup();

    private void OnClosedAfterConfirm()
    {
        PopupClosed -= OnClosedAfterConfirm;
        deletionArranged = false;
        Root?.PushMode(Mode.ChapterDeleting, false);
    }
}
