/*
 * Drives the real game through LiveGame and presses its controls at awkward moments: paused, twice
 * in a frame, during the trip to the next city, or on a row that is already stale. EndLevel,
 * StartTrip and OpenListOnEmptyLot bring the game to such a moment. A test then notes the scene
 * load count, presses, ticks on, and checks that exactly one reload followed, using
 * AssertFreshScenePlays and AssertSaneSave for the new scene and the save. The count must be read
 * before the press, and game.Game is read again after a reload because the scene's objects are
 * new.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Overworld;
using Townfolk.Game.Progress;
using Townfolk.Game.Tests.Soak;
using Townfolk.Game.UI;
using Townfolk.Platform.Input;

namespace Townfolk.Game.Tests.Hostile;

/// <summary>
/// Every control pressed at the worst moment of the real game: none crashes, the level ends once, the next
/// scene plays normally, and the save afterwards loads with sane values.
/// </summary>
public class HostilePlayTests
{
    /// <summary>
    /// The physics step expected while time runs. Pausing sets the step to 0, so resuming has to
    /// bring this value back along with the time scale.
    /// </summary>
    private const float DefaultFixedStep = 0.02f;

    /// <summary>
    /// Finds the controls belonging to one of the two results panels by walking up from each
    /// candidate until it meets the panel. Inactive objects are included because a test may press
    /// the panel that is not showing, such as retry after a win.
    /// </summary>
    private static ResultsControls Controls(LiveGame game, bool won)
    {
        var screens = game.Game._uiScreenManager!;
        var panel = (won ? screens._levelCompletePanel : screens._levelFailPanel)!.transform;
        foreach (var c in game.World.FindObjectsOfType<ResultsControls>(includeInactive: true))
            for (var t = c.transform; t != null; t = t.parent)
                if (t == panel) return c;
        throw new InvalidOperationException("no results controls");
    }

    /// <summary>Plays a level to its end the quick way: play starts and the level simulation ends it.</summary>
    private static void EndLevel(LiveGame game, bool won)
    {
        // The level data is not there at once, so play starts only after it has appeared; 2
        // seconds is the limit.
        game.TickUntil(() => game.Game.data != null, 2f);
        game.Game.StartGame();
        game.Tick(30);
        game.Game.OnEndGame(won);
        game.Tick(5);
    }

    /// <summary>
    /// The stored level counts from 0 and levelDisplay from 1: after the first win the save holds 1
    /// and 2. Every tab needs one selected index that lies within its items, and an empty tab
    /// allows only 0.
    /// </summary>
    private static void AssertSaneSave(LiveGame game, int level)
    {
        var saved = game.LoadSave();
        Assert.Equal(level, saved.level);
        Assert.Equal(level + 1, saved.levelDisplay);
        Assert.InRange(saved.money, 0, 1_000_000);
        Assert.Equal(saved.tabs.Length, saved.seletectedIndex.Length);
        for (int i = 0; i < saved.tabs.Length; i++) Assert.InRange(saved.seletectedIndex[i], 0, Math.Max(0, saved.tabs[i].Length - 1));
    }

    /// <summary>The new scene runs: time moves, physics steps, and pause/resume works from it.</summary>
    private static void AssertFreshScenePlays(LiveGame game, int loadsBefore)
    {
        // Exactly one load since the count was taken; a second reload fails here as well.
        Assert.Equal(loadsBefore + 1, game.World.Scenes.LoadCount);
        game.Tick(10);
        Assert.Equal(1f, game.World.Time.timeScale);
        Assert.Equal(DefaultFixedStep, game.World.Time.fixedDeltaTime);
        var gm = game.Game;
        Assert.False(gm.IsLevelEnded);
        // Starts play in the new scene and leaves it running and unpaused, so a check of the
        // untouched scene has to come before this call.
        gm.StartGame();
        double before = game.World.Time.timeAsDouble;
        game.Tick(10);
        Assert.True(game.World.Time.timeAsDouble > before, "game time stands still in the new scene");
        gm.TogglePause();
        Assert.Equal((0f, 0f), (game.World.Time.timeScale, game.World.Time.fixedDeltaTime));
        gm.TogglePause();
        Assert.Equal((1f, DefaultFixedStep), (game.World.Time.timeScale, game.World.Time.fixedDeltaTime));
    }

    /// <summary>
    /// Returns at the first new load. A test that wants to rule out a later second reload must tick
    /// on and compare the count again.
    /// </summary>
    private static void WaitForReload(LiveGame game, int loadsBefore, float maxSeconds = 30f) =>
        game.TickUntil(() => game.World.Scenes.LoadCount > loadsBefore, maxSeconds, what: "the scene never reloaded");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_on_the_results_holds_time_and_never_brings_play_back(bool won)
    {
        using var game = new LiveGame();
        EndLevel(game, won);
        var gm = game.Game;
        // Read after the level has ended. If resuming brought the simulation back to life,
        // popularity could drift during the 600 ticks below.
        float popularity = LevelManager._levelManagerSingleton!._playerPopularity;

        gm.TogglePause();
        Assert.Equal((false, 0f, 0f), (gm.isPlaying, game.World.Time.timeScale, game.World.Time.fixedDeltaTime));
        gm.TogglePause();
        game.Tick(60 * 10);

        // Resuming restores time and the physics step, but isPlaying stays false because the level
        // is over.
        Assert.Equal((false, 1f, DefaultFixedStep), (gm.isPlaying, game.World.Time.timeScale, game.World.Time.fixedDeltaTime));
        Assert.Equal(popularity, LevelManager._levelManagerSingleton!._playerPopularity);
    }

    [Fact]
    public void Retry_pressed_while_paused_on_the_results_opens_a_level_that_runs()
    {
        using var game = new LiveGame();
        EndLevel(game, won: false);
        game.Game.TogglePause();
        int loads = game.World.Scenes.LoadCount;

        Controls(game, won: false).RetryAfterLoss();
        game.Tick();

        AssertFreshScenePlays(game, loads);
        // A lost first level leaves no save behind, so the retry starts from nothing.
        Assert.Null(MemorySystem.LoadFile(game.Folder.Services));
    }

    [Fact]
    public void The_reset_shortcut_while_paused_opens_a_fresh_level_that_runs()
    {
        using var game = new LiveGame();
        EndLevel(game, won: true);
        game.Game.TogglePause();
        int loads = game.World.Scenes.LoadCount;

        // The shortcut takes two taps of Space. Each gets its own tick, so that they are seen as
        // separate presses.
        game.World.Input.Tap(Key.Space);
        game.Tick();
        game.World.Input.Tap(Key.Space);
        game.Tick();

        AssertFreshScenePlays(game, loads);
        // The win had already moved the data on to (1, 2), so (0, 1) shows that the reset really
        // went back to the beginning.
        Assert.Equal((0, 1), (game.Game.data!.level, game.Game.data.levelDisplay));
    }

    [Fact]
    public void Pausing_through_the_results_and_pressing_continue_twice_pays_once_and_travels_once()
    {
        using var game = new LiveGame();
        EndLevel(game, won: true);
        var gm = game.Game;
        // The rating and its reward are read now because these controls belong to the scene that
        // is about to be replaced.
        int stars = gm._uiScreenManager!.shownRating;
        var controls = Controls(game, won: true);
        int reward = controls.RewardFor(stars);
        // Pause and resume in the middle of the star sequence.
        game.Tick(60);
        gm.TogglePause();
        game.Tick(30);
        gm.TogglePause();
        Assert.True(gm.IsLevelEnded);
        int loads = game.World.Scenes.LoadCount;

        // Two presses in one frame and a third in the next cover both ways of pressing again.
        // Paying twice would leave double the reward in the save, and travelling twice would raise
        // the level or the load count too far.
        controls.ContinueAfterWin();
        controls.ContinueAfterWin();
        game.Tick();
        controls.ContinueAfterWin();
        WaitForReload(game, loads);

        AssertFreshScenePlays(game, loads);
        AssertSaneSave(game, level: 1);
        Assert.Equal(reward, game.LoadSave().money);
    }

    [Fact]
    public void Retry_and_continue_pressed_in_the_same_frame_end_in_one_reload_into_the_next_level()
    {
        using var game = new LiveGame();
        EndLevel(game, won: true);
        game.Tick(180);
        int loads = game.World.Scenes.LoadCount;

        // No tick lies between the two presses, so both requests are pending in the same frame.
        // Continue has to prevail: the next level is 1, not a replay of 0.
        Controls(game, won: true).ContinueAfterWin();
        Controls(game, won: false).RetryAfterLoss();
        game.Tick();
        // Nothing the old scene asked for lands in the new one.
        game.Tick(60 * 10);

        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        AssertSaneSave(game, level: 1);
        Assert.Equal(1, game.Game.data!.level);
    }

    [Fact]
    public void A_second_end_of_the_level_changes_nothing()
    {
        using var game = new LiveGame();
        EndLevel(game, won: true);
        var gm = game.Game;
        // Tries the opposite result first and then the same one. Counting the win again would give
        // (2, 3) instead of (1, 2).
        gm.OnEndGame(false);
        gm.OnEndGame(true);
        game.Tick(10);

        Assert.Equal((1, 2), (gm.data!.level, gm.data.levelDisplay));
        AssertSaneSave(game, level: 1);
    }

    /// <summary>Starts the trip after a win and ticks until the figure is walking to the next city.</summary>
    private static LevelTransitionManager StartTrip(LiveGame game)
    {
        EndLevel(game, won: true);
        game.Tick(180);
        Controls(game, won: true).ContinueAfterWin();
        var trip = game.Game._levelTransitionManager!;
        // _nextCity is set while the figure is on its way and is null again once it has arrived,
        // which the cut-out test relies on.
        game.TickUntil(() => trip._nextCity != null, 10f, what: "the trip never picked a city");
        return trip;
    }

    [Fact]
    public void The_reset_shortcut_during_the_trip_wipes_progress_and_the_old_trip_does_not_reload_again()
    {
        using var game = new LiveGame();
        StartTrip(game);
        int loads = game.World.Scenes.LoadCount;

        game.World.Input.Tap(Key.Space);
        game.Tick();
        game.World.Input.Tap(Key.Space);
        game.Tick();
        // Long enough for the abandoned trip to have finished. Had it survived the reset, its own
        // reload would raise the count to loads + 2.
        game.Tick(60 * 15);

        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Null(MemorySystem.LoadFile(game.Folder.Services));
        Assert.Equal((0, 1), (game.Game.data!.level, game.Game.data.levelDisplay));
        var prefs = game.Folder.Services.Preferences;
        Assert.Equal(0, prefs.GetInt(LevelTransitionManager.CurrentCityKey));
        // City progress is kept in the preferences and not in the save file, so the reset has to
        // clear both.
        for (int i = 0; i < game.Game._levelTransitionManager!._allCities.Count; i++)
            Assert.Equal(0, prefs.GetInt(LevelTransitionManager.CityKey(i)));
    }

    [Fact]
    public void A_second_start_of_the_trip_still_ends_in_one_reload_and_one_city_reached()
    {
        using var game = new LiveGame();
        EndLevel(game, won: true);
        game.Tick(180);
        int loads = game.World.Scenes.LoadCount;

        Controls(game, won: true).ContinueAfterWin();
        game.Tick(30);
        // Calls the transition directly while the first trip is under way, going past any guard on
        // the continue button.
        game.Game.LevelTransition();
        WaitForReload(game, loads);
        game.Tick(60 * 5);

        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        var prefs = game.Folder.Services.Preferences;
        var cities = game.Game._levelTransitionManager!._allCities;
        int done = 0;
        // A reached city is stored as 1, so the sum counts the cities reached; a doubled trip
        // could give 2.
        for (int i = 0; i < cities.Count; i++) done += prefs.GetInt(LevelTransitionManager.CityKey(i));
        Assert.Equal(1, done);
        Assert.InRange(prefs.GetInt(LevelTransitionManager.CurrentCityKey), 0, cities.Count - 1);
        AssertSaneSave(game, level: 1);
    }

    [Fact]
    public void Opening_the_store_during_the_trip_still_reloads_once_into_the_next_level()
    {
        using var game = new LiveGame();
        StartTrip(game);
        int loads = game.World.Scenes.LoadCount;
        var store = StoreScreen.Current!;

        store.Open();
        game.Tick(30);
        store.Close();
        // The store is left open on purpose, so the reload happens with it showing. The check
        // below reads StoreScreen.Current again because the new scene must have its own, closed
        // store.
        store.Open();
        WaitForReload(game, loads);
        game.Tick(60 * 5);

        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.False(StoreScreen.Current!.IsOpen);
        AssertSaneSave(game, level: 1);
        AssertFreshScenePlays(game, loads);
    }

    [Fact]
    public void Toggling_pause_during_the_cut_out_holds_the_reload_until_resumed_then_reloads_once()
    {
        using var game = new LiveGame();
        var trip = StartTrip(game);
        // Arrival clears _nextCity, which leaves only the cut-out before the reload. The count is
        // taken here, while that reload is still to come.
        game.TickUntil(() => trip._nextCity == null, 30f, what: "the figure never arrived");
        int loads = game.World.Scenes.LoadCount;
        var gm = game.Game;

        gm.TogglePause();
        game.Tick(120);
        Assert.Equal(loads, game.World.Scenes.LoadCount);
        // Starting from paused, three toggles in one frame resume, pause and resume, so time ends
        // up running and the reload may go ahead.
        gm.TogglePause();
        gm.TogglePause();
        gm.TogglePause();
        WaitForReload(game, loads, 5f);

        AssertFreshScenePlays(game, loads);
        AssertSaneSave(game, level: 1);
    }

    /// <summary>
    /// Opens the building list by telling the UI that the player stepped onto the first empty lot.
    /// The rows returned are live objects, so a test can still press them after the list should
    /// have closed.
    /// </summary>
    private static (UIManager ui, BuildingLot lot, List<BuildingListElement> rows) OpenListOnEmptyLot(LiveGame game)
    {
        game.TickUntil(() => game.Game.data != null, 2f);
        game.Game.StartGame();
        game.Tick(5);
        var ui = UIManager.singletonUIManager!;
        BuildingLot? lot = null;
        foreach (var l in game.World.FindObjectsOfType<BuildingLot>())
            if (l.lotState == LotState.Empty) { lot = l; break; }
        Assert.NotNull(lot);
        ui.InteractionWithEmptyLot(true, lot);
        game.Tick();
        var rows = game.World.FindObjectsOfType<BuildingListElement>();
        Assert.NotEmpty(rows);
        return (ui, lot!, rows);
    }

    [Fact]
    public void A_row_chosen_as_the_player_leaves_the_lot_starts_nothing()
    {
        using var game = new LiveGame();
        var (ui, lot, rows) = OpenListOnEmptyLot(game);

        // Leaving is reported with no lot, so the row pressed next has nothing to build on.
        ui.InteractionWithEmptyLot(false, null);
        rows[0].Selected();
        game.Tick(5);

        Assert.Equal(LotState.Empty, lot.lotState);
        Assert.False(game.Game.IsLevelEnded);
    }

    [Fact]
    public void A_stale_row_pressed_after_a_building_was_chosen_does_not_start_a_second_one_on_the_lot()
    {
        using var game = new LiveGame();
        var (_, lot, rows) = OpenListOnEmptyLot(game);
        // Remembered before any press, so the later check can tell the first choice from one that
        // replaced it.
        var first = rows[0]._referencedBuilding!;

        rows[0].Selected();
        // The other rows sit in the closed window; one pressed now is stale.
        var stale = rows.Count > 1 ? rows[1] : rows[0];
        // With only one row in the list this presses the same row a second time, which must have
        // no effect either.
        stale.Selected();
        game.Tick(5);

        Assert.Equal(LotState.Building, lot.lotState);
        Assert.Same(first, lot.currentBuilding);
        // A second construction would bring its own icon. Inactive ones are counted as well, so a
        // hidden duplicate is caught.
        Assert.Single(game.World.FindObjectsOfType<ActiveBuildingIcon>(includeInactive: true));
    }
}
