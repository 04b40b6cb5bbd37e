using System.Diagnostics;
using Townfolk.Desktop.Cli;
using Townfolk.Desktop.Replay;
using Townfolk.Game.Autoplay;

namespace Townfolk.Desktop;

/// <summary>Runs the simulation with no window: fixed frames of 1/60 s, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        using var logs = SceneSetup.CreateLoggerFactory();
        if (RunReplay.Prepare(options, error, out var replay) is not { } prepared) return ExitCodes.UsageError;
        options = prepared;
        using var replaying = replay;
        // With a number of levels the game's own runner plays them as fast as it can and prints their reports.
        bool levels = options.Autoplay && options.Levels != null;
        var run = SceneSetup.Create(levels ? options with { Autoplay = false } : options, logs, output, error);
        if (run == null) return 1;
        var world = run.World;
        if (replay != null) return Replay(world, replay, options.Levels, output, error);
        using var recorder = RunReplay.StartRecording(options, world, error);
        if (options.RecordPath != null && recorder == null) return ExitCodes.UsageError;
        if (levels && run.Assets != null)
            return AutoplayRunner.Run(world, run.Assets.Content,
                new AutoplayOptions { Levels = options.Levels!.Value, FrameSeconds = FrameSeconds, Error = error, Profile = BotProfile.Named(options.Bot) }, output);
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
        if (autoplay is GameAutoplay { Bot.Failure: { } failure }) error.WriteLine($"autoplay: stopped: {failure}");
        output.WriteLine($"headless: {done} frames ({done * FrameSeconds:0.##} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms, {world.ObjectCount} objects");
        return 0;
    }

    /// <summary>
    /// Plays the recording's frames to its end; with a number of levels, prints each level's line as the bot's run
    /// did and stops once that many have ended.
    /// </summary>
    private static int Replay(Platform.Core.World world, RunReplayer replay, int? levels, TextWriter output, TextWriter error)
    {
        replay.Attach(world);
        var reporter = levels != null ? new LevelReporter(world, output) : null;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The bot's run looked at the game before its hands acted and the frame ran; so does the replay.
            reporter?.Observe();
            if (reporter != null && reporter.Reports.Count >= levels) break;
            if (!replay.Next()) break;
            world.Tick(replay.FrameSeconds);
        }
        clock.Stop();
        if (reporter != null && reporter.Reports.Count < levels)
            error.WriteLine($"replay: the recording ends after {reporter.Reports.Count} of {levels} levels");
        if (reporter == null)
            output.WriteLine($"replay: {replay.Frames} frames ({world.Time.unscaledTime:0.##} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms, {world.ObjectCount} objects");
        return 0;
    }
}
