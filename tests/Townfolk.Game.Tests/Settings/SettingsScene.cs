/*
 * Builds a small playable world for the settings tests and gives them short ways to drive it. The
 * constructor prepares folder, services and display, registers Build as scene 0, loads it and runs
 * one frame, so a test starts with the scene up. Build runs again on a reload and replaces Refs
 * and Stick, so read them through the scene and do not keep them across a reload. Game and
 * Settings are static singletons, while Menu and Ui are looked up in this world.
 */
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Settings;

/// <summary>
/// The interface, a game manager (fresh record), a level simulation, a player with a joystick, and the pause
/// menu, in a data folder that outlives the world so a second world can be a restart. 50 frames a second.
/// </summary>
internal sealed class SettingsScene : IDisposable
{
    public const float Frame = 0.02f;
    /// <summary>
    /// True only for the scene that made its own folder; a restarted one borrows the folder and
    /// must not delete it.
    /// </summary>
    private readonly bool _ownsFolder;

    public SettingsScene(string? folder = null)
    {
        _ownsFolder = folder == null;
        // A new Guid per scene keeps the saved settings of one test from being read by another.
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Services = PlatformServices.CreateForTests(Folder, new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc)));
        World = new World(Services);
        Display = new HeadlessDisplay();
        // Installed before scene 0 is loaded, so that the settings applied while the scene comes
        // up reach this display and can be read from Display.Last.
        DisplaySettings.Install(World, Display);
        var prefabs = new PrefabRegistry();
        InterfacePrefabs.Register(prefabs);
        var assets = new GameAssets(new GameContent(Array.Empty<Citizen>(), Array.Empty<Building>(), Array.Empty<CityReport>(),
            Array.Empty<LevelSettings>(), new Progression(), new GameSettings()), prefabs);
        World.Scenes.Register(0, w => Build(w, assets));
        World.Scenes.LoadScene(0);
        Tick();
    }

    public string Folder { get; }
    public PlatformServices Services { get; }
    public World World { get; }
    public HeadlessDisplay Display { get; }
    public SceneRefs Refs { get; private set; } = null!;
    public Joystick Stick { get; private set; } = null!;

    public GameManager Game => GameManager.Singleton!;
    public PauseMenu Menu => World.FindObjectOfType<PauseMenu>()!;
    public SettingsManager Settings => SettingsManager.Singleton!;
    public SettingsScreen SettingsScreen => Menu._settingsScreen!;
    public ControlsScreen Controls => Menu._controlsScreen!;
    public UIEventSystem Ui => UIEventSystem.For(World);
    public AudioBus Bus => World.GetSystem<AudioBus>();

    private void Build(World world, GameAssets assets)
    {
        var game = new GameObject(world, "Game").AddComponent<GameManager>();
        var level = new GameObject(world, "Level").AddComponent<LevelManager>();
        var player = new GameObject(world, "Player");
        var mover = player.AddComponent<PlayerMovementController>();
        var crowd = player.AddComponent<CrowdManager>();
        mover._crowdManager = crowd;
        level._player = mover;
        var stickCanvas = Canvas.Create("JoystickCanvas", world);
        Stick = RectTransform.Create("Joystick", stickCanvas.transform).gameObject.AddComponent<Joystick>();
        Refs = new SceneRefs { GameManager = game, LevelManager = level, Player = mover };
        InterfaceBuilder.Build(world, assets, Refs);
        // Has to follow InterfaceBuilder.Build, which fills in Refs.ScreenManager; before it the
        // reference is not set. SettingsBuilder comes last and gets the same, by then completed,
        // Refs.
        game._uiScreenManager = Refs.ScreenManager;
        SettingsBuilder.Build(world, assets, Refs);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>
    /// One tap is one frame, so two calls in a row are two separate presses, as needed for going
    /// back through two pages.
    /// </summary>
    public void Tap(Key key)
    {
        World.Input.Tap(key);
        Tick();
    }

    /// <summary>Play has started, as on the first move of the joystick.</summary>
    public void StartPlaying()
    {
        Game.StartGame();
        Refs.ScreenManager!.StartGame();
        Tick();
    }

    /// <summary>A restart: a new world over the same data folder.</summary>
    public SettingsScene Restart() => new(Folder);

    public void Dispose()
    {
        if (!_ownsFolder) return;
        // An IOException, such as from a file still open, leaves the temporary folder behind and
        // does not fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
