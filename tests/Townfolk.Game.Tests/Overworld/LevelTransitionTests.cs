/*
 * Follows the overworld figure's trip on small hand-placed maps: where it starts, which city it
 * picks, and the timed jump, turn, walk, arrival and scene reload. Most tests prepare preferences
 * or city flags on a TripScene, call Start and step to a given second; the tests of the pick
 * itself call PickCity directly through the Pick helper. Preferences must be written before Start,
 * which settles the start city and the done flags. One trip hands over to the next through the
 * stored current city and one stored state per city index.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Overworld;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Overworld;

public class LevelTransitionTests
{
    /// <summary>
    /// City 0 is at the origin, 1 and 2 lie four units away along X and Z, and 3 and 4 twenty units
    /// away on the same axes. Tests name cities by these indices, so the order matters.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0, 0, 0), new(4, 0, 0), new(0, 0, 4), new(20, 0, 0), new(0, 0, 20),
    ];

    private static float Yaw(Transform t) => t.eulerAngles.Y;

    [Fact]
    public void A_first_run_starts_on_city_zero_which_alone_is_done_and_flagged_facing_backward()
    {
        var scene = new TripScene(Square);
        scene.Start();

        Assert.Equal(scene.City(0).transform.position, scene.Figure.transform.position);
        Assert.Equal(180f, Yaw(scene.Figure.transform), 3);
        // The agent must not turn the figure while steering, since the trip sets its heading
        // itself.
        Assert.False(scene.Figure.updateRotation);
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(i => scene.City(i).IsDone));
        Assert.Equal([1, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(scene.Flags));
        Assert.Equal(new Vector3(0.9f, 0f, 0.7f), scene.City(0).transform.Children.First(c => c.name == "Flag").localPosition);
    }

    /// <summary>
    /// A stored 1 or 0 overrules the city's own flag: 0 makes an authored done city not done. Other
    /// values, here 2 and -1, leave the authored flag as it was. Only the stored 1 brings a flag
    /// model, so the city that is done by authoring alone shows none.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, 1)]
    [InlineData(0, true, false, 0)]
    [InlineData(2, true, true, 0)]
    [InlineData(-1, false, false, 0)]
    public void The_stored_state_of_a_city_decides_whether_it_is_done_at_the_start_of_a_trip(int stored, bool authored, bool done, int flags)
    {
        var scene = new TripScene(Square);
        scene.Prefs.SetInt("OverworldCityState3", stored);
        scene.City(3).IsDone = authored;

        scene.Start();

        Assert.Equal(done, scene.City(3).IsDone);
        Assert.Equal(flags, scene.Flags(3));
    }

    [Fact]
    public void The_trip_starts_from_the_stored_city()
    {
        var scene = new TripScene(Square);
        scene.Prefs.SetInt("CurrentOverworldCity", 2);

        scene.Start();

        Assert.Equal(scene.City(2).transform.position, scene.Figure.transform.position);
        Assert.True(scene.City(2).IsDone);
        // Shows that the done mark goes to the stored start city and not to city zero as a matter
        // of course.
        Assert.False(scene.City(0).IsDone);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(5)]      // one past the last of the five cities
    [InlineData(-3)]
    public void A_stored_city_the_map_does_not_have_starts_the_trip_on_city_zero(int stored)
    {
        var scene = new TripScene(Square);
        scene.Prefs.SetInt("CurrentOverworldCity", stored);

        scene.Start();

        Assert.Equal(scene.City(0).transform.position, scene.Figure.transform.position);
        Assert.True(scene.City(0).IsDone);
    }

    /// <summary>Puts the figure at the origin and picks, with the given available cities; returns the index picked.</summary>
    private static int Pick(TripScene scene, int seed, int[] available, int[]? done = null)
    {
        // The scene comes with its own available cities, so they are cleared to leave just the
        // ones the test names.
        scene.Manager._availableCities.Clear();
        foreach (int i in available) scene.Manager._availableCities.Add(scene.City(i));
        foreach (int i in done ?? []) scene.City(i).IsDone = true;
        // From the origin, a city's distance on the Line layout is simply its X value.
        scene.Figure.transform.position = Vector3.Zero;
        // Seeded right before the pick, so random numbers used while building the scene cannot
        // shift the result.
        scene.World.Random.SetSeed(seed);
        scene.Manager.PickCity();
        // Gives -1 when nothing was picked or the pick is not on the map, which no test expects.
        return scene.Manager._allCities.IndexOf(scene.Manager._nextCity!);
    }

    /// <summary>
    /// Distances from city 0 are 2, exactly the reach, 0.01 beyond it, and 30, so the two middle
    /// cities test both sides of the limit.
    /// </summary>
    private static readonly Vector3[] Line =
    [
        new(0, 0, 0), new(2, 0, 0), new(TripScene.MaxDistance, 0, 0), new(TripScene.MaxDistance + 0.01f, 0, 0), new(30, 0, 0),
    ];

    [Fact]
    public void With_nothing_in_reach_that_is_not_done_the_first_draw_stands_even_if_done_or_far()
    {
        var picks = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var scene = new TripScene(Line);
            // City 1 is near but done, and 3 and 4 are out of reach, so no candidate qualifies and
            // the first random draw is kept.
            int picked = Pick(scene, seed, available: [1, 3, 4], done: [1]);
            picks.Add(picked);
            // Picking also takes the city out of the available list, so a later pick does not draw
            // it from there again.
            Assert.DoesNotContain(scene.City(picked), scene.Manager._availableCities);
        }
        // Over 40 seeds each of the three must turn up at least once; a pick that favoured one of
        // them would fail.
        Assert.Equal([1, 3, 4], picks.Order());
    }

    [Fact]
    public void A_city_exactly_at_the_reach_is_still_a_candidate_and_wins_over_far_ones()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            var scene = new TripScene(Line);
            // City 1 is done, 3 is 0.01 too far and 4 is at 30, so city 2 is the sole candidate
            // and must win whatever the seed.
            Assert.Equal(2, Pick(scene, seed, available: [1, 2, 3, 4], done: [1]));
        }
    }

    [Theory]
    // the levels that may come next (by city; 9 is a level no city plays), the city the figure stands on (done, as
    // the start of a trip makes it), the cities the trip may pick; every city is available
    [InlineData(new[] { 4 }, 0, new[] { 4 })]            // the progression's next level: its city, however far
    [InlineData(new[] { 3, 4 }, 0, new[] { 3, 4 })]      // the random phase: a city of one of its levels
    [InlineData(new[] { 2, 3 }, 2, new[] { 3 })]         // never the city just played while another will do
    [InlineData(new[] { 0, 3 }, 0, new[] { 3 })]         // ... the first city of the map included
    [InlineData(new[] { 2 }, 2, new[] { 2 })]            // unless it is the only one
    [InlineData(new int[0], 0, new[] { 1, 2 })]          // no next level known: the usual pick, near cities first
    [InlineData(new[] { 9 }, 0, new[] { 1, 2 })]         // no city plays the next level: the usual pick too
    [InlineData(new[] { 3 }, 5, new[] { 3 })]            // a stored city past the map's five (a map made smaller)
    [InlineData(new[] { 3 }, -1, new[] { 3 })]
    public void A_trip_leads_to_a_city_where_a_next_level_is_played(int[] nextCities, int here, int[] expected)
    {
        var picks = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            var scene = new TripScene(Line);
            var levels = new List<LevelSettings>();
            for (int i = 0; i < 5; i++)
            {
                var level = new LevelSettings { name = $"Level {i + 1}" };
                scene.City(i).level = level;
                levels.Add(level);
            }
            var elsewhere = new LevelSettings { name = "Elsewhere" };
            // An index of 5 or more stands for a level that no city holds, so 9 becomes the
            // Elsewhere level and the pick falls back to near cities.
            scene.Manager._nextLevels = nextCities.Select(i => i < 5 ? levels[i] : elsewhere).ToList();
            scene.Prefs.SetInt(LevelTransitionManager.CurrentCityKey, here);
            // The city stood on is marked done only if the map has it; for 5 or -1 there is no
            // such city to mark.
            picks.Add(Pick(scene, seed, available: [0, 1, 2, 3, 4], done: here is >= 0 and < 5 ? [here] : []));
        }
        // This asks for two things: no city outside the expected ones is picked, and each expected
        // one appears within 30 seeds. The expected arrays must be in ascending order, because the
        // picks are sorted.
        Assert.Equal(expected, picks.Order());
    }

    [Fact]
    public void A_map_without_cities_goes_straight_on_to_the_next_level()
    {
        var scene = new TripScene([], available: []);
        int loads = scene.World.Scenes.LoadCount;

        scene.Start();
        // The reload comes within 1.1 seconds, earlier than the jump at about 1.5 on a map with
        // cities, so the figure's steps are skipped.
        scene.StepTo(1.1f);

        Assert.Equal(loads + 1, scene.World.Scenes.LoadCount);
    }

    [Fact]
    public void With_no_available_city_left_every_city_is_drawn_from()
    {
        var scene = new TripScene(Line, available: []);
        scene.Start();
        // At 1.7 seconds the pick has been made but the walk has not begun, so the next city is
        // still set and can be read.
        scene.StepTo(1.7f);

        Assert.NotNull(scene.Manager._nextCity);
        Assert.Contains(scene.Manager._nextCity, scene.Manager._allCities);
    }

    [Fact]
    public void An_available_city_that_is_not_on_the_map_is_never_picked()
    {
        var scene = new TripScene(Square, available: [1]);
        // This city is in the available list but not in the manager's list of all cities, so it
        // has no index to store a state under. City 1 is the one valid choice, which makes the
        // result certain.
        var stray = new GameObject(scene.World, "Stray").AddComponent<OverworldMapCity>();
        scene.Manager._availableCities.Add(stray);

        scene.Start();
        scene.StepTo(1.7f);

        Assert.Same(scene.City(1), scene.Manager._nextCity);
    }

    /// <summary>
    /// The first two times lie on either side of the jump at about 1.5 seconds; the last two fall
    /// after the pick and after the start of the walk.
    /// </summary>
    public static TheoryData<float, string> Timeline => new()
    {
        // seconds after the start -> what the figure does
        { 1.45f, "waiting" },
        { 1.55f, "jumping" },
        { 1.70f, "turning" },
        { 2.70f, "walking" },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_figure_jumps_picks_turns_toward_the_city_and_walks(float at, string expected)
    {
        var scene = new TripScene(Square, available: [3]);
        scene.Start();
        scene.StepTo(at);

        // Later phases are tested first because the signs overlap: a walking figure still has a
        // next city, so asking for that first would report turning.
        string state = scene.FigureAnimator.GetBool(Animator.IsMoving) ? "walking"
            : scene.Manager._nextCity != null ? "turning"
            : scene.FigureAnimator.CurrentState == AnimatorState.Jump ? "jumping"
            : "waiting";
        Assert.Equal(expected, state);
        if (expected is "turning" or "walking")
        {
            Assert.Equal(90f, Yaw(scene.Figure.transform), 1);     // city 3 lies along +X
            // The current city is stored when the walk starts, not at the pick, so it still reads
            // 0 while the figure turns.
            Assert.Equal(expected == "walking" ? 3 : 0, scene.Prefs.GetInt("CurrentOverworldCity"));
        }
    }

    [Fact]
    public void A_next_city_within_one_unit_is_reached_on_the_frame_after_the_pick_and_the_scene_reloads_a_second_later()
    {
        // City 1 is 0.6 units from the start, already inside the arrival distance of one unit, so
        // no walking is needed.
        Vector3[] places = [new(0, 0, 0), new(0.6f, 0, 0), new(20, 0, 0)];
        var scene = new TripScene(places, available: [1]);
        int loads = scene.World.Scenes.LoadCount;
        scene.Start();

        scene.StepTo(1.65f);
        Assert.Same(scene.City(1), scene.Manager._nextCity);
        scene.World.Tick(0.05f);

        // The cleared next city is the sign of arrival. It takes one frame after the pick because
        // the distance is checked on the following update.
        Assert.Null(scene.Manager._nextCity);
        Assert.Equal(1, scene.Prefs.GetInt("OverworldCityState0"));
        Assert.Equal(0, scene.Prefs.GetInt("OverworldCityState1"));
        // Arrival has to store the current city itself here, since the walk start that normally
        // does so has not come yet.
        Assert.Equal(1, scene.Prefs.GetInt("CurrentOverworldCity"));
        double arrived = scene.Now;

        // The walk start comes and goes while the figure stays put; the reload follows a second after arrival.
        while (scene.World.Scenes.LoadCount == loads)
        {
            Assert.False(scene.FigureAnimator.GetBool(Animator.IsMoving));
            Assert.True(scene.Figure.isStopped);
            // Bounds the loop, so a reload that never comes fails the test instead of hanging it.
            // The margin of 0.06 covers one frame of 0.05 seconds.
            Assert.True(scene.Now < arrived + 1.06, "no reload");
            scene.World.Tick(0.05f);
        }
        // (A delay asked for during Update counts from the scheduler's time of the frame before.)
        Assert.InRange(scene.Now, arrived + 0.94, arrived + 1.06);
        Assert.Equal(1, scene.Prefs.GetInt("CurrentOverworldCity"));
    }

    [Fact]
    public void Reaching_the_city_stops_the_walk_keeps_the_map_plays_the_cut_out_and_reloads_a_second_later()
    {
        var scene = new TripScene(Square, available: [3]);
        int loads = scene.World.Scenes.LoadCount;
        scene.Start();
        scene.StepTo(2.7f);
        Assert.True(scene.FigureAnimator.GetBool(Animator.IsMoving));
        // The cut-out must be on before arrival, or finding it off afterwards would prove nothing.
        Assert.True(scene.Cutout.activeSelf);

        // Places the figure half a unit short of the city, within the arrival distance of one, so
        // the next frame counts as arrival without waiting for the walk.
        scene.Figure.transform.position = scene.City(3).transform.position + new Vector3(-0.5f, 0f, 0f);
        scene.World.Tick(0.05f);
        double arrived = scene.Now;

        Assert.Null(scene.Manager._nextCity);
        Assert.False(scene.FigureAnimator.GetBool(Animator.IsMoving));
        Assert.True(scene.Figure.isStopped);
        Assert.Equal(3, scene.Prefs.GetInt("CurrentOverworldCity"));
        Assert.Equal([1, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(i => scene.Prefs.GetInt("OverworldCityState" + i)));
        Assert.False(scene.Cutout.activeSelf);     // the cut-out restarts: off now, back a moment later

        scene.StepTo((float)arrived + 0.2f);
        Assert.True(scene.Cutout.activeSelf);
        // The cut-out is back 0.2 seconds after arrival while the old scene still runs; the reload
        // follows only after the full second.
        Assert.Equal(loads, scene.World.Scenes.LoadCount);
        scene.StepTo((float)arrived + 1.1f);
        Assert.Equal(loads + 1, scene.World.Scenes.LoadCount);
    }

    [Fact]
    public void Resetting_writes_zero_for_the_current_city_and_every_state_and_the_next_trip_starts_afresh()
    {
        var scene = new TripScene(Square);
        scene.Prefs.SetInt("CurrentOverworldCity", 3);
        // Cities 0, 2 and 4 get a stored 1, and 1 and 3 get 7, which is neither of the two known
        // states. The reset must overwrite both kinds.
        for (int i = 0; i < 5; i++) scene.Prefs.SetInt("OverworldCityState" + i, i % 2 == 0 ? 1 : 7);

        scene.Manager.ResetLevelTransitionData();

        Assert.Equal(0, scene.Prefs.GetInt("CurrentOverworldCity"));
        // Shows that the reset stores a zero and does not remove the key.
        Assert.True(scene.Prefs.HasKey("CurrentOverworldCity"));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0, scene.Prefs.GetInt("OverworldCityState" + i)));

        scene.Start();
        // Without the reset, the trip would start at city 3 and the stored ones would put flags on
        // cities 0, 2 and 4 as well.
        Assert.Equal([1, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(scene.Flags));
        Assert.Equal(scene.City(0).transform.position, scene.Figure.transform.position);
    }

    /// <summary>
    /// Saved progress is found again by these exact strings, so another format would leave states
    /// already stored unread. Index 12 covers the case of two digits.
    /// </summary>
    [Fact]
    public void The_state_keys_carry_the_index_in_decimal_without_padding() =>
        Assert.Equal(["OverworldCityState0", "OverworldCityState12"], new[] { LevelTransitionManager.CityKey(0), LevelTransitionManager.CityKey(12) });
}
