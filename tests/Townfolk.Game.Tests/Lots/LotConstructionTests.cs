/*
 * Follows a lot from the choice of a building, through the delivery of citizens, to the finished
 * building and its report to the level. Site starts a building on an empty lot and waits until the
 * lot's trigger volume is on again; Deliver then moves a gathered citizen across its edge.
 * Entering the volume is what makes a site consider a citizen, so tests place citizens outside,
 * step, move them in and step again. Finishing happens in the step in which the last requirement
 * is met, while the level's report follows 2.5 s later. Other tests cover pre-built lots, the
 * handing out of work spots and where the player ends up.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Tests.Lots;

public class LotConstructionTests
{
    /// <summary>Ten lots, three of them empty; the first empty one becomes a construction site.</summary>
    private static (TownRig Rig, BuildingLot Site) Site(Func<TestContent, Building> building, Func<TestContent, LevelSettings>? level = null)
    {
        // The building and level selectors must read from this same content object, because the
        // tests compare buildings and citizens by the instances in rig.Content.
        var content = new TestContent();
        var rig = new TownRig(level?.Invoke(content), content: content);
        var site = rig.FirstLot(LotState.Empty);
        site.StartBuilding(building(content));
        // After StartBuilding the volume stays off for some frames and takes citizens in again on
        // the sixth. Ten steps get past that, so a later delivery is noticed.
        rig.Step(10);
        return (rig, site);
    }

    /// <summary>
    /// Ten units along Z lies beyond the site's volume, so a move from here to the centre counts as
    /// entering.
    /// </summary>
    private static Vector3 Outside(BuildingLot lot) => lot.transform.position + new Vector3(0f, 0f, 10f);

    /// <summary>A gathered citizen walks from beside the site into it.</summary>
    private static NPCController Deliver(TownRig rig, BuildingLot site, Citizen kind)
    {
        var npc = rig.GatheredCitizen(kind, Outside(site));
        // The citizen must be seen outside for one step first; otherwise the move below might not
        // count as an entry.
        rig.Step();
        npc.transform.position = site.transform.position;
        rig.Step();
        return npc;
    }

    /// <summary>
    /// An icon marked for destruction stays a child of its holder until the frame ends, so it is
    /// left out here to give what the card shows from now on.
    /// </summary>
    private static string[] Icons(BuildingLot lot) =>
        lot._displayIconHolder!.Children.Where(c => !c.gameObject.IsDestroyPending).Select(c => c.name).ToArray();

    [Fact]
    public void Starting_a_building_turns_the_plot_into_a_site_with_a_display_of_the_citizens_it_needs()
    {
        var (rig, site) = Site(c => c.Clinic);
        using (rig)
        {
            Assert.Equal(LotState.Building, site.lotState);
            Assert.False(site._emptySlotGFX!.activeSelf);
            Assert.True(site._constructionSiteGFX!.activeSelf);
            Assert.True(site._displayWindow!.activeSelf);
            Assert.Equal("Clinic", site._displayName!.text);
            // The clinic needs two workers and a builder. The card has one icon per citizen, not
            // per kind, and _requirementsMet runs in the same order.
            Assert.Equal(new[] { "Worker", "Worker", "Builder" }, Icons(site));
            Assert.All(site._displayIconHolder!.Children, c => Assert.Equal("Icon_" + c.name, c.GetComponent<Image>()!.sprite!.name));
            Assert.Equal(new[] { false, false, false }, site._requirementsMet);
            Assert.Equal(new[] { rig.Content.Clinic }, rig.Level._inConstructionBuildings);
            Assert.Equal(2, rig.Level._activeSighs.Count(s => s._buildingLot == site));
        }
    }

    [Fact]
    public void A_citizen_at_work_is_not_delivered_again_when_the_site_s_volume_switches_back_on()
    {
        var (rig, site) = Site(c => c.Clinic);
        using (rig)
        {
            Deliver(rig, site, rig.Content.Worker);
            Assert.Equal(new[] { true, false, false }, site._requirementsMet);

            // The site's volume goes off and on as it does when the player claims a lot: whatever then stands
            // inside is reported as entering.
            var volume = site.GetComponent<BoxCollider>()!;
            volume.enabled = false;
            rig.Step();
            volume.enabled = true;
            rig.Step(3);

            // Had the worker been counted again, the second worker requirement would be met too,
            // giving true, true, false.
            Assert.Equal(new[] { true, false, false }, site._requirementsMet);
        }
    }

    [Fact]
    public void A_citizen_the_site_does_not_need_leaves_its_card_showing_what_is_still_wanted()
    {
        var (rig, site) = Site(c => c.Clinic);
        using (rig)
        {
            Deliver(rig, site, rig.Content.Worker);
            // The clinic asks for no doctor, so this arrival meets no requirement and must leave
            // the card open with its icons unchanged.
            Deliver(rig, site, rig.Content.Doctor);

            Assert.True(site._displayWindow!.activeSelf);
            Assert.Equal(new[] { "Worker", "Builder" }, Icons(site));
        }
    }

    [Fact]
    public void Requirements_of_one_type_fill_in_ingredient_order_and_a_surplus_citizen_stays_in_the_crowd()
    {
        var (rig, site) = Site(c => c.Clinic);
        using (rig)
        {
            var first = Deliver(rig, site, rig.Content.Worker);
            Assert.Equal(new[] { true, false, false }, site._requirementsMet);
            // Being taken in moves the citizen out of the crowd and onto the next free work spot,
            // and shows its tool.
            Assert.True(first._isWorking);
            Assert.Equal(site._NPCBuildingSpots[0].position, first.transform.position);
            Assert.DoesNotContain(first, rig.Crowd._gatheredNPCs);
            Assert.True(first._workingTool!.activeSelf);

            var second = Deliver(rig, site, rig.Content.Worker);
            Assert.Equal(new[] { true, true, false }, site._requirementsMet);
            Assert.Equal(site._NPCBuildingSpots[1].position, second.transform.position);

            // Both worker requirements are already met and the open one wants a builder, so the
            // third worker finds no place and remains gathered.
            var third = Deliver(rig, site, rig.Content.Worker);
            Assert.False(third._isWorking);
            Assert.Equal(new[] { third }, rig.Crowd._gatheredNPCs);
            Assert.Equal(new[] { first, second }, site._inConstructionNPCs);
            Assert.Equal(new[] { "Builder" }, Icons(site));
            Assert.Equal(LotState.Building, site.lotState);
        }
    }

    [Fact]
    public void Citizens_standing_on_the_lot_when_the_building_is_chosen_are_taken_in_when_the_volume_comes_back()
    {
        var content = new TestContent();
        using var rig = new TownRig(content: content);
        var site = rig.FirstLot(LotState.Empty);
        var a = rig.GatheredCitizen(content.Worker, site.transform.position + new Vector3(-1f, 0f, 0f));
        var b = rig.GatheredCitizen(content.Worker, site.transform.position + new Vector3(1f, 0f, 0f));
        // The citizens enter while the lot is still empty, so these entries deliver nothing.
        rig.Step(3);

        site.StartBuilding(content.Clinic);
        rig.Step(5);
        // The volume is still off after five steps. When it returns on the sixth, both citizens
        // are reported as entering without having moved.
        Assert.Equal(new[] { false, false, false }, site._requirementsMet);

        rig.Step();
        Assert.Equal(new[] { true, true, false }, site._requirementsMet);
        Assert.True(a._isWorking && b._isWorking);
        Assert.Empty(rig.Crowd._gatheredNPCs);
        // Both arrived in the same step, and each took one icon away.
        Assert.Equal(new[] { "Builder" }, Icons(site));
    }

    [Fact]
    public void A_citizen_gathered_inside_the_site_is_taken_in_only_after_it_leaves_and_comes_back()
    {
        var (rig, site) = Site(c => c.Clinic);
        using (rig)
        {
            var npc = rig.FrozenCitizen(rig.Content.Worker, site.transform.position);
            rig.Step(2);
            // Gathering a citizen who is already inside raises no new entry, and the site does not
            // look again at those within it, so even twenty steps bring no delivery.
            rig.Crowd.GatherNPC(npc);
            rig.Step(20);
            Assert.False(npc._isWorking);

            npc.transform.position = Outside(site);
            rig.Step();
            npc.transform.position = site.transform.position;
            rig.Step();
            Assert.True(npc._isWorking);
        }
    }

    [Fact]
    public void The_last_citizen_finishes_the_building_its_workers_leave_next_step_and_the_level_hears_of_it_after_two_and_a_half_seconds()
    {
        var (rig, site) = Site(c => c.Lab, c => c.Level(3, c.University));
        using (rig)
        {
            var home = rig.Lots.Single(l => l.currentBuilding == rig.Content.University);
            // With the products at their limits the university makes no more citizens during the
            // test, and the counts start from a known 2 doctors and 1 engineer.
            foreach (var p in home._buildingProducts) p.alreadyGenerated = p.generationLimit;
            var doctor = Deliver(rig, site, rig.Content.Doctor);
            // This doctor came from the rig and not from the university, so its origin is set by
            // hand; on leaving, the citizen gives its count back to that lot.
            doctor._origin = home;
            // The citizen's own update has to run for it to notice that the building is finished
            // and leave.
            doctor.enabled = true;
            rig.Step(3);
            Assert.True(doctor._isWorking);
            // With the engineer still missing the building is unfinished, so a worker whose update
            // runs must stay.
            Assert.False(doctor.IsDestroyed);

            var engineer = rig.GatheredCitizen(rig.Content.Engineer, Outside(site));
            engineer._origin = home;
            rig.Step();
            engineer.transform.position = site.transform.position;
            engineer.enabled = true;
            rig.Step();

            Assert.Equal(LotState.Built, site.lotState);
            Assert.False(site._displayWindow!.activeSelf);
            Assert.False(site._constructionSiteGFX!.activeSelf);
            Assert.False(site._emptySlotGFX!.activeSelf);
            Assert.Equal(ContentPrefabNames.PowerPlant, site._currentBuildingGFX!.name);
            Assert.True(site._buildingFX!.isPlaying && site._builtFX!.isPlaying);
            Assert.Equal(AnimatorState.Action, site._buildingSlot!.GetComponent<Animator>()!.CurrentState);
            Assert.Contains((LogLevel.Debug, BuildingLot.FinishBuildingLogLine), rig.Log.Lines);
            Assert.Contains(CitizenType.Engineer, rig.Level._availableCitizenTypes);

            // The workers noticed at their step in this same frame; they are gone at its end.
            Assert.True(doctor.IsDestroyed && engineer.IsDestroyed);
            Assert.Empty(site._inConstructionNPCs);
            // Each worker gave back one count: 2 - 1 leaves 1 doctor, and 1 - 1 leaves 0
            // engineers. Sorting by type keeps the check independent of the product order.
            Assert.Equal(new[] { (CitizenType.Doctor, 1), (CitizenType.Engineer, 0) },
                home._buildingProducts.Select(p => (p.productNPC!.citizenType, p.alreadyGenerated)).OrderBy(p => p.Item1));

            // 2.5 s of 0.02 s frames after the finishing frame: not at 124 frames, at 125.
            rig.Step(124);
            Assert.Empty(rig.Level._builtBuildings);
            rig.Step(1);
            // The report moves the building from the level's list of sites to its list of built
            // ones.
            Assert.Equal(new[] { rig.Content.Lab }, rig.Level._builtBuildings);
            Assert.Empty(rig.Level._inConstructionBuildings);
        }
    }

    /// <summary>
    /// With no requirement to fill, completion hangs on the arrival itself. No ingredient matches
    /// the citizen, so it is not put to work.
    /// </summary>
    [Fact]
    public void A_building_without_ingredients_is_finished_by_the_first_gathered_citizen_who_stays_in_the_crowd()
    {
        var (rig, site) = Site(c => c.Gallery);
        using (rig)
        {
            var npc = Deliver(rig, site, rig.Content.Worker);

            Assert.Equal(LotState.Built, site.lotState);
            Assert.False(npc._isWorking);
            Assert.Equal(new[] { npc }, rig.Crowd._gatheredNPCs);
            Assert.False(site._displayWindow!.activeSelf);
        }
    }

    [Fact]
    public void A_wandering_citizen_is_ignored_by_a_site()
    {
        var (rig, site) = Site(c => c.School);
        using (rig)
        {
            // The path into the site is the one Deliver uses; the only difference is that this
            // citizen was never gathered.
            var npc = rig.FrozenCitizen(rig.Content.Worker, Outside(site));
            rig.Step();
            npc.transform.position = site.transform.position;
            rig.Step(3);

            Assert.False(npc._isWorking);
            Assert.Equal(LotState.Building, site.lotState);
        }
    }

    [Fact]
    public void Finishing_a_building_over_the_player_moves_the_player_to_a_spawn_point()
    {
        var (rig, site) = Site(c => c.Gallery);
        using (rig)
        {
            // One unit off the centre on both axes puts the player where the finished building
            // will stand.
            rig.PlacePlayer(site.transform.position + new Vector3(1f, 0f, 1f));
            rig.Step();
            Deliver(rig, site, rig.Content.Worker);

            // The test accepts whichever spawn point is chosen, but the player must stand exactly
            // on it.
            Assert.Contains(site._NPCSpawns, s => s.position == rig.Player.transform.position);
        }
    }

    [Fact]
    public void Finishing_a_building_leaves_a_player_standing_beside_the_lot_where_they_are()
    {
        var (rig, site) = Site(c => c.Gallery);
        using (rig)
        {
            // Seven units from the centre is beside the lot, so the finished building does not
            // cover the player.
            var beside = site.transform.position + new Vector3(0f, 0f, -7f);
            rig.PlacePlayer(beside);
            rig.Step();
            Deliver(rig, site, rig.Content.Worker);

            Assert.Equal(LotState.Built, site.lotState);
            // Only the ground position is compared; the player's height is left open.
            Assert.Equal(beside.X, rig.Player.transform.position.X, 3);
            Assert.Equal(beside.Z, rig.Player.transform.position.Z, 3);
        }
    }

    [Fact]
    public void A_pre_built_lot_plays_no_effect_and_is_never_reported_yet_produces_and_adds_its_types()
    {
        var content = new TestContent();
        using var rig = new TownRig(content.Level(3, content.Lab), content: content);
        var lot = rig.Lots.Single(l => l.currentBuilding == content.Lab);
        // Three seconds outlast the 2.5 s report delay, so an empty list of built buildings means
        // that no report came, not that it was still due.
        rig.Seconds(3f);

        Assert.True(lot._preBuilt);
        Assert.False(lot._buildingFX!.isPlaying || lot._builtFX!.isPlaying);
        Assert.Equal(AnimatorState.Idle, lot._buildingSlot!.GetComponent<Animator>()!.CurrentState);
        Assert.Empty(rig.Level._builtBuildings);
        Assert.Contains(CitizenType.Engineer, rig.Level._availableCitizenTypes);
        Assert.NotNull(lot._currentBuildingGFX);
        Assert.False(lot._emptySlotGFX!.activeSelf);
    }

    [Fact]
    public void Work_spots_are_handed_out_in_order_and_the_last_one_again_past_the_end()
    {
        using var rig = new TownRig();
        var lot = rig.Lots[0];
        // The lot has three work spots, so five requests give spots 0, 1, 2, 2 and 2.
        var spots = Enumerable.Range(0, 5).Select(_ => lot.AvailableBuildingSpot()).ToArray();

        Assert.Equal(lot._NPCBuildingSpots.Concat(new[] { lot._NPCBuildingSpots[^1], lot._NPCBuildingSpots[^1] }), spots);
        // The index counts requests and is not held at the last spot, so it can exceed the number
        // of spots and must not be used directly to pick one.
        Assert.Equal(5, lot.availableBuildingSpotIndex);
    }

    [Fact]
    public void A_lot_destroyed_before_its_report_is_due_reports_nothing()
    {
        var (rig, site) = Site(c => c.Gallery);
        using (rig)
        {
            Deliver(rig, site, rig.Content.Worker);
            // The building is already finished and its report pending; destroying the lot must
            // cancel it, and the 3 s wait runs past the moment it was due.
            GameObject.Destroy(site.gameObject);
            rig.Seconds(3f);

            Assert.Empty(rig.Level._builtBuildings);
        }
    }

    [Fact]
    public void In_the_first_level_a_lot_shows_its_marker_until_its_building_is_finished()
    {
        // No level is passed, so the rig's default level applies, and there the marker is already
        // showing while the site waits.
        var (rig, site) = Site(c => c.Gallery);
        using (rig)
        {
            Assert.True(site._tutorial!.activeSelf);

            Deliver(rig, site, rig.Content.Worker);

            Assert.Equal(LotState.Built, site.lotState);
            Assert.False(site._tutorial.activeSelf);
        }
    }
}
