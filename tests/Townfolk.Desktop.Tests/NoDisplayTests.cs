/*
 * Runs the game as a child process under different display settings and checks its exit code and
 * the text it prints. The environment passed to GameProcess.Run selects the case: no display, an
 * unreachable one, none needed because the run is headless, or a virtual X server started without
 * GLX. Each run gets its own data folder under the temp path, deleted afterwards even when an
 * assertion fails.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// A window run on a machine that cannot show one ends at once with exit code 69, saying what is missing and how
/// to play without a window, instead of crashing in the window library.
/// </summary>
public class NoDisplayTests
{
    private readonly ITestOutputHelper _out;

    public NoDisplayTests(ITestOutputHelper output) => _out = output;

    private const string Hint = "To play without a window run 'townfolk --headless'";

    /// <summary>
    /// The third case relies on no X server running as display 917 on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null, null, "townfolk: cannot open the window: no display is set (neither DISPLAY nor WAYLAND_DISPLAY): there is no screen to open it on.")]
    [InlineData(null, "wayland-7", "townfolk: cannot open the window: DISPLAY is not set: the window needs an X display, and the Wayland desktop 'wayland-7' offers none (is XWayland running?).")]
    [InlineData(":917", null, "townfolk: cannot open the window: cannot connect to the display ':917'.")]
    public void A_window_run_without_a_display_exits_69_and_says_how_to_run_headless(string? display, string? wayland, string expected)
    {
        var data = Path.Combine(Path.GetTempPath(), "townfolk-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(["--data-dir", data, "--screenshot", Path.Combine(data, "x.png"), "--frames", "3"],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
            _out.WriteLine(r.Err);
            Assert.Equal(69, r.Code);
            // Only the start of the error text is fixed: the reason on the first line, then the
            // hint; more may follow.
            Assert.StartsWith(expected + Environment.NewLine + Hint, r.Err);
            Assert.DoesNotContain("GLFW", r.Err);
            Assert.Equal("", r.Out);
        }
        finally
        {
            // The run may end before it creates its data folder, and deleting a missing one would
            // throw and hide the test's own result.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Headless_runs_need_no_display()
    {
        var data = Path.Combine(Path.GetTempPath(), "townfolk-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            // Passing the error text as the message shows why the game stopped when the exit code
            // is not 0.
            Assert.True(r.Code == 0, r.Err);
            Assert.StartsWith("headless: 3 frames", r.Out);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_display_without_OpenGL_exits_69_before_the_window_opens()
    {
        string? xvfb = FindOnPath("Xvfb");
        // Without Xvfb the test returns early and counts as passed; only the output line tells
        // that nothing was checked.
        if (xvfb == null)
        {
            _out.WriteLine("SKIPPED: Xvfb is not installed.");
            return;
        }
        int number = FreeDisplayNumber();
        // Switching GLX off leaves a display that accepts connections but offers no OpenGL, so the
        // run gets past the connection error tested above.
        using var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { $":{number}", "-extension", "GLX", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
        var data = Path.Combine(Path.GetTempPath(), "townfolk-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            // The server creates its socket file once it is up; polling allows 100 waits of 50 ms,
            // about 5 seconds, before the assertion fails.
            for (int i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
            Assert.True(File.Exists(socket), "the virtual screen did not start");
            var r = GameProcess.Run(["--data-dir", data, "--screenshot", Path.Combine(data, "x.png"), "--frames", "3"],
                new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null });
            _out.WriteLine(r.Err);
            Assert.Equal(69, r.Code);
            Assert.StartsWith($"townfolk: cannot open the window: the display ':{number}' offers no OpenGL (its GLX extension is missing)." + Environment.NewLine + Hint, r.Err);
        }
        finally
        {
            // The server does not end by itself, so it is killed whatever the outcome and given up
            // to 5 seconds to exit.
            server.Kill();
            server.WaitForExit(5000);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static string? FindOnPath(string name)
    {
        // Splits on the Unix separator and returns the first match in PATH order, or null when no
        // folder holds the file.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    private static int FreeDisplayNumber()
    {
        // Starts at a random number from 400 to 599 and counts up until neither a socket nor a
        // lock file exists, so test runs side by side seldom try the same number.
        for (int n = 400 + Random.Shared.Next(200); ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }
}
