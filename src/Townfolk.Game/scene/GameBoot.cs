namespace Townfolk.Game;

/// <summary>Starts the game in a world: loads content, registers the templates and loads the scene.</summary>
public static class GameBoot
{
    /// <summary>Registers every template the content and the scene refer to.</summary>
    public static PrefabRegistry CreatePrefabs(GameContent content)
    {
        var prefabs = new PrefabRegistry();
        GamePrefabs.RegisterAll(prefabs, content);
        return prefabs;
    }

    /// <summary>
    /// Loads and checks the content, binds the templates and loads the game scene into <paramref name="world"/>.
    /// Throws <see cref="ContentException"/> listing every problem when the content is not valid.
    /// </summary>
    public static GameAssets Start(World world, string contentDirectory)
    {
        var content = ContentLoader.LoadOrThrow(contentDirectory);
        TownSet.LoadIntoOrThrow(content, contentDirectory);
        StoreAndMapContent.LoadIntoOrThrow(content, contentDirectory);
        var prefabs = CreatePrefabs(content);
        var problems = content.BindPrefabs(prefabs);
        if (problems.Count > 0) throw new ContentException(problems);
        var assets = new GameAssets(content, prefabs);
        GameScene.Register(world, assets);
        world.Scenes.LoadScene(GameScene.BuildIndex);
        return assets;
    }
}

/// <summary>Every template of the game, registered by the part that owns it.</summary>
public static partial class GamePrefabs
{
    public static void RegisterAll(PrefabRegistry prefabs, GameContent content)
    {
        RegisterTown(prefabs, content);
        RegisterCitizens(prefabs, content);
        RegisterInterface(prefabs, content);
        RegisterEnvironment(prefabs, content);
        RegisterStore(prefabs, content);
    }

    static partial void RegisterTown(PrefabRegistry prefabs, GameContent content);
    static partial void RegisterCitizens(PrefabRegistry prefabs, GameContent content);
    static partial void RegisterInterface(PrefabRegistry prefabs, GameContent content);
    static partial void RegisterEnvironment(PrefabRegistry prefabs, GameContent content);
    static partial void RegisterStore(PrefabRegistry prefabs, GameContent content);
}
