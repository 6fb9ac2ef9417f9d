using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, mute, loop and pitch apply at once, also while playing. Changing the
/// clip stops the old one. Disabling the source stops it; destroying it frees its voice.
/// <see cref="IsPlaying"/> stays true while the whole output is paused (the sound resumes with it) and turns
/// false after <see cref="Stop"/>, <see cref="Pause"/> or the end of a clip that does not loop.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Configured]
    private AudioClip? clip;

    [Configured]
    private float volume = 1f;

    [Configured]
    private float pitch = 1f;

    [Configured]
    private bool mute;

    [Configured]
    private bool loop;

    [Configured]
    private bool playOnAwake;

    [Configured]
    private AudioGroup group;

    private AudioVoice? voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            DropVoice();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Apply();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Apply();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Apply();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            Apply();
        }
    }

    /// <summary>The mix bus it plays on (effects unless set).</summary>
    public AudioGroup Group
    {
        get => group;
        set
        {
            group = value;
            Apply();
        }
    }

    /// <summary>Starts playing whenever the source is enabled.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public bool IsPlaying => voice is { IsPlaying: true };

    public bool IsPaused => voice is { IsPaused: true };

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float Time
    {
        get => voice is null ? 0f : (float)voice.Position;
        set
        {
            if (clip is null)
            {
                return;
            }

            EnsureVoice().Position = value;
        }
    }

    /// <summary>Plays the clip from the start, or from <see cref="Time"/> when it was set while stopped; restarts a playing or paused clip.</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed)
        {
            return;
        }

        var v = EnsureVoice();
        if (v.IsPlaying || v.IsPaused)
        {
            v.Stop();
        }

        v.Play();
    }

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    /// <summary>Resumes after <see cref="Pause"/> from where it was.</summary>
    public void UnPause()
    {
        if (voice is { IsPaused: true })
        {
            voice.Play();
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => DropVoice();

    private AudioVoice EnsureVoice()
    {
        if (voice is null || voice.IsDisposed)
        {
            voice = AudioSystem.Of(Runtime.Current).Backend.CreateVoice(clip!);
            Apply();
        }

        return voice;
    }

    private void Apply()
    {
        if (voice is null)
        {
            return;
        }

        voice.Volume = mute ? 0f : volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Group = group;
    }

    private void DropVoice()
    {
        voice?.Dispose();
        voice = null;
    }
}
