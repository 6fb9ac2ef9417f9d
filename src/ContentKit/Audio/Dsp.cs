/*
 * Supplies the raw signals and processing that the composers turn into sounds. Oscillators renders
 * notes, noise and envelopes into plain float arrays at the WavWriter sample rate, Biquad filters
 * such an array in place, and Reverb runs last, over a finished channel or AudioBuffer. Only a
 * Biquad carries state from call to call; Oscillators and Reverb keep nothing but constant tables.
 * The noise makers draw from the caller's Random in sample order, so changing how many values they
 * draw changes whatever that Random produces afterwards.
 */
namespace ContentKit.Audio;

/// <summary>A second-order filter (the usual cookbook forms), processed in place.</summary>
internal sealed class Biquad
{
    private readonly double b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs carry over between calls, so one instance must follow one
    /// continuous signal; sharing it between channels would mix their histories.
    /// </summary>
    private double x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 once here lets Process leave that coefficient out of its per-sample sum.
        this.b0 = b0 / a0;
        this.b1 = b1 / a0;
        this.b2 = b2 / a0;
        this.a1 = a1 / a0;
        this.a2 = a2 / a0;
    }

    public static Biquad LowPass(double freq, double q = 0.707)
    {
        var (cos, alpha) = Coefficients(freq, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double freq, double q = 0.707)
    {
        var (cos, alpha) = Coefficients(freq, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>
    /// Gain is 1 at the centre whatever q is, so a higher q only narrows the band, and filtered
    /// noise comes out quieter.
    /// </summary>
    public static Biquad BandPass(double freq, double q)
    {
        var (cos, alpha) = Coefficients(freq, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public float Process(float x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // The older value must move first; storing x in x1 before this would leave both history
        // slots equal.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return (float)y;
    }

    public void Process(Span<float> data)
    {
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = Process(data[i]);
        }
    }

    private static (double Cos, double Alpha) Coefficients(double freq, double q)
    {
        // The clamp keeps the frequency between 10 Hz and 100 Hz below half the sample rate, where
        // the sine stays positive and the filter stable; q must be above zero.
        var w = 2 * Math.PI * Math.Clamp(freq, 10, (WavWriter.SampleRate / 2.0) - 100) / WavWriter.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}

/// <summary>A small Schroeder reverb (parallel combs, serial all-passes) for a sense of space.</summary>
internal static class Reverb
{
    private static readonly int[] CombDelays = [1557, 1617, 1491, 1422, 1277, 1356];
    private static readonly int[] AllPassDelays = [556, 441, 341];

    /// <summary>Adds a reverberated copy of <paramref name="data"/> at <paramref name="wet"/>; <paramref name="spread"/> detunes the second channel.</summary>
    public static void Apply(float[] data, float wet, float feedback = 0.8f, int spread = 0, float damp = 0.3f)
    {
        // The wet signal builds up apart from data, so each comb hears the dry input and not
        // another comb's echoes. It is as long as the input, so a caller wanting the reverb to
        // ring out must leave silence at the end.
        var output = new float[data.Length];
        foreach (var baseDelay in CombDelays)
        {
            var delay = baseDelay + spread;
            var line = new float[delay];
            var pos = 0;
            var filtered = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                // Reading the slot before overwriting it gives a delay of exactly the line's
                // length: the 1277 line first answers after about 29 ms.
                var y = line[pos];
                // A one-pole low-pass inside the loop makes highs die sooner than lows. It passes
                // steady levels unchanged, so feedback alone sets the decay and must stay below 1.
                filtered = (y * (1 - damp)) + (filtered * damp);
                line[pos] = data[i] + (filtered * feedback);
                output[i] += y;
                pos = (pos + 1) % delay;
            }
        }

        foreach (var baseDelay in AllPassDelays)
        {
            var delay = baseDelay + (spread / 2);
            var line = new float[delay];
            var pos = 0;
            for (var i = 0; i < output.Length; i++)
            {
                var buffered = line[pos];
                var x = output[i];
                line[pos] = x + (buffered * 0.5f);
                output[i] = buffered - (x * 0.5f);
                pos = (pos + 1) % delay;
            }
        }

        // Averages the six combs, so wet keeps its meaning if the number of delays changes.
        var scale = wet / CombDelays.Length;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] += output[i] * scale;
        }
    }

    public static void Apply(AudioBuffer buffer, float wet, float feedback = 0.8f)
    {
        Apply(buffer.Left, wet, feedback, 0);
        if (buffer.Right is not null)
        {
            // Offsetting the right channel's delays, 1557 to 1580 for example, makes its echoes
            // differ from the left's, which widens the sound.
            Apply(buffer.Right, wet, feedback, 23);
        }
    }
}

/// <summary>Oscillators, envelopes and noise: what the voices are made of.</summary>
internal static class Oscillators
{
    public const double Rate = WavWriter.SampleRate;

    /// <summary>
    /// MIDI note 69 gives 440 Hz and each 12 notes double it, so 81 gives 880 Hz.
    /// </summary>
    public static double NoteFrequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Attack–decay envelope that starts at exactly zero: linear rise, exponential fall.</summary>
    public static float AttackDecay(double t, double attack, double decay) =>
        t < 0 ? 0f : t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold, release envelope, zero at both ends.</summary>
    public static float Swell(double t, double attack, double hold, double release)
    {
        if (t < 0)
        {
            return 0f;
        }

        if (t < attack)
        {
            // Half a cosine rises from 0 through 0.5 at the midpoint to 1, with no slope at either
            // end and so no audible corner.
            return (float)(0.5 - (0.5 * Math.Cos(Math.PI * t / attack)));
        }

        // From here t counts from the end of the attack, and after the next subtraction from the
        // start of the release.
        t -= attack;
        if (t < hold)
        {
            return 1f;
        }

        t -= hold;
        return t < release ? (float)(0.5 + (0.5 * Math.Cos(Math.PI * t / release))) : 0f;
    }

    /// <summary>A plucked, bell-ish note: a few decaying harmonics.</summary>
    public static float[] Pluck(double freq, double seconds, double decay, double brightness = 0.35)
    {
        var n = AudioBuffer.Samples(seconds);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Rate;
            var w = 2 * Math.PI * freq * t;
            var env = AttackDecay(t, 0.004, decay);
            // The upper harmonics have their own faster decay, so the note grows duller as it
            // rings: after 0.5 s the second is down to 0.22 and the third to 0.05 of their
            // starting share.
            var v = Math.Sin(w) + (brightness * Math.Sin(2 * w) * Math.Exp(-t * 3)) + (brightness * 0.4 * Math.Sin(3 * w) * Math.Exp(-t * 6));
            data[i] = (float)(v * env);
        }

        return data;
    }

    /// <summary>A soft bell: inharmonic partials, long ring.</summary>
    public static float[] Bell(double freq, double seconds, double decay)
    {
        double[] ratios = [1, 2.0, 3.01, 4.17, 5.43];
        double[] amps = [1, 0.45, 0.25, 0.12, 0.06];
        var n = AudioBuffer.Samples(seconds);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Rate;
            double v = 0;
            for (var k = 0; k < ratios.Length; k++)
            {
                // Partial k fades with time constant decay / (1 + k); with a decay of 0.9 s the
                // fifth partial has only 0.18 s.
                v += amps[k] * Math.Sin(2 * Math.PI * freq * ratios[k] * t) * Math.Exp(-t * (1 + k) / decay);
            }

            // The 1000 s decay is practically flat, leaving just the 3 ms attack to prevent a
            // click.
            data[i] = (float)v * AttackDecay(t, 0.003, 1000);
        }

        return data;
    }

    /// <summary>A warm pad note: detuned sines with a slow swell.</summary>
    public static float[] Pad(double freq, double seconds, double attack, double release)
    {
        var n = AudioBuffer.Samples(seconds);
        var data = new float[n];
        // When attack and release exceed the note's length the hold becomes zero and the array
        // ends before the release reaches silence.
        var hold = Math.Max(0, seconds - attack - release);
        for (var i = 0; i < n; i++)
        {
            var t = i / Rate;
            var w = 2 * Math.PI * freq * t;
            var v = Math.Sin(w) + (0.6 * Math.Sin(w * 1.003)) + (0.6 * Math.Sin(w * 0.997)) + (0.25 * Math.Sin(2 * w * 1.001));
            // The four amplitudes add up to 2.45, so the factor 0.4 keeps a note within ±1.
            data[i] = (float)v * Swell(t, attack, hold, release) * 0.4f;
        }

        return data;
    }

    public static float[] WhiteNoise(int n, Random rng)
    {
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            data[i] = (float)((rng.NextDouble() * 2) - 1);
        }

        return data;
    }

    /// <summary>Brown-ish noise (integrated white noise with a leak), for wind and breath.</summary>
    public static float[] BrownNoise(int n, Random rng)
    {
        var data = new float[n];
        double v = 0;
        for (var i = 0; i < n; i++)
        {
            // The leak pulls the sum back towards zero so it cannot drift off. Values may still
            // exceed ±1, so the result needs scaling.
            v = (v * 0.995) + (((rng.NextDouble() * 2) - 1) * 0.1);
            data[i] = (float)v;
        }

        return data;
    }

    /// <summary>A smooth random curve between 0 and 1 that changes about every <paramref name="period"/> seconds.</summary>
    public static float[] SlowWander(int n, double period, Random rng)
    {
        var data = new float[n];
        var step = Math.Max(1, (int)(period * Rate));
        var a = rng.NextDouble();
        var b = rng.NextDouble();
        for (var i = 0; i < n; i++)
        {
            var phase = i % step;
            // The old target becomes the new start, which keeps the curve unbroken; the first
            // segment already has both its ends.
            if (phase == 0 && i > 0)
            {
                a = b;
                b = rng.NextDouble();
            }

            var f = phase / (double)step;
            f = 0.5 - (0.5 * Math.Cos(Math.PI * f));
            data[i] = (float)(a + ((b - a) * f));
        }

        return data;
    }
}
