namespace ContentKit.Audio;

/// <summary>A mono or stereo block of float samples at 44.1 kHz, with the edits the generators need.</summary>
public sealed class AudioBuffer
{
    public AudioBuffer(int length, bool stereo)
    {
        Left = new float[length];
        Right = stereo ? new float[length] : null;
    }

    public float[] Left { get; private set; }

    public float[]? Right { get; private set; }

    public int Length => Left.Length;

    public static int Samples(double seconds) => (int)Math.Round(seconds * WavWriter.SampleRate);

    /// <summary>Mixes a mono signal in at <paramref name="start"/>, panned (−1 left … 1 right) with equal power.</summary>
    public void Mix(ReadOnlySpan<float> mono, int start, float gain = 1f, float pan = 0f)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var gl = Right is null ? gain : gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        var gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        for (var i = 0; i < mono.Length; i++)
        {
            var j = start + i;
            if (j < 0)
            {
                continue;
            }

            if (j >= Length)
            {
                break;
            }

            Left[j] += mono[i] * gl;
            if (Right is not null)
            {
                Right[j] += mono[i] * gr;
            }
        }
    }

    public void ForEachChannel(Action<float[]> action)
    {
        action(Left);
        if (Right is not null)
        {
            action(Right);
        }
    }

    public float Peak()
    {
        var peak = 0f;
        ForEachChannel(ch =>
        {
            foreach (var v in ch)
            {
                peak = MathF.Max(peak, MathF.Abs(v));
            }
        });
        return peak;
    }

    /// <summary>
    /// The files' peak, −1 dBFS: every sound uses the whole range, so the player's gains alone set the
    /// balance of the mix, and nothing is lost to quantisation in a file that plays quietly.
    /// </summary>
    public const float FilePeak = 0.891f;

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> (0.891 ≈ −1 dBFS).</summary>
    public void Normalize(float peak = FilePeak)
    {
        var current = Peak();
        if (current <= 1e-9f)
        {
            return;
        }

        var k = peak / current;
        ForEachChannel(ch =>
        {
            for (var i = 0; i < ch.Length; i++)
            {
                ch[i] *= k;
            }
        });
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopLength"/> samples from a longer render: what rang on past
    /// the loop end is added onto the head, as a looping player would hear it. Right for material
    /// whose events start from silence (notes, chirps).
    /// </summary>
    public void FoldTail(int loopLength)
    {
        ForEachChannel(ch =>
        {
            for (var i = loopLength; i < ch.Length; i++)
            {
                ch[(i - loopLength) % loopLength] += ch[i];
            }
        });
        Truncate(loopLength);
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopLength"/> samples from a render at least
    /// <paramref name="loopLength"/> + <paramref name="fade"/> long by cross-fading the part past the
    /// end into the head with equal power, so the last sample runs straight on into the first.
    /// Right for continuous material (noise beds, pads).
    /// </summary>
    public void CrossfadeLoop(int loopLength, int fade)
    {
        if (Length < loopLength + fade)
        {
            throw new ArgumentException("The render is shorter than the loop plus its fade.", nameof(fade));
        }

        ForEachChannel(ch =>
        {
            for (var i = 0; i < fade; i++)
            {
                var t = (i + 0.5) / fade * Math.PI / 2;
                ch[i] = (float)((ch[i] * Math.Sin(t)) + (ch[loopLength + i] * Math.Cos(t)));
            }
        });
        Truncate(loopLength);
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops at silence.</summary>
    public void FadeEdges(int fadeIn, int fadeOut)
    {
        ForEachChannel(ch =>
        {
            for (var i = 0; i < fadeIn && i < ch.Length; i++)
            {
                ch[i] *= (float)i / fadeIn;
            }

            for (var i = 0; i < fadeOut && i < ch.Length; i++)
            {
                ch[ch.Length - 1 - i] *= (float)i / fadeOut;
            }
        });
    }

    public void Truncate(int length)
    {
        Left = Left[..length];
        if (Right is not null)
        {
            Right = Right[..length];
        }
    }
}
