using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Bench;

/// <summary>
/// The window's crowd bench in the real game (<c>--bench N</c>): the save record moved to a mid-progression
/// level and the scene loaded again, as a returning player's start does, then <c>N</c> extra citizens made from
/// the real citizen templates at the lots' spawn points (under each lot's citizen holder, wandering to
/// waypoints), up to 100 of them following the player, who runs a slow circle steered by the gamepad stick.
/// Popularity is held at its start so the level never ends, and the crowd's moving flag is cleared each frame
/// so passing wanderers are not gathered and the crowd keeps its size. The headless frame bench sets up the same scene.
/// </summary>
public sealed class TownCrowd : IAutoplay
{
    public const int Level = 3;
    public const int MaxFollowers = 100;

    private LevelManager? _level;
    private CrowdManager? _crowd;
    private float _popularity;

    private TownCrowd() { }

    /// <summary>Moves the freshly booted game to <see cref="Level"/> and adds <paramref name="extra"/> citizens.</summary>
    public static TownCrowd Start(World world, GameAssets assets, int extra)
    {
        const float frame = 1f / 60f;
        for (int i = 0; i < 3; i++) world.Tick(frame);
        var data = GameManager.Singleton?.data ?? throw new InvalidOperationException("the game has no save record after its first frames");
        data.level = Level;
        data.levelDisplay = Level + 1;
        data.isNewSave = false;
        data.isNewSession = false;
        MemorySystem.SaveFile(data, world.Services);
        world.Scenes.LoadScene(GameScene.BuildIndex);
        for (int i = 0; i < 3; i++) world.Tick(frame);

        var bench = new TownCrowd { _level = LevelManager._levelManagerSingleton };
        bench._crowd = bench._level?._player?._crowdManager;
        bench._popularity = bench._level?._playerPopularity ?? 50f;
        if (bench._level is { } level) Populate(world, assets, level, bench._crowd, extra);
        return bench;
    }

    private static void Populate(World world, GameAssets assets, LevelManager level, CrowdManager? crowd, int total)
    {
        var citizens = assets.Content.Citizens;
        var lots = level._allBuildingLots;
        if (citizens.Count == 0 || lots.Count == 0) return;
        int followers = Math.Min(total, MaxFollowers);
        for (int i = 0; i < total; i++)
        {
            var template = citizens[i % citizens.Count].citizenAvatar;
            if (template == null) continue;
            var lot = lots[i % lots.Count];
            var spawn = lot.RandomSpawn();
            var copy = template.Instantiate(world, spawn.position, spawn.rotation);
            var npc = copy.GetComponent<NPCController>();
            if (npc == null) continue;
            npc._origin = lot;
            if (lot._npcHolder != null) copy.transform.SetParent(lot._npcHolder, worldPositionStays: true);
            if (i < followers) crowd?.GatherNPC(npc);
        }
    }

    public bool Finished => false;

    public void Feed(World world, long frame)
    {
        // A circle about 10 units across at the player's run speed.
        float a = frame * 0.012f;
        world.Input.SetGamepad(true, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        if (_level != null && !_level.IsDestroyed) _level._playerPopularity = _popularity;
        if (_crowd != null && !_crowd.IsDestroyed) _crowd.isMoving = false;
    }
}
