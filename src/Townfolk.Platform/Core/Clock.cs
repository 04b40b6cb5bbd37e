namespace Townfolk.Platform;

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
