using Engine.UI;

namespace ComicReader.Library;

/// <summary>The lock line under a book: a full or an empty lock, and forced on while a chapter awaits its release.</summary>
public sealed class BookBottomLockSetter : BookLockSetter
{
    public Image? locker;
    public Image? emptyLocker;

    protected override void OnModelChanged()
    {
        base.OnModelChanged();
        if (lockable is null)
        {
            return;
        }

        locker?.Object.SetActive(lockable.IsLocked);
        emptyLocker?.Object.SetActive(!lockable.IsLocked);
        if (lockable is BookBtn { BookModel: { } book } && book.chapters.Any(c => c.IsLockedByTime))
        {
            Object.SetActive(isActive);
        }
    }
}
