/*
 * Follows a citizen through its life: wandering between waypoints, being gathered, running after
 * the player and working on a building site. Each test builds a town, copies a citizen from its
 * template and moves time on in frames of 0.02 s. Most let the town step before gathering, because
 * the first step makes the citizen's opening choices, while a few gather it earlier on purpose.
 * Gathering holds the agent off for 0.7 s, so tests of following wait longer than that and tests
 * of early delivery act within it.
 */
using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Tests.Lots;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Citizens;

public class NPCControllerTests
{
    /// <summary>A town on walkable ground with waypoints near the first lots (lot 1 stands at the origin).</summary>
    private static TownRig Town(IReadOnlyList<Vector2>? waypoints = null) =>
        new(waypointSpots: waypoints ?? new[] { new Vector2(0f, 8f), new Vector2(6f, 8f), new Vector2(-6f, 8f) }, walkable: true);

    /// <summary>A citizen as its lot makes it: copied from its template at a spot, with its home lot set.</summary>
    private static NPCController Citizen(TownRig rig, Vector3 at, BuildingLot? origin = null)
    {
        var go = rig.Content.Worker.citizenAvatar!.Instantiate(rig.World, at, Quaternion.Identity);
        var npc = go.GetComponent<NPCController>()!;
        npc._origin = origin ?? rig.Lots[0];
        return npc;
    }

    /// <summary>
    /// Components are fetched from the object on each call, so these helpers do not depend on the
    /// controller having stored them.
    /// </summary>
    private static Animator AnimatorOf(NPCController npc) => npc.GetComponent<Animator>()!;
    private static NavAgent AgentOf(NPCController npc) => npc.GetComponent<NavAgent>()!;

    [Fact]
    public void A_new_citizen_only_picks_its_first_waypoint_in_its_first_step_then_walks_to_it()
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        var start = npc.transform.position;

        rig.Step();
        Assert.NotNull(npc._wanderSpot);
        Assert.Contains(npc._wanderSpot, rig.Level._npcWaypoints);
        // The first step only chooses: spot, speed and timer are set, but neither the position nor
        // the animator shows a walk yet.
        Assert.Equal(start, npc.transform.position);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        Assert.Equal(npc._walkSpeed, AgentOf(npc).speed);
        Assert.InRange(npc._waitTimer, npc._waitInterval.X, npc._waitInterval.Y);

        var first = npc._wanderSpot!.position;
        // The nearest approach is kept over all 300 frames (6 s), since the citizen may have
        // waited and left for another spot by the end.
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            rig.Step();
            closest = MathF.Min(closest, Vector3.Distance(npc.transform.position, first));
        }
        Assert.True(closest <= 1.5f);
    }

    [Fact]
    public void At_a_spot_a_citizen_waits_stopped_for_the_drawn_time_then_walks_to_a_waypoint_near_its_lot()
    {
        // With a single waypoint the next spot is known beforehand, so the random choice cannot
        // blur the check.
        using var rig = Town(new[] { new Vector2(8f, 8f) });
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        var here = new GameObject(rig.World, "Here").transform;
        // The spot is half a unit away, within the 1.5 at which a wanderer counts as arrived, so
        // the wait begins at once.
        here.position = new Vector3(0f, 0f, 6.5f);
        rig.Step();
        npc._wanderSpot = here;
        npc._waitTimer = 1f;

        // Fifty frames of 0.02 s use up the whole second, and the 51st takes the timer clearly
        // below zero whatever the rounding.
        rig.Step(51);
        // Below zero after the 51st step; the next one picks the next spot.
        Assert.Same(here, npc._wanderSpot);
        Assert.True(AgentOf(npc).isStopped);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        Assert.True(npc._waitTimer < 0f);

        rig.Step();
        Assert.Same(rig.Level._npcWaypoints[0], npc._wanderSpot);
        Assert.InRange(npc._waitTimer, npc._waitInterval.X, npc._waitInterval.Y);

        rig.Step(2);
        Assert.False(AgentOf(npc).isStopped);
        Assert.True(AnimatorOf(npc).GetBool("IsMoving"));
    }

    [Fact]
    public void A_gathered_citizen_stands_for_seven_tenths_of_a_second_then_runs_as_a_runner()
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step(2);
        rig.PlacePlayer(new Vector3(10f, 0f, 6f), moving: true);
        var start = npc.transform.position;

        // No step runs between this call and the checks below, so the trigger, speed, radius,
        // agent type and facing are all set by the call itself.
        rig.Crowd.GatherNPC(npc);
        Assert.True(npc._isGathered);
        Assert.True(AnimatorOf(npc).IsTriggerSet("Jump"));
        Assert.True(AnimatorOf(npc).GetBool("IsRunning"));
        Assert.Equal(NPCController.RunnerRadius, AgentOf(npc).radius);
        Assert.Equal(npc._runSpeed, AgentOf(npc).speed);
        Assert.Equal(NavigationSettings.RunnerId, AgentOf(npc).agentTypeID);
        // The player stands straight along +X, so the citizen has turned to face it.
        Assert.True(Vector3.Dot(npc.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.True(npc._gatherFX!.isPlaying);

        // The 0.7 s stand is bracketed: 34 frames make 0.68 s with the agent still off, and two
        // more make 0.72 s with it on.
        rig.Step(34);
        Assert.False(AgentOf(npc).enabled);
        Assert.Equal(start, npc.transform.position);

        rig.Step(2);
        Assert.True(AgentOf(npc).enabled);
        rig.Seconds(0.5f);
        Assert.True(npc.transform.position.X > start.X + 0.5f);
    }

    [Fact]
    public void A_follower_stands_within_two_units_of_the_player_and_runs_again_when_the_player_is_farther()
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step(2);
        rig.PlacePlayer(new Vector3(1.5f, 0f, 6f));
        rig.Crowd.GatherNPC(npc);
        // One second is past the 0.7 s stand, so the citizen now stays because the player is near,
        // not because its agent is off.
        rig.Seconds(1f);

        Assert.True(AgentOf(npc).isStopped);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        var standing = npc.transform.position;
        rig.Seconds(0.5f);
        Assert.Equal(standing, npc.transform.position);

        var far = new Vector3(14f, 0f, 6f);
        rig.PlacePlayer(far);
        rig.Step();
        Assert.False(AgentOf(npc).isStopped);
        // The destination is the player's own position. The distance kept from it comes from
        // stopping the agent early.
        Assert.Equal(far, AgentOf(npc).destination);
        Assert.True(AnimatorOf(npc).GetBool("IsMoving"));

        // At 6.5 units a second the run of about 14 units takes a little over two seconds, which
        // leaves time to come to rest.
        rig.Seconds(4f);
        float gap = Vector3.Distance(npc.transform.position, far);
        Assert.InRange(gap, 0.5f, 2.3f);
        Assert.True(AgentOf(npc).isStopped);
    }

    [Fact]
    public void The_agent_type_of_a_name_is_found_through_the_navigation_settings_or_is_minus_one()
    {
        using var rig = Town();

        Assert.Equal(NavigationSettings.RunnerId, NPCController.GetAgenTypeIDByName("Runner"));
        Assert.Equal(NavigationSettings.HumanoidId, NPCController.GetAgenTypeIDByName("Humanoid"));
        // Names are matched with their case, so a lower-case one finds nothing.
        Assert.Equal(-1, NPCController.GetAgenTypeIDByName("runner"));
        // The answer follows the settings as they are now: once the entry is removed, a name found
        // a moment ago gives -1.
        rig.World.Navigation.Settings.Remove(NavigationSettings.RunnerId);
        Assert.Equal(-1, NPCController.GetAgenTypeIDByName("Runner"));
    }

    [Fact]
    public void Copies_of_a_citizen_show_one_head_and_one_body_in_one_skin_tone_and_differ_from_each_other()
    {
        using var rig = Town();
        var looks = new HashSet<(string, string, string)>();
        for (int i = 0; i < 24; i++)
        {
            var npc = Citizen(rig, new Vector3(i, 0f, 6f));
            // Assert.Single fails on none as well as on two, and returns the one shown part for
            // the checks that follow.
            var head = Assert.Single(npc._properHeads, h => h.activeSelf);
            var body = Assert.Single(npc._properBodies, b => b.activeSelf);
            var skin = head.GetComponent<MeshRenderer>()!.sharedMaterials[0];
            // Slot 0 holds the skin on heads and bodies alike, and comparing by reference demands
            // one shared material, not two that look the same.
            Assert.Same(skin, body.GetComponent<MeshRenderer>()!.sharedMaterials[0]);
            Assert.Contains(skin, npc._skinTones);
            looks.Add((head.name, body.name, skin.name));
        }
        // The looks are drawn at random, so the bounds are loose: five different looks and two
        // skin tones among 24 copies are enough.
        Assert.True(looks.Count > 4);
        Assert.True(looks.Select(l => l.Item3).Distinct().Count() > 1, "two dozen copies all in one skin tone");
    }

    [Fact]
    public void The_tutorial_marker_shows_in_the_first_level_until_the_citizen_is_gathered()
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step();
        Assert.True(npc._tutorial!.activeSelf);

        // The marker goes out within the call, with no step needed.
        rig.Crowd.GatherNPC(npc);
        Assert.False(npc._tutorial.activeSelf);
    }

    [Fact]
    public void No_tutorial_marker_shows_after_the_first_level_nor_over_a_citizen_gathered_before_its_first_frame()
    {
        // Each town has its own block, so the first is disposed of before the second is built.
        using (var rig = new TownRig(levelDisplay: 2, walkable: true))
        {
            var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
            rig.Step();
            Assert.False(npc._tutorial!.activeSelf, "level 2 shows no tutorial marker");
        }
        using (var rig = Town())
        {
            rig.Step(2);
            rig.PlacePlayer(new Vector3(1.5f, 0f, 6f), moving: true);
            // The citizen is made after the town has stepped and is gathered before it takes a
            // step itself, so its first frame finds it already following.
            var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
            rig.Crowd.GatherNPC(npc);
            rig.Step();
            Assert.False(npc._tutorial!.activeSelf, "a citizen already following needs no marker");
        }
    }

    [Fact]
    public void A_citizen_gathered_before_its_first_frame_runs_after_the_player_at_run_speed()
    {
        using var rig = Town();
        rig.Step(2);
        rig.PlacePlayer(new Vector3(12f, 0f, 6f), moving: true);
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Crowd.GatherNPC(npc);
        // This is the citizen's first frame, in which a wanderer would take its walking speed. A
        // gathered one has to keep its running speed.
        rig.Step();

        // The town's citizens walk at 2 and run at 6.5 units a second.
        Assert.Equal(6.5f, AgentOf(npc).speed);
        // It stands 0.7 s, then speeds up; once at its pace it covers 6.5 × 0.4 = 2.6 units in 0.4 s.
        rig.Seconds(1.5f);
        // By the end of the measured stretch it has covered less than 8 of the 12 units, so it is
        // still more than two units from the player and has no reason to stop.
        float from = npc.transform.position.X;
        rig.Seconds(0.4f);
        Assert.InRange(npc.transform.position.X - from, 2.4f, 2.7f);
    }

    [Fact]
    public void A_citizen_delivered_while_it_still_stands_after_being_gathered_stays_on_its_work_spot()
    {
        using var rig = Town();
        var site = rig.FirstLot(LotState.Empty);
        site.StartBuilding(rig.Content.Clinic);
        rig.Step(10);
        var npc = Citizen(rig, site.transform.position + new Vector3(0f, 0f, 10f));
        rig.Step(2);
        rig.PlacePlayer(npc.transform.position, moving: true);
        rig.Crowd.GatherNPC(npc);
        // A single frame leaves most of the 0.7 s stand to come, so the delivery below happens
        // while the agent's start is still pending.
        rig.Step();
        // Setting the citizen down on the site is what delivers it: the next step puts it to work
        // and moves it to the site's first building spot.
        npc.transform.position = site.transform.position;
        rig.Step();
        Assert.True(npc._isWorking);
        var spot = site._NPCBuildingSpots[0].position;
        Assert.Equal(spot, npc.transform.position);

        // Two seconds run past the moment at which the stand would have ended. The agent must stay
        // off then, or the worker would leave its spot after the player.
        rig.Seconds(2f);
        Assert.False(AgentOf(npc).enabled);
        Assert.Equal(spot, npc.transform.position);
    }

    [Fact]
    public void A_citizen_reaching_its_spot_stops_its_walk()
    {
        using var rig = Town(new[] { new Vector2(6f, 8f) });
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step(3);
        Assert.True(AnimatorOf(npc).GetBool("IsMoving"));

        var spot = rig.Level._npcWaypoints[0].position;
        // The way is about 6.3 units, a little over three seconds at walking speed, so 300 frames
        // leave room to spare.
        for (int i = 0; i < 300 && Vector3.Distance(npc.transform.position, spot) > 1.5f; i++) rig.Step();
        // The loop can end on the frame that brings the citizen within reach, and one more step
        // lets it act on having arrived.
        rig.Step();

        Assert.True(Vector3.Distance(npc.transform.position, spot) <= 1.5f);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        Assert.True(AgentOf(npc).isStopped);
    }

    [Fact]
    public void A_running_citizen_delivered_to_a_site_stops_and_works_on_its_spot_however_far_the_player_goes()
    {
        using var rig = Town();
        var site = rig.FirstLot(LotState.Empty);
        site.StartBuilding(rig.Content.Clinic);
        rig.Step(10);
        var npc = Citizen(rig, site.transform.position + new Vector3(0f, 0f, 10f));
        rig.Step(2);
        // The player is six units beyond the citizen, outside the two-unit reach, so the citizen
        // is running when it is delivered.
        rig.PlacePlayer(site.transform.position + new Vector3(0f, 0f, 16f), moving: true);
        rig.Crowd.GatherNPC(npc);
        rig.Seconds(1f);
        Assert.True(AgentOf(npc).enabled);
        Assert.True(AnimatorOf(npc).GetBool("IsMoving"));

        npc.transform.position = site.transform.position;
        rig.Step();
        Assert.True(npc._isWorking);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        Assert.True(AnimatorOf(npc).GetBool("IsWorking"));
        Assert.False(AgentOf(npc).enabled);

        var spot = site._NPCBuildingSpots[0].position;
        // The player goes far off so that a worker still following would show itself by leaving
        // its spot or by switching its agent on.
        rig.PlacePlayer(site.transform.position + new Vector3(30f, 0f, 16f), moving: true);
        rig.Seconds(2f);
        Assert.Equal(spot, npc.transform.position);
        Assert.False(AnimatorOf(npc).GetBool("IsMoving"));
        Assert.False(AgentOf(npc).enabled);
    }
}
