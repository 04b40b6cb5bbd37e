/*
 * Agent types belong to a world, while the static NavSettings answers from whichever world is
 * current. Constructing a World makes it current, so the tests that look a type up by name build
 * one first. The last test leaves lookup aside and shows that a type's radius decides how near an
 * obstacle its grid stays walkable.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

public class NavSettingsTests
{
    // The lookup game code does: walk the settings by index, compare each id's registered name.
    private static int IdByName(string name)
    {
        // The comparison is case-sensitive, so "runner" passes both default types and falls out to
        // -1.
        for (int i = 0; i < NavSettings.Count; i++)
        {
            int id = NavSettings.GetByIndex(i).agentTypeID;
            if (NavSettings.NameOf(id) == name) return id;
        }
        return -1;
    }

    [Theory]
    [InlineData("Humanoid", NavigationSettings.HumanoidId)]
    [InlineData("Runner", NavigationSettings.RunnerId)]
    [InlineData("runner", -1)]
    [InlineData("", -1)]
    public void Agent_types_are_found_by_index_and_name(string name, int expected)
    {
        // Built for its side effect: it becomes the current world, holding just the default types.
        _ = new World();
        Assert.Equal(expected, IdByName(name));
    }

    [Fact]
    public void Defaults_are_humanoid_and_runner_with_their_radii()
    {
        var world = new World();
        var s = world.Navigation.Settings;
        Assert.Equal(2, s.Count);
        Assert.Equal(new NavAgentTypeSettings(0, "Humanoid", 0.5f, 2f), s.GetByIndex(0));
        Assert.NotEqual(0, NavigationSettings.RunnerId);
        Assert.NotEqual(1, NavigationSettings.RunnerId);   // an id is not its index
        Assert.Equal(0.6f, s.GetByIndex(1).agentRadius);
        Assert.Null(s.NameOf(12345));
    }

    [Fact]
    public void Without_a_runner_type_the_lookup_finds_none()
    {
        var world = new World();
        world.Navigation.Settings.Remove(NavigationSettings.RunnerId);
        Assert.Equal(-1, IdByName("Runner"));
    }

    [Fact]
    public void Each_world_has_its_own_settings()
    {
        var first = new World();
        first.Navigation.Settings.Register(42, "Cart", 1f);
        var second = new World();
        // The second world was made last and is current, so Cart stays out of reach until
        // MakeCurrent.
        Assert.Equal(-1, IdByName("Cart"));
        first.MakeCurrent();
        Assert.Equal(42, IdByName("Cart"));
    }

    [Fact]
    public void A_wider_agent_type_keeps_farther_from_obstacles()
    {
        var s = new NavScene();
        s.Box(new System.Numerics.Vector3(0f, 1f, 0f), new System.Numerics.Vector3(2.2f, 2f, 2.2f));
        var probe = new System.Numerics.Vector3(1.625f, 0f, 0f);   // a cell centre 0.525 from the box's face
        // The 0.525 gap lies between the two radii, above Humanoid's 0.5 and below Runner's 0.6.
        Assert.True(s.Nav.IsWalkable(probe, NavigationSettings.HumanoidId));
        Assert.False(s.Nav.IsWalkable(probe, NavigationSettings.RunnerId));

        // Re-registering a type with another radius re-carves its grid.
        s.Nav.Settings.Register(NavigationSettings.RunnerId, "Runner", 0.2f);
        // This centre is 1.375 - 1.1 = 0.275 from the face: open at radius 0.2, blocked on a grid
        // still carved at 0.6.
        Assert.True(s.Nav.IsWalkable(new System.Numerics.Vector3(1.375f, 0f, 0f), NavigationSettings.RunnerId));
    }
}
