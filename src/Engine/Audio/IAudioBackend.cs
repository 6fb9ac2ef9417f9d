namespace Engine.Audio;

/// <summary>
/// The audio device. Voices play decoded PCM clips; the silent backend advances voices in time without
/// a device so the app behaves the same.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool HasDevice { get; }

    /// <summary>Advances playback; called once a frame on the main thread.</summary>
    void Update(float deltaSeconds);
}
