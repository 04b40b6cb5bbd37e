using System.Numerics;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>
/// What moves on the interface by itself: the cut-out that covers a level change, the bump of a counting label,
/// and the number texts the counters write at every step.
/// </summary>
public class InterfaceMotionTests
{
    // ---- the cut-out -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.18f, 0.4f)]      // covering over 0.45 s
    [InlineData(0.36f, 0.8f)]
    [InlineData(0.45f, 1f)]        // held for 0.65 s
    [InlineData(1.05f, 1f)]
    [InlineData(1.2f, 0.8f)]       // uncovering over 0.5 s from 1.1 s
    [InlineData(1.5f, 0.2f)]
    [InlineData(1.6f, 0f)]
    [InlineData(2.5f, 0f)]
    public void The_cut_out_covers_holds_and_uncovers(float moment, float alpha)
    {
        _ = new World();
        var cutout = new GameObject("cutout").AddComponent<CutoutEffect>();
        Assert.Equal(alpha, cutout.AlphaAt(moment), 3);
        Assert.Equal(1.6f, cutout.TotalSeconds, 4);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f, 0f, 1f)]     // no covering: covered from the start
    [InlineData(0.4f, 0.5f, 0f, 0.2f, 0.5f)]
    [InlineData(0.4f, 0.5f, 0f, 0.85f, 1f)]
    [InlineData(0.4f, 0.5f, 0f, 0.95f, 0f)]  // no uncovering: gone once the hold ends
    public void A_cut_out_without_a_covering_or_uncovering_part_jumps_there(float cover, float hold, float uncover, float moment, float alpha)
    {
        _ = new World();
        var cutout = new GameObject("cutout").AddComponent<CutoutEffect>();
        cutout.coverSeconds = cover;
        cutout.holdSeconds = hold;
        cutout.uncoverSeconds = uncover;
        Assert.Equal(alpha, cutout.AlphaAt(moment), 3);
    }

    [Fact]
    public void A_level_opens_from_behind_the_cut_out_and_a_transition_plays_it_whole_catching_the_pointer_while_it_shows()
    {
        using var scene = new InterfaceScene();
        var panel = scene.Ui._cutoutTransition!.GetComponent<ScreenPanel>()!;
        // The scene's first frame showed it: only the uncovering (0.5 s) is left, from full cover.
        double start = scene.World.Scheduler.Now;
        scene.RunUntil(start, 0.26f);
        Assert.InRange(panel.alpha, 0.4f, 0.5f);
        Assert.True(panel.blocksRaycasts);
        scene.RunUntil(start, 0.6f);
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.blocksRaycasts);

        // Played again: hidden at once, shown a tenth of a second later, then covering from clear.
        scene.Ui.UICutout();
        start = scene.World.Scheduler.Now;
        foreach (var (moment, low, high) in new[] { (0.3f, 0.35f, 0.55f), (0.7f, 1f, 1f), (1.1f, 1f, 1f), (1.45f, 0.4f, 0.6f), (1.8f, 0f, 0f) })
        {
            scene.RunUntil(start, moment);
            Assert.True(panel.alpha >= low - 1e-4f && panel.alpha <= high + 1e-4f, $"at {moment} s the cover is {panel.alpha}");
            Assert.Equal(panel.alpha > 0f, panel.blocksRaycasts);
        }
    }

    // ---- the counter's bump ----------------------------------------------------------------------------------

    [Fact]
    public void A_counting_label_swells_by_a_quarter_and_settles_again_in_a_quarter_second()
    {
        var world = new World();
        var label = new GameObject("Amount");
        var animator = label.AddComponent<Animator>();
        label.AddComponent<LabelBump>();
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        Assert.Equal(Vector3.One, label.transform.localScale);

        animator.SetTrigger(Animator.Trigger);
        float largest = 0f;
        var sizes = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            world.Tick(0.02f);
            var s = label.transform.localScale;
            Assert.Equal(s.X, s.Y);
            Assert.Equal(1f, s.Z);
            largest = MathF.Max(largest, s.X);
            sizes.Add(s.X);
        }
        Assert.InRange(largest, 1.24f, 1.25f);
        // One swell: it grows to the top and shrinks from there, never below its own size.
        int top = sizes.IndexOf(largest);
        Assert.All(sizes, s => Assert.True(s >= 1f, $"the label shrank to {s}"));
        Assert.Equal(sizes.Take(top + 1).Order(), sizes.Take(top + 1));
        Assert.Equal(sizes.Skip(top).OrderDescending(), sizes.Skip(top));
        for (int i = 0; i < 10; i++) world.Tick(0.02f);
        Assert.Equal(Vector3.One, label.transform.localScale);
    }

    // ---- number texts ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(7, "7", "007", "7%")]
    [InlineData(0, "0", "000", "0%")]
    [InlineData(49, "49", "049", "49%")]
    [InlineData(100, "100", "100", "100%")]
    [InlineData(150, "150", "150", "150%")]
    [InlineData(1234, "1234", "1234", "1234%")]
    [InlineData(9999, "9999", "9999", "9999%")]
    [InlineData(10000, "10000", "10000", "10000%")]
    [InlineData(123456, "123456", "123456", "123456%")]
    [InlineData(-5, "-5", "-005", "-5%")]
    public void Counters_write_plain_padded_and_percent_numbers(int value, string plain, string padded, string percent)
    {
        Assert.Equal(plain, NumberText.Plain(value));
        Assert.Equal(padded, NumberText.Padded(value));
        Assert.Equal(percent, NumberText.Percent(value));
        // Read back as the counter reads its own label when it counts on from it.
        Assert.Equal(value, NumberText.Parse(plain));
        Assert.Equal(value, NumberText.Parse(padded));
        Assert.Equal(value, NumberText.Parse(percent));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(100)]
    [InlineData(9999)]
    public void A_number_shown_again_reuses_its_text(int value)
    {
        // Counting up writes a text at every step: the second time a number shows, nothing new is made.
        Assert.Same(NumberText.Plain(value), NumberText.Plain(value));
        Assert.Same(NumberText.Padded(value), NumberText.Padded(value));
        if (value <= 100) Assert.Same(NumberText.Percent(value), NumberText.Percent(value));
    }

    [Theory]
    [InlineData(49.5f, "50%")]
    [InlineData(-0.5f, "-1%")]
    [InlineData(33.3f, "33%")]
    public void A_fractional_percentage_rounds_halves_away_from_zero(float value, string text) =>
        Assert.Equal(text, NumberText.Percent(value));

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("  015 ", 15)]
    [InlineData("Lv.3", 0)]
    [InlineData("12a", 0)]
    public void A_label_that_shows_no_number_counts_from_zero(string? text, int value) =>
        Assert.Equal(value, NumberText.Parse(text));
}
