using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>Paces are measured with nothing else of the suite running beside them.</summary>
[CollectionDefinition(nameof(PacedWindowTests), DisableParallelization = true)]
public sealed class PacedWindowCollection { }

/// <summary>The frame-rate setting in the real window: a screenshot run with --paced keeps it and prints the pace kept.</summary>
[Collection(nameof(PacedWindowTests))]
public class PacedWindowTests
{
    private readonly ITestOutputHelper _out;

    public PacedWindowTests(ITestOutputHelper output) => _out = output;

    [SkippableTheory]
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    [InlineData(120, 120)]
    [InlineData(144, 144)]
    [InlineData(0, 60)]      // VSync: the virtual screen holds no pace, so the monitor's rate (60 on Xvfb) backs it up
    public void A_paced_run_keeps_the_frame_rate_setting_within_a_tenth(int setting, int expected)
    {
        Display.Require();
        var (kept, allowed) = PacedRun(setting, 10 + Math.Max(60, expected * 3 / 2));
        Assert.True(kept <= expected * 1.1, $"{kept:0.0} frames per second kept, {expected} asked");
        // Never slower than asked but where the frames' own work (on a machine shared with other runs) took longer.
        Assert.True(kept >= Math.Min(expected, allowed) * 0.9, $"{kept:0.0} frames per second kept, {expected} asked, the work allowed {allowed:0.0}");
    }

    [SkippableFact]
    public void Unlimited_frames_outrun_the_highest_cap_and_an_unpaced_screenshot_run_ignores_the_setting()
    {
        Display.Require();
        var (kept, allowed) = PacedRun(-1, 300);
        // As fast as the frames' work allows (the allowance is the median frame's, and a busy machine's slow frames
        // pull the kept pace under it): past the highest cap wherever the machine can go that fast.
        Assert.True(kept >= allowed * 0.5, $"Unlimited kept {kept:0.0} frames per second where the work allowed {allowed:0.0}");
        if (allowed > 200) Assert.True(kept > 144 * 1.1, $"Unlimited kept only {kept:0.0} frames per second where the work allowed {allowed:0.0}");

        // Without --paced the 30 FPS setting does not slow a screenshot run down: 150 frames take well under 5 s.
        var data = WindowSmokeTests.NewDataFolder();
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"Settings.FrameRate\": 30 }");
            var clock = Stopwatch.StartNew();
            var (_, report) = WindowSmokeTests.RunWindow(_out, data, "320x240", 150, null);
            Assert.DoesNotContain("pace:", report);
            Assert.True(clock.Elapsed.TotalSeconds < 4.5, $"150 frames took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A screenshot run with --paced and the frame-rate setting stored beforehand; the pace it printed.</summary>
    private (double Kept, double Allowed) PacedRun(int setting, int frames)
    {
        var data = WindowSmokeTests.NewDataFolder();
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{ \"Settings.FrameRate\": {setting} }}");
            var (_, report) = WindowSmokeTests.RunWindow(_out, data, "320x240", frames, null, "--paced");
            var m = Regex.Match(report, @"pace: (.+) asked, ([0-9.]+) frames per second kept over (\d+) frames; the frames' work allowed ([0-9.]+)");
            Assert.True(m.Success, report);
            _out.WriteLine(m.Value);
            return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
