using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// What the bot does to the game directly when no control on the screen answers it, numbered so a recording of
/// the run can note it (as an input action) and a replay can do it again at the same moment.
/// </summary>
public static class BotCommands
{
    /// <summary>The trip to the next city, as the results' control after a win starts it.</summary>
    public const int LevelTransition = 1;

    /// <summary>The level again, as the results' control after a loss starts it.</summary>
    public const int ReloadLevel = 2;

    /// <summary>Does the command and notes it for a recording of the run.</summary>
    public static void Do(World world, int command)
    {
        world.Input.Acted(InputAction.Command, command);
        Perform(world, command);
    }

    /// <summary>Does the command (a replay does the recorded ones); an unknown number does nothing.</summary>
    public static void Perform(World world, int command)
    {
        var game = new BotView(world).Game;
        if (game == null) return;
        world.MakeCurrent();
        switch (command)
        {
            case LevelTransition: game.LevelTransition(); break;
            case ReloadLevel: game.ReloadLevel(); break;
        }
    }
}
