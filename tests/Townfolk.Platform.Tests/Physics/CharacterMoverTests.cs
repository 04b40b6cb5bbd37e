/*
 * Drives a CharacterMover against box colliders and checks where it ends, what it reports touching
 * and how fast it says it moved. Each test makes its World first: the objects made afterwards are
 * handed no world, yet that world's queries find them. A test then lays the ground, adds blocks
 * and a player, and moves the player directly or through Walk, which pairs one Move with one Tick.
 * Expected places are worked out from the faces of the blocks, the mover's radius and its
 * skinWidth, the small gap it keeps from a surface.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// Seconds per tick. Velocity is displacement over this time, so 0.1 a frame reads as 5 a
    /// second.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// The size is the full extent, so a face lies half of it from the centre: centre z = 3 with
    /// depth 2 puts the near face at z = 2. A null rotation means no turn.
    /// </summary>
    private static BoxCollider Block(string name, Vector3 center, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A ground slab whose top is y = 0.</summary>
    private static BoxCollider Ground() => Block("ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));

    private static CharacterMover Player(Vector3 at, int layer = 0)
    {
        var go = new GameObject("player") { layer = layer };
        go.transform.position = at;
        var mover = go.AddComponent<CharacterMover>();
        mover.center = new Vector3(0f, 1f, 0f);   // feet at the transform position
        return mover;
    }

    /// <summary>Walks for some frames: a per-frame horizontal displacement plus a steady fall.</summary>
    private static void Walk(World world, CharacterMover mover, Vector3 perFrame, int frames, Action? eachFrame = null)
    {
        // The added fall keeps the mover pressed to the ground, which the grounded checks rely on.
        // Unblocked, it travels perFrame times frames sideways. The callback runs after the tick,
        // so it sees a finished frame.
        for (int i = 0; i < frames; i++)
        {
            mover.Move(perFrame + new Vector3(0f, -0.1f, 0f));
            world.Tick(Frame);
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Forty frames offer 4 units of fall for a drop of 3, so the last ones push against the
    /// ground. Velocity must then read zero although a fall is still asked for: it follows the
    /// motion achieved, not the motion requested.
    /// </summary>
    [Fact]
    public void Lands_on_the_ground_and_stays_there()
    {
        var world = new World();
        Ground();
        var mover = Player(new Vector3(0f, 3f, 0f));
        Walk(world, mover, Vector3.Zero, 40);

        Assert.True(mover.isGrounded);
        Assert.Equal(CollisionFlags.Below, mover.collisionFlags);
        Assert.Equal(mover.skinWidth, mover.transform.position.Y, 3);
        Assert.Equal(0f, mover.velocity.Length(), 3);

        // Still grounded with no motion at all, and nothing drifts.
        var before = mover.transform.position;
        Assert.Equal(CollisionFlags.Below, mover.Move(Vector3.Zero));
        Assert.Equal(before, mover.transform.position);
        // The feet hover a skin's width above the ground, so a reach of 0.1 is enough to cross the
        // gap. The ray must report the ground, not the mover whose feet it starts from.
        Assert.True(world.Physics.Raycast(mover.transform.position, -Vector3.UnitY, out var hit, 0.1f));
        Assert.Equal("ground", hit.collider.name);
    }

    [Fact]
    public void Slides_along_a_wall_keeping_the_motion_along_it()
    {
        var world = new World();
        Ground();
        Block("wall", new Vector3(0f, 2f, 3f), new Vector3(100f, 4f, 2f));   // face at z = 2
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        // With radius 0.5 and skin 0.02 this is 1.48, plus 0.001 of slack for rounding, which the
        // closing check takes off again.
        float limit = 2f - mover.radius - mover.skinWidth + 1e-3f;

        // Checked after every frame, so that a brief push into the wall is caught even if the
        // mover is back out at the end. The walk asks for 6 units on both axes, and z runs out
        // after about 15 frames.
        Walk(world, mover, new Vector3(0.1f, 0f, 0.1f), 60, () => Assert.True(mover.transform.position.Z <= limit));
        var p = mover.transform.position;
        Assert.Equal(6f, p.X, 2);                 // all of the motion along the wall survives
        Assert.Equal(limit - 1e-3f, p.Z, 2);
        Assert.True((mover.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(mover.isGrounded);
    }

    /// <summary>
    /// The fence is 0.05 thick and the move is 12 long, so testing the end position alone would
    /// find nothing in the way. The path between has to be tested too.
    /// </summary>
    [Fact]
    public void A_long_move_never_passes_through_a_thin_wall()
    {
        var world = new World();
        Ground();
        Block("fence", new Vector3(0f, 1f, 3f), new Vector3(10f, 2f, 0.05f));
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        mover.Move(new Vector3(0f, 0f, 12f));
        Assert.True(mover.transform.position.Z < 3f - mover.radius, $"ended at {mover.transform.position}");
        // Below is expected although the motion has no downward part: the mover stands a skin's
        // width above the ground.
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, mover.collisionFlags);
    }

    /// <summary>
    /// The walk covers 60 × 0.08 = 4.8 units, which ends on top of the ledge (x from 3 to 9) if it
    /// climbs. If it cannot, its side meets x = 3 and its position stays near 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]
    public void Steps_onto_ledges_no_higher_than_its_step_offset(float ledge, bool climbs)
    {
        var world = new World();
        Ground();
        Block("ledge", new Vector3(6f, ledge * 0.5f, 0f), new Vector3(6f, ledge, 6f));   // starts at x = 3
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        Walk(world, mover, new Vector3(0.08f, 0f, 0f), 60);
        var p = mover.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 4.5f, $"ended at {p}");
            Assert.Equal(ledge + mover.skinWidth, p.Y, 2);
        }
        else
        {
            Assert.True(p.X < 3f - mover.radius + 0.01f, $"ended at {p}");
            Assert.Equal(mover.skinWidth, p.Y, 2);
        }
        Assert.True(mover.isGrounded);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_its_slope_limit_only(float angle, bool climbs)
    {
        var world = new World();
        Ground();
        // A ramp rising along +x from x = 2, turned about z.
        float len = 12f;
        var rot = MathX.Euler(0f, 0f, angle);
        var halfDir = Vector3.Transform(new Vector3(len * 0.5f, 0f, 0f), rot);
        var down = Vector3.Transform(new Vector3(0f, -0.5f, 0f), rot);
        // From the ramp's foot the centre lies half the length up the slope and half the thickness
        // below the surface, so the top face starts exactly at (2, 0, 0). At 25 degrees the centre
        // is about (7.65, 2.08).
        Block("ramp", new Vector3(2f, 0f, 0f) + halfDir + down, new Vector3(len, 1f, 6f), rotation: rot);
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        Walk(world, mover, new Vector3(0.06f, 0f, 0f), 120);
        var p = mover.transform.position;
        // The walk asks for 7.2 units, which carries it far above 1 on the gentle ramp. The bound
        // for the steep one leaves some room for riding up slightly at its foot.
        if (climbs) Assert.True(p.Y > 1f, $"ended at {p}");
        else Assert.True(p.Y < 0.35f, $"ended at {p}");
    }

    [Fact]
    public void Switched_off_it_can_be_placed_anywhere_and_keeps_that_place()
    {
        var world = new World();
        Ground();
        var wall = Block("wall", new Vector3(20f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        Walk(world, mover, Vector3.Zero, 3);

        mover.enabled = false;
        // A disabled mover ignores Move and reports no contact. The ray below crosses the place
        // where its capsule would stand, so a miss shows that it has left the queries as well.
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(5f, 0f, 0f)));
        Assert.Equal(0f, mover.transform.position.X);
        Assert.False(world.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 10f)); // off: not in physics

        // Put it far away, right against the wall block, facing elsewhere.
        var spot = new Vector3(20f - 1f - mover.radius - mover.skinWidth, 0.02f, 0f);
        // This is x = 18.48, one skin's width off the block's face at x = 19. Enabling it and
        // ticking must leave this place untouched, neither restoring the old one nor pushing it
        // away from the block.
        mover.transform.position = spot;
        mover.transform.rotation = MathX.Euler(0f, 90f, 0f);
        mover.enabled = true;
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Equal(spot, mover.transform.position);

        // The motion runs along the face it already stands against, so x must hold and the full
        // 0.5 along z must come through.
        mover.Move(new Vector3(0f, 0f, 0.5f));
        Assert.Equal(spot.X, mover.transform.position.X, 3);
        Assert.Equal(0.5f, mover.transform.position.Z, 3);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// The block fills x and z from -1 to 1 and y from 0 to 2. Starting at x = 0.3 and z = 0.1
    /// makes +x the nearest side: 1 + 0.5 + 0.02 = 1.52. From y = 1.5 the top is only 0.52 away, so
    /// x stays and y becomes 2.02.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1.52f, 0.02f)]   // low in a 2-unit block: the side is the nearest way out
    [InlineData(1.5f, 0.3f, 2.02f)]     // high in it: out on top
    public void Placed_inside_a_block_it_leaves_the_nearest_way_never_into_the_floor(float y, float expectedX, float expectedY)
    {
        var world = new World();
        Ground();
        Block("block", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var mover = Player(new Vector3(0.3f, y, 0.1f));
        // With no motion asked for, the change of place comes from being pushed out. The second
        // move presses down, so that the grounded check has a surface to find.
        mover.Move(Vector3.Zero);
        mover.Move(new Vector3(0f, -0.1f, 0f));
        var p = mover.transform.position;
        Assert.Equal(expectedX, p.X, 3);
        Assert.Equal(expectedY, p.Y, 3);
        Assert.True(mover.isGrounded);
    }

    /// <summary>
    /// Two separate ways of ignoring a block are tried: the world's layer pair for the crowd and
    /// the mover's own mask for the hedge. If one failed, z would end near 1.98 or 4.98 instead of
    /// 7.98 at the house.
    /// </summary>
    [Fact]
    public void Layers_it_does_not_meet_do_not_block_it()
    {
        var world = new World();
        Ground();
        Block("crowd", new Vector3(0f, 1f, 3f), new Vector3(10f, 2f, 1f), layer: 9);
        Block("hedge", new Vector3(0f, 1f, 6f), new Vector3(10f, 2f, 1f), layer: 10);
        Block("house", new Vector3(0f, 1f, 9f), new Vector3(10f, 2f, 1f), layer: 11);
        var mover = Player(new Vector3(0f, 0.02f, 0f), layer: 8);
        world.Physics.IgnoreLayerCollision(8, 9);
        mover.layerMask = ~(1 << 10);

        Walk(world, mover, new Vector3(0f, 0f, 0.2f), 60);
        Assert.Equal(8.5f - mover.radius - mover.skinWidth, mover.transform.position.Z, 2);
    }

    [Fact]
    public void Other_objects_see_the_mover_as_a_capsule()
    {
        var world = new World();
        Ground();
        var mover = Player(new Vector3(3f, 0.02f, 0f));
        Assert.True(world.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Same(mover, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        var results = new List<Collider>();
        // The mover's top is at y = 2.02 and the sphere reaches down to 1.9, so the two meet at
        // the rounded cap.
        world.Physics.OverlapSphere(new Vector3(3f, 2.3f, 0f), 0.4f, results);
        Assert.Contains(mover, results);
    }
    /// <summary>
    /// The walk of 6 units passes right through the volume between z = 2.5 and 3.5. The player's
    /// own box starts 0.5 ahead of it, so if that counted as an obstacle the mover would be held
    /// back from the start.
    /// </summary>
    [Fact]
    public void Trigger_volumes_and_its_own_colliders_never_block_it()
    {
        var world = new World();
        Ground();
        var volume = Block("lot volume", new Vector3(0f, 1f, 3f), new Vector3(10f, 2f, 1f));
        volume.isTrigger = true;
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        // A box on the player's own object, reaching out ahead of it.
        var own = mover.gameObject.AddComponent<BoxCollider>();
        own.center = new Vector3(0f, 1f, 1f);
        own.size = new Vector3(1f, 1f, 1f);

        Walk(world, mover, new Vector3(0f, 0f, 0.1f), 60);
        Assert.Equal(6f, mover.transform.position.Z, 2);
        Assert.Equal(CollisionFlags.Below, mover.collisionFlags);
        // 0.1 a frame at 0.02 s a frame.
        Assert.Equal(5f, mover.velocity.Z, 2);
        Assert.Equal(0f, mover.velocity.X, 3);
    }

    [Fact]
    public void Jumping_into_a_ceiling_stops_under_it_touching_above_not_grounded()
    {
        var world = new World();
        Ground();
        Block("ceiling", new Vector3(0f, 3f, 0f), new Vector3(10f, 1f, 10f));   // underside at y = 2.5
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        Walk(world, mover, Vector3.Zero, 3);

        // From y = 0.02 there is 0.46 of headroom for a rise of 1. The ceiling takes the rest of
        // the rise but none of the sideways 0.2.
        var flags = mover.Move(new Vector3(0.2f, 1f, 0f));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(mover.isGrounded);
        // The capsule is 2 tall with its feet at the position: its top stops the skin below the ceiling.
        Assert.Equal(2.5f - 2f - mover.skinWidth, mover.transform.position.Y, 3);
        Assert.Equal(0.2f, mover.transform.position.X, 3);
    }

    /// <summary>
    /// One bad component voids the whole motion: in the last row the finite x and z are dropped
    /// along with y. The position is compared exactly, since NaN reaching it would spoil every
    /// later move.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(0f, 0f, float.PositiveInfinity)]
    [InlineData(1f, float.NegativeInfinity, 1f)]
    public void A_motion_that_is_not_a_finite_number_moves_it_nowhere(float x, float y, float z)
    {
        var world = new World();
        Ground();
        var mover = Player(new Vector3(0f, 0.02f, 0f));
        Walk(world, mover, Vector3.Zero, 3);
        var before = mover.transform.position;

        mover.Move(new Vector3(x, y, z));
        Assert.Equal(before, mover.transform.position);
        Assert.Equal(Vector3.Zero, mover.velocity);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.3f, true)]
    public void Standing_past_a_ledges_rim_it_rests_on_the_rim_with_its_round_foot(float past, bool rimAlongX)
    {
        var world = new World();
        Ground();
        // Top at 0.5; the rim runs along z or along x, through a spot away from the origin.
        var across = rimAlongX ? Vector3.UnitZ : Vector3.UnitX;
        var rim = new Vector3(5f, 0f, 7f);
        Block("ledge", rim + new Vector3(0f, 0.25f, 0f) - across * 3f, new Vector3(6f, 0.5f, 6f));
        var mover = Player(rim + across * past + new Vector3(0f, 0.6f, 0f));
        Walk(world, mover, Vector3.Zero, 40);

        // The foot's sphere (radius 0.5, its centre 0.5 above the feet) keeps the skin from the rim's edge.
        float reach = 0.5f + mover.skinWidth;
        // Pythagoras from the rim to the sphere's centre: reach is the slanted side and past the
        // level one. The first 0.5 is the ledge top, the last the centre's height above the feet.
        // For past = 0.3 this is √(0.2704 - 0.09) ≈ 0.425.
        float expected = 0.5f + MathF.Sqrt(reach * reach - past * past) - 0.5f;
        var p = mover.transform.position;
        Assert.Equal(expected, p.Y, 3);
        // The distance past the rim must not grow: the mover rests there instead of slipping off
        // the edge.
        Assert.Equal(past, Vector3.Dot(p - rim, across), 3);
        Assert.True(mover.isGrounded);
    }

    [Fact]
    public void A_scaled_mover_is_a_capsule_of_its_scaled_size()
    {
        var world = new World();
        Ground();
        var holder = new GameObject("holder");
        holder.transform.localScale = new Vector3(2f, 3f, 1f);
        var go = new GameObject("player", holder.transform);
        // A world position, so the holder's scale does not stretch it; as a local position, 5
        // would land at x = 10.
        go.transform.position = new Vector3(5f, 0f, 0f);
        var mover = go.AddComponent<CharacterMover>();
        mover.center = new Vector3(0f, 1f, 0f);
        // Radius 0.5 × 2 (the larger of x and z), height 2 × 3 around a centre 1 × 3 above the position.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 3f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Same(mover, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.True(world.Physics.Raycast(new Vector3(5f, 10f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(4f, hit.distance, 3);
    }
    [Fact]
    public void A_thin_mover_steps_onto_a_ledge_higher_than_its_round_foot_only_while_walking_on_the_ground()
    {
        var world = new World();
        Ground();
        Block("ledge", new Vector3(6f, 0.125f, 0f), new Vector3(6f, 0.25f, 6f));   // top at 0.25, side at x = 3
        var mover = Player(new Vector3(2.8f, 0.02f, 0f));
        // Set before the first move: with the radius of 0.5 the capsule would reach x = 3.3 and
        // start inside the ledge. At 0.1 it ends at 2.9, and standing there must not lift it.
        mover.radius = 0.1f;     // its round foot rides up no more than 0.1: the step has to lift it
        Walk(world, mover, Vector3.Zero, 5);
        Assert.True(mover.isGrounded);
        Assert.Equal(0.02f, mover.transform.position.Y, 2);

        // Twenty frames ask for 1 unit, from 2.8 to 3.8, so passing 3.5 requires the climb to
        // succeed with little motion lost.
        Walk(world, mover, new Vector3(0.05f, 0f, 0f), 20);
        var p = mover.transform.position;
        Assert.True(p.X > 3.5f, $"ended at {p}");
        Assert.Equal(0.25f + mover.skinWidth, p.Y, 2);
    }
}
