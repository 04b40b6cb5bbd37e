/*
 * Covers the path from recipe to clip: Envelope shapes a note, SynthBuffer adds notes and noise
 * together, Finish turns the buffer into an AudioClip, and SoundBank renders a recipe on request
 * and keeps the result. Most tests share one crowded recipe and check properties of the finished
 * samples, such as peak, mean and edges, instead of comparing with stored audio.
 */
using Townfolk.Platform.Audio;

namespace Townfolk.Platform.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(0.01f, 0.1f, 0.5f, 0.2f, 0.3f)]
    [InlineData(0.002f, 0.3f, 0f, 0.01f, 0.05f)]
    [InlineData(0.2f, 0f, 1f, 0.5f, 0.1f)]   // let go during the attack: falls from where it got to
    public void Envelopes_start_and_end_at_silence_and_stay_in_range(float a, float d, float s, float r, float held)
    {
        var env = new Envelope(a, d, s, r);
        Assert.Equal(0f, env.Level(0f, held));
        // Length(held) takes in the release, so this is the moment the fall should be complete.
        Assert.True(env.Level(env.Length(held), held) < 1e-4f);
        Assert.Equal(0f, env.Level(env.Length(held) + 0.001f, held));
        for (float t = 0f; t < env.Length(held); t += 0.001f)
        {
            float v = env.Level(t, held);
            Assert.InRange(v, 0f, 1f);
        }
    }

    [Fact]
    public void Envelope_release_starts_from_the_level_it_was_let_go_at()
    {
        // Let go at 0.1 s of a 0.2 s attack, the level has reached about 0.5. A release that began
        // at the sustain level of 1 would jump there.
        var env = new Envelope(0.2f, 0f, 1f, 0.1f);
        float atRelease = env.Level(0.0999f, 0.1f);
        float justAfter = env.Level(0.1001f, 0.1f);
        Assert.InRange(atRelease, 0.45f, 0.55f);
        Assert.True(MathF.Abs(atRelease - justAfter) < 0.01f, $"{atRelease} then {justAfter}");
    }

    /// <summary>
    /// The second note starts at 0.1 s, is held for 0.3 s and releases over 0.3 s, so it would end
    /// at 0.7 s in a 0.5 s buffer. That overhang is what tests the forced silent end of a one-shot
    /// and the wrapped seam of a loop.
    /// </summary>
    private static SynthBuffer Busy(bool loops)
    {
        var b = new SynthBuffer(0.5f, loops);
        b.Tone(new Note(0.0f, 0.2f, 440f, Waveform.Square, new Envelope(0.01f, 0.1f, 0.6f, 0.1f), 0.9f) { frequencyEnd = 660f });
        b.Tone(new Note(0.1f, 0.3f, 110f, Waveform.Saw, new Envelope(0.01f, 0.1f, 0.8f, 0.3f), 0.9f));   // rings past the end
        b.Tone(new Note(0.05f, 0.3f, 880f, Waveform.Triangle, new Envelope(0.01f, 0.1f, 0.8f, 0.1f), 0.9f) { vibratoDepth = 0.01f, vibratoRate = 6f });
        b.Noise(0.2f, 0.1f, Envelope.Pluck(0.1f), 0.7f, 500f, 4000f, 9);
        return b;
    }

    [Fact]
    public void A_finished_one_shot_has_the_asked_peak_no_bad_samples_and_silent_edges()
    {
        var clip = Busy(loops: false).Finish("shot", 0.8f);

        // Half a second gives 22050 samples, so the default rate is 44100 a second.
        Assert.Equal(22050, clip.length);
        Assert.Equal(0.8f, clip.Peak(), 3);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0f, clip.samples[0]);
        // The saw note is still sounding here, so the silence has to come from Finish and not from
        // the notes.
        Assert.Equal(0f, clip.samples[^1]);
        Assert.True(MathF.Abs(Mean(clip.samples)) < 0.01f, $"mean {Mean(clip.samples)}");
    }

    [Fact]
    public void A_peak_above_1_is_held_at_1()
    {
        var clip = Busy(loops: false).Finish("loud", 3f);
        Assert.True(clip.Peak() <= 1f);
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var clip = Busy(loops: true).Finish("loop", 0.9f);
        var s = clip.samples;

        Assert.True(clip.loops);
        Assert.True(MathF.Abs(Mean(s)) < 1e-4f);
        // The note still sounding at the end carries on at the start: the seam is no bigger a step than any other.
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        // Guards the next check: with silence at the start the seam could look smooth without any
        // sound having been carried over.
        Assert.True(MathF.Abs(s[0]) > 0.01f, "the ringing note reaches the start");
        Assert.True(seam <= largestStep, $"seam {seam}, largest step {largestStep}");
    }

    [Fact]
    public void Rendering_is_the_same_every_time()
    {
        var a = Busy(loops: false).Finish("a", 0.8f).samples;
        var b = Busy(loops: false).Finish("b", 0.8f).samples;
        // Exact equality of floats, noise included, so the noise has to be repeatable from its
        // arguments.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Low_pass_quietens_high_notes_more_than_low_ones()
    {
        static float PeakAfter(float frequency)
        {
            var b = new SynthBuffer(0.2f);
            b.Tone(new Note(0f, 0.15f, frequency, Waveform.Sine, new Envelope(0.01f, 0f, 1f, 0.02f), 0.5f));
            b.LowPass(500f);
            // Reads the raw buffer, because Finish would bring both tones to the asked peak and
            // hide what the filter took away.
            float peak = 0f;
            foreach (var v in b.samples) peak = MathF.Max(peak, MathF.Abs(v));
            return peak;
        }
        Assert.True(PeakAfter(4000f) < 0.3f * PeakAfter(100f));
    }

    [Fact]
    public void Sounds_in_a_bank_render_once_when_first_asked_for()
    {
        var bank = new SoundBank();
        int renders = 0;
        bank.Register("pop", () => { renders++; return new SynthBuffer(0.01f).Finish("pop", 0.5f); });
        // Registering a name again is ignored without an error. This recipe throws if it is run,
        // so replacing the first would fail the test.
        bank.Register("pop", () => throw new InvalidOperationException("the first recipe stays"));

        Assert.Equal(0, renders);
        var first = bank.Get("pop");
        Assert.Same(first, bank.Get("pop"));
        Assert.Equal(1, renders);
        Assert.Null(bank.Get("missing"));
        Assert.Equal(new[] { "pop" }, bank.Names);
    }

    /// <summary>
    /// Sums in double because adding thousands of floats could lose digits that matter against a
    /// limit of 1e-4. An empty array would give NaN.
    /// </summary>
    private static float Mean(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        return (float)(sum / s.Length);
    }
}
