using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Bench;

/// <summary>
/// The real game, headless: booted with <see cref="GameBoot"/> on the repository's content folder, moved to a
/// mid-progression level by a save record and a reload, then filled with extra citizens made from the real
/// citizen templates at the lots' spawn points. A share of them follows the player, who runs a slow circle
/// steered through the gamepad stick, as a player's thumb would.
/// </summary>
public sealed class TownScenario : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World;

    /// <summary>How long the boot's first frame took (it sets the first level up).</summary>
    public readonly double BootFirstFrameMs;
    public readonly GameAssets Assets;
    public readonly string DataFolder;
    private readonly PlatformServices _services;
    private CrowdManager? _crowd;
    private LevelManager? _level;
    private float _startingPopularity;
    private long _frame;

    /// <summary>
    /// Boots the game with its save record on <paramref name="level"/> and lets the level run
    /// <paramref name="framesAfterLoad"/> frames (none: the next frame stepped is the level's first).
    /// </summary>
    public TownScenario(int level = 3, int seed = 1, int framesAfterLoad = 3)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "townfolk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        _services = PlatformServices.CreateForTests(DataFolder, new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc)));
        World = new World(_services, seed);
        Assets = GameBoot.Start(World, ContentFolder);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        BootFirstFrameMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Run(2);
        // The first load made a fresh record; put it on the wanted level and load the scene again, as a
        // returning player's start does.
        var data = GameManager.Singleton!.data!;
        data.level = level;
        data.levelDisplay = level + 1;
        data.isNewSave = false;
        data.isNewSession = false;
        MemorySystem.SaveFile(data, _services);
        World.Scenes.LoadScene(GameScene.BuildIndex);
        Run(framesAfterLoad);
        // The level is set up by its first frame; before that there is nothing to hold.
        if (framesAfterLoad > 0) Refresh();
    }

    /// <summary>The repository's content folder, found upward from the running program.</summary>
    public static string ContentFolder { get; } = FindContent();

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Townfolk.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Picks up the scene's single instances again (after a load).</summary>
    public void Refresh()
    {
        _level = LevelManager._levelManagerSingleton;
        _crowd = _level?._player?._crowdManager;
        _startingPopularity = _level?._playerPopularity ?? 50f;
    }

    public LevelManager Level => _level!;
    public CrowdManager Crowd => _crowd!;

    /// <summary>Citizens in the scene (every live citizen agent).</summary>
    public int CitizenCount
    {
        get
        {
            int n = 0;
            foreach (var lot in Level._allBuildingLots)
                if (lot._npcHolder != null) n += lot._npcHolder.childCount;
            return n;
        }
    }

    /// <summary>
    /// Adds citizens until there are <paramref name="total"/> extra ones, cycling through the citizen templates
    /// and the lots; the first <paramref name="followers"/> join the player's crowd.
    /// </summary>
    public void Populate(int total, int followers)
    {
        var citizens = Assets.Content.Citizens;
        var lots = Level._allBuildingLots;
        // The extra citizens bring room of their own, so the level keeps what it made for its lots.
        LevelReserve.ExtraCitizens(Level, citizens, total);
        for (int i = 0; i < total; i++)
        {
            var template = citizens[i % citizens.Count].citizenAvatar!;
            var lot = lots[i % lots.Count];
            var spawn = lot.RandomSpawn();
            var copy = template.Instantiate(World, spawn.position, spawn.rotation);
            var npc = copy.GetComponent<NPCController>()!;
            npc._origin = lot;
            if (lot._npcHolder != null) copy.transform.SetParent(lot._npcHolder, worldPositionStays: true);
            if (i < followers) Crowd.GatherNPC(npc);
        }
        // Room at each lot for the citizens it may still make on top of those placed here.
        if (citizens.Count > 0 && citizens[0].citizenAvatar?.shape is { } made)
            foreach (var lot in lots)
                lot._npcHolder?.ReserveChildren(lot._npcHolder.childCount + LevelReserve.CopiesFrom(Level, lot, made));
    }

    /// <summary>
    /// One 60 Hz frame of play: the stick turns slowly round (a circle about 10 units across at the player's
    /// run speed), the frame is stepped, and the level's clock of popularity is held where it began so the
    /// level never ends however long a bench runs. The crowd's moving flag is cleared after the frame so that
    /// wanderers the player brushes past are not gathered and the crowd keeps its size.
    /// </summary>
    public void Step()
    {
        float a = _frame++ * 0.012f;
        World.Input.SetGamepad(true, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        World.Tick(Frame);
        if (_level != null) _level._playerPopularity = _startingPopularity;
        if (_crowd != null) _crowd.isMoving = false;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
