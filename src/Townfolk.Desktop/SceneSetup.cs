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

    public static World CreateWorld(HostOptions options, ILoggerFactory loggerFactory, out IAutoplay? autoplay, TextWriter error)
    {
        var services = PlatformServices.CreateDesktop(options.DataDirectory, loggerFactory);
        var world = new World(services, options.Seed ?? Environment.TickCount);
        // The game's own scene takes over from the demo once it exists; until then both paths show the demo.
        world.Scenes.Register(SceneIndex, Demo.DemoScene.Build);
        world.Scenes.LoadScene(SceneIndex);
        autoplay = null;
        if (options.Autoplay)
        {
            if (options.Levels != null) error.WriteLine("townfolk: the demo has no levels; --levels is ignored and the bot just walks around.");
            autoplay = new Demo.DemoAutoplay();
        }
        return world;
    }

    public static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(b => b
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
        .SetMinimumLevel(LogLevel.Warning));
}
