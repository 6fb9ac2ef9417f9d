/*
 * Checks how AudioManager plays, loops, fades, mutes and stops music and sounds, using an
 * AudioFixture whose short tones are already loaded when a test begins. Tests start playback
 * through PlayMusic or PlaySound, run frames of 0.1 s, then read the returned AudioSource, the
 * manager's lists or the captured log. Because the tones have known lengths, a test can tell a
 * track that was stopped from one that ran out. One test replaces the fixture's Game object to
 * look at the time before the clips are loaded.
 */
using ComicReader.Core;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so no playing source or changed
    /// setting carries over to the next one.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private AudioManager M => f.Manager;

    private int SourcesOnManager => M.Object.GetComponents<AudioSource>().Length;

    [Fact]
    public void Waking_loads_every_identifier_and_logs_its_clip_count_in_identifier_order()
    {
        // The space after the name limits the filter to count lines such as "Music 2"; a bare
        // prefix would also admit any line that merely starts with an identifier.
        var counts = f.WakeLines.Where(l => Enum.GetNames<AudioId>().Any(n => l.StartsWith(n + " ", StringComparison.Ordinal))).ToArray();

        Assert.Equal(Enum.GetValues<AudioId>().Select(id => id.ToString()), counts.Select(l => l.Split(' ')[0]));
        Assert.Contains("Music 2", counts);
        Assert.Contains("MusicMM 1", counts);
        Assert.Contains("ClickSound 1", counts);
        // Zero is reached in two ways: the fixture creates an empty folder for MusicIntro and none
        // at all for Plop.
        Assert.Contains("MusicIntro 0", counts);
        Assert.Contains("Plop 0", counts);
        Assert.Equal("Audio/Sound/generic_blob_death", AudioId.Plop.GetPath());
    }

    [Theory]
    [InlineData(AudioId.Music, true)]
    [InlineData(AudioId.MusicMM, false)]
    public void Looping_music_alternates_two_tracks_and_repeats_a_single_one(AudioId id, bool twoTracks)
    {
        var first = M.PlayMusic(id, true, 0.6f, 0f)!;
        Assert.True(first.IsPlaying);
        // The source itself does not loop. The manager repeats music by starting a new source when
        // one ends, which is what lets it switch tracks.
        Assert.False(first.Loop);
        var played = new List<AudioSource> { first };
        var volumes = new List<float> { first.Volume };

        // Five sources need four handovers of 2 s tracks, about 8 s; 120 frames allow 12 s, so a
        // loop that stalls fails the count below instead of hanging.
        for (var frame = 0; frame < 120 && played.Count < 5; frame++)
        {
            f.Frames(1);
            var current = M.ActiveMusicSource!;
            if (!ReferenceEquals(current, played[^1]))
            {
                played.Add(current);
                volumes.Add(current.Volume);
            }

            Assert.True(SourcesOnManager <= 2, "finished tracks are destroyed");
        }

        Assert.Equal(5, played.Count);
        Assert.All(volumes, v => Assert.Equal(0.6f, v, 4));
        for (var i = 1; i < played.Count; i++)
        {
            if (twoTracks)
            {
                Assert.NotSame(played[i - 1].Clip, played[i].Clip);
            }
            else
            {
                Assert.Same(played[0].Clip, played[i].Clip);
            }
        }

        // The tracks before the current one have been destroyed, not just stopped.
        f.Frames(1);
        // The last two entries are left out: the current track, and its predecessor, which may
        // only just have ended.
        Assert.All(played.Take(played.Count - 2), s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void Stopping_all_music_at_once_lets_a_looped_track_go_and_the_loop_starts_another()
    {
        var first = M.PlayMusic(AudioId.Music, true, 1f, 0f)!;
        f.Frames(3);

        M.StopAllMusic(0f);
        Assert.Null(M.ActiveMusicSource);
        Assert.Contains(first, M.MusicSourceKillList);
        // Stopping leaves the loop flag set, and with no active source left the loop starts a
        // replacement on the next frame.
        Assert.True(M.MusicLoop);

        f.Frames(1);
        var next = M.ActiveMusicSource;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.NotSame(first.Clip, next.Clip);
        Assert.True(next.IsPlaying);

        f.Frames(2);
        Assert.True(first.IsDestroyed);
        Assert.Empty(M.MusicSourceKillList);
        Assert.True(next.IsPlaying);
    }

    [Fact]
    public void A_new_track_cross_fades_the_old_one_out_over_the_override_time()
    {
        var first = M.PlayMusic(AudioId.Music, false, 1f, 0f)!;
        f.Frames(2);
        var second = M.PlayMusic(AudioId.MusicMM, false, 0.8f, 1f)!;
        Assert.Same(second, M.ActiveMusicSource);

        f.Seconds(0.5f);
        Assert.InRange(first.Volume, 0.05f, 0.95f);
        Assert.True(first.IsPlaying);
        // This makes 1.1 s since the change, just past the 1 s fade. The old track has played only
        // about 1.3 of its 2 s, so it was the fade that stopped it and not its end.
        f.Seconds(0.6f);
        Assert.False(first.IsPlaying);
        Assert.Equal(0f, first.Volume);
        f.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0.8f, second.Volume, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_a_switch_off_fades_to_silence_and_mutes_and_turning_it_on_unmutes_and_fades_to_full(bool music)
    {
        // Both choices outlast the roughly 1.2 s of this test (the track lasts 2 s, the meow 3 s),
        // so the same source can be followed throughout.
        var source = music ? M.PlayMusic(AudioId.Music, true, 0.6f, 0f)! : M.PlaySound(AudioId.CatSound, 1f)!;
        f.Frames(2);
        void Turn(bool on)
        {
            if (music)
            {
                f.Settings.MusicEnabled = on;
            }
            else
            {
                f.Settings.SoundEnabled = on;
            }
        }

        Turn(false);
        f.Seconds(0.2f);
        // Mute comes only once the fade has reached zero; muting at the start would cut the sound
        // off and make the fade inaudible.
        Assert.False(source.Mute);
        Assert.InRange(source.Volume, 0.01f, 0.59f);
        f.Seconds(0.3f);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.Mute);

        Turn(true);
        Assert.False(source.Mute);
        f.Seconds(0.5f);
        // The fade back ends at 1 even for the music, which began at 0.6: the starting volume is
        // not restored.
        Assert.Equal(1f, source.Volume);
        Assert.False(source.Mute);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Music_started_while_music_is_off_starts_muted()
    {
        f.Settings.MusicEnabled = false;
        var source = M.PlayMusic(AudioId.MusicMM, true, 1f, 0f)!;
        Assert.True(source.Mute);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_sound_played_while_sound_is_off_starts_muted_and_is_destroyed_when_it_ends()
    {
        f.Settings.SoundEnabled = false;
        var click = M.PlaySound(AudioId.ClickSound, 1f)!;

        Assert.True(click.Mute);
        Assert.True(click.IsPlaying);
        // Muting leaves the volume alone, so the click would be heard at full level if it were
        // unmuted.
        Assert.Equal(1f, click.Volume);
        Assert.Contains(click, M.ActiveSoundSources);

        f.Seconds(AudioFixture.ClickSeconds + 0.2f);
        Assert.True(click.IsDestroyed);
        Assert.Empty(M.ActiveSoundSources);
        Assert.Equal(0, SourcesOnManager);
    }

    [Fact]
    public void Stopping_by_a_source_whose_clip_no_collection_holds_falls_back_to_the_click_sound()
    {
        var click = M.PlaySound(AudioId.ClickSound, 1f)!;
        var meow = M.PlaySound(AudioId.CatSound, 1f)!;
        // 8000 samples at 8000 Hz give one second of silence, long enough for this source to be
        // still playing when it is checked after one frame.
        var stranger = new SceneObject("Stranger").AddComponent<AudioSource>(s =>
            s.Clip = AudioClip.FromPcm("stranger", 8000, 1, new short[8000]));
        stranger.Play();
        using var cap = Log.Capture();

        M.StopAudio(stranger, 0f);

        Assert.Contains("<color=red>UNEXPECTED ERROR:</color>, <color=white>ClipToId</color> can't clip stranger in game collection. Return default value: ClickSound.", cap.Lines);
        f.Frames(1);
        // StopAudio works by identifier, not by source. The unknown clip resolves to ClickSound,
        // so the click stops while the source that was passed in plays on.
        Assert.False(click.IsPlaying);
        Assert.True(meow.IsPlaying);
        Assert.True(stranger.IsPlaying);

        var silent = new SceneObject("Silent").AddComponent<AudioSource>();
        M.StopAudio(silent, 0f);
        Assert.Contains("<color=red>ERROR:</color>, <color=white>ClipToId</color> got null in <color=white>clip</color>. Return default value: ClickSound.", cap.Lines);
    }

    [Fact]
    public void Stopping_by_identifier_fades_every_source_of_it_music_and_sound_alike()
    {
        var music = M.PlayMusic(AudioId.Music, false, 1f, 0f)!;
        var meow = M.PlaySound(AudioId.CatSound, 1f)!;
        var click = M.PlaySound(AudioId.ClickSound, 1f)!;

        // The meow lasts 3 s, so its silence after 0.6 s is due to the 0.5 s fade, while music
        // under another identifier is untouched.
        M.StopAudio(meow, 0.5f);
        f.Seconds(0.6f);
        Assert.False(meow.IsPlaying);
        Assert.True(music.IsPlaying);

        M.StopEverything(0.3f);
        f.Seconds(0.4f);
        Assert.False(music.IsPlaying);
        // The 0.2 s click ran out long before StopEverything, so it may be destroyed already;
        // either state is accepted.
        Assert.True(click.IsDestroyed || !click.IsPlaying);
        f.Frames(1);
        Assert.Empty(M.ActiveSoundSources);
        Assert.Empty(M.MusicSourceKillList);
    }

    /// <summary>
    /// The first two identifiers have a collection without clips; the cast numbers have no
    /// collection, which takes a different branch and logs a different message.
    /// </summary>
    public static TheoryData<AudioId, bool, string> FailedPlays => new()
    {
        { AudioId.Plop, false, "<color=red>ERROR:</color> PlaySound was called for ID:Plop, but collection has no sounds and returns null. Ignored." },
        { AudioId.MusicIntro, true, "<color=red>ERROR:</color> PlayMusic was called for ID:MusicIntro, but collection has no sounds and returns null. Ignored." },
        { (AudioId)999, false, "<color=red>UNEXPECTED ERROR:</color> PlaySound was called for ID:999, but no collection with this ID exists. Ignored. Check the enum." },
        { (AudioId)998, true, "<color=red>UNEXPECTED ERROR:</color> PlayMusic was called for ID:998, but no collection with this ID exists. Ignored. Check the enum." },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_asked_for_while_the_clips_are_read_starts_once_they_are_and_a_sound_then_is_skipped(bool stoppedMeanwhile)
    {
        // A fresh Game whose clips are still being read: their results reach it only on a frame.
        EngineObject.DestroyImmediate(f.GameObject);
        using var cap = Log.Capture();
        var game = SceneObject.Instantiate(ComicReader.Scenes.GameTemplate.Build());
        try
        {
            var manager = Game.AudioManager!;
            Assert.False(manager.ClipsLoaded);

            // Both calls return null, but the manager remembers the music request, with its volume
            // and loop flag, and drops the sound. Stopping all music before the clips arrive also
            // cancels the remembered request.
            Assert.Null(manager.PlayMusic(AudioId.MusicMM, true, 0.7f, 0f));
            Assert.Null(manager.PlaySound(AudioId.ClickSound, 1f));
            if (stoppedMeanwhile)
            {
                manager.StopAllMusic(0f);
            }

            f.Engine.Runtime.Work.RunResultsUntil(() => manager.ClipsLoaded);

            Assert.Contains("PlaySound was called for ID:ClickSound, but the sounds are still loading. Skipped.", cap.Lines);
            Assert.Contains("MusicMM 1", cap.Lines);
            Assert.Empty(manager.ActiveSoundSources);
            if (stoppedMeanwhile)
            {
                Assert.Null(manager.ActiveMusicSource);
                return;
            }

            var music = manager.ActiveMusicSource!;
            Assert.True(music.IsPlaying);
            Assert.Same(manager.GetCollection(AudioId.MusicMM)!.Clips[0], music.Clip);
            Assert.Equal(0.7f, music.Volume, 4);
            Assert.True(manager.MusicLoop);
            Assert.NotNull(manager.PlaySound(AudioId.ClickSound, 1f));
        }
        finally
        {
            // This Game object was made here and is unknown to the fixture, so it is destroyed
            // here, also after the early return or a failed assertion.
            EngineObject.DestroyImmediate(game);
        }
    }

    [Theory]
    [MemberData(nameof(FailedPlays))]
    public void A_play_that_finds_no_clip_logs_why_and_gives_nothing(AudioId id, bool music, string line)
    {
        using var cap = Log.Capture();

        var source = music ? M.PlayMusic(id, true, 1f, 0f) : M.PlaySound(id, 1f);
        // The music cases ask for looping, so these frames give the loop a chance to retry; the
        // count of exactly one line shows that it does not.
        f.Frames(3);

        Assert.Null(source);
        Assert.Equal(1, cap.Count(line));
        Assert.Equal(0, SourcesOnManager);
        Assert.Null(M.ActiveMusicSource);
    }

    [Fact]
    public void An_empty_collection_logs_and_gives_no_clip_and_a_single_clip_is_given_even_when_forbidden()
    {
        var empty = new SoundCollectionBlock();
        using var cap = Log.Capture();
        Assert.Null(empty.GetClip(null));
        Assert.Contains("<color=red>ERROR:</color> GetClip for clip collection was called, but collection has no sounds. Return NULL.", cap.Lines);

        var only = M.GetCollection(AudioId.MusicMM)!;
        Assert.Same(only.Clips[0], only.GetClip(only.Clips[0]));

        var two = M.GetCollection(AudioId.Music)!;
        // The argument is the clip to avoid. Twenty rounds make luck an unlikely explanation: an
        // even pick that ignored it would pass about once in a million runs.
        for (var i = 0; i < 20; i++)
        {
            f.Frames(1);
            Assert.Same(two.Clips[1], two.GetClip(two.Clips[0]));
        }
    }

    [Fact]
    public void The_volume_settings_set_the_music_and_effects_buses_and_music_plays_on_the_music_bus()
    {
        var audio = AudioSystem.Of(Runtime.Current);
        var music = M.PlayMusic(AudioId.Music, true, 0.6f, 0f)!;
        var sound = M.PlaySound(AudioId.CatSound, 1f)!;
        Assert.Equal((AudioGroup.Music, AudioGroup.Effects), (music.Group, sound.Group));

        f.Settings.MusicVolume = 0.25f;
        f.Settings.EffectsVolume = 0.5f;

        Assert.Equal(0.25f, audio.GetGroupVolume(AudioGroup.Music));
        Assert.Equal(0.5f, audio.GetGroupVolume(AudioGroup.Effects));

        // The sources keep their own volumes: the bus scales them, so the switches' fades still end at 1.
        Assert.Equal(0.6f, music.Volume, 4);
        Assert.Equal(1f, sound.Volume);
    }
}
