/*
 * Checks rays, sphere overlaps and bounds against distances worked out by hand from collider size,
 * offset, scale and rotation. Put creates an object with one collider, Near compares vectors
 * within a tolerance, and the tables feed the theories by a text label that also picks the shape
 * to build. Several tests change something between two queries without ticking the world, so a
 * query itself has to take up pending changes. Unless set, a box is 1 wide, a sphere or capsule
 * has radius 0.5, and a capsule is 2 tall.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

public class QueryTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The object belongs to the world made just before, so call this after creating the World. The
    /// position is set before the collider is added.
    /// </summary>
    private static T Put<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(1)]      // a few moves between queries: only what moved is looked at again
    [InlineData(200)]    // more moves than are listed one by one: everything is looked at again
    public void Queries_between_moves_see_every_collider_where_it_is_now(int moved)
    {
        var world = new World();
        var posts = new BoxCollider[moved];
        var holders = new Transform[moved];
        for (int i = 0; i < moved; i++)
        {
            // Each post hangs under a holder of its own; the holder is what moves.
            holders[i] = new GameObject("holder").transform;
            holders[i].position = new Vector3(i * 3f, 0f, 0f);
            posts[i] = new GameObject("post", holders[i]).AddComponent<BoxCollider>();
        }
        // Still boxes stand behind the posts in the first 50 columns. A post lost from the index
        // there shows up as a hit on the wrong collider, not just as a miss.
        for (int i = 0; i < 50; i++) Put<BoxCollider>("still", new Vector3(i * 3f, 0f, 40f));
        // Querying once before the move gets the colliders indexed at their old places, so the
        // later queries have something stale to correct.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(posts[0], hit.collider);

        for (int i = 0; i < moved; i++) holders[i].position = new Vector3(i * 3f, 0f, 20f);
        for (int i = 0; i < moved; i++) AssertPostAt(i, 20f);

        // Then the post itself, not its holder.
        posts[0].transform.localPosition = new Vector3(0f, 0f, -2f);
        AssertPostAt(0, 18f);

        void AssertPostAt(int i, float z)
        {
            // A reach of 60 spans the old place at z = 0 and the new one. A stale post would be
            // met at 4.5, where 24.5 is expected for z = 20.
            Assert.True(world.Physics.Raycast(new Vector3(i * 3f, 0f, -5f), Vector3.UnitZ, out hit, 60f));
            Assert.Same(posts[i], hit.collider);
            Assert.Equal(z - 0.5f + 5f, hit.distance, 3);   // the unit box's near face
        }
    }

    /// <summary>
    /// The objects stand in line along +z, and each step takes the nearest one out of play by
    /// disabling it, masking its layer or moving it to another layer. The next one behind must then
    /// be hit.
    /// </summary>
    [Fact]
    public void Ray_returns_the_nearest_hit_on_the_mask_triggers_included_disabled_excluded()
    {
        var world = new World();
        var volume = Put<SphereCollider>("volume", new Vector3(0f, 0f, 3f));
        volume.isTrigger = true;
        var wall = Put<BoxCollider>("wall", new Vector3(0f, 0f, 6f), layer: 8);
        var post = Put<CapsuleCollider>("post", new Vector3(0f, 0f, 20f));
        var ground = Put<BoxCollider>("ground", new Vector3(0f, -5f, 0f));
        ground.size = new Vector3(1000f, 1f, 1000f);   // far too big for grid cells: lives in the large list

        var origin = Vector3.Zero;
        var dir = new Vector3(0f, 0f, 7f);    // not unit length on purpose
        Assert.True(world.Physics.Raycast(origin, dir, out var hit));
        Assert.Same(volume, hit.collider);
        // Distance is in world units whatever the length of the direction: 3 - 0.5 = 2.5, not 2.5
        // / 7.
        Assert.Equal(2.5f, hit.distance, 4);
        Near(new Vector3(0f, 0f, 2.5f), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
        Assert.Same(volume.transform, hit.transform);

        volume.enabled = false;
        Assert.True(world.Physics.Raycast(origin, dir, out hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(5.5f, hit.distance, 4);

        // ~(1 << 8) clears the wall's layer and keeps the others, so the ray goes on to the post
        // at 20 - 0.5 = 19.5. The reach of 19 below stops just short of it.
        Assert.True(world.Physics.Raycast(origin, dir, out hit, 100f, ~(1 << 8)));
        Assert.Same(post, hit.collider);
        Assert.Equal(19.5f, hit.distance, 4);
        Assert.False(world.Physics.Raycast(origin, dir, out _, 19f, ~(1 << 8)));

        // Straight down onto the large ground box, as the player's ground rays do.
        Assert.True(world.Physics.Raycast(new Vector3(37f, 0f, -12f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(ground, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Near(Vector3.UnitY, hit.normal);

        // "Ignore Raycast" is left out unless the mask names it.
        wall.gameObject.layer = 2;
        Assert.True(world.Physics.Raycast(origin, dir, out hit));
        Assert.Same(post, hit.collider);
        Assert.True(world.Physics.Raycast(origin, dir, out hit, 100f, global::Townfolk.Platform.Physics.Physics.AllLayers));
        Assert.Same(wall, hit.collider);
    }

    /// <summary>
    /// Distances are to the near surface. For "box turned" the ray runs 5√2 ≈ 7.07 to the centre,
    /// less the half size of 1. The capsules are 4 tall, so their core ends lie 1.5 from the
    /// centre: heights of 1.2 and offsets of 1.4 still meet the straight side. Upright, the lying
    /// one would be missed at x = 1.4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> RayCases => new()
    {
        // shape, ray origin, direction, expected distance, expected normal; every shape sits around (0, 0, 10)
        { "box", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box scaled by parent", Vector3.Zero, Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "box turned", new Vector3(-5f, 0f, 5f), new Vector3(1f, 0f, 1f), 5f * MathF.Sqrt(2f) - 1f, Vector3.Normalize(new Vector3(-1f, 0f, -1f)) },
        { "sphere", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "capsule side", new Vector3(0f, 1.2f, 0f), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        { "capsule cap", new Vector3(0f, 10f, 10f), -Vector3.UnitY, 8f, Vector3.UnitY },
        { "capsule lying", new Vector3(1.4f, 0f, 0f), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_hits_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var world = new World();
        var at = new Vector3(0f, 0f, 10f);
        switch (shape)
        {
            case "box": Put<BoxCollider>(shape, at).size = new Vector3(2f); break;
            case "box scaled by parent":
                var parent = new GameObject("parent");
                parent.transform.localScale = new Vector3(2f);
                var child = new GameObject("child", parent.transform);
                // Set as a world position after parenting, so the parent's scale of 2 enlarges the
                // box to 4 but leaves its centre at z = 10. The near face is then at 8.
                child.transform.position = at;
                child.AddComponent<BoxCollider>().size = new Vector3(2f);
                break;
            case "box turned":
                // A 2-unit cube turned 45 degrees about Y: a diagonal ray at its centre meets a face head on.
                var turned = Put<BoxCollider>(shape, at);
                turned.size = new Vector3(2f);
                turned.transform.rotation = MathX.Euler(0f, 45f, 0f);
                break;
            case "sphere": Put<SphereCollider>(shape, at).radius = 1f; break;
            case "capsule side":
            case "capsule cap":
                var c = Put<CapsuleCollider>(shape, at);
                c.height = 4f;
                break;
            case "capsule lying":
                var l = Put<CapsuleCollider>(shape, at);
                l.height = 4f;
                l.transform.rotation = MathX.Euler(0f, 0f, 90f);
                break;
        }
        Assert.True(world.Physics.Raycast(origin, direction, out var hit, 50f), shape);
        Assert.Equal(distance, hit.distance, 3);
        Near(normal, hit.normal);
        // The hit point must agree with the distance along the unit direction, so the two cannot
        // drift apart.
        Near(origin + Vector3.Normalize(direction) * distance, hit.point);
    }

    /// <summary>
    /// The ray starts in the middle of the room and must pass out through its wall without a hit.
    /// "behind" lies on the same line in the opposite direction, so finding it would mean that
    /// negative distances are let through.
    /// </summary>
    [Fact]
    public void Ray_ignores_a_collider_it_starts_inside_and_walks_far_across_the_grid()
    {
        var world = new World();
        var room = Put<BoxCollider>("room", Vector3.Zero);
        room.size = new Vector3(4f);
        var far = Put<SphereCollider>("far", new Vector3(60f, 30f, 70f));
        var behind = Put<SphereCollider>("behind", new Vector3(-6f, -3f, -7f));

        var dir = new Vector3(6f, 3f, 7f);
        Assert.True(world.Physics.Raycast(Vector3.Zero, dir, out var hit, 100f));
        Assert.Same(far, hit.collider);
        // "far" stands at ten times dir, whose length is √94 ≈ 9.695, so its surface is about
        // 96.45 away. A reach of 90 therefore finds nothing.
        Assert.Equal(dir.Length() * 10f - 0.5f, hit.distance, 3);
        Assert.False(world.Physics.Raycast(Vector3.Zero, dir, out _, 90f));
        // A zero direction has no line to follow and must give a plain miss.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
        Assert.NotNull(behind);
    }

    [Fact]
    public void Ray_sees_colliders_where_they_are_now()
    {
        var world = new World();
        var box = Put<BoxCollider>("box", new Vector3(0f, 0f, 5f));
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.transform.position = new Vector3(40f, 0f, 5f);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.transform.position = new Vector3(0f, 0f, 5f);
        // Position and size both change before the next query. Its answer of 5 - 0.05 = 4.95 is
        // right only if both are taken up.
        box.size = new Vector3(0.1f);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.95f, hit.distance, 3);
    }

    [Fact]
    public void Overlap_sphere_lists_what_truly_touches_it()
    {
        var world = new World();
        var cube = Put<BoxCollider>("cube", Vector3.Zero);
        cube.size = new Vector3(2f);
        var volume = Put<SphereCollider>("volume", new Vector3(2.5f, 0f, 1.5f));
        volume.isTrigger = true;
        Put<CapsuleCollider>("other layer", new Vector3(1.5f, 0f, 3f), layer: 5);
        var results = new List<Collider>();

        // The cube's nearest edge is √0.5 ≈ 0.71 away. The trigger is 1 away against radii
        // totalling 1.7, and the capsule 1.5 away against the same total. Triggers count here as
        // they do for rays.
        Assert.Equal(3, world.Physics.OverlapSphere(new Vector3(1.5f, 0f, 1.5f), 1.2f, results));
        Assert.Equal(2, world.Physics.OverlapSphere(new Vector3(1.5f, 0f, 1.5f), 1.2f, results, ~(1 << 5)));
        Assert.Contains(cube, results);
        Assert.Contains(volume, results);

        // Off the cube's corner: inside its bounds, outside the cube.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(1.6f, 1.6f, 1.6f), 0.9f, results, 1));
        Assert.Empty(results);
    }

    [Fact]
    public void Bounds_follow_position_rotation_and_scale()
    {
        var world = new World();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2f);
        var go = new GameObject("box", parent.transform);
        go.transform.position = new Vector3(5f, 1f, 0f);
        go.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 4f);
        box.center = new Vector3(0f, 0.5f, 0f);

        var b = box.bounds;
        // The centre offset is scaled too: y = 1 + 0.5 × 2 = 2. The half size of (1, 1, 2) doubles
        // to (2, 2, 4), and the quarter turn about Y swaps x and z, giving (4, 2, 2).
        Near(new Vector3(5f, 2f, 0f), b.center);
        Near(new Vector3(4f, 2f, 2f), b.extents);
        // The box covers x from 1 to 9, so the two points lie just inside and just outside that
        // end.
        Assert.True(b.Contains(new Vector3(8.9f, 0.1f, 1.9f)));
        Assert.False(b.Contains(new Vector3(9.1f, 0.1f, 0f)));

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f;
        Near(new Vector3(1f, 3f, 1f), capsule.bounds.extents);   // scale 2: radius 1, height 6
    }

    [Fact]
    public void Rays_in_every_direction_across_many_cells_hit_the_post_they_point_at()
    {
        var world = new World();
        // Posts on three rings around a spot far from the origin (negative cells too), on the ground plane and
        // tilted up and down: a ray from the centre toward each must walk the grid cells all the way to it.
        var centre = new Vector3(-37f, 3f, -53f);
        var posts = new List<(SphereCollider Post, Vector3 Direction, float Distance)>();
        for (int k = 0; k < 24; k++)
        {
            float yaw = k * 15f * MathX.Deg2Rad;
            float pitch = (k % 3 - 1) * 35f * MathX.Deg2Rad;
            // Sine and cosine of yaw and pitch give a unit vector, so the post really stands at
            // the given distance. For k = 4 that is yaw 60, pitch 0 and distance 18.2.
            var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            float distance = 9f + k * 2.3f;
            var post = Put<SphereCollider>($"post {k}", centre + dir * distance);
            posts.Add((post, dir, distance));
        }
        // Along Y two components of the direction are zero, so the ray crosses grid cells on one
        // axis alone, a case that dividing by a component would upset.
        Put<SphereCollider>("straight up", centre + new Vector3(0f, 40f, 0f));
        Put<SphereCollider>("straight down", centre + new Vector3(0f, -30f, 0f));
        posts.Add((world.Find("straight up")!.GetComponent<SphereCollider>()!, Vector3.UnitY, 40f));
        posts.Add((world.Find("straight down")!.GetComponent<SphereCollider>()!, -Vector3.UnitY, 30f));

        foreach (var (post, dir, distance) in posts)
        {
            // The direction is tripled so that a walk through the cells which mistakes its length
            // for distance would be found out.
            Assert.True(world.Physics.Raycast(centre, dir * 3f, out var hit, 200f), post.name);
            Assert.Same(post, hit.collider);
            Assert.Equal(distance - 0.5f, hit.distance, 3);
            // The surface is at distance - 0.5, so this reach ends 0.1 in front of it. A hit would
            // mean that the cell was matched without regard to the limit.
            Assert.False(world.Physics.Raycast(centre, dir, distance - 0.6f), $"{post.name} is out of reach");
            // From beyond the crowd, looking back in along the same line: the same post, from its far side.
            var outside = centre + dir * 300f;
            Assert.True(world.Physics.Raycast(outside, -dir, out hit, 400f), $"{post.name} from outside");
            Assert.Same(post, hit.collider);
            Assert.InRange(hit.distance, 300f - distance - 0.55f, 300f - distance - 0.45f);   // float error grows with range
        }
    }

    /// <summary>
    /// Offsets scale by their own axis, radii by the largest axis that widens the shape: all three
    /// for a sphere, x and z for a capsule. The capsule's top is then at 3 + 1 = 4, hence 10 - 4 =
    /// 6 from above.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> OffsetScaledCases => new()
    {
        // shape, ray origin, direction, expected distance; every object stands at (0, 0, 10)
        { "sphere: centre 2 ahead, scale (1, 3, 2): radius 0.5 × 3, centre 4 ahead", Vector3.Zero, Vector3.UnitZ, 12.5f },
        { "capsule: centre 1 up, scale (2, 2, 1): radius 1, core from 1 to 3 up", new Vector3(0f, 2.5f, 0f), Vector3.UnitZ, 9f },
        { "capsule from above", new Vector3(0f, 10f, 10f), -Vector3.UnitY, 6f },
        { "box: centre 1 back, scale 2: faces 7 and 9", Vector3.Zero, Vector3.UnitZ, 7f },
    };

    [Theory]
    [MemberData(nameof(OffsetScaledCases))]
    public void Shapes_sit_at_their_scaled_centre_offset_with_scaled_size(string shape, Vector3 origin, Vector3 direction, float distance)
    {
        var world = new World();
        var at = new Vector3(0f, 0f, 10f);
        // The start of the label picks the shape, and a label that begins with neither word builds
        // a box. New rows have to follow this.
        if (shape.StartsWith("sphere"))
        {
            var sphere = Put<SphereCollider>("sphere", at);
            sphere.center = new Vector3(0f, 0f, 2f);
            sphere.transform.localScale = new Vector3(1f, 3f, 2f);
        }
        else if (shape.StartsWith("capsule"))
        {
            var capsule = Put<CapsuleCollider>("capsule", at);
            capsule.center = new Vector3(0f, 1f, 0f);
            capsule.transform.localScale = new Vector3(2f, 2f, 1f);
        }
        else
        {
            var box = Put<BoxCollider>("box", at);
            box.center = new Vector3(0f, 0f, -1f);
            box.transform.localScale = new Vector3(2f);
        }
        Assert.True(world.Physics.Raycast(origin, direction, out var hit, 50f), shape);
        Assert.Equal(distance, hit.distance, 3);
    }
    /// <summary>
    /// The collider's centre is 15 from the ray's start. Size 3 gives 15 - 1.5 = 13.5, and centre z
    /// = -2 gives 13 - 0.5 = 12.5. The last two capsules lie along z: height 8 gives 15 - 4 = 11,
    /// and moving the centre 3 along its own y, which now points along +z, gives 18 - 2 = 16.
    /// </summary>
    public static TheoryData<string, float> SettingChanges => new()
    {
        // A ray along +z from z = -5 at the collider's own spot (0, 0, 10); the distance to what it meets after the change.
        { "box size", 13.5f },
        { "box centre", 12.5f },
        { "sphere radius", 13f },
        { "sphere centre", 17.5f },
        { "capsule radius", 13f },
        { "capsule height", 11f },
        { "capsule centre", 16f },
    };

    [Theory]
    [MemberData(nameof(SettingChanges))]
    public void A_shape_setting_changed_in_play_is_seen_by_the_next_query(string change, float distance)
    {
        var world = new World();
        var at = new Vector3(0f, 0f, 10f);
        Collider c = change.StartsWith("box") ? Put<BoxCollider>(change, at)
            : change.StartsWith("sphere") ? Put<SphereCollider>(change, at)
            : Put<CapsuleCollider>(change, at);
        // The radius case stays upright, so that its width faces the ray.
        if (c is CapsuleCollider lying && change != "capsule radius")
        {
            // Lying along z, so its height shows along the ray.
            lying.transform.rotation = MathX.Euler(90f, 0f, 0f);
            lying.height = 4f;
        }
        var origin = new Vector3(0f, 0f, -5f);
        // The first query and the tick settle the old shape. Nothing moves afterwards, so the
        // changed setting itself has to make the next query see the new one.
        Assert.True(world.Physics.Raycast(origin, Vector3.UnitZ, out var hit, 50f));
        world.Tick(0.02f);

        switch (change)
        {
            case "box size": ((BoxCollider)c).size = new Vector3(3f); break;
            case "box centre": ((BoxCollider)c).center = new Vector3(0f, 0f, -2f); break;
            case "sphere radius": ((SphereCollider)c).radius = 2f; break;
            case "sphere centre": ((SphereCollider)c).center = new Vector3(0f, 0f, 3f); break;
            case "capsule radius": ((CapsuleCollider)c).radius = 2f; break;
            case "capsule height": ((CapsuleCollider)c).height = 8f; break;
            case "capsule centre": ((CapsuleCollider)c).center = new Vector3(0f, 3f, 0f); break;
        }
        Assert.True(world.Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f), change);
        Assert.Equal(distance, hit.distance, 3);
    }
}
