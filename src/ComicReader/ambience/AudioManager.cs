using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Resources;
using Engine.Routines;
using Engine.Tweening;

namespace ComicReader.Core;

/// <summary>
/// Plays sound effects and music by identifier. Each play makes a fresh audio source on this object and
/// the end of every frame destroys the sources that have stopped. Music plays one track at a time: a new
/// track fades the previous one out, and with looping on a new random track (never the same one twice in
/// a row when there is a choice) follows whenever the current one ends or is stopped. The music and sound
/// switches of the settings mute and unmute the running sources with a half-second fade.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>The identifier given when a clip cannot be matched, and the sound of a button item without identifiers.</summary>
    public const AudioId DEFAULT_AUDIO_CLIP_ID = AudioId.ClickSound;

    public const float SwitchFadeSeconds = 0.5f;

    private Dictionary<AudioId, SoundCollectionBlock> clipsCollection = [];
    private AudioSource? activeMusicSource;
    private List<AudioSource> musicSourceKillList = [];
    private List<AudioSource> activeSoundSources = [];
    private Routine? endOfFrameLoop;

    // Music asked for while the clips were still being read: it starts as soon as they are.
    private (AudioId Id, bool Loop, float Volume, float OverrideTime)? waitingMusic;

    /// <summary>The music source currently in charge, if any.</summary>
    public AudioSource? ActiveMusicSource => activeMusicSource;

    /// <summary>Music sources fading out; each is destroyed at the end of the frame in which it is found stopped.</summary>
    public IReadOnlyList<AudioSource> MusicSourceKillList => musicSourceKillList;

    public IReadOnlyList<AudioSource> ActiveSoundSources => activeSoundSources;

    /// <summary>The clip most recently chosen for music.</summary>
    public AudioClip? LastMusicClip { get; private set; }

    /// <summary>Whether a new track follows when the music ends.</summary>
    public bool MusicLoop { get; private set; }

    /// <summary>Volume of the following tracks.</summary>
    public float LoopVolume { get; private set; } = 1f;

    /// <summary>Identifier of the following tracks.</summary>
    public AudioId LoopId { get; private set; }

    /// <summary>Whether the clips have been read (they are read off the main thread when the manager wakes).</summary>
    public bool ClipsLoaded { get; private set; }

    /// <summary>The clips loaded for an identifier, or none when it has no collection.</summary>
    public SoundCollectionBlock? GetCollection(AudioId id) => clipsCollection.GetValueOrDefault(id);

    /// <summary>
    /// Plays a random clip of <paramref name="audioId"/> once, muted when sound is off; none (logged) when
    /// the identifier has no clips. Sounds play at full volume (<paramref name="volume"/> is always 1 here).
    /// </summary>
    public AudioSource? PlaySound(AudioId audioId, float volume)
    {
        if (!ClipsLoaded)
        {
            // A click in the first moments of a start is not worth a stall: it is left out.
            Log.Info("PlaySound was called for ID:" + audioId + ", but the sounds are still loading. Skipped.");
            return null;
        }

        if (!clipsCollection.TryGetValue(audioId, out var block))
        {
            Log.Info("<color=red>UNEXPECTED ERROR:</color> PlaySound was called for ID:" + audioId + ", but no collection with this ID exists. Ignored. Check the enum.");
            return null;
        }

        var clip = block.GetClip(null);
        if (clip is null)
        {
            Log.Info("<color=red>ERROR:</color> PlaySound was called for ID:" + audioId + ", but collection has no sounds and returns null. Ignored.");
            return null;
        }

        var muted = !(Game.Settings?.SoundEnabled ?? true);
        var source = Object.AddComponent<AudioSource>(s =>
        {
            s.Mute = muted;
            s.Clip = clip;
        });
        source.Play();
        activeSoundSources.Add(source);
        return source;
    }

    /// <summary>
    /// Starts a random track of <paramref name="audioId"/> at <paramref name="volume"/> (never the previous
    /// track when there is another), fading the music that played out over <paramref name="overrideTime"/>
    /// seconds; with <paramref name="loop"/> another track follows when this one ends. None (logged) on failure.
    /// </summary>
    public AudioSource? PlayMusic(AudioId audioId, bool loop, float volume, float overrideTime)
    {
        if (!ClipsLoaded)
        {
            waitingMusic = (audioId, loop, volume, overrideTime);
            Log.Info("PlayMusic was called for ID:" + audioId + " while the music is still loading; it starts once loaded.");
            return null;
        }

        if (!clipsCollection.TryGetValue(audioId, out var block))
        {
            Log.Info("<color=red>UNEXPECTED ERROR:</color> PlayMusic was called for ID:" + audioId + ", but no collection with this ID exists. Ignored. Check the enum.");
            return null;
        }

        var clip = block.GetClip(LastMusicClip);
        LastMusicClip = clip;
        if (clip is null)
        {
            Log.Info("<color=red>ERROR:</color> PlayMusic was called for ID:" + audioId + ", but collection has no sounds and returns null. Ignored.");
            return null;
        }

        var muted = !(Game.Settings?.MusicEnabled ?? true);
        var source = Object.AddComponent<AudioSource>(s =>
        {
            s.Group = AudioGroup.Music;
            s.Volume = volume;
            s.Clip = clip;
            s.Mute = muted;
        });
        MusicLoop = loop;
        LoopVolume = volume;
        LoopId = audioId;
        source.Play();

        StopAllMusic(overrideTime);
        activeMusicSource = source;
        return source;
    }

    /// <summary>Fades out and stops every source playing a clip of the same identifier as <paramref name="src"/>'s clip.</summary>
    public void StopAudio(AudioSource? src, float duration)
    {
        if (src is null || src.IsDestroyed)
        {
            Log.Info("<color=red>ERROR:</color> StopAudio was called without an audio source. Ignored.");
            return;
        }

        StopAudio(ClipToId(src.Clip), duration);
    }

    /// <summary>Fades out and stops every source, music or sound, playing a clip of <paramref name="id"/>.</summary>
    public void StopAudio(AudioId id, float duration)
    {
        if (waitingMusic?.Id == id)
        {
            waitingMusic = null;
        }

        foreach (var source in GetActiveSourcesById(id))
        {
            FadeOutAndStop(source, duration);
        }
    }

    public void StopAllSounds(float duration)
    {
        foreach (var source in activeSoundSources.ToArray())
        {
            FadeOutAndStop(source, duration);
        }
    }

    /// <summary>
    /// Fades the current music out over <paramref name="duration"/> seconds and lets it go. Looping stays as
    /// it was, so with looping on the next track starts at the end of the frame.
    /// </summary>
    public void StopAllMusic(float duration)
    {
        waitingMusic = null;
        if (activeMusicSource is null)
        {
            return;
        }

        var source = activeMusicSource;
        musicSourceKillList.Add(source);
        activeMusicSource = null;
        FadeOutAndStop(source, duration);
    }

    public void StopEverything(float duration)
    {
        StopAllMusic(duration);
        StopAllSounds(duration);
    }

    protected override void Awake()
    {
        activeMusicSource = null;
        musicSourceKillList = [];
        activeSoundSources = [];
        CacheClipsCollection();
        ApplyVolumes();

        if (Game.Events is { } events)
        {
            events.MusicEnabled.Listen(OnMusicEnabled);
            events.SoundEnabled.Listen(OnSoundEnabled);
            events.MusicVolumeChanged.Listen(OnMusicVolumeChanged);
            events.EffectsVolumeChanged.Listen(OnEffectsVolumeChanged);
        }
        else
        {
            Log.Warning("AudioManager woke before the app's events exist; the music and sound switches will not reach it.");
        }
    }

    // The volumes of the settings are the mix buses' volumes: every source on a bus follows at once.
    private void ApplyVolumes()
    {
        if (Game.Settings is { } settings)
        {
            OnMusicVolumeChanged(settings.MusicVolume);
            OnEffectsVolumeChanged(settings.EffectsVolume);
        }
    }

    private void OnMusicVolumeChanged(float volume) => AudioSystem.Of(Runtime.Current).SetGroupVolume(AudioGroup.Music, volume);

    private void OnEffectsVolumeChanged(float volume) => AudioSystem.Of(Runtime.Current).SetGroupVolume(AudioGroup.Effects, volume);

    protected override void OnEnable()
    {
        if (endOfFrameLoop is not { IsDone: false })
        {
            endOfFrameLoop = StartRoutine(EndOfEveryFrame());
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(endOfFrameLoop);
        endOfFrameLoop = null;
    }

    private bool IsPlaying(AudioId id) => GetActiveSourcesById(id).Count > 0;

    private IEnumerator<Wait> EndOfEveryFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            CheckAndDestroyFinishedSources();
            if (!HasActiveMusic() && MusicLoop)
            {
                PlayMusic(LoopId, true, LoopVolume, 0f);
            }
        }
    }

    private AudioId ClipToId(AudioClip? clip)
    {
        if (clip is null)
        {
            Log.Info("<color=red>ERROR:</color>, <color=white>ClipToId</color> got null in <color=white>clip</color>. Return default value: " + DEFAULT_AUDIO_CLIP_ID + ".");
            return DEFAULT_AUDIO_CLIP_ID;
        }

        foreach (var id in AscendingIds())
        {
            if (!clipsCollection.TryGetValue(id, out var block))
            {
                Log.Info("<color=red>UNEXPECTED ERROR:</color>, <color=white>ClipToId</color> can't retrive a value from dictionary <color=white>clipsCollection</color> for ID:" + id + ". Ignored.");
                continue;
            }

            if (block.HasClip(clip))
            {
                return id;
            }
        }

        Log.Info("<color=red>UNEXPECTED ERROR:</color>, <color=white>ClipToId</color> can't clip " + clip.Name + " in game collection. Return default value: " + DEFAULT_AUDIO_CLIP_ID + ".");
        return DEFAULT_AUDIO_CLIP_ID;
    }

    private List<AudioSource> GetActiveSourcesById(AudioId id)
    {
        var found = new List<AudioSource>();
        if (EngineObject.IsAlive(activeMusicSource) && ClipToId(activeMusicSource.Clip) == id)
        {
            found.Add(activeMusicSource);
        }

        foreach (var source in activeSoundSources)
        {
            if (EngineObject.IsAlive(source) && ClipToId(source.Clip) == id)
            {
                found.Add(source);
            }
        }

        return found;
    }

    /// <summary>Reads every identifier's clips off the main thread; the collections fill in on a later frame.</summary>
    private void CacheClipsCollection()
    {
        clipsCollection = [];
        ClipsLoaded = false;
        waitingMusic = null;
        var ids = AscendingIds().Distinct().ToArray();
        if (ids.Length != AscendingIds().Count())
        {
            Log.Info("<color=red>ERROR:</color> attempt to add AudioId with the same ID. Ignored. Check the enum.");
        }

        Resources.Current.LoadAllInBackground<AudioClip>(ids.Select(id => id.GetPath()).ToArray(), loaded =>
        {
            if (IsDestroyed)
            {
                return;
            }

            for (var i = 0; i < ids.Length; i++)
            {
                Log.Info(ids[i] + " " + loaded[i].Length);
                var block = new SoundCollectionBlock();
                foreach (var clip in loaded[i])
                {
                    block.PushClip(clip);
                }

                clipsCollection[ids[i]] = block;
            }

            ClipsLoaded = true;
            if (waitingMusic is { } music)
            {
                waitingMusic = null;
                PlayMusic(music.Id, music.Loop, music.Volume, music.OverrideTime);
            }
        });
    }

    private void CheckAndDestroyFinishedSources()
    {
        DestroyStopped(musicSourceKillList);
        DestroyStopped(activeSoundSources);
    }

    private static void DestroyStopped(List<AudioSource> sources)
    {
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            var source = sources[i];
            if (!EngineObject.IsAlive(source) || !source.IsPlaying)
            {
                sources.RemoveAt(i);
                EngineObject.Destroy(source);
            }
        }
    }

    private bool HasActiveMusic() => EngineObject.IsAlive(activeMusicSource) && activeMusicSource.IsPlaying;

    private void OnMusicEnabled(bool enabled)
    {
        if (EngineObject.IsAlive(activeMusicSource))
        {
            Switch(activeMusicSource, enabled);
        }
    }

    private void OnSoundEnabled(bool enabled)
    {
        foreach (var source in activeSoundSources)
        {
            if (EngineObject.IsAlive(source))
            {
                Switch(source, enabled);
            }
        }
    }

    /// <summary>Unmutes at once when turned on; fades to full or to silence, and mutes at the end when turned off.</summary>
    private static void Switch(AudioSource source, bool enabled)
    {
        TweenManager.Of(Runtime.Current).KillTarget(source);
        if (enabled)
        {
            source.Mute = false;
        }

        source.DoFade(enabled ? 1f : 0f, SwitchFadeSeconds).OnComplete(() => source.Mute = !enabled);
    }

    private static void FadeOutAndStop(AudioSource source, float duration)
    {
        if (!EngineObject.IsAlive(source))
        {
            return;
        }

        source.DoFade(0f, duration).OnComplete(source.Stop);
    }

    // Enum.GetValues lists values in ascending order of their unsigned magnitude, which for these positive
    // identifiers is ascending numeric order; aliases would appear once per name.
    private static IEnumerable<AudioId> AscendingIds() => Enum.GetValues<AudioId>().OrderBy(v => (int)v);
}
