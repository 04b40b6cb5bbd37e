/*
 * Runs the player character through short scripted scenes and checks its speed, facing, falling,
 * pushes, teleport and animation flags. A test builds a PlayerScene, usually lets it settle so
 * that the speed allowance stands at cruising, sets the stick or keys, and advances frames before
 * reading the player's state. That allowance, read as RunSpeed, scales both input and pushes, so
 * tests that need a known speed must settle first. The last test counts allocated bytes, and
 * VectorComparer gives the vector checks their tolerance.
 */
using System.Numerics;
using Townfolk.Game.Art;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Tests.Player;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the other measuring tests
/// of this collection from running during the allocation count below.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class PlayerMovementTests
{
    /// <summary>
    /// Drops height, so that settling on the ground or falling does not count as travel.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// The last factor is the push length times the allowance: (0.6, −0.8) has length 1 and gives
    /// 0.7, while (0.01, 0.5) has length 0.5001 and gives about 0.35. Even a hundredth on the
    /// second axis brings the slowdown.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0f, 0.25f, 0.25f)]
    [InlineData(0.6f, -0.8f, 0.7f)]
    [InlineData(0.01f, 0.5f, 0.7f * 0.50009999f)]
    public void Speed_is_push_length_times_the_allowance_and_any_two_axis_push_is_slowed_to_0_7(float x, float z, float speedFactor)
    {
        var scene = new PlayerScene();
        scene.Settle();
        Assert.Equal(PlayerRig.BaseSpeed, scene.Player.RunSpeed);

        scene.Stick(x, z);
        // One frame passes with the new stick before measuring, so the start of the move is not
        // part of the distance.
        scene.Step();
        var from = scene.Position;
        scene.Step(50);
        var travelled = Flat(scene.Position - from);

        // Distance over 50 frames divided by their time gives the mean speed, compared to two
        // decimals.
        Assert.Equal(PlayerRig.BaseSpeed * speedFactor, travelled.Length() / (50 * PlayerScene.Dt), 2);
        Assert.Equal(Vector3.Normalize(new Vector3(x, 0, z)), Vector3.Normalize(travelled), new VectorComparer(1e-3f));
    }

    [Fact]
    public void Diagonal_keys_push_a_full_one_on_each_axis_and_move_at_0_7_of_that()
    {
        var scene = new PlayerScene();
        scene.Settle();
        // Unlike a stick, two keys give a push of length √2, so the result is 0.7 × 1.414, about
        // 0.99 of cruising speed.
        scene.World.Input.Hold(Key.W);
        scene.World.Input.Hold(Key.D);
        scene.Step();
        var from = scene.Position;
        scene.Step(50);
        var travelled = Flat(scene.Position - from);

        Assert.Equal(PlayerRig.BaseSpeed * 0.7f * MathF.Sqrt(2f), travelled.Length() / (50 * PlayerScene.Dt), 2);
        Assert.Equal(travelled.X, travelled.Z, 4);
    }

    [Fact]
    public void The_allowance_ramps_from_zero_at_scene_start_passes_cruising_once_and_is_clipped_the_next_frame()
    {
        var scene = new PlayerScene();
        float last = 0f;
        bool passed = false;
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            float now = scene.Player.RunSpeed;
            // Once the ramp has passed cruising speed, each later frame must read exactly that
            // speed.
            if (passed) { Assert.Equal(PlayerRig.BaseSpeed, now); continue; }
            Assert.True(now > last, "the ramp climbs every frame until it passes cruising speed");
            if (now > PlayerRig.BaseSpeed)
            {
                passed = true;
                // The overshoot may last a single frame, so the very next one is stepped and
                // checked here.
                scene.Step();
                Assert.Equal(PlayerRig.BaseSpeed, scene.Player.RunSpeed);
            }
            last = now;
        }
        // Without this, a ramp that climbed for all 60 frames and never reached cruising speed
        // would pass.
        Assert.True(passed);
    }

    [Fact]
    public void The_first_move_starts_play_once_and_later_moves_never_again()
    {
        var scene = new PlayerScene(withGameManager: true);
        scene.Step(30);
        Assert.False(scene.Manager!.isPlaying);

        scene.Stick(0, 1);
        scene.Step();
        Assert.True(scene.Manager.isPlaying);

        // Had the player called again, play would be marked started once more.
        scene.Manager.isPlaying = false;
        scene.Step(10);
        // The stick is let go and pushed again, so that a fresh move from rest is tried as well as
        // a continued one.
        scene.Stick(0, 0);
        scene.Step(10);
        scene.Stick(-1, 0);
        scene.Step(10);
        Assert.False(scene.Manager.isPlaying);
    }

    [Fact]
    public void Released_stick_stops_travel_keeps_the_facing_and_tells_the_crowd()
    {
        var scene = new PlayerScene();
        scene.Settle();
        scene.Stick(1, 0);
        // Forty frames give the character time to finish turning toward the push before its facing
        // is compared.
        scene.Step(40);
        Assert.True(scene.Rig.Crowd.isMoving);
        Assert.Equal(Vector3.UnitX, scene.Player.transform.forward, new VectorComparer(1e-3f));

        scene.Stick(0, 0);
        // This frame takes in the released stick; the position and facing to be kept are read only
        // after it.
        scene.Step();
        var at = scene.Position;
        var facing = scene.Player.transform.rotation;
        scene.Step(20);

        Assert.False(scene.Player._isMoving);
        Assert.False(scene.Rig.Crowd.isMoving);
        Assert.Equal(at, scene.Position, new VectorComparer(1e-4f));
        Assert.Equal(facing, scene.Player.transform.rotation);
    }

    [Fact]
    public void The_animation_hears_of_a_move_one_frame_late()
    {
        var scene = new PlayerScene();
        scene.Settle();
        scene.Stick(0, 1);
        scene.Step();
        Assert.True(scene.Player._isMoving);
        // The player's own flag is already set, but the animator still holds the value from the
        // frame before.
        Assert.False(scene.Rig.Animator.GetBool(Animator.IsMoving));
        scene.Step();
        Assert.True(scene.Rig.Animator.GetBool(Animator.IsMoving));

        scene.Stick(0, 0);
        scene.Step();
        // Stopping lags in the same way: the walk is still reported for one frame after release.
        Assert.True(scene.Rig.Animator.GetBool(Animator.IsMoving));
        scene.Step();
        Assert.False(scene.Rig.Animator.GetBool(Animator.IsMoving));
    }

    [Fact]
    public void With_canMove_off_input_is_ignored_play_never_starts_and_the_allowance_decays_then_clips_to_zero()
    {
        var scene = new PlayerScene(withGameManager: true);
        scene.Settle();
        // Set after settling, so the allowance has cruising speed to fall from.
        scene.Player.canMove = false;
        scene.Stick(1, 0);
        var at = scene.Position;

        float last = scene.Player.RunSpeed;
        bool wentNegative = false;
        for (int i = 0; i < 40 && !wentNegative; i++)
        {
            scene.Step();
            float now = scene.Player.RunSpeed;
            Assert.True(now < last, "the allowance falls toward −1");
            // The fall ends with one frame below zero, which the next frame clips to exactly 0.
            // The loop stops there because the check for a steady fall would fail on the clipped
            // value.
            wentNegative = now < 0f;
            last = now;
        }
        Assert.True(wentNegative);
        scene.Step();
        Assert.Equal(0f, scene.Player.RunSpeed);
        scene.Step(10);
        // Once clipped, the allowance stays at zero and does not start another dip.
        Assert.Equal(0f, scene.Player.RunSpeed);

        Assert.False(scene.Player._isMoving);
        Assert.False(scene.Manager!.isPlaying);
        Assert.Equal(Flat(at), Flat(scene.Position), new VectorComparer(1e-4f));

        // A push no longer moves the character sideways once the allowance is gone.
        scene.Player.ApplyForce(new Vector3(5, 0, 0));
        // Sideways pushes are multiplied by the allowance, so at zero they move nothing.
        scene.Step(10);
        Assert.Equal(Flat(at), Flat(scene.Position), new VectorComparer(1e-4f));
    }

    [Fact]
    public void A_push_decays_across_zero_and_an_upward_one_lifts_at_once()
    {
        var scene = new PlayerScene();
        scene.Settle();
        scene.Player.ApplyForce(new Vector3(2, 3, 0));
        // The upward part goes into the vertical speed within the call itself, before any frame
        // has run.
        Assert.Equal(3f, scene.Player.MoveVector.Y);

        var y0 = scene.Position.Y;
        scene.Step();
        Assert.True(scene.Position.Y > y0 + 0.01f, "the lift acts on the next move");
        Assert.True(scene.Position.X > 0.1f, "the push moves the character, scaled by the allowance");

        scene.Step(200);
        var f = scene.Player.AddedForce;
        // The decay steps across zero instead of stopping on it, so code that waits for a push to
        // equal zero would wait in vain. The test therefore asks for small but not zero.
        Assert.True(MathF.Abs(f.X) < 1e-4f && MathF.Abs(f.X) > 0f, "decays to a tiny flicker, never exactly zero");
        // No push was given along Z, so there is nothing to decay and it stays exactly zero.
        Assert.Equal(0f, f.Z);
    }

    [Fact]
    public void Falling_eases_toward_terminal_speed_and_landing_resets_vertical_speed()
    {
        var scene = new PlayerScene(start: new Vector3(0, 6, 0));
        float lastY = 0f;
        bool landed = false;
        for (int i = 0; i < 300 && !landed; i++)
        {
            // Read before the step, so that the frame in which the character touches down can be
            // told from the falling ones.
            bool wasGrounded = scene.Player._isGrounded;
            scene.Step();
            float vy = scene.Player.MoveVector.Y;
            if (!wasGrounded && scene.Player._isGrounded)
            {
                landed = true;
                // Vertical speed is already zero in the landing frame itself, not one frame later.
                Assert.Equal(0f, vy);
                break;
            }
            Assert.True(vy < lastY && vy > -30f, "the fall speeds up toward, never past, −30");
            lastY = vy;
        }
        Assert.True(landed);
        var rest = scene.Position;
        // More frames on the ground must neither build up fall speed again nor sink the character.
        scene.Step(30);
        Assert.Equal(0f, scene.Player.MoveVector.Y);
        Assert.Equal(rest, scene.Position, new VectorComparer(1e-4f));
    }

    [Fact]
    public void The_fall_speed_closes_on_thirty_units_a_second_downward_by_the_gravity_factor_each_frame()
    {
        var scene = new PlayerScene(start: new Vector3(0, 20, 0));
        scene.Player._gravityForce = 2.5f;
        // Each 0.02 s frame closes 5 % of the gap to −30: −1.5, then −1.5 + 28.5 × 0.05 = −2.925.
        var expected = new[] { -1.5f, -2.925f, -4.27875f };
        // The third value follows in the same way: the gap is then 27.075, 5 % of it is 1.35375,
        // and −2.925 − 1.35375 = −4.27875.
        foreach (var vy in expected)
        {
            scene.Step();
            Assert.Equal(vy, scene.Player.MoveVector.Y, 3);
        }
    }

    /// <summary>
    /// The short ray reaches the ground from 0.1 but not from 0.6, the long one from 1.1 but not
    /// from 2.5, so the middle two rows are the band where only the long ray hits.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, true)]
    [InlineData(0.6f, false, true)]
    [InlineData(1.1f, false, true)]
    [InlineData(2.5f, false, false)]
    public void Grounded_flags_follow_the_two_ray_lengths(float height, bool grounded, bool aboveGround)
    {
        var scene = new PlayerScene(start: new Vector3(0, height, 0));
        scene.Player._gravityForce = 0f;   // hover: nothing pulls the character down
        scene.Step(3);

        Assert.Equal(height, scene.Position.Y, 4);
        Assert.Equal(grounded, scene.Player._isGrounded);
        Assert.Equal(aboveGround, scene.Player._isAboveGround);
        // Either ray is enough here, and the animator's flag follows this looser answer, not the
        // short ray alone.
        Assert.Equal(grounded || aboveGround, scene.Player.IsReasonablyGrounded());
        Assert.Equal(grounded || aboveGround, scene.Rig.Animator.GetBool(Animator.IsGrounded));
    }

    [Fact]
    public void Gravity_acts_between_the_two_ray_lengths_while_the_animation_still_reads_grounded()
    {
        // A height of 0.9 lies in the band between the two rays, where the character is falling
        // but close to the ground.
        var scene = new PlayerScene(start: new Vector3(0, 0.9f, 0));
        scene.Step();
        Assert.True(scene.Player.MoveVector.Y < 0f);
        Assert.True(scene.Rig.Animator.GetBool(Animator.IsGrounded));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void Teleport_places_exactly_even_inside_what_the_mover_would_push_out_of(float yaw)
    {
        // The wall fills 9 to 11 on X and Z and 0 to 2 in height, so the spot chosen below lies
        // inside it.
        var scene = new PlayerScene(extra: w =>
        {
            var wall = new GameObject(w, "Wall");
            wall.transform.position = new Vector3(10, 1, 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        });
        scene.Settle();
        var spot = new GameObject(scene.World, "Spot").transform;
        spot.position = new Vector3(10.3f, 0.25f, 9.6f);
        spot.rotation = MathX.Euler(0, yaw, 0);

        scene.Player.Teleport(spot);

        // Compared without a tolerance: the placement must not be nudged by collision handling at
        // all.
        Assert.Equal(spot.position, scene.Position);
        Assert.Equal(spot.rotation, scene.Player.transform.rotation);
        // The mover has to be enabled when the call returns, or the character could not walk on
        // from the spot.
        Assert.True(scene.Rig.Mover.enabled);
        // A teleport keeps the speed allowance; it does not start the ramp from zero again.
        Assert.Equal(PlayerRig.BaseSpeed, scene.Player.RunSpeed);
    }

    [Fact]
    public void Paused_nothing_moves_or_turns_though_input_is_still_read()
    {
        var scene = new PlayerScene(start: new Vector3(0, 3, 0));
        scene.Settle();
        // Put back in the air after settling, so there is a fall for the pause to hold back.
        scene.Player.transform.position = new Vector3(0, 3, 0);
        scene.World.Time.timeScale = 0f;
        var at = scene.Position;
        var facing = scene.Player.transform.rotation;

        scene.Stick(-0.5f, 0.5f);
        scene.Step(30);

        Assert.Equal(at, scene.Position);
        Assert.Equal(facing, scene.Player.transform.rotation);
        // The moving flag comes from the stick and not from distance covered, so it is set even
        // while time stands still.
        Assert.True(scene.Player._isMoving);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var scene = new PlayerScene();
        scene.Settle();
        scene.Stick(0.3f, 0.9f);
        scene.Step(50);
        // Walk the same circle twice: the first lap warms up lookups that grow once (grid cells, contact lists);
        // the second must not allocate at all.
        long lapAllocation = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                // The stick turns 0.05 radians a frame, 15 radians or about 2.4 turns a lap. Both
                // laps use the same inputs, so the second asks for nothing new.
                scene.Stick(MathF.Sin(i * 0.05f), MathF.Cos(i * 0.05f));
                scene.Step();
            }
            // Overwritten on each lap, so only the second lap's count reaches the check.
            lapAllocation = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, lapAllocation);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Each axis is compared alone, so two vectors may differ by the tolerance on all three and
    /// still be equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby values would hash
    /// differently, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
