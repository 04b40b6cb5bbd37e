using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>What a scene load does to the navigation of the scene it tears down, and of what outlives it.</summary>
public class SceneTeardownTests
{
    private const float Frame = 1f / 60f;

    private static void Send(List<NavAgent> walkers)
    {
        for (int i = 0; i < walkers.Count; i++) walkers[i].SetDestination(new Vector3(6f - 6f * i, 0f, 15f));
    }

    /// <summary>A 40 × 40 ground, a row of seven buildings across it but for a gap at one end, and three walkers heading past them.</summary>
    private static List<NavAgent> Town(World w)
    {
        var ground = new GameObject("ground");
        var surface = ground.AddComponent<NavSurface>();
        surface.size = new Vector3(40f, 0f, 40f);
        for (int i = 0; i < 7; i++)
        {
            var building = new GameObject("building");
            building.transform.position = new Vector3(-14f + 4f * i, 1f, 0f);
            building.AddComponent<NavObstacle>().size = new Vector3(4f, 2f, 3f);
        }
        var walkers = new List<NavAgent>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("walker");
            go.transform.position = new Vector3(-6f + 6f * i, 0f, -15f);
            var a = go.AddComponent<NavAgent>();
            a.speed = 3.5f;
            walkers.Add(a);
        }
        return walkers;
    }

    [Fact]
    public void A_reload_repairs_no_field_of_the_town_it_tears_down_and_the_new_town_walks()
    {
        var world = new World();
        List<NavAgent> walkers = new();
        world.Scenes.Register(0, w => walkers = Town(w));
        world.Scenes.LoadScene(0);
        Send(walkers);
        for (int f = 0; f < 30; f++) world.Tick(Frame);
        Assert.True(world.Navigation.CachedFieldCount >= 3, $"{world.Navigation.CachedFieldCount} fields fields");
        int repaired = world.Navigation.FieldsRepaired;

        world.Scenes.LoadScene(0);

        // Seven buildings went with their ground: none of them carved or repaired anything on the way out.
        Assert.Equal(repaired, world.Navigation.FieldsRepaired);
        Assert.Equal(0, world.Navigation.CachedFieldCount);
        // The new town's walkers find their way past the new row of buildings.
        Send(walkers);
        bool arrived = false;
        for (int f = 0; f < 900 && !arrived; f++)
        {
            world.Tick(Frame);
            arrived = walkers.TrueForAll(a => Vector3.Distance(a.transform.position, a.destination) < 0.6f);
        }
        Assert.True(arrived, string.Join(", ", walkers.Select(a => a.transform.position)));
    }

    [Fact]
    public void A_ground_that_outlives_the_scene_is_cleared_of_the_scenes_buildings()
    {
        var world = new World();
        var ground = new GameObject("ground") { persistent = true };
        ground.AddComponent<NavSurface>().size = new Vector3(20f, 0f, 20f);
        bool withWall = true;
        world.Scenes.Register(0, w =>
        {
            if (!withWall) return;
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0f, 1f, 0f);
            wall.AddComponent<NavObstacle>().size = new Vector3(16f, 2f, 1f);
        });
        world.Scenes.LoadScene(0);
        world.Tick(Frame);
        Assert.False(world.Navigation.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.False(world.Navigation.IsWalkable(new Vector3(-7.5f, 0f, 0f)));

        withWall = false;
        world.Scenes.LoadScene(0);
        world.Tick(Frame);
        Assert.True(world.Navigation.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.True(world.Navigation.IsWalkable(new Vector3(-7.5f, 0f, 0f)));
    }
}
