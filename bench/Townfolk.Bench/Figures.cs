using System.Diagnostics;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Services;

namespace Townfolk.Bench;

/// <summary>
/// `dotnet run -c Release -- figures`: the game-frame and reload figures measured side by side in one process
/// with a stopwatch and the thread's allocation counter, so their ratios come from the same machine state.
/// </summary>
public static class Figures
{
    public static void Run(TextWriter output)
    {
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, load {Load()}");
        // Keyed by citizen count. The ratio line after the loop reads the keys 200 and 1000, so
        // both must stay in the list.
        var perFrame = new Dictionary<int, double>();
        foreach (int citizens in new[] { 50, 200, 1000 })
        {
            // A fresh town for each count, disposed at the end of the pass, so no town is stepped
            // beside another's leftovers.
            using var town = new TownScenario(level: 3);
            town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
            town.Run(3600);
            // Best of five windows of 300 frames: the least disturbed by the other work on a shared machine.
            int started = town.World.Navigation.FieldsStarted;
            double best = double.MaxValue;
            for (int w = 0; w < 5; w++)
            {
                var sw = Stopwatch.StartNew();
                town.Run(300);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 300);
            }
            perFrame[citizens] = best;
            // The counter was read before the five windows, so the difference spans 5 × 300 = 1500
            // frames.
            double startedPerFrame = (town.World.Navigation.FieldsStarted - started) / 1500.0;
            // Allocation over 600 frames of steady play, from frame 7200 on: by then the path cache has grown to
            // the goals in use (`figures cache N`: its last growth is near frame 5700 with 200 citizens, 3900 with
            // 1,000; after that it holds its size for as long as it was watched, 36,000 frames).
            town.Run(7200 - 3600 - 1500);
            long before = GC.GetAllocatedBytesForCurrentThread();
            town.Run(600);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The byte count is already taken here, so formatting these lines is not charged to
            // the frames.
            output.WriteLine($"  fields started per frame {startedPerFrame:0.00}, cached {town.World.Navigation.CachedFieldCount}, figures posed {PoseSystem.For(town.World).PosedLastStep}");
            output.WriteLine($"frame, {citizens,4} extra citizens ({town.CitizenCount} in town, {town.Crowd._gatheredNPCs.Count} following): {best:0.000} ms, {bytes / 600.0:0.#} B/frame over 600 frames");
        }
        // A frame at 60 Hz lasts 1000 / 60 = 16.67 ms, so a best of 5 ms prints as 30.0%.
        output.WriteLine($"ratio 1000/200: {perFrame[1000] / perFrame[200]:0.00}x; 1000-citizen frame = {perFrame[1000] / (1000.0 / 60) * 100:0.0}% of 16.67 ms");

        var perStep = new Dictionary<int, double>();
        foreach (int followers in new[] { 50, 500 })
        {
            // BenchmarkDotNet is not running here, so its attributes do nothing: Followers has to
            // be set before Setup, which sizes its arrays from it.
            var nav = new NavigationBenchmarks { Followers = followers };
            nav.Setup();
            for (int i = 0; i < 600; i++) nav.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) nav.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double best = double.MaxValue;
            for (int w = 0; w < 5; w++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 300; i++) nav.Step();
                // Milliseconds for 300 steps become microseconds for one: 6 ms × 1000 / 300 = 20
                // us.
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / 300);
            }
            perStep[followers] = best;
            output.WriteLine($"navigation, {followers,3} followers of a moving goal: {best:0.0} us, {bytes / 600.0:0.#} B/step over 600 steps");
        }
        output.WriteLine($"ratio 500/50: {perStep[500] / perStep[50]:0.00}x");

        using (var town = new TownScenario(level: 3))
        {
            var world = town.World;
            town.Run(120);
            var times = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                var sw = Stopwatch.StartNew();
                world.Scenes.LoadScene(GameScene.BuildIndex);
                world.Tick(TownScenario.Frame);
                // The reading is taken before the refresh and the 60 settling frames, so a sample
                // holds just the scene load and its first tick.
                times.Add(sw.Elapsed.TotalMilliseconds);
                town.Refresh();
                town.Run(60);
            }
            times.Sort();
            // With six sorted samples, index 6 / 2 = 3 is the fourth smallest, the upper of the
            // two middle values; the last one is the slowest.
            output.WriteLine($"reload + first frame: median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms; objects {world.ObjectCount}, pending {world.Scheduler.PendingCount}, tweens {world.Scheduler.Tweens.ActiveCount}");
        }
        output.WriteLine($"load after: {Load()}");
    }

    /// <summary>
    /// `figures hitch N`: what a building going up costs, with N citizens: after the warm-up, each built lot in
    /// turn has its building placed again (its old copy goes, a new one is carved out of the walkable grids, as
    /// when a building finishes) and the slowest of that frame and the next two is timed.
    /// </summary>
    public static void Hitch(int citizens, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
        town.Run(3600);
        var times = new List<double>();
        int repaired = 0;
        foreach (var lot in town.Level._allBuildingLots)
        {
            if (lot.lotState != LotState.Built || lot.currentBuilding == null) continue;
            int before = town.World.Navigation.FieldsRepaired;
            double worst = 0;
            for (int f = 0; f < 3; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (f == 0) lot.BuildInstantly(lot.currentBuilding);
                town.Step();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            repaired += town.World.Navigation.FieldsRepaired - before;
            times.Add(worst);
            town.Run(120);
        }
        times.Sort();
        ulong hash = 14695981039346656037UL;
        foreach (var go in town.World.AllObjects)
        {
            if (go.GetComponent<NavAgent>() == null) continue;
            var p = go.transform.position;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
        }
        output.WriteLine($"building placed, {citizens} extra citizens, {times.Count} lots: slowest frame median {times[times.Count / 2]:0.00} ms, max {times[^1]:0.00} ms, min {times[0]:0.00} ms; {town.World.Navigation.CachedFieldCount} fields cached, {repaired} repairs; digest {hash:x16}; load {Load()}");
    }

    /// <summary>
    /// `figures prefs N`: a frame that sets N preference keys (the overworld's trip sets one per city) on the real
    /// file-backed store in the temporary folder, timed over 21 frames; the median and the slowest.
    /// </summary>
    public static void Preferences(int keys, TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "townfolk-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var services = PlatformServices.CreateForTests(folder, new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc)));
            var world = new World(services);
            var writer = new GameObject("writer").AddComponent<KeyWriter>();
            writer.Keys = keys;
            world.Tick(TownScenario.Frame);
            var times = new List<double>();
            for (int f = 0; f < 21; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Tick(TownScenario.Frame);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            output.WriteLine($"a frame setting {keys} preference keys: median {times[times.Count / 2]:0.00} ms, slowest {times[^1]:0.00} ms; load {Load()}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed class KeyWriter : Behaviour
    {
        public int Keys;
        private int _round;

        protected internal override void Update()
        {
            _round++;
            for (int i = 0; i < Keys; i++) World.Services.Preferences.SetInt("OverworldCityState" + i, _round);
        }
    }

    /// <summary>`figures cache N F`: how the path cache grows over F frames with N citizens.</summary>
    public static void CacheGrowth(int citizens, int frames, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
        // No count equals -1, so the first frame prints a line.
        int last = -1;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f <= frames; f++)
        {
            town.Step();
            int n = town.World.Navigation.CachedFieldCount;
            // A line appears when the count changes, and at least once in 3600 frames (a minute of
            // play) so that a steady cache still shows its allocation.
            if (n != last || f % 3600 == 0)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                output.WriteLine($"frame {f}: {n} fields, started {town.World.Navigation.FieldsStarted}, {now - bytes} B since last line");
                // The new baseline was read before the line was formatted, so the next figure
                // includes the cost of writing this one.
                bytes = now;
                last = n;
            }
        }
    }

    /// <summary>`figures spawn N`: what making N citizen copies allocates, by type (sampled).</summary>
    public static void Spawn(int copies, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Run(60);
        // A first small batch and a few frames let one-time allocations happen before the counter
        // is read, leaving the cost of the copies themselves.
        town.Populate(20, 0);
        town.Run(60);
        using var sampler = new AllocationSampler();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sampler.On = true;
        town.Populate(copies, 0);
        sampler.On = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{bytes / (double)copies:0} B per citizen copy (placed under its lot)");
        // The numbers count samples, not objects. The runtime raises a tick after roughly 100 KB
        // of allocation, so types that take many bytes rank high even when few objects are made.
        lock (sampler.Samples)
            foreach (var kv in sampler.Samples.OrderByDescending(kv => kv.Value).Take(30)) output.WriteLine($"{kv.Value,5} {kv.Key}");
    }

    /// <summary>
    /// `figures early N F`: what each of a level's first F frames allocates. The game is booted, moved to level
    /// index 3 and the scene loaded; the level's first frame sets it up (its lots, buildings and scenery, and what
    /// play will need: the load's last part, reported on its own); N extra citizens are placed after it (a tenth
    /// of them following the player); then every frame's bytes from the second on. Run twice: in this fresh
    /// process (whose first run of each piece of code also builds the runtime's own caches), then in a new
    /// world in the same process. Prints the total, the frames that allocated, the worst frame, the first few
    /// that allocated and the types seen (sampled).
    /// </summary>
    public static void EarlyLevel(int citizens, int frames, TextWriter output)
    {
        for (int run = 0; run < 2; run++) EarlyLevel(citizens, frames, run == 0 ? "fresh process" : "same process, new world", output);
    }

    private static void EarlyLevel(int citizens, int frames, string when, TextWriter output)
    {
        using var town = new TownScenario(level: 3, framesAfterLoad: 0);
        long setUp = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        town.Step();
        double setUpMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        setUp = GC.GetAllocatedBytesForCurrentThread() - setUp;
        // The set-up frame made the level's state: hold its popularity from here on.
        town.Refresh();
        town.Populate(citizens, citizens / 10);
        using var sampler = new AllocationSampler();
        long total = 0, worst = 0;
        int allocating = 0, worstFrame = 0, firstFields = town.World.Navigation.FieldsStarted;
        var firstFew = new List<string>();
        sampler.On = true;
        for (int f = 2; f <= frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            town.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            allocating++;
            if (firstFew.Count < 12) firstFew.Add($"{f}:{bytes}");
            if (bytes > worst) { worst = bytes; worstFrame = f; }
        }
        sampler.On = false;
        var copies = town.World.ReadyCopies;
        output.WriteLine($"{when}: the boot's first frame {town.BootFirstFrameMs:0.0} ms; the level's set-up (its frame 1 after the reload) {setUpMs:0.0} ms, {setUp} B");
        output.WriteLine($"  frames 2-{frames} ({(town.Level.LevelFinished ? "level ended" : "in play")}), {citizens} extra citizens ({town.CitizenCount} in town): {total} B in all, {total / (double)(frames - 1):0.#} B/frame, {allocating} frames allocated, worst {worst} B (frame {worstFrame}); {town.World.Navigation.FieldsStarted - firstFields} fields started, {town.World.Navigation.CachedFieldCount} cached; ready copies taken {copies.Taken}, missed {copies.Missed}; load {Load()}");
        if (firstFew.Count > 0) output.WriteLine("  first frames that allocated (frame:bytes): " + string.Join(" ", firstFew));
        lock (sampler.Samples)
            foreach (var kv in sampler.Samples.OrderByDescending(kv => kv.Value).Take(30)) output.WriteLine($"{kv.Value,5} {kv.Key}");
    }

    /// <summary>`figures run N F`: N citizens stepped for F frames after the warm-up, for an outside profiler.</summary>
    public static void Soak(int citizens, int frames, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
        town.Run(3600);
        // Reads a private field of World by name. Renaming it, or giving it a type that is not an
        // IList, still compiles but fails here at run time.
        var upd = (System.Collections.IList)typeof(World).GetField("_updaters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(town.World)!;
        var byType = new Dictionary<string, int>();
        foreach (var b in upd) byType[b!.GetType().Name] = byType.GetValueOrDefault(b.GetType().Name) + 1;
        foreach (var kv in byType.OrderByDescending(k => k.Value)) output.WriteLine($"  {kv.Value,6} {kv.Key}");
        output.WriteLine($"  objects {town.World.ObjectCount}, agents {town.World.Navigation.AgentCount}");
        var sw = Stopwatch.StartNew();
        double best = double.MaxValue;
        double cpu0 = ThreadCpuMilliseconds();
        for (int done = 0; done < frames; done += 100)
        {
            long t0 = Stopwatch.GetTimestamp();
            town.Run(100);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 100);
        }
        // Off Linux both readings are NaN, which passes through the arithmetic and prints as NaN.
        // On Linux a value well below the wall time means the thread spent time waiting.
        double cpu = (ThreadCpuMilliseconds() - cpu0) / frames;
        output.WriteLine($"  figures posed {PoseSystem.For(town.World).PosedLastStep}");
        output.WriteLine($"{citizens} citizens: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame over {frames} frames, best 100 {best:0.000}, thread cpu {cpu:0.000}");
    }

    /// <summary>
    /// `figures print N F`: a digest of what play decided after F frames with N citizens (every agent's
    /// placement, every animator's state and time, the player's place), to compare two builds' behaviour.
    /// </summary>
    public static void Fingerprint(int citizens, int frames, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
        // The FNV-1a 64-bit constants, applied to a whole 32-bit float at a time instead of a
        // byte. The product is meant to wrap. Values are mixed by exact bits and in order, so the
        // smallest drift, or a different object order, changes the digest.
        ulong hash = 14695981039346656037UL;
        void Mix(float v) { hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        for (int f = 0; f < frames; f++)
        {
            town.Step();
            // Samples after frames 600, 1200 and so on (f = 599 is the 600th step). The hash is
            // never reset, so the first line that differs between two builds places the divergence
            // within the 600 frames before it; fewer than 600 frames print nothing.
            if (f % 600 != 599) continue;
            foreach (var go in town.World.AllObjects)
            {
                if (go.GetComponent<NavAgent>() is { } agent)
                {
                    var p = go.transform.position;
                    var r = go.transform.rotation;
                    Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
                    Mix(agent.enabled ? 1f : 0f);
                }
                if (go.GetComponent<Animator>() is { } animator)
                {
                    Mix((float)animator.CurrentState); Mix(animator.StateTime); Mix(animator.CrossFadeWeight);
                }
            }
            output.WriteLine($"frame {f + 1}: {hash:x16} objects {town.World.ObjectCount} following {town.Crowd._gatheredNPCs.Count}");
        }
    }

    /// <summary>`figures nav N F`: the navigation bench with N followers stepped F times, for an outside profiler.</summary>
    public static void NavSoak(int followers, int steps, TextWriter output)
    {
        var nav = new NavigationBenchmarks { Followers = followers };
        nav.Setup();
        for (int i = 0; i < 600; i++) nav.Step();
        double best = double.MaxValue;
        var sw = Stopwatch.StartNew();
        for (int done = 0; done < steps; done += 100)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++) nav.Step();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 10);
        }
        output.WriteLine($"{followers} followers: {sw.Elapsed.TotalMilliseconds * 1000 / steps:0.0} us/step, best 100 {best:0.0} us, digest {nav.Digest():x16}");
        var navigation = nav.World.Navigation;
        output.WriteLine($"  steering on {navigation.Crew.Lanes} threads in {navigation.ThreadedPasses} steps (the rest alone), {navigation.SteeredAgain} agents steered again in order");
    }

    /// <summary>
    /// Filled by native code, so the field order and widths must match the C timespec of 64-bit
    /// Linux.
    /// </summary>
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time this thread has used (Linux), so a busy machine's waits are left out; NaN elsewhere.</summary>
    public static double ThreadCpuMilliseconds()
    {
        const int ThreadCpuClock = 3;
        // Zero means success. For example, 2 s and 500,000,000 ns give 2000 + 500 = 2500 ms.
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }

    public static string Load()
    {
        // Where /proc does not exist, the missing file or folder raises a kind of IOException, and
        // "?" is printed instead.
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "?"; }
    }
}

/// <summary>`figures alloc N`: names the types allocated in steady play (the runtime's sampled allocation events).</summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Type name to number of sampled ticks. Lock the dictionary itself for reading as well as
    /// writing, since events can arrive on another thread.
    /// </summary>
    public readonly Dictionary<string, int> Samples = new();
    public bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)(Environment.GetEnvironmentVariable("TOWNFOLK_ALLOC_EVERY") == "1" ? 0x200001 : 0x1));
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null) return;
        if (!e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Samples) Samples[name] = Samples.GetValueOrDefault(name) + 1;
    }

    public static void Run(int citizens, int frames, TextWriter output)
    {
        using var town = new TownScenario(level: 3);
        town.Populate(citizens, Math.Min(GameFrameBenchmarks.Followers, citizens));
        town.Run(3600);
        using var sampler = new AllocationSampler();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sampler.On = true;
        town.Run(frames);
        sampler.On = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{bytes / (double)frames:0.#} B/frame over {frames} frames");
        lock (sampler.Samples)
            foreach (var kv in sampler.Samples.OrderByDescending(kv => kv.Value)) output.WriteLine($"{kv.Value,5} {kv.Key}");
    }
}
