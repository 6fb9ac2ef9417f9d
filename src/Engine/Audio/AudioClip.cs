using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// A sound: its format and either its decoded 16-bit samples (interleaved, in memory) or a way to open a
/// streaming decoder (long OGG music). Immutable once made; voices read it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>OGG files longer than this are decoded while they play instead of all at once.</summary>
    public const double StreamAboveSeconds = 60;

    /// <summary>
    /// 16-bit WAV files at least this long (music, ambience) play straight from the file: reading them
    /// costs nothing, and holding every track's samples would cost megabytes a track.
    /// </summary>
    public const double StreamWavFromSeconds = 8;

    private readonly short[]? samples;
    private readonly Func<IAudioSampleReader>? openStream;

    private AudioClip(string name, int sampleRate, int channels, long frameCount, short[]? samples, Func<IAudioSampleReader>? openStream)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo clips are supported.");
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        this.samples = samples;
        this.openStream = openStream;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    public bool IsStreaming => openStream is not null;

    /// <summary>The interleaved samples of an in-memory clip; empty for a streaming one.</summary>
    public ReadOnlySpan<short> Samples => samples;

    /// <summary>Makes a clip from interleaved 16-bit samples (the array is kept, not copied).</summary>
    public static AudioClip FromPcm(string name, int sampleRate, int channels, short[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        return new AudioClip(name, sampleRate, channels, interleaved.Length / Math.Max(1, channels), interleaved, null);
    }

    /// <summary>A clip decoded as it plays; <paramref name="open"/> makes a fresh decoder for each voice.</summary>
    public static AudioClip FromStream(string name, int sampleRate, int channels, long frameCount, Func<IAudioSampleReader> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, sampleRate, channels, frameCount, null, open);
    }

    /// <summary>A reader positioned at the first frame.</summary>
    public IAudioSampleReader OpenReader() => openStream is not null ? openStream() : new PcmSampleReader(samples!, Channels);

    /// <summary>
    /// Loads a WAV or OGG file (by extension). Returns null with an error line when the file is missing,
    /// unreadable or not a supported format.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext switch
            {
                ".wav" => WavDecoder.OpenStreaming(path, name, StreamWavFromSeconds) ?? WavDecoder.Decode(File.ReadAllBytes(path), name),
                ".ogg" => OggDecoder.Load(path, name),
                _ => throw new InvalidDataException($"'{ext}' is not an audio format this engine reads (WAV or OGG)"),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"Audio clip {path} could not be loaded: {ex.Message}");
            return null;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>Reads interleaved 16-bit samples of a clip from a position onwards.</summary>
public interface IAudioSampleReader : IDisposable
{
    /// <summary>Fills <paramref name="destination"/> with whole frames; returns the number of samples written (0 at the end).</summary>
    int Read(Span<short> destination);

    /// <summary>Moves to a frame.</summary>
    void Seek(long frame);
}

internal sealed class PcmSampleReader(short[] samples, int channels) : IAudioSampleReader
{
    private long position;

    public int Read(Span<short> destination)
    {
        var count = (int)Math.Min(destination.Length - (destination.Length % channels), samples.Length - position);
        if (count <= 0)
        {
            return 0;
        }

        samples.AsSpan((int)position, count).CopyTo(destination);
        position += count;
        return count;
    }

    public void Seek(long frame) => position = Math.Clamp(frame * channels, 0, samples.Length);

    public void Dispose()
    {
    }
}
