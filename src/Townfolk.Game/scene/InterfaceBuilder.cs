namespace Townfolk.Game;

/// <summary>Builds the interface: head-up display, windows and screens.</summary>
public static class InterfaceBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
