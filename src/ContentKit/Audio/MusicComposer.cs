/*
 * Turns a TrackPlan into a stereo piece, one bar per entry in its chord list. Render walks the
 * bars and mixes pad, bass, arpeggio and melody notes from Oscillators into one buffer, then
 * applies reverb, closes the loop or fades the end, and normalises. Degree maps scale steps to
 * MIDI notes, while Nearest and StepPentatonic choose the next melody note from the previous one,
 * which carries over between bars. The melody is the only voice that draws from the Random.
 */
namespace ContentKit.Audio;

/// <summary>How one music piece is built: key, metre, chords and which voices play.</summary>
internal sealed record TrackPlan(
    int RootMidi,
    double Bpm,
    int BeatsPerBar,
    int[] Chords,
    bool BellMelody,
    double ArpPerBeat,
    double MelodyDensity,
    double PadLevel = 1.0,
    double ReverbWet = 0.35);

/// <summary>Gentle tonal music: a pad, a bass, an arpeggio and a wandering pentatonic melody.</summary>
internal static class MusicComposer
{
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>Renders a piece. A loop is folded so it repeats seamlessly; a one-shot ends on the tonic and fades.</summary>
    public static AudioBuffer Render(TrackPlan plan, Random rng, bool loop)
    {
        var beat = 60.0 / plan.Bpm;
        var bar = beat * plan.BeatsPerBar;
        var bars = plan.Chords.Length;
        var body = bar * bars;
        // Extra room past the last bar for ringing notes and reverb. The final melody note of a
        // one-shot lasts 3 s from the start of its bar, so it fits.
        var tail = loop ? 4.0 : 3.0;
        var buffer = new AudioBuffer(AudioBuffer.Samples(body + tail), stereo: true);
        var melodyNote = plan.RootMidi + 12;

        for (var b = 0; b < bars; b++)
        {
            var barStart = b * bar;
            var degree = plan.Chords[b];
            var last = !loop && b == bars - 1;
            // Every second scale step gives a triad within the key: root 60 with degree 4 yields
            // 67, 71 and 74.
            int[] triad = [Degree(plan.RootMidi, degree), Degree(plan.RootMidi, degree + 2), Degree(plan.RootMidi, degree + 4)];

            // Pad: the chord, held across the bar with a slow swell; overlapping bars keep it continuous.
            var padLength = last ? bar + 2.5 : bar + 0.6;
            for (var k = 0; k < 3; k++)
            {
                var pad = Oscillators.Pad(Oscillators.NoteFrequency(triad[k]), padLength, 0.5, last ? 2.4 : 0.7);
                buffer.Mix(pad, AudioBuffer.Samples(barStart), (float)(0.16 * plan.PadLevel), (k - 1) * 0.5f);
            }

            // Bass on the first beat, and on the middle of a four-beat bar.
            var bassNote = triad[0] - 24 >= 33 ? triad[0] - 24 : triad[0] - 12;
            buffer.Mix(Oscillators.Pluck(Oscillators.NoteFrequency(bassNote), beat * 2.5, 0.7, 0.2), AudioBuffer.Samples(barStart), 0.45f, -0.1f);
            if (plan.BeatsPerBar == 4 && !last)
            {
                buffer.Mix(Oscillators.Pluck(Oscillators.NoteFrequency(bassNote + 7), beat * 2, 0.5, 0.2), AudioBuffer.Samples(barStart + (2 * beat)), 0.3f, -0.1f);
            }

            // Arpeggio through the chord tones an octave up.
            if (plan.ArpPerBeat > 0 && !last)
            {
                var step = beat / plan.ArpPerBeat;
                var count = (int)Math.Round(plan.BeatsPerBar * plan.ArpPerBeat);
                for (var i = 0; i < count; i++)
                {
                    // Climbs the triad, repeats it an octave higher, then starts over: a chord on
                    // 60 plays 72, 76, 79, 84, 88, 91.
                    var note = triad[i % 3] + 12 + (i % 6 >= 3 ? 12 : 0);
                    var voice = plan.BellMelody
                        ? Oscillators.Bell(Oscillators.NoteFrequency(note), 1.2, 0.35)
                        : Oscillators.Pluck(Oscillators.NoteFrequency(note), 1.0, 0.28, 0.5);
                    buffer.Mix(voice, AudioBuffer.Samples(barStart + (i * step)), 0.1f, (i % 2 == 0) ? 0.45f : -0.45f);
                }
            }

            // Melody: chord tone on the downbeat, pentatonic steps after it.
            for (var i = 0; i < plan.BeatsPerBar; i++)
            {
                if (last && i > 0)
                {
                    break;
                }

                // The downbeat is never skipped and uses no density draw; later beats play with a
                // chance of MelodyDensity.
                if (i > 0 && rng.NextDouble() > plan.MelodyDensity)
                {
                    continue;
                }

                // The closing bar takes the chord's root, so a one-shot ends on the tonic only if
                // its last chord is degree 0.
                melodyNote = i == 0 || last
                    ? Nearest(triad[last ? 0 : rng.Next(3)] + 12, melodyNote)
                    : StepPentatonic(plan.RootMidi, melodyNote, rng);
                var length = last ? 3.0 : beat * 2.2;
                var voice = plan.BellMelody
                    ? Oscillators.Bell(Oscillators.NoteFrequency(melodyNote), length, 0.9)
                    : Oscillators.Pluck(Oscillators.NoteFrequency(melodyNote), length, 0.6, 0.3);
                buffer.Mix(voice, AudioBuffer.Samples(barStart + (i * beat)), 0.26f, 0.1f);
            }
        }

        // Reverb goes before the fold so that its tail also wraps onto the loop's head;
        // normalising comes last because folding adds samples together and can raise the peak.
        Reverb.Apply(buffer, (float)plan.ReverbWet);
        if (loop)
        {
            buffer.FoldTail(AudioBuffer.Samples(body));
        }
        else
        {
            buffer.FadeEdges(0, AudioBuffer.Samples(1.0));
        }

        buffer.Normalize();
        return buffer;
    }

    /// <summary>
    /// Degrees from 7 up continue in the next octave, so 8 is 14 semitones above the root. Negative
    /// degrees are not supported.
    /// </summary>
    private static int Degree(int root, int degree) =>
        root + MajorScale[degree % 7] + (12 * (degree / 7));

    /// <summary>
    /// Shifts by whole octaves until the note is within 6 semitones of near, avoiding wide leaps:
    /// 79 near 72 becomes 67.
    /// </summary>
    private static int Nearest(int note, int near)
    {
        while (note - near > 6)
        {
            note -= 12;
        }

        while (near - note > 6)
        {
            note += 12;
        }

        return note;
    }

    private static int StepPentatonic(int root, int current, Random rng)
    {
        var notes = new List<int>();
        for (var octave = 0; octave < 3; octave++)
        {
            foreach (var p in Pentatonic)
            {
                notes.Add(root + (12 * octave) + p);
            }
        }

        // A chord tone outside the pentatonic scale counts as the next scale note above it: with
        // root 60, 77 is treated as 79, and a step of up to two places lands between 74 and 84.
        var index = notes.FindIndex(n => n >= current);
        index = index < 0 ? notes.Count - 1 : index;
        index += rng.Next(5) - 2;
        // Keeps the melody in the middle of the 15 notes, from 69 to 88 for root 60.
        index = Math.Clamp(index, 4, notes.Count - 3);
        return notes[index];
    }
}
