/*
 * Turns Ogg Vorbis files or in-memory bytes into clips of 16-bit samples. `Load` opens the file
 * once to read its channel count, rate and length, then either decodes it on the spot or hands the
 * clip a factory that opens the file again for playback. Both routes scale NVorbis's float samples
 * through `WavDecoder.FromFloat`. Damage found while loading is thrown as `InvalidDataException`,
 * whereas damage met during playback is logged and ends the stream.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis: short files are decoded whole, long ones while they play.</summary>
public static class OggDecoder
{
    public static AudioClip Load(string path, string name)
    {
        int channels, rate;
        long frames;
        using (var probe = Open(path))
        {
            channels = probe.Channels;
            rate = probe.SampleRate;
            frames = probe.TotalSamples;
            if (channels is < 1 or > 2)
            {
                throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
            }

            // Frames count once per channel, so 441000 frames at 44100 Hz last 10 s whether mono
            // or stereo. A clip exactly at the limit is decoded whole.
            if ((double)frames / rate <= AudioClip.StreamAboveSeconds)
            {
                return AudioClip.FromPcm(name, rate, channels, DecodeAll(probe));
            }
        }

        // The probe is closed by now, so each reader the factory makes opens its own decoder with
        // its own position; the file must still exist at that path then.
        return AudioClip.FromStream(name, rate, channels, frames, () => new OggSampleReader(Open(path)));
    }

    /// <summary>Decodes OGG bytes in memory (used for clips read from packages or tests).</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.Channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{reader.Channels} channels (only mono and stereo are supported)");
        }

        return AudioClip.FromPcm(name, reader.SampleRate, reader.Channels, DecodeAll(reader));
    }

    private static VorbisReader Open(string path)
    {
        try
        {
            return new VorbisReader(path);
        }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException)
        {
            // File and access errors pass through unchanged; other failures become the exception
            // `WavDecoder` also uses for bad data.
            throw new InvalidDataException($"not a readable Ogg Vorbis file ({ex.Message})", ex);
        }
    }

    private static short[] DecodeAll(VorbisReader reader)
    {
        // Only a starting capacity, in samples rather than frames: 1000 stereo frames reserve
        // 2000. The list still grows if the stream holds more.
        var result = new List<short>((int)Math.Min(int.MaxValue / 2, Math.Max(0, reader.TotalSamples) * reader.Channels));
        var buffer = new float[4096 * reader.Channels];
        int read;
        try
        {
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    result.Add(WavDecoder.FromFloat(buffer[i]));
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Ogg Vorbis data is damaged ({ex.Message})", ex);
        }

        return result.ToArray();
    }

    private sealed class OggSampleReader(VorbisReader reader) : IAudioSampleReader
    {
        private float[] buffer = [];

        public int Read(Span<short> destination)
        {
            // Rounds down to whole frames so channels never swap: a stereo request for 1025
            // samples reads 1024.
            var count = destination.Length - (destination.Length % reader.Channels);
            if (buffer.Length < count)
            {
                buffer = new float[count];
            }

            int read;
            try
            {
                read = reader.ReadSamples(buffer, 0, count);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A damaged page ends the stream rather than the app.
                Diagnostics.Log.Error($"Ogg stream stopped: {ex.Message}");
                return 0;
            }

            for (var i = 0; i < read; i++)
            {
                destination[i] = WavDecoder.FromFloat(buffer[i]);
            }

            return read;
        }

        /// <summary>
        /// Takes a frame index, not a sample index; negative positions go to the start.
        /// </summary>
        public void Seek(long frame) => reader.SeekTo(Math.Max(0, frame));

        public void Dispose() => reader.Dispose();
    }
}
