/*
 * Runs the daily reward button in a small scene, from the save record to the texts the player
 * sees. The constructor registers scene 0; Load writes a record, loads that scene and runs a
 * frame, which replaces _refs with newly built objects. Save file, preferences and clock belong to
 * _folder, so they outlast a load as they would a restart. Two times move separately: Step
 * advances game time, which drives refreshes and checks, while _folder.Clock moves the wall clock
 * the countdown is measured on.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Progress;
using Townfolk.Game.Rewards;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Rewards;

/// <summary>The authored daily reward button on the main menu, started by the game manager from the save record.</summary>
[Collection(MeasuredAlone.Name)]
public class DailyRewardButtonTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    /// <summary>
    /// Null until the first Load builds the scene, and replaced by each later one.
    /// </summary>
    private SceneRefs _refs = null!;

    public DailyRewardButtonTests()
    {
        var progression = new Progression();
        progression.levelList.Add(new LevelSettings { name = "Only" });
        var assets = new GameAssets(new GameContent([], [], [], [], progression, new GameSettings()), new PrefabRegistry());
        _folder.World.Scenes.Register(0, w =>
        {
            _refs = new SceneRefs();
            _refs.GameManager = new GameObject(w, "GameManager").AddComponent<GameManager>();
            _refs.GameManager._progression = progression;
            RewardsBuilder.Build(w, assets, _refs);
            // Has to follow Build, which fills in _refs.AdsManager.
            _refs.GameManager._adsManager = _refs.AdsManager;
        });
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Looked up on each use, because a reference kept across a Load would point at the previous
    /// scene's button.
    /// </summary>
    private PeriodicReward Reward => _refs.AdsManager!._periodicRewards[0];

    private void Load(bool newSave)
    {
        // The record starts at 40 each time, so a repeated Load also undoes money collected
        // before.
        MemorySystem.SaveFile(new MemorySystemData(0, []) { isNewSave = newSave, money = 40 }, _folder.Services);
        _folder.World.Scenes.LoadScene(0);
        Step(1);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _folder.World.Tick(0.05f);
    }

    [Fact]
    public void Collecting_gives_money_then_the_button_shows_the_time_left()
    {
        Load(newSave: true);
        Assert.False(Reward._isRewardReady);

        Load(newSave: false);
        Assert.True(Reward._isRewardReady);
        Assert.True(Reward._enabledText!.gameObject.activeSelf);

        Reward.GetComponent<Button>()!.Activate();

        Assert.Equal(140, _refs.GameManager!.data!.money);
        // Read back from disk: the collection was saved, not only added in memory. 140 is the 40
        // from Load plus a reward of 100.
        Assert.Equal(140, MemorySystem.LoadFile(_folder.Services)!.money);
        _folder.Clock.Advance(TimeSpan.FromMinutes(61));
        // Six frames are 0.3 s of game time, enough for a text refresh. The 23 hour period less 61
        // minutes leaves 21:59:00.
        Step(6);
        Assert.False(Reward._enabledText.gameObject.activeSelf);
        Assert.Equal("Next in 21:59:00", Reward._timerText!.text);
        Assert.True(Reward._timerText.gameObject.activeSelf);
    }

    [Fact]
    public void The_button_leaves_the_screen_once_play_starts_and_stays_away_through_a_pause()
    {
        Load(newSave: false);
        var panel = Reward.GetComponentInParent<ScreenPanel>()!;
        Step(1);
        Assert.True(panel.isShown);

        _refs.GameManager!.StartGame();
        Step(1);
        Assert.False(panel.isShown);
        Assert.False(Reward.GetComponent<Button>()!.IsInteractable());

        _refs.GameManager.TogglePause();
        Step(1);
        Assert.False(panel.isShown);
    }

    [Fact]
    public void The_button_tells_a_new_save_its_reward_comes_after_the_first_city_and_counts_down_only_once_a_period_runs()
    {
        _folder.Services.Preferences.DeleteAll();
        Load(newSave: true);
        Step(6);
        Assert.Equal("After first city", Reward._timerText!.text);
        _folder.Clock.Advance(TimeSpan.FromHours(30));   // hours do not bring it: the first city does
        Step(6);
        Assert.Equal("After first city", Reward._timerText.text);
        Assert.False(Reward._isRewardReady);

        Load(newSave: false);                            // the first start after the first city
        Assert.True(Reward._isRewardReady);
        Reward.GetComponent<Button>()!.Activate();
        Step(6);
        Assert.Equal("Next in 23:00:00", Reward._timerText.text);

        _folder.Services.Preferences.DeleteAll();        // no stamp at all
        Load(newSave: false);
        Step(6);
        // The missing stamp was taken as this start, so a whole period is left.
        Assert.Equal("Next in 23:00:00", Reward._timerText.text);
        _folder.Clock.Advance(TimeSpan.FromMinutes(90));
        Step(6);
        Assert.Equal("Next in 21:30:00", Reward._timerText.text);
    }

    [Fact]
    public void The_countdown_rounds_up_to_the_second_and_stops_at_zero_until_the_next_check_finds_the_reward()
    {
        // Collected 23 hours less 3 seconds ago.
        _folder.Services.Preferences.SetString("DailyReward", RewardStamp.Write(SaveFolder.Moment - TimeSpan.FromHours(23) + TimeSpan.FromSeconds(3)));
        Load(newSave: false);
        Assert.Equal("Next in 0:00:03", Reward._timerText!.text);

        _folder.Clock.Advance(TimeSpan.FromSeconds(0.4));
        // 2.6 s are left and still show as 3; the next advance leaves 1.6 s, shown as 2.
        Step(6);
        Assert.Equal("Next in 0:00:03", Reward._timerText.text);
        _folder.Clock.Advance(TimeSpan.FromSeconds(1));
        Step(6);
        Assert.Equal("Next in 0:00:02", Reward._timerText.text);

        // The period is over, but the next check is some seconds of play away.
        _folder.Clock.Advance(TimeSpan.FromSeconds(3));
        // The time left is now -1.4 s. The text holds at zero and the reward stays unready,
        // because the check sets readiness, not the countdown.
        Step(6);
        Assert.False(Reward._isRewardReady);
        Assert.Equal("Next in 0:00:00", Reward._timerText.text);

        // 19 frames, 0.95 s, have run since the load; 90 more bring it to 5.45 s, past the check
        // at five seconds.
        Step(90);
        Assert.True(Reward._isRewardReady);
        Assert.True(Reward._enabledText!.gameObject.activeSelf);
        Assert.False(Reward._timerText.gameObject.activeSelf);
    }

    [Fact]
    public void The_countdown_text_is_made_anew_only_when_the_second_shown_changes()
    {
        Load(newSave: false);
        Reward.GetComponent<Button>()!.Activate();
        Step(6);
        Assert.Equal("Next in 23:00:00", Reward._timerText!.text);

        // The wall clock stands still: a few refreshes a second, each one showing what is already shown.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two seconds of game time. The Step above has already made the first text, so a refresh
        // that rebuilt the unchanged string would show up in the byte count.
        Step(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _folder.Clock.Advance(TimeSpan.FromSeconds(1));
        Step(6);
        Assert.Equal("Next in 22:59:59", Reward._timerText.text);
    }
}
