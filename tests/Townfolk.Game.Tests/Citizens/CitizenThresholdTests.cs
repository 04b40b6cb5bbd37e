/*
 * Places one citizen in a walkable town and compares its agent and animator on either side of a
 * stopping distance. Each test first steps the town so the citizen's first-frame choices are made,
 * then overwrites the spot and timer or places the player, and steps again to read the decision.
 */
using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Tests.Lots;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Game.Tests.Citizens;

/// <summary>
/// The distances at which a citizen stops: a follower stands within 2 units of the player, a wanderer waits
/// within 1.5 of its spot. Each is tested just inside and just outside, so a wrong reach shows as the wrong move.
/// </summary>
public class CitizenThresholdTests
{
    /// <summary>
    /// The only waypoint lies about 38 units from the citizen's start, so a spot it picks itself
    /// cannot pass for one within reach.
    /// </summary>
    private static TownRig Town() =>
        new(waypointSpots: new[] { new Vector2(30f, 30f) }, walkable: true);

    private static NPCController Citizen(TownRig rig, Vector3 at)
    {
        var go = rig.Content.Worker.citizenAvatar!.Instantiate(rig.World, at, Quaternion.Identity);
        var npc = go.GetComponent<NPCController>()!;
        npc._origin = rig.Lots[0];
        return npc;
    }

    [Theory]
    [InlineData(1.8f, false)]
    [InlineData(2.3f, true)]
    [InlineData(2.8f, true)]
    public void A_follower_runs_to_the_player_only_when_farther_than_two_units(float gap, bool runs)
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step(2);
        rig.PlacePlayer(new Vector3(1.5f, 0f, 6f));
        rig.Crowd.GatherNPC(npc);
        // This outlasts the 0.7 s stand after gathering, so the agent is running its follow rule
        // when the gap is set.
        rig.Seconds(1.5f);

        // The gap is measured from where the citizen stands now, since it may have moved since it
        // was gathered.
        var player = npc.transform.position + new Vector3(gap, 0f, 0f);
        rig.PlacePlayer(player);
        rig.Step();

        var agent = npc.GetComponent<NavAgent>()!;
        Assert.Equal(!runs, agent.isStopped);
        Assert.Equal(runs, npc.GetComponent<Animator>()!.GetBool("IsMoving"));
    }

    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.7f, false)]
    [InlineData(3.5f, false)]
    public void A_wanderer_waits_only_within_one_and_a_half_units_of_its_spot(float gap, bool waits)
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step();
        var spot = new GameObject(rig.World, "Spot").transform;
        spot.position = npc.transform.position + new Vector3(gap, 0f, 0f);
        npc._wanderSpot = spot;
        // This has to follow the first step, which draws a spot and a timer of its own.
        npc._waitTimer = 5f;

        rig.Step();

        Assert.Equal(waits, npc.GetComponent<NavAgent>()!.isStopped);
        Assert.Equal(!waits, npc.GetComponent<Animator>()!.GetBool("IsMoving"));
        // Only a waiting citizen's timer runs: one frame (0.02 s) off the 5 s.
        Assert.Equal(waits ? 4.98f : 5f, npc._waitTimer, 4);
    }

    [Fact]
    public void A_wait_timer_of_exactly_zero_neither_runs_nor_picks_the_next_spot()
    {
        using var rig = Town();
        var npc = Citizen(rig, new Vector3(0f, 0f, 6f));
        rig.Step();
        var spot = new GameObject(rig.World, "Spot").transform;
        spot.position = npc.transform.position;
        npc._wanderSpot = spot;
        // Zero lies between the two cases: a timer above zero counts down, and one below zero
        // picks the next spot. Thirty frames at zero therefore change nothing.
        npc._waitTimer = 0f;

        rig.Step(30);

        Assert.Same(spot, npc._wanderSpot);
        Assert.Equal(0f, npc._waitTimer);
        Assert.True(npc.GetComponent<NavAgent>()!.isStopped);
    }
}
