/*
 * Keeps an object's visibility in step with a button's lock: Awake subscribes to two of its events
 * and hides the object, and each event then re-evaluates it until OnDestroy unsubscribes.
 */
using Engine.Core;

namespace ComicReader.Library;

/// <summary>Shows its object when the watched button's lock (a book without chapters) equals <see cref="isActive"/>.</summary>
public class BookLockSetter : Behaviour
{
    public bool isActive;
    public ComicBtnBasic? lockable;

    protected virtual void OnModelChanged()
    {
        if (lockable is null)
        {
            return;
        }

        // These states outrank the lock: the object hides whatever isActive holds, so IsLocked
        // counts only for an available, non-preloaded button without a time lock.
        if (lockable.IsPreloaded || lockable.IsLockedByTime || !lockable.IsAvailable)
        {
            Object.SetActive(false);
        }
        else
        {
            Object.SetActive(lockable.IsLocked == isActive);
        }
    }

    protected override void Awake()
    {
        if (lockable is not null)
        {
            lockable.ModelChanged += OnModelChanged;
            lockable.LockStatusChanged += OnModelChanged;
        }

        Object.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (lockable is not null)
        {
            lockable.ModelChanged -= OnModelChanged;
            lockable.LockStatusChanged -= OnModelChanged;
        }
    }
}
