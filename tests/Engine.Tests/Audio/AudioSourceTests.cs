/*
 * Tests playback through an audio source on the silent backend, which keeps time without making
 * sound. The clip lasts 0.5 s, or 30 frames of 1/60 second, and the expected times and end points
 * are counted from that. Covered are looping, pitch, both kinds of pause, restarting, and the
 * release of the backend voice.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip HalfSecond() => WavDecoder.Decode(WavFiles.Silence(0.5), "half");

    private static AudioSource NewSource(AudioClip clip, bool loop = false) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
        });

    [Fact]
    public void The_silent_backend_plays_a_clip_for_its_length()
    {
        using var f = new EngineFixture();
        var source = NewSource(HalfSecond());
        source.Play();

        f.Frames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        // Frame 29 is still inside the clip; frame 30 reaches its end, which stops the source and
        // puts Time back to 0.
        f.Frames(14);
        Assert.True(source.IsPlaying);
        f.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_plays_on()
    {
        using var f = new EngineFixture();
        var source = NewSource(HalfSecond(), loop: true);
        source.Play();

        f.Frames(40);

        Assert.True(source.IsPlaying);
        // 40 frames are 0.667 s, so one wrap of 0.5 s leaves 0.167 s.
        Assert.Equal(40 / 60f - 0.5f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_time_and_the_global_pause_keeps_sources_playing()
    {
        using var f = new EngineFixture();
        var source = NewSource(HalfSecond());
        // At pitch 2 the clip runs twice as fast: 6 frames cover 0.1 s of real time and 0.2 s of
        // the clip.
        source.Pitch = 2f;
        source.Play();
        f.Frames(6);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pause();
        f.Frames(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        // The source's own pause makes IsPlaying false; the global one stops the time but leaves
        // IsPlaying true.
        source.UnPause();
        AudioSystem.Of(f.Runtime).Paused = true;
        f.Frames(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        AudioSystem.Of(f.Runtime).Paused = false;
        // The remaining 0.3 s of the clip take 9 frames at pitch 2.
        f.Frames(9);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_starts_from_a_time_set_while_stopped_and_restarts_a_playing_clip()
    {
        using var f = new EngineFixture();
        var source = NewSource(HalfSecond());
        source.Time = 0.25f;
        source.Play();
        f.Frames(15);
        Assert.False(source.IsPlaying);

        source.Play();
        f.Frames(10);
        source.Play();
        Assert.Equal(0f, source.Time);
        // Counted from the restart, 29 of 30 frames. Had the second Play not rewound, the clip
        // would have ended after 20.
        f.Frames(29);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_and_destroying_frees_the_voice()
    {
        using var f = new EngineFixture();
        var backend = (SilentAudioBackend)f.Host.Audio;
        var source = NewSource(HalfSecond());
        source.Play();
        // Play has taken a voice from the backend. Changing the clip or destroying the object must
        // give it back, or voices would pile up.
        Assert.Equal(1, backend.VoiceCount);

        source.Clip = HalfSecond();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.VoiceCount);

        source.Play();
        EngineObject.DestroyImmediate(source.Object);
        Assert.Equal(0, backend.VoiceCount);
    }
}
