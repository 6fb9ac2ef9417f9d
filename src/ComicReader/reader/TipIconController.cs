using Engine.Animation;
using Engine.Core;
using Engine.Routines;

namespace ComicReader.Reader;

/// <summary>
/// A reader hint icon (previous page, next page, zoom). It starts hidden, plays its idle clip while
/// shown, and the first <see cref="Hide"/> plays its hide clip and then deactivates it. Once hidden
/// that way it never plays the idle clip again and later hides leave it as it is, until
/// <see cref="BeginSession"/> starts a new reading session. An icon shown or hidden before it woke keeps
/// that state when it wakes.
/// </summary>
public sealed class TipIconController : Behaviour
{
    [Configured]
    internal AnimationClip? idleAnim;

    [Configured]
    internal AnimationClip? hideAnim;

    private ClipPlayer? anim;
    private bool wasShown;

    // Set when the reader decided the icon's visibility before the icon woke (its screen was hidden
    // before its children woke); waking then keeps that decision instead of hiding the icon.
    private bool toldBeforeAwake;
    private bool awake;

    /// <summary>Whether the icon has been hidden once in this reading session.</summary>
    public bool WasShown => wasShown;

    /// <summary>Whether the icon's idle clip has played out in this reading session (it rests where it stands).</summary>
    public bool HasRested { get; private set; }

    public AnimationClip? IdleAnim => idleAnim;

    public AnimationClip? HideAnim => hideAnim;

    /// <summary>Plays the hide clip once, then deactivates the icon.</summary>
    public void Hide()
    {
        if (wasShown)
        {
            return;
        }

        wasShown = true;
        toldBeforeAwake |= !awake;
        if (!Object.ActiveInHierarchy)
        {
            // Nothing on screen to animate: a routine cannot run on an inactive object.
            Object.SetActive(false);
            return;
        }

        StartRoutine(HideRoutine());
    }

    /// <summary>
    /// A new reading session: the icon may show and hide again (a hint that stayed hidden-once would
    /// otherwise ignore every later hide and stay over the page). It is left hidden at its rest pose.
    /// </summary>
    public void BeginSession()
    {
        wasShown = false;
        HasRested = false;
        StopAllRoutines();
        if (anim is not null && hideAnim is not null)
        {
            anim.Sample(hideAnim, 0f);
        }

        toldBeforeAwake |= !awake;
        Object.SetActive(false);
    }

    /// <summary>Shows or hides the icon; a visible icon hidden with <paramref name="isAnim"/> plays its hide clip first.</summary>
    public void UpdateTapIconEnabling(bool isEnabled, bool isAnim)
    {
        toldBeforeAwake |= !awake;
        if (!isEnabled && isAnim && Object.ActiveSelf)
        {
            Hide();
            return;
        }

        Object.SetActive(isEnabled);
    }

    protected override void Awake()
    {
        anim = Object.GetComponent<ClipPlayer>();
        if (anim is not null)
        {
            foreach (var clip in new[] { idleAnim, hideAnim })
            {
                if (clip is not null && !anim.Clips.Contains(clip))
                {
                    anim.Clips.Add(clip);
                }
            }
        }

        awake = true;
        if (!toldBeforeAwake)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        if (!wasShown && anim is not null && idleAnim is not null)
        {
            anim.Play(idleAnim.Name);
        }
    }

    protected override void Update()
    {
        if (!HasRested && !wasShown && anim is not null && idleAnim is not null && !anim.IsPlaying())
        {
            HasRested = true;
        }
    }

    private IEnumerator<Wait> HideRoutine()
    {
        if (anim is not null && hideAnim is not null)
        {
            anim.Play(hideAnim.Name);
            while (anim.IsPlaying())
            {
                yield return Wait.NextFrame;
            }
        }

        Object.SetActive(false);

        // Back to the hide clip's first pose, so the icon is visible (if still) when it is shown again.
        if (anim is not null && hideAnim is not null)
        {
            anim.Sample(hideAnim, 0f);
        }
    }
}
