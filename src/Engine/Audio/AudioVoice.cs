namespace Engine.Audio;

/// <summary>
/// One playing instance of a clip. The play position is kept here, advanced by the frame's real time
/// times the pitch, so every backend reports the same time and ends a clip after its length. A voice
/// started during a frame first advances in the next one. Backends hook the transitions to drive a device.
/// </summary>
public abstract class AudioVoice : IDisposable
{
    private float volume = 1f;
    private float pitch = 1f;
    private double position;
    private bool skipNextAdvance;
    private int startFrame = -1;
    private AudioGroup group;

    protected AudioVoice(AudioBackendBase backend, AudioClip clip)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AudioClip Clip { get; }

    protected AudioBackendBase Backend { get; }

    /// <summary>Playing (advancing unless the whole output is paused).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Paused by <see cref="Pause"/>: not playing, keeps its position.</summary>
    public bool IsPaused { get; private set; }

    public bool IsDisposed { get; private set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v != volume)
            {
                volume = v;
                OnParametersChanged();
            }
        }
    }

    /// <summary>Playback speed (and pitch) factor; kept above zero.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.01f, 8f);
            if (p != pitch)
            {
                pitch = p;
                OnParametersChanged();
            }
        }
    }

    /// <summary>The mix bus whose volume scales this voice.</summary>
    public AudioGroup Group
    {
        get => group;
        set
        {
            if (value != group)
            {
                group = value;
                OnParametersChanged();
            }
        }
    }

    /// <summary>The volume the device should use: the voice's own times its group's times the master volume.</summary>
    public float EffectiveVolume => volume * Backend.GetGroupVolume(group) * Backend.MasterVolume;

    /// <summary>Seconds into the clip.</summary>
    public double Position
    {
        get => position;
        set
        {
            position = Math.Clamp(value, 0, Clip.Length);
            OnSeek(position);
        }
    }

    /// <summary>Plays from the current position (the start after <see cref="Stop"/> or the end of the clip).</summary>
    public void Play()
    {
        if (IsDisposed)
        {
            return;
        }

        var wasPaused = IsPaused;
        IsPaused = false;
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        skipNextAdvance = true;
        startFrame = CurrentFrame();
        if (wasPaused)
        {
            OnResume();
        }
        else
        {
            OnPlay(position);
        }
    }

    public void Pause()
    {
        if (!IsPlaying || IsDisposed)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = true;
        OnPause();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        if (IsDisposed)
        {
            return;
        }

        var wasActive = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        position = 0;
        if (wasActive)
        {
            OnStop();
        }
    }

    /// <summary>Advances the position by real time; called by the backend once a frame.</summary>
    internal void Advance(double deltaSeconds)
    {
        if (!IsPlaying || IsDisposed)
        {
            return;
        }

        if (skipNextAdvance)
        {
            // Started during this frame: it has not played for the frame's whole length yet.
            skipNextAdvance = false;
            if (startFrame < 0 || startFrame == CurrentFrame())
            {
                OnUpdate();
                return;
            }
        }

        var length = Clip.Length;
        position += deltaSeconds * pitch;
        if (position + 1e-7 >= length)
        {
            if (Loop && length > 0)
            {
                position %= length;
            }
            else
            {
                // The clip has played out: the voice stops and rewinds, as if told to stop.
                IsPlaying = false;
                position = 0;
                OnStop();
                return;
            }
        }

        OnUpdate();
    }

    /// <summary>Feeds the device between frames, without moving the position (while the host idles).</summary>
    internal void Service()
    {
        if (IsPlaying && !IsDisposed)
        {
            OnUpdate();
        }
    }

    private static int CurrentFrame() => Core.Runtime.HasCurrent ? Core.Runtime.Current.Time.FrameCount : -1;

    internal void ParametersChanged() => OnParametersChanged();

    internal void OutputPaused(bool paused) => OnOutputPaused(paused);

    /// <summary>Starts the device voice at <paramref name="fromSeconds"/>.</summary>
    protected virtual void OnPlay(double fromSeconds)
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnSeek(double seconds)
    {
    }

    /// <summary>Volume, pitch or master volume changed.</summary>
    protected virtual void OnParametersChanged()
    {
    }

    /// <summary>The whole output was paused or resumed.</summary>
    protected virtual void OnOutputPaused(bool paused)
    {
    }

    /// <summary>Once a frame while playing, after the position advanced (feed the device here).</summary>
    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnDispose()
    {
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = false;
        OnDispose();
        IsDisposed = true;
        Backend.Forget(this);
        GC.SuppressFinalize(this);
    }
}

/// <summary>What every backend shares: the voice list, master volume, global pause and the frame advance.</summary>
public abstract class AudioBackendBase : IAudioBackend
{
    private readonly List<AudioVoice> voices = [];
    private readonly float[] groupVolumes = [1f, 1f];
    private float masterVolume = 1f;
    private bool paused;

    public abstract bool HasDevice { get; }

    public int VoiceCount => voices.Count;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            foreach (var v in voices.ToArray())
            {
                v.ParametersChanged();
            }
        }
    }

    public float GetGroupVolume(AudioGroup group) => (uint)group < groupVolumes.Length ? groupVolumes[(int)group] : 1f;

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group >= groupVolumes.Length)
        {
            return;
        }

        var v = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);
        if (v == groupVolumes[(int)group])
        {
            return;
        }

        groupVolumes[(int)group] = v;
        foreach (var voice in voices.ToArray())
        {
            if (voice.Group == group)
            {
                voice.ParametersChanged();
            }
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            foreach (var v in voices.ToArray())
            {
                v.OutputPaused(value);
            }
        }
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = MakeVoice(clip);
        voices.Add(voice);
        return voice;
    }

    public virtual void Update(float deltaSeconds)
    {
        if (paused)
        {
            return;
        }

        foreach (var v in voices.ToArray())
        {
            v.Advance(deltaSeconds);
        }
    }

    /// <summary>
    /// Tops up the device's buffers of every playing voice without advancing time; the host calls it
    /// while it sleeps between frames, so streams never run dry during an idle wait.
    /// </summary>
    public void ServiceStreams()
    {
        if (paused)
        {
            return;
        }

        foreach (var v in voices)
        {
            v.Service();
        }
    }

    protected abstract AudioVoice MakeVoice(AudioClip clip);

    internal void Forget(AudioVoice voice) => voices.Remove(voice);

    public virtual void Dispose()
    {
        foreach (var v in voices.ToArray())
        {
            v.Dispose();
        }

        GC.SuppressFinalize(this);
    }
}
