/*
 * Drives GameManager through whole scenes in a simulated world: level choice, wins and losses,
 * saving, pausing, buying, haptics and the two-press reset. The constructor registers BuildScene
 * as scene 0 and loads it; each load builds a new manager and level manager and replaces the
 * fields that hold them, while the progression and the city reports carry over. Tests either save
 * a record and reload, or act on the live manager, then step frames and look at the manager, the
 * world's time and the files written.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Overworld;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Game.UI;
using Townfolk.Platform.Input;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

public class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder, its world and
    /// the first scene start afresh every time.
    /// </summary>
    private readonly SaveFolder _folder = new();
    /// <summary>
    /// With the five levels added below, records at level 0 to 4 play that index, and from level 5
    /// on the random phase draws from indexes 2, 3 and 4.
    /// </summary>
    private readonly Progression _progression = new() { randomizeLevelsAfter = 2 };
    private readonly List<CityReport> _reports = new() { new CityReport(), new CityReport() };
    /// <summary>
    /// Set by BuildScene, and set again at every load. A test that wants to compare managers across
    /// a reload must keep the old reference itself.
    /// </summary>
    private GameManager _manager = null!;
    private LevelManager _level = null!;

    public GameManagerTests()
    {
        // Each name carries the level's own index, so expected names in the tests can be read as
        // indexes.
        for (int i = 0; i < 5; i++) _progression.levelList.Add(new LevelSettings { name = "Level " + i });
        _folder.World.Scenes.Register(0, BuildScene);
        _folder.World.Scenes.LoadScene(0);
        Step();
    }

    public void Dispose() => _folder.Dispose();

    private void BuildScene(World world)
    {
        var root = new GameObject(world, "Game");
        _level = root.AddComponent<LevelManager>();
        root.AddComponent<EventTracker>();
        _manager = root.AddComponent<GameManager>();
        _manager._lavelManager = _level;
        _manager._eventTracker = root.GetComponent<EventTracker>();
        _manager._progression = _progression;
        _manager._allCityReports = _reports;
        var screens = new GameObject(world, "Screens").AddComponent<UIScreenManager>();
        screens._moneyAmount = new GameObject(world, "Money").AddComponent<TextLabel>();
        screens._keysAmount = new GameObject(world, "Keys").AddComponent<TextLabel>();
        screens._levelDisplay = new GameObject(world, "Level").AddComponent<TextLabel>();
        _manager._uiScreenManager = screens;
        // The game's scene picks its level while it is built, so the town can be made for it.
        if (_prepareWhileBuilding) _prepared = _manager.PrepareLevel();
    }

    /// <summary>
    /// Still false when the constructor loads the first scene, so a test sets it and then calls
    /// Reload for it to take effect.
    /// </summary>
    private bool _prepareWhileBuilding;
    private LevelSettings? _prepared;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // A frame lasts 0.02 seconds, so 50 steps make one second of game time.
            _folder.World.Tick(0.02f);
        }
    }

    /// <summary>
    /// The new manager takes its record from the save file, so changes made only in the old
    /// manager's memory are lost here.
    /// </summary>
    private void Reload()
    {
        _folder.World.Scenes.LoadScene(0);
        Step();
    }

    [Fact]
    public void First_run_plays_level_zero_with_a_fresh_record()
    {
        // Loading without a save gives a fresh record in memory but does not write it to disk.
        Assert.False(File.Exists(_folder.SaveFile));
        Assert.Same(_progression.levelList[0], _level.currentLevelSettings);
        Assert.Equal(1, _manager.data!.levelDisplay);
        Assert.Equal(0.02f, _manager._fixedTimeScale);
    }

    [Fact]
    public void The_screens_show_the_saved_money_keys_and_level_number()
    {
        // Level and shown number differ on purpose: the label shows levelDisplay (3) while level
        // (2) picks the entry in the list. Money is padded to three digits, keys are not.
        var record = new MemorySystemData(0, []) { money = 42, keys = 3, level = 2, levelDisplay = 3 };
        MemorySystem.SaveFile(record, _folder.Services);

        Reload();

        var screens = _manager._uiScreenManager!;
        Assert.Equal(("042", "3", "Lv.3"), (screens._moneyAmount!.text, screens._keysAmount!.text, screens._levelDisplay!.text));
        Assert.Same(_progression.levelList[2], _level.currentLevelSettings);
    }

    [Fact]
    public void A_scene_that_picks_its_level_while_built_plays_the_saved_level_then_the_random_phase()
    {
        _prepareWhileBuilding = true;
        MemorySystem.SaveFile(new MemorySystemData(0, []) { level = 3, levelDisplay = 4 }, _folder.Services);
        Reload();
        Assert.Same(_progression.levelList[3], _level.currentLevelSettings);

        // Level 5 is one past the last index, so the random phase begins.
        MemorySystem.SaveFile(new MemorySystemData(0, []) { level = 5, levelDisplay = 6 }, _folder.Services);
        var picked = new HashSet<int>();
        // Enough reloads for all three late levels to turn up; the exact comparison fails both
        // when one is missing and when an earlier level slips in.
        for (int i = 0; i < 30; i++)
        {
            Reload();
            picked.Add(_progression.levelList.IndexOf(_level.currentLevelSettings!));
        }
        Assert.Equal([2, 3, 4], picked.Order());
    }

    [Fact]
    public void In_the_random_phase_the_level_played_is_the_one_the_scene_was_built_for()
    {
        _prepareWhileBuilding = true;
        MemorySystem.SaveFile(new MemorySystemData(0, []) { level = 5, levelDisplay = 6 }, _folder.Services);
        var played = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            Reload();
            Assert.NotNull(_prepared);
            // The level is chosen while the scene is built and needed again when play begins. A
            // second draw at that point could give a level other than the one the town was made
            // for, so the very same object is required.
            Assert.Same(_prepared, _level.currentLevelSettings);
            played.Add(_prepared!.name);
        }
        Assert.True(played.Count > 1, "the random phase draws anew at every load");
    }

    [Fact]
    public void Winning_the_last_level_saves_and_then_picks_random_levels_from_the_late_range()
    {
        _manager.data!.level = 4;
        _manager.data.levelDisplay = 5;
        // A win adds one to both numbers and saves, taking (4, 5) to (5, 6). The reloads below
        // then start from a level past the end of the list.
        _manager.OnEndGame(true);

        var saved = MemorySystem.LoadFile(_folder.Services)!;
        Assert.Equal((5, 6), (saved.level, saved.levelDisplay));

        var picked = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            Reload();
            picked.Add(_progression.levelList.IndexOf(_level.currentLevelSettings!));
        }
        Assert.All(picked, index => Assert.InRange(index, 2, 4));
        Assert.True(picked.Count > 1, "the random phase draws anew at every load");
    }

    [Theory]
    // the record after the win (level to play next, number shown) -> the levels the trip may lead to
    [InlineData(1, 2, "Level 1")]
    [InlineData(4, 5, "Level 4")]                       // the last level of the progression
    [InlineData(5, 6, "Level 2,Level 3,Level 4")]       // then any of the random phase, from level index 2 on
    [InlineData(9, 10, "Level 2,Level 3,Level 4")]
    public void The_trip_after_a_win_leads_to_the_next_level_then_to_any_of_the_random_phase(int level, int display, string expected)
    {
        _manager.data!.level = level;
        _manager.data.levelDisplay = display;

        // Compared as a sequence, so the candidates must also come in list order.
        Assert.Equal(expected.Split(','), _manager.NextLevels().Select(l => l.name));
    }

    [Theory]
    [InlineData(true, "Level_Start,Level_Complete")]
    [InlineData(false, "Level_Start,Level_Fail")]
    public void Analytics_hear_the_start_and_the_end_of_a_level(bool won, string events)
    {
        _manager.StartGame();
        _manager.OnEndGame(won);

        var lines = File.ReadAllLines(_folder.File("analytics/appevents.jsonl"));
        // Keeps the expected names found in the file, in their expected order, so the order of the
        // lines is not checked. The quotes stop a name from matching inside a longer one, and the
        // count of two lines below rules out extra events.
        var heard = events.Split(',').Where(e => lines.Any(l => l.Contains('"' + e + '"'))).ToArray();
        Assert.Equal(events.Split(','), heard);
        Assert.Equal(2, lines.Length);
    }

    [Fact]
    public void Retrying_while_paused_starts_the_next_scene_with_time_running()
    {
        // The game is not playing yet, so the first toggle resumes it and only the second pauses
        // it.
        _manager.TogglePause();
        _manager.TogglePause();
        Assert.Equal(0f, _folder.World.Time.timeScale);

        _manager.ReloadLevel();
        Step(2);

        Assert.Equal((1f, 0.02f), (_folder.World.Time.timeScale, _folder.World.Time.fixedDeltaTime));
    }

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org/privacy", "http://example.org/privacy")]
    [InlineData("file:///etc/passwd", null)]        // only web addresses leave the game
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org/privacy", null)]       // not an address at all
    [InlineData("", null)]
    public void The_privacy_link_opens_only_a_web_address(string url, string? opened)
    {
        _manager.privacyPolicyUrl = url;

        _manager.OpenPrivacyPolicy();

        // The null opener only records addresses, so an empty list means the link was turned down.
        Assert.Equal(opened == null ? [] : new[] { opened }, ((NullWebOpener)_folder.World.Services.Web).Opened);
    }

    [Fact]
    public void A_loss_writes_nothing_and_clears_the_new_flags_in_memory()
    {
        _manager.OnEndGame(false);
        Assert.False(File.Exists(_folder.SaveFile));
        // Both flags are true in a fresh record, so false here shows that the loss cleared them
        // although nothing was saved.
        Assert.False(_manager.data!.isNewSave);
        Assert.False(_manager.data.isNewSession);
        Assert.Equal((0, 1), (_manager.data.level, _manager.data.levelDisplay));
    }

    [Fact]
    public void The_level_ends_once()
    {
        // Only the first call counts: a second counted win would give (2, 3), and the late loss
        // must not reach the analytics either.
        _manager.OnEndGame(true);
        _manager.OnEndGame(true);
        _manager.OnEndGame(false);
        Assert.Equal((1, 2), (_manager.data!.level, _manager.data.levelDisplay));
        var events = File.ReadAllLines(_folder.File("analytics/appevents.jsonl"));
        Assert.Single(events, line => line.Contains("Level_Complete"));
        Assert.DoesNotContain(events, line => line.Contains("Level_Fail"));
    }

    [Fact]
    public void Pause_flips_play_time_scale_and_the_fixed_step()
    {
        var time = _folder.World.Time;
        // Before the first move the game is not playing: the first toggle "resumes".
        _manager.TogglePause();
        Assert.True(_manager.isPlaying);
        Assert.Equal((1f, 0.02f), (time.timeScale, time.fixedDeltaTime));

        _manager.TogglePause();
        Assert.False(_manager.isPlaying);
        // Pausing sets the fixed step to zero as well, so resuming has to restore it from the
        // value the manager kept.
        Assert.Equal((0f, 0f), (time.timeScale, time.fixedDeltaTime));

        _manager.TogglePause();
        Assert.True(_manager.isPlaying);
        Assert.Equal((1f, 0.02f), (time.timeScale, time.fixedDeltaTime));
    }

    [Theory]
    [InlineData(80, true, 0)]
    [InlineData(79, false, 79)]
    public void BuyItem_needs_money_equal_to_the_price(int money, bool bought, int moneyAfter)
    {
        // Two tabs with 3 and 5 slots, so slot 3 exists only in tab 1. A purchase at price 80
        // takes the money, marks the slot owned, selects it and saves; with 79 the record stays as
        // it was and no file appears.
        _manager.data = new MemorySystemData(2, new[] { 3, 5 }) { money = money };
        Assert.Equal(bought, _manager.BuyItem(80, 1, 3));
        Assert.Equal(moneyAfter, _manager.data.money);
        Assert.Equal(bought, _manager.data.tabs[1][3]);
        Assert.Equal(bought ? 3 : 0, _manager.data.seletectedIndex[1]);
        Assert.Equal(bought, File.Exists(_folder.SaveFile));
    }

    [Fact]
    public void Haptics_on_vibrates_once_and_both_ways_save()
    {
        var vibration = (NullVibration)_folder.Services.Vibration;
        // Haptics are off in a fresh record, so this toggle turns them on and gives the single
        // vibration; turning them off adds none.
        _manager.ToggleHapticFeedBack();
        Assert.Equal(1, vibration.Count);
        Assert.True(MemorySystem.LoadFile(_folder.Services)!.isHapticsOn);
        _manager.ToggleHapticFeedBack();
        Assert.Equal(1, vibration.Count);
        Assert.False(MemorySystem.LoadFile(_folder.Services)!.isHapticsOn);
    }

    /// <summary>
    /// The boundaries fall where the product passes a whole number: 33 gives 0.99 and so 0 stars,
    /// 34 gives 1.02 and so 1, 66 gives 1.98 and still 1, 67 gives 2.01 and so 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(33f, 0)]
    [InlineData(34f, 1)]
    [InlineData(66f, 1)]
    [InlineData(67f, 2)]
    [InlineData(99f, 2)]
    [InlineData(100f, 3)]
    public void Rating_is_the_whole_part_of_popularity_times_three_over_100(float popularity, int stars) =>
        Assert.Equal(stars, GameManager.RatingFor(popularity));

    [Fact]
    public void Reports_are_cleared_when_a_manager_is_created()
    {
        // The report objects outlive the scene, so a solved mark would carry over into the next
        // one if the new manager did not clear it.
        _reports[1].isReportSolved = true;
        Reload();
        Assert.All(_reports, r => Assert.False(r.isReportSolved));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        var second = new GameObject(_folder.World, "Second").AddComponent<GameManager>();
        Step();
        // The newcomer gives way and the first manager stays the singleton, so references to it
        // remain valid.
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(_manager, GameManager.Singleton);
    }

    [Fact]
    public void Space_wipes_progress_only_when_pressed_twice_within_three_seconds()
    {
        // Earning money saves at once, which gives the reset a file to delete.
        _manager.GetMoney(10);
        Assert.True(File.Exists(_folder.SaveFile));

        _folder.World.Input.Tap(Key.Space);
        Step();
        Assert.True(_manager.IsResetConfirmationPending);
        Step(200); // four seconds: the prompt times out
        Assert.False(_manager.IsResetConfirmationPending);

        _folder.World.Input.Tap(Key.Space);
        Step();
        _folder.World.Input.Tap(Key.Escape); // anything else cancels
        Step();
        Assert.False(_manager.IsResetConfirmationPending);
        Assert.True(File.Exists(_folder.SaveFile));

        var before = _manager;
        _folder.World.Input.Tap(Key.Space);
        Step();
        // 125 frames of 0.02 seconds stay inside the three-second limit, whereas the 200 above
        // went past it.
        Step(125); // two and a half seconds: still waiting for the second press
        Assert.True(_manager.IsResetConfirmationPending);
        _folder.World.Input.Tap(Key.Space);
        Step(2);
        Assert.False(File.Exists(_folder.SaveFile));
        // The confirmed reset also reloads the scene, so a new manager with a fresh record has
        // taken over.
        Assert.NotSame(before, _manager);
        Assert.Equal(0, _manager.data!.money);
    }

    [Fact]
    public void A_win_saved_or_a_trip_ending_in_the_frame_of_the_reset_does_not_bring_progress_back()
    {
        var map = new GameObject(_folder.World, "Map");
        var transition = map.AddComponent<LevelTransitionManager>();
        var city = new GameObject(_folder.World, "City").AddComponent<OverworldMapCity>();
        // The only city, so it has index 0 and its progress would be stored under CityKey(0).
        transition._allCities.Add(city);
        _manager._levelTransitionManager = transition;
        _manager.GetMoney(10);

        _folder.World.Input.Tap(Key.Space);
        Step();
        // Updates after the manager's, in the frame of the confirming press: money saved and a trip arriving.
        var late = new GameObject(_folder.World, "Late").AddComponent<LateWriter>();
        // Both actions normally store progress. Here they run after the reset has wiped it but
        // before the next scene takes over, so each must leave the disk and the preferences
        // untouched.
        late.Act = () =>
        {
            GameManager.Singleton?.GetMoney(5);
            city.IsDone = true;
            transition._nextCity = city;
            transition.ArrivedAtCity();
        };
        _folder.World.Input.Tap(Key.Space);
        Step();

        // Proves that the late writes were really attempted; without it the missing file would
        // prove nothing.
        Assert.Equal(1, late.Calls);
        Assert.False(File.Exists(_folder.SaveFile));
        var prefs = _folder.World.Services.Preferences;
        Assert.Equal((0, 0), (prefs.GetInt(LevelTransitionManager.CityKey(0)), prefs.GetInt(LevelTransitionManager.CurrentCityKey)));
        Step();
        Assert.Equal(0, _manager.data!.money);
    }

    /// <summary>
    /// Runs its action once, in the first Update after Act is set, and counts the run. Until then
    /// it does nothing, so it can be added before the action is assigned.
    /// </summary>
    private sealed class LateWriter : Behaviour
    {
        public Action? Act;
        public int Calls;

        protected override void Update()
        {
            if (Act == null) return;
            Calls++;
            Act();
            Act = null;
        }
    }

    [Fact]
    public void A_reset_while_paused_starts_the_next_scene_with_time_running()
    {
        _manager.TogglePause();
        _manager.TogglePause();
        Assert.Equal(0f, _folder.World.Time.timeScale);
        _manager.ResetSaveData();
        Step(2);
        Assert.Equal((1f, 0.02f), (_folder.World.Time.timeScale, _folder.World.Time.fixedDeltaTime));
        // The pause left the world's fixed step at zero, and the new manager must not adopt that
        // as its normal step, or every later resume would restore zero.
        Assert.Equal(0.02f, _manager._fixedTimeScale);
    }
}
