using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// Plays its sound from the start each time the snapping scroll view on its object settles on another
/// panel, while it is enabled (a view moved by the app rather than the user can be moved silently).
/// </summary>
public sealed class SoundOnScrollTrigger : Behaviour
{
    private SnapScrollView? scrollSnap;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        scrollSnap = Object.GetComponent<SnapScrollView>();
        audioSource = Object.GetComponent<AudioSource>();
        if (scrollSnap is not null)
        {
            scrollSnap.PanelChanged += OnPanelChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (scrollSnap is not null)
        {
            scrollSnap.PanelChanged -= OnPanelChanged;
        }
    }

    private void OnPanelChanged()
    {
        if (IsActiveAndEnabled)
        {
            audioSource?.Play();
        }
    }
}
