/*
 * Pins the rules a running level follows: how solved goals raise popularity, how play time drains
 * it, when the level is won or lost, and how its building and waypoint queries answer. Most tests
 * build a TownRig, put a finished building on a lot by hand and report it through
 * UpdateBuiltBuildings, then step simulated time where the rule depends on it. Winning comes a
 * second after the last goal, so tests that end a level must step past that delay.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Progress;
using Townfolk.Game.Tests.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Level;

public class LevelRulesTests
{
    /// <summary>
    /// The goals go into the settings before the rig is built from them, so the level already has
    /// them when it sets up. A kind passed twice gives two separate goals.
    /// </summary>
    private static TownRig Rig(float startingPopularity, params BuildingType[] goalKinds)
    {
        var content = new TestContent();
        var settings = content.Level(emptyLots: 3);
        settings.startingPopularity = startingPopularity;
        foreach (var kind in goalKinds) settings.levelGoalList.Add(new CityReport { name = kind + " goal", reportSolution = kind });
        return new TownRig(settings, content: content);
    }

    /// <summary>A lot carrying <paramref name="building"/> as if the player had just finished it there.</summary>
    private static BuildingLot Finished(TownRig rig, Building building)
    {
        // Any lot but the city hall and the ones already reported.
        var lot = rig.Lots.First(l => l.currentBuilding != rig.Content.CityHall && !rig.Level._builtBuildings.Contains(l.currentBuilding!));
        // Writing the lot's fields directly skips construction and its waiting time. The lot is
        // not yet known to the level, so the caller must pass it to UpdateBuiltBuildings before
        // asking for another; otherwise the search above can return this same lot again.
        lot._preBuilt = false;
        lot.currentBuilding = building;
        lot.lotState = LotState.Built;
        return lot;
    }

    /// <summary>
    /// Each goal is worth the start divided by the number of goals, rounded up: 50 / 4 = 12.5
    /// becomes 13, so one solve gives 63. Four solves would reach 50 + 4 * 13 = 102, which is held
    /// at 100.
    /// </summary>
    [Theory]
    // start, goals, solved, expected popularity
    [InlineData(50f, 4, 1, 63f)]
    [InlineData(50f, 4, 4, 100f)]
    [InlineData(50f, 3, 1, 67f)]
    [InlineData(50f, 3, 2, 84f)]
    [InlineData(30f, 3, 3, 60f)]
    public void Each_solved_goal_adds_the_starting_popularity_shared_out_and_rounded_up(float start, int goals, int solved, float expected)
    {
        // The order must match the buildings array below, since index i pairs a goal kind with the
        // building that solves it: the clinic answers the hospital goal, the lab the power plant,
        // the gallery the museum.
        var kinds = new[] { BuildingType.Hospital, BuildingType.PowerPlant, BuildingType.Museum, BuildingType.School }.Take(goals).ToArray();
        using var rig = Rig(start, kinds);
        var buildings = new[] { rig.Content.Clinic, rig.Content.Lab, rig.Content.Gallery, rig.Content.School };

        for (int i = 0; i < solved; i++) rig.Level.UpdateBuiltBuildings(Finished(rig, buildings[i]));

        Assert.Equal(expected, rig.Level._playerPopularity);
        Assert.Equal(solved, rig.Level.levelGoals.Count(g => g.isReportSolved));
    }

    /// <summary>
    /// With 0.5 left, a full one-point step would go below zero; the expected 0 shows that
    /// popularity stops there.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_loss_step_that_reaches_zero_loses_the_level_at_once(float popularity)
    {
        using var rig = Rig(50f, BuildingType.Hospital);
        rig.Manager.StartGame();
        rig.Level._playerPopularity = popularity;
        int levelDisplay = rig.Manager.data!.levelDisplay, level = rig.Manager.data.level;

        // 4.9 and then 0.2 seconds straddle the five-second step, so the loss is pinned to that
        // step and not to an earlier frame.
        rig.Seconds(4.9f);
        Assert.Equal(popularity, rig.Level._playerPopularity);
        Assert.False(rig.Manager.IsLevelEnded);

        rig.Seconds(0.2f);
        Assert.Equal(0f, rig.Level._playerPopularity);
        Assert.True(rig.Level.LevelFinished);
        Assert.True(rig.Manager.IsLevelEnded);
        Assert.False(rig.Manager.isPlaying);
        // Lost: the record still points at this level.
        Assert.Equal((levelDisplay, level), (rig.Manager.data.levelDisplay, rig.Manager.data.level));
    }

    [Fact]
    public void Popularity_drains_one_point_per_five_seconds_of_play_only()
    {
        using var rig = Rig(50f, BuildingType.Hospital);
        // Long enough for two drains if the clock ran before StartGame.
        rig.Seconds(12f);
        Assert.Equal(50f, rig.Level._playerPopularity);

        rig.Manager.StartGame();
        // Three steps fall due at 5, 10 and 15 seconds, taking 50 to 47; the extra 0.1 keeps the
        // last one clear of the boundary.
        rig.Seconds(15.1f);
        Assert.Equal(47f, rig.Level._playerPopularity);

        rig.Manager.TogglePause();
        rig.Seconds(10f);
        Assert.Equal(47f, rig.Level._playerPopularity);
    }

    [Fact]
    public void The_second_between_the_last_goal_and_the_win_drains_nothing_so_the_stars_are_those_earned()
    {
        using var rig = Rig(60f, BuildingType.Hospital);
        rig.Manager.StartGame();
        rig.Seconds(4.6f);
        Assert.Equal(60f, rig.Level._playerPopularity);

        // Solved just before a drain is due; the drain would land inside the second before the win.
        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.Clinic));
        // A single goal is worth the whole starting value, so 60 + 60 is held at 100. The next
        // drain would come at 5.0 seconds and the win at about 5.6, so a drain that still ran
        // would leave 99.
        Assert.Equal(100f, rig.Level._playerPopularity);
        rig.Seconds(1.2f);

        Assert.True(rig.Manager.IsLevelEnded);
        Assert.Equal(100f, rig.Level._playerPopularity);
        Assert.Equal(3, GameManager.RatingFor(rig.Level._playerPopularity));
    }

    [Fact]
    public void A_building_two_goals_ask_for_solves_the_first_of_them_only()
    {
        using var rig = Rig(50f, BuildingType.School, BuildingType.Hospital, BuildingType.Hospital);

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.Clinic));

        // Goals are matched in list order, and the second hospital goal stays open for another
        // building.
        Assert.Equal(new[] { false, true, false }, rig.Level.levelGoals.Select(g => g.isReportSolved));
        Assert.False(rig.Level.LevelFinished);
    }

    [Fact]
    public void A_building_no_goal_asks_for_changes_no_popularity_but_still_makes_the_player_jump()
    {
        using var rig = Rig(50f, BuildingType.Hospital);

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.School));

        Assert.Equal(50f, rig.Level._playerPopularity);
        Assert.True(rig.Player._animator!.IsTriggerSet("Jump"));
        Assert.Contains(rig.Content.School, rig.Level._builtBuildings);
        // The same building reported again changes nothing.
        rig.Level.UpdateBuiltBuildings(rig.Lots.First(l => l.currentBuilding == rig.Content.School));
        Assert.Single(rig.Level._builtBuildings);
    }

    [Fact]
    public void A_finished_building_is_announced_by_name_and_only_a_solve_lights_the_reports_mark()
    {
        using var rig = Rig(50f, BuildingType.Hospital);
        var holder = new GameObject(rig.World, "Messages");
        rig.UI._messageHolder = holder;
        // A bare label is enough of a message for its text to be read back.
        rig.UI._messagePrefab = new Prefab("Message", root => root.AddComponent<TextLabel>());
        var mark = new GameObject(rig.World, "Reports mark");
        // The mark starts switched off, so finding it on later can be put down to the solve.
        mark.SetActive(false);
        rig.UI._cityReportNotification = mark;

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.School));
        Assert.Equal(new[] { "School completed!" }, Messages(holder));
        Assert.False(mark.activeSelf, "no goal asks for a school");

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.Clinic));
        Assert.Equal(new[] { "School completed!", "Clinic completed!" }, Messages(holder));
        Assert.True(mark.activeSelf, "the clinic solved the hospital goal");
    }

    /// <summary>
    /// Texts come back in child order, which the test relies on to compare the messages in the
    /// order they were announced. A child without a TextLabel would throw here.
    /// </summary>
    private static string[] Messages(GameObject holder) =>
        holder.transform.Children.Select(c => c.gameObject.GetComponent<TextLabel>()!.text).ToArray();

    [Fact]
    public void The_level_is_won_exactly_one_second_after_the_last_goal_is_solved()
    {
        using var rig = Rig(50f, BuildingType.Hospital, BuildingType.School);
        rig.Manager.StartGame();

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.School));
        // Three seconds is well past the win delay, so one solved goal out of two has started no
        // countdown.
        rig.Seconds(3f);
        Assert.False(rig.Manager.IsLevelEnded);

        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.Clinic));
        Assert.True(rig.Level.LevelFinished);
        // Fifty steps make up the second: the level is still running after 49 and ends on the next
        // one.
        rig.Step(49);
        Assert.False(rig.Manager.IsLevelEnded);
        rig.Step();
        Assert.True(rig.Manager.IsLevelEnded);
        Assert.Equal(2, rig.Manager.data!.levelDisplay);
    }

    [Fact]
    public void A_reload_within_the_second_drops_the_pending_win()
    {
        using var rig = Rig(50f, BuildingType.Hospital);
        rig.Level.UpdateBuiltBuildings(Finished(rig, rig.Content.Clinic));
        rig.World.Scenes.LoadScene(0);

        rig.Seconds(2f);

        // The win would have moved levelDisplay from 1 to 2. When no save can be loaded the level
        // counts as 1, since nothing was advanced then either.
        Assert.Equal(1, MemorySystem.LoadFile(rig.Services)?.levelDisplay ?? 1);
    }

    [Fact]
    public void The_building_list_queries_follow_the_available_types_the_goals_and_what_is_under_way()
    {
        using var rig = Rig(50f, BuildingType.University);
        var level = rig.Level;
        var c = rig.Content;
        level._availableCitizenTypes.Clear();
        level._availableCitizenTypes.AddRange(new[] { CitizenType.Citizen, CitizenType.Doctor });

        Assert.False(level.CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(c.University));
        level.UpdateAvailableCitizenTypes(CitizenType.Engineer);
        // Adding a type the level already has must not store it again, hence three types and not
        // four.
        level.UpdateAvailableCitizenTypes(CitizenType.Engineer);
        Assert.Equal(3, level._availableCitizenTypes.Count);
        Assert.True(level.CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(c.University));
        Assert.False(level.CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(c.House));
        c.Gallery.isBuildable = false;
        // The gallery passes even with isBuildable off, so this query does not refuse a building
        // on that flag.
        Assert.True(level.CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(c.Gallery));

        Assert.True(level.IsThisBuildingInTheGoalsList(c.University));
        Assert.False(level.IsThisBuildingInTheGoalsList(c.Clinic));
        // With this setting at 1, the query also accepts the clinic, which no goal here asks for.
        rig.Progression.randomizeLevelsAfter = 1;
        Assert.True(level.IsThisBuildingInTheGoalsList(c.Clinic));

        Assert.False(level.IsThisBuildingAlreadyBuilt(c.Clinic));
        var lot = rig.FirstLot(LotState.Empty);
        lot.StartBuilding(c.Clinic);
        // A building counts as already built from the moment its construction starts, not when it
        // is finished.
        Assert.True(level.IsThisBuildingAlreadyBuilt(c.Clinic));
        Assert.Equal(new[] { c.Clinic }, level._inConstructionBuildings);
        // Another building of the same kind counts as built too.
        Assert.True(level.IsThisBuildingAlreadyBuilt(new Building { buildingType = BuildingType.Hospital }));
    }

    [Fact]
    public void Starting_a_building_hides_every_other_lots_tutorial_marker()
    {
        using var rig = new TownRig();
        var lot = rig.FirstLot(LotState.Empty);
        Assert.True(lot._tutorial!.activeSelf);

        lot.StartBuilding(rig.Content.Clinic);

        Assert.True(lot._tutorial.activeSelf);
        // Covers built lots as well as empty ones, so each lot in the rig needs a tutorial marker
        // object.
        Assert.All(rig.Lots.Where(l => l != lot), l => Assert.False(l._tutorial!.activeSelf));
    }

    [Fact]
    public void Wander_spots_are_the_waypoints_strictly_within_reach_of_the_lot()
    {
        // The reach is 15 with the edge left out: 14.9 is in, exactly 15 is out, (-10, 3) is about
        // 10.4 away and in, and 40 is out. Waypoints are named from 1 in array order.
        var spots = new[] { new Vector2(14.9f, 0f), new Vector2(0f, 15f), new Vector2(-10f, 3f), new Vector2(40f, 0f) };
        using var rig = new TownRig(waypointSpots: spots);
        var origin = rig.Lots[0];
        var reached = new HashSet<string>();
        // The pick is random, so many draws are collected; 200 make it practically certain that
        // both reachable spots turn up.
        for (int i = 0; i < 200; i++) reached.Add(rig.Level.RandomWayPoint(origin)!.name);

        Assert.Equal(new HashSet<string> { "Waypoint 1", "Waypoint 3" }, reached);
    }

    [Fact]
    public void A_lot_with_no_waypoint_in_reach_gets_the_nearest_one()
    {
        // These lie 200, 60 and 90 away, beyond the reach of 15, so the fallback must choose the
        // second by distance and not by list order.
        var spots = new[] { new Vector2(200f, 0f), new Vector2(0f, 60f), new Vector2(-90f, 0f) };
        using var rig = new TownRig(waypointSpots: spots);

        Assert.Equal("Waypoint 2", rig.Level.RandomWayPoint(rig.Lots[0])!.name);
    }
}
