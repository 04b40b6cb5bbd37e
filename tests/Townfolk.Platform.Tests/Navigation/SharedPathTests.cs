/*
 * Runs agents in small simulated scenes and checks both how they move and how much search work
 * that took. The tests set destinations, step the world, then read the navigation counters for
 * fields started, repaired and cached alongside the agents' places and velocities. The counters
 * are running totals for a scene, except the cached count, which can fall. The second class
 * follows a moving goal with a whole crowd, where destinations change nearly all the time.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>How agents share path work: fields per goal, the search budget, the bounded cache, repairs.</summary>
public class SharedPathTests
{
    [Fact]
    public void Wanderers_bound_for_a_few_waypoints_share_one_field_each()
    {
        var s = new NavScene(width: 30f, depth: 30f);
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var waypoints = new[] { new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, -10f), new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 10f) };
        var agents = new NavAgent[24];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = s.Agent(new Vector3(-6f + (i % 6) * 2.2f, 0f, -6f + (i / 6) * 4f));
            agents[i].SetDestination(waypoints[i % 4]);
        }
        // Destinations are sent again during the run, as wandering code would; a repeat of the
        // same goal must not start another field.
        s.Run(0.5f, () =>
        {
            for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(waypoints[i % 4]);
        });
        // Twenty-four agents over four waypoints put six on each goal, so one field per agent
        // would show here as 24.
        Assert.Equal(4, s.Nav.FieldsStarted);
        Assert.Equal(4, s.Nav.CachedFieldCount);
        Assert.All(agents, a => Assert.True(a.velocity.Length() > 1f));
    }

    [Fact]
    public void A_small_search_budget_spreads_the_work_and_the_agent_waits_for_its_path()
    {
        var s = new NavScene(width: 40f, depth: 40f);
        // Lowered before the destination is set, so the very first search is already held to it.
        s.Nav.searchBudgetPerStep = 500;
        var a = s.Agent(new Vector3(-18f, 0f, -18f));
        var goal = new Vector3(18f, 0f, 18f);
        a.SetDestination(goal);
        Assert.True(a.pathPending);

        int pendingFrames = 0;
        // The cap of 1000 ends the loop if the path never comes, and the range check below then
        // fails instead of the test hanging.
        while (a.pathPending && pendingFrames < 1000)
        {
            s.World.Tick(NavScene.Frame);
            pendingFrames++;
            // With no earlier path to follow, a waiting agent must stay exactly where it started,
            // not drift toward the goal.
            if (a.pathPending) Assert.Equal(new Vector3(-18f, 0f, -18f), a.transform.position);
        }
        // The far corner is some 140 cells of search away from the goal: tens of frames at 500 cells a frame.
        Assert.InRange(pendingFrames, 20, 200);
        Assert.True(a.hasPath);
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 20f));
    }

    [Fact]
    public void Walking_on_while_the_new_path_is_worked_out()
    {
        var s = new NavScene(width: 40f, depth: 40f);
        var a = s.Agent(new Vector3(0f, 0f, -15f));
        a.SetDestination(new Vector3(0f, 0f, 15f));
        s.Run(0.5f);
        // Cut only after the first path is in use, so the agent has something to walk while the
        // second search crawls.
        s.Nav.searchBudgetPerStep = 50;
        a.SetDestination(new Vector3(15f, 0f, 15f));   // another square: a new field, slow to reach the agent
        var before = a.transform.position;
        s.Run(0.2f);
        // Both hold at once: pending speaks of the new goal, while the path it has is still the
        // one to the old goal.
        Assert.True(a.pathPending);
        Assert.True(a.hasPath);
        Assert.True(Vec.FlatDistance(before, a.transform.position) > 0.3f, "the agent should keep walking its old path");
    }

    [Fact]
    public void The_field_cache_stays_within_its_bound_and_every_agent_still_arrives()
    {
        var s = new NavScene(width: 30f, depth: 30f);
        // Six goals compete for three places, so fields have to give way to one another while
        // their agents are still walking.
        s.Nav.maxCachedFields = 3;
        var goals = new Vector3[6];
        var agents = new NavAgent[6];
        for (int i = 0; i < 6; i++)
        {
            // Goals stand 60 degrees apart on a circle of radius 12; each start is turned one
            // radian from its goal, on a circle of 2.5.
            float angle = i * MathF.PI / 3f;
            goals[i] = new Vector3(12f * MathF.Cos(angle), 0f, 12f * MathF.Sin(angle));
            agents[i] = s.Agent(new Vector3(2.5f * MathF.Cos(angle + 1f), 0f, 2.5f * MathF.Sin(angle + 1f)));
            agents[i].SetDestination(goals[i]);
        }
        bool all = s.RunUntil(() =>
        {
            // Checked whenever the condition is polled, so a brief overshoot of the bound fails
            // too, not just a wrong count at the end.
            Assert.InRange(s.Nav.CachedFieldCount, 0, 3);
            for (int i = 0; i < 6; i++)
                if (Vec.FlatDistance(agents[i].transform.position, goals[i]) > 0.05f) return false;
            return true;
        }, 10f);
        Assert.True(all);
    }

    [Fact]
    public void Placing_an_obstacle_repairs_fields_in_place_instead_of_starting_them_again()
    {
        var s = new NavScene(width: 30f, depth: 30f);
        var walkers = new NavAgent[3];
        var goal = new Vector3(0f, 0f, 12f);
        for (int i = 0; i < 3; i++)
        {
            walkers[i] = s.Agent(new Vector3(-4f + 4f * i, 0f, -12f));
            walkers[i].SetDestination(goal);
        }
        s.Run(0.5f);
        // Taken once the shared field exists; any later rise would mean the wall made the search
        // start over.
        int started = s.Nav.FieldsStarted;
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(14f, 2f, 1f));
        s.Run(0.1f);
        Assert.Equal(started, s.Nav.FieldsStarted);
        // The three walkers share one goal and so one field, which makes a single repair for the
        // wall.
        Assert.Equal(1, s.Nav.FieldsRepaired);

        // Off again: the straight way is back, and again by repair.
        wall.enabled = false;
        s.Run(0.1f);
        Assert.Equal(started, s.Nav.FieldsStarted);
        // The count is cumulative: one repair for placing the wall and one for lifting it.
        Assert.Equal(2, s.Nav.FieldsRepaired);
        // The middle walker starts at x = 0, straight behind where the wall stood.
        Assert.True(s.RunUntil(() => walkers[1].transform.position.Z > 11f, 8f));
    }

    [Theory]
    [InlineData(100f, 1f, 0f)]   // on another surface
    [InlineData(0f, 6f, 0f)]     // above the agents' heads
    public void An_obstacle_out_of_the_way_changes_no_field(float x, float y, float z)
    {
        var s = new NavScene(width: 30f, depth: 30f);
        // A second surface from x = 95 to 105, well clear of the main ground, which ends at 15.
        // The first case drops its box here.
        var mapGo = new GameObject("map");
        mapGo.transform.position = new Vector3(100f, 0f, 0f);
        mapGo.AddComponent<NavSurface>().size = new Vector3(10f, 0f, 10f);
        var a = s.Agent(new Vector3(0f, 0f, -12f));
        a.SetDestination(new Vector3(0f, 0f, 12f));
        s.Run(0.3f);
        // In the second case the box is 2 high and centred at 6, so its underside is at 5, over
        // the agent's straight path.
        s.Box(new Vector3(x, y, z), new Vector3(4f, 2f, 4f));
        s.Run(0.3f);
        Assert.Equal(0, s.Nav.FieldsRepaired);
        // The route runs along x = 0, so any sideways speed would mean the path had bent round the
        // box.
        Assert.True(Math.Abs(a.velocity.X) < 0.01f);
    }
}

public class CrowdFollowTests
{
    [Fact]
    public void Crowd_following_a_walker_round_a_building_gathers_near_it_when_it_stops()
    {
        var s = new NavScene(width: 40f, depth: 40f);
        var building = s.Box(new Vector3(0f, 2f, 0f), new Vector3(10f, 4f, 10f));
        var crowd = new NavAgent[30];
        for (int i = 0; i < crowd.Length; i++)
        {
            crowd[i] = s.Agent(new Vector3(-15f + (i % 10) * 1.4f, 0f, -15f + (i / 10) * 1.4f), speed: 6f);
            // The type picks the grid the agent is routed on and the radius sets its own size;
            // both are 0.6 here, so the body fits the paths it is given.
            crowd[i].agentTypeID = NavigationSettings.RunnerId;
            crowd[i].radius = 0.6f;
        }
        // The leader walks round two of the building's corners and stops in the open behind it.
        var route = new[] { new Vector3(-9f, 0f, -9f), new Vector3(9f, 0f, -9f), new Vector3(9f, 0f, 9f), new Vector3(0f, 0f, 13f) };
        var leader = route[0];
        int leg = 0;
        void Follow()
        {
            if (leg < route.Length - 1)
            {
                // The leader walks at 4 against the followers' 6. Its route is about 46 long, so
                // it stops after some 11.5 of the 16 seconds and leaves the rest for gathering.
                leader = Vec.MoveTowards(leader, route[leg + 1], 4f * NavScene.Frame);
                if (leader == route[leg + 1]) leg++;
            }
            foreach (var a in crowd)
            {
                // What a gathered citizen does: chase while farther than 2, else stand.
                bool far = Vector3.Distance(a.transform.position, leader) > 2f;
                a.isStopped = !far;
                if (far) a.SetDestination(leader);
            }
        }
        s.Run(16f, () =>
        {
            Follow();
            foreach (var a in crowd) Assert.True(s.Nav.IsWalkable(a.transform.position, NavigationSettings.RunnerId));
        });

        // The bound is looser than the chase distance of 2 because thirty bodies of radius 0.6
        // cannot all fit that close.
        foreach (var a in crowd)
            Assert.True(Vector3.Distance(a.transform.position, leader) < 6f, $"a follower was left at {a.transform.position}");
        // Each pair is compared once. Two radii make 1.2, so 1.1 allows a slight overlap in a
        // tight crowd.
        for (int i = 0; i < crowd.Length; i++)
            for (int j = i + 1; j < crowd.Length; j++)
                Assert.True(Vec.FlatDistance(crowd[i].transform.position, crowd[j].transform.position) > 1.1f);
        // Once gathered the crowd stands: nobody shoves on forever.
        float moved = 0f;
        var before = new Vector3[crowd.Length];
        for (int i = 0; i < crowd.Length; i++) before[i] = crowd[i].transform.position;
        // Follow keeps running with the leader at rest, so followers still choose between chasing
        // and standing during the measured second.
        s.Run(1f, Follow);
        // Keeps the largest shift of any one follower, so a single restless agent is not averaged
        // away.
        for (int i = 0; i < crowd.Length; i++) moved = MathF.Max(moved, Vec.FlatDistance(before[i], crowd[i].transform.position));
        Assert.True(moved < 0.2f, $"a follower still moved {moved} in the last second");
    }
}
