/*
 * Checks how citizens join and leave the player's crowd, and how a simple follower closes on its
 * target. Citizens here are bare figures with a collider and no navigation agent, so they move
 * only when a test sets their transform. Joining comes about through physics: the stick drives the
 * player, the scene steps, and a touch made on the move adds the citizen to the crowd's ordered
 * list. xUnit creates the class anew for each test, so no crowd carries over.
 */
using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Player;
using Townfolk.Game.Tests.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Tests.Citizens;

public class CrowdGatheringTests
{
    private readonly PlayerScene _scene = new();

    private CrowdManager Crowd => _scene.Rig.Crowd;

    /// <summary>A citizen standing somewhere: capsule on the citizens' layer, moved by setting its transform.</summary>
    private NPCController Citizen(string name, Vector3 at)
    {
        var go = new GameObject(_scene.World, name) { layer = GameLayers.Citizens };
        go.transform.position = at;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.6f;
        capsule.center = new Vector3(0, 0.8f, 0);
        go.AddComponent<KinematicBody>();
        var animator = go.AddComponent<Animator>();
        var npc = go.AddComponent<NPCController>();
        // The controller is given its animator by hand, and the jump checks read the state through
        // this field.
        npc._animator = animator;
        return npc;
    }

    /// <summary>Runs the player along +X until the crowd has grown to <paramref name="size"/>.</summary>
    private void RunUntilCrowdIs(int size, int maxFrames = 200)
    {
        _scene.Stick(1, 0);
        // The loop ends on the very frame the crowd reaches the size, which the checks of a jump's
        // first frame rely on. The stick stays pushed afterwards, so the player keeps running in
        // later steps.
        for (int i = 0; i < maxFrames && Crowd._gatheredNPCs.Count < size; i++) _scene.Step();
        Assert.Equal(size, Crowd._gatheredNPCs.Count);
    }

    [Fact]
    public void A_citizen_walking_into_the_still_player_is_not_gathered_but_touching_it_again_on_the_move_is()
    {
        _scene.Settle();
        var npc = Citizen("Walker", new Vector3(0, 0, 5));
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 0.5 bring the citizen from z = 5 to z = 0, so the touch comes from its
            // movement while the stick is at rest.
            npc.transform.position -= new Vector3(0, 0, 0.5f);
            _scene.Step();
        }
        Assert.Empty(Crowd._gatheredNPCs);
        Assert.False(npc._isGathered);

        // Moving it away and stepping once ends the old touch, so the run that follows makes a new
        // one.
        npc.transform.position = new Vector3(4, 0, 0);
        _scene.Step();
        RunUntilCrowdIs(1);
        Assert.Same(npc, Crowd._gatheredNPCs[0]);
        Assert.True(npc._isGathered);
        Assert.Same(Crowd, npc._gatherer);
    }

    [Fact]
    public void A_working_citizen_is_never_gathered()
    {
        _scene.Settle();
        var npc = Citizen("Mason", new Vector3(3, 0, 0));
        npc._isWorking = true;
        _scene.Stick(1, 0);
        _scene.Step(60);
        Assert.Empty(Crowd._gatheredNPCs);
        // The citizen stood at x = 3, so this proves the player really reached it and the empty
        // crowd is no accident.
        Assert.True(_scene.Position.X > 4f, "the player ran past it");
    }

    [Fact]
    public void Touching_a_gathered_citizen_again_adds_no_second_entry_and_no_jump()
    {
        _scene.Settle();
        var npc = Citizen("Walker", new Vector3(3, 0, 0));
        RunUntilCrowdIs(1);
        _scene.Step(60);   // its jump is over

        for (int pass = 0; pass < 3; pass++)
        {
            // Each pass parts the two for a frame and then brings them together again while the
            // player still runs, which is the kind of touch that gathers a free citizen.
            npc.transform.position = _scene.Position + new Vector3(6, 0, 0);
            _scene.Step();
            npc.transform.position = _scene.Position + new Vector3(0.5f, 0, 0);
            _scene.Step();
            Assert.NotEqual(AnimatorState.Jump, npc._animator!.CurrentState);
        }
        Assert.Single(Crowd._gatheredNPCs);
    }

    [Fact]
    public void Each_join_makes_the_whole_crowd_jump_the_newcomer_included()
    {
        _scene.Settle();
        // The citizens stand nine units apart so that they join one at a time, each join on a
        // frame of its own.
        var a = Citizen("A", new Vector3(3, 0, 0));
        var b = Citizen("B", new Vector3(12, 0, 0));
        var c = Citizen("C", new Vector3(21, 0, 0));

        RunUntilCrowdIs(1);
        Assert.Equal(AnimatorState.Jump, a._animator!.CurrentState);
        RunUntilCrowdIs(2);
        Assert.Equal(AnimatorState.Jump, a._animator.CurrentState);
        Assert.Equal(AnimatorState.Jump, b._animator!.CurrentState);

        _scene.Stick(0, 0);
        // The first two jumps must be over before the third join, or they could not be told from
        // jumps started by it.
        _scene.Step(60);
        Assert.NotEqual(AnimatorState.Jump, a._animator.CurrentState);
        Assert.NotEqual(AnimatorState.Jump, b._animator.CurrentState);

        RunUntilCrowdIs(3);
        foreach (var npc in new[] { a, b, c })
        {
            Assert.Equal(AnimatorState.Jump, npc._animator!.CurrentState);
            Assert.True(npc._animator.StateTime <= PlayerScene.Dt + 1e-5f, "all three jumps start on the joining frame");
        }
        Assert.Equal(new[] { a, b, c }, Crowd._gatheredNPCs);
    }

    [Fact]
    public void A_delivered_citizen_leaves_the_crowd_and_the_others_keep_their_order()
    {
        _scene.Settle();
        var a = Citizen("A", new Vector3(3, 0, 0));
        var b = Citizen("B", new Vector3(6, 0, 0));
        var c = Citizen("C", new Vector3(9, 0, 0));
        RunUntilCrowdIs(3);

        Crowd.UngatherNPC(b);
        Assert.Equal(new[] { a, c }, Crowd._gatheredNPCs);
        // Taking out a citizen that is no longer in the crowd leaves the list as it was.
        Crowd.UngatherNPC(b);
        Assert.Equal(new[] { a, c }, Crowd._gatheredNPCs);
    }

    [Fact]
    public void A_follower_with_rate_times_frame_time_of_one_half_halves_its_gap_each_frame()
    {
        var target = new GameObject(_scene.World, "Target").transform;
        target.position = new Vector3(8, 0, 0);
        var follower = new GameObject(_scene.World, "Follower").AddComponent<BasicFollower>();
        follower._target = target;
        follower._speed = 0.5f / PlayerScene.Dt;

        // The gap is checked before each step, giving seven checks: 8, 4, 2, 1, 0.5, 0.25 and
        // 0.125.
        for (float gap = 8f; gap > 0.1f; gap /= 2f)
        {
            Assert.Equal(gap, Vector3.Distance(follower.transform.position, target.position), 4);
            _scene.Step();
        }
    }

    /// <summary>
    /// A share of 0.25 leaves three quarters each frame: 8, 6, 4.5, 3.375. Shares act as if held
    /// between 0 and 1, so 3 lands on the target without overshooting and -1 does not back away.
    /// </summary>
    [Theory]
    // rate × frame time, then the gap (from 8) after each of three frames
    [InlineData(0.25f, new[] { 6f, 4.5f, 3.375f })]
    [InlineData(1f, new[] { 0f, 0f, 0f })]
    [InlineData(3f, new[] { 0f, 0f, 0f })]
    [InlineData(-1f, new[] { 8f, 8f, 8f })]
    public void A_follower_closes_that_share_of_its_gap_each_frame_and_a_share_of_one_or_more_lands_on_the_target(float share, float[] gaps)
    {
        var target = new GameObject(_scene.World, "Target").transform;
        target.position = new Vector3(8, 0, 0);
        var follower = new GameObject(_scene.World, "Follower").AddComponent<BasicFollower>();
        follower._target = target;
        follower._speed = share / PlayerScene.Dt;

        foreach (float gap in gaps)
        {
            _scene.Step();
            var at = follower.transform.position;
            // The follower starts at the origin and the target is at x = 8, so its x is 8 less the
            // remaining gap.
            Assert.Equal(8f - gap, at.X, 4);
            Assert.Equal(0f, at.Y + at.Z, 4);
        }
    }
}
