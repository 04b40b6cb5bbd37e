using System.Diagnostics;

namespace Townfolk.Desktop;

/// <summary>Runs the simulation with no window: fixed frames of 1/60 s, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        if (options.Autoplay && !SceneSetup.AutoplayAvailable)
        {
            error.WriteLine("townfolk: autoplay is not available in this build yet; nothing to play.");
            return 0;
        }
        using var logs = SceneSetup.CreateLoggerFactory();
        var world = SceneSetup.CreateWorld(options, logs);
        int frames = options.Frames ?? DefaultFrames;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Tick(FrameSeconds);
        clock.Stop();
        output.WriteLine($"headless: {frames} frames ({frames * FrameSeconds:0.##} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms, {world.ObjectCount} objects");
        return 0;
    }
}
