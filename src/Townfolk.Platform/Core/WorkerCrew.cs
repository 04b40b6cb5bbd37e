using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Townfolk.Platform.Core;

/// <summary>Work over the indices [0, count) that can be cut into ranges and run on several threads at once.</summary>
internal interface ISplitWork
{
    /// <summary>
    /// Does the work of indices [<paramref name="start"/>, <paramref name="end"/>). <paramref name="lane"/> is 0 on
    /// the thread that asked for the run and 1 and up on the helpers, so each thread can keep scratch of its own.
    /// </summary>
    void Run(int start, int end, int lane);
}

/// <summary>
/// A few helper threads, started once and kept, that share a split work out with the thread asking for it. A run
/// allocates nothing: the caller hands over a work object it keeps, the ranges are taken from a shared counter,
/// and the caller takes ranges too, so a run finishes even when no helper gets a processor; at the end it waits
/// only for helpers that have taken a range. Between runs helpers sleep; <see cref="WakeSoon"/> gets them out of
/// bed ahead of a run about to come, so their wake-up is paid while the caller is still busy with something else.
/// One run at a time: a second thread asking while one runs is told no and does its work alone.
/// </summary>
internal sealed class WorkerCrew : IDisposable
{
    /// <summary>Threads a run uses at most, the caller's included: more would mostly wait on one another.</summary>
    public const int MaxLanes = 8;

    private const long Open = 1L << 31;            // in _state: the run takes helpers
    private const long Joined = Open - 1;          // in _state: helpers inside the run
    private static readonly long AwakeTicks = Stopwatch.Frequency / 1000;      // spin for a run this long after a wake (1 ms)
    private static readonly long LingerTicks = Stopwatch.Frequency / 20_000;    // ... and this long after a run (50 µs)

    /// <summary>The crew every world shares, sized for this machine's processors (see <see cref="HelpersFor"/>).</summary>
    public static WorkerCrew Shared { get; } = new(HelpersFor(Environment.ProcessorCount));

    /// <summary>
    /// Helpers for a machine with <paramref name="processors"/> processors: two fewer, so the caller and the
    /// window's drawing keep one each (a helper that loses its processor mid-run holds the caller up), and none
    /// on one or two processors, where the plain pass is the better bet.
    /// </summary>
    public static int HelpersFor(int processors) => Math.Clamp(processors - 2, 0, MaxLanes - 1);

    private readonly Thread?[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private int _busy;
    private int _signal;       // changes at every wake and run; helpers watch it
    private int _sleepers;     // helpers blocked on _wake, or about to be
    private volatile bool _stopping;

    // The run under way: its generation in the high word of _state, then the open flag and the helpers inside.
    private long _state;
    private ISplitWork? _work;
    private int _count, _chunk, _next;
    private ExceptionDispatchInfo? _failure;

    public WorkerCrew(int helpers)
    {
        Helpers = Math.Clamp(helpers, 0, MaxLanes - 1);
        _threads = new Thread?[Helpers];
    }

    /// <summary>Helper threads; a run uses lanes 0 .. <see cref="Helpers"/>.</summary>
    public int Helpers { get; }

    public int Lanes => Helpers + 1;

    /// <summary>Runs finished with at least one range done by a helper (for tests and benches).</summary>
    public int SharedRuns { get; private set; }

    /// <summary>Starts the helper threads now rather than at the first run (they allocate as they start).</summary>
    public void Start() => EnsureStarted();

    /// <summary>Lets sleeping helpers know a run is coming, so they are awake when it starts.</summary>
    public void WakeSoon()
    {
        if (Helpers == 0) return;
        EnsureStarted();
        Signal();
    }

    /// <summary>
    /// Does <paramref name="work"/> over [0, <paramref name="count"/>) in ranges of <paramref name="chunk"/>, with
    /// the helpers, and returns when all is done (rethrowing the first failure). False, with nothing done, while
    /// another thread's run is under way.
    /// </summary>
    public bool TryRun(ISplitWork work, int count, int chunk)
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        try
        {
            if (Helpers == 0 || count <= chunk)
            {
                if (count > 0) work.Run(0, count, 0);
                return true;
            }
            EnsureStarted();
            _work = work;
            _count = count;
            _chunk = Math.Max(1, chunk);
            _next = 0;
            _failure = null;
            long generation = (Volatile.Read(ref _state) >> 32) + 1;
            Volatile.Write(ref _state, (generation << 32) | Open);   // publishes the fields above to helpers that join
            Signal();
            TakeRanges(work, 0);
            long s;
            do s = Volatile.Read(ref _state);
            while (Interlocked.CompareExchange(ref _state, s & ~Open, s) != s);
            if ((s & Joined) != 0)
            {
                SharedRuns++;
                var spin = new SpinWait();
                while ((Volatile.Read(ref _state) & Joined) != 0) spin.SpinOnce(-1);
            }
            _work = null;
            _failure?.Throw();
            return true;
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void TakeRanges(ISplitWork work, int lane)
    {
        int count = _count, chunk = _chunk;
        while (true)
        {
            int start = Interlocked.Add(ref _next, chunk) - chunk;
            if (start >= count) return;
            try { work.Run(start, Math.Min(count, start + chunk), lane); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null); }
        }
    }

    private void Signal()
    {
        Interlocked.Increment(ref _signal);
        // A helper counts itself a sleeper before it looks at the signal a last time, so either it sees this
        // change or this sees it; a permit left over wakes it once for nothing. Waking a thread costs the waker
        // a system call: this wakes one helper, and each helper woken wakes up to two more.
        WakeSleepers(1);
    }

    private void WakeSleepers(int most)
    {
        int sleepers = Volatile.Read(ref _sleepers);
        if (sleepers > 0) _wake.Release(Math.Min(most, sleepers));
    }

    private void EnsureStarted()
    {
        if (_threads.Length == 0 || _threads[^1] != null) return;
        lock (_threads)
        {
            for (int i = 0; i < _threads.Length; i++)
            {
                if (_threads[i] != null) continue;
                int lane = i + 1;
                var t = new Thread(() => HelperLoop(lane)) { IsBackground = true, Name = "Townfolk worker " + lane };
                t.Start();
                _threads[i] = t;
            }
        }
    }

    private void HelperLoop(int lane)
    {
        int seen = Volatile.Read(ref _signal);
        long done = 0;
        while (!_stopping)
        {
            while (Volatile.Read(ref _signal) == seen)
            {
                Interlocked.Increment(ref _sleepers);
                if (Volatile.Read(ref _signal) == seen && !_stopping) _wake.Wait();
                Interlocked.Decrement(ref _sleepers);
                if (_stopping) return;
                WakeSleepers(2);
            }
            seen = Volatile.Read(ref _signal);
            long until = Stopwatch.GetTimestamp() + AwakeTicks;
            int spins = 0;
            while (!_stopping)
            {
                long s = Volatile.Read(ref _state);
                long generation = s >> 32;
                if (generation != done && (s & Open) != 0 && Interlocked.CompareExchange(ref _state, s + 1, s) == s)
                {
                    // Joined: the run's fields stay as they are until this helper leaves.
                    TakeRanges(_work!, lane);
                    Interlocked.Decrement(ref _state);
                    done = generation;
                    until = Stopwatch.GetTimestamp() + LingerTicks;
                    continue;
                }
                int now = Volatile.Read(ref _signal);
                if (now != seen)
                {
                    seen = now;
                    until = Math.Max(until, Stopwatch.GetTimestamp() + AwakeTicks);
                }
                if (Stopwatch.GetTimestamp() > until) break;
                if (++spins % 64 == 0) Thread.Yield();
                else Thread.SpinWait(8);
            }
        }
    }

    /// <summary>Lets the helpers end (a crew made for one use; the shared crew lives as long as the process).</summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Release(Helpers + 1);
        foreach (var t in _threads) t?.Join();
    }
}
