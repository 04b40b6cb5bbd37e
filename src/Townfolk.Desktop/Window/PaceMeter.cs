using System.Diagnostics;
using System.Globalization;
using Townfolk.Platform;

namespace Townfolk.Desktop.Window;

/// <summary>
/// The pace a run kept: frames per second from the start of frame <see cref="WarmUpFrames"/> (the first frames
/// load and compile, and say nothing of the pace) to the start of the last frame seen.
/// </summary>
internal sealed class PaceMeter
{
    public const int WarmUpFrames = 10;

    private long _from = -1, _to;
    private long _frames;

    /// <summary>Called at the start of every frame, with the frame's number (0 for the first).</summary>
    public void Frame(long frame)
    {
        if (frame < WarmUpFrames) return;
        long now = Stopwatch.GetTimestamp();
        if (_from < 0) _from = now;
        _to = now;
        _frames = frame - WarmUpFrames;
    }

    /// <summary>Frames per second kept so far; 0 before two frames were timed.</summary>
    public double FramesPerSecond => _frames > 0 && _to > _from ? _frames * (double)Stopwatch.Frequency / (_to - _from) : 0;

    /// <summary>"pace: 30 FPS asked, 29.9 frames per second kept over 110 frames" (VSync also says what backs it up).</summary>
    public string Describe(int frameRate, int paceRate)
    {
        var c = CultureInfo.InvariantCulture;
        string asked = Townfolk.Game.PlayerSettings.FrameRateText(frameRate);
        if (frameRate == DisplayChoice.VSync) asked += string.Format(c, " (at most {0} frames per second where the screen does not hold it)", paceRate);
        return string.Format(c, "pace: {0} asked, {1:0.0} frames per second kept over {2} frames", asked, FramesPerSecond, _frames);
    }
}
