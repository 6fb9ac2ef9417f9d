/*
 * Each pointer handler compares the configured mode with its own event, so at most one of the
 * three reaches the shared Play for a given press and release.
 */
using Engine.Core;
using Engine.UI;

namespace ComicReader.Core;

/// <summary>Plays one of its identifiers, picked at random, on the pointer event its mode names.</summary>
public class ButtonAudioItem : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Mode mode = Mode.OnUp;

    public AudioId[] clip = [AudioManager.DEFAULT_AUDIO_CLIP_ID];

    public enum Mode
    {
        OnClick = 0,
        OnDown = 1,
        OnUp = 2,
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (mode == Mode.OnClick)
        {
            Play();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (mode == Mode.OnDown)
        {
            Play();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (mode == Mode.OnUp)
        {
            Play();
        }
    }

    private void Play()
    {
        if (clip is not { Length: > 0 })
        {
            AudioManager.DEFAULT_AUDIO_CLIP_ID.PlaySound();
            return;
        }

        // The seed is the clock's millisecond (0 without a running engine), so equal milliseconds
        // pick the same entry; the upper bound is exclusive, so three entries give index 0 to 2.
        var random = new Random(SoundCollectionBlock.ClockMillisecond());
        clip[random.Next(0, clip.Length)].PlaySound();
    }
}
