namespace Townfolk.Game;

/// <summary>
/// The physics layers of the town. The ground the player stands on, the buildings that block it and that the
/// camera's obstruction ray looks for, the lots' trigger volumes, and the citizens.
/// </summary>
public static class TownLayers
{
    public const int Ground = 8;
    public const int Building = 9;
    public const int Lot = 10;
    public const int Citizen = 11;

    public const string GroundName = "Ground";
    public const string BuildingName = "Building";
    public const string LotName = "Lot";
    public const string CitizenName = "Citizen";

    /// <summary>Names the town's layers in a world (the scene does this before building the town).</summary>
    public static void Name(World world)
    {
        var physics = world.Physics;
        physics.SetLayerName(Ground, GroundName);
        physics.SetLayerName(Building, BuildingName);
        physics.SetLayerName(Lot, LotName);
        physics.SetLayerName(Citizen, CitizenName);
    }
}
