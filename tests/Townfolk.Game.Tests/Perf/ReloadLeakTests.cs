using Townfolk.Game.Scene;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Perf;

public class ReloadLeakTests
{
    private static (int objects, int pending, int tweens) Counts(World w) =>
        (w.ObjectCount, w.Scheduler.PendingCount, w.Scheduler.Tweens.ActiveCount);

    [Fact]
    public void Nothing_of_the_previous_scene_survives_repeated_reloads()
    {
        using var town = new RealTown();
        var world = town.World;
        // Counted as the recipe leaves it, before any frame starts timers of its own.
        world.Scenes.LoadScene(GameScene.BuildIndex);
        var fresh = Counts(world);

        for (int reload = 0; reload < 3; reload++)
        {
            // Leave plenty behind: extra citizens, gathered ones with their pending resume calls, play in progress.
            town.Step(3);
            town.Populate(total: 40, followers: 20);
            town.Step(30);
            Assert.True(world.ObjectCount > fresh.objects);

            world.Scenes.LoadScene(GameScene.BuildIndex);

            Assert.Equal(fresh, Counts(world));
        }
    }
}
