using Townfolk.Game.Progress;
using Townfolk.Game.UI;

namespace Townfolk.Game.Tests.Soak;

/// <summary>
/// Long play of the real game headless: the bot plays level after level, into the random phase, with losses
/// from standing still and their retries, and between levels the scene is reloaded again and again. Nothing may
/// throw, and a reload must leave exactly what the previous load of the same scene left.
/// Memory is judged by doing the same work more than once in one world: a round plays the plan from a progress
/// reset, from one seed, after the town of every level has been built once. The first round fills what fills once
/// (cached texts, pools at their high-water mark, code compiled on first use); memory is read on the same fresh
/// first level after each round, and a later round that leaves more than the first kept something of every
/// round: a leak.
/// The short form runs with the suite; TOWNFOLK_SOAK=full runs the long one.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SoakTests
{
    /// <summary>How long a soak runs (per round). The short form leaves the bot's play of the random phase to the
    /// long one (its levels are the longest); it still loses and reloads there.</summary>
    public sealed record Plan(int Levels, int Reloads, int Rounds, int LoseEvery, int RandomPhaseFrom)
    {
        public static readonly Plan Short = new(Levels: 3, Reloads: 102, Rounds: 3, LoseEvery: 3, RandomPhaseFrom: 2);
        public static readonly Plan Full = new(Levels: 50, Reloads: 1000, Rounds: 2, LoseEvery: 5, RandomPhaseFrom: 8);

        public static Plan FromEnvironment() =>
            string.Equals(System.Environment.GetEnvironmentVariable("TOWNFOLK_SOAK"), "full", StringComparison.OrdinalIgnoreCase) ? Full : Short;
    }

    private const int SettleFrames = 40;
    private const int ReloadSeed = 20240611;
    private const int RoundSeed = 4711;

    /// <summary>What a later round may leave above the first: the second round still fills some 30 KiB once
    /// (reflection caches of the runtime), the third none; a leak of one kilobyte a scene load leaves some 110 KiB
    /// a round.</summary>
    private const long AllowedGrowthBytes = 128 * 1024;

    [Fact]
    public void Many_levels_and_reloads_leave_no_growth()
    {
        var plan = Plan.FromEnvironment();
        using var game = new LiveGame();
        game.Tick(SettleFrames);
        VisitEveryLevel(game);
        // Memory is read on the fresh first level that a progress reset leads to, the same scene after every round.
        var afterRound = new long[plan.Rounds];
        for (int round = 0; round < plan.Rounds; round++)
        {
            StartAfresh(game);
            PlayRound(game, plan, round);
            StartAfresh(game);
            afterRound[round] = SettledMemory();
        }

        string figures = string.Join(", ", afterRound.Select(b => $"{b / 1024} KiB"));
        for (int round = 1; round < plan.Rounds; round++)
            Assert.True(afterRound[round] - afterRound[0] < AllowedGrowthBytes,
                $"managed memory after each round of the same play: {figures}; round {round + 1} left {(afterRound[round] - afterRound[0]) / 1024} KiB more than the first");
    }

    /// <summary>Builds the town of every level once, so what is made once per town (its looks, its layout) is made
    /// before anything is measured, whichever towns a round's trips happen to lead to.</summary>
    private static void VisitEveryLevel(LiveGame game)
    {
        for (int level = 0; level < game.LevelCount; level++)
        {
            var data = game.Game.data!;
            data.level = level;
            data.levelDisplay = level + 1;
            MemorySystem.SaveFile(data, game.Folder.Services);
            game.Reload(SettleFrames);
            Assert.Equal(level + 1, game.Game.data!.levelDisplay);
        }
    }

    /// <summary>The player's progress reset, from one seed: the same fresh first level every time.</summary>
    private static void StartAfresh(LiveGame game)
    {
        game.World.Random.SetSeed(RoundSeed);
        game.Game.ResetSaveData();
        game.Tick(SettleFrames);
        Assert.True(MemorySystem.LoadFile(game.Folder.Services) is not { level: > 0 }, "the reset left progress behind");
    }

    private static void PlayRound(LiveGame game, Plan plan, int round)
    {
        int reloadsPerLevel = (plan.Reloads + plan.Levels - 1) / plan.Levels;
        int reloads = 0, wins = 0, losses = 0;
        for (int level = 0; level < plan.Levels; level++)
        {
            if (level == plan.RandomPhaseFrom)
            {
                game.SaveRandomPhase(money: game.Game.data!.money);
                game.Reload(SettleFrames);
            }

            if (level % plan.LoseEvery == plan.LoseEvery - 1) { StandStillLoseAndRetry(game); losses++; }
            else if (PlayAndPressOn(game)) wins++;
            else losses++;

            // Reloads between levels, each from the same seed so each builds the same scene as the one before.
            LiveGame.Live? first = null;
            for (int r = 0; r < reloadsPerLevel && reloads < plan.Reloads; r++)
            {
                game.World.Random.SetSeed(ReloadSeed);
                game.Reload(SettleFrames);
                reloads++;
                var live = game.Count();
                if (first is { } expected) Assert.True(expected == live, $"round {round + 1}, reload {reloads}: {live}, the one before left {expected}");
                else first = live;
            }
        }

        Assert.True(reloads >= plan.Reloads, $"only {reloads} reloads");
        Assert.True(wins > 0 && losses > 0, $"{wins} wins, {losses} losses");
        Assert.True(game.Game.data!.levelDisplay > game.LevelCount, "the random phase was never reached");
        var saved = game.LoadSave();
        Assert.True(saved.levelDisplay > game.LevelCount && saved.level >= 0 && saved.money >= 0, $"saved level {saved.level}, display {saved.levelDisplay}, money {saved.money}");
    }

    /// <summary>Managed memory once the collector has nothing left to find: finalizers run, then collected again.</summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>The bot plays the level on show; then its results' control leads on (the trip, or a retry). True when won.</summary>
    private static bool PlayAndPressOn(LiveGame game)
    {
        var report = game.PlayOne();
        int loads = game.World.Scenes.LoadCount;
        var controls = game.World.FindObjectsOfType<ResultsControls>();
        Assert.NotEmpty(controls);
        game.Tick(180);
        if (report.won) controls[0].ContinueAfterWin();
        else controls[0].RetryAfterLoss();
        game.TickUntil(() => game.World.Scenes.LoadCount > loads, 60f, what: "the next level never loaded");
        game.Tick(SettleFrames);
        return report.won;
    }

    private static void StandStillLoseAndRetry(LiveGame game)
    {
        var before = MemorySystem.LoadFile(game.Folder.Services);
        game.StandStillAndLose();
        Assert.False(game.Game.data!.levelDisplay > (before?.levelDisplay ?? 1), "a loss moved the level on");
        var after = MemorySystem.LoadFile(game.Folder.Services);
        Assert.Equal((before?.level, before?.levelDisplay), (after?.level, after?.levelDisplay));

        int loads = game.World.Scenes.LoadCount;
        var controls = game.World.FindObjectsOfType<ResultsControls>();
        Assert.NotEmpty(controls);
        controls[0].RetryAfterLoss();
        game.Tick();
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        game.Tick(SettleFrames);
    }
}
