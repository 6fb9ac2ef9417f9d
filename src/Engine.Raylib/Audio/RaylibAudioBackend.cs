using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Sound through raylib's audio device. Every voice is an audio stream fed with the clip's 16-bit
/// samples from the main thread, so looping is seamless and long music streams from its decoder. Play
/// positions come from <see cref="AudioVoice"/>, the same clock the silent backend uses.
/// </summary>
public sealed class RaylibAudioBackend : AudioBackendBase
{
    /// <summary>Frames in each of a stream's two buffers: about 93 ms at 44.1 kHz, plenty for a frame hitch.</summary>
    internal const int BufferFrames = 4096;

    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    public override bool HasDevice => true;

    /// <summary>
    /// Opens the default audio device. Without one, <paramref name="backend"/> is the silent backend, one log
    /// line says so, and the result is false; the app runs the same either way.
    /// </summary>
    public static bool TryCreate(out IAudioBackend backend)
    {
        try
        {
            RaylibTrace.Install();
            AlsaErrors.SilenceWhenNoCard();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                Raylib.SetMasterVolume(1f);
                backend = new RaylibAudioBackend();
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The native library is missing: same as having no device.
        }

        Log.Info("Audio device not available: sound is off.");
        backend = new SilentAudioBackend();
        return false;
    }

    protected override AudioVoice MakeVoice(AudioClip clip) => new RaylibVoice(this, clip);

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        base.Dispose();
        Raylib.CloseAudioDevice();
    }
}
