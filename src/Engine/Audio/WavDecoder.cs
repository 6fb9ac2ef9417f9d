using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF WAVE data: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits (plain or
/// extensible headers), mono or stereo, into 16-bit samples. Unknown chunks are skipped; a data chunk that
/// claims more bytes than the file holds is read as far as it goes.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The head of a file read to find its format and data chunks before it is streamed.</summary>
    private const int HeadBytes = 64 * 1024;

    /// <summary>
    /// A 16-bit PCM file of at least <paramref name="minSeconds"/> as a clip played straight from the file
    /// (its samples are never all in memory); null when the file is shorter or of another encoding, which
    /// <see cref="Decode"/> then reads whole. Throws <see cref="InvalidDataException"/> for a file it cannot read.
    /// </summary>
    public static AudioClip? OpenStreaming(string path, string name, double minSeconds)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return null;
        }

        long fileLength;
        var head = new byte[HeadBytes];
        int read;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            fileLength = file.Length;
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        var (format, channels, sampleRate, bits, blockAlign, dataStart, dataSize) = ReadChunks(head.AsSpan(0, read), fileLength);
        if (format != FormatPcm || bits != 16)
        {
            return null;
        }

        Check(format, channels, sampleRate, bits, blockAlign);
        var frames = Math.Min(dataSize, fileLength - dataStart) / blockAlign;
        if ((double)frames / sampleRate < minSeconds)
        {
            return null;
        }

        return AudioClip.FromStream(name, sampleRate, channels, frames, () => new WavFileReader(path, dataStart, frames, channels));
    }

    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        var (format, channels, sampleRate, bits, blockAlign, dataStart, dataSize) = ReadChunks(data, data.Length);
        var available = (int)Math.Min(dataSize, data.Length - dataStart);
        return Convert(data.Slice((int)dataStart, available), name, format, channels, sampleRate, bits, blockAlign);
    }

    /// <summary>The format and where the data chunk starts and how long it claims to be, from the file's first bytes.</summary>
    private static (ushort Format, int Channels, int SampleRate, int Bits, int BlockAlign, long DataStart, long DataSize) ReadChunks(ReadOnlySpan<byte> data, long fileLength)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        ushort format = 0;
        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }

                var fmt = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && available >= 26)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data chunk before the format chunk");
                }

                return (format, channels, sampleRate, bits, blockAlign, body, Math.Min(size, Math.Max(0, fileLength - body)));
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            pos = (int)next;
        }

        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> pcm, string name, ushort format, int channels, int sampleRate, int bits, int blockAlign)
    {
        Check(format, channels, sampleRate, bits, blockAlign);
        var bytesPerSample = bits / 8;
        var frames = pcm.Length / blockAlign;
        var samples = new short[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = format == FormatFloat
                ? FromFloat(bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s))
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)((s[1] | (s[2] << 8)) & 0xFFFF),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }

        return AudioClip.FromPcm(name, sampleRate, channels, samples);
    }

    private static void Check(ushort format, int channels, int sampleRate, int bits, int blockAlign)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
        }

        if (sampleRate is <= 0 or > 384000)
        {
            throw new InvalidDataException($"sample rate {sampleRate} is out of range");
        }

        var bytesPerSample = bits / 8;
        var valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!valid)
        {
            throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");
        }

        if (blockAlign != bytesPerSample * channels)
        {
            throw new InvalidDataException($"block size {blockAlign} does not match {channels} channels of {bits} bits");
        }
    }

    internal static short FromFloat(double v)
    {
        if (double.IsNaN(v))
        {
            return 0;
        }

        return (short)Math.Round(Math.Clamp(v, -1.0, 1.0) * 32767.0);
    }
}

/// <summary>Reads the 16-bit samples of a WAV file's data chunk from the file as a voice plays them.</summary>
internal sealed class WavFileReader : IAudioSampleReader
{
    private readonly long dataStart;
    private readonly long frames;
    private readonly int channels;
    private readonly FileStream? file;
    private long frame;

    public WavFileReader(string path, long dataStart, long frames, int channels)
    {
        this.dataStart = dataStart;
        this.frames = frames;
        this.channels = channels;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
            file.Position = dataStart;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file went away after it was opened for its format: the voice plays silence.
            Diagnostics.Log.Error($"Audio file {path} could not be read while playing: {e.Message}");
        }
    }

    public int Read(Span<short> destination)
    {
        if (file is null)
        {
            return 0;
        }

        var wanted = (int)Math.Min(destination.Length / channels, frames - frame) * channels;
        if (wanted <= 0)
        {
            return 0;
        }

        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(destination[..wanted]);
        var got = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        var samples = got / 2 / channels * channels;
        frame += samples / channels;
        return samples;
    }

    public void Seek(long to)
    {
        frame = Math.Clamp(to, 0, frames);
        if (file is not null)
        {
            file.Position = dataStart + (frame * 2 * channels);
        }
    }

    public void Dispose() => file?.Dispose();
}
