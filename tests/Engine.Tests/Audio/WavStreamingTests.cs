/*
 * Checks which WAV files AudioClip streams from disk, and that a clip yields the same samples as
 * decoding all its bytes at once. Each data row is written to a file, loaded as a clip and also
 * decoded by WavDecoder, whose result serves as the reference. Both are then read through the same
 * reader interface, from the start and from near the end.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A long 16-bit WAV plays straight from its file; the samples a voice reads are the file's own.</summary>
public sealed class WavStreamingTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public WavStreamingTests() => Directory.CreateDirectory(folder);

    public void Dispose() => TestRun.Delete(folder);

    /// <summary>(seconds, bits, a chunk before the data, streamed from the file).</summary>
    public static TheoryData<double, int, bool, bool> Files => new()
    {
        { AudioClip.StreamWavFromSeconds + 1, 16, false, true },
        { AudioClip.StreamWavFromSeconds + 1, 16, true, true },
        { AudioClip.StreamWavFromSeconds - 1, 16, false, false },
        { AudioClip.StreamWavFromSeconds + 1, 24, false, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Long_16_bit_files_stream_from_disk_and_read_as_the_whole_decode_does(double seconds, int bits, bool chunkBefore, bool streamed)
    {
        const int rate = 8000;
        var frames = (int)(seconds * rate);
        // A ramp wrapping between -10000 and 9999, so a read from the wrong offset shows up as
        // different samples.
        var samples = Enumerable.Range(0, frames * 2).Select(i => (short)((i * 37) % 20000 - 10000)).ToArray();
        // The 24-bit body puts a zero byte below each 16-bit sample, little-endian, so its upper
        // 16 bits are the sample itself.
        var pcm = bits == 16
            ? WavFiles.Pcm16(samples)
            : samples.SelectMany(s => new[] { (byte)0, (byte)(s & 0xFF), (byte)(s >> 8) }).ToArray();
        // The odd LIST body moves the first sample from offset 44 to 354 (8 + 301 + 1 more), so a
        // reader must honour both the chunk size and its pad byte.
        var bytes = WavFiles.Make(1, bits, 2, rate, pcm, before: chunkBefore ? [("LIST", new byte[301])] : null);
        var path = Path.Combine(folder, "track.wav");
        File.WriteAllBytes(path, bytes);

        var clip = AudioClip.Load(path)!;
        var whole = WavDecoder.Decode(bytes, "track");

        Assert.Equal(streamed, clip.IsStreaming);
        Assert.Equal(whole.FrameCount, clip.FrameCount);
        Assert.Equal(ReadAll(whole.OpenReader()), ReadAll(clip.OpenReader()));

        // From a frame on, as a voice that starts part-way (or loops back) reads it.
        using var reader = clip.OpenReader();
        reader.Seek(frames - 3);
        var tail = new short[16];
        // Three stereo frames remain after the seek, so the 16-sample buffer is only filled with
        // 6.
        Assert.Equal(6, reader.Read(tail));
        Assert.Equal(whole.Samples[^6..].ToArray(), tail[..6]);
    }

    /// <summary>
    /// Takes over the reader and disposes it. Only the first n samples of the buffer are kept each
    /// time, since the last read may be short, and a read of 0 ends the loop.
    /// </summary>
    private static short[] ReadAll(IAudioSampleReader reader)
    {
        using (reader)
        {
            var all = new List<short>();
            var buffer = new short[1000];
            for (var n = reader.Read(buffer); n > 0; n = reader.Read(buffer))
            {
                all.AddRange(buffer[..n]);
            }

            return [.. all];
        }
    }
}
