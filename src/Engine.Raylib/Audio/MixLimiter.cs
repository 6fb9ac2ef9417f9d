namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Keeps the final mix under a ceiling just below full scale: when sounds pile up (a click on the loudest
/// moment of the ambience) the whole frame is turned down at once and recovers over a few tens of
/// milliseconds, instead of the converter clipping it. Runs on the device's thread.
/// </summary>
internal sealed class MixLimiter(float ceiling, int sampleRate, double releaseSeconds = 0.06)
{
    private readonly float release = (float)(1 - Math.Exp(-1 / (releaseSeconds * sampleRate)));
    private float gain = 1f;

    public float Ceiling { get; } = ceiling;

    /// <summary>Limits interleaved float frames in place; returns the output's peak and the number of frames turned down.</summary>
    public (float Peak, long Limited) Process(Span<float> samples, int channels)
    {
        var peak = 0f;
        long limited = 0;
        for (var i = 0; i + channels <= samples.Length; i += channels)
        {
            var loudest = 0f;
            for (var c = 0; c < channels; c++)
            {
                loudest = Math.Max(loudest, Math.Abs(samples[i + c]));
            }

            var wanted = loudest > Ceiling ? Ceiling / loudest : 1f;
            gain = Math.Min(wanted, gain + ((1f - gain) * release));
            if (gain < 0.9999f)
            {
                limited++;
            }

            for (var c = 0; c < channels; c++)
            {
                var v = samples[i + c] * gain;
                samples[i + c] = v;
                peak = Math.Max(peak, Math.Abs(v));
            }
        }

        return (peak, limited);
    }
}
