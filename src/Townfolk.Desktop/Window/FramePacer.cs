using System.Diagnostics;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Paces the window's frames: the time from one frame's start to the next (what the world ticks by) and, with a
/// rate asked for, a wait at the start of a frame so frames come no faster than that. The host presents frames
/// itself rather than through raylib's end of frame, so raylib's own pacing is not used. Each frame is due one
/// interval after the last one was due (not after it began), so the sleep's overshoot does not add up into a
/// slower pace and a hitch of a few frames is made up; after a stall the count starts afresh instead of letting
/// the next frames race.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames of lateness made up by running the next frames at once.</summary>
    public const int MaxBehind = 4;

    private long _interval;   // stopwatch ticks between frames; 0 for as fast as they come
    private long _last = -1;
    private long _due = -1;

    public FramePacer(int framesPerSecond) => SetRate(framesPerSecond);

    /// <summary>Frames per second asked for; 0 or less for no limit.</summary>
    public int Rate { get; private set; }

    /// <summary>Changes the pace from the next frame on (cheap when it is unchanged, so it can be called every frame).</summary>
    public void SetRate(int framesPerSecond)
    {
        int rate = Math.Max(0, framesPerSecond);
        if (rate == Rate && (_interval > 0) == (rate > 0)) return;
        Rate = rate;
        _interval = rate > 0 ? Stopwatch.Frequency / rate : 0;
        _due = -1;
    }

    /// <summary>Waits until the next frame is due; the seconds since the last frame started (0 for the first).</summary>
    public float NextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last >= 0 && _interval > 0)
        {
            long due = (_due < 0 ? _last : _due) + _interval;
            // A slow frame now and then is made up by the next ones coming at once, so the pace holds on average;
            // more than a few frames behind (start-up, a stall) it counts from here rather than race to catch up.
            if (now - due > MaxBehind * _interval) due = now;
            long sleepMargin = Stopwatch.Frequency / 500;   // 2 ms: a sleep may overshoot by about a millisecond
            while (now < due)
            {
                if (due - now > sleepMargin) Thread.Sleep(1);
                else Thread.SpinWait(50);
                now = Stopwatch.GetTimestamp();
            }
            _due = due;
        }
        float seconds = _last < 0 ? 0f : (now - _last) / (float)Stopwatch.Frequency;
        _last = now;
        return seconds;
    }
}
