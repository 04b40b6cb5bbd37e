using System.Diagnostics;
using System.Globalization;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Window;

/// <summary>
/// The pace a run kept: frames per second from the start of frame <see cref="WarmUpFrames"/> (the first frames
/// load and compile, and say nothing of the pace) to the start of the last frame seen; and the pace the frames' own
/// work would have allowed (from the median time a frame took before it waited for its turn), so a pace below the
/// one asked for can be told from a machine too busy to give it. Allocates nothing per frame.
/// </summary>
internal sealed class PaceMeter
{
    public const int WarmUpFrames = 10;
    private const int Kept = 1024;

    private long _from = -1, _to;
    private long _frames;
    private long _started = -1;
    private readonly long[] _work = new long[Kept];
    private int _worked;

    /// <summary>Called at the start of every frame, once it is due, with the frame's number (0 for the first).</summary>
    public void Frame(long frame)
    {
        long now = Stopwatch.GetTimestamp();
        _started = now;
        if (frame < WarmUpFrames) return;
        if (_from < 0) _from = now;
        _to = now;
        _frames = frame - WarmUpFrames;
    }

    /// <summary>Called when a frame's work is done, before waiting for the next frame's turn.</summary>
    public void WorkDone(long frame)
    {
        if (frame <= WarmUpFrames || _started < 0) return;
        _work[_worked++ % Kept] = Stopwatch.GetTimestamp() - _started;
    }

    /// <summary>Frames per second kept so far; 0 before two frames were timed.</summary>
    public double FramesPerSecond => _frames > 0 && _to > _from ? _frames * (double)Stopwatch.Frequency / (_to - _from) : 0;

    /// <summary>Frames per second the frames' median work would allow without any waiting; 0 before any was timed.</summary>
    public double WorkAllows()
    {
        int n = Math.Min(_worked, Kept);
        if (n == 0) return 0;
        var sorted = _work.AsSpan(0, n).ToArray();   // once, at the end of the run
        Array.Sort(sorted);
        long median = sorted[n / 2];
        return median > 0 ? Stopwatch.Frequency / (double)median : 0;
    }

    /// <summary>"pace: 30 FPS asked, 29.9 frames per second kept over 110 frames; the frames' work allowed 412.0" (VSync also says what backs it up).</summary>
    public string Describe(int frameRate, int paceRate)
    {
        var c = CultureInfo.InvariantCulture;
        string asked = Townfolk.Game.Settings.PlayerSettings.FrameRateText(frameRate);
        if (frameRate == DisplayChoice.VSync) asked += string.Format(c, " (at most {0} frames per second where the screen does not hold it)", paceRate);
        return string.Format(c, "pace: {0} asked, {1:0.0} frames per second kept over {2} frames; the frames' work allowed {3:0.0}", asked, FramesPerSecond, _frames, WorkAllows());
    }
}
