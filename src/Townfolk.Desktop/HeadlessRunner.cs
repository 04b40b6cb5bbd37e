using System.Diagnostics;

namespace Townfolk.Desktop;

/// <summary>Runs the simulation with no window: fixed frames of 1/60 s, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        using var logs = SceneSetup.CreateLoggerFactory();
        var world = SceneSetup.CreateWorld(options, logs, out var autoplay, error);
        int frames = options.Frames ?? DefaultFrames;
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames && autoplay?.Finished != true; done++)
        {
            autoplay?.Feed(world, done);
            world.Tick(FrameSeconds);
        }
        clock.Stop();
        output.WriteLine($"headless: {done} frames ({done * FrameSeconds:0.##} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms, {world.ObjectCount} objects");
        return 0;
    }
}
