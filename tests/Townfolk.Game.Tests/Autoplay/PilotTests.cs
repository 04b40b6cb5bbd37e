/*
 * Checks the walk grid and the pilot that steers a player by stick values. Setup builds a player
 * scene with the given obstacles, steps it once and only then builds the grid, so the grid
 * describes walls that already stand. Some tests question the grid directly. The steering tests
 * loop instead: SteerTo turns position and goal into a stick value, the scene takes that stick,
 * and one step moves the player before the next question.
 */
using System.Numerics;
using Townfolk.Game.Art;
using Townfolk.Game.Autoplay;
using Townfolk.Game.Citizens;
using Townfolk.Game.Player;
using Townfolk.Game.Tests.Player;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Tests.Autoplay;

public class PilotTests
{
    private static void Wall(World w, Vector3 center, Vector3 size)
    {
        var go = new GameObject(w, "Wall") { layer = GameLayers.Buildings };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    // A wall across the way with a pocket facing the player: walking straight at the goal gets stuck in it.
    private static void Pocket(World w)
    {
        // The back wall covers x -8 to 8 and z 7.5 to 8.5. The side walls reach from it to z = 2,
        // so the opening faces the origin and the only way past is beyond x = 8 or -8.
        Wall(w, new Vector3(0, 1.5f, 8), new Vector3(16, 3, 1));
        Wall(w, new Vector3(-7.5f, 1.5f, 5), new Vector3(1, 3, 6));
        Wall(w, new Vector3(7.5f, 1.5f, 5), new Vector3(1, 3, 6));
    }

    private static (PlayerScene scene, WalkGrid grid, Pilot pilot) Setup(Action<World> obstacles)
    {
        var scene = new PlayerScene(extra: obstacles);
        scene.Step();
        var grid = new WalkGrid();
        // The mask takes in the Buildings layer alone, so a citizen added among the obstacles
        // leaves its cells free.
        grid.Build(scene.World, new Vector2(-25, -25), new Vector2(25, 25), 0f, GameLayers.Mask(GameLayers.Buildings), PlayerRig.MoverRadius + 0.25f);
        return (scene, grid, new Pilot(grid));
    }

    [Fact]
    public void The_map_blocks_walls_widened_by_the_clearance_and_keeps_the_streets_open()
    {
        var (_, grid, _) = Setup(Pocket);
        Assert.False(grid.IsFree(new Vector3(0, 0, 8)));
        // The wall's near face is at z = 7.5, so this point is 0.2 in front of it, less than the
        // 0.25 added to the mover's radius.
        Assert.False(grid.IsFree(new Vector3(0, 0, 7.3f)), "within the clearance of the wall");
        Assert.True(grid.IsFree(new Vector3(0, 0, 6)));
        Assert.True(grid.IsFree(new Vector3(0, 0, 10)));
        Assert.False(grid.LineClear(new Vector3(0, 0, 0), new Vector3(0, 0, 14)));
        Assert.True(grid.LineClear(new Vector3(-12, 0, 0), new Vector3(-12, 0, 14)));
    }

    [Fact]
    public void A_path_goes_around_the_pocket_through_free_cells_only()
    {
        var (_, grid, _) = Setup(Pocket);
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(Vector3.Zero, new Vector3(0, 0, 14), path));
        Assert.Equal(new Vector3(0, 0, 14), path[^1]);
        // Starting from the origin puts the first leg under the same check as the legs between
        // corners.
        var from = Vector3.Zero;
        foreach (var corner in path)
        {
            Assert.True(grid.LineClear(from, corner));
            from = corner;
        }
        // The pocket's outer faces are at x = 8 and -8, so a way round needs a corner farther out
        // than that.
        Assert.Contains(path, p => MathF.Abs(p.X) > 8f);
    }

    [Fact]
    public void Steering_by_the_stick_brings_the_player_round_the_pocket_and_stops_it_on_the_spot()
    {
        var (scene, _, pilot) = Setup(Pocket);
        scene.Settle();
        var goal = new Vector3(2, 0, 14);
        for (int i = 0; i < 60 * 20; i++)
        {
            var stick = pilot.SteerTo(scene.Position, goal, PlayerScene.Dt, scene.Rig.Camera.transform, arrive: true);
            scene.Stick(stick.X, stick.Y);
            scene.Step();
            // Both conditions are needed: a released stick far from the goal is no arrival, and a
            // player still being pushed has not stopped.
            if (stick == Vector2.Zero && Pilot.Flat(goal - scene.Position).Length() < 0.5f) break;
        }
        Assert.True(Pilot.Flat(goal - scene.Position).Length() < 0.5f, $"ended at {scene.Position}");
        var rest = scene.Position;
        for (int i = 0; i < 30; i++)
        {
            // Steering goes on after arrival, so the exact comparison below fails if the pilot
            // nudges the player even once.
            var stick = pilot.SteerTo(scene.Position, goal, PlayerScene.Dt, scene.Rig.Camera.transform, arrive: true);
            scene.Stick(stick.X, stick.Y);
            scene.Step();
        }
        Assert.Equal(rest, scene.Position);
        Assert.False(scene.Player._isMoving, "standing still on the spot");
    }

    /// <summary>
    /// Without a camera, x and z map straight to the stick. The push (1, 0.1) has a small sideways
    /// share and snaps to (1, 0), while the even diagonal keeps both parts at 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0.1f, 1f, 0f)]
    [InlineData(-0.05f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void World_directions_become_stick_values_with_near_straight_pushes_made_straight(float x, float z, float sx, float sz)
    {
        var stick = Pilot.ToStick(Vector3.Normalize(new Vector3(x, 0, z)), null);
        Assert.Equal(sx, stick.X, 4);
        Assert.Equal(sz, stick.Y, 4);
    }

    [Fact]
    public void Running_through_a_wandering_citizen_gathers_it()
    {
        NPCController npc = null!;
        var (scene, _, pilot) = Setup(w =>
        {
            Pocket(w);
            var go = new GameObject(w, "Walker") { layer = GameLayers.Citizens };
            go.transform.position = new Vector3(0, 0, 12);
            go.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
            go.AddComponent<KinematicBody>();
            npc = go.AddComponent<NPCController>();
        });
        scene.Settle();
        for (int i = 0; i < 60 * 20 && !npc._isGathered; i++)
        {
            // It strolls to and fro behind the wall.
            npc.transform.position = new Vector3(6f * MathF.Sin(i * 0.01f), 0, 12);
            // The goal is read anew each frame because the walker moves. Arrival is off, since the
            // player has to run through the citizen, not halt at it.
            var stick = pilot.SteerTo(scene.Position, npc.transform.position, PlayerScene.Dt, scene.Rig.Camera.transform, arrive: false);
            scene.Stick(stick.X, stick.Y);
            scene.Step();
        }
        Assert.True(npc._isGathered);
        Assert.Contains(npc, scene.Rig.Crowd._gatheredNPCs);
    }
}
