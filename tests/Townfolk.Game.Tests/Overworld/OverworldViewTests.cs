/*
 * Switches a map camera on and off to see that fog is off only while it is live, whatever the town
 * had set.
 */
using Townfolk.Game.Overworld;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Overworld;

public class OverworldViewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_map_camera_clears_the_towns_fog_while_it_is_live_and_leaves_it_as_it_was(bool townFog)
    {
        var world = new World(seed: 1);
        var settings = world.GetSystem<RenderSettingsState>();
        settings.fog = townFog;
        var camera = new GameObject(world, "OverworldCamera");
        camera.SetActive(false);
        camera.AddComponent<OverworldView>();
        // Adding the view to an inactive camera must leave the fog alone.
        Assert.Equal(townFog, settings.fog);

        // The second trip shows that the restored value survives repeated use.
        for (int trip = 0; trip < 2; trip++)
        {
            camera.SetActive(true);
            Assert.False(settings.fog);
            camera.SetActive(false);
            Assert.Equal(townFog, settings.fog);
        }
    }
}
