using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Random = System.Random;

namespace Townfolk.Platform.Tests.Physics;

/// <summary>
/// The grid that finds what a query might touch, against looking at every collider: a busy world of small and
/// huge, still and moving colliders that are moved (a little and far), resized, switched off and on, destroyed
/// and added, round after round, while sphere overlaps and rays are asked everywhere. Whatever the grid does
/// inside, a query must answer as if it had tried every collider.
/// </summary>
public class BroadphaseTests
{
    private static float Between(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 Spot(Random rng, float size) =>
        new(Between(rng, -size, size), Between(rng, -size, size), Between(rng, -size, size));

    private static Collider Make(Random rng, World world, int i)
    {
        var go = new GameObject($"c{i}");
        go.transform.SetPositionAndRotation(Spot(rng, 30f), Quaternion.CreateFromYawPitchRoll(Between(rng, 0f, 6f), Between(rng, 0f, 6f), 0f));
        // About a third sit on moving bodies, which the world files apart from the still ones.
        if (rng.Next(3) == 0) go.AddComponent<KinematicBody>();
        Collider c;
        switch (rng.Next(3))
        {
            case 0:
                var box = go.AddComponent<BoxCollider>();
                // Now and then a slab far larger than a cell: the ground, a whole-town volume.
                box.size = rng.Next(12) == 0 ? new Vector3(Between(rng, 60f, 200f), 1f, Between(rng, 60f, 200f)) : Spot(rng, 3f);
                c = box;
                break;
            case 1:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = Between(rng, 0.1f, 2f);
                c = sphere;
                break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = Between(rng, 0.1f, 1f);
                capsule.height = Between(rng, 0.5f, 6f);
                c = capsule;
                break;
        }
        return c;
    }

    private static void Change(Random rng, Collider c)
    {
        var t = c.transform;
        switch (rng.Next(7))
        {
            case 0: t.position += Spot(rng, 0.05f); break;                 // a nudge, most likely within its cells
            case 1: t.position += Spot(rng, 4f); break;                    // into other cells
            case 2: t.position = Spot(rng, 30f); break;                    // across the world
            case 3: t.position = new Vector3(Between(rng, -1f, 1f) * 2e7f, 0f, 0f); break;   // past the grid's last cell
            case 4: c.enabled = !c.enabled; break;
            case 5:
                if (c is SphereCollider s) s.radius = Between(rng, 0.1f, 3f);
                else if (c is BoxCollider b) b.size = rng.Next(4) == 0 ? new Vector3(150f, 1f, 150f) : Spot(rng, 3f);
                else if (c is CapsuleCollider k) k.height = Between(rng, 0.5f, 8f);
                break;
            default: t.rotation = Quaternion.CreateFromYawPitchRoll(Between(rng, 0f, 6f), Between(rng, 0f, 6f), 0f); break;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void Queries_find_what_a_look_at_every_collider_finds_through_moves_resizes_and_removals(float cellSize)
    {
        var world = new World();
        world.Physics.CellSize = cellSize;
        var rng = new Random(23);
        var all = new List<Collider>();
        for (int i = 0; i < 600; i++) all.Add(Make(rng, world, i));
        // Destroyed objects go at the frame's end: until then they are still there to be found.
        var ever = new List<Collider>(all);
        int next = all.Count;
        var found = new List<Collider>();

        for (int round = 0; round < 25; round++)
        {
            for (int k = 0; k < 60; k++) Change(rng, all[rng.Next(all.Count)]);
            for (int k = 0; k < 5; k++)
            {
                int at = rng.Next(all.Count);
                GameObject.Destroy(all[at].gameObject);
                all.RemoveAt(at);
                all.Add(Make(rng, world, next++));
                ever.Add(all[^1]);
            }
            if (round % 5 == 4) world.Tick(0.02f);

            for (int q = 0; q < 20; q++)
            {
                // Asked first, so nothing the reference does can freshen the world for it.
                var center = rng.Next(10) == 0 ? new Vector3(Between(rng, -1f, 1f) * 2e7f, 0f, 0f) : Spot(rng, 35f);
                float radius = Between(rng, 0.1f, 6f);
                world.Physics.OverlapSphere(center, radius, found);
                var origin = Spot(rng, 40f);
                var dir = Vector3.Normalize(Spot(rng, 1f) + new Vector3(1e-3f, 0f, 0f));
                float reach = Between(rng, 5f, 80f);
                bool hit = world.Physics.Raycast(origin, dir, out var rayHit, reach);

                var live = ever.Where(c => c.IsInPhysics).ToList();
                foreach (var c in live) c.Sync();
                var expected = live.Where(c => ShapeMath.OverlapSphere(center, radius, c._shape)).Select(c => c.name).OrderBy(n => n);
                Assert.Equal(expected, found.Select(c => c.name).OrderBy(n => n));

                Collider? nearest = null;
                float best = float.PositiveInfinity;
                foreach (var c in live)
                    if (ShapeMath.Ray(origin, dir, reach, c._shape, out float d, out _) && d < best)
                    {
                        best = d;
                        nearest = c;
                    }
                string what = $"round {round}, ray {q} from {origin} along {dir}";
                Assert.True(hit == (nearest != null), what + $": hit {hit}, expected {nearest?.name}");
                if (hit) Assert.True(MathF.Abs(best - rayHit.distance) < 1e-3f, what + $": hit at {rayHit.distance}, expected {best}");
            }
        }
    }
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_collider_that_reaches_a_little_into_the_next_cell_is_found_there(Vector3 toward)
    {
        foreach (bool byGrowing in new[] { false, true })
        {
            var world = new World();
            world.Physics.CellSize = 4f;
            // A unit cube in the middle of the cell from 0 to 4 on every axis: one of its faces then crosses into
            // the next cell while the other stays, moved 2 along (from 2.5 to 4.5), or grown on that side to 4.3.
            var go = new GameObject("post");
            go.transform.position = new Vector3(2f);
            var box = go.AddComponent<BoxCollider>();
            var found = new List<Collider>();
            var beyond = new Vector3(2f) + toward * 2.4f;
            Assert.Equal(0, world.Physics.OverlapSphere(beyond, 0.2f, found));

            if (byGrowing)
            {
                box.size = Vector3.One + Vector3.Abs(toward) * 1.8f;
                box.center = toward * 0.9f;
            }
            else go.transform.position += toward * 2f;

            Assert.Equal(1, world.Physics.OverlapSphere(beyond, 0.2f, found));
            Assert.Same(box, found[0]);
            // And no longer where it has left.
            Assert.Equal(byGrowing ? 1 : 0, world.Physics.OverlapSphere(new Vector3(2f) - toward * 0.2f, 0.1f, found));
        }
    }

    [Fact]
    public void A_collider_that_takes_another_place_in_the_worlds_list_is_still_found()
    {
        var world = new World();
        // A still block and a small moving post inside one grid cell: when the block leaves, the post takes its
        // place in the list, and a newcomer far away takes the post's old place.
        var block = new GameObject("block").AddComponent<BoxCollider>();
        var spot = new Vector3(10f, 2f, 2f);
        var post = new GameObject("post");
        post.transform.position = spot;
        post.AddComponent<KinematicBody>();
        var postCollider = post.AddComponent<SphereCollider>();
        var found = new List<Collider>();
        Assert.Equal(1, world.Physics.OverlapSphere(spot, 0.1f, found));

        block.enabled = false;
        var far = new GameObject("far");
        far.transform.position = new Vector3(-50f, 0f, 0f);
        far.AddComponent<KinematicBody>();
        far.AddComponent<SphereCollider>();

        Assert.Equal(1, world.Physics.OverlapSphere(spot, 0.1f, found));
        Assert.Same(postCollider, found[0]);
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(-50f, 0f, 0f), 0.1f, found));
        Assert.Equal("far", found[0].name);
    }
}
