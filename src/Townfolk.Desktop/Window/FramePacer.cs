using System.Diagnostics;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Paces the window's frames: the time from one frame's start to the next (what the world ticks by) and, with a
/// rate asked for, a wait at the start of a frame so frames come no faster than that. The host presents frames
/// itself rather than through raylib's end of frame, so raylib's own pacing is not used.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _interval;   // stopwatch ticks between frames; 0 for as fast as they come
    private long _last = -1;

    public FramePacer(int framesPerSecond) =>
        _interval = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;

    /// <summary>Waits until the next frame is due; the seconds since the last frame started (0 for the first).</summary>
    public float NextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last >= 0 && _interval > 0)
        {
            long due = _last + _interval;
            long sleepMargin = Stopwatch.Frequency / 500;   // 2 ms: a sleep may overshoot by about a millisecond
            while (now < due)
            {
                if (due - now > sleepMargin) Thread.Sleep(1);
                else Thread.SpinWait(50);
                now = Stopwatch.GetTimestamp();
            }
        }
        float seconds = _last < 0 ? 0f : (now - _last) / (float)Stopwatch.Frequency;
        _last = now;
        return seconds;
    }
}
