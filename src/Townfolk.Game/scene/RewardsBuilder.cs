namespace Townfolk.Game;

/// <summary>Builds the reward buttons.</summary>
public static class RewardsBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
