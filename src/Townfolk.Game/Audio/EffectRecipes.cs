using Townfolk.Platform.Audio;

namespace Townfolk.Game.Audio;

/// <summary>How each one-shot effect is made: short, bright and soft-edged, so many can play without tiring the ear.</summary>
internal static class EffectRecipes
{
    public static AudioClip Render(string cue) => cue switch
    {
        SoundCues.Gather => Gather(),
        SoundCues.Join => Join(),
        SoundCues.ConstructionStart => ConstructionStart(),
        SoundCues.Delivery => Delivery(),
        SoundCues.Completed => Completed(),
        SoundCues.GoalSolved => GoalSolved(),
        SoundCues.PopularityDrop => PopularityDrop(),
        SoundCues.StarPop => StarPop(),
        SoundCues.Click => Click(),
        SoundCues.FootstepGrass => FootstepGrass(),
        SoundCues.FootstepPavement => FootstepPavement(),
        _ => throw new ArgumentException($"no sound recipe for '{cue}'", nameof(cue)),
    };

    private static float Hz(float midi) => SynthBuffer.Midi(midi);

    // A quick upward "pop": the citizen is picked up.
    private static AudioClip Gather()
    {
        var b = new SynthBuffer(0.2f);
        b.Tone(new Note(0f, 0.05f, 520f, Waveform.Sine, new Envelope(0.003f, 0.11f, 0f, 0.02f), 0.8f) { frequencyEnd = 980f });
        b.Tone(new Note(0f, 0.05f, 1040f, Waveform.Triangle, new Envelope(0.003f, 0.07f, 0f, 0.02f), 0.2f) { frequencyEnd = 1960f });
        b.Noise(0f, 0.004f, Envelope.Pluck(0.01f), 0.15f, 3000f, 0f, 11);
        return b.Finish(SoundCues.Gather, 0.6f);
    }

    // Two light rising notes: the citizen runs into the crowd.
    private static AudioClip Join()
    {
        var b = new SynthBuffer(0.3f);
        b.Tone(new Note(0f, 0.04f, Hz(88), Waveform.Triangle, Envelope.Pluck(0.12f), 0.5f));
        b.Tone(new Note(0.07f, 0.05f, Hz(93), Waveform.Triangle, Envelope.Pluck(0.16f), 0.55f));
        b.LowPass(6000f);
        return b.Finish(SoundCues.Join, 0.45f);
    }

    // Three knocks of a mallet on wood: the site is set up.
    private static AudioClip ConstructionStart()
    {
        var b = new SynthBuffer(0.62f);
        for (int k = 0; k < 3; k++)
        {
            float t = k * 0.16f;
            float g = k == 2 ? 1f : 0.8f;
            b.Tone(new Note(t, 0.01f, 170f, Waveform.Sine, new Envelope(0.002f, 0.1f, 0f, 0.02f), 0.9f * g) { frequencyEnd = 85f });
            b.Tone(new Note(t, 0.005f, 610f + 40f * k, Waveform.Triangle, new Envelope(0.001f, 0.06f, 0f, 0.02f), 0.35f * g));
            b.Noise(t, 0.004f, Envelope.Pluck(0.05f, 0.001f), 0.5f * g, 800f, 3200f, (uint)(101 + k));
        }
        return b.Finish(SoundCues.ConstructionStart, 0.7f);
    }

    // A soft low "plop": a citizen steps onto the site.
    private static AudioClip Delivery()
    {
        var b = new SynthBuffer(0.22f);
        b.Tone(new Note(0f, 0.06f, 330f, Waveform.Sine, new Envelope(0.002f, 0.14f, 0f, 0.03f), 0.9f) { frequencyEnd = 200f });
        b.Tone(new Note(0f, 0.01f, 660f, Waveform.Triangle, Envelope.Pluck(0.05f), 0.2f));
        return b.Finish(SoundCues.Delivery, 0.6f);
    }

    // A bright rising arpeggio into a held chord with a shimmer: the building stands.
    private static AudioClip Completed()
    {
        var b = new SynthBuffer(1.4f);
        float[] arpeggio = { 72, 76, 79 };
        for (int i = 0; i < arpeggio.Length; i++)
            b.Tone(new Note(i * 0.09f, 0.06f, Hz(arpeggio[i]), Waveform.Square, Envelope.Pluck(0.25f), 0.3f));
        float[] chord = { 72, 76, 79, 84 };
        for (int i = 0; i < chord.Length; i++)
        {
            b.Tone(new Note(0.3f, 0.4f, Hz(chord[i]), Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.5f, 0.5f), 0.22f)
                { vibratoDepth = 0.003f, vibratoRate = 5.5f });
            b.Tone(new Note(0.3f, 0.3f, Hz(chord[i]), Waveform.Square, new Envelope(0.01f, 0.15f, 0.3f, 0.4f), 0.07f));
        }
        b.Noise(0.3f, 0.05f, new Envelope(0.02f, 0.3f, 0f, 0.2f), 0.05f, 5000f, 0f, 7);
        b.LowPass(7000f);
        return b.Finish(SoundCues.Completed, 0.85f);
    }

    // A little bell: tone plus the inharmonic partials that make a bell a bell.
    private static void Bell(SynthBuffer b, float start, float frequency, float decay, float gain)
    {
        b.Tone(new Note(start, 0.002f, frequency, Waveform.Sine, Envelope.Pluck(decay), gain));
        b.Tone(new Note(start, 0.002f, frequency * 2f, Waveform.Sine, Envelope.Pluck(decay * 0.6f), gain * 0.45f));
        b.Tone(new Note(start, 0.002f, frequency * 2.76f, Waveform.Sine, Envelope.Pluck(decay * 0.4f), gain * 0.3f));
        b.Tone(new Note(start, 0.002f, frequency * 5.4f, Waveform.Sine, Envelope.Pluck(decay * 0.2f), gain * 0.12f));
    }

    // Three bells climbing a fifth and an octave: a goal of the city is met.
    private static AudioClip GoalSolved()
    {
        var b = new SynthBuffer(1.5f);
        Bell(b, 0f, Hz(79), 0.9f, 0.5f);
        Bell(b, 0.14f, Hz(86), 0.75f, 0.45f);
        Bell(b, 0.28f, Hz(91), 0.9f, 0.45f);
        return b.Finish(SoundCues.GoalSolved, 0.8f);
    }

    // Two falling, muted notes: the city likes you less.
    private static AudioClip PopularityDrop()
    {
        var b = new SynthBuffer(0.85f);
        var env = new Envelope(0.015f, 0.1f, 0.6f, 0.2f);
        b.Tone(new Note(0f, 0.16f, Hz(64), Waveform.Square, env, 0.4f) { vibratoDepth = 0.004f, vibratoRate = 6f });
        b.Tone(new Note(0.2f, 0.3f, Hz(60), Waveform.Square, env, 0.45f) { frequencyEnd = Hz(59.3f), vibratoDepth = 0.006f, vibratoRate = 6f });
        b.Tone(new Note(0.2f, 0.3f, Hz(48), Waveform.Sine, env, 0.3f));
        b.LowPass(1800f);
        return b.Finish(SoundCues.PopularityDrop, 0.6f);
    }

    // A bell with a quick upward swish and a glint: one star of the rating (played higher for each next star).
    private static AudioClip StarPop()
    {
        var b = new SynthBuffer(0.6f);
        b.Tone(new Note(0f, 0.04f, 800f, Waveform.Sine, new Envelope(0.003f, 0.05f, 0f, 0.02f), 0.3f) { frequencyEnd = 1600f });
        Bell(b, 0.03f, Hz(84), 0.4f, 0.55f);
        b.Noise(0.03f, 0.01f, Envelope.Pluck(0.15f), 0.1f, 6000f, 0f, 23);
        return b.Finish(SoundCues.StarPop, 0.7f);
    }

    // A short soft tick for interface buttons.
    private static AudioClip Click()
    {
        var b = new SynthBuffer(0.06f);
        b.Tone(new Note(0f, 0.002f, 1800f, Waveform.Sine, Envelope.Pluck(0.025f, 0.001f), 0.5f));
        b.Noise(0f, 0.001f, Envelope.Pluck(0.008f, 0.0005f), 0.3f, 2000f, 8000f, 5);
        return b.Finish(SoundCues.Click, 0.4f);
    }

    // A soft brush of grass under a shoe: a short swell of mid noise with a dull low touch.
    private static AudioClip FootstepGrass()
    {
        var b = new SynthBuffer(0.16f);
        b.Noise(0f, 0.03f, new Envelope(0.012f, 0.05f, 0.2f, 0.06f), 0.7f, 400f, 2600f, 31);
        b.Noise(0.02f, 0.02f, new Envelope(0.01f, 0.04f, 0f, 0.03f), 0.35f, 1500f, 5000f, 37);
        b.Tone(new Note(0f, 0.01f, 110f, Waveform.Sine, new Envelope(0.004f, 0.04f, 0f, 0.02f), 0.25f) { frequencyEnd = 70f });
        return b.Finish(SoundCues.FootstepGrass, 0.35f);
    }

    // A heel on paving stone: a quick hard click over a short low knock.
    private static AudioClip FootstepPavement()
    {
        var b = new SynthBuffer(0.12f);
        b.Noise(0f, 0.002f, Envelope.Pluck(0.018f, 0.0025f), 0.8f, 1800f, 7000f, 41);
        b.Tone(new Note(0f, 0.004f, 180f, Waveform.Sine, new Envelope(0.003f, 0.035f, 0f, 0.015f), 0.6f) { frequencyEnd = 120f });
        b.Noise(0.004f, 0.004f, Envelope.Pluck(0.03f, 0.001f), 0.25f, 300f, 1500f, 43);
        return b.Finish(SoundCues.FootstepPavement, 0.35f);
    }
}
