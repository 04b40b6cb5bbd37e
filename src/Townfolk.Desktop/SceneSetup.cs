using Microsoft.Extensions.Logging;
using Townfolk.Platform;

namespace Townfolk.Desktop;

/// <summary>A bot that plays by feeding the world's input each frame, after the devices and before the tick.</summary>
public interface IAutoplay
{
    void Feed(World world, long frame);

    /// <summary>True once the bot has played what it was asked to (the run then ends).</summary>
    bool Finished { get; }
}

/// <summary>Builds the world a run plays in: services from the options, the scene recipe, the first load.</summary>
public static class SceneSetup
{
    public const int SceneIndex = 0;

    /// <summary>
    /// While the game is being put together, a run that cannot start it (its templates or content are not all
    /// there yet, or, with a window, its scene has no camera) says why and shows the demo instead.
    /// Switch this off once the game scene is complete, so broken content stops the run.
    /// </summary>
    public static readonly bool DemoFallback = true;

    /// <summary>The game's scene, or the demo with <c>--demo</c> (see <see cref="DemoFallback"/>).</summary>
    public static World CreateWorld(HostOptions options, ILoggerFactory loggerFactory, out IAutoplay? autoplay, TextWriter error, bool needsCamera = false) =>
        CreateWorld(options, loggerFactory, out autoplay, error, out _, needsCamera);

    /// <summary>As above, also giving the game's content and templates when the game started (none for the demo).</summary>
    public static World CreateWorld(HostOptions options, ILoggerFactory loggerFactory, out IAutoplay? autoplay, TextWriter error, out Townfolk.Game.GameAssets? assets, bool needsCamera = false)
    {
        autoplay = null;
        assets = null;
        if (!options.Demo)
        {
            World? game = NewWorld(options, loggerFactory);
            try
            {
                assets = Townfolk.Game.GameBoot.Start(game, options.ContentDirectory);
            }
            catch (Townfolk.Game.ContentException ex) when (DemoFallback)
            {
                error.WriteLine($"townfolk: the game cannot start yet ({ex.Problems.Count} content problems, e.g. {ex.Problems[0]}); showing the demo (--demo) instead.");
                game = null;
                assets = null;
            }
            catch (Townfolk.Game.ContentException ex)
            {
                throw new InvalidOperationException(ex.Message, ex);
            }
            if (game != null && (!needsCamera || RenderRegistry.Of(game).ViewCamera != null))
            {
                if (options.Autoplay) error.WriteLine("townfolk: autoplay is not available in this build yet; playing without the bot.");
                return game;
            }
            if (game != null) error.WriteLine("townfolk: the game scene has no camera yet; showing the demo (--demo) instead.");
            assets = null;
        }
        var world = NewWorld(options, loggerFactory);
        int crowd = options.Bench ?? 0;
        int seed = options.Seed ?? 1;
        world.Scenes.Register(SceneIndex, w =>
        {
            Demo.DemoScene.Build(w);
            if (crowd > 0) Demo.BenchCrowd.Spawn(w, crowd, seed);
        });
        world.Scenes.LoadScene(SceneIndex);
        if (options.Autoplay)
        {
            if (options.Levels != null) error.WriteLine("townfolk: the demo has no levels; --levels is ignored and the bot just walks around.");
            autoplay = new Demo.DemoAutoplay();
        }
        return world;
    }

    private static World NewWorld(HostOptions options, ILoggerFactory loggerFactory) =>
        new(PlatformServices.CreateDesktop(options.DataDirectory, loggerFactory), options.Seed ?? Environment.TickCount);

    /// <summary>Warnings and worse on the console; information and worse also in the run's log file.</summary>
    public static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(b =>
    {
        b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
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
