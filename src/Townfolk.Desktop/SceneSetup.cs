using Microsoft.Extensions.Logging;
using Townfolk.Desktop.Cli;
using Townfolk.Game.Autoplay;
using Townfolk.Game.Content;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop;

/// <summary>A bot that plays by feeding the world's input each frame, after the devices and before the tick.</summary>
public interface IAutoplay
{
    void Feed(World world, long frame);

    /// <summary>True once the bot has played what it was asked to (the run then ends).</summary>
    bool Finished { get; }
}

/// <summary>What a run plays: its world, the game's content and templates (none for the demo) and the bot, if asked for.</summary>
public sealed record Run(World World, GameAssets? Assets, IAutoplay? Autoplay);

/// <summary>Builds the world a run plays in: services from the options, the scene recipe, the first load.</summary>
public static class SceneSetup
{
    public const int SceneIndex = 0;

    /// <summary>
    /// The game's scene (with <c>--bench N</c> moved to the crowd bench's level and filled). Content the game cannot start with is
    /// reported as one "file: asset.field: reason" line per problem on <paramref name="error"/>, and the result
    /// is null: the run ends with exit code 1.
    /// </summary>
    /// <param name="checkedContent">The content folder checked already, on another thread (null: checked here).</param>
    public static Run? Create(HostOptions options, ILoggerFactory loggerFactory, TextWriter output, TextWriter error,
        Task<(GameAssets? Assets, IReadOnlyList<ContentProblem> Problems)>? checkedContent = null)
    {
        var world = NewWorld(options, loggerFactory);
        Townfolk.Game.Tools.DeveloperTools.For(world).enabled = options.Dev;
        GameAssets assets;
        try
        {
            assets = GameBoot.Start(world, checkedContent?.GetAwaiter().GetResult() ?? GameBoot.Check(options.ContentDirectory));
        }
        catch (ContentException ex)
        {
            error.WriteLine($"townfolk: the game cannot start: the content in {options.ContentDirectory} has {ex.Problems.Count} problem{(ex.Problems.Count == 1 ? "" : "s")}:");
            foreach (var p in ex.Problems) error.WriteLine(p.ToString());
            return null;
        }
        if (options.StartLevel is int startLevel) MoveToLevel(world, startLevel);
        IAutoplay? bot = options.Bench is { } extra ? Bench.TownCrowd.Start(world, assets, extra)
            : options.Autoplay ? new GameAutoplay(world, assets.Content, options.Levels ?? int.MaxValue, output, BotProfile.Named(options.Bot)) : null;
        return new Run(world, assets, bot);
    }

    /// <summary>Moves the freshly booted game's record to level <paramref name="level"/> (1 is the first) and loads the scene again.</summary>
    private static void MoveToLevel(World world, int level)
    {
        world.Tick(1f / 60f);
        if (GameManager.Singleton?.data is not { } data) return;
        data.level = level - 1;
        data.levelDisplay = level;
        data.isNewSave = false;
        data.isNewSession = false;
        MemorySystem.SaveFile(data, world.Services);
        world.Scenes.LoadScene(GameScene.BuildIndex);
    }

    private static World NewWorld(HostOptions options, ILoggerFactory loggerFactory)
    {
        // The bench moves the save record to its level: never the player's own record.
        string? data = options.DataDirectory;
        if (data == null && (options.Bench != null || options.StartLevel != null))
            data = Directory.CreateTempSubdirectory("townfolk-bench-").FullName;
        if (options.Seed is not { } seed)
            return new(PlatformServices.CreateDesktop(data, loggerFactory), Environment.TickCount);
        // A seeded run (recorded and replayed runs are seeded) draws everything from the seed: the engine's random
        // source, and the shuffles, which read the tick counter of a clock that moves with the game's time rather
        // than the machine's.
        var clock = new GameTimeClock(options.StartClock ?? DateTime.Now, seed);
        var world = new World(PlatformServices.CreateDesktop(data, loggerFactory, clock), seed);
        clock.Follow(world.Time);
        return world;
    }

    /// <summary>
    /// Warnings and worse on the error stream (standard output is the run's result: the bot's JSON lines, a screenshot
    /// run's report); information and worse also in the run's log file.
    /// </summary>
    public static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(b =>
    {
        b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
         .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
         .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(level => level >= LogLevel.Warning)
         .SetMinimumLevel(LogLevel.Information);
        if (Diagnostics.DesktopLog.File is { } file) b.AddProvider(new SharedProvider(file));
    });

    /// <summary>Hands the run's one log file to each factory without letting a factory's disposal close it.</summary>
    private sealed class SharedProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);
        public void Dispose() { }
    }
}

/// <summary>The game's bot, fed each frame like the devices; it prints one JSON line per level it finishes.</summary>
public sealed class GameAutoplay : IAutoplay
{
    private readonly AutoplayBot _bot;

    public GameAutoplay(World world, GameContent content, int levels, TextWriter output, BotProfile? profile = null) =>
        _bot = new AutoplayBot(world, content.Buildings, levels, output, profile);

    public AutoplayBot Bot => _bot;

    public bool Finished => _bot.Finished;

    public void Feed(World world, long frame) => _bot.Feed(world, frame);
}
