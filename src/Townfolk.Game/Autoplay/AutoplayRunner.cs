using System.Diagnostics;
using Townfolk.Game.Content;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Autoplay;

/// <summary>How a headless autoplay run goes.</summary>
public sealed record AutoplayOptions
{
    /// <summary>Levels to play before stopping.</summary>
    public int Levels { get; init; } = 1;

    /// <summary>Game seconds per frame (the frames are stepped as fast as the machine allows).</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    /// <summary>Where to say why a run stopped early (null: the output).</summary>
    public TextWriter? Error { get; init; }

    /// <summary>Where the bot notes its decisions (null: nowhere).</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>How the bot plays (null: the good profile).</summary>
    public BotProfile? Profile { get; init; }
}

/// <summary>Runs the bot over a world in which the game has been started, with no window.</summary>
public static class AutoplayRunner
{
    /// <summary>Exit code of a run that played every level it was asked for.</summary>
    public const int Success = 0;

    /// <summary>Exit code of a run that stopped early because a level got stuck.</summary>
    public const int Stuck = 3;

    /// <summary>
    /// Plays <see cref="AutoplayOptions.Levels"/> levels in <paramref name="world"/> (booted with
    /// <see cref="GameBoot.Start"/>), stepping fixed frames as fast as possible, and writes one JSON line per
    /// level to <paramref name="output"/>. Returns <see cref="Success"/>, or <see cref="Stuck"/> when a level
    /// never ended.
    /// </summary>
    public static int Run(World world, GameContent content, AutoplayOptions options, TextWriter output)
    {
        var bot = new AutoplayBot(world, content.Buildings, options.Levels, output, options.Profile) { Trace = options.Trace };
        long frame = 0;
        // Every level ends by itself (popularity drains), so the cap only stops a run that is truly stuck.
        double frameSeconds = options.FrameSeconds > 0f ? options.FrameSeconds : 1f / 60f;
        long maxFrames = (long)Math.Min(long.MaxValue / 2.0, (AutoplayBot.MaxLevelSeconds + 300.0) * ((double)Math.Max(1, options.Levels) + 1.0) / frameSeconds);
        var clock = Stopwatch.StartNew();
        while (!bot.Finished && frame < maxFrames)
        {
            bot.Feed(world, frame);
            world.Tick((float)frameSeconds);
            frame++;
        }
        clock.Stop();
        if (bot.Failure != null || !bot.Finished)
        {
            (options.Error ?? output).WriteLine($"autoplay: stopped after {bot.Reports.Count} of {options.Levels} levels: {bot.Failure ?? "out of frames"}");
            return Stuck;
        }
        return Success;
    }
}
