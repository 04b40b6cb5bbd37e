using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Level;
using Townfolk.Game.Overworld;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Rewards;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Scene;

/// <summary>What outlives scene reloads for one run: the loaded content and the templates it refers to.</summary>
public sealed class GameAssets
{
    public GameAssets(GameContent content, PrefabRegistry prefabs)
    {
        Content = content;
        Prefabs = prefabs;
    }

    public GameContent Content { get; }
    public PrefabRegistry Prefabs { get; }
}

/// <summary>
/// The scene's main objects, filled in by the part builders so the scene can wire them together
/// (the authored references between components).
/// </summary>
public sealed class SceneRefs
{
    public GameManager? GameManager;
    public EventTracker? EventTracker;
    public LevelManager? LevelManager;
    public PlayerMovementController? Player;
    public UIManager? UIManager;
    public UIScreenManager? ScreenManager;
    public Store? Store;
    public AdsManager? AdsManager;
    public LevelTransitionManager? LevelTransitionManager;
    public Camera? MainCamera;

    /// <summary>The interface's screens canvas (main menu, head-up display, results).</summary>
    public Canvas? InterfaceCanvas;

    /// <summary>The overworld map's camera object; the level transition switches it on.</summary>
    public GameObject? OverworldCamera;
    public Light? Sun;

    /// <summary>The root of the town (lots, waypoints, signs, decorations).</summary>
    public Transform? Town;
}
