/*
 * Registers the environment's templates by name, each with a callback that builds the object onto
 * a given root. RegisterAll calls it before the content's templates are bound, so names the
 * content refers to are known by then.
 */
using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

public static partial class GamePrefabs
{
    /// <summary>The themes' tiles, grounds and suns, and the decorations the town places.</summary>
    static partial void RegisterEnvironment(PrefabRegistry prefabs, GameContent content)
    {
        foreach (var tile in ThemeLooks.Tiles) prefabs.Register(tile.Name, root => ThemeLooks.BuildTile(root, tile));
        foreach (var (name, palette) in ThemeLooks.Grounds) prefabs.Register(name, root => ThemeLooks.BuildGround(root, palette, name));
        foreach (var sun in ThemeLooks.Suns) prefabs.Register(sun.Name, root => ThemeLooks.BuildSun(root, sun));
        // Each pass has its own name and kind, so each callback keeps its own pair.
        foreach (var (name, kind) in EnvironmentPrefabNames.DecorationKinds)
            prefabs.Register(name, root => Scenery.Build(root, Scenery.Get(kind), blocks: true, isStatic: false));
    }
}
