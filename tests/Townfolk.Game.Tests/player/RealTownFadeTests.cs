using System.Numerics;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform;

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
        var camera = game.Refs.MainCamera!.transform;
        Settle(game);

        // The camera looks down at the player from one side; just behind a building along that look, the building
        // stands in the way of the view.
        var look = player.transform.position - camera.position;
        var away = Vector3.Normalize(new Vector3(look.X, 0f, look.Z));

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
        var camera = game.Refs.MainCamera!.transform;
        Settle(game);
        var site = game.Level._emptyBuildingLots[0];
        site.StartBuilding(game.Level._allBuildings.First(b => b.isBuildable));
        var crane = site.GetComponentsInChildren<ViewFade>().Single();
        var look = player.transform.position - camera.position;
        var away = Vector3.Normalize(new Vector3(look.X, 0f, look.Z));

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

    private static void PlaceAt(PlayerMovementController player, Vector3 at)
    {
        var spot = new GameObject(player.World, "Spot").transform;
        spot.position = new Vector3(at.X, player.transform.position.Y, at.Z);
        spot.rotation = player.transform.rotation;
        player.Teleport(spot);
    }

    private static void Settle(RealTownTests.Game game)
    {
        for (int i = 0; i < 150; i++) game.World.Tick(0.02f);
    }
}
