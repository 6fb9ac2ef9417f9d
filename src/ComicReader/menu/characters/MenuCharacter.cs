using ComicReader.Core;
using Engine.Core;
using Engine.Skeletal;

namespace ComicReader.Menu;

/// <summary>
/// What the menu's characters share: a one-shot animation on track 0 holds the menu's back lock until
/// the skeleton reports its completion, and the completion work runs before the lock is released.
/// A one-shot that cannot play (the character is inactive, or is switched off while it plays) completes
/// at the end of the frame instead, so the lock never stays held and nobody waits for good.
/// </summary>
public abstract class MenuCharacter : Behaviour
{
    /// <summary>The skeleton on the character's own object (found when it wakes when not configured).</summary>
    public SkeletonAnimator? skeleton;

    private readonly List<Action> pending = [];
    private bool flushQueued;
    private AnimationState? subscribedState;

    /// <summary>True while a start, finish, show or hide animation is playing.</summary>
    public bool IsPlayingOneShot => pending.Count > 0;

    /// <summary>Whether the skeleton can play now (it advances only while active).</summary>
    protected bool CanAnimate => IsActiveAndEnabled && skeleton?.AnimationState is not null;

    protected override void Awake()
    {
        skeleton ??= GetComponent<SkeletonAnimator>();
        if (skeleton is { AnimationState: null, Data: not null })
        {
            skeleton.Initialize();
        }

        subscribedState = skeleton?.AnimationState;
        if (subscribedState is not null)
        {
            subscribedState.Complete += OnStateComplete;
        }
    }

    /// <summary>Sets an animation on track 0, replacing the one playing there; false when it cannot be played.</summary>
    protected bool SetAnimation(string animation, bool loop) =>
        skeleton?.AnimationState?.SetAnimation(0, animation, loop) is not null;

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
        if (!CanAnimate || !SetAnimation(animation, false))
        {
            QueueFlush();
        }
    }

    private void OnStateComplete(TrackEntry entry)
    {
        if (entry.TrackIndex == 0)
        {
            OnAnimationComplete();
        }
    }

    /// <summary>An animation on track 0 completed: every waiting handler runs, in order.</summary>
    private void OnAnimationComplete()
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
        if (subscribedState is not null)
        {
            subscribedState.Complete -= OnStateComplete;
        }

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
            if (!IsDestroyed && pending.Count > 0 && (!CanAnimate || skeleton?.AnimationState?.GetCurrent(0) is not { Loop: false }))
            {
                OnAnimationComplete();
            }
        });
    }
}
