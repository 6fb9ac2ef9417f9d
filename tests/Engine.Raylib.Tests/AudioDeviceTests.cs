/*
 * Plays a short sine tone through RaylibAudioBackend and follows the voice as Update is called
 * with a fixed frame time. The loops do not sleep: the position is expected to follow the seconds
 * passed in, which is why exact frame counts can be checked. AudioDeviceFactAttribute tries the
 * device beforehand and skips the tests where none opens. The tests belong to the window
 * collection because the device is shared by the whole process.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.RaylibBackend.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend.Tests;

/// <summary>
/// A test that plays through a real audio device. Machines without one (CI has no sound card) skip it;
/// a PulseAudio null sink counts as a device.
/// </summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the probe once and shares the answer, however many times xUnit creates the
    /// attribute.
    /// </summary>
    private static readonly Lazy<bool> DeviceOpens = new(Probe);

    public AudioDeviceFactAttribute()
    {
        if (!DeviceOpens.Value)
        {
            // A non-null Skip makes xUnit report the test as skipped with this text.
            Skip = "No audio device opens on this machine (a PulseAudio null sink is enough)";
        }
    }

    private static bool Probe()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            var ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                // The probe must not keep the device, because the backend under test opens it for
                // itself.
                Raylib.CloseAudioDevice();
            }

            return ready;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A native raylib library that is missing, lacks a function or is built for another
            // processor counts as no device, so the tests are skipped and do not fail.
            return false;
        }
    }
}

[Collection(WindowCollection.Name)]
public class AudioDeviceTests
{
    private const float FrameSeconds = 1f / 60;

    /// <summary>A quarter second of a 440 Hz stereo sine: longer than both stream buffers together.</summary>
    private static AudioClip Tone()
    {
        const int rate = 44100;
        var frames = rate / 4;
        // Stereo samples alternate left and right: 44100 / 4 = 11025 frames need 22050 values.
        var samples = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // A peak of 8000 is well inside the range of a short, so the cast cannot overflow.
            var v = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000);
            samples[2 * i] = v;
            samples[(2 * i) + 1] = v;
        }

        return AudioClip.FromPcm("tone", rate, 2, samples);
    }

    [AudioDeviceFact]
    public void A_tone_plays_on_the_device_advances_and_finishes()
    {
        Log.SetConsoleEnabled(false);
        using var cap = Log.Capture();
        Assert.True(RaylibAudioBackend.TryCreate(out var backend));
        using (backend)
        {
            Assert.True(backend.HasDevice);
            var clip = Tone();
            var voice = Assert.IsType<RaylibVoice>(backend.CreateVoice(clip));
            voice.Play();
            Assert.True(voice.IsPlaying);
            Assert.True(voice.IsStreamPlaying);

            var positions = new List<double>();
            var frames = 0;
            // The limit of 120 frames, two seconds of sound, turns a voice that does not end into
            // a failed check and not a hang.
            while (voice.IsPlaying && frames < 120)
            {
                backend.Update(FrameSeconds);
                positions.Add(voice.Position);
                frames++;
            }

            // The first update is the frame it started in; then a quarter second of frames plays it out.
            Assert.False(voice.IsPlaying);
            // A quarter second at 60 frames a second is 15 updates, and the starting one makes 16.
            // The position is back at 0 afterwards, so passing the middle has to be checked from
            // the recorded values.
            Assert.Equal(16, frames);
            Assert.Contains(positions, p => p > clip.Length / 2);
            Assert.Equal(0, voice.Position);
            Assert.False(voice.IsStreamPlaying);

            // A finished voice plays again from the start.
            voice.Play();
            Assert.True(voice.IsStreamPlaying);
            Assert.Equal(0, voice.Position);
            voice.Dispose();
            // The voice must still answer this after it has been disposed of.
            Assert.False(voice.IsStreamPlaying);
        }

        Assert.DoesNotContain("Audio device not available: sound is off.", cap.Lines);
    }

    [AudioDeviceFact]
    public void A_looping_tone_keeps_playing_past_its_end_and_stops_on_request()
    {
        Assert.True(RaylibAudioBackend.TryCreate(out var backend));
        using (backend)
        {
            var clip = Tone();
            var voice = (RaylibVoice)backend.CreateVoice(clip);
            voice.Loop = true;
            voice.Play();
            // Sixty frames are one second, four times the length of the clip, so the tone has to
            // wrap several times.
            for (var i = 0; i < 60; i++)
            {
                backend.Update(FrameSeconds);
            }

            Assert.True(voice.IsPlaying);
            Assert.True(voice.IsStreamPlaying);
            // The position has to start over with each round; one that kept adding up would be
            // near 1 second, beyond the clip's 0.25.
            Assert.InRange(voice.Position, 0, clip.Length);

            // Stop also rewinds, as the position of 0 below shows.
            voice.Stop();
            Assert.False(voice.IsStreamPlaying);
            Assert.Equal(0, voice.Position);
        }
    }
}
