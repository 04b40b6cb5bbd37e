namespace Townfolk.Game;

/// <summary>Builds the overworld map, switched off during play.</summary>
public static class OverworldBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
