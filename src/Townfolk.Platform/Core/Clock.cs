namespace Townfolk.Platform.Core;

/// <summary>The wall clock and the millisecond tick counter, behind an interface so tests can set them.</summary>
public interface IClock
{
    /// <summary>Present local date and time.</summary>
    DateTime Now { get; }

    /// <summary>Milliseconds since the process (or the test clock) started; wraps like Environment.TickCount.</summary>
    int TickCount { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
    public int TickCount => Environment.TickCount;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; }
    public int TickCount { get; set; }

    public ManualClock(DateTime now, int tickCount = 0)
    {
        Now = now;
        TickCount = tickCount;
    }

    public void Advance(TimeSpan span)
    {
        Now += span;
        TickCount += (int)span.TotalMilliseconds;
    }
}

/// <summary>
/// The clock of a reproducible run (a run given a seed, recorded or replayed): it moves with the game's unscaled
/// time, never with the machine's. <see cref="Now"/> is the moment the run started plus the game time since, and
/// <see cref="TickCount"/> starts from a number drawn from the seed; so two runs of one seed shuffle alike, and a
/// replay, given the start its recording saw, reads the same dates.
/// </summary>
public sealed class GameTimeClock : IClock
{
    private readonly int _tickBase;
    private TimeState? _time;

    public GameTimeClock(DateTime start, int seed)
    {
        Start = start;
        _tickBase = TickBase(seed);
    }

    /// <summary>The wall-clock moment the run started at (as the machine gave it, local time).</summary>
    public DateTime Start { get; }

    /// <summary>Follows this world's time from now on; until then the clock stands at its start.</summary>
    public void Follow(TimeState time) => _time = time;

    private double Seconds => _time?.unscaledTime ?? 0.0;

    public DateTime Now => Start.AddTicks((long)(Seconds * TimeSpan.TicksPerSecond));

    public int TickCount => unchecked(_tickBase + (int)(long)(Seconds * 1000.0));

    /// <summary>SplitMix64 of the seed: nearby seeds start far apart.</summary>
    internal static int TickBase(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) >> 32);
    }
}
