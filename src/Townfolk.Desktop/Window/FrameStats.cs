using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Frame time and draw-call figures, printed at the end of screenshot runs: frames per second over the run,
/// and after the warm-up frames the average simulation, drawing and presenting times, the spread of frame times
/// (median, 99th percentile, slowest, and how many missed 1/60 s) and the process's CPU time per frame (the software rasteriser's threads included), which says what a frame costs even on a busy machine.
/// </summary>
internal sealed class FrameStats
{
    private readonly int WarmFrames;

    /// <summary>Costs are counted from the middle of a run of <paramref name="frames"/> frames (from the 30th in shorter or open-ended runs), once growth is behind.</summary>
    public FrameStats(int? frames = null)
    {
        WarmFrames = frames is >= 120 ? frames.Value / 2 : 30;
        _intervals = new float[frames is { } n && n > WarmFrames ? n - WarmFrames : 4096];
    }

    /// <summary>A frame slower than this misses a 60 Hz screen's refresh.</summary>
    private const double SixtyHzMilliseconds = 1000.0 / 60.0;

    // Time from one frame handed to the GL to the next, after the warm-up (the first of the run's intervals only).
    private readonly float[] _intervals;
    private int _intervalCount;
    private long _lastDrawn;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;
    private RenderStats _last;
    private int _maxDraws;
    private long _allocAtWarm = -1;
    private long _framesAtWarm;
    private long _start, _ticked, _prepared, _drawStart;
    private long _collectTicks, _shadowTicks, _shadowMapsDrawn;
    private long _tickTicks, _drawTicks, _presentTicks, _timedFrames, _presentedFrames;
    private TimeSpan _cpuAtWarm;
    private double _threadCpuAtWarm;
    private long _wallAtWarm;

    private long _allocStart, _allocTicked, _tickAlloc;

    public void Begin()
    {
        _start = System.Diagnostics.Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Ticked()
    {
        _ticked = System.Diagnostics.Stopwatch.GetTimestamp();
        _allocTicked = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The scene's gathering for the view is done (counted as drawing).</summary>
    public void Prepared()
    {
        _prepared = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawStart = _prepared;
    }

    /// <summary>The frame is drawn and handed to the GL.</summary>
    public void Frame(RenderStats s)
    {
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        _frames++;
        if (_frames > WarmFrames)
        {
            _tickTicks += _ticked - _start;
            _tickAlloc += _allocTicked - _allocStart;
            _drawTicks += (_prepared - _ticked) + (drawn - _drawStart);
            _timedFrames++;
        }
        // Allocation and costs are counted once start-up and the first frames' one-time work are behind.
        if (_frames == WarmFrames)
        {
            _framesAtWarm = _frames;
            _cpuAtWarm = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            _threadCpuAtWarm = ThreadCpuMilliseconds();
            _wallAtWarm = System.Diagnostics.Stopwatch.GetTimestamp();
            // Read last, so reading the process's times is not counted.
            _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
        }
        _last = s;
        if (_frames > WarmFrames)
        {
            _collectTicks += s.CollectTicks;
            _shadowTicks += s.ShadowTicks;
            if (s.ShadowMapDrawn) _shadowMapsDrawn++;
        }
        _maxDraws = Math.Max(_maxDraws, s.DrawCalls + s.ShadowDrawCalls);
        if (_frames > WarmFrames + 1 && _intervalCount < _intervals.Length)
            _intervals[_intervalCount++] = (float)((drawn - _lastDrawn) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        double threadCpu = ThreadCpuMilliseconds();
        var paused = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0);
        float collector = (float)(paused - _lastPaused).TotalMilliseconds;
        if (_frames > StartFrames) NoteSlow(drawn, (float)(threadCpu - _lastThreadCpu), collector, collections - _lastCollections);
        _lastThreadCpu = threadCpu;
        _lastPaused = paused;
        _lastCollections = collections;
        _lastDrawn = drawn;
    }

    // The slowest frames of the whole run (past its first frames), with where each one's time went and the CPU time
    // the main thread had in it, so a hitch in our code (main thread busy for most of the frame) can be told from
    // a frame the machine was too busy to run (main thread waiting or not scheduled), and found again by its number.
    private const int StartFrames = 30;
    private readonly SlowFrame[] _slowest = new SlowFrame[5];
    private readonly SlowFrame[] _busiest = new SlowFrame[5];
    private double _lastThreadCpu;
    private long _runFrames, _runOverSixty, _runOverBudget, _runBusyOverSixty;

    // The garbage collector's stops over the same frames: how many, their time, the longest frame's share.
    private TimeSpan _lastPaused;
    private int _lastCollections, _runCollections;
    private double _runCollectorMilliseconds;
    private float _longestCollector;
    private long _longestCollectorFrame;

    /// <summary>The slowest frame a whole run is held to.</summary>
    private const float RunBudgetMilliseconds = 25f;

    private readonly record struct SlowFrame(long Frame, float Interval, float Simulation, float Drawing, float Presenting, float MainThread, float Collector);

    private void NoteSlow(long drawn, float mainThread, float collector, int collections)
    {
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        float interval = (float)((drawn - _lastDrawn) * ms);
        _runFrames++;
        _runCollections += collections;
        _runCollectorMilliseconds += collector;
        if (collector > _longestCollector)
        {
            _longestCollector = collector;
            _longestCollectorFrame = _frames;
        }
        if (interval > SixtyHzMilliseconds) _runOverSixty++;
        if (interval > RunBudgetMilliseconds) _runOverBudget++;
        if (mainThread > SixtyHzMilliseconds) _runBusyOverSixty++;
        int slow = Smallest(_slowest, static f => f.Interval, interval);
        int busy = Smallest(_busiest, static f => f.MainThread, mainThread);
        if (slow < 0 && busy < 0) return;
        var frame = new SlowFrame(_frames, interval, (float)((_ticked - _start) * ms),
            (float)(((_prepared - _ticked) + (drawn - _drawStart)) * ms), (float)(Math.Max(0, _drawStart - _prepared) * ms), mainThread, collector);
        if (slow >= 0) _slowest[slow] = frame;
        if (busy >= 0) _busiest[busy] = frame;
    }

    /// <summary>The slot of the smallest figure in the list when <paramref name="value"/> beats it, else -1.</summary>
    private static int Smallest(SlowFrame[] list, Func<SlowFrame, float> figure, float value)
    {
        int at = -1;
        for (int i = 0; i < list.Length; i++)
            if (value > figure(list[i]) && (at < 0 || figure(list[i]) < figure(list[at]))) at = i;
        return at;
    }

    /// <summary>The frame before has been shown: the wait for the GL to finish it and put it on the screen.</summary>
    public void Presented()
    {
        _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_frames <= WarmFrames) return;
        _presentTicks += _drawStart - _prepared;
        _presentedFrames++;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    /// <summary>CPU time the calling thread has used (Linux); 0 where it cannot be read.</summary>
    private static double ThreadCpuMilliseconds()
    {
        try { return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (EntryPointNotFoundException) { return 0; }
        catch (DllNotFoundException) { return 0; }
    }

    private static string Describe(IEnumerable<SlowFrame> frames) => string.Join(", ", frames.Select(f =>
        $"{f.Interval:0.0} ms at frame {f.Frame} (simulation {f.Simulation:0.0}, drawing {f.Drawing:0.0}, presenting {f.Presenting:0.0}; main thread's CPU {f.MainThread:0.0}" +
        (f.Collector > 0 ? $", the collector's stop {f.Collector:0.0})" : ")")));

    public void Print(TextWriter o)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm;   // before the printing allocates
        double secs = _clock.Elapsed.TotalSeconds;
        o.WriteLine($"frames: {_frames} in {secs:0.00} s ({_frames / Math.Max(secs, 1e-6):0.0} fps); last frame: {_last.DrawCalls} scene draws + {_last.ShadowDrawCalls} shadow draws, {_last.Instances} instances, {_last.Triangles} triangles, {_last.Renderers} renderers in view; most draws in a frame: {_maxDraws}");
        if (_allocAtWarm < 0 || _frames <= _framesAtWarm) return;
        long n = _frames - _framesAtWarm;
        double wall = (System.Diagnostics.Stopwatch.GetTimestamp() - _wallAtWarm) / (double)System.Diagnostics.Stopwatch.Frequency;
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarm).TotalMilliseconds;
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, _timedFrames);
        double presentMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, _presentedFrames);
        double main = (ThreadCpuMilliseconds() - _threadCpuAtWarm) / n;
        o.WriteLine($"after warm-up: {n / Math.Max(wall, 1e-6):0.0} fps; per frame {_tickTicks * ms:0.00} ms simulation, {_drawTicks * ms:0.00} ms drawing, {_presentTicks * presentMs:0.00} ms presenting ({_collectTicks * ms:0.00} ms gathering, {_shadowTicks * ms:0.00} ms shadow pass); {cpu / n:0.0} ms of CPU time, {main:0.0} ms of it on the main thread");
        if (_intervalCount > 0)
        {
            var sorted = _intervals.AsSpan(0, _intervalCount).ToArray();
            Array.Sort(sorted);
            int slow = 0;
            foreach (float f in sorted) if (f > SixtyHzMilliseconds) slow++;
            float p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            o.WriteLine($"frame times after warm-up: median {sorted[sorted.Length / 2]:0.0} ms, 99th percentile {p99:0.0} ms, slowest {sorted[^1]:0.0} ms; {slow} of {sorted.Length} frames over 1/60 s");
        }
        var slowest = _slowest.Where(f => f.Frame > 0).OrderByDescending(f => f.Interval).ToArray();
        if (slowest.Length > 0)
        {
            o.WriteLine($"whole run from frame {StartFrames + 1}: {_runOverSixty} of {_runFrames} frames over 1/60 s ({100.0 * _runOverSixty / Math.Max(1, _runFrames):0.00} %), {_runOverBudget} over {RunBudgetMilliseconds:0} ms; {_runBusyOverSixty} with more than 1/60 s of the main thread's CPU");
            o.WriteLine("slowest frames of the run: " + Describe(slowest));
            o.WriteLine("busiest frames of the run (the main thread's CPU): " + Describe(_busiest.Where(f => f.Frame > 0).OrderByDescending(f => f.MainThread)));
            o.WriteLine(_runCollections == 0 ? "garbage collections over the run: none"
                : $"garbage collections over the run: {_runCollections}, stopping the game {_runCollectorMilliseconds:0.0} ms in all; the longest stop in a frame {_longestCollector:0.0} ms at frame {_longestCollectorFrame}");
        }
        o.WriteLine($"shadow map: drawn anew in {_shadowMapsDrawn} of {n} frames (a kept one served the rest)");
        o.WriteLine($"managed allocation after warm-up: {allocated / (double)n:0} bytes per frame over {n} frames ({_tickAlloc / (double)Math.Max(1, _timedFrames):0} in the simulation)");
    }
}
