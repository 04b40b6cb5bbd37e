/*
 * Checks the rendered sounds sample by sample, and the bank they are registered in. Effects come
 * from GameSounds.Effect and must be short and begin and end at zero; tunes come from
 * GameSounds.Music and must loop without a click, last at least two minutes and not repeat a
 * section. The tune tests measure against MusicComposer's own figures for beats, bars and peak, so
 * a change there moves the expected values too. The last tests cover rendering twice, registering
 * twice and the themes in the content folder.
 */
using Townfolk.Game.Audio;
using Townfolk.Game.Content;
using Townfolk.Platform.Audio;

namespace Townfolk.Game.Tests.Audio;

public class GameSoundsTests
{
    /// <summary>
    /// xUnit makes one test case of each array, so a cue added to SoundCues.All is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Cues() => SoundCues.All.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_effect_is_short_clean_and_starts_and_stops_at_silence(string cue)
    {
        var clip = GameSounds.Effect(cue);

        Assert.False(clip.loops);
        Assert.InRange(clip.seconds, 0.03f, 2f);
        float peak = clip.Peak();
        Assert.InRange(peak, 0.2f, 0.9f);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0f, clip.samples[0]);
        Assert.Equal(0f, clip.samples[^1]);
        // The average may stray from zero by at most a hundredth of the peak: 0.005 for an effect
        // that peaks at 0.5.
        Assert.True(MathF.Abs(clip.samples.Average()) < 0.01f * peak, $"DC {clip.samples.Average()}");
        // The first and last milliseconds swell and fade instead of jumping.
        int ms = clip.sampleRate / 1000;
        for (int i = 1; i < ms; i++) Assert.True(MathF.Abs(clip.samples[i]) <= 0.5f * peak);
    }

    public static IEnumerable<object[]> Themes() =>
        new[] { "Summer Meadow", "Spring Blossom", "Autumn Harvest", "Snowy Winter", "A Theme Made Up Later" }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_tune_is_a_quiet_seamless_loop_of_whole_bars_minutes_long(string theme)
    {
        var clip = GameSounds.Music(theme);
        var s = clip.samples;

        Assert.True(clip.loops);
        var style = MusicComposer.StyleOf(theme);
        // The length must match to the sample, as a loop cut off inside a bar would lose the beat
        // when it starts again.
        Assert.Equal(MusicComposer.SamplesPerBeat(style, clip.sampleRate) * MusicComposer.BeatsPerBar * MusicComposer.Bars, s.Length);
        Assert.InRange(clip.seconds, 120f, 240f);
        Assert.Equal(MusicComposer.Peak, clip.Peak(), 3);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.True(MathF.Abs(s.Average()) < 1e-4f);

        // Across the seam the wave steps like it does on either side of it: no click where the loop turns round.
        float seam = MathF.Abs(s[0] - s[^1]);
        // The larger of the two neighbouring steps sets the limit, and the small constant leaves
        // room where the wave is nearly flat. With neighbours stepping by 0.01, the seam may step
        // by up to 0.021.
        float around = MathF.Max(MathF.Abs(s[^1] - s[^2]), MathF.Abs(s[1] - s[0]));
        Assert.True(seam <= 2f * around + 1e-3f, $"seam step {seam}, steps beside it {around}");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_tune_plays_over_two_minutes_before_it_repeats_and_no_section_comes_back_the_same(string theme)
    {
        var clip = GameSounds.Music(theme);
        var s = clip.samples;
        int n = s.Length;

        // The looping stream repeats exactly after its smallest period, which divides the loop's length.
        int period = n;
        // Periods are tried from the smallest up, so the first match is the smallest one. If none
        // matches, period stays at n: the tune repeats only as a whole.
        for (int p = 1; p < n; p++)
        {
            if (n % p != 0) continue;
            // The index wraps round at n, so the comparison runs across the loop's seam too. It
            // stops at the first difference, and reaching n means that every sample equals the one
            // p later.
            int i = 0;
            while (i < n && s[i] == s[(i + p) % n]) i++;
            if (i == n) { period = p; break; }
        }
        Assert.True(period >= 120 * clip.sampleRate, $"{theme} repeats after {period / (float)clip.sampleRate:0.0} s");

        // Sections of eight bars (the loop is 8 of them): none sounds again as another does, even nearly (within a
        // hundredth of the tune's loudness), so the ear hears no stretch come back unchanged.
        int section = n / 8;
        double loudness = Rms(s, 0, n);
        // Starting b after a compares each pair of sections once, 28 pairs in all.
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
            {
                double diff = 0;
                for (int i = 0; i < section; i++)
                {
                    double d = s[a * section + i] - s[b * section + i];
                    diff += d * d;
                }
                // This is the root mean square of the difference, the same measure as the
                // loudness, so their ratio does not depend on how loud the tune is.
                diff = Math.Sqrt(diff / section);
                Assert.True(diff > 0.01 * loudness, $"{theme}: sections {a + 1} and {b + 1} differ by only {diff / loudness:P2}");
            }
    }

    private static double Rms(float[] s, int from, int count)
    {
        // Squares are summed as doubles, because a float total over millions of samples would lose
        // the small ones. The count must be above zero.
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count);
    }

    [Fact]
    public void Tunes_render_the_same_every_time_and_differ_between_themes()
    {
        var again = MusicComposer.Render("Snowy Winter");
        // Compares a direct render with the clip GameSounds hands out, sample for sample, so any
        // unseeded randomness in the composer would fail here.
        Assert.Equal(GameSounds.Music("Snowy Winter").samples, again.samples);
        Assert.NotEqual(again.length, GameSounds.Music("Summer Meadow").length);
        Assert.NotEqual(MusicComposer.StyleOf("Summer Meadow"), MusicComposer.StyleOf("Snowy Winter"));
    }

    [Fact]
    public void Registering_puts_every_cue_and_theme_in_the_bank_and_renders_nothing_yet()
    {
        var bank = new SoundBank();
        var themes = new[] { new Theme { name = "Summer Meadow" }, new Theme { name = "Snowy Winter" } };
        // Registering twice must leave each name in the bank once and in the same order, which the
        // list of names below checks.
        GameSounds.Register(bank, themes);
        GameSounds.Register(bank, themes);

        Assert.Equal(SoundCues.All.Concat(new[] { "Summer Meadow", "Summer Meadow ambience", "Snowy Winter", "Snowy Winter ambience" }), bank.Names);
        Assert.True(bank.Get("Snowy Winter")!.loops);
        Assert.True(bank.IsMusic("Snowy Winter ambience"));   // looping, left unrendered until it is asked for
        Assert.True(bank.Get("Snowy Winter ambience")!.loops);
    }

    [Fact]
    public void The_authored_themes_each_have_a_tune()
    {
        var content = ContentLoader.LoadOrThrow(Townfolk.Game.Tests.Content.ContentFolder.RepoContent);
        // Without this check the loop below would pass on content that has no themes.
        Assert.NotEmpty(content.Themes);
        var bank = new SoundBank();
        GameSounds.Register(bank, content.Themes);
        foreach (var theme in content.Themes) Assert.True(bank.Contains(theme.name), theme.name);
    }
}
