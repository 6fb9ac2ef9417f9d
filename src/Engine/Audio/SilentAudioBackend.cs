namespace Engine.Audio;

/// <summary>The audio backend used when there is no device: nothing is heard, time still advances.</summary>
public sealed class SilentAudioBackend : AudioBackendBase
{
    public override bool HasDevice => false;

    protected override AudioVoice MakeVoice(AudioClip clip) => new SilentVoice(this, clip);

    private sealed class SilentVoice(AudioBackendBase backend, AudioClip clip) : AudioVoice(backend, clip);
}
