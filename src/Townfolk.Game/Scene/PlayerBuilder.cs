using Townfolk.Game.Art;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

/// <summary>Builds the player with its mover, crowd volume and animator, the joystick, and the camera rig.</summary>
public static class PlayerBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        // Level set-up teleports the player to the city hall; until then it waits at the town's origin.
        var rig = PlayerRig.Create(world, refs.Town?.position ?? Vector3.Zero);
        refs.Player = rig.Player;
        refs.MainCamera = rig.Camera;
    }
}
