using Townfolk.Platform.Core;

namespace Townfolk.Game.Player;

/// <summary>
/// The physics layers of the game scene, by number and name. The ground's colliders go on <see cref="Ground"/>
/// (the player's ground rays test only it), building colliders on <see cref="Buildings"/> (the camera's
/// obstruction ray tests them), citizens on <see cref="Citizens"/> (the player's mover passes through them).
/// The camera's aim object has a layer of its own that meets nothing, so it neither blocks nor triggers; so do the
/// decorations' view boxes on <see cref="Scenery"/>, which the obstruction ray tests too.
/// </summary>
public static class GameLayers
{
    // The town's layers keep the numbers and names the town uses for them.
    public const int Ground = 8;
    public const int Buildings = 9;
    public const int Lots = 10;
    public const int Citizens = 11;
    public const int Player = 12;
    public const int CameraAim = 13;
    public const int Scenery = 14;

    public const string GroundName = "Ground";
    public const string BuildingsName = "Building";
    public const string LotsName = "Lot";
    public const string CitizensName = "Citizen";
    public const string PlayerName = "Player";
    public const string CameraAimName = "CameraAim";
    public const string SceneryName = "Scenery";

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Names the layers and sets the collision matrix of a world; calling again changes nothing.</summary>
    public static void Name(World world)
    {
        var physics = world.Physics;
        physics.SetLayerName(Ground, GroundName);
        physics.SetLayerName(Player, PlayerName);
        physics.SetLayerName(Citizens, CitizensName);
        physics.SetLayerName(Buildings, BuildingsName);
        physics.SetLayerName(Lots, LotsName);
        physics.SetLayerName(CameraAim, CameraAimName);
        physics.SetLayerName(Scenery, SceneryName);
        for (int layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(CameraAim, layer);
            physics.IgnoreLayerCollision(Scenery, layer);
        }
    }
}
