using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The engine's audio service: the host's backend, the global pause (the whole output holds still, sources
/// keep saying they play) and the master volume. The host advances the backend once a frame after rendering.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    private AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public static AudioSystem Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new AudioSystem(runtime));

    public IAudioBackend Backend => runtime.Host.Audio;

    public bool HasDevice => Backend.HasDevice;

    /// <summary>Pauses or resumes everything that plays.</summary>
    public bool Paused
    {
        get => Backend.Paused;
        set => Backend.Paused = value;
    }

    public float GetGroupVolume(AudioGroup group) => Backend.GetGroupVolume(group);

    public void SetGroupVolume(AudioGroup group, float volume) => Backend.SetGroupVolume(group, volume);

    public float MasterVolume
    {
        get => Backend.MasterVolume;
        set => Backend.MasterVolume = value;
    }
}
