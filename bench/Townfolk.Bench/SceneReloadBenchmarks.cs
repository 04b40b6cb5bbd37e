using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;

namespace Townfolk.Bench;

/// <summary>
/// Level set-up with the real content: a scene reload of level index 3 (the previous scene torn down, the town,
/// interface, store and map built again) and its first frame, where the level is laid out; and a whole boot
/// (content read and checked, templates bound, scene built). After the reloads the set-up prints the live
/// object, delayed-call and animation counts, which must not grow from reload to reload.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SceneReloadBenchmarks
{
    private TownScenario _town = null!;

    [GlobalSetup]
    public void Setup()
    {
        _town = new TownScenario(level: 3);
        _town.Run(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var w = _town.World;
        Console.WriteLine($"// after the reloads: objects {w.ObjectCount}, pending calls {w.Scheduler.PendingCount}, animations {w.Scheduler.Tweens.ActiveCount}");
        _town.Dispose();
    }

    [Benchmark(Description = "reload + first frame")]
    public int Reload()
    {
        var w = _town.World;
        w.Scenes.LoadScene(GameScene.BuildIndex);
        w.Tick(TownScenario.Frame);
        return w.ObjectCount;
    }

    [Benchmark(Description = "boot: content + templates + scene + first frame")]
    public int Boot()
    {
        var world = new World(_town.World.Services, seed: 1);
        GameBoot.Start(world, TownScenario.ContentFolder);
        world.Tick(TownScenario.Frame);
        return world.ObjectCount;
    }
}
