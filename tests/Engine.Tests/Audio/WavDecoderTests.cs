/*
 * Tests the WAV decoder, which turns several sample formats into interleaved 16-bit samples, the
 * reader over a decoded clip, and the handling of bad input. Files are built in memory by a
 * helper, so each case states its format and expected samples side by side. Decode throws on input
 * it refuses, whereas AudioClip.Load logs the problem and returns null.
 */
using Engine.Audio;
using Engine.Diagnostics;

namespace Engine.Tests.Audio;

public class WavDecoderTests
{
    /// <summary>
    /// 8-bit samples are unsigned around 128: 255 becomes (255 - 128) * 256 = 32512. Floats are
    /// clamped to -1..1, scaled by 32767 and rounded, so 0.5 gives 16384 and -1 gives -32767.
    /// 24-bit samples keep their upper two bytes. The 3-byte chunk checks the padding to an even
    /// length. In the last case five samples in stereo leave half a frame, which is dropped.
    /// </summary>
    public static TheoryData<string, byte[], int, int, short[]> Files() => new()
    {
        { "16-bit mono", WavFiles.Make(1, 16, 1, 44100, WavFiles.Pcm16(0, 1000, -32768, 32767, -1)), 1, 44100, [0, 1000, -32768, 32767, -1] },
        { "8-bit stereo", WavFiles.Make(1, 8, 2, 22050, [128, 255, 0, 129]), 2, 22050, [0, 32512, -32768, 256] },
        { "float stereo, clamped", WavFiles.Make(3, 32, 2, 48000, WavFiles.Float32(0f, 0.5f, -1f, 1.5f)), 2, 48000, [0, 16384, -32767, 32767] },
        { "24-bit mono", WavFiles.Make(1, 24, 1, 8000, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0x00, 0x34, 0x12]), 1, 8000, [-32768, 32767, 0x1234] },
        { "extensible float", WavFiles.Make(3, 32, 1, 8000, WavFiles.Float32(-0.25f), extensible: true), 1, 8000, [-8192] },
        { "odd chunk before data", WavFiles.Make(1, 16, 1, 8000, WavFiles.Pcm16(7, -7), before: [("LIST", [1, 2, 3])]), 1, 8000, [7, -7] },
        { "data shorter than claimed", WavFiles.Make(1, 16, 2, 8000, WavFiles.Pcm16(1, 2, 3, 4, 5), claimedDataSize: 4000), 2, 8000, [1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Decodes_pcm_and_float_wav_into_the_same_samples(string name, byte[] file, int channels, int rate, short[] expected)
    {
        var clip = WavDecoder.Decode(file, name);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected, clip.Samples.ToArray());
        // A frame holds one sample per channel, so four stereo samples are two frames.
        Assert.Equal(expected.Length / channels, clip.FrameCount);
        Assert.Equal((float)clip.FrameCount / rate, clip.Length, 6);
    }

    [Fact]
    public void Reads_back_through_a_reader_from_a_frame()
    {
        var clip = WavDecoder.Decode(WavFiles.Make(1, 16, 2, 8000, WavFiles.Pcm16(1, 2, 3, 4, 5, 6)), "s");
        using var reader = clip.OpenReader();
        // Seek counts frames but Read counts samples: frame 1 of a stereo clip starts at the third
        // sample, leaving 4 of 6 to read. The buffer's fifth slot stays 0, and a read at the end
        // returns 0.
        reader.Seek(1);
        var buffer = new short[5];

        Assert.Equal(4, reader.Read(buffer));
        Assert.Equal(new short[] { 3, 4, 5, 6, 0 }, buffer);
        Assert.Equal(0, reader.Read(buffer));
    }

    /// <summary>
    /// Each case breaks one thing: the file tag, the channel count, the bit depth, or a cut after
    /// 36 bytes, which is the RIFF header plus a plain fmt chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "not RIFF", "RIFX0000WAVEfmt "u8.ToArray() },
        { "three channels", WavFiles.Make(1, 16, 3, 8000, new byte[12]) },
        { "12-bit", WavFiles.Make(1, 12, 1, 8000, new byte[4]) },
        { "no data chunk", WavFiles.Make(1, 16, 1, 8000, [])[..36] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Refuses_what_it_cannot_read(string name, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, name));
    }

    [Fact]
    public void Loading_a_broken_file_logs_and_returns_null()
    {
        var path = TestRun.NewFolderPath("broken") + ".wav";
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            using var cap = Log.Capture();
            Assert.Null(AudioClip.Load(path));
            Assert.True(cap.Contains("could not be loaded: not a RIFF WAVE file"));
        }
        finally
        {
            // Deletes the file even when an assertion above fails.
            File.Delete(path);
        }
    }
}
