using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Perf;

/// <summary>
/// The real game booted on the repository's content, moved to a mid-progression level by its save record
/// and a reload, with extra citizens from the real templates at the lots and some of them following the
/// player, who is steered round a circle with the gamepad stick.
/// </summary>
internal sealed class RealTown : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly SaveFolder _folder = new();
    private float _popularity;
    private long _frame;

    public RealTown(int level = 10)
    {
        Assets = GameBoot.Start(World, ContentFolder.RepoContent);
        Step(3);
        LoadLevel(level);
        Step(3);
        _popularity = Level._playerPopularity;
    }

    /// <summary>Lets the player gather the citizens it brushes past, as in play (off: the crowd keeps its size).</summary>
    public bool GathersWhileMoving;

    /// <summary>Puts the save record on <paramref name="level"/> and loads the scene; no frame of it has run yet.</summary>
    public void LoadLevel(int level)
    {
        var data = GameManager.Singleton!.data!;
        data.level = level;
        data.levelDisplay = level + 1;
        data.isNewSave = false;
        MemorySystem.SaveFile(data, _folder.Services);
        _popularity = 0f;
        World.Scenes.LoadScene(GameScene.BuildIndex);
    }

    /// <summary>Loads <paramref name="level"/> and runs its first frame, which sets it up; its popularity is held from then on.</summary>
    public void StartLevel(int level)
    {
        LoadLevel(level);
        Step();
        _popularity = Level._playerPopularity;
    }

    /// <summary>Citizens living in the town now: every lot's citizen holder's children.</summary>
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

    public World World => _folder.World;
    public GameAssets Assets { get; }
    public LevelManager Level => LevelManager._levelManagerSingleton!;
    public CrowdManager Crowd => Level._player!._crowdManager!;

    public void Populate(int total, int followers)
    {
        var citizens = Assets.Content.Citizens;
        var lots = Level._allBuildingLots;
        // The extra citizens bring room of their own, so the level keeps what it made for its lots.
        LevelReserve.ExtraCitizens(Level, citizens, total);
        for (int i = 0; i < total; i++)
        {
            var lot = lots[i % lots.Count];
            var spawn = lot.RandomSpawn();
            var copy = citizens[i % citizens.Count].citizenAvatar!.Instantiate(World, spawn.position, spawn.rotation);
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
    /// Frames of play on a slowly turning stick. Popularity is held where it began so the level never ends, and
    /// the crowd's moving flag is cleared after each frame so passing wanderers are not gathered.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            float a = _frame++ * 0.012f;
            World.Input.SetGamepad(true, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            World.Tick(Dt);
            var level = LevelManager._levelManagerSingleton;
            if (level == null) continue;
            if (_popularity > 0f) level._playerPopularity = _popularity;
            if (!GathersWhileMoving && level._player?._crowdManager is { } crowd) crowd.isMoving = false;
        }
    }

    public void Dispose() => _folder.Dispose();
}
