using BenchmarkDotNet.Attributes;

namespace Townfolk.Bench;

/// <summary>
/// One 60 Hz frame of the real game (level index 3 of the real content) with extra citizens wandering from
/// the lots and 100 of them following the player, who runs a circle steered with the stick.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GameFrameBenchmarks
{
    public const int Followers = 100;

    private TownScenario _town = null!;

    [Params(50, 200, 1000)]
    public int Citizens;

    [GlobalSetup]
    public void Setup()
    {
        _town = new TownScenario(level: 3);
        _town.Populate(Citizens, Math.Min(Followers, Citizens));
        // Long enough for the agents to reach their first wander spots, the crowd to form up behind the player
        // and every lookup that grows once to have grown.
        _town.Run(3600);
    }

    [GlobalCleanup]
    public void Cleanup() => _town.Dispose();

    [Benchmark]
    public void Frame() => _town.Step();
}
