/*
 * Builds each effect as a mono AudioBuffer from formulas over time, using Oscillators for
 * envelopes and noise, Biquad for colour and Reverb for space. A method fills a float array or
 * mixes several layers into a buffer, then passes through Finish, directly or by way of OneShot,
 * which fades the edges and sets the level. Relative levels within an effect therefore matter,
 * while its overall level does not. There is no shared state, and methods that take a Random give
 * the same sound for the same seed as long as the order of draws is kept.
 */
namespace ContentKit.Audio;

/// <summary>Short one-shot effects: clicks, blips, jingles, paper, a gong, a meow and a plop.</summary>
internal static class EffectComposer
{
    public static AudioBuffer Click(Random rng, double pitch)
    {
        var n = AudioBuffer.Samples(0.05);
        var data = new float[n];
        var noise = Oscillators.WhiteNoise(n, rng);
        // The noise sits above the tone, at 2640 Hz for a pitch of 1200; the gain of 2.5 below
        // makes up for what the narrow band removes.
        Biquad.BandPass(pitch * 2.2, 2).Process(noise);
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            // The factor on t makes the pitch fall as 1 - 6t, so a 1200 Hz click reaches 840 Hz at
            // its end.
            var tone = Math.Sin(2 * Math.PI * pitch * t * (1 - (t * 3))) * Oscillators.AttackDecay(t, 0.001, 0.012);
            data[i] = (float)(tone + (noise[i] * 2.5 * Oscillators.AttackDecay(t, 0.0005, 0.004)));
        }

        return OneShot(data);
    }

    public static AudioBuffer ArcadeClick()
    {
        var n = AudioBuffer.Samples(0.07);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            // The tone jumps up a fifth after 30 ms while the one envelope keeps falling, so the
            // second pitch sounds as an echo of the first.
            var freq = t < 0.03 ? 880 : 1320;
            data[i] = (float)(SoftSquare(2 * Math.PI * freq * t) * Oscillators.AttackDecay(t, 0.002, 0.03));
        }

        return OneShot(data);
    }

    public static AudioBuffer Jingle()
    {
        // The last note starts at 0.27 s and lasts 0.9 s, which leaves about 0.23 s of room for
        // the reverb.
        var buffer = new AudioBuffer(AudioBuffer.Samples(1.4), stereo: false);
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
        {
            var length = k == notes.Length - 1 ? 0.9 : 0.3;
            var n = AudioBuffer.Samples(length);
            var data = new float[n];
            var f = Oscillators.NoteFrequency(notes[k]);
            for (var i = 0; i < n; i++)
            {
                var t = i / Oscillators.Rate;
                var vibrato = k == notes.Length - 1 ? 1 + (0.006 * Math.Sin(2 * Math.PI * 6 * t)) : 1;
                data[i] = (float)(SoftSquare(2 * Math.PI * f * vibrato * t) * Oscillators.AttackDecay(t, 0.004, k == notes.Length - 1 ? 0.3 : 0.1));
            }

            // Notes start 90 ms apart but last 300 ms, so they overlap into a chord.
            buffer.Mix(data, AudioBuffer.Samples(k * 0.09));
            buffer.Mix(Oscillators.Bell(f * 2, length, 0.2), AudioBuffer.Samples(k * 0.09), 0.3f);
        }

        Reverb.Apply(buffer, 0.25f);
        return Finish(buffer);
    }

    public static AudioBuffer Meow()
    {
        var n = AudioBuffer.Samples(0.7);
        var raw = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var u = i / (double)n;
            var freq = 480 + (380 * Math.Sin(Math.PI * Math.Pow(u, 0.7))) - (60 * u);
            // Phase is summed sample by sample because the pitch moves: multiplying the current
            // frequency by the elapsed time would bend it far off the curve. The pitch starts at
            // 480 Hz, peaks near 840 Hz about 37% in and ends near 420 Hz.
            phase += 2 * Math.PI * freq / Oscillators.Rate;
            var saw = 0.0;
            for (var h = 1; h <= 8; h++)
            {
                saw += Math.Sin(h * phase) / h;
            }

            // Multiplying u by 0.7 turns it back into seconds, and the three stages add up to 0.7,
            // so the swell closes just as the array ends.
            raw[i] = (float)(saw * Oscillators.Swell(u * 0.7, 0.06, 0.38, 0.26));
        }

        // Two vowel-like resonances that open from "m" to "ee" to "ow".
        var a = (float[])raw.Clone();
        // Filtering works in place, so each resonance needs its own copy; the untouched raw signal
        // is still mixed in below.
        var b = (float[])raw.Clone();
        Biquad.BandPass(900, 3).Process(a);
        Biquad.BandPass(2300, 4).Process(b);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            data[i] = a[i] + (0.6f * b[i]) + (0.15f * raw[i]);
        }

        return OneShot(data);
    }

    public static AudioBuffer Scamper(Random rng)
    {
        var buffer = new AudioBuffer(AudioBuffer.Samples(0.45), stereo: false);
        for (var step = 0; step < 5; step++)
        {
            var n = AudioBuffer.Samples(0.05);
            var noise = Oscillators.WhiteNoise(n, rng);
            Biquad.BandPass(1800 + (rng.NextDouble() * 900), 1.5).Process(noise);
            for (var i = 0; i < n; i++)
            {
                noise[i] *= Oscillators.AttackDecay(i / Oscillators.Rate, 0.002, 0.012);
            }

            // Steps fall 75 ms apart with up to 15 ms of jitter, and fade from 1 to 0.52. The last
            // ends by 0.365 s, inside the 0.45 s buffer.
            buffer.Mix(noise, AudioBuffer.Samples((step * 0.075) + (rng.NextDouble() * 0.015)), 1f - (step * 0.12f));
        }

        return Finish(buffer);
    }

    public static AudioBuffer Gong()
    {
        double[] ratios = [1, 1.48, 2.0, 2.74, 3.32, 4.1];
        double[] amps = [1, 0.6, 0.4, 0.3, 0.2, 0.12];
        var seconds = 3.5;
        var n = AudioBuffer.Samples(seconds);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            double v = 0;
            for (var k = 0; k < ratios.Length; k++)
            {
                // Each partial throbs by 15% at its own rate, from 0.7 Hz to 5.7 Hz, so the beats
                // never move in step.
                var beating = 1 + (0.15 * Math.Sin(2 * Math.PI * (0.7 + k) * t));
                // Higher partials die faster, at 0.9 per second for the lowest and 3.4 for the
                // highest, leaving a low hum.
                v += amps[k] * beating * Math.Sin(2 * Math.PI * 98 * ratios[k] * t) * Math.Exp(-t * (0.9 + (0.5 * k)));
            }

            data[i] = (float)v * Oscillators.AttackDecay(t, 0.008, 1000);
        }

        var buffer = new AudioBuffer(n, stereo: false);
        buffer.Mix(data, 0);
        Reverb.Apply(buffer, 0.3f);
        return Finish(buffer);
    }

    public static AudioBuffer BookClose(Random rng)
    {
        var n = AudioBuffer.Samples(0.5);
        var data = new float[n];
        var noise = Oscillators.WhiteNoise(n, rng);
        Biquad.LowPass(1800).Process(noise);
        // The book lands at 60 ms, while the rush of air, which ends at 70 ms, is still fading;
        // thump and slap count their time from that moment.
        var lead = 0.06;
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            var whoosh = noise[i] * Oscillators.Swell(t, 0.05, 0, 0.02) * 0.4;
            var tt = t - lead;
            var thump = tt < 0 ? 0 : Math.Sin(2 * Math.PI * (95 - (40 * tt)) * tt) * Oscillators.AttackDecay(tt, 0.002, 0.07);
            var slap = tt < 0 ? 0 : noise[i] * Oscillators.AttackDecay(tt, 0.001, 0.02);
            data[i] = (float)(whoosh + thump + slap);
        }

        return OneShot(data);
    }

    public static AudioBuffer BookOpen(Random rng)
    {
        var buffer = PaperRustle(rng, 0.6, 2600, 0.55);
        var n = AudioBuffer.Samples(0.2);
        var thump = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            thump[i] = (float)(Math.Sin(2 * Math.PI * 120 * t) * Oscillators.AttackDecay(t, 0.004, 0.05) * 0.5);
        }

        // The thump must be mixed in before Finish, so that the peak is measured on both layers
        // together.
        buffer.Mix(thump, AudioBuffer.Samples(0.03));
        return Finish(buffer);
    }

    public static AudioBuffer Plop()
    {
        var n = AudioBuffer.Samples(0.22);
        var data = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Oscillators.Rate;
            // The pitch drops from 880 Hz towards 180 Hz, losing most of the distance in the first
            // 40 ms.
            var freq = 180 + (700 * Math.Exp(-t * 28));
            phase += 2 * Math.PI * freq / Oscillators.Rate;
            data[i] = (float)(Math.Sin(phase) * Oscillators.AttackDecay(t, 0.003, 0.05));
        }

        return OneShot(data);
    }

    /// <summary>A page turn: a swell of bandpassed noise with paper crackles on top.</summary>
    public static AudioBuffer PageTurn(Random rng, int variant)
    {
        // Higher variants are longer, brighter and peak later: variant 0 lasts 0.38 s around 2200
        // Hz, variant 3 lasts 0.53 s around 3550 Hz.
        var seconds = 0.38 + (variant * 0.05);
        var centre = 2200 + (variant * 450);
        var buffer = PaperRustle(rng, seconds, centre, 0.35 + (variant * 0.05));
        return Finish(buffer);
    }

    /// <summary>
    /// Returns the rustle unfaded and at its raw level, so callers can add layers and must call
    /// Finish themselves.
    /// </summary>
    private static AudioBuffer PaperRustle(Random rng, double seconds, double centre, double peakAt)
    {
        var n = AudioBuffer.Samples(seconds);
        var noise = Oscillators.WhiteNoise(n, rng);
        Biquad.BandPass(centre, 0.8).Process(noise);
        Biquad.HighPass(400).Process(noise);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var u = i / (double)n;
            // Both branches equal 1 at peakAt, a fraction of the length, so the rise and the fall
            // meet without a jump.
            var env = u < peakAt ? Math.Pow(u / peakAt, 1.5) : Math.Pow((1 - u) / (1 - peakAt), 2.2);
            // About one sample in 250 is tripled, which gives roughly 67 crackles in a 0.38 s
            // turn.
            var crackle = rng.NextDouble() < 0.004 ? 3.0 : 1.0;
            data[i] = (float)(noise[i] * env * crackle);
        }

        var buffer = new AudioBuffer(n, stereo: false);
        buffer.Mix(data, 0);
        return buffer;
    }

    /// <summary>
    /// Adds the third and fifth harmonics at 0.2 and 0.06, weaker than in a true square wave, for a
    /// rounder tone. The phase is in radians.
    /// </summary>
    private static double SoftSquare(double phase) =>
        Math.Sin(phase) + (Math.Sin(3 * phase) / 3 * 0.6) + (Math.Sin(5 * phase) / 5 * 0.3);

    private static AudioBuffer OneShot(float[] data)
    {
        var buffer = new AudioBuffer(data.Length, stereo: false);
        buffer.Mix(data, 0);
        return Finish(buffer);
    }

    private static AudioBuffer Finish(AudioBuffer buffer)
    {
        // Fading comes before normalising: if the loudest sample lies in a faded edge, the file
        // still reaches its full peak.
        buffer.FadeEdges(AudioBuffer.Samples(0.0005), AudioBuffer.Samples(0.01));
        buffer.Normalize();
        return buffer;
    }
}
