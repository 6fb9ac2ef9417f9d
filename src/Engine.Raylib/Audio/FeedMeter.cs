using System.Globalization;
using System.Text;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Measures what the device was fed, on the device's own thread: for every looping track the longest run
/// of silence handed out while it played (a gap the listener hears), and the peak of the final mix. It
/// measures the samples themselves, so the figures do not depend on how busy the machine was.
/// </summary>
internal sealed class FeedMeter
{
    /// <summary>Samples at or below this magnitude (about −72 dBFS) count as silence.</summary>
    internal const int SilenceLevel = 8;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Track> tracks = [];
    private float mixPeak;
    private long mixFrames;
    private long limitedFrames;

    /// <summary>Notes a period a looping track handed to the device.</summary>
    public void Record(string track, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        lock (gate)
        {
            if (!tracks.TryGetValue(track, out var t))
            {
                t = new Track(sampleRate);
                tracks[track] = t;
            }

            for (var i = 0; i + channels <= samples.Length; i += channels)
            {
                var loud = false;
                for (var c = 0; c < channels; c++)
                {
                    var v = samples[i + c];
                    loud |= v > SilenceLevel || v < -SilenceLevel;
                    t.Peak = Math.Max(t.Peak, Math.Abs((int)v));
                }

                t.Frames++;
                if (loud)
                {
                    t.SilentRun = 0;
                }
                else
                {
                    t.SilentRun++;
                    t.LongestSilentRun = Math.Max(t.LongestSilentRun, t.SilentRun);
                }
            }
        }
    }

    /// <summary>Notes the final mix after the limiter: its peak, and how many frames the limiter turned down.</summary>
    public void RecordMix(float peak, long frames, long limited)
    {
        lock (gate)
        {
            mixPeak = Math.Max(mixPeak, peak);
            mixFrames += frames;
            limitedFrames += limited;
        }
    }

    /// <summary>One line per looping track, then one for the mix; decibels relative to full scale.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        lock (gate)
        {
            foreach (var (name, t) in tracks.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                sb.Append(inv, $"track {name} seconds {(double)t.Frames / t.SampleRate:0.000} longest-gap-ms {t.LongestSilentRun * 1000.0 / t.SampleRate:0.0} peak-dbfs {Dbfs(t.Peak / 32768f):0.00}\n");
            }

            sb.Append(inv, $"mix frames {mixFrames} limited-frames {limitedFrames} peak-dbfs {Dbfs(mixPeak):0.00}\n");
        }

        return sb.ToString();
    }

    private static double Dbfs(float amplitude) => amplitude <= 0 ? -120 : 20 * Math.Log10(amplitude);

    private sealed class Track(int sampleRate)
    {
        public int SampleRate { get; } = sampleRate;

        public long Frames { get; set; }

        public int Peak { get; set; }

        public long SilentRun { get; set; }

        public long LongestSilentRun { get; set; }
    }
}
