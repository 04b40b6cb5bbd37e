using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Townfolk.SaveChild;
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// Runs in CI by default; <c>TOWNFOLK_SKIP_KILL_TEST=1</c> skips it (it starts a few hundred processes).
/// </summary>
public sealed class KillTestFactAttribute : FactAttribute
{
    public const string SkipVariable = "TOWNFOLK_SKIP_KILL_TEST";

    public KillTestFactAttribute()
    {
        if (System.Environment.GetEnvironmentVariable(SkipVariable) is "1" or "true")
            Skip = $"{SkipVariable} is set";
    }
}

/// <summary>
/// A process that saves changing records and preferences in a loop is killed at random moments. After every
/// kill the game must load either the record of the last round that finished or that of the round under way,
/// whole, never an error and never a fresh start; the same for the preferences.
/// </summary>
public class SaveKillTests
{
    private const int Rounds = 300;
    private const int MaxKillDelayMicroseconds = 4_000;

    [KillTestFact]
    public void Saves_killed_at_any_moment_load_the_old_or_the_new_record()
    {
        int lanes = Math.Clamp(System.Environment.ProcessorCount, 2, 8);
        var failures = new ConcurrentQueue<string>();
        int roundsRun = 0, killedMidRound = 0;

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var f = new SaveFolder();
            Program.Seed(f.Services);
            var random = new System.Random(lane * 7919 + 17);

            for (int round = lane; round < Rounds && failures.IsEmpty; round += lanes)
            {
                int finished = RunAndKill(f.Path, random.Next(MaxKillDelayMicroseconds), out string? error);
                if (error != null) { failures.Enqueue($"round {round}: {error}"); break; }
                bool interrupted = Directory.GetFiles(f.Path, "*.tmp").Length > 0;
                string? problem = Check(f, finished, out var held);
                if (problem != null) failures.Enqueue($"round {round}: {problem}");
                Interlocked.Increment(ref roundsRun);
                if (interrupted || held.Save != held.Round || held.Round != held.Stamp) Interlocked.Increment(ref killedMidRound);
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(Rounds, roundsRun);
        // Not every kill lands inside a write (a temporary file left, or a round half done), but a good share of
        // them must, or the test shows nothing.
        Assert.True(killedMidRound > Rounds / 10, $"only {killedMidRound} of {Rounds} kills landed inside a round");
    }

    /// <summary>
    /// A world whose every frame sets twelve city keys, saves the level's record and sets a stamp is killed at
    /// random moments. The frame's preference changes reach the disk together (at the save point, then at the
    /// frame's end): after a kill every city key holds the same round, the last finished frame's or the one under
    /// way, and never behind the save that followed them.
    /// </summary>
    [KillTestFact]
    public void Frames_killed_at_any_moment_keep_what_finished_frames_wrote()
    {
        const int frameRounds = 120;
        int lanes = Math.Clamp(System.Environment.ProcessorCount, 2, 8);
        var failures = new ConcurrentQueue<string>();
        int roundsRun = 0, cityRoundAhead = 0;

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var f = new SaveFolder();
            Program.Seed(f.Services);
            var random = new System.Random(lane * 104729 + 3);

            for (int round = lane; round < frameRounds && failures.IsEmpty; round += lanes)
            {
                int finished = RunAndKill(f.Path, random.Next(MaxKillDelayMicroseconds), out string? error, "--frames");
                if (error != null) { failures.Enqueue($"round {round}: {error}"); break; }
                var loaded = MemorySystem.Load(f.Services);
                var prefs = new JsonPreferences(f.Path);
                if (loaded.Outcome != LoadOutcome.Loaded || prefs.LoadOutcome != LoadOutcome.Loaded)
                {
                    failures.Enqueue($"round {round}: the save loaded as {loaded.Outcome}, the preferences as {prefs.LoadOutcome}");
                    break;
                }
                int save = loaded.Value!.money;
                int city = prefs.GetInt(Program.CityKey(0));
                for (int i = 1; i < Program.CityCount; i++)
                    if (prefs.GetInt(Program.CityKey(i)) != city)
                        failures.Enqueue($"round {round}: city {i} holds round {prefs.GetInt(Program.CityKey(i))}, city 0 round {city}");
                if (city != finished && city != finished + 1) failures.Enqueue($"round {round}: the cities hold round {city}; last finished frame {finished}");
                if (save > city) failures.Enqueue($"round {round}: the save holds round {save}, ahead of the cities' {city}");
                if (city > finished) Interlocked.Increment(ref cityRoundAhead);
                Interlocked.Increment(ref roundsRun);
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(frameRounds, roundsRun);
    }

    /// <summary>The round whose values the save and the two preferences hold after a kill.</summary>
    private record struct Held(int Save, int Round, int Stamp);

    /// <summary>
    /// What the folder holds after a kill, given the last round the child reported finished: each value is that
    /// of the last finished round or of the round under way, whole, and the values were written in order
    /// (record, round number, stamp). Null when all is well.
    /// </summary>
    private static string? Check(SaveFolder f, int finished, out Held now)
    {
        now = default;
        var loaded = MemorySystem.Load(f.Services);
        if (loaded.Outcome != LoadOutcome.Loaded) return $"the save loaded as {loaded.Outcome} ({loaded.Reason})";
        int n = loaded.Value!.money;
        if (!SaveFileCodec.Encode(loaded.Value).AsSpan().SequenceEqual(SaveFileCodec.Encode(ChangingRecord.For(n))))
            return $"the save of round {n} is not that round's record";

        var prefs = new JsonPreferences(f.Path);
        if (prefs.LoadOutcome != LoadOutcome.Loaded) return $"the preferences loaded as {prefs.LoadOutcome}";
        int p = prefs.GetInt(Program.RoundKey);
        string stampText = prefs.GetString(Program.StampKey);
        int digits = stampText.Length;
        while (digits > 0 && char.IsAsciiDigit(stampText[digits - 1])) digits--;
        if (!int.TryParse(stampText.AsSpan(digits), CultureInfo.InvariantCulture, out int s) || stampText != ChangingRecord.Stamp(s))
            return $"the stamp \"{stampText}\" is no round's";
        now = new Held(n, p, s);

        int last = finished;
        if (n != last && n != last + 1) return $"the save holds round {n}; expected {last} or {last + 1}";
        if (p != last && p != last + 1) return $"the round number is {p}; last finished {last}";
        if (s != last && s != last + 1) return $"the stamp is of round {s}; last finished {last}";
        if (!(n >= p && p >= s)) return $"written out of order: save {n}, round number {p}, stamp {s}";

        foreach (string name in Directory.GetFiles(f.Path))
        {
            string file = Path.GetFileName(name);
            if (file.Contains(".corrupt-") || file.EndsWith(".tmp", StringComparison.Ordinal))
                return $"{file} was left after loading";
        }
        return null;
    }

    /// <summary>
    /// Starts the saving process, waits until it has loaded and finished its first round, lets it run for the given
    /// time and kills it. Returns the last round it reported finished.
    /// </summary>
    private static int RunAndKill(string dataDir, int runMicroseconds, out string? error, string? mode = null)
    {
        error = null;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Townfolk.SaveChild.dll"));
        start.ArgumentList.Add(dataDir);
        if (mode != null) start.ArgumentList.Add(mode);

        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        // Kills are timed from the end of the first round, so they land among steady writes rather than while
        // the process is still starting.
        string? ready = child.StandardOutput.ReadLine();
        string? firstRound = ready == "ready" ? child.StandardOutput.ReadLine() : null;
        if (!int.TryParse(firstRound, CultureInfo.InvariantCulture, out int finished))
        {
            child.WaitForExit();
            error = $"the saving process did not start: {ready} {firstRound} {stderr.Result}";
            return -1;
        }
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMicroseconds < runMicroseconds) Thread.SpinWait(20);
        child.Kill();
        child.WaitForExit();

        // Only whole lines count: the piece after the last line end is empty, or a line the kill cut short.
        string[] lines = child.StandardOutput.ReadToEnd().Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) finished = int.Parse(lines[i], CultureInfo.InvariantCulture);
        return finished;
    }

    private static string DotnetHost()
    {
        string? host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = System.Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string fromRuntime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..",
            OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        return File.Exists(fromRuntime) ? fromRuntime : "dotnet";
    }
}
