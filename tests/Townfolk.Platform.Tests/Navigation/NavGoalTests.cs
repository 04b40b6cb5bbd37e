using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>
/// Where agents end up when their goal is blocked, cut off or changes, and agents of different sizes sent to one
/// goal: the answers the navigation remembers between agents and frames must never leak from one case to another.
/// </summary>
public class NavGoalTests
{
    private static void AssertFlat(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        float d = Vec.FlatDistance(expected, actual);
        Assert.True(d <= tolerance, $"{what}: at ({actual.X}, {actual.Z}), {d} from ({expected.X}, {expected.Z})");
    }

    [Fact]
    public void Agents_either_side_of_a_wall_sent_into_it_each_end_at_the_nearest_point_of_their_own_side()
    {
        var s = new NavScene();
        // A wall right across the surface, half a unit thick: the cells within an agent radius of it are closed,
        // so open ground stops 0.75 either side of its middle line.
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(24f, 2f, 0.5f));
        var south = s.Agent(new Vector3(-5f, 0f, -6f));
        var north = s.Agent(new Vector3(-5f, 0f, 6f));
        var inWall = new Vector3(3f, 0f, 0f);
        south.destination = inWall;
        north.destination = inWall;
        s.Run(6f);
        AssertFlat(new Vector3(3f, 0f, -0.75f), south.transform.position, 0.1f, "south");
        AssertFlat(new Vector3(3f, 0f, 0.75f), north.transform.position, 0.1f, "north");

        // Another spot in the wall: a new nearest point, not the one worked out before.
        south.destination = new Vector3(-3f, 0f, 0.1f);
        s.Run(4f);
        AssertFlat(new Vector3(-3f, 0f, -0.75f), south.transform.position, 0.1f, "south, second spot");
    }

    [Fact]
    public void A_goal_inside_an_obstacle_is_reached_exactly_once_the_obstacle_goes()
    {
        var s = new NavScene();
        var box = s.Box(new Vector3(2f, 1f, 3f), new Vector3(2f, 2f, 2f));
        var a = s.Agent(new Vector3(-4f, 0f, -4f));
        var spot = new Vector3(2.2f, 0f, 3.1f);
        a.destination = spot;
        s.Run(5f);
        Assert.True(NavScene.FlatDistanceToBox(a.transform.position, box) >= 0.45f, "stands beside the box meanwhile");

        box.gameObject.SetActive(false);
        s.Run(3f);
        AssertFlat(spot, a.transform.position, 0.05f, "after the box went");
    }

    [Fact]
    public void A_narrow_gap_lets_the_small_through_and_sends_the_wide_round()
    {
        var s = new NavScene();
        // A wall with a gap 1.3 wide at x = 0: an agent of radius 0.5 fits, one of radius 0.6 does not and goes
        // round the wall's east end at x = 6.
        s.Box(new Vector3(-5.325f, 1f, 0f), new Vector3(9.35f, 2f, 0.5f));
        s.Box(new Vector3(3.325f, 1f, 0f), new Vector3(5.35f, 2f, 0.5f));
        var small = s.Agent(new Vector3(0f, 0f, -5f));
        var wide = s.Agent(new Vector3(2.5f, 0f, -5f), agentTypeID: NavigationSettings.RunnerId);
        // Goals in one square a unit wide, far enough apart that neither stands in the other's way.
        var smallGoal = new Vector3(-0.2f, 0f, 4.8f);
        var wideGoal = new Vector3(0.7f, 0f, 5.7f);
        small.destination = smallGoal;
        wide.destination = wideGoal;

        float smallMaxX = 0f, wideMaxX = 0f;
        bool wideInside = false;
        bool bothThere = s.RunUntil(
            () => Vec.FlatDistance(small.transform.position, smallGoal) < 0.05f && Vec.FlatDistance(wide.transform.position, wideGoal) < 0.05f,
            20f,
            () =>
            {
                smallMaxX = MathF.Max(smallMaxX, small.transform.position.X);
                wideMaxX = MathF.Max(wideMaxX, wide.transform.position.X);
                wideInside |= !s.Nav.IsWalkable(wide.transform.position, NavigationSettings.RunnerId);
            });
        Assert.True(bothThere, $"small at {small.transform.position}, wide at {wide.transform.position}");
        Assert.True(smallMaxX < 1f, $"the small agent went round (x up to {smallMaxX})");
        Assert.True(wideMaxX > 6f, $"the wide agent squeezed through (x up to {wideMaxX})");
        Assert.False(wideInside, "the wide agent stepped closer to the wall than its radius");
    }
}
