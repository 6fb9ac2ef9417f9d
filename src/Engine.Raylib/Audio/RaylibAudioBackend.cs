using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Sound through raylib's audio device. Every voice is an audio stream that the device's mixing thread
/// fills from the clip as it needs samples, so looping is seamless, long music streams from its decoder,
/// and a busy main thread never starves the output. The final mix passes a limiter that keeps it just
/// under full scale. Play positions come from <see cref="AudioVoice"/>, the same clock the silent backend uses.
/// </summary>
public sealed unsafe class RaylibAudioBackend : AudioBackendBase
{
    /// <summary>The mix's ceiling: −1 dBFS, so converters and resamplers downstream never clip.</summary>
    internal const float MixCeiling = 0.891f;

    // Raylib mixes in 32-bit float stereo at the device's rate.
    private const int MixChannels = 2;
    private const int MixRate = 44100;

    private readonly MixLimiter limiter = new(MixCeiling, MixRate);
    private readonly MixProcessor mixProcessor;
    private readonly string? reportPath;
    private bool disposed;

    private RaylibAudioBackend(string? reportPath)
    {
        this.reportPath = reportPath;
        Meter = new FeedMeter();
        mixProcessor = ProcessMix;
        Raylib.AttachAudioMixedProcessor((delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(mixProcessor));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MixProcessor(float* buffer, uint frames);

    public override bool HasDevice => true;

    /// <summary>What the device has been fed so far (gaps in looping tracks, the mix's peak).</summary>
    internal FeedMeter Meter { get; }

    /// <summary>The meter's report: a line per looping track and one for the mix.</summary>
    public string FeedReport() => Meter.Report();

    /// <summary>
    /// Opens the default audio device. Without one, <paramref name="backend"/> is the silent backend, one log
    /// line says so, and the result is false; the app runs the same either way. With
    /// <paramref name="feedReportPath"/>, what the device was fed is written there when the backend closes.
    /// </summary>
    public static bool TryCreate(out IAudioBackend backend, string? feedReportPath = null)
    {
        try
        {
            RaylibTrace.Install();
            AlsaErrors.SilenceWhenNoCard();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetMasterVolume(1f);
                backend = new RaylibAudioBackend(feedReportPath);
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

    private void ProcessMix(float* buffer, uint frames)
    {
        var (peak, limited) = limiter.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);
        Meter.RecordMix(peak, frames, limited);
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        base.Dispose();
        Raylib.DetachAudioMixedProcessor((delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(mixProcessor));
        Raylib.CloseAudioDevice();
        GC.KeepAlive(mixProcessor);
        if (reportPath is not null)
        {
            try
            {
                File.WriteAllText(reportPath, Meter.Report());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The audio feed report could not be written to {reportPath}: {ex.Message}");
            }
        }
    }
}
