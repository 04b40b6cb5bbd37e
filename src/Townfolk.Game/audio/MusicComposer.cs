namespace Townfolk.Game;

/// <summary>
/// Composes and renders the short looping tune of a theme: eight bars over a four-chord progression (played
/// twice), a soft pad, a plucked bass, a seeded melody on the key's pentatonic notes that comes home to the
/// key note at the end, and a few touches of colour per theme. Every note is placed on a whole-sample beat grid
/// and whatever rings past the last bar wraps into the first, so the loop has no seam.
/// </summary>
internal static class MusicComposer
{
    public const int Bars = 8;
    public const int BeatsPerBar = 4;

    /// <summary>Peak of a rendered tune: music sits well under the effects.</summary>
    public const float Peak = 0.5f;

    private static readonly int[] s_major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] s_minor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>How one theme sounds.</summary>
    internal sealed record Style(
        int Root,               // MIDI note of the key, in the melody's octave
        bool Minor,
        float Bpm,
        int[] Progression,      // scale degrees (0-based) of the four chords
        Waveform Lead,
        Waveform Pad,
        float Brightness,       // low-pass cut-off of the whole mix, Hz
        bool Bells,             // a high bell at the start of every other bar
        bool Shaker,            // soft noise on the off-beats
        uint Seed);

    public static readonly Style SummerMeadow = new(77, false, 96f, new[] { 0, 4, 5, 3 }, Waveform.Triangle, Waveform.Saw, 3200f, false, true, 1);
    public static readonly Style SpringBlossom = new(79, false, 104f, new[] { 0, 5, 3, 4 }, Waveform.Sine, Waveform.Triangle, 4200f, true, true, 2);
    public static readonly Style AutumnHarvest = new(74, true, 84f, new[] { 0, 5, 2, 6 }, Waveform.Triangle, Waveform.Square, 2000f, false, false, 3);
    public static readonly Style SnowyWinter = new(76, false, 76f, new[] { 5, 3, 0, 4 }, Waveform.Sine, Waveform.Triangle, 2600f, true, false, 4);

    private static readonly Style[] s_styles = { SummerMeadow, SpringBlossom, AutumnHarvest, SnowyWinter };

    /// <summary>The style of a theme name: the game's own themes by name, any other by a stable hash of it.</summary>
    public static Style StyleOf(string themeName)
    {
        switch (themeName)
        {
            case "Summer Meadow": return SummerMeadow;
            case "Spring Blossom": return SpringBlossom;
            case "Autumn Harvest": return AutumnHarvest;
            case "Snowy Winter": return SnowyWinter;
        }
        uint hash = 2166136261;
        foreach (char c in themeName) hash = (hash ^ c) * 16777619;
        var basis = s_styles[hash % (uint)s_styles.Length];
        return basis with { Seed = hash | 1u };
    }

    /// <summary>Samples in one beat: a whole number, so every bar starts exactly on a sample.</summary>
    public static int SamplesPerBeat(Style style, int sampleRate) => (int)MathF.Round(60f / style.Bpm * sampleRate);

    public static AudioClip Render(string themeName, int sampleRate = SynthBuffer.MusicSampleRate)
    {
        var style = StyleOf(themeName);
        int beatSamples = SamplesPerBeat(style, sampleRate);
        var b = new SynthBuffer(beatSamples * BeatsPerBar * Bars, loops: true, sampleRate);
        float beat = beatSamples / (float)sampleRate;
        float bar = beat * BeatsPerBar;
        int[] scale = style.Minor ? s_minor : s_major;

        for (int i = 0; i < Bars; i++)
        {
            int chord = style.Progression[i % style.Progression.Length];
            float t = i * bar;
            Pad(b, style, scale, chord, t, bar);
            Bass(b, style, scale, chord, t, beat);
            if (style.Bells && i % 2 == 0)
                BellNote(b, t, SynthBuffer.Midi(style.Root + 12 + Semitone(scale, chord)), 1.6f, 0.06f);
            if (style.Shaker)
                for (int k = 0; k < BeatsPerBar; k++)
                    b.Noise(t + (k + 0.5f) * beat, 0.01f, Envelope.Pluck(0.06f, 0.004f), 0.035f, 5000f, 0f, (uint)(i * 8 + k + 1));
        }
        Melody(b, style, scale, beat, bar);
        b.LowPass(style.Brightness);
        return b.Finish(themeName, Peak);
    }

    private static int Semitone(int[] scale, int degree)
    {
        int octave = degree >= 0 ? degree / 7 : (degree - 6) / 7;
        return scale[degree - octave * 7] + 12 * octave;
    }

    // The chord's three notes under the melody, swelling in and ringing a little into the next bar.
    private static void Pad(SynthBuffer b, Style s, int[] scale, int chord, float t, float bar)
    {
        var env = new Envelope(0.35f, 0.5f, 0.75f, 0.7f);
        for (int v = 0; v < 3; v++)
        {
            float f = SynthBuffer.Midi(s.Root - 12 + Semitone(scale, chord + 2 * v));
            b.Tone(new Note(t, bar - 0.25f, f, s.Pad, env, 0.1f) { vibratoDepth = 0.0025f, vibratoRate = 4.5f + v * 0.7f });
        }
    }

    // Key note of the chord on the first beat, its fifth on the third.
    private static void Bass(SynthBuffer b, Style s, int[] scale, int chord, float t, float beat)
    {
        float root = SynthBuffer.Midi(s.Root - 24 + Semitone(scale, chord));
        float fifth = SynthBuffer.Midi(s.Root - 24 + Semitone(scale, chord + 4));
        var env = new Envelope(0.008f, 0.6f, 0.25f, 0.25f);
        b.Tone(new Note(t, beat * 1.6f, root, Waveform.Sine, env, 0.32f));
        b.Tone(new Note(t, beat * 1.6f, root * 2f, Waveform.Triangle, env, 0.05f));
        b.Tone(new Note(t + 2f * beat, beat * 1.4f, fifth, Waveform.Sine, env, 0.26f));
    }

    private static void BellNote(SynthBuffer b, float t, float f, float decay, float gain)
    {
        b.Tone(new Note(t, 0.002f, f, Waveform.Sine, Envelope.Pluck(decay, 0.004f), gain));
        b.Tone(new Note(t, 0.002f, f * 2.76f, Waveform.Sine, Envelope.Pluck(decay * 0.35f, 0.004f), gain * 0.3f));
    }

    /// <summary>
    /// A walk over the pentatonic notes in eighths, leaning on chord notes at the start of each half bar. The
    /// second half repeats the first with a new ending that lands on the key note.
    /// </summary>
    private static void Melody(SynthBuffer b, Style s, int[] scale, float beat, float bar)
    {
        // Pentatonic degrees of the scale: no half steps to rub against the pad.
        int[] penta = s.Minor ? new[] { 0, 2, 3, 4, 6 } : new[] { 0, 1, 2, 4, 5 };
        var rng = new NoiseSource(s.Seed * 2654435761u);
        float eighth = beat * 0.5f;
        var env = new Envelope(0.012f, 0.22f, 0.35f, 0.18f);
        int half = Bars / 2;
        int steps = half * BeatsPerBar * 2;
        var phrase = new int[steps];     // degree per eighth, or int.MinValue for a rest
        var lengths = new int[steps];
        int position = 2;                // index into an extended pentatonic ladder (0 = key note)
        for (int i = 0; i < steps;)
        {
            bool strong = i % 4 == 0;
            if (!strong && rng.Next() < -0.45f)
            {
                phrase[i] = int.MinValue;
                lengths[i] = 1;
                i++;
                continue;
            }
            int move = rng.Range(5) - 2;                         // −2..+2 ladder steps
            position = Math.Clamp(position + move, -2, 7);
            if (strong)
            {
                int chord = s.Progression[(i / 8) % s.Progression.Length];
                position = NearestChordTone(position, chord, penta);
            }
            int len = rng.Next() > 0.2f ? 1 : 2;
            if (i + len > steps) len = steps - i;
            phrase[i] = Ladder(penta, position);
            lengths[i] = len;
            for (int k = 1; k < len; k++) { phrase[i + k] = int.MinValue; lengths[i + k] = 0; }
            i += len;
        }

        for (int pass = 0; pass < 2; pass++)
        {
            float offset = pass * half * bar;
            int end = pass == 0 ? steps : steps - 8;             // the last bar of the loop is written below
            for (int i = 0; i < end; i++)
            {
                if (phrase[i] == int.MinValue || lengths[i] == 0) continue;
                float f = SynthBuffer.Midi(s.Root + Semitone(scale, phrase[i]));
                b.Tone(new Note(offset + i * eighth, lengths[i] * eighth * 0.85f, f, s.Lead, env, 0.2f)
                    { vibratoDepth = 0.003f, vibratoRate = 5f });
            }
        }
        // Home: third, second, then the key note held through the last half bar.
        float last = (Bars - 1) * bar;
        int[] cadence = { 2, 1, 0 };
        float[] at = { 0f, 1f, 2f };
        float[] hold = { 0.85f, 0.85f, 1.8f };
        for (int k = 0; k < cadence.Length; k++)
        {
            float f = SynthBuffer.Midi(s.Root + Semitone(scale, cadence[k]));
            b.Tone(new Note(last + at[k] * beat, hold[k] * beat, f, s.Lead, env, 0.2f) { vibratoDepth = 0.003f, vibratoRate = 5f });
        }
    }

    private static int Ladder(int[] penta, int position)
    {
        int octave = position >= 0 ? position / penta.Length : (position - penta.Length + 1) / penta.Length;
        return penta[position - octave * penta.Length] + 7 * octave;
    }

    private static int NearestChordTone(int position, int chord, int[] penta)
    {
        for (int d = 0; d <= 2; d++)
        {
            if (IsChordTone(Ladder(penta, position - d), chord)) return position - d;
            if (IsChordTone(Ladder(penta, position + d), chord)) return position + d;
        }
        return position;
    }

    private static bool IsChordTone(int degree, int chord)
    {
        int rel = ((degree - chord) % 7 + 7) % 7;
        return rel == 0 || rel == 2 || rel == 4;
    }
}
