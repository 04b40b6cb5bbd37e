namespace Townfolk.Game;

/// <summary>Builds the town: lots, waypoints, signs and decorations.</summary>
public static class TownBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
