namespace Townfolk.Game;

/// <summary>Builds the store with its tabs and slots.</summary>
public static class StoreBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
