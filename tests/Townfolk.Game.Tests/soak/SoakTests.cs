namespace Townfolk.Game.Tests.soak;

/// <summary>
/// Long play of the real game headless: the bot plays level after level, into the random phase, with losses
/// from standing still and their retries, and between levels the scene is reloaded again and again. Nothing may
/// throw, a reload must leave exactly what the previous load of the same scene left, and managed memory must
/// hold steady once warm. The short form runs with the suite; TOWNFOLK_SOAK=full runs the long one.
/// </summary>
[Collection(SoakCollection.Name)]
public class SoakTests
{
    /// <summary>How long a soak runs. The short form leaves the bot's play of the random phase to the long one
    /// (its levels are the longest); it still loses and reloads there.</summary>
    public sealed record Plan(int Levels, int Reloads, int WarmUpReloads, int LoseEvery, int RandomPhaseFrom)
    {
        public static readonly Plan Short = new(Levels: 3, Reloads: 102, WarmUpReloads: 68, LoseEvery: 3, RandomPhaseFrom: 2);
        public static readonly Plan Full = new(Levels: 50, Reloads: 1000, WarmUpReloads: 100, LoseEvery: 5, RandomPhaseFrom: 8);

        public static Plan FromEnvironment() =>
            string.Equals(Environment.GetEnvironmentVariable("TOWNFOLK_SOAK"), "full", StringComparison.OrdinalIgnoreCase) ? Full : Short;
    }

    private const int SettleFrames = 40;
    private const int ReloadSeed = 20240611;

    [Fact]
    public void Many_levels_and_reloads_leave_no_growth()
    {
        var plan = Plan.FromEnvironment();
        using var game = new LiveGame();
        game.Tick(SettleFrames);
        int reloadsPerLevel = (plan.Reloads + plan.Levels - 1) / plan.Levels;
        int reloads = 0;
        long warmMemory = 0, lastMemory = 0;
        int wins = 0, losses = 0;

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
                if (first is { } expected) Assert.True(expected == live, $"reload {reloads}: {live}, the one before left {expected}");
                else first = live;
            }
            // Measured at the end of a burst, where a scene has been rebuilt many times over.
            if (warmMemory == 0 && reloads >= plan.WarmUpReloads) warmMemory = GC.GetTotalMemory(forceFullCollection: true);
        }

        lastMemory = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(reloads >= plan.Reloads, $"only {reloads} reloads");
        Assert.True(wins > 0 && losses > 0, $"{wins} wins, {losses} losses");
        Assert.True(game.Game.data!.levelDisplay > game.LevelCount, "the random phase was never reached");
        Assert.True(lastMemory < warmMemory * 1.10,
            $"managed memory grew from {warmMemory / 1024} KiB after the warm-up ({plan.WarmUpReloads} reloads) to {lastMemory / 1024} KiB at reload {reloads}");
        var saved = game.LoadSave();
        Assert.True(saved.levelDisplay > game.LevelCount && saved.level >= 0 && saved.money >= 0, $"saved level {saved.level}, display {saved.levelDisplay}, money {saved.money}");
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

/// <summary>The soak measures the whole process's managed memory, so it runs alone, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
