using System.Diagnostics;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// Opens the real window (under a virtual screen in CI), runs the demo and reads the screenshots back.
/// Without a display these tests report that they were skipped and pass.
/// </summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    private bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        _out.WriteLine("SKIPPED: no DISPLAY; run under xvfb-run (see .ci/run) to open the window.");
        return true;
    }

    private Png Screenshot(string name, params string[] extra)
    {
        var path = Path.Combine(Path.GetTempPath(), $"townfolk-smoke-{name}-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), "townfolk-smoke-data-" + Guid.NewGuid().ToString("N"));
        var exe = Path.Combine(AppContext.BaseDirectory, "townfolk.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--demo", "--size", "640x360", "--seed", "3", "--data-dir", data, "--screenshot", path }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the window run did not finish within two minutes");
        }
        _out.WriteLine(stdout.Result);
        _out.WriteLine(stderr.Result);
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(path), "no screenshot was written");
        try { return Png.Load(path); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_demo_window_shows_a_bright_varied_scene_of_the_asked_size()
    {
        if (NoDisplay()) return;
        var png = Screenshot("still", "--frames", "20");
        Assert.Equal((640, 360), (png.Width, png.Height));
        var colours = new HashSet<uint>();
        double luminance = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                uint c = png.Pixel(x, y);
                colours.Add(c);
                luminance += 0.3 * (c >> 24) + 0.59 * ((c >> 16) & 255) + 0.11 * ((c >> 8) & 255);
            }
        luminance /= png.Width * png.Height;
        _out.WriteLine($"{colours.Count} colours, mean luminance {luminance:0}");
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: is the scene drawn?");
        Assert.InRange(luminance, 80, 235);
        // Sky above, ground below: the top rows are bluer than the bottom rows.
        Assert.True(Blue(png, 2) > Blue(png, png.Height - 60), "no sky over the ground");
    }

    [Fact]
    public void Walking_the_character_with_keys_changes_the_picture()
    {
        if (NoDisplay()) return;
        var still = Screenshot("still", "--frames", "45");
        var walked = Screenshot("walked", "--frames", "45", "--autoplay");
        int changed = 0;
        for (int y = 0; y < still.Height; y++)
            for (int x = 0; x < still.Width; x++)
                if (Distance(still.Pixel(x, y), walked.Pixel(x, y)) > 40) changed++;
        double part = changed / (double)(still.Width * still.Height);
        _out.WriteLine($"{part:P1} of the pixels changed");
        Assert.True(part > 0.005, $"only {part:P2} of the picture changed");
    }

    private static double Blue(Png png, int row)
    {
        double sum = 0;
        for (int x = 0; x < png.Width; x++)
        {
            uint c = png.Pixel(x, row);
            sum += (int)((c >> 8) & 255) - (int)((c >> 24) & 255);
        }
        return sum / png.Width;
    }

    private static int Distance(uint a, uint b)
    {
        int d = 0;
        for (int s = 8; s < 32; s += 8) d += Math.Abs((int)((a >> s) & 255) - (int)((b >> s) & 255));
        return d;
    }
}
