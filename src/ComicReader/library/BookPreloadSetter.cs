/*
 * Applies a fixed isActive to an image or object when either of a button's events fires, provided
 * its chapter is preloaded and not time-locked.
 */
using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>Marks a preloaded (shipped with the app) chapter: its image, or else its object, follows <see cref="isActive"/>.</summary>
public sealed class BookPreloadSetter : Behaviour
{
    public bool isActive;
    public ComicBtnBasic? lockable;

    private Image? image;

    protected override void Awake()
    {
        image = Object.GetComponent<Image>();
        if (lockable is not null)
        {
            lockable.ModelChanged += UpdateState;
            lockable.LockStatusChanged += UpdateState;
        }
    }

    protected override void OnDestroy()
    {
        if (lockable is not null)
        {
            lockable.ModelChanged -= UpdateState;
            lockable.LockStatusChanged -= UpdateState;
        }
    }

    private void UpdateState()
    {
        // Returning here resets nothing: the image or object keeps its last state, whoever set it.
        if (lockable is null || !lockable.IsPreloaded || lockable.IsLockedByTime)
        {
            return;
        }

        if (image is not null)
        {
            image.Enabled = isActive;
        }
        else
        {
            // Going inactive keeps the subscriptions, which end in OnDestroy, so later events
            // still reach this method.
            Object.SetActive(isActive);
        }
    }
}
