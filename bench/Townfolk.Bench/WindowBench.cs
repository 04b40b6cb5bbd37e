using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Townfolk.Bench;

/// <summary>
/// The window's figures, measured on the real executable under whatever display the bench runs on (the virtual
/// screen's software GL under <c>xvfb-run</c>):
/// <list type="bullet">
/// <item><c>window [frames]</c>: frames per second and draw calls per frame at 1280 × 720 in the game's own town
/// with 50, 200 and 1,000 extra citizens (<c>townfolk --bench N</c>, a screenshot run: fixed 1/60 s steps, no frame
/// cap), read from the frame statistics the run prints.</item>
/// <item><c>startup [runs] [townfolk.dll]</c>: process start to the first frame on the screen, for the game and for a bare Raylib
/// window that opens and draws one frame (<c>bare-window</c>), launched in turn the same way, and their ratio.</item>
/// </list>
/// </summary>
public static partial class WindowBench
{
    public static readonly int[] Crowds = { 50, 200, 1000 };

    /// <summary>Two turns of the player's circle: the second half (one whole turn) is what the statistics count.</summary>
    public const int DefaultFrames = 1050;

    public static int RunWindow(int frames, TextWriter output)
    {
        if (!HasDisplay(output)) return 2;
        string game = GameExecutable();
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, load {Figures.Load()}; {game}");
        output.WriteLine($"window 1280x720, {frames} frames a run, figures over the second half");
        string scratch = Directory.CreateTempSubdirectory("townfolk-window-bench-").FullName;
        try
        {
            foreach (int crowd in Crowds)
            {
                var args = new[]
                {
                    game, "--bench", crowd.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--size", "1280x720",
                    "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--screenshot", Path.Combine(scratch, $"crowd-{crowd}.png"), "--data-dir", Path.Combine(scratch, $"data-{crowd}"),
                };
                var (code, text) = RunToEnd(args, environment: null);
                var run = FrameRun.Parse(text);
                if (code != 0 || run == null)
                {
                    output.WriteLine($"{crowd,5} extra citizens: the run failed (exit {code}); its output:");
                    output.WriteLine(text);
                    return 1;
                }
                output.WriteLine($"{crowd,5} extra citizens: {run.Fps,5:0.0} fps ({run.FramesPerSecondOverall:0.0} over the whole run), " +
                    $"last frame {run.SceneDraws} + {run.ShadowDraws} draws ({run.Triangles} triangles), most draws in a frame {run.MostDraws}; " +
                    $"per frame {run.MainThreadMs:0.0} ms on the main thread, {run.CpuMs:0} ms of CPU in all");
                output.WriteLine($"                     frame times: {run.FrameTimes}");
            }
            output.WriteLine($"load after: {Figures.Load()}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The start-up figures; <paramref name="gameDll"/> names another build of the game to time: a .dll, or a published
    /// build's own executable, started as a player starts it.
    /// </summary>
    public static int RunStartup(int runs, string? gameDll, TextWriter output)
    {
        if (!HasDisplay(output)) return 2;
        string game = gameDll != null ? Path.GetFullPath(gameDll) : GameExecutable();
        string bare = typeof(WindowBench).Assembly.Location;
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, load {Figures.Load()}; {game}");
        string scratch = Directory.CreateTempSubdirectory("townfolk-startup-bench-").FullName;
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        try
        {
            // One of each first, not counted: it brings the executables and libraries into the file cache.
            for (int i = -1; i < runs; i++)
            {
                double b = TimeToFirstFrame(new[] { bare, BareWindow.Command }, null);
                double g = TimeToFirstFrame(new[] { game, "--size", "1280x720", "--data-dir", Path.Combine(scratch, $"data-{i + 1}") },
                    new Dictionary<string, string> { [GameMarkVariable] = "exit" });
                if (double.IsNaN(b) || double.IsNaN(g))
                {
                    output.WriteLine($"a run never reported its first frame (bare {b}, game {g})");
                    return 1;
                }
                if (i < 0) continue;
                bareTimes.Add(b);
                gameTimes.Add(g);
                output.WriteLine($"  run {i + 1}: bare window {b,6:0} ms, game {g,6:0} ms");
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
        double bareMedian = Median(bareTimes), gameMedian = Median(gameTimes);
        output.WriteLine($"process start to first frame, median of {runs}: bare window {bareMedian:0} ms, game {gameMedian:0} ms; ratio {gameMedian / bareMedian:0.00}");
        output.WriteLine($"load after: {Figures.Load()}");
        return 0;
    }

    /// <summary>The variable that asks the game for its start-up mark (see the desktop's StartupMark, which prints <see cref="BareWindow.Line"/>).</summary>
    private const string GameMarkVariable = "TOWNFOLK_FIRST_FRAME";

    private static bool HasDisplay(TextWriter output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        output.WriteLine("the window benches need a display: run them under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        return false;
    }

    /// <summary>The game built beside the bench (same configuration), found from the repository's root.</summary>
    private static string GameExecutable()
    {
        string configuration = typeof(WindowBench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        string root = Path.GetDirectoryName(TownScenario.ContentFolder)!;
        string path = Path.Combine(root, "src", "Townfolk.Desktop", "bin", configuration, "net10.0", "townfolk.dll");
        if (!File.Exists(path)) throw new FileNotFoundException($"build the game first: dotnet build -c {configuration} src/Townfolk.Desktop", path);
        return path;
    }

    /// <summary>A .dll is run by the dotnet host; anything else (a published build's own executable) is run itself.</summary>
    private static ProcessStartInfo Start(string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        bool dll = args[0].EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? "dotnet" : args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        for (int i = dll ? 0 : 1; i < args.Length; i++) info.ArgumentList.Add(args[i]);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return info;
    }

    private static (int Code, string Text) RunToEnd(string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        using var p = Process.Start(Start(args, environment))!;
        var error = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text + error.Result);
    }

    /// <summary>Milliseconds from launching the process to its first-frame line on its output; NaN when none came.</summary>
    private static double TimeToFirstFrame(string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(Start(args, environment))!;
        _ = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.Trim() == BareWindow.Line && double.IsNaN(at)) at = clock.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        return at;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    /// <summary>The figures a screenshot run of the window prints at its end.</summary>
    internal sealed partial record FrameRun(double FramesPerSecondOverall, int SceneDraws, int ShadowDraws, int Triangles, int MostDraws, double Fps, double CpuMs, double MainThreadMs, string FrameTimes)
    {
        [GeneratedRegex(@"frame times after warm-up: ([^\r\n]*)")]
        private static partial Regex Spread();

        [GeneratedRegex(@"frames: \d+ in [\d.]+ s \(([\d.]+) fps\); last frame: (\d+) scene draws \+ (\d+) shadow draws, \d+ instances, (\d+) triangles.*most draws in a frame: (\d+)")]
        private static partial Regex Totals();

        [GeneratedRegex(@"after warm-up: ([\d.]+) fps;.*; ([\d.]+) ms of CPU time, ([\d.]+) ms of it on the main thread")]
        private static partial Regex Warm();

        public static FrameRun? Parse(string text)
        {
            var t = Totals().Match(text);
            var w = Warm().Match(text);
            if (!t.Success || !w.Success) return null;
            static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
            static int I(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);
            var spread = Spread().Match(text);
            return new FrameRun(D(t.Groups[1]), I(t.Groups[2]), I(t.Groups[3]), I(t.Groups[4]), I(t.Groups[5]), D(w.Groups[1]), D(w.Groups[2]), D(w.Groups[3]),
                spread.Success ? spread.Groups[1].Value : "not reported");
        }
    }
}
