/*
 * Builds small towns with TownRig from the settings TestContent makes, then reads the level's
 * lists and fields to check what set-up leaves behind: lot states, buildings, signs, popularity,
 * citizen types and goals. Settings are filled before the rig is constructed, because the
 * assertions follow the constructor with no further call. Where set-up draws at random, a test
 * asserts what holds for whatever is drawn, or repeats with several seeds passed in through
 * beforeStart and counts the distinct outcomes in a set. The popularity test runs an
 * InterfaceScene instead, since it reads the bar and its text.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Tests.Lots;
using Townfolk.Game.Tests.UI;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Level;

public class LevelSetupTests
{
    /// <summary>
    /// Fillers are what remains after the empty lots, one city hall and the pre-built buildings:
    /// row one leaves 10 - 3 - 1 - 2 = 4. The last two rows leave none, since 6 - 5 - 1 - 0 and 8 -
    /// 1 - 1 - 6 are both 0.
    /// </summary>
    [Theory]
    // lots, empty, pre-built, urbanisation
    [InlineData(10, 3, 2, 0.4f)]
    [InlineData(10, 3, 0, 1f)]
    [InlineData(10, 3, 0, 0f)]
    [InlineData(6, 5, 0, 0.5f)]
    [InlineData(8, 1, 6, 0.5f)]
    public void The_starting_town_has_its_empty_lots_city_hall_pre_built_buildings_and_fillers(int lotCount, int empty, int preBuiltCount, float urbanization)
    {
        var content = new TestContent();
        // Six buildings are listed, so a row may ask for at most six; Take would stop there
        // silently and the counts below would no longer match.
        var preBuilt = new[] { content.Clinic, content.Lab, content.School, content.Farm, content.University, content.Gallery }.Take(preBuiltCount).ToArray();
        var settings = content.Level(empty, preBuilt);
        settings.urbanizationRate = urbanization;
        using var rig = new TownRig(settings, lotCount, content);
        var lots = rig.Lots;

        Assert.Equal(empty, lots.Count(l => l.lotState == LotState.Empty));
        // The flag covers the city hall and the fillers too, not just the buildings the settings
        // list.
        Assert.Equal(lotCount - empty, lots.Count(l => l.lotState == LotState.Built && l._preBuilt));
        var cityHall = Assert.Single(lots, l => l.lotState == LotState.Built && l.currentBuilding == content.CityHall);
        foreach (var b in preBuilt) Assert.Single(lots, l => l.lotState == LotState.Built && l.currentBuilding == b);

        // The state has to be tested as well as the building, because an emptied lot still holds
        // the filler it had before.
        var fillers = lots.Where(l => l.lotState == LotState.Built && l != cityHall && !preBuilt.Contains(l.currentBuilding!)).ToList();
        Assert.Equal(lotCount - empty - 1 - preBuiltCount, fillers.Count);
        // Only the rates 1 and 0 fix the kind of filler; at 0.4 or 0.5 the mix depends on the
        // draws, so just the number is checked.
        if (urbanization == 1f) Assert.All(fillers, l => Assert.Same(content.Shop, l.currentBuilding));
        // Residential unless a draw lands exactly on 0, one chance in sixteen million.
        if (urbanization == 0f) Assert.All(fillers, l => Assert.Same(content.House, l.currentBuilding));

        Assert.Contains(cityHall._NPCSpawns, s => s.position == rig.Player.transform.position);
        // Two signs for each pre-built building and none for the city hall or the fillers: two
        // pre-built buildings make 4.
        Assert.Equal(preBuiltCount * 2, rig.Level._activeSighs.Count);
        foreach (var b in preBuilt)
        {
            var lot = lots.Single(l => l.currentBuilding == b);
            var signs = rig.Level._activeSighs.Where(s => s._buildingLot == lot).ToList();
            Assert.Equal(2, signs.Count);
            Assert.All(signs, s => Assert.True(Vector3.Distance(s.transform.position, lot.transform.position) > 20f));
            Assert.All(signs, s => Assert.Equal(b.name, s._signName!.text));
        }
        Assert.Equal(50f, rig.Level._playerPopularity);
        // Buildings placed by set-up stay out of this list although their lots are in the Built
        // state.
        Assert.Empty(rig.Level._builtBuildings);
    }

    [Fact]
    public void Each_set_up_empties_and_pre_builds_other_lots_and_the_player_always_starts_at_the_city_hall()
    {
        var emptied = new HashSet<string>();
        var preBuiltOn = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            var content = new TestContent();
            // Three of the six lots stay built: the city hall, the clinic and one filler.
            // Reseeding happens before set-up makes its draws, otherwise the seeds could not
            // change the outcome.
            using var rig = new TownRig(content.Level(3, content.Clinic), lots: 6, content, beforeStart: r => Reseed(r, seed));

            var cityHall = Assert.Single(rig.Lots, l => l.lotState == LotState.Built && l.currentBuilding == content.CityHall);
            Assert.Contains(cityHall._NPCSpawns, s => s.position == rig.Player.transform.position);
            // Sorting the names makes the key stand for which lots are empty, so the same three in
            // another order don't count as a new outcome.
            emptied.Add(string.Join(",", rig.Lots.Where(l => l.lotState == LotState.Empty).Select(l => l.name).Order()));
            preBuiltOn.Add(rig.Lots.Single(l => l.currentBuilding == content.Clinic).name);
        }
        // Six lots have twenty ways to leave three empty, and the clinic may stand on any of the other two:
        // twelve set-ups that always chose the same lots were never shuffled.
        Assert.True(emptied.Count > 1, $"every set-up emptied {string.Join(" | ", emptied)}");
        Assert.True(preBuiltOn.Count > 1, $"the clinic always stood on {string.Join(" | ", preBuiltOn)}");
    }

    /// <summary>
    /// Asking for five empty lots out of three must neither fail nor keep one back for the city
    /// hall, and the level's list holds the three real lots, not five entries.
    /// </summary>
    [Fact]
    public void A_town_with_fewer_lots_than_the_level_empties_leaves_them_all_empty()
    {
        var content = new TestContent();
        using var rig = new TownRig(content.Level(emptyLots: 5), lots: 3, content);

        Assert.All(rig.Lots, l => Assert.Equal(LotState.Empty, l.lotState));
        Assert.Equal(3, rig.Level._emptyBuildingLots.Count);
    }

    [Fact]
    public void A_level_opens_with_its_starting_popularity_on_the_bar_and_the_reports_mark_lit()
    {
        using var scene = new InterfaceScene();

        scene.Level.Init(new LevelSettings { name = "Start", startingPopularity = 40f, emptyLotsThisLevel = 1 });
        scene.Run(2f);

        // Popularity runs to 100 and the bar to 1, so 40 shows as 0.4; the comparison is to three
        // decimals.
        Assert.Equal(0.4f, scene.Ui._popularityBar!.value, 3);
        Assert.Equal("40%", scene.Ui._popularityValueDisplay!.text);
        Assert.True(scene.Ui._cityReportNotification!.activeSelf);

        // Each change of popularity shows on the bar.
        scene.Level.ChangePopularity(false, 10f);
        scene.Run(2f);
        // The false argument made the change a loss: 40 - 10 = 30, shown as 0.3 and 30%.
        Assert.Equal(0.3f, scene.Ui._popularityBar.value, 3);
        Assert.Equal("30%", scene.Ui._popularityValueDisplay.text);
    }

    /// <summary>
    /// Types are gathered as buildings are placed and are not taken back when a filler is replaced
    /// or its lot emptied. Each type is listed once, in the order first met, although ten lots
    /// brought the same worker type.
    /// </summary>
    [Fact]
    public void Available_citizen_types_keep_the_products_of_every_building_placed_even_the_replaced_fillers()
    {
        var content = new TestContent();
        var settings = content.Level(emptyLots: 9);
        // A rate of 1 makes each filler the shop, so the expected citizen types don't depend on a
        // draw.
        settings.urbanizationRate = 1f;
        using var rig = new TownRig(settings, lots: 10, content);

        // Every lot first got the commercial filler (workers); one then became the city hall (workers, builders).
        Assert.Equal(new[] { CitizenType.Citizen, CitizenType.Builder }, rig.Level._availableCitizenTypes);
        Assert.Equal(9, rig.Level._emptyBuildingLots.Count);
        // Emptied lots keep the filler they had.
        Assert.All(rig.Level._emptyBuildingLots, l => Assert.Same(content.Shop, l.currentBuilding));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Empty_lots_show_their_tutorial_marker_only_in_the_first_level(int levelDisplay, bool shown)
    {
        using var rig = new TownRig(levelDisplay: levelDisplay);

        // Built lots must hide the marker even in the first level, hence both conditions.
        Assert.All(rig.Lots, l => Assert.Equal(shown && l.lotState == LotState.Empty, l._tutorial!.activeSelf));
    }

    [Fact]
    public void The_goal_interval_zero_keeps_every_goal_in_authored_order()
    {
        var content = new TestContent();
        var settings = content.Level(emptyLots: 2);
        var goals = Goals(5);
        settings.levelGoalList.AddRange(goals);
        using var rig = new TownRig(settings, content: content);

        // With no random interval the level uses the settings' own list, not a copy. The separate
        // goals list still holds the authored order, so the next assertion would notice a shuffle
        // in place.
        Assert.Same(settings.levelGoalList, rig.Level.levelGoals);
        Assert.Equal(goals, rig.Level.levelGoals);
    }

    [Fact]
    public void The_goal_interval_two_to_three_keeps_two_of_the_shuffled_goals()
    {
        var content = new TestContent();
        var settings = content.Level(emptyLots: 2);
        var goals = Goals(5);
        settings.levelGoalList.AddRange(goals);
        settings.randomGoalNumberInThisInterval = new Vector2(2f, 3f);
        using var rig = new TownRig(settings, content: content);

        // Three only when the draw is exactly 3.0.
        Assert.Equal(2, rig.Level.levelGoals.Count);
        // A random count gives the level a new, shorter list, while the settings' list is shuffled
        // in place and keeps its five goals. The two kept goals are therefore the first two of the
        // settings' list as it stands after set-up.
        Assert.NotSame(settings.levelGoalList, rig.Level.levelGoals);
        Assert.Equal(settings.levelGoalList.Take(2), rig.Level.levelGoals);
        Assert.Subset(goals.ToHashSet(), rig.Level.levelGoals.ToHashSet());
        Assert.Equal(goals.ToHashSet(), settings.levelGoalList.ToHashSet());
    }

    /// <summary>
    /// A draw of 2.7 keeps two goals. Rounding to the nearest would give three for draws above 2.5,
    /// which ten different seeds are meant to bring out.
    /// </summary>
    [Fact]
    public void The_kept_goal_count_is_the_whole_part_of_the_draw_so_two_to_three_keeps_two_whatever_the_seed()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            var content = new TestContent();
            var settings = content.Level(emptyLots: 2);
            settings.levelGoalList.AddRange(Goals(5));
            settings.randomGoalNumberInThisInterval = new Vector2(2f, 3f);
            using var rig = new TownRig(settings, content: content, beforeStart: r => Reseed(r, seed));

            Assert.Equal(2, rig.Level.levelGoals.Count);
        }
    }

    [Fact]
    public void A_random_goal_count_keeps_different_goals_from_one_set_up_to_the_next()
    {
        var kept = new HashSet<string>();
        for (int seed = 0; seed < 8; seed++)
        {
            var content = new TestContent();
            var settings = content.Level(emptyLots: 2);
            settings.levelGoalList.AddRange(Goals(5));
            // An upper end of 2.99 rules out a draw of exactly 3, so the count is two for
            // whichever seed is used.
            settings.randomGoalNumberInThisInterval = new Vector2(2f, 2.99f);
            using var rig = new TownRig(settings, content: content, beforeStart: r => Reseed(r, seed));

            Assert.Equal(2, rig.Level.levelGoals.Count);
            // Names are sorted because a pair counts as the same whichever goal comes first.
            kept.Add(string.Join(",", rig.Level.levelGoals.Select(g => g.name).Order()));
        }
        // Five goals give ten pairs: eight set-ups that all kept the first two authored ones were never shuffled.
        Assert.True(kept.Count > 1, $"every set-up kept {string.Join(" | ", kept)}");
    }

    [Fact]
    public void A_level_that_randomizes_its_goal_order_reorders_its_own_list_and_keeps_every_goal()
    {
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 6; seed++)
        {
            var content = new TestContent();
            var settings = content.Level(emptyLots: 2);
            var goals = Goals(5);
            settings.levelGoalList.AddRange(goals);
            settings.randomizeGoalOrder = true;
            using var rig = new TownRig(settings, content: content, beforeStart: r => Reseed(r, seed));

            // The reordering happens inside the settings' list, which the level then shares. The
            // set comparison that follows shows no goal was lost, whatever the order.
            Assert.Same(settings.levelGoalList, rig.Level.levelGoals);
            Assert.Equal(goals.ToHashSet(), rig.Level.levelGoals.ToHashSet());
            // Left unsorted, unlike the keys for kept goals, because here the order itself is the
            // outcome being counted.
            orders.Add(string.Join(",", rig.Level.levelGoals.Select(g => g.name)));
        }
        // Five goals have 120 orders: six set-ups that all kept the authored one were never shuffled.
        Assert.True(orders.Count > 1, $"every set-up kept one order: {string.Join(" | ", orders)}");
    }

    /// <summary>A different start for both random sources a set-up may draw from.</summary>
    private static void Reseed(TownRig rig, int seed)
    {
        ((ManualClock)rig.Services.Clock).TickCount = 1000 + seed * 37;
        // List shuffles take their order from the clock's tick count and other draws come from the
        // world's generator, so both must change. Seed 0 gives tick 1000 and seed 1 gives 1037.
        // Call it from beforeStart, before set-up has drawn.
        rig.World.Random.SetSeed(seed);
    }

    [Fact]
    public void A_random_urbanisation_replaces_the_authored_rate()
    {
        var content = new TestContent();
        var settings = content.Level(emptyLots: 2);
        settings.urbanizationRate = 0.25f;
        settings.randomizeUrbanization = true;
        var rates = new HashSet<float>();
        for (int seed = 0; seed < 4; seed++)
        {
            using var rig = new TownRig(settings, content: content, beforeStart: r => r.World.Random.SetSeed(seed));
            rates.Add(rig.Level._urbanizationRate);
            Assert.InRange(rig.Level._urbanizationRate, 0f, 1f);
        }
        // The authored 0.25 would turn up here if the flag were ignored. The seeds are fixed, so
        // the four rates are the same on each run.
        Assert.DoesNotContain(0.25f, rates);
        Assert.True(rates.Count > 1);
    }

    /// <summary>
    /// The default rig's settings pre-build nothing, so set-up leaves the sign objects switched off
    /// as well as the active list empty.
    /// </summary>
    [Fact]
    public void Without_pre_built_buildings_no_sign_is_placed()
    {
        using var rig = new TownRig();

        Assert.Empty(rig.Level._activeSighs);
        Assert.All(rig.Signs, s => Assert.False(s.gameObject.activeSelf));
    }

    /// <summary>
    /// Names and solutions both differ from goal to goal: Goals(5) gives "Goal 0" to "Goal 4" with
    /// the values 2 to 6. Tests build their keys from the names, so the names must stay unique.
    /// </summary>
    private static List<CityReport> Goals(int count) =>
        Enumerable.Range(0, count).Select(i => new CityReport { name = "Goal " + i, reportSolution = (BuildingType)(2 + i) }).ToList();
}
