/*
 * Renders generated sounds in memory or into a temporary folder and checks format, loudness,
 * looping, repeatability and skipping. The sample tests go through the nested Wav record, whose
 * Parse asserts the header field by field before it hands back channels, rate and samples. Samples
 * stay interleaved, one per channel in each frame, and the seam test depends on that layout. The
 * folder test runs the generator three times in one folder, each run relying on the stamp the
 * previous step left.
 */
using System.Buffers.Binary;
using ContentKit.Audio;

namespace ContentKit.Tests.Generators;

public class SoundGeneratorTests
{
    [Theory]
    [InlineData("Audio/Sound/Basic_click/click_01.wav", 1)]
    [InlineData("Audio/Sound/GongLow/gong_low.wav", 1)]
    [InlineData("Audio/PageTurn/page_turn_03.wav", 1)]
    [InlineData("Audio/Ambient/Night.wav", 2)]
    public void Sound_is_a_valid_16_bit_pcm_wav_peaking_near_minus_1_dbfs(string path, int channels)
    {
        var wav = Wav.Parse(SoundGenerator.Render(path));

        Assert.Equal(channels, wav.Channels);
        Assert.Equal(44100, wav.SampleRate);
        // Widening to int comes first because Math.Abs throws on the lowest short, -32768.
        // Dividing by 32768 makes full scale 1.0.
        var peak = wav.Samples.Max(s => Math.Abs((int)s)) / 32768.0;
        // Converts the peak to decibels: a peak of 29204 is about 0.891 of full scale, or -1.0 dB.
        // The range admits roughly 0.841 to 0.944.
        Assert.InRange(20 * Math.Log10(peak), -1.5, -0.5);
    }

    public static TheoryData<string> LoopingFiles() => new(SoundGenerator.LoopingFiles);

    [Theory]
    [MemberData(nameof(LoopingFiles))]
    public void Loop_joins_at_the_seam_no_more_abruptly_than_its_own_sample_steps(string path)
    {
        var wav = Wav.Parse(SoundGenerator.Render(path));
        var s = wav.Samples;
        var ch = wav.Channels;
        var frames = s.Length / ch;
        // A frame holds one sample per channel, so dividing frames by the rate gives seconds:
        // loops must last 14 to 31.
        Assert.InRange(frames / 44100.0, 14, 31);

        // The step from the last frame back to the first must look like any other step of the signal.
        var steps = new List<int>();
        // Measures every 13th frame to keep the list short. The index stays a multiple of the
        // channel count, so steps come from the first channel only: in stereo 2, 28, 54 and so on,
        // each compared with the sample two places back.
        for (var i = ch; i < s.Length; i += ch * 13)
        {
            steps.Add(Math.Abs(s[i] - s[i - ch]));
        }

        steps.Sort();
        // After sorting, this index picks the 99.5th percentile: with 1000 steps, entry 995. Using
        // it instead of the maximum stops a few rare jumps from excusing a click at the seam.
        var typical = steps[(int)(steps.Count * 0.995)];
        for (var c = 0; c < ch; c++)
        {
            // Compares the first and last frames channel by channel: for channel 1 in stereo, s[1]
            // with the very last sample.
            var seam = Math.Abs(s[c] - s[s.Length - ch + c]);
            Assert.True(seam <= typical, $"{path} channel {c}: seam step {seam} exceeds the signal's 99.5th percentile step {typical}");
        }
    }

    [Fact]
    public void Same_seed_renders_identical_bytes_and_another_seed_differs()
    {
        const string path = "Audio/PageTurn/page_turn_01.wav";
        Assert.Equal(SoundGenerator.Render(path, 1), SoundGenerator.Render(path, 1));
        Assert.NotEqual(SoundGenerator.Render(path, 1), SoundGenerator.Render(path, 2));
    }

    [Fact]
    public void Generate_fills_every_audio_id_folder_then_skips_until_the_stamp_changes()
    {
        using var dir = new TempFolder();

        var first = SoundGenerator.Generate(dir.Path);

        Assert.False(first.Skipped);
        string[] folders =
        [
            "Audio/Music", "Audio/MusicMM", "Audio/MusicMMH", "Audio/MusicIntro", "Audio/MusicEndGame", "Audio/Sound/Basic_click",
            "Audio/Sound/cat_sound", "Audio/Sound/ArcadeJinglePositive1", "Audio/Sound/ArcadeClick1", "Audio/Sound/CatMove",
            "Audio/Sound/GongLow", "Audio/Sound/BookClose", "Audio/Sound/BookOpen", "Audio/Sound/generic_blob_death",
        ];
        foreach (var folder in folders)
        {
            // GetFiles throws if the folder is missing, so a folder that was never made fails here
            // as well.
            Assert.NotEmpty(Directory.GetFiles(dir.File(folder), "*.wav"));
        }

        Assert.Equal(3, Directory.GetFiles(dir.File("Audio/Sound/Basic_click"), "*.wav").Length);
        Assert.Equal(4, Directory.GetFiles(dir.File("Audio/PageTurn"), "*.wav").Length);
        Assert.InRange(Directory.GetFiles(dir.File("Audio/Music"), "*.wav").Length, 2, 3);
        foreach (var mode in new[] { "Day", "Evening", "Night" })
        {
            Assert.True(File.Exists(dir.File($"Audio/Ambient/{mode}.wav")));
        }

        // No temporary file may remain among the finished sounds.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
        // The write time is kept because the Skipped flag alone would not prove that the files
        // were left untouched.
        var written = File.GetLastWriteTimeUtc(dir.File("Audio/Ambient/Day.wav"));

        Assert.True(SoundGenerator.Generate(dir.Path).Skipped);
        Assert.Equal(written, File.GetLastWriteTimeUtc(dir.File("Audio/Ambient/Day.wav")));

        // A stamp with other text stands for output of another version, so the next run must
        // generate again.
        File.WriteAllText(dir.File(SoundGenerator.StampFile), "sound v0 seed 1");
        Assert.False(SoundGenerator.Generate(dir.Path).Skipped);
    }

    /// <summary>
    /// Parse accepts only the plainest layout: a 44-byte header followed by the samples, with no
    /// other chunks.
    /// </summary>
    private sealed record Wav(int Channels, int SampleRate, short[] Samples)
    {
        public static Wav Parse(byte[] bytes)
        {
            var span = bytes.AsSpan();
            Assert.True(span[..4].SequenceEqual("RIFF"u8), "RIFF tag");
            // The RIFF size leaves out its own eight bytes, the tag and the size field.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
            Assert.True(span[8..12].SequenceEqual("WAVE"u8), "WAVE tag");
            Assert.True(span[12..16].SequenceEqual("fmt "u8), "fmt chunk");
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
            // Format code 1 is uncompressed PCM, which goes with the 16-byte format chunk checked
            // above.
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
            int channels = BinaryPrimitives.ReadInt16LittleEndian(span[22..]);
            var rate = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
            // Bytes per second must agree with the other fields: 44100 frames of two 2-byte
            // channels make 176400.
            Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
            Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
            Assert.True(span[36..40].SequenceEqual("data"u8), "data chunk");
            var dataLength = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
            // The data must fill the rest of the file, which rules out trailing chunks and makes
            // the fixed offset 44 below valid.
            Assert.Equal(bytes.Length - 44, dataLength);
            var samples = new short[dataLength / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + (i * 2))..]);
            }

            return new Wav(channels, rate, samples);
        }
    }
}
