using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// What the menu's characters share: a one-shot animation on track 0 holds the menu's back lock until
/// the skeleton reports its completion, and the completion work runs before the lock is released.
/// A one-shot that cannot play (the character is inactive, or is switched off while it plays) completes
/// at the end of the frame instead, so the lock never stays held and nobody waits for good.
/// </summary>
public abstract class MenuCharacter : Behaviour
{
    private readonly List<Action> pending = [];
    private bool flushQueued;

    /// <summary>True while a start, finish, show or hide animation is playing.</summary>
    public bool IsPlayingOneShot => pending.Count > 0;

    /// <summary>Sets an animation on track 0, replacing the one playing there.</summary>
    protected abstract void SetAnimation(string animation, bool loop);

    /// <summary>Whether the skeleton can play now (it advances only while active).</summary>
    protected virtual bool CanAnimate => IsActiveAndEnabled;

    /// <summary>
    /// Plays <paramref name="animation"/> once under the back lock; at its completion runs
    /// <paramref name="work"/>, then releases the lock.
    /// </summary>
    protected void PlayOneShot(string animation, Action work)
    {
        Action? handler = null;
        handler = () =>
        {
            pending.Remove(handler!);
            try
            {
                work();
            }
            finally
            {
                Game.MenuRoot?.Unlock(this);
            }
        };

        pending.Add(handler);
        Game.MenuRoot?.Lock(this);
        if (CanAnimate)
        {
            SetAnimation(animation, false);
        }
        else
        {
            QueueFlush();
        }
    }

    /// <summary>Called by the skeleton when an animation on it completes: every waiting handler runs, in order.</summary>
    protected void OnAnimationComplete()
    {
        foreach (var handler in pending.ToArray())
        {
            handler();
        }
    }

    protected override void OnDisable()
    {
        if (pending.Count > 0)
        {
            QueueFlush();
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed character can never finish: release what it holds.
        foreach (var _ in pending)
        {
            Game.MenuRoot?.Unlock(this);
        }

        pending.Clear();
    }

    private void QueueFlush()
    {
        if (flushQueued)
        {
            return;
        }

        flushQueued = true;
        Runtime.Current.AtEndOfFrame(() =>
        {
            flushQueued = false;
            if (!IsDestroyed && pending.Count > 0 && !CanAnimate)
            {
                OnAnimationComplete();
            }
        });
    }
}
