namespace Townfolk.Game;

/// <summary>Builds the player with its mover, crowd volume and animator, and the camera rig.</summary>
public static class PlayerBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
    }
}
