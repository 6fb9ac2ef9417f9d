/*
 * Synthesises three stereo background loops by mixing layers of filtered noise and generated tones
 * into one buffer. Day, Evening and Night follow the same path: NewBed allocates 32 seconds, the
 * Add methods mix into it, and Finish applies reverb, the loop crossfade and normalisation. The
 * layers share nothing but the buffer and the caller's rng, so adding or reordering one changes
 * the random values the later ones receive.
 */
namespace ContentKit.Audio;

/// <summary>The three looping ambient beds: day, evening and night.</summary>
internal static class AmbientComposer
{
    private const double LoopSeconds = 30;
    private const double FadeSeconds = 2;

    public static AudioBuffer Day(Random rng)
    {
        var buffer = NewBed();
        AddWind(buffer, rng, lowPass: 900, level: 0.18f, wanderPeriod: 3.0);
        var t = 0.3;
        // Songs start 1.2 to 4 seconds apart, and none starts in the bed's last second.
        while (t < LoopSeconds + FadeSeconds - 1)
        {
            AddBirdSong(buffer, t, rng);
            t += 1.2 + (rng.NextDouble() * 2.8);
        }

        return Finish(buffer, reverb: 0.25f);
    }

    public static AudioBuffer Evening(Random rng)
    {
        var buffer = NewBed();
        AddWind(buffer, rng, lowPass: 600, level: 0.08f, wanderPeriod: 4.0);
        AddWarmPad(buffer, rng);
        for (var c = 0; c < 3; c++)
        {
            // Three crickets sit left, centre and right at about 4200, 4570 and 4940 Hz, each
            // raised by up to 100 Hz, so they are heard as separate insects.
            AddCricket(buffer, rng, carrier: 4200 + (c * 370) + (rng.NextDouble() * 100), pan: (float)((c - 1) * 0.7), level: 0.05f);
        }

        return Finish(buffer, reverb: 0.3f);
    }

    public static AudioBuffer Night(Random rng)
    {
        var buffer = NewBed();
        AddWind(buffer, rng, lowPass: 450, level: 0.22f, wanderPeriod: 5.0);
        AddWhistle(buffer, rng);
        AddCricket(buffer, rng, carrier: 3900, pan: 0.6f, level: 0.012f);
        var t = 2.0 + (rng.NextDouble() * 2);
        // Calls start 7 to 12 seconds apart, which gives three or four per bed. The longest lasts
        // 1.67 seconds, so one starting just before second 29 still ends inside the buffer.
        while (t < LoopSeconds + FadeSeconds - 3)
        {
            AddOwl(buffer, t, rng);
            t += 7 + (rng.NextDouble() * 5);
        }

        return Finish(buffer, reverb: 0.45f);
    }

    /// <summary>
    /// The two seconds beyond the loop length are the material for the crossfade in Finish.
    /// </summary>
    private static AudioBuffer NewBed() => new(AudioBuffer.Samples(LoopSeconds + FadeSeconds), stereo: true);

    private static AudioBuffer Finish(AudioBuffer buffer, float reverb)
    {
        // Reverb must run before the crossfade so its tail is part of what gets blended at the
        // seam. Normalising last means the layers' levels set their balance, not the final
        // loudness.
        Reverb.Apply(buffer, reverb);
        buffer.CrossfadeLoop(AudioBuffer.Samples(LoopSeconds), AudioBuffer.Samples(FadeSeconds));
        buffer.Normalize();
        return buffer;
    }

    private static void AddWind(AudioBuffer buffer, Random rng, double lowPass, float level, double wanderPeriod)
    {
        for (var ch = 0; ch < 2; ch++)
        {
            // Each side gets its own noise and its own wander, so the wind moves differently left
            // and right.
            var noise = Oscillators.BrownNoise(buffer.Length, rng);
            Biquad.LowPass(lowPass).Process(noise);
            Biquad.HighPass(60).Process(noise);
            var wander = Oscillators.SlowWander(buffer.Length, wanderPeriod, rng);
            for (var i = 0; i < noise.Length; i++)
            {
                // The fixed 0.35 keeps some wind sounding when the wander falls to zero.
                noise[i] *= 0.35f + (0.65f * wander[i]);
            }

            buffer.Mix(noise, 0, level * 4, ch == 0 ? -0.8f : 0.8f);
        }
    }

    private static void AddBirdSong(AudioBuffer buffer, double start, Random rng)
    {
        var chirps = 2 + rng.Next(5);
        var baseFreq = 2600 + (rng.NextDouble() * 1800);
        var pan = (float)((rng.NextDouble() * 1.6) - 0.8);
        var gain = 0.05f + (float)(rng.NextDouble() * 0.06);
        // The sweep direction is chosen once per song, so its 2 to 6 chirps all rise or all fall,
        // though by different amounts.
        var upward = rng.Next(2) == 0;
        var t = start;
        for (var c = 0; c < chirps; c++)
        {
            var length = 0.05 + (rng.NextDouble() * 0.09);
            var sweep = (upward ? 1 : -1) * (400 + (rng.NextDouble() * 1200));
            var n = AudioBuffer.Samples(length);
            var data = new float[n];
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var u = i / (double)n;
                var freq = baseFreq + (sweep * u) + (120 * Math.Sin(2 * Math.PI * 38 * i / Oscillators.Rate));
                // The pitch changes with every sample, so phase is summed step by step;
                // multiplying the current frequency by elapsed time would bend the pitch wrongly.
                // The half sine below starts and ends the chirp near silence, avoiding clicks.
                phase += 2 * Math.PI * freq / Oscillators.Rate;
                data[i] = (float)(Math.Sin(phase) * Math.Sin(Math.PI * u));
            }

            buffer.Mix(data, AudioBuffer.Samples(t), gain, pan);
            t += length + 0.03 + (rng.NextDouble() * 0.08);
        }
    }

    private static void AddCricket(AudioBuffer buffer, Random rng, double carrier, float pan, float level)
    {
        var data = new float[buffer.Length];
        var t = rng.NextDouble() * 0.5;
        // Stopping 0.2 seconds early leaves room for the longest chirp: the fourth pulse starts at
        // 0.084 and ends at 0.1 seconds.
        while (t < buffer.Length / Oscillators.Rate - 0.2)
        {
            // One chirp: three or four quick pulses of the same tone.
            var pulses = 3 + rng.Next(2);
            for (var p = 0; p < pulses; p++)
            {
                var s = AudioBuffer.Samples(t + (p * 0.028));
                var n = AudioBuffer.Samples(0.016);
                for (var i = 0; i < n && s + i < data.Length; i++)
                {
                    var env = Math.Sin(Math.PI * i / n);
                    // Phase follows the position in the whole buffer, so the pulses sound like one
                    // steady tone being switched on and off.
                    data[s + i] += (float)(Math.Sin(2 * Math.PI * carrier * (s + i) / Oscillators.Rate) * env * env);
                }
            }

            t += 0.45 + (rng.NextDouble() * 0.35);
        }

        var wander = Oscillators.SlowWander(data.Length, 6, rng);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= 0.4f + (0.6f * wander[i]);
        }

        buffer.Mix(data, 0, level, pan);
    }

    private static void AddWarmPad(AudioBuffer buffer, Random rng)
    {
        // A slow ii–V–I–vi drift in D major, low and soft, chords overlapping so the bed never drops out.
        int[][] chords = [[52, 55, 59, 62], [45, 52, 57, 61], [50, 54, 57, 62], [47, 54, 59, 62]];
        var length = 9.0;
        var step = 8.0;
        // A random starting chord rotates the progression without changing its order.
        var index = rng.Next(chords.Length);
        for (var t = -1.0; t < (buffer.Length / Oscillators.Rate) - 1; t += step)
        {
            var chord = chords[index++ % chords.Length];
            for (var k = 0; k < chord.Length; k++)
            {
                var pad = Oscillators.Pad(Oscillators.NoteFrequency(chord[k]), length, 2.5, 3.0);
                // The first chord, due at -1, is clamped to 0; the next start at 7, 15 and 23
                // seconds. At 9 seconds long, each overlaps its successor.
                buffer.Mix(pad, AudioBuffer.Samples(Math.Max(0, t)), 0.07f, (k % 2 == 0) ? -0.4f : 0.4f);
            }
        }
    }

    private static void AddWhistle(AudioBuffer buffer, Random rng)
    {
        var noise = Oscillators.WhiteNoise(buffer.Length, rng);
        var filter = Biquad.BandPass(720, 9);
        filter.Process(noise);
        var wander = Oscillators.SlowWander(buffer.Length, 7, rng);
        for (var i = 0; i < noise.Length; i++)
        {
            // Squaring deepens the lulls (0.5 becomes 0.25), and with no fixed part the whistle
            // can fade out completely, unlike the wind.
            noise[i] *= wander[i] * wander[i];
        }

        buffer.Mix(noise, 0, 0.12f, 0.2f);
    }

    private static void AddOwl(AudioBuffer buffer, double start, Random rng)
    {
        var pan = (float)((rng.NextDouble() * 1.4) - 0.7);
        var pitch = 360 + (rng.NextDouble() * 60);
        double[] hoots = rng.Next(2) == 0 ? [0, 0.9, 1.25] : [0, 0.55];
        foreach (var offset in hoots)
        {
            var length = 0.42;
            var n = AudioBuffer.Samples(length);
            var data = new float[n];
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var u = i / (double)n;
                // The hoot rises to about 1.04 of its pitch midway and sinks to 0.96 by the end.
                var freq = pitch * (1 + (0.06 * Math.Sin(Math.PI * u)) - (0.04 * u));
                phase += 2 * Math.PI * freq / Oscillators.Rate;
                // The three durations add up to the 0.42 second length, so change them together.
                var env = Oscillators.Swell(u * length, 0.08, 0.12, 0.22);
                data[i] = (float)(((Math.Sin(phase) * 0.9) + (Math.Sin(2 * phase) * 0.12)) * env);
            }

            buffer.Mix(data, AudioBuffer.Samples(start + offset), 0.16f, pan);
        }
    }
}
