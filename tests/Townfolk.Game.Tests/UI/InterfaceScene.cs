using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.UI;

/// <summary>
/// A scene with the authored interface, a game manager (fresh save record) and a level simulation, stepped
/// at 50 frames a second. The level fields the interface reads are set by each test.
/// </summary>
internal sealed class InterfaceScene : IDisposable
{
    public const float Frame = 0.02f;

    private readonly SaveFolder _folder;
    private readonly GameAssets _assets;

    /// <param name="files">The disk the save goes through (the real one when null).</param>
    public InterfaceScene(int levelDisplay = 1, IFileSystem? files = null)
    {
        _folder = new SaveFolder(files);
        var prefabs = new PrefabRegistry();
        InterfacePrefabs.Register(prefabs);
        _assets = new GameAssets(new GameContent(Array.Empty<Citizen>(), Array.Empty<Building>(), Array.Empty<CityReport>(),
            Array.Empty<LevelSettings>(), new Progression(), new GameSettings()), prefabs);
        World.Scenes.Register(0, Build);
        World.Scenes.LoadScene(0);
        Tick();
        Game.data!.levelDisplay = levelDisplay;
    }

    public World World => _folder.World;
    public SceneRefs Refs { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public LevelManager Level { get; private set; } = null!;
    public PlayerMovementController Player { get; private set; } = null!;
    public CrowdManager Crowd { get; private set; } = null!;
    public UIManager Ui => Refs.UIManager!;
    public UIScreenManager Screens => Refs.ScreenManager!;

    private void Build(World world)
    {
        var game = new GameObject(world, "Game");
        Game = game.AddComponent<GameManager>();
        Level = new GameObject(world, "Level").AddComponent<LevelManager>();
        var player = new GameObject(world, "Player");
        Player = player.AddComponent<PlayerMovementController>();
        Crowd = player.AddComponent<CrowdManager>();
        Player._crowdManager = Crowd;
        Level._player = Player;
        Refs = new SceneRefs { GameManager = Game, LevelManager = Level, Player = Player };
        InterfaceBuilder.Build(world, _assets, Refs);
        Game._uiScreenManager = Refs.ScreenManager;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>Steps the world for a span of game time, in whole frames.</summary>
    public void Run(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>Runs the frames up to a moment counted from <paramref name="start"/> (the scheduler's clock).</summary>
    public void RunUntil(double start, float moment)
    {
        while (World.Scheduler.Now < start + moment - 1e-4) World.Tick(Frame);
    }

    /// <summary>The live children of a holder (destructions take effect at the end of a frame).</summary>
    public static List<GameObject> Children(GameObject? holder)
    {
        var list = new List<GameObject>();
        if (holder == null) return list;
        foreach (var child in holder.transform.Children)
            if (!child.gameObject.IsDestroyPending) list.Add(child.gameObject);
        return list;
    }

    /// <summary>Clicks a control with the pointer at its centre, after checking the pointer reaches it there.</summary>
    public void Click(Selectable control)
    {
        var at = control.rectTransform.screenRect.center;
        Assert.Same(control, UIEventSystem.For(World).Raycast(at, out _));
        World.Input.PointerClick(at);
        Tick();
    }

    /// <summary>The control on a named object under a root (searched depth first).</summary>
    public static T Find<T>(GameObject root, string name) where T : Component
    {
        foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
            if (c.gameObject.name == name) return c;
        throw new InvalidOperationException($"no {typeof(T).Name} on an object named {name} under {root.name}");
    }

    public static string TextOf(GameObject go) => go.GetComponentInChildren<TextLabel>(includeInactive: true)?.text ?? "";

    public void Dispose() => _folder.Dispose();
}

/// <summary>Small content assets made in the test.</summary>
internal static class TestAssets
{
    public static Citizen Citizen(CitizenType type) =>
        new() { name = type.ToString(), citizenType = type, citizenIcon = "Icon_" + type };

    public static Building Building(string name, BuildingType type, Citizen[]? needs = null, params Citizen[] gives)
    {
        var products = new BuildingProducts[gives.Length];
        for (int i = 0; i < gives.Length; i++) products[i] = new BuildingProducts { productNPC = gives[i], generationLimit = 2 };
        return new Building
        {
            name = name, buildingType = type, buildingIcon = "Icon_" + name, isBuildable = true,
            buildingIngredients = needs ?? Array.Empty<Citizen>(), buildingProducts = products,
        };
    }

    public static CityReport Report(string description, BuildingType solution) =>
        new() { name = description, reportDescription = description, reportSolution = solution };
}
