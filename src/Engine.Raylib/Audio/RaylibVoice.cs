using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// One raylib audio stream playing a clip. The device's mixing thread pulls the samples itself through the
/// stream's callback, so playback never depends on the main thread keeping up: a frame that stalls for
/// half a second (a scene build, a language reload) leaves no gap. The callback never waits: when the main
/// thread is repositioning the reader at that moment it hands the device one period of silence. Play
/// positions come from <see cref="AudioVoice"/>, the same clock the silent backend uses.
/// </summary>
internal sealed unsafe class RaylibVoice : AudioVoice
{
    private readonly Lock gate = new();
    private readonly StreamFill fill;
    private readonly FeedMeter? meter;
    private IAudioSampleReader reader;
    private AudioStream stream;
    private bool streamLoaded;

    // Written under the gate by the main thread, read under it by the device's thread.
    private bool feeding;
    private bool reachedEnd;

    // Read without the gate: whether a silent period counts as a gap in the music.
    private volatile bool playingLoop;
    private bool loop;
    private long framesFed;

    public RaylibVoice(RaylibAudioBackend backend, AudioClip clip)
        : base(backend, clip)
    {
        reader = clip.OpenReader();
        fill = Fill;
        meter = backend.Meter;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void StreamFill(short* buffer, uint frames);

    /// <summary>Frames the device has pulled from this voice since it was made.</summary>
    internal long FramesFed
    {
        get
        {
            lock (gate)
            {
                return framesFed;
            }
        }
    }

    /// <summary>Whether raylib itself is playing this voice's stream.</summary>
    internal bool IsStreamPlaying => streamLoaded && Raylib.IsAudioStreamPlaying(stream);

    protected override void OnPlay(double fromSeconds)
    {
        EnsureStream();
        Raylib.StopAudioStream(stream);
        lock (gate)
        {
            SeekReader(fromSeconds);
            loop = Loop;
            feeding = true;
        }

        playingLoop = Loop;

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

        playingLoop = false;
        lock (gate)
        {
            feeding = false;
            SeekReader(0);
        }
    }

    protected override void OnSeek(double seconds)
    {
        if (IsPlaying)
        {
            OnPlay(seconds);
        }
        else
        {
            lock (gate)
            {
                SeekReader(seconds);
            }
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

    protected override void OnDispose()
    {
        if (streamLoaded)
        {
            // Unloading removes the stream from the mixer under raylib's lock: no callback runs after it.
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }

        playingLoop = false;
        lock (gate)
        {
            feeding = false;
            reader.Dispose();
        }

        GC.KeepAlive(fill);
    }

    private void EnsureStream()
    {
        if (streamLoaded)
        {
            return;
        }

        stream = Raylib.LoadAudioStream((uint)Clip.SampleRate, 16, (uint)Clip.Channels);
        Raylib.SetAudioStreamCallback(stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(fill));
        streamLoaded = true;
    }

    private void ApplyParameters()
    {
        lock (gate)
        {
            loop = Loop;
        }

        playingLoop = Loop && IsPlaying;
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

    /// <summary>The device's request for <paramref name="frames"/> frames, on its own thread.</summary>
    private void Fill(short* buffer, uint frames)
    {
        var span = new Span<short>(buffer, (int)frames * Clip.Channels);
        var written = 0;
        if (gate.TryEnter())
        {
            try
            {
                while (feeding && written < span.Length && !reachedEnd)
                {
                    var n = reader.Read(span[written..]);
                    written += n;
                    if (n == 0)
                    {
                        if (loop && Clip.FrameCount > 0)
                        {
                            RewindReader();
                        }
                        else
                        {
                            reachedEnd = true;
                        }
                    }
                }

                framesFed += frames;
            }
            finally
            {
                gate.Exit();
            }
        }

        span[written..].Clear();
        if (playingLoop)
        {
            meter?.Record(Clip.Name, span, Clip.Channels, Clip.SampleRate);
        }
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
