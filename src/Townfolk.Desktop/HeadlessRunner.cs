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
        // With a number of levels the game's own runner plays them as fast as it can and prints their reports.
        bool levels = options.Autoplay && options.Levels != null;
        var run = SceneSetup.Create(levels ? options with { Autoplay = false } : options, logs, output, error);
        if (run == null) return 1;
        var world = run.World;
        if (levels && run.Assets != null)
            return Townfolk.Game.Autoplay.AutoplayRunner.Run(world, run.Assets.Content,
                new Townfolk.Game.Autoplay.AutoplayOptions { Levels = options.Levels!.Value, FrameSeconds = FrameSeconds, Error = error, Profile = Townfolk.Game.Autoplay.BotProfile.Named(options.Bot) }, output);
        var autoplay = run.Autoplay;
        int frames = options.Frames ?? DefaultFrames;
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames && autoplay?.Finished != true; done++)
        {
            autoplay?.Feed(world, done);
            world.Tick(FrameSeconds);
        }
        clock.Stop();
        bool stuck = autoplay is GameAutoplay { Bot.Failure: not null };
        if (autoplay is GameAutoplay { Bot.Failure: { } failure }) error.WriteLine($"autoplay: stopped: {failure}");
        output.WriteLine($"headless: {done} frames ({done * FrameSeconds:0.##} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms, {world.ObjectCount} objects");
        // As in the window and with --levels: a bot that got stuck is not a run that did what was asked.
        return stuck ? ExitCodes.BotStuck : ExitCodes.Done;
    }
}
