namespace Engine.Audio;

/// <summary>
/// The audio device. Voices play clips; the silent backend advances voices in time without a device so
/// the app behaves the same with or without sound hardware.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool HasDevice { get; }

    /// <summary>Multiplies every voice's volume (0..1).</summary>
    float MasterVolume { get; set; }

    /// <summary>The volume of a mix bus (0..1), 1 until set.</summary>
    float GetGroupVolume(AudioGroup group);

    /// <summary>Sets a mix bus's volume; voices on it follow at once, also while playing.</summary>
    void SetGroupVolume(AudioGroup group, float volume);

    /// <summary>Pauses the whole output: voices keep their playing state but do not advance.</summary>
    bool Paused { get; set; }

    /// <summary>Makes a stopped voice for a clip; it plays when told to.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances playback; called once a frame on the main thread.</summary>
    void Update(float deltaSeconds);
}
