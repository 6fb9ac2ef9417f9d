/*
 * Switches its object on or off from the state of the watched button, re-evaluated at start, when
 * the button's model changes and when the release moment passes. The handlers are plain event
 * delegates, so they still run while the object is inactive and can show it again.
 */
using Engine.Core;

namespace ComicReader.Library;

/// <summary>Shows its object (or hides it, with <see cref="isActive"/> false) while the watched model awaits its release.</summary>
public sealed class ModelLockByTimeSetter : Behaviour
{
    public bool isActive;
    public ComicBtnBasic? lockable;

    protected override void Awake()
    {
        if (lockable is not null)
        {
            lockable.ModelChanged += UpdateState;
            lockable.UnlockedByTime += UpdateState;
        }

        Object.SetActive(false);
    }

    protected override void Start() => UpdateState();

    protected override void OnDestroy()
    {
        if (lockable is not null)
        {
            lockable.ModelChanged -= UpdateState;
            lockable.UnlockedByTime -= UpdateState;
        }
    }

    private void UpdateState()
    {
        if (lockable is null)
        {
            return;
        }

        // Preloaded wins over the lock and hides the object whatever isActive says.
        if (lockable.IsPreloaded)
        {
            Object.SetActive(false);
        }
        else if (lockable.IsLockedByTime || !lockable.IsAvailable)
        {
            // A button with no model is not available, so it lands here too.
            Object.SetActive(isActive);
        }
        else
        {
            Object.SetActive(!isActive);
        }
    }
}
