using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;

namespace ComicReader.Ambience;

/// <summary>
/// The menu scene's ambient soundtrack: one looping track per time of day, cross-faded over about two
/// seconds (on real time) whenever the background's time of day changes; and the library's button clicks.
/// Two players take turns: one is heard, the other receives the next track.
/// </summary>
public class SoundSystem : Behaviour
{
    public const int CrossFadeSteps = 20;
    public const float CrossFadeStepSeconds = 0.1f;

    public BackgroundSystem? backgroundSystem;
    public AudioClip? daySound;
    public AudioClip? eveningSound;
    public AudioClip? nightSound;
    public AudioSource? btnSoundSource;
    public AudioClip[] btnSounds = [];
    public float maxVolume = 0.5f;

    private readonly AudioSource[] audioSources = new AudioSource[2];

    // Index of the player that receives the next track; the other one is heard.
    private int activeMusicSource;
    private Routine? musicTransition;

    /// <summary>The two track players (created when the component wakes).</summary>
    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    /// <summary>Index of the player the next track goes to.</summary>
    public int ActiveMusicSource => activeMusicSource;

    public bool IsCrossFading => musicTransition is { IsDone: false };

    protected override void Awake()
    {
        if (backgroundSystem is not null)
        {
            backgroundSystem.ModeChanged += OnBackgroundModeChanged;
        }
        else
        {
            Log.Error($"SoundSystem on {Object.Name} has no BackgroundSystem; the ambient soundtrack stays silent.");
        }

        for (var i = 0; i < audioSources.Length; i++)
        {
            audioSources[i] = Object.AddComponent<AudioSource>(s => (s.Loop, s.Group) = (true, AudioGroup.Music));
        }

        NewSoundtrack(GetSound(backgroundSystem?.BackgroundMode ?? BackgroungMode.None));
    }

    protected override void OnDestroy()
    {
        if (backgroundSystem is not null)
        {
            backgroundSystem.ModeChanged -= OnBackgroundModeChanged;
        }
    }

    /// <summary>Plays one of the click sounds at random, cutting off the previous click.</summary>
    public void OnBtnClicked()
    {
        if (btnSounds.Length == 0 || btnSoundSource is null || btnSoundSource.IsDestroyed)
        {
            return;
        }

        btnSoundSource.Clip = btnSounds[Random.Shared.Next(btnSounds.Length)];
        btnSoundSource.Play();
    }

    /// <summary>Cross-fades to <paramref name="clip"/> (null fades to silence); the track already heard changes nothing.</summary>
    public void NewSoundtrack(AudioClip? clip)
    {
        var a = activeMusicSource;
        var b = 1 - a;
        if (ReferenceEquals(clip, audioSources[b].Clip))
        {
            return;
        }

        if (musicTransition is not null)
        {
            StopRoutine(musicTransition);
            musicTransition = null;
        }

        audioSources[a].Clip = clip;
        audioSources[a].Play();
        musicTransition = StartRoutine(CrossFade(a, b, CrossFadeSteps));
    }

    public AudioClip? GetSound(BackgroungMode mode) => mode switch
    {
        BackgroungMode.Day => daySound,
        BackgroungMode.Evening => eveningSound,
        BackgroungMode.Night => nightSound,
        _ => null,
    };

    private void OnBackgroundModeChanged(BackgroungMode mode) => NewSoundtrack(GetSound(mode));

    private IEnumerator<Wait> CrossFade(int a, int b, int steps)
    {
        var incoming = audioSources[a];
        var outgoing = audioSources[b];
        for (var i = 0; i <= steps; i++)
        {
            incoming.Volume = 1f / steps * i * maxVolume;
            outgoing.Volume = 1f / steps * (steps - i) * maxVolume;
            yield return Wait.RealSeconds(CrossFadeStepSeconds);
        }

        outgoing.Stop();
        musicTransition = null;
        activeMusicSource = 1 - activeMusicSource;
    }
}
