using Microsoft.Extensions.Logging;
using Townfolk.Platform;

namespace Townfolk.Desktop;

/// <summary>Builds the world a run plays in: services from the options, the scene recipe, the first load.</summary>
public static class SceneSetup
{
    public const int SceneIndex = 0;

    public static World CreateWorld(HostOptions options, ILoggerFactory loggerFactory)
    {
        var services = PlatformServices.CreateDesktop(options.DataDirectory, loggerFactory);
        var world = new World(services, options.Seed ?? Environment.TickCount);
        // The game's own scene takes over from the demo once it exists; until then both paths show the demo.
        world.Scenes.Register(SceneIndex, Demo.DemoScene.Build);
        world.Scenes.LoadScene(SceneIndex);
        return world;
    }

    public static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(b => b
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
        .SetMinimumLevel(LogLevel.Warning));

    /// <summary>Whether the game supports the bot player yet (the demo does not).</summary>
    public static bool AutoplayAvailable => false;
}
