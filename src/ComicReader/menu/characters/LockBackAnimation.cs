using Engine.Animation;
using Engine.Core;
using Engine.Routines;

namespace ComicReader.Menu;

/// <summary>The overlay behind the frog while something loads. It takes no lock despite its name.</summary>
public class LockBackAnimation : Behaviour
{
    public AnimationClip? showAnimation;
    public AnimationClip? hideAnimation;

    private ClipPlayer? anim;

    protected override void Awake() => anim = GetComponent<ClipPlayer>();

    public void Show()
    {
        Object.SetActive(true);
        if (showAnimation is not null)
        {
            anim?.Play(showAnimation);
        }
    }

    public void Hide()
    {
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
