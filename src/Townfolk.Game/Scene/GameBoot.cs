using Townfolk.Game.Content;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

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
    public static GameAssets Start(World world, string contentDirectory) => Start(world, Check(contentDirectory));

    /// <summary>As <see cref="Start(World, string)"/>, with the content checked already (<see cref="Check"/>, which needs no world).</summary>
    public static GameAssets Start(World world, (GameAssets? Assets, IReadOnlyList<ContentProblem> Problems) checkedContent)
    {
        var (assets, problems) = checkedContent;
        if (assets == null) throw new ContentException(problems);
        GameScene.Register(world, assets);
        world.Scenes.LoadScene(GameScene.BuildIndex);
        return assets;
    }

    /// <summary>
    /// Every check the game makes of a content folder before it starts, in one place, so that <c>validate</c> and
    /// the start find the same faults: the content files against the templates and icons the game registers, the
    /// towns, the store and the map, then the templates bound. The assets when the folder is sound, else null and
    /// every problem found.
    /// </summary>
    public static (GameAssets? Assets, IReadOnlyList<ContentProblem> Problems) Check(string contentDirectory)
    {
        var loaded = ContentLoader.Load(contentDirectory, ContentCheckOptions.Authored);
        if (loaded.Content is not { } content) return (null, loaded.Problems);
        var problems = new List<ContentProblem>(TownSet.LoadInto(content, contentDirectory));
        problems.AddRange(StoreAndMapContent.LoadInto(content, contentDirectory));
        if (problems.Count > 0) return (null, problems);
        var prefabs = CreatePrefabs(content);
        problems.AddRange(content.BindPrefabs(prefabs));
        return problems.Count > 0 ? (null, problems) : (new GameAssets(content, prefabs), problems);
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
