/*
 * Places signs at chosen ground positions and checks which ones SetupBuildingSigns takes for a lot
 * and how they are turned and labelled. A call moves up to two signs from the level's inactive
 * list to its active one, so repeated calls draw on what earlier ones left. Tests that call it
 * directly give the lot a building first, because the sign shows that building's name.
 * StartBuilding and level set-up are covered through the same two lists.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Tests.Lots;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Level;

public class SignTests
{
    [Fact]
    public void A_sign_exactly_twenty_units_from_the_lot_is_never_chosen_for_it()
    {
        // Lot 1 stands at the origin.
        var spots = new[] { new Vector2(20f, 0f), new Vector2(0f, 20.01f), new Vector2(-14.1f, -14.1f), new Vector2(0f, -25f) };
        // The distances are 20, 20.01, about 19.94 and 25, and only those above 20 qualify, which
        // leaves Sign 2 and Sign 4. Several seeds are tried so that a lucky pick can't hide a
        // wrong limit.
        for (int seed = 0; seed < 8; seed++)
        {
            using var rig = new TownRig(signSpots: spots, beforeStart: r => r.World.Random.SetSeed(seed));
            var lot = rig.Lots[0];
            lot.currentBuilding = rig.Content.Clinic;

            rig.Level.SetupBuildingSigns(lot);

            Assert.Equal(new[] { "Sign 2", "Sign 4" }, rig.Level._activeSighs.Select(s => s.name).Order());
            Assert.Equal(new[] { "Sign 1", "Sign 3" }, rig.Level._inactiveSigns.Select(s => s.name).Order());
            Assert.All(rig.Level._activeSighs, s => Assert.True(s.gameObject.activeSelf));
        }
    }

    [Fact]
    public void With_too_few_far_signs_left_fewer_signs_are_placed()
    {
        var spots = new[] { new Vector2(5f, 5f), new Vector2(0f, 30f) };
        using var rig = new TownRig(signSpots: spots);
        var lot = rig.Lots[0];
        lot.currentBuilding = rig.Content.Clinic;

        rig.Level.SetupBuildingSigns(lot);
        // Sign 2 is already in use and Sign 1 stands about 7 units away, so this second call has
        // nothing to place and must simply do nothing.
        rig.Level.SetupBuildingSigns(lot);

        Assert.Equal("Sign 2", Assert.Single(rig.Level._activeSighs).name);
        Assert.Equal("Sign 1", Assert.Single(rig.Level._inactiveSigns).name);
    }

    [Fact]
    public void Two_pre_built_buildings_and_three_started_ones_use_ten_signs()
    {
        var content = new TestContent();
        using var rig = new TownRig(content.Level(emptyLots: 3, content.Lab, content.University), content: content);
        Assert.Equal(4, rig.Level._activeSighs.Count);

        // Copied into a list before building starts, because a lazy query would be evaluated again
        // after the lots had changed state.
        var empty = rig.Lots.Where(l => l.lotState == LotState.Empty).ToList();
        empty[0].StartBuilding(content.Clinic);
        empty[1].StartBuilding(content.School);
        empty[2].StartBuilding(content.Farm);

        // Two signs per building: 4 from set-up and 6 for the three just started. The next check
        // shows that the rest are still waiting.
        Assert.Equal(10, rig.Level._activeSighs.Count);
        Assert.Equal(rig.Signs.Count - 10, rig.Level._inactiveSigns.Count);
        foreach (var lot in empty)
            Assert.Equal(2, rig.Level._activeSighs.Count(s => s._buildingLot == lot && s._signName!.text == lot.currentBuilding!.name));
    }

    [Fact]
    public void A_sign_turns_its_arrows_toward_the_lot_about_the_vertical_and_tilts_its_holder()
    {
        using var rig = new TownRig(signSpots: new[] { new Vector2(30f, 30f) });
        var lot = rig.Lots[2];
        lot.currentBuilding = rig.Content.Lab;
        var sign = rig.Signs[0];

        rig.Level.SetupBuildingSigns(lot);

        var arrow = sign._arrows[0].transform;
        var toLot = lot.transform.position - arrow.position;
        // Height is dropped so that only the heading is compared; a dot product above 0.999 allows
        // about 2.6 degrees of error.
        toLot.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(toLot), arrow.forward) > 0.999f);
        // 270 degrees is the same turn as -90, a quarter turn about X.
        Assert.Equal(270f, sign._arrowHolder!.transform.eulerAngles.X, 2);
        Assert.Same(lot, sign._buildingLot);
        Assert.Equal("Lab", sign._signName!.text);
    }

    [Fact]
    public void A_sign_lays_its_arrow_holder_down_whatever_tilt_it_was_built_with()
    {
        using var rig = new TownRig(signSpots: new[] { new Vector2(30f, 30f) });
        var lot = rig.Lots[2];
        lot.currentBuilding = rig.Content.Lab;
        var holder = rig.Signs[0]._arrowHolder!.transform;
        // Starts with no tilt, so the 270 degrees read afterwards must come from the call and not
        // from how the sign was built.
        holder.rotation = MathX.Euler(0f, 40f, 0f);

        rig.Level.SetupBuildingSigns(lot);

        Assert.Equal(270f, holder.eulerAngles.X, 2);
    }
}
