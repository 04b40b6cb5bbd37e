/*
 * Plays the game in a real window, as a process of its own, and judges it from outside by its exit
 * code, saved preferences, report and picture. The closing test starts the game, resizes its
 * window with xdotool, ends it by a close request or a signal, and reads the preferences back from
 * disk. The F1 test runs the game with and without --dev and looks for the inspector in both the
 * report and the pixels.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Townfolk.Desktop.Tests;

/// <summary>What the host does with the player's window: the frame-rate setting, a size dragged, closing and signals.</summary>
public partial class WindowSmokeTests
{
    public enum Ending { CloseButton, CtrlC, Terminate }

    [SkippableTheory]
    [InlineData(Ending.CloseButton)]
    [InlineData(Ending.CtrlC)]
    [InlineData(Ending.Terminate)]
    public void A_size_dragged_is_remembered_and_every_way_of_closing_saves_and_exits_with_0(Ending ending)
    {
        Display.Require();
        RequireXdotool();
        // A run started in the background by a shell has Ctrl+C ignored, and so has every process it starts: the
        // game then rightly keeps ignoring it, as such processes should.
        Skip.If(ending == Ending.CtrlC && InterruptIgnored(), "SIGINT is ignored in this test run (it was started in the background)");
        // A folder of its own means no earlier preferences, so the file's appearance can serve as
        // the sign that the game is up.
        var data = NewDataFolder();
        Directory.CreateDirectory(data);
        // The dotnet command sets DOTNET_HOST_PATH for what it runs, so the game gets the same
        // host as the tests; otherwise dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "townfolk.dll"), "--size", "640x360", "--seed", "3", "--data-dir", data })
            psi.ArgumentList.Add(a);
        // Makes Mesa draw on the processor, so the test needs no graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read from the start: a pipe nobody empties fills up, and the game would
        // then block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // With --sync the search waits for the window to turn up. Several may match, one id to
            // a line, and the first is taken.
            string window = Xdotool("search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // The scene has loaded (and the settings are read) once the preferences are first written.
            var prefsFile = Path.Combine(data, "preferences.json");
            // Looks every 100 ms, up to 600 times, so it gives up after about a minute.
            for (int i = 0; i < 600 && !File.Exists(prefsFile); i++) Thread.Sleep(100);
            Assert.True(File.Exists(prefsFile), "the game never started");
            Thread.Sleep(500);
            // As a player dragging the window's corner: the window system resizes it, the game is told after.
            Xdotool("windowsize", window, "900", "560");
            // The game needs time to hear of the new size before it is told to end, or it could
            // save the old one.
            Thread.Sleep(1500);
            switch (ending)
            {
                case Ending.CloseButton: X11.AskToClose(ulong.Parse(window, CultureInfo.InvariantCulture)); break;
                // Signal 2 is SIGINT, which Ctrl+C sends, and 15 below is SIGTERM. A result of 0
                // from kill says only that the signal was sent; the exit is checked after.
                case Ending.CtrlC: Assert.Equal(0, kill(p.Id, 2)); break;
                case Ending.Terminate: Assert.Equal(0, kill(p.Id, 15)); break;
            }
            Assert.True(p.WaitForExit(20_000), "the game did not end");
            _out.WriteLine(stdout.Result);
            _out.WriteLine(stderr.Result);
            Assert.Equal(0, p.ExitCode);
            var prefs = new Townfolk.Platform.Services.JsonPreferences(data);
            // The game was started at 640x360, so 900 by 560 can only come from the resize.
            Assert.Equal((900, 560), (prefs.GetInt("Settings.WindowWidth"), prefs.GetInt("Settings.WindowHeight")));
            // Where the window stands is up to the window manager, so the position need only be
            // there; a failure prints the whole file.
            Assert.True(prefs.HasKey("Window.X") && prefs.HasKey("Window.Y"), File.ReadAllText(prefsFile));
        }
        finally
        {
            // After a failed check the game may still be running; it is ended with its child
            // processes before its folder is deleted.
            if (!p.HasExited) p.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Whether this process was started with SIGINT ignored (bit 2 of the ignored-signal mask in /proc).</summary>
    private static bool InterruptIgnored()
    {
        // The mask is hexadecimal and signal n has bit n - 1, so SIGINT is the bit worth 2: a mask
        // of 1006 has it set, one of 1004 does not.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 2UL) != 0;
        return false;
    }

    private static void RequireXdotool() =>
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "no xdotool (apt-get install -y xdotool; .ci/run installs it)");

    /// <summary>
    /// Runs xdotool and returns what it printed. A non-zero exit or a run over a minute fails the
    /// test, which also puts an end to a search whose window never comes.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }

    /// <summary>The window system's close request, as a window manager sends it when the close button is pressed.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        private const int ClientMessage = 33;

        /// <summary>
        /// Laid out as Xlib's XClientMessageEvent on a 64-bit system, where a long takes 8 bytes.
        /// The size is that of the whole XEvent union, 24 longs or 192 bytes, because XSendEvent
        /// takes a pointer to the union.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessageEvent
        {
            [FieldOffset(0)] public int type;
            [FieldOffset(8)] public ulong serial;
            [FieldOffset(16)] public int sendEvent;
            [FieldOffset(24)] public IntPtr display;
            [FieldOffset(32)] public ulong window;
            [FieldOffset(40)] public ulong messageType;
            [FieldOffset(48)] public int format;
            [FieldOffset(56)] public long data0;
            [FieldOffset(64)] public long data1;
        }

        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref ClientMessageEvent e);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);

        public static void AskToClose(ulong window)
        {
            // A null name opens the display named by the DISPLAY variable.
            var display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "cannot open the display");
            try
            {
                var e = new ClientMessageEvent
                {
                    type = ClientMessage,
                    window = window,
                    messageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                    format = 32,
                    data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                };
                // With an empty event mask the event goes to the client that created the window,
                // here the game. A result of 0 would mean the event could not be put into wire
                // form.
                Assert.NotEqual(0, XSendEvent(display, window, 0, 0, ref e));
                // Xlib holds requests in a buffer; this sends them to the server.
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }
}

public partial class WindowSmokeTests
{
    [SkippableFact]
    public void F1_opens_the_inspector_only_in_a_developers_run()
    {
        Display.Require();
        // The two runs differ only in --dev, so a difference in elements or darkness comes from
        // that option.
        var (player, playerReport) = Window("F1 without --dev", "640x360", 20, "F1");
        var (developer, developerReport) = Window("F1 with --dev", "640x360", 20, "F1", "--dev");
        int playerElements = ElementsDrawn(playerReport), developerElements = ElementsDrawn(developerReport);
        double playerDark = DarkPart(player), developerDark = DarkPart(developer);
        _out.WriteLine($"player: {playerElements} elements, {playerDark:P0} dark at the left; developer: {developerElements} elements, {developerDark:P0} dark");
        // The inspector's panel: a dark column down the left of the window with a line per object and command.
        Assert.True(developerDark > 0.6, "no inspector in the developer's run");
        // Counting elements as well as dark pixels keeps a dark piece of scenery from passing for
        // the inspector.
        Assert.True(developerElements >= playerElements + 15, $"{developerElements} elements drawn with the inspector, {playerElements} without");
        Assert.True(playerDark < 0.3, "the player's F1 showed the inspector");
    }

    /// <summary>
    /// Takes the count from the line the game's report has for it; without that line the test fails
    /// and shows the whole report.
    /// </summary>
    private static int ElementsDrawn(string report)
    {
        var m = Regex.Match(report, @"interface: (\d+) elements drawn");
        Assert.True(m.Success, report);
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The part of a strip down the left of the picture (a tenth to a third across, the middle rows) that is dark.</summary>
    private static double DarkPart(Png png)
    {
        int dark = 0, n = 0;
        // In a 640x360 picture this covers rows 90 to 269 and columns 64 to 212, which makes
        // 26,820 pixels.
        for (int y = png.Height / 4; y < png.Height * 3 / 4; y++)
            for (int x = png.Width / 10; x < png.Width / 3; x++, n++)
            {
                uint c = png.Pixel(x, y);
                // Red is in the top byte, then green and blue. The weights give brightness as the
                // eye sees it, from 0 to 255: a navy of 18, 20, 34 comes to about 21 and counts as
                // dark.
                if (0.3 * (c >> 24) + 0.59 * ((c >> 16) & 255) + 0.11 * ((c >> 8) & 255) < 50) dark++;
            }
        return dark / (double)n;
    }
}
