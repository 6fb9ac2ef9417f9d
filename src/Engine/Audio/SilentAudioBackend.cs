namespace Engine.Audio;

/// <summary>The audio backend used when there is no device: nothing is heard, time still advances.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;

    public void Update(float deltaSeconds)
    {
    }

    public void Dispose()
    {
    }
}
