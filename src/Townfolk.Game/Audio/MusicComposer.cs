using Townfolk.Platform.Audio;

namespace Townfolk.Game.Audio;

/// <summary>
/// Composes and renders the looping tune of a theme, long enough that a player hears it for minutes before it
/// comes round again: eight sections of eight bars in the form A A B B bridge A B A, each over a four-chord
/// progression (A on the theme's own, B on a turn of it, the bridge on its relative chords). Two seeded melodies
/// on the key's pentatonic notes (one for A, one for B) come back varied on every pass, the variation chosen by
/// the pass: plain, a new rhythm, an octave up with a second voice, passing notes, another lead instrument. The
/// accompaniment varies with them (the bass's pattern, a shaker, a soft kick, bells) and the bridge is sparse:
/// long pad chords and a few bell notes. Only the last section comes home to the key note; the others end on a
/// half close that leads on. Every note is placed on a whole-sample beat grid and whatever rings past the last bar
/// wraps into the first, so the loop has no seam.
/// </summary>
internal static class MusicComposer
{
    public const int BarsPerSection = 8;
    public const int BeatsPerBar = 4;

    /// <summary>The three kinds of section the form is made of.</summary>
    public enum Section { A, B, Bridge }

    /// <summary>The sections in the order they play.</summary>
    public static readonly Section[] Form = { Section.A, Section.A, Section.B, Section.B, Section.Bridge, Section.A, Section.B, Section.A };

    /// <summary>Bars in one pass of the whole tune.</summary>
    public static int Bars => BarsPerSection * Form.Length;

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
    public static Style StyleOf(string themeName) =>
        ThemeSoundKey.IsOwn(themeName, s_styles.Length, out int index, out uint seed) ? s_styles[index] : s_styles[index] with { Seed = seed };

    /// <summary>Samples in one beat: a whole number, so every bar starts exactly on a sample.</summary>
    public static int SamplesPerBeat(Style style, int sampleRate) => (int)MathF.Round(60f / style.Bpm * sampleRate);

    public static AudioClip Render(string themeName, int sampleRate = SynthBuffer.MusicSampleRate)
    {
        var style = StyleOf(themeName);
        int beatSamples = SamplesPerBeat(style, sampleRate);
        var b = new SynthBuffer(beatSamples * BeatsPerBar * Bars, loops: true, sampleRate);
        var t = new Timing(beatSamples / (float)sampleRate);
        int[] scale = style.Minor ? s_minor : s_major;
        int[] progressionB = { style.Progression[2], style.Progression[3], style.Progression[0], style.Progression[1] };
        int[] bridge = style.Minor ? new[] { 3, 5, 2, 4 } : new[] { 5, 3, 1, 4 };
        var themeA = Walk(style, style.Progression, style.Seed * 2654435761u);
        var themeB = Walk(style, progressionB, (style.Seed + 101u) * 2246822519u);
        Waveform other = style.Lead == Waveform.Sine ? Waveform.Triangle : Waveform.Sine;

        int aPass = 0, bPass = 0;
        for (int pass = 0; pass < Form.Length; pass++)
        {
            float at = pass * BarsPerSection * t.Bar;
            bool home = pass == Form.Length - 1;
            switch (Form[pass])
            {
                case Section.A:
                {
                    int v = aPass++;
                    var parts = new Parts(Bass: v % 3, Shaker: style.Shaker || v == 1, Kick: v >= 2, Bells: style.Bells || v == 2, PadGain: 0.1f);
                    Accompany(b, style, scale, style.Progression, at, t, parts);
                    Sing(b, style, scale, themeA, at, t, (Variation)(v % 4), v == 3 ? other : style.Lead, home);
                    break;
                }
                case Section.B:
                {
                    int v = bPass++;
                    var parts = new Parts(Bass: 2, Shaker: v != 1, Kick: true, Bells: style.Bells && v == 2, PadGain: 0.09f);
                    Accompany(b, style, scale, progressionB, at, t, parts);
                    Sing(b, style, scale, themeB, at, t, (Variation)(v % 3), other, home);
                    break;
                }
                default:
                    Accompany(b, style, scale, bridge, at, t, new Parts(Bass: 3, Shaker: false, Kick: false, Bells: false, PadGain: 0.13f));
                    BridgeBells(b, style, scale, bridge, at, t, style.Seed * 362437u + 7u);
                    break;
            }
        }
        b.LowPass(style.Brightness);
        return b.Finish(themeName, Peak);
    }

    /// <summary>Lengths on the tune's grid, in seconds.</summary>
    private readonly record struct Timing(float Beat)
    {
        public float Bar => Beat * BeatsPerBar;
        public float Eighth => Beat * 0.5f;
    }

    /// <summary>What plays under a section's melody: a bass pattern (0 to 3), the percussion, bells, the pad's loudness.</summary>
    private readonly record struct Parts(int Bass, bool Shaker, bool Kick, bool Bells, float PadGain);

    /// <summary>How a melody comes back on a pass.</summary>
    private enum Variation { Plain, Rhythm, OctaveWithSecondVoice, PassingNotes }

    /// <summary>Four bars of melody: a scale degree per eighth (<see cref="Rest"/> for none) and each note's length in eighths.</summary>
    private sealed record Phrase(int[] Degrees, int[] Lengths, int[] Progression);

    private const int Rest = int.MinValue;

    private static void Accompany(SynthBuffer b, Style s, int[] scale, int[] progression, float at, Timing t, Parts parts)
    {
        for (int i = 0; i < BarsPerSection; i++)
        {
            int chord = progression[i % progression.Length];
            float bar = at + i * t.Bar;
            Pad(b, s, scale, chord, bar, t.Bar, parts.PadGain);
            Bass(b, s, scale, chord, bar, t.Beat, parts.Bass, i);
            if (parts.Bells && i % 2 == 0)
                BellNote(b, bar, SynthBuffer.Midi(s.Root + 12 + Semitone(scale, chord)), 1.6f, 0.06f);
            if (parts.Shaker)
                for (int k = 0; k < BeatsPerBar; k++)
                    b.Noise(bar + (k + 0.5f) * t.Beat, 0.01f, Envelope.Pluck(0.06f, 0.004f), 0.035f, 5000f, 0f, (uint)(i * 8 + k + 1));
            if (parts.Kick)
                for (int k = 0; k < BeatsPerBar; k += 2)
                    b.Tone(new Note(bar + k * t.Beat, 0.02f, 95f, Waveform.Sine, new Envelope(0.003f, 0.14f, 0f, 0.03f), 0.22f) { frequencyEnd = 48f });
        }
    }

    private static int Semitone(int[] scale, int degree)
    {
        int octave = degree >= 0 ? degree / 7 : (degree - 6) / 7;
        return scale[degree - octave * 7] + 12 * octave;
    }

    // The chord's three notes under the melody, swelling in and ringing a little into the next bar.
    private static void Pad(SynthBuffer b, Style s, int[] scale, int chord, float t, float bar, float gain)
    {
        var env = new Envelope(0.35f, 0.5f, 0.75f, 0.7f);
        for (int v = 0; v < 3; v++)
        {
            float f = SynthBuffer.Midi(s.Root - 12 + Semitone(scale, chord + 2 * v));
            b.Tone(new Note(t, bar - 0.25f, f, s.Pad, env, gain) { vibratoDepth = 0.0025f, vibratoRate = 4.5f + v * 0.7f });
        }
    }

    // Patterns: 0 key note and fifth on beats one and three; 1 walking quarters (key note, third, fifth, octave);
    // 2 syncopated (key note on one and on the and of two, fifth on four); 3 the key note held through the bar.
    private static void Bass(SynthBuffer b, Style s, int[] scale, int chord, float t, float beat, int pattern, int barIndex)
    {
        float root = SynthBuffer.Midi(s.Root - 24 + Semitone(scale, chord));
        float third = SynthBuffer.Midi(s.Root - 24 + Semitone(scale, chord + 2));
        float fifth = SynthBuffer.Midi(s.Root - 24 + Semitone(scale, chord + 4));
        var env = new Envelope(0.008f, 0.6f, 0.25f, 0.25f);
        switch (pattern)
        {
            case 1:
                float[] walk = { root, third, fifth, barIndex % 2 == 0 ? root * 2f : third };
                for (int k = 0; k < walk.Length; k++) b.Tone(new Note(t + k * beat, beat * 0.8f, walk[k], Waveform.Sine, env, 0.26f));
                break;
            case 2:
                b.Tone(new Note(t, beat * 1.2f, root, Waveform.Sine, env, 0.3f));
                b.Tone(new Note(t + 1.5f * beat, beat * 0.9f, root, Waveform.Sine, env, 0.24f));
                b.Tone(new Note(t + 3f * beat, beat * 0.8f, fifth, Waveform.Sine, env, 0.24f));
                b.Tone(new Note(t, beat * 1.2f, root * 2f, Waveform.Triangle, env, 0.04f));
                break;
            case 3:
                b.Tone(new Note(t, beat * 3.6f, root, Waveform.Sine, new Envelope(0.05f, 1f, 0.5f, 0.4f), 0.26f));
                break;
            default:
                b.Tone(new Note(t, beat * 1.6f, root, Waveform.Sine, env, 0.32f));
                b.Tone(new Note(t, beat * 1.6f, root * 2f, Waveform.Triangle, env, 0.05f));
                b.Tone(new Note(t + 2f * beat, beat * 1.4f, fifth, Waveform.Sine, env, 0.26f));
                break;
        }
    }

    private static void BellNote(SynthBuffer b, float t, float f, float decay, float gain)
    {
        b.Tone(new Note(t, 0.002f, f, Waveform.Sine, Envelope.Pluck(decay, 0.004f), gain));
        b.Tone(new Note(t, 0.002f, f * 2.76f, Waveform.Sine, Envelope.Pluck(decay * 0.35f, 0.004f), gain * 0.3f));
    }

    /// <summary>
    /// A walk over the pentatonic notes in eighths, leaning on chord notes at the start of each half bar: four bars
    /// that a section plays twice (the second time with its own ending).
    /// </summary>
    private static Phrase Walk(Style s, int[] progression, uint seed)
    {
        // Pentatonic degrees of the scale: no half steps to rub against the pad.
        int[] penta = s.Minor ? new[] { 0, 2, 3, 4, 6 } : new[] { 0, 1, 2, 4, 5 };
        var rng = new NoiseSource(seed);
        int steps = BarsPerSection / 2 * BeatsPerBar * 2;
        var phrase = new int[steps];
        var lengths = new int[steps];
        int position = 2;                // index into an extended pentatonic ladder (0 = key note)
        for (int i = 0; i < steps;)
        {
            bool strong = i % 4 == 0;
            if (!strong && rng.Next() < -0.45f)
            {
                phrase[i] = Rest;
                lengths[i] = 1;
                i++;
                continue;
            }
            int move = rng.Range(5) - 2;                         // −2..+2 ladder steps
            position = Math.Clamp(position + move, -2, 7);
            if (strong)
            {
                int chord = progression[(i / 8) % progression.Length];
                position = NearestChordTone(position, chord, penta);
            }
            int len = rng.Next() > 0.2f ? 1 : 2;
            if (i + len > steps) len = steps - i;
            phrase[i] = Ladder(penta, position);
            lengths[i] = len;
            for (int k = 1; k < len; k++) { phrase[i + k] = Rest; lengths[i + k] = 0; }
            i += len;
        }
        return new Phrase(phrase, lengths, progression);
    }

    /// <summary>
    /// A section's melody: the phrase twice as the pass varies it, the last bar an ending: home to the key note at
    /// the end of the tune, else a half close on the fifth.
    /// </summary>
    private static void Sing(SynthBuffer b, Style s, int[] scale, Phrase phrase, float at, Timing t, Variation variation, Waveform lead, bool home)
    {
        var env = new Envelope(0.012f, 0.22f, 0.35f, 0.18f);
        int steps = phrase.Degrees.Length;
        int octave = variation == Variation.OctaveWithSecondVoice ? 7 : 0;
        float gain = variation == Variation.OctaveWithSecondVoice ? 0.15f : 0.2f;
        for (int half = 0; half < 2; half++)
        {
            float offset = at + half * (BarsPerSection / 2) * t.Bar;
            int end = half == 0 ? steps : steps - 8;             // the last bar of the section is its ending
            for (int i = 0; i < end; i++)
            {
                int degree = phrase.Degrees[i], len = phrase.Lengths[i];
                if (degree == Rest || len == 0) continue;
                int next = NextNote(phrase, i + len);
                switch (variation)
                {
                    case Variation.Rhythm when len == 1 && i % 4 == 2 && i + 1 < end && phrase.Degrees[i + 1] != Rest:
                        // two eighths become a dotted figure: a long note, the next one short and a step higher
                        Note(b, s, scale, degree, offset + i * t.Eighth, 1.5f * t.Eighth, lead, env, gain);
                        Note(b, s, scale, phrase.Degrees[i + 1] + 1, offset + (i + 1.5f) * t.Eighth, 0.45f * t.Eighth, lead, env, gain * 0.8f);
                        i++;
                        continue;
                    case Variation.Rhythm when len == 2:
                        // a held note is struck twice
                        Note(b, s, scale, degree, offset + i * t.Eighth, 0.85f * t.Eighth, lead, env, gain);
                        Note(b, s, scale, degree, offset + (i + 1) * t.Eighth, 0.85f * t.Eighth, lead, env, gain * 0.75f);
                        continue;
                    case Variation.PassingNotes when len == 2 && next != Rest && Math.Abs(next - degree) >= 2:
                        // the second half of a held note walks toward the next one
                        Note(b, s, scale, degree, offset + i * t.Eighth, 0.85f * t.Eighth, lead, env, gain);
                        Note(b, s, scale, degree + Math.Sign(next - degree), offset + (i + 1) * t.Eighth, 0.8f * t.Eighth, lead, env, gain * 0.85f);
                        continue;
                }
                Note(b, s, scale, degree + octave, offset + i * t.Eighth, len * t.Eighth * 0.85f, lead, env, gain);
                if (variation == Variation.OctaveWithSecondVoice)
                    Note(b, s, scale, degree - 2, offset + i * t.Eighth, len * t.Eighth * 0.85f, Waveform.Sine, env, 0.1f);
            }
        }
        // Home: third, second, then the key note held through the last half bar; or third, fourth, fifth, held.
        float last = at + (BarsPerSection - 1) * t.Bar;
        int[] ending = home ? new[] { 2, 1, 0 } : new[] { 2, 3, 4 };
        float[] when = { 0f, 1f, 2f };
        float[] hold = { 0.85f, 0.85f, 1.8f };
        for (int k = 0; k < ending.Length; k++)
            Note(b, s, scale, ending[k] + octave, last + when[k] * t.Beat, hold[k] * t.Beat, lead, env, gain);
    }

    private static int NextNote(Phrase phrase, int from)
    {
        for (int i = from; i < phrase.Degrees.Length; i++)
            if (phrase.Degrees[i] != Rest && phrase.Lengths[i] > 0) return phrase.Degrees[i];
        return Rest;
    }

    private static void Note(SynthBuffer b, Style s, int[] scale, int degree, float start, float held, Waveform wave, Envelope env, float gain)
    {
        float f = SynthBuffer.Midi(s.Root + Semitone(scale, degree));
        b.Tone(new Note(start, held, f, wave, env, gain) { vibratoDepth = 0.003f, vibratoRate = 5f });
    }

    /// <summary>The bridge's melody: a bell on a chord note on the first beat of most bars, now and then another on the third.</summary>
    private static void BridgeBells(SynthBuffer b, Style s, int[] scale, int[] progression, float at, Timing t, uint seed)
    {
        var rng = new NoiseSource(seed);
        for (int i = 0; i < BarsPerSection; i++)
        {
            int chord = progression[i % progression.Length];
            float bar = at + i * t.Bar;
            if (i % 4 != 3 || rng.Next() > 0f)
                BellNote(b, bar, SynthBuffer.Midi(s.Root + Semitone(scale, chord + 2 * rng.Range(3))), 2.2f, 0.16f);
            if (rng.Next() > 0.1f)
                BellNote(b, bar + 2f * t.Beat, SynthBuffer.Midi(s.Root + Semitone(scale, chord + 2 * rng.Range(3) + 7)), 1.4f, 0.08f);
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
