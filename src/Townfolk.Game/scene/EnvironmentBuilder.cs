namespace Townfolk.Game;

/// <summary>Builds themes, ground tiles, sun, sky and fog.</summary>
public static class EnvironmentBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
