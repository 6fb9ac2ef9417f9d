using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// One raylib audio stream playing a clip. The stream has two buffers of <see cref="RaylibAudioBackend.BufferFrames"/>
/// frames; whenever one has been played it is refilled from the clip's reader, wrapping to the start when
/// the voice loops and padding with silence after the end when it does not.
/// </summary>
internal sealed unsafe class RaylibVoice : AudioVoice
{
    private readonly short[] chunk;
    private IAudioSampleReader reader;
    private AudioStream stream;
    private bool streamLoaded;
    private bool reachedEnd;

    public RaylibVoice(AudioBackendBase backend, AudioClip clip)
        : base(backend, clip)
    {
        chunk = new short[RaylibAudioBackend.BufferFrames * clip.Channels];
        reader = clip.OpenReader();
    }

    /// <summary>Whole buffers handed to raylib since the voice was made (two when playback starts).</summary>
    internal int BuffersQueued { get; private set; }

    /// <summary>Whether raylib itself is playing this voice's stream.</summary>
    internal bool IsStreamPlaying => streamLoaded && Raylib.IsAudioStreamPlaying(stream);

    protected override void OnPlay(double fromSeconds)
    {
        EnsureStream();
        Raylib.StopAudioStream(stream);
        SeekReader(fromSeconds);
        Fill();
        Fill();
        ApplyParameters();
        Raylib.PlayAudioStream(stream);
        if (Backend.Paused)
        {
            Raylib.PauseAudioStream(stream);
        }
    }

    protected override void OnPause()
    {
        if (streamLoaded)
        {
            Raylib.PauseAudioStream(stream);
        }
    }

    protected override void OnResume()
    {
        if (streamLoaded && !Backend.Paused)
        {
            Raylib.ResumeAudioStream(stream);
        }
    }

    protected override void OnStop()
    {
        if (streamLoaded)
        {
            Raylib.StopAudioStream(stream);
        }

        SeekReader(0);
    }

    protected override void OnSeek(double seconds)
    {
        if (IsPlaying)
        {
            OnPlay(seconds);
        }
        else
        {
            SeekReader(seconds);
        }
    }

    protected override void OnParametersChanged() => ApplyParameters();

    protected override void OnOutputPaused(bool paused)
    {
        if (!streamLoaded || !IsPlaying)
        {
            return;
        }

        if (paused)
        {
            Raylib.PauseAudioStream(stream);
        }
        else
        {
            Raylib.ResumeAudioStream(stream);
        }
    }

    protected override void OnUpdate()
    {
        if (!streamLoaded)
        {
            return;
        }

        // At most both buffers per frame; more would mean the device is not draining.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Fill();
        }
    }

    protected override void OnDispose()
    {
        if (streamLoaded)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }

        reader.Dispose();
    }

    private void EnsureStream()
    {
        if (streamLoaded)
        {
            return;
        }

        stream = Raylib.LoadAudioStream((uint)Clip.SampleRate, 16, (uint)Clip.Channels);
        streamLoaded = true;
    }

    private void ApplyParameters()
    {
        if (!streamLoaded)
        {
            return;
        }

        Raylib.SetAudioStreamVolume(stream, EffectiveVolume);
        Raylib.SetAudioStreamPitch(stream, Pitch);
    }

    private void SeekReader(double seconds)
    {
        var frame = (long)Math.Round(seconds * Clip.SampleRate);
        reader.Seek(Math.Clamp(frame, 0, Clip.FrameCount));
        reachedEnd = false;
    }

    /// <summary>Writes one whole buffer: always the full size, so raylib never pads a gap into the middle.</summary>
    private void Fill()
    {
        var span = chunk.AsSpan();
        var written = 0;
        while (written < span.Length && !reachedEnd)
        {
            var n = reader.Read(span[written..]);
            written += n;
            if (n == 0)
            {
                if (Loop && Clip.FrameCount > 0)
                {
                    RewindReader();
                }
                else
                {
                    reachedEnd = true;
                }
            }
        }

        span[written..].Clear();
        fixed (short* p = chunk)
        {
            Raylib.UpdateAudioStream(stream, p, RaylibAudioBackend.BufferFrames);
        }

        BuffersQueued++;
    }

    private void RewindReader()
    {
        // A streaming decoder may not seek back cheaply; reopening is always correct.
        if (Clip.IsStreaming)
        {
            reader.Dispose();
            reader = Clip.OpenReader();
        }
        else
        {
            reader.Seek(0);
        }
    }
}
