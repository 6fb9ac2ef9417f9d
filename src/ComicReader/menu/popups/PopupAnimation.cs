using ComicReader.Core;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;

namespace ComicReader.Menu;

/// <summary>
/// A popup's open and close clips. Each plays under the menu's back lock; the popup's completion callback
/// runs before the lock is released, so whatever the last callback sets off (the closing's mode pop and
/// the mode change it raises) still sees the lock held.
/// </summary>
public class PopupAnimation : Behaviour
{
    public AnimationClip? startAnimation;
    public AnimationClip? finishAnimation;

    private PopupController? popup;
    private ClipPlayer? anim;
    private readonly List<Action?> waiting = [];

    protected override void Awake()
    {
        popup = GetComponentInParent<PopupController>(includeInactive: true);
        anim = GetComponent<ClipPlayer>();
        if (popup is not null)
        {
            popup.PopupOpening += OnPopupOpenned;
            popup.PopupClosing += OnPopupClosing;
        }
    }

    protected override void OnDestroy()
    {
        if (popup is not null)
        {
            popup.PopupOpening -= OnPopupOpenned;
            popup.PopupClosing -= OnPopupClosing;
        }

        ReleaseWaiting();
    }

    // A clip cut short (the popup's object switched off under it) still answers its callback and frees the lock.
    protected override void OnDisable() => ReleaseWaiting();

    public void OnPopupOpenned(Action? callback) => Play(startAnimation, callback);

    public void OnPopupClosing(Action? callback) => Play(finishAnimation, callback);

    private void Play(AnimationClip? clip, Action? callback)
    {
        if (!IsActiveAndEnabled)
        {
            callback?.Invoke();
            return;
        }

        StartRoutine(PlayRoutine(clip, callback));
    }

    private IEnumerator<Wait> PlayRoutine(AnimationClip? clip, Action? callback)
    {
        Game.MenuRoot?.Lock(this);
        waiting.Add(callback);
        if (clip is not null && anim is not null)
        {
            anim.Play(clip);
            yield return Wait.NextFrame;
            while (anim.IsPlaying())
            {
                yield return Wait.NextFrame;
            }
        }
        else
        {
            yield return Wait.NextFrame;
        }

        Finish(callback);
    }

    // Outside the routine on purpose: the callback may switch this object off, which stops the routine and
    // clears its captured state while this step still runs.
    private void Finish(Action? callback)
    {
        if (waiting.Remove(callback))
        {
            callback?.Invoke();
            Game.MenuRoot?.Unlock(this);
        }
    }

    private void ReleaseWaiting()
    {
        while (waiting.Count > 0)
        {
            var callback = waiting[0];
            waiting.RemoveAt(0);
            callback?.Invoke();
            Game.MenuRoot?.Unlock(this);
        }
    }
}
