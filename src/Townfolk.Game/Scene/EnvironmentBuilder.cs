using Townfolk.Game.Environment;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the environment's director: it applies the chosen level's theme (tiles, ground, sun, sky, fog) on the
/// first frame, once the game manager has picked the level (see <see cref="EnvironmentDirector"/>).
/// </summary>
public static class EnvironmentBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        var root = new GameObject(world, "Environment");
        var tiles = new GameObject("Tiles", root.transform);
        var director = root.AddComponent<EnvironmentDirector>();
        director._tileParent = tiles.transform;
        director._sceneRefs = refs;
    }
}
