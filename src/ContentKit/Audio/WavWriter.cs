/*
 * Turns float audio into the bytes of a WAV file in memory. The buffer overload chooses mono or
 * stereo, interleaves stereo, and passes the samples to the span overload, which writes the header
 * at fixed offsets and then the samples. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace ContentKit.Audio;

/// <summary>Encodes float samples (−1 … 1) as a canonical 44-byte-header 16-bit PCM WAV file.</summary>
public static class WavWriter
{
    public const int SampleRate = 44100;

    /// <summary>Encodes interleaved samples; values outside −1 … 1 are clamped rather than wrapped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // Empty input passes, as 0 % channels is 0, and gives a header with no samples.
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames.", nameof(interleaved));
        }

        var dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 − 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 × 2 × 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[44..];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside a short; −1 becomes −32767.
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
        }

        return bytes;
    }

    /// <summary>Encodes a stereo buffer as interleaved left/right frames.</summary>
    public static byte[] Encode(AudioBuffer buffer)
    {
        // Without a right channel the left one is written as mono, needing no interleaved copy.
        if (buffer.Right is null)
        {
            return Encode(buffer.Left, 1);
        }

        var interleaved = new float[buffer.Length * 2];
        for (var i = 0; i < buffer.Length; i++)
        {
            interleaved[2 * i] = buffer.Left[i];
            interleaved[(2 * i) + 1] = buffer.Right[i];
        }

        return Encode(interleaved, 2);
    }
}
