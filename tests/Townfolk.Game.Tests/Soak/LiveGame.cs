using Townfolk.Game.Autoplay;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Soak;

/// <summary>The real game booted headless in a test's own data folder, with helpers to play and reload it.</summary>
public sealed class LiveGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public LiveGame()
    {
        Folder = new SaveFolder();
        Assets = GameBoot.Start(World, ContentFolder.RepoContent);
    }

    public SaveFolder Folder { get; }
    public GameAssets Assets { get; }
    public World World => Folder.World;
    public GameManager Game => GameManager.Singleton ?? throw new InvalidOperationException("no game manager");
    public int LevelCount => Assets.Content.Progression.levelList.Count;

    /// <summary>What a scene leaves alive once it has settled.</summary>
    public readonly record struct Live(int Objects, int Pending, int Tweens);

    public Live Count() => new(World.ObjectCount, World.Scheduler.PendingCount, World.Scheduler.Tweens.ActiveCount);

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Tick(dt);
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of frames.</summary>
    public void TickUntil(Func<bool> done, float maxSeconds, float dt = Frame, string? what = null)
    {
        int frames = (int)(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            World.Tick(dt);
        }
        Assert.True(done(), what ?? "timed out");
    }

    /// <summary>Reloads the scene between frames and lets the new one settle (first frame, cut-out uncover).</summary>
    public void Reload(int settleFrames = 90)
    {
        World.Scenes.LoadScene(GameScene.BuildIndex);
        Tick(settleFrames);
    }

    /// <summary>Has the bot play one level from the present scene, through to its results.</summary>
    public LevelReport PlayOne()
    {
        var output = new StringWriter();
        var bot = new AutoplayBot(World, Assets.Content.Buildings, 1, output);
        long frame = 0;
        long max = (long)(AutoplayBot.MaxLevelSeconds / Frame);
        while (!bot.Finished && frame < max)
        {
            bot.Feed(World, frame++);
            World.Tick(Frame);
        }
        Assert.True(bot.Finished && bot.Failure == null, bot.Failure ?? "bot did not finish");
        return bot.Reports[^1];
    }

    /// <summary>Starts play without moving and stands still until popularity has drained to a loss.</summary>
    public void StandStillAndLose()
    {
        TickUntil(() => Game.data != null, 2f, what: "the level never set up");
        Game.StartGame();
        TickUntil(() => Game.IsLevelEnded, 1500f, dt: 0.1f, what: "popularity never drained");
    }

    /// <summary>Writes a save that has won every level of the list (the random phase).</summary>
    public void SaveRandomPhase(int money = 0)
    {
        var data = Game.data!;
        data.level = LevelCount;
        data.levelDisplay = LevelCount + 1;
        data.money = money;
        MemorySystem.SaveFile(data, Folder.Services);
    }

    public MemorySystemData LoadSave() => MemorySystem.LoadFile(Folder.Services) ?? throw new InvalidOperationException("no save");

    public void Dispose()
    {
        Folder.World.Time.timeScale = 1f;
        Folder.Dispose();
    }
}
