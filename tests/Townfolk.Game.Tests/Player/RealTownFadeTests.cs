using static Townfolk.Game.Tests.Player.RealTownView;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Lots;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Player;

/// <summary>
/// In the authored town, built as the game builds it: a building (or a site's crane) standing between the camera
/// and the player fades, and comes back once the player steps out from behind it.
/// </summary>
public class RealTownFadeTests
{
    [Fact]
    public void A_building_between_the_camera_and_the_player_fades_and_comes_back_when_the_view_clears()
    {
        using var game = new RealTownTests.Game(0);
        var player = game.Refs.Player!;
        Settle(game);

        // Just behind a building along the camera's look, the building stands in the way of the view.
        var away = Away(game);

        BuildingLot? faded = null;
        foreach (var lot in game.Level._allBuildingLots.Where(l => l.lotState == LotState.Built).Take(8))
        {
            PlaceAt(player, lot.transform.position + away * 5.5f);
            Settle(game);
            if (lot._faded) { faded = lot; break; }
        }
        Assert.True(faded != null, "standing just behind eight buildings in turn faded none of them");
        Assert.All(faded!._renderer!.sharedMaterials, m => Assert.Equal(0.25f, m.GetColor("_BaseColor").a, 3));

        PlaceAt(player, faded.transform.position - away * 14f);
        Settle(game);

        Assert.False(faded._faded);
        Assert.All(faded._renderer!.sharedMaterials, m => Assert.Equal(1f, m.GetColor("_BaseColor").a, 3));
    }

    [Fact]
    public void A_construction_site_s_crane_between_the_camera_and_the_player_fades_and_comes_back()
    {
        using var game = new RealTownTests.Game(0);
        var player = game.Refs.Player!;
        Settle(game);
        var site = game.Level._emptyBuildingLots[0];
        site.StartBuilding(game.Level._allBuildings.First(b => b.isBuildable));
        var crane = site.GetComponentsInChildren<ViewFade>().Single();
        var away = Away(game);

        PlaceAt(player, crane.transform.position + away * 3f);
        Settle(game);

        Assert.True(crane.IsFaded, "the player stands just behind the crane");
        Assert.All(crane.GetComponent<MeshRenderer>()!.sharedMaterials, m => Assert.Equal(0.25f, m.GetColor("_BaseColor").a, 3));
        Assert.False(site._faded, "the site's lot has no building to fade");

        PlaceAt(player, crane.transform.position - away * 14f);
        Settle(game);

        Assert.False(crane.IsFaded);
        Assert.All(crane.GetComponent<MeshRenderer>()!.sharedMaterials, m => Assert.Equal(1f, m.GetColor("_BaseColor").a, 3));
    }
}
