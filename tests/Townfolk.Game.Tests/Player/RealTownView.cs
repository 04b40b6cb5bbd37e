using System.Numerics;
using Townfolk.Game.Player;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Player;

/// <summary>Moving the player about the authored town and letting the view catch up, for the tests of what hides it.</summary>
internal static class RealTownView
{
    /// <summary>The way the camera looks, on the ground: farther along it from a thing is behind that thing.</summary>
    public static Vector3 Away(RealTownTests.Game game)
    {
        var look = game.Refs.Player!.transform.position - game.Refs.MainCamera!.transform.position;
        return Vector3.Normalize(new Vector3(look.X, 0f, look.Z));
    }

    /// <summary>Puts the player at <paramref name="at"/> on the ground, keeping its height and facing.</summary>
    public static void PlaceAt(PlayerMovementController player, Vector3 at)
    {
        var spot = new GameObject(player.World, "Spot").transform;
        spot.position = new Vector3(at.X, player.transform.position.Y, at.Z);
        spot.rotation = player.transform.rotation;
        player.Teleport(spot);
    }

    /// <summary>Three seconds of frames: the camera has followed and any fade has run its course.</summary>
    public static void Settle(RealTownTests.Game game)
    {
        for (int i = 0; i < 150; i++) game.World.Tick(0.02f);
    }
}
