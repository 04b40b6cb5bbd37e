/*
 * Runs the built game as a separate process and checks what it leaves behind: the last picture,
 * the printed report, the log and the preferences. RunWindow starts the process, waits for it and
 * loads the picture; WindowIn calls it with this test's output. Each test takes a path from
 * NewDataFolder, may fill the folder first, runs the window in it and reads the results before its
 * finally block deletes the folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Townfolk.Desktop.Tests;

/// <summary>The window's own tools under a virtual screen: F12 screenshots, the F3 figures, the remembered place, the menu pages.</summary>
public partial class WindowSmokeTests
{
    /// <summary>A screenshot run in a data folder the caller owns (and may fill beforehand and read afterwards).</summary>
    private (Png Picture, string Report) WindowIn(string data, string size, int frames, string? holdKeys, params string[] extra) =>
        RunWindow(_out, data, size, frames, holdKeys, extra);

    /// <summary>The same for tests of other classes, writing the run's output to <paramref name="_out"/>.</summary>
    internal static (Png Picture, string Report) RunWindow(Xunit.Abstractions.ITestOutputHelper _out, string data, string size, int frames, string? holdKeys, params string[] extra)
    {
        // NewDataFolder only makes up a path, so the folder may not exist yet. Creating one that a
        // test has already made and filled changes nothing in it.
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "run.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a temporary path with spaces stays one
        // argument. The caller's extra arguments follow these fixed ones.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "townfolk.dll"), "--size", size, "--seed", "3", "--data-dir", data, "--screenshot", path, "--frames", frames.ToString() })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (holdKeys != null) psi.Environment["TOWNFOLK_HOLD_KEYS"] = holdKeys;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read after the wait, a full pipe
        // would block the game and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // Kill(true) ends the game's child processes as well, and Assert.Fail throws, so the
            // results below are not awaited.
            p.Kill(true);
            Assert.Fail("the window run did not finish within three minutes");
        }
        _out.WriteLine(stdout.Result);
        _out.WriteLine(stderr.Result);
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(path), "no screenshot was written");
        var png = Png.Load(path);
        // With the picture gone, a second run in the same folder cannot pass the File.Exists check
        // on an old one.
        File.Delete(path);
        return (png, stdout.Result);
    }

    internal static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "townfolk-smoke-data-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void F12_saves_a_picture_of_the_window_in_the_data_folder_and_F3_shows_the_frame_figures_in_a_corner()
    {
        Display.Require();
        var data = NewDataFolder();
        try
        {
            var (png, _) = WindowIn(data, "640x360", 60, "F3,F12");
            // Exactly one file is expected from the whole 60-frame run: Assert.Single fails on two
            // as well as on none.
            var shot = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots")));
            Assert.Matches(@"townfolk-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", shot);
            var saved = Png.Load(shot);
            Assert.Equal((640, 360), (saved.Width, saved.Height));
            Assert.Contains("Screenshot saved to " + shot, File.ReadAllText(Path.Combine(data, "townfolk.log")));

            // The figures: light text on a dark box in the bottom-right corner, over a bright town.
            int dark = 0, light = 0, n = 0;
            // At 640x360 this covers rows 300 to 347 and columns 490 to 627, 6624 pixels, so more
            // than 3312 must be dark and more than 66 light.
            for (int y = png.Height - 60; y < png.Height - 12; y++)
                for (int x = png.Width - 150; x < png.Width - 12; x++, n++)
                {
                    double l = Luminance(png.Pixel(x, y));
                    if (l < 60) dark++;
                    else if (l > 200) light++;
                }
            _out.WriteLine($"corner: {dark} dark and {light} light pixels of {n}");
            Assert.True(dark > n / 2, "no dark box in the bottom-right corner");
            Assert.True(light > n / 100, "no text in the box");
        }
        finally
        {
            // An exception thrown here would replace the test's own failure, so a folder that
            // cannot be deleted is left behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableTheory]
    [InlineData(200, 150, true)]
    [InlineData(5000, 150, false)]    // a monitor no longer there: centred on the one the window opened on
    public void The_window_opens_where_it_was_if_that_is_on_a_monitor_and_remembers_where_it_was(int x, int y, bool kept)
    {
        Display.Require();
        var data = NewDataFolder();
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{ \"Window.X\": {x}, \"Window.Y\": {y} }}");
            var (_, report) = WindowIn(data, "640x360", 5, null);
            var m = Regex.Match(report, @"window: at \((-?\d+), (-?\d+)\) on a (\d+)x(\d+) monitor");
            Assert.True(m.Success, report);
            int monitorWidth = int.Parse(m.Groups[3].Value), monitorHeight = int.Parse(m.Groups[4].Value);
            // For a place out of reach, a 1920x1080 monitor gives (640, 360) for this 640x360
            // window.
            var (wantX, wantY) = kept ? (x, y) : ((monitorWidth - 640) / 2, (monitorHeight - 360) / 2);
            Assert.Equal((wantX, wantY), (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
            var prefs = new Townfolk.Platform.Services.JsonPreferences(data);
            // The file is read afresh. In the 5000 case it held another x before the run, so the
            // centred place must have been written by the game.
            Assert.Equal((wantX, wantY), (prefs.GetInt("Window.X"), prefs.GetInt("Window.Y")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_settings_page_is_whole_in_a_portrait_window()
    {
        Display.Require();
        var data = NewDataFolder();
        try
        {
            var (png, report) = WindowIn(data, "800x1280", 20, "W", "--menu", "settings");
            Assert.Equal((800, 1280), (png.Width, png.Height));
            // At least ten elements must be drawn, since an empty page would also have none off
            // screen.
            Assert.Matches(new Regex(@"interface: (\d{2,}) elements drawn in 800x1280; off screen: none"), report);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Red is the top byte, then green and blue; the lowest byte is ignored. The weights add up to
    /// 1, so black gives 0 and white 255.
    /// </summary>
    private static double Luminance(uint c) => 0.3 * (c >> 24) + 0.59 * ((c >> 16) & 255) + 0.11 * ((c >> 8) & 255);
}
