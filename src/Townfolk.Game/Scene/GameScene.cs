/*
 * Assembles the scene's objects and joins them up. Register stores Build under index 0, and
 * loading that index runs it with the same assets but a new SceneRefs. The builders put their main
 * components into that SceneRefs, later builders read from it, and Wire finally copies the
 * references across.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Progress;
using Townfolk.Game.Tools;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

/// <summary>
/// The one scene of the game: the game manager, the town, the player with its crowd and camera rig, the
/// interface, the store, the reward buttons and the overworld map. Every reload runs this recipe again.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 0;

    public static void Register(World world, GameAssets assets) =>
        world.Scenes.Register(BuildIndex, w => Build(w, assets));

    public static SceneRefs Build(World world, GameAssets assets)
    {
        var refs = new SceneRefs();
        BuildGameManager(world, assets, refs);
        EnvironmentBuilder.Build(world, assets, refs);
        TownBuilder.Build(world, assets, refs);
        PlayerBuilder.Build(world, assets, refs);
        // Must follow PlayerBuilder: the building list takes refs.Player while it is built and
        // would otherwise get null.
        InterfaceBuilder.Build(world, assets, refs);
        StoreBuilder.Build(world, assets, refs);
        RewardsBuilder.Build(world, assets, refs);
        OverworldBuilder.Build(world, assets, refs);
        AudioBuilder.Build(world, assets, refs);
        SettingsBuilder.Build(world, assets, refs);
        // Last, because it copies the fields as they stand; a component made after it would not
        // reach the manager.
        Wire(assets, refs);
        return refs;
    }

    private static void BuildGameManager(World world, GameAssets assets, SceneRefs refs)
    {
        var go = new GameObject(world, "GameManager");
        refs.EventTracker = go.AddComponent<EventTracker>();
        refs.GameManager = go.AddComponent<GameManager>();
        refs.GameManager._progression = assets.Content.Progression;
        // A new list, so adding or removing entries on the manager leaves the content, which
        // outlives reloads, unchanged.
        refs.GameManager._allCityReports = new List<CityReport>(assets.Content.Reports);
        refs.GameManager.privacyPolicyUrl = assets.Content.Settings.privacyPolicyAddress;
        // Levels are appended in city order, so entry i belongs to city i; without a map nothing
        // is added.
        if (OverworldContent.Of(assets.Content) is { } map)
            for (int i = 0; i < map.cities.Count; i++) refs.GameManager._levelOfCity.Add(map.LevelOf(assets.Content, i));
        go.AddComponent<SaveNoticeDisplay>();
        if (DeveloperTools.For(world).enabled) go.AddComponent<DeveloperOverlay>();
    }

    /// <summary>The authored references between the scene's main components.</summary>
    private static void Wire(GameAssets assets, SceneRefs refs)
    {
        // Set by BuildGameManager at the start of Build, hence the null-forgiving mark.
        var gm = refs.GameManager!;
        gm._eventTracker = refs.EventTracker;
        gm._lavelManager = refs.LevelManager;
        gm._uiScreenManager = refs.ScreenManager;
        gm._store = refs.Store;
        gm._adsManager = refs.AdsManager;
        gm._levelTransitionManager = refs.LevelTransitionManager;
        if (refs.LevelManager != null) refs.LevelManager._player = refs.Player;
        if (refs.UIManager != null && refs.OverworldCamera != null) refs.UIManager._overworldCamera = refs.OverworldCamera;
    }
}
