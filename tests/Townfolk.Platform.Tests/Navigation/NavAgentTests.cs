/*
 * Walks agents over small navigation surfaces and checks where they go, how they move and what the
 * walking costs. A test builds its own NavScene, adds boxes and agents, sets destinations and then
 * steps time with Run or RunUntil, whose callback checks or records state along the way. Positions
 * are mostly checked against ranges, since walkable ground is made of cells and agents stop within
 * a tolerance. The first class covers walking, sharing of distance fields and allocation; the
 * second covers agents whose surroundings, type or existence change.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other; one test below
/// measures allocation and expects exactly zero.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class NavAgentTests
{
    // An agent's centre stays in walkable cells, whose centres are at least the radius from a box; a point of
    // such a cell can be up to half a cell diagonal closer.
    private static float Clearance(float radius, float cell) => radius - cell * 0.7072f - 1e-3f;

    /// <summary>
    /// At 0 degrees the wall lies across the way and at 90 along it, where the walk is little
    /// longer than the straight 10. The range for the distance walked has to hold for all three
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Agent_walks_around_a_wall_to_its_goal_without_entering_the_carved_area(float yaw)
    {
        var s = new NavScene();
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f), yaw);
        var a = s.Agent(new Vector3(0.3f, 0f, -5f));
        var goal = new Vector3(-0.2f, 0f, 5f);
        a.SetDestination(goal);

        // The length walked is summed step by step, so detours and doubling back count even though
        // the end point would not show them.
        float walked = 0f;
        var last = a.transform.position;
        bool arrived = s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 12f, () =>
        {
            var p = a.transform.position;
            walked += Vec.FlatDistance(p, last);
            last = p;
            Assert.True(s.Nav.IsWalkable(p), $"agent stepped into a carved cell at {p}");
            // With a radius of 0.5 and cells of 0.25 the limit is 0.5 - 0.177 - 0.001, about
            // 0.322.
            Assert.True(NavScene.FlatDistanceToBox(p, wall) >= Clearance(a.radius, 0.25f), $"agent too close to the wall at {p}");
        });

        Assert.True(arrived, $"agent stopped at {a.transform.position}");
        // The way round the wall's end is about 12.6 long; a path that hugged cell edges or doubled back is longer.
        Assert.InRange(walked, 10f, 14.5f);
        // Arrival above only means within 0.05 of the goal, when the agent may still be moving.
        // The extra half second lets it settle before its speed is checked.
        s.Run(0.5f);
        Assert.Equal(0f, a.transform.position.Y);
        Assert.True(a.velocity.Length() < 1e-3f);
        Assert.True(a.remainingDistance < 0.06f);
    }

    [Fact]
    public void Stopped_agent_holds_still_keeping_its_path_and_walks_on_when_released()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);
        a.destination = goal;
        s.Run(0.5f);
        a.isStopped = true;
        // One frame passes before the position is recorded, so the stop has taken effect and the
        // comparison below can be exact.
        s.Run(Frame());
        var held = a.transform.position;

        s.Run(1f, () => Assert.Equal(held, a.transform.position));
        Assert.True(a.hasPath);
        Assert.Equal(Vector3.Zero, a.velocity);

        // No destination is set again: the agent must walk on along the path it kept while
        // stopped.
        a.isStopped = false;
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 6f));
    }

    private static float Frame() => NavScene.Frame;

    [Fact]
    public void Obstacle_placed_in_the_way_mid_walk_reroutes_the_agent()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -7f));
        var goal = new Vector3(0f, 0f, 7f);
        a.SetDestination(goal);
        s.Run(0.6f);
        Assert.True(a.transform.position.Z > -6f, "agent should be on its way");

        // A building goes up across the straight line, the way a lot gets built mid-level.
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1.5f));
        // Counted after the wall is up, so the difference covers only the fields started while the
        // agent finds its way round.
        int fieldsBefore = s.Nav.FieldsStarted;
        bool arrived = s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 12f, () =>
        {
            var p = a.transform.position;
            Assert.True(NavScene.FlatDistanceToBox(p, wall) >= Clearance(a.radius, 0.25f), $"agent walked into the new wall at {p}");
        });
        Assert.True(arrived, $"agent stopped at {a.transform.position}");
        // Up to two new fields are allowed, which rules out starting one per frame or per replan.
        Assert.InRange(s.Nav.FieldsStarted - fieldsBefore, 0, 2);
    }

    [Fact]
    public void Obstacle_moving_away_opens_the_straight_way()
    {
        var s = new NavScene();
        // The wall spans x = -7 to 7, so the agent must steer well to one side to pass an end.
        // That sideways speed shows the detour is under way before the wall leaves.
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(14f, 2f, 1f));
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);
        a.SetDestination(goal);
        s.Run(0.3f);
        Assert.True(MathF.Abs(a.velocity.X) > 0.5f, "agent should be heading for one end of the wall");

        wall.transform.position = new Vector3(0f, 1f, 30f);   // off the surface
        s.Run(0.5f);
        var v = a.velocity;
        // Forward speed more than twice the sideways speed means a heading within about 27 degrees
        // of straight ahead.
        Assert.True(v.Z > 2f * MathF.Abs(v.X), $"agent should now head straight for the goal, velocity {v}");
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 6f));
    }

    [Fact]
    public void Two_agents_crossing_head_on_never_overlap_and_both_arrive()
    {
        // A surface 6 wide leaves the agents' centres a lane of about 5 once a radius of 0.5 is
        // taken off each side, so they meet and have to pass within it.
        var s = new NavScene(width: 6f);
        var a = s.Agent(new Vector3(0f, 0f, -7f));
        var b = s.Agent(new Vector3(0.05f, 0f, 7f));
        var ga = new Vector3(0f, 0f, 7f);
        var gb = new Vector3(0f, 0f, -7f);
        a.SetDestination(ga);
        b.SetDestination(gb);

        float closest = float.MaxValue;
        bool done = s.RunUntil(
            () => Vec.FlatDistance(a.transform.position, ga) < 0.1f && Vec.FlatDistance(b.transform.position, gb) < 0.1f,
            15f,
            () => closest = MathF.Min(closest, Vec.FlatDistance(a.transform.position, b.transform.position)));

        Assert.True(done, $"a at {a.transform.position}, b at {b.transform.position}");
        Assert.True(closest >= a.radius + b.radius - 1e-3f, $"agents overlapped: closest {closest}");
    }

    [Fact]
    public void Agents_sent_to_one_point_end_side_by_side()
    {
        var s = new NavScene();
        var goal = new Vector3(0f, 0f, 3f);
        var agents = new NavAgent[4];
        for (int i = 0; i < agents.Length; i++)
        {
            // The four start at x = -3, -1, 1 and 3, clear of one another.
            agents[i] = s.Agent(new Vector3(-3f + 2f * i, 0f, -4f));
            agents[i].SetDestination(goal);
        }
        s.Run(6f);
        for (int i = 0; i < agents.Length; i++)
        {
            // Only one agent can stand on the goal itself, so the others are allowed to end up to
            // 2 away from it.
            Assert.True(Vec.FlatDistance(agents[i].transform.position, goal) < 2f);
            // Starting at i + 1 checks each pair once, six pairs for four agents. Centres must
            // stay two radii of 0.5 apart, less a small tolerance.
            for (int j = i + 1; j < agents.Length; j++)
                Assert.True(Vec.FlatDistance(agents[i].transform.position, agents[j].transform.position) >= 1f - 1e-3f);
        }
    }

    [Fact]
    public void Unreachable_goal_ends_at_the_nearest_reachable_point()
    {
        var s = new NavScene();
        // A closed pen around (0, 5): four walls.
        s.Box(new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 0.5f));
        s.Box(new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 0.5f));
        // The side walls run from z = 2.75 to 8.25 and overlap the ends of the front and back
        // walls, so the corners leave no gap.
        s.Box(new Vector3(-3f, 1f, 5.5f), new Vector3(0.5f, 2f, 5.5f));
        s.Box(new Vector3(3f, 1f, 5.5f), new Vector3(0.5f, 2f, 5.5f));
        var a = s.Agent(new Vector3(0f, 0f, -5f));
        var inside = new Vector3(0f, 0f, 4.5f);
        a.SetDestination(inside);

        s.Run(8f);
        var p = a.transform.position;
        // Nearest reachable: just outside the pen's south wall (its face at z = 2.75, less the radius).
        Assert.InRange(p.Z, 2.0f, 2.3f);
        Assert.InRange(p.X, -0.3f, 0.3f);
        // The search has to finish even though the goal cannot be reached; an agent left pending
        // would wait for a path for ever.
        Assert.False(a.pathPending);
        Assert.True(a.velocity.Length() < 1e-3f);
        // The path reports the point it really leads to, not the requested z = 4.5 inside the pen.
        Assert.InRange(a.pathEndPosition.Z, 2.0f, 2.3f);
    }

    [Fact]
    public void Destination_off_the_surface_lands_on_its_rim()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, 0f));
        a.SetDestination(new Vector3(30f, 0f, 0f));
        s.Run(6f);
        var p = a.transform.position;
        Assert.InRange(p.X, 9.2f, 9.5f);   // rim at 10, less the radius
        Assert.InRange(p.Z, -0.2f, 0.2f);
    }

    [Fact]
    public void Setting_the_same_destination_every_frame_reuses_one_field()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(1f, 0f, 6f);
        int before = s.Nav.FieldsStarted;
        // The destination is set again throughout the two seconds, yet only the first request may
        // start a field.
        s.Run(2f, () => a.SetDestination(goal));
        Assert.Equal(1, s.Nav.FieldsStarted - before);
    }

    [Fact]
    public void Crowd_chasing_one_moving_goal_shares_fields()
    {
        var s = new NavScene(width: 30f, depth: 30f);
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        var crowd = new NavAgent[40];
        // Forty agents stand in 8 columns and 5 rows, 1.5 apart. Number 13, for example, is in
        // column 5 of row 1, at (-4.5, -10.5).
        for (int i = 0; i < crowd.Length; i++) crowd[i] = s.Agent(new Vector3(-12f + (i % 8) * 1.5f, 0f, -12f + (i / 8) * 1.5f));
        var goal = new Vector3(8f, 0f, -8f);
        int before = s.Nav.FieldsStarted;
        s.Run(3f, () =>
        {
            // At 3 units per second for 3 seconds the goal moves 9 units, from z = -8 to about z =
            // 1.
            goal += new Vector3(0f, 0f, 3f * NavScene.Frame);
            foreach (var a in crowd) a.SetDestination(goal);
        });
        // The goal crossed about nine squares of one unit: a field per square, not per member or per frame.
        Assert.InRange(s.Nav.FieldsStarted - before, 5, 20);
    }

    [Fact]
    public void Switched_off_agent_leaves_its_transform_alone_and_snaps_back_when_switched_on()
    {
        var s = new NavScene();
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        a.SetDestination(new Vector3(0f, 0f, 6f));
        s.Run(0.3f);

        a.enabled = false;
        Assert.False(a.hasPath);
        var inside = new Vector3(0.5f, 0.4f, 0.2f);   // inside the box, a little above ground
        a.transform.position = inside;
        // A switched-off agent refuses a destination, which also keeps it without a path when it
        // is switched on again.
        Assert.False(a.SetDestination(new Vector3(5f, 0f, 5f)));
        s.Run(0.5f);
        Assert.Equal(inside, a.transform.position);

        a.enabled = true;
        // Switching on moves the agent at once, without a frame in between. The box spans -2 to 2
        // on both axes, so from (0.5, 0.2) the +X face is 1.5 away and the +Z face 1.8; +X is
        // nearer, and the radius puts the agent near x = 2.5.
        var p = a.transform.position;
        Assert.True(s.Nav.IsWalkable(p));
        Assert.Equal(0f, p.Y);
        // Nearest open point: out through the nearest face (x = +2), by the radius.
        Assert.InRange(p.X, 2.3f, 2.7f);
        Assert.InRange(p.Z, 0f, 0.4f);
        Assert.False(a.hasPath);
    }

    [Fact]
    public void Agent_turns_toward_its_walking_direction_at_its_turn_rate()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, 0f));
        a.angularSpeed = 90f;
        a.SetDestination(new Vector3(8f, 0f, 0f));   // facing +Z, walking +X: a quarter turn
        s.Run(0.5f);
        float yaw = a.transform.eulerAngles.Y;
        // Half a second at 90 degrees per second gives 45 at most; the lower bound leaves room for
        // a turn that starts a little late.
        Assert.InRange(yaw, 38f, 47f);
        s.Run(1f);
        // The remaining turn takes about half of this second, and the agent must then hold 90
        // without overshooting.
        Assert.InRange(a.transform.eulerAngles.Y, 89f, 91f);

        // With rotation updates off, walking toward -X must leave the yaw at the 180 set by hand
        // instead of turning it to 270.
        a.updateRotation = false;
        a.transform.rotation = MathX.Euler(0f, 180f, 0f);
        a.SetDestination(new Vector3(-8f, 0f, 0f));
        s.Run(0.5f);
        Assert.InRange(a.transform.eulerAngles.Y, 179.9f, 180.1f);
    }

    [Fact]
    public void Agent_accelerates_to_its_speed_and_brakes_onto_the_goal()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(-8f, 0f, 0f), speed: 4f);
        a.acceleration = 8f;
        a.SetDestination(new Vector3(8f, 0f, 0f));
        s.Run(0.25f);
        // Full speed of 4 is reached after 4 / 8 = 0.5 seconds, so a quarter second gives about 2.
        Assert.InRange(a.velocity.Length(), 1.5f, 2.5f);   // half-way up: 8 * 0.25
        s.Run(1f);
        Assert.InRange(a.velocity.Length(), 3.95f, 4.05f);
        // The comparison is exact: braking has to end in a true standstill, not a speed that only
        // fades toward zero. Braking from 4 at 8 takes about one unit of distance.
        Assert.True(s.RunUntil(() => a.velocity == Vector3.Zero, 5f));
        Assert.True(Vec.FlatDistance(a.transform.position, new Vector3(8f, 0f, 0f)) < 0.02f);
    }

    [Fact]
    public void Stopping_distance_ends_the_walk_short_of_the_goal()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(-6f, 0f, 0f));
        a.stoppingDistance = 2f;
        a.SetDestination(new Vector3(6f, 0f, 0f));
        s.Run(6f);
        // The goal at x = 6 less the stopping distance of 2 puts the end of the walk at x = 4.
        Assert.InRange(a.transform.position.X, 3.9f, 4.05f);
        Assert.InRange(a.remainingDistance, 1.95f, 2.1f);
    }

    [Fact]
    public void Placing_the_transform_directly_moves_the_agent_and_it_carries_on()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(-6f, 0f, 0f));
        var goal = new Vector3(6f, 0f, 0f);
        a.SetDestination(goal);
        s.Run(0.3f);
        a.transform.position = new Vector3(0f, 0f, -8f);
        s.Run(0.05f);
        // In this short time the agent can walk only a fraction of a unit. Still being near z = -8
        // shows that it took over the new position and did not pull the transform back to its old
        // way.
        Assert.True(a.transform.position.Z < -7.5f);
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 6f));
    }

    [Fact]
    public void Warp_moves_to_the_nearest_walkable_point_and_drops_the_path()
    {
        var s = new NavScene();
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var a = s.Agent(new Vector3(-6f, 0f, 0f));
        a.SetDestination(new Vector3(6f, 0f, 0f));
        s.Run(0.2f);
        // The box reaches to z = 1, so its nearest face is 0.2 from the requested point; adding
        // the radius of 0.5 gives about z = 1.5.
        Assert.True(a.Warp(new Vector3(0f, 0f, 0.8f)));
        var p = a.transform.position;
        Assert.True(s.Nav.IsWalkable(p));
        Assert.InRange(p.Z, 1.3f, 1.7f);
        Assert.False(a.hasPath);
        s.Run(0.5f);
        // The agent was walking before the warp, so staying exactly here shows the old destination
        // no longer drives it.
        Assert.Equal(p, a.transform.position);
    }

    [Fact]
    public void Agent_uses_the_surface_under_it()
    {
        var s = new NavScene();
        // A second, separate surface above and away from the first, like an overworld map.
        var mapGo = new GameObject("map");
        mapGo.transform.position = new Vector3(100f, 5f, 0f);
        var map = mapGo.AddComponent<NavSurface>();
        // The map covers x = 95 to 105 and z = -5 to 5 at height 5, well apart from the town
        // surface around the origin.
        map.size = new Vector3(10f, 0f, 10f);
        var figure = s.Agent(new Vector3(98f, 5f, -3f));
        var town = s.Agent(new Vector3(0f, 0f, 0f));
        figure.SetDestination(new Vector3(103f, 5f, 3f));
        town.SetDestination(new Vector3(100f, 5f, 0f));   // not on its surface: it walks to the town's rim
        s.Run(5f);
        Assert.True(Vec.FlatDistance(figure.transform.position, new Vector3(103f, 5f, 3f)) < 0.05f);
        // Each agent keeps the height of its own surface, 5 on the map and 0 in town.
        Assert.Equal(5f, figure.transform.position.Y);
        Assert.InRange(town.transform.position.X, 9.2f, 9.5f);
        Assert.Equal(0f, town.transform.position.Y);
    }

    [Fact]
    public void Steady_walking_allocates_nothing()
    {
        var s = new NavScene(width: 30f, depth: 30f);
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        var crowd = new NavAgent[30];
        for (int i = 0; i < crowd.Length; i++) crowd[i] = s.Agent(new Vector3(-12f + (i % 6) * 1.5f, 0f, -12f + (i / 6) * 1.5f));
        var goal = new Vector3(10f, 0f, 10f);
        void Chase()
        {
            // A foreach over an array needs no enumerator object, so the loop adds nothing to the
            // bytes measured below.
            foreach (var a in crowd)
            {
                bool far = Vec.FlatDistance(a.transform.position, goal) > 2f;
                a.isStopped = !far;
                // Agents still far away ask for the same goal again on each call, so repeated
                // requests are part of what must not allocate.
                if (far) a.SetDestination(goal);
            }
        }
        // Chase captures locals, so turning it into a delegate allocates. Doing that once here
        // keeps it out of the measured run.
        Action chase = Chase;
        s.Run(3f, chase);   // fields made, arrays grown
        // The counter covers this thread only. It is read after the warm-up and again before
        // Assert.Equal does its own work.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(3f, chase);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Changes the world around agents already placed: each must find its way on, stand still or be
/// gone, depending on what changed.
/// </summary>
public class NavAgentWorldChangeTests
{
    [Theory]
    [InlineData(2f, 1.5f)]
    [InlineData(7f, 4f)]   // a whole building placed over a citizen standing at its middle
    public void Agent_caught_by_a_new_obstacle_walks_out_of_it_and_on_to_its_goal(float boxSize, float secondsToLeave)
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);
        a.SetDestination(goal);
        s.Run(1.2f);
        var caught = a.transform.position;
        // The box is centred on the agent, so the way out is half its size plus the radius: about
        // 1.5 for the small box and 4 for the large one. The time allowed grows with it.
        var box = s.Box(new Vector3(caught.X, 1f, caught.Z), new Vector3(boxSize, 2f, boxSize));
        // Confirms that the agent really is caught; otherwise the wait below would succeed at once
        // and test nothing.
        Assert.False(s.Nav.IsWalkable(caught));
        Assert.True(s.RunUntil(() => s.Nav.IsWalkable(a.transform.position), secondsToLeave), "agent should get out of the box");
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 8f));
    }

    [Fact]
    public void Agent_on_a_switched_off_surface_stands_until_it_is_back()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);
        a.SetDestination(goal);
        s.Run(0.5f);
        s.Surface.enabled = false;
        // A short run lets the agent react to the missing surface before its position is recorded
        // for the exact comparison.
        s.Run(0.05f);
        var held = a.transform.position;
        s.Run(0.5f);
        Assert.Equal(held, a.transform.position);
        Assert.False(a.isOnNavMesh);

        s.Surface.enabled = true;
        // The destination is not set again, so it has to survive the time without a surface.
        Assert.True(s.RunUntil(() => Vec.FlatDistance(a.transform.position, goal) < 0.05f, 8f));
    }

    [Fact]
    public void Runner_type_keeps_its_wider_clearance_after_switching_types()
    {
        var s = new NavScene();
        // A gap 2.3 wide between two boxes: the runner's wider radius leaves it a narrower lane than a humanoid's.
        s.Box(new Vector3(-3.15f, 1f, 0f), new Vector3(4f, 2f, 1f));
        s.Box(new Vector3(3.15f, 1f, 0f), new Vector3(4f, 2f, 1f));
        // The right-hand box's face is at x = 1.15, so this point is 0.6 from it: open to the
        // humanoid type, closed to the runner type.
        Assert.True(s.Nav.IsWalkable(new Vector3(0.55f, 0f, 0f), NavigationSettings.HumanoidId));
        Assert.False(s.Nav.IsWalkable(new Vector3(0.55f, 0f, 0f), NavigationSettings.RunnerId));

        var a = s.Agent(new Vector3(0f, 0f, -6f));
        // Type and radius change while the agent is off, so switching it on starts it with both in
        // place.
        a.enabled = false;
        a.agentTypeID = NavigationSettings.RunnerId;
        a.radius = 0.6f;
        a.enabled = true;
        a.SetDestination(new Vector3(0f, 0f, 6f));
        // Walkability is asked for the runner type during the whole walk; the humanoid grid would
        // also accept points too close to the boxes.
        s.Run(6f, () => Assert.True(s.Nav.IsWalkable(a.transform.position, NavigationSettings.RunnerId)));
        Assert.True(Vec.FlatDistance(a.transform.position, new Vector3(0f, 0f, 6f)) < 0.05f);
    }

    [Fact]
    public void Agent_of_an_unregistered_type_stays_put()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(0f, 0f, -6f), agentTypeID: -1);
        a.SetDestination(new Vector3(0f, 0f, 6f));
        s.Run(1f);
        // Exact equality: without a grid for its type the agent is neither moved nor snapped to
        // nearby ground.
        Assert.Equal(new Vector3(0f, 0f, -6f), a.transform.position);
        Assert.False(a.isOnNavMesh);
    }

    [Fact]
    public void Destroyed_agent_and_obstacle_leave_the_navigation_world()
    {
        var s = new NavScene();
        var box = s.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var a = s.Agent(new Vector3(0f, 0f, -6f));
        // Shows that the box blocks the origin first, so the opposite result after its destruction
        // means something.
        Assert.False(s.Nav.IsWalkable(Vector3.Zero));
        GameObject.Destroy(box.gameObject);
        GameObject.Destroy(a.gameObject);
        // The checks follow one frame, not the Destroy calls directly, so the removals have been
        // processed by then.
        s.Run(NavScene.Frame);
        Assert.True(s.Nav.IsWalkable(Vector3.Zero));
        Assert.Equal(0, s.Nav.AgentCount);
    }
}
