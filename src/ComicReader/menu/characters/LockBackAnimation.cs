using Engine.Animation;
using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The overlay behind the frog while something loads. It takes no lock despite its name. Whoever shows it
/// may offer a cancel button on it (a download can be left at any time).
/// </summary>
public class LockBackAnimation : Behaviour
{
    public AnimationClip? showAnimation;
    public AnimationClip? hideAnimation;
    public Button? cancelButton;

    private ClipPlayer? anim;
    private Action? onCancel;

    public bool OffersCancel => onCancel is not null;

    protected override void Awake() => anim = GetComponent<ClipPlayer>();

    /// <summary>Shows the cancel button, which calls <paramref name="cancel"/> once when pressed.</summary>
    public void OfferCancel(Action cancel)
    {
        onCancel = cancel;
        cancelButton?.Object.SetActive(true);
    }

    /// <summary>The cancel button's press.</summary>
    public void Cancel()
    {
        var cancel = onCancel;
        onCancel = null;
        cancelButton?.Object.SetActive(false);
        cancel?.Invoke();
    }

    public void Show()
    {
        Object.SetActive(true);
        cancelButton?.Object.SetActive(onCancel is not null);
        if (showAnimation is not null)
        {
            anim?.Play(showAnimation);
        }
    }

    public void Hide()
    {
        onCancel = null;
        cancelButton?.Object.SetActive(false);
        if (!Object.ActiveInHierarchy)
        {
            // Nothing on screen to animate: just make sure it stays hidden.
            Object.SetActive(false);
            return;
        }

        StartRoutine(HideRoutine());
    }

    private IEnumerator<Wait> HideRoutine()
    {
        if (hideAnimation is not null && anim is not null)
        {
            anim.Play(hideAnimation);
            while (anim.IsPlaying())
            {
                yield return Wait.NextFrame;
            }
        }

        Object.SetActive(false);
    }
}
