/*
 * Exercises SoundSystem's background music and button clicks on a simulated clock that moves as
 * frames run. The music tests build a fixture at a chosen time of day, add a sound system, run
 * frames until a cross-fade starts or ends, then inspect its two music players. RecordFade
 * collects the volume pairs a fade sets, and ExpectedPasses computes the pairs they must equal.
 * The click tests call OnBtnClicked directly and read the clip off the button's own source.
 */
using ComicReader.Ambience;
using Engine.Audio;

namespace ComicReader.Tests.Ambience;

public sealed class SoundSystemTests
{
    private static readonly AudioClip Day = AmbienceFixture.MakeClip("day");
    private static readonly AudioClip Evening = AmbienceFixture.MakeClip("evening");
    private static readonly AudioClip Night = AmbienceFixture.MakeClip("night");

    [Fact]
    public void Starting_in_the_day_fades_the_day_track_in_over_21_passes()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(14, 0));
        f.Host.FrameStep = 0.1;
        var sound = f.AddSound(Day, Evening, Night);
        var incoming = sound.AudioSources[0];
        var idle = sound.AudioSources[1];
        Assert.Null(incoming.Clip);
        Assert.False(sound.IsCrossFading);

        var (passes, seconds) = RecordFade(f, sound, incoming, idle);

        Assert.Equal(ExpectedPasses(0.5f), passes);
        // Pass 0 is already set when timing starts. Twenty more passes at one per 0.1 s frame take
        // 2.0 s, and a further frame ends the fade: about 2.1 s.
        Assert.InRange(seconds, 2.05, 2.25);
        Assert.Same(Day, incoming.Clip);
        Assert.True(incoming.IsPlaying);
        Assert.True(incoming.Loop);
        Assert.Equal(0.5f, incoming.Volume, 5);
        Assert.False(idle.IsPlaying);
        // After a finished fade the index names the silent player, which the next change fades in:
        // 1 here, while player 0 is heard.
        Assert.Equal(1, sound.ActiveMusicSource);
    }

    [Fact]
    public void At_six_in_the_evening_the_evening_track_rises_on_the_idle_player()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(17, 59, 50));
        f.Host.FrameStep = 0.1;
        var sound = f.AddSound(Day, Evening, Night);
        var dayPlayer = sound.AudioSources[0];
        var eveningPlayer = sound.AudioSources[1];
        f.Frames(1);
        // The opening day fade uses about 2 of the 10 seconds left before 18:00, so it is over
        // before the evening change begins.
        while (sound.IsCrossFading)
        {
            f.Frames(1);
        }

        // The clock reaches 18:00 on its own, frame by frame.
        while (!sound.IsCrossFading)
        {
            f.Frames(1);
        }

        Assert.Same(Evening, eveningPlayer.Clip);
        var (passes, _) = RecordFade(f, sound, eveningPlayer, dayPlayer);

        Assert.Equal(ExpectedPasses(0.5f), passes);
        Assert.False(dayPlayer.IsPlaying);
        Assert.Same(Day, dayPlayer.Clip);
        Assert.True(eveningPlayer.IsPlaying);
        Assert.Equal(0, sound.ActiveMusicSource);
    }

    [Fact]
    public void A_change_during_a_cross_fade_replaces_the_incoming_track_and_restarts_the_fade()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(14, 0));
        f.Host.FrameStep = 0.1;
        var sound = f.AddSound(Day, Evening, Night);
        sound.maxVolume = 0.8f;
        var incoming = sound.AudioSources[0];
        var outgoing = sound.AudioSources[1];
        f.Frames(8);
        Assert.True(sound.IsCrossFading);
        // With a maximum of 0.8 a pass adds 0.04, so a volume above 0.2 means pass 6 or later: the
        // fade is well under way.
        Assert.True(incoming.Volume > 0.2f);

        sound.NewSoundtrack(Night);

        Assert.Same(Night, incoming.Clip);
        Assert.True(incoming.IsPlaying);
        // No frame has run since the call, so NewSoundtrack itself puts both players back to pass
        // 0: incoming silent, outgoing at the full 0.8.
        Assert.Equal(0f, incoming.Volume);
        Assert.Equal(0.8f, outgoing.Volume, 5);
        var (passes, _) = RecordFade(f, sound, incoming, outgoing);
        Assert.Equal(ExpectedPasses(0.8f), passes);
        Assert.Equal(1, sound.ActiveMusicSource);
    }

    [Fact]
    public void A_mode_that_yields_the_track_already_heard_changes_nothing()
    {
        var shared = AmbienceFixture.MakeClip("dusk");
        using var f = new AmbienceFixture(AmbienceFixture.At(21, 59, 50));
        f.Host.FrameStep = 0.1;
        var sound = f.AddSound(Day, shared, shared);
        f.Frames(1);
        while (sound.IsCrossFading)
        {
            f.Frames(1);
        }

        var heard = sound.AudioSources[0];
        Assert.Same(shared, heard.Clip);
        Assert.Equal(BackgroungMode.Evening, f.System.BackgroundMode);

        f.Clock.LocalNow = AmbienceFixture.At(22, 0, 5);
        f.Frames(1);

        Assert.Equal(BackgroungMode.Night, f.System.BackgroundMode);
        Assert.False(sound.IsCrossFading);
        Assert.Equal(1, sound.ActiveMusicSource);
        Assert.True(heard.IsPlaying);
        Assert.Equal(0.5f, heard.Volume, 5);
        Assert.Null(sound.AudioSources[1].Clip);
    }

    [Fact]
    public void Clicks_are_silent_without_clips_and_always_the_one_clip_with_one()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0));
        var silent = f.AddSound(Day, Evening, Night);
        silent.OnBtnClicked();
        Assert.False(silent.btnSoundSource!.IsPlaying);
        Assert.Null(silent.btnSoundSource.Clip);

        var click = AmbienceFixture.MakeClip("click");
        var one = f.AddSound(Day, Evening, Night, click);
        for (var i = 0; i < 5; i++)
        {
            one.OnBtnClicked();
            Assert.Same(click, one.btnSoundSource!.Clip);
            Assert.True(one.btnSoundSource.IsPlaying);
            Assert.Equal(0f, one.btnSoundSource.Time);
            // Two frames move the position off zero, so the zero asserted after the next click
            // proves a restart.
            f.Frames(2);
            Assert.True(one.btnSoundSource.Time > 0f);
        }
    }

    [Fact]
    public void Clicks_pick_among_all_configured_clips()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0));
        var clicks = new[] { AmbienceFixture.MakeClip("c1"), AmbienceFixture.MakeClip("c2"), AmbienceFixture.MakeClip("c3") };
        var sound = f.AddSound(Day, Evening, Night, clicks);
        var heard = new HashSet<AudioClip>();
        for (var i = 0; i < 300 && heard.Count < clicks.Length; i++)
        {
            sound.OnBtnClicked();
            heard.Add(sound.btnSoundSource!.Clip!);
        }

        Assert.Equal(clicks.Length, heard.Count);
    }

    /// <summary>
    /// Pass i gives the incoming player i/20 of max and the outgoing one the rest. For 0.5, pass 0
    /// is (0, 0.5), pass 1 is (0.025, 0.475) and pass 20 is (0.5, 0). Floats are compared exactly,
    /// so reordering the multiplications could break the match through rounding.
    /// </summary>
    private static List<(float In, float Out)> ExpectedPasses(float max) =>
        Enumerable.Range(0, SoundSystem.CrossFadeSteps + 1)
            .Select(i => (1f / 20 * i * max, 1f / 20 * (20 - i) * max))
            .ToList();

    /// <summary>The distinct volume pairs a running fade sets, pass by pass, and how long it ran.</summary>
    private static (List<(float In, float Out)> Passes, double Seconds) RecordFade(AmbienceFixture f, SoundSystem sound, AudioSource incoming, AudioSource outgoing)
    {
        // A fade that is already running gets no extra frame here, because that could skip its
        // pass 0.
        if (!sound.IsCrossFading)
        {
            f.Frames(1);
        }

        var passes = new List<(float, float)>();
        var start = Engine.Core.Time.UnscaledNow;
        for (var guard = 0; guard < 200; guard++)
        {
            var pair = (incoming.Volume, outgoing.Volume);
            if (passes.Count == 0 || passes[^1] != pair)
            {
                passes.Add(pair);
            }

            // Tested after the pair is recorded, so the final volumes are in the list too.
            if (!sound.IsCrossFading)
            {
                break;
            }

            f.Frames(1);
        }

        return (passes, Engine.Core.Time.UnscaledNow - start);
    }
}
