/*
 * Tests the stamp a periodic reward keeps in the preferences, when it makes the reward ready, and
 * what a press does to stamp and button. Run builds a world, initialises the AdsManager and runs
 * one frame; calling it again over the same _dir and _clock plays a restart. Game time and wall
 * time move separately: Seconds ticks the world, which drives checks and pulse, while
 * _clock.Advance changes how old a stamp is. To see a reward come due, a test advances the clock
 * first and then plays about five seconds, so that a check runs.
 */
using System.Numerics;
using Townfolk.Game.Rewards;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Rewards;

/// <summary>
/// Periodic rewards on a wall clock the test moves. Each "run" is a fresh world over the same data folder, so the
/// stamp is read back from the preference file as a restart would.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class RewardTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 3, 10, 8, 15, 42);
    private const string Key = "DailyReward";

    /// <summary>
    /// Unique to the test instance and shared by its runs, so the preference file carries over
    /// between runs but not between tests.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(Start);
    private World _world = null!;

    public RewardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Reads the preferences of the current world, so it needs a run first; before that _world is
    /// null.
    /// </summary>
    private IPreferences Prefs => _world.Services.Preferences;
    private string Stamp(string key = Key) => Prefs.GetString(key);

    /// <summary>Starts a run: the reward buttons wake, the holder is initialised as the game manager does, and the first frame runs.</summary>
    private PeriodicReward[] Run(bool newSave, params (string Key, bool DisableAfterUse, int FreeRewards)[] rewards)
    {
        // Without arguments there is one reward under Key, with one free reward and disabled by
        // its use.
        if (rewards.Length == 0) rewards = [(Key, true, 1)];
        _world = new World(PlatformServices.CreateForTests(_dir, _clock));
        var made = new PeriodicReward[rewards.Length];
        AdsManager ads = null!;
        _world.BuildScene(w =>
        {
            ads = new GameObject(w, "Ads").AddComponent<AdsManager>();
            for (int i = 0; i < rewards.Length; i++)
            {
                var go = new GameObject(w, "Reward" + i);
                go.AddComponent<Button>();
                var button = go.AddComponent<AdsButton>();
                button._disableAfterUse = rewards[i].DisableAfterUse;
                button._freeRewardAmount = rewards[i].FreeRewards;
                made[i] = go.AddComponent<PeriodicReward>();
                made[i]._playerPrefabsString = rewards[i].Key;
            }
            ads._periodicRewards = made;
        });
        // Init comes after BuildScene, when the components exist and the holder's array and the
        // keys are set; it decides readiness from newSave and the stored stamps.
        ads.Init(newSave);
        Step(1);
        return made;
    }

    /// <summary>
    /// A frame is 0.05 s, so 20 frames make a second of game time; _clock is not moved.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Tick(0.05f);
    }

    /// <summary>
    /// Rounds because the float quotient can land just below a whole number, where the cast alone
    /// would drop a frame.
    /// </summary>
    private void Seconds(float seconds) => Step((int)Math.Round(seconds / 0.05f));

    private static void Press(PeriodicReward reward) => reward.GetComponent<Button>()!.Activate();

    private static bool Pressable(PeriodicReward reward) => reward.GetComponent<Button>()!.interactable;

    [Fact]
    public void A_new_save_stamps_the_present_moment_with_the_marker_and_greys_the_button_out()
    {
        var reward = Run(newSave: true)[0];

        Assert.Equal("2025-03-10 08:15:42N", Stamp());
        Assert.False(reward._isRewardReady);
        Assert.False(Pressable(reward));
        Assert.False(reward._adsButton!.IsPulsing);

        _clock.Advance(TimeSpan.FromMinutes(30));
        // Sixty seconds hold about twelve checks, and none of them makes the reward ready.
        Seconds(60);
        Assert.False(reward._isRewardReady);
    }

    [Fact]
    public void The_first_start_after_the_save_stopped_being_new_makes_the_reward_ready_at_once()
    {
        Run(newSave: true);
        _clock.Advance(TimeSpan.FromMinutes(12));

        _world = null!;
        var ready = 0;
        var reward = RunWithListener(() => ready++);

        // Twelve minutes are far short of 23 hours: the marker, not the age of the stamp, makes
        // the reward ready.
        Assert.True(reward._isRewardReady);
        Assert.Equal(1, ready);
        Assert.True(Pressable(reward));
        Assert.True(reward._adsButton!.IsPulsing);
        Assert.Equal("2025-03-10 08:15:42N", Stamp());   // the marker stays until the reward is collected
    }

    /// <summary>
    /// Run cannot serve here: it returns after Init, and Init already raises OnRewardIsReady, so a
    /// listener added to its result would miss the event.
    /// </summary>
    private PeriodicReward RunWithListener(Action onReady)
    {
        // Listeners are authored, so they are in place before the holder is initialised.
        _world = new World(PlatformServices.CreateForTests(_dir, _clock));
        PeriodicReward reward = null!;
        AdsManager ads = null!;
        _world.BuildScene(w =>
        {
            ads = new GameObject(w, "Ads").AddComponent<AdsManager>();
            var go = new GameObject(w, "Reward");
            go.AddComponent<Button>();
            var button = go.AddComponent<AdsButton>();
            button._disableAfterUse = true;
            button._freeRewardAmount = 1;
            reward = go.AddComponent<PeriodicReward>();
            reward._playerPrefabsString = Key;
            reward.OnRewardIsReady.AddListener(onReady);
            ads._periodicRewards = [reward];
        });
        ads.Init(false);
        Step(1);
        return reward;
    }

    /// <summary>
    /// Counted from the press at 08:15:49: 1379 minutes is one short of the period, while 1380 is
    /// exactly 23 hours and already enough.
    /// </summary>
    [Theory]
    [InlineData(22 * 60 + 59, false)]
    [InlineData(23 * 60, true)]
    public void After_a_collection_the_next_reward_waits_23_hours_and_is_found_by_the_next_check(int minutesLater, bool ready)
    {
        Prefs_WriteMarker();
        var reward = Run(newSave: false)[0];
        Assert.True(reward._isRewardReady);

        // Moves the clock so that the collection's stamp, 08:15:49, can be told from the marker's
        // 08:15:42.
        _clock.Advance(TimeSpan.FromSeconds(7));
        Press(reward);

        Assert.Equal("2025-03-10 08:15:49", Stamp());
        Assert.False(reward._isRewardReady);
        Assert.False(Pressable(reward));
        Assert.Equal(Vector3.One, reward.transform.localScale);

        _clock.Advance(TimeSpan.FromMinutes(minutesLater));
        // One check interval of play; advancing the clock alone does not make the reward ready
        // until a check runs.
        Seconds(5f);
        Assert.Equal(ready, reward._isRewardReady);
        Assert.Equal(ready, Pressable(reward));
    }

    /// <summary>
    /// Writes through a JsonPreferences of its own, since no world exists yet, and has to come
    /// before the Run that is to find the stamp.
    /// </summary>
    private void Prefs_WriteMarker()
    {
        // What a new save's run left behind.
        var prefs = new JsonPreferences(_dir);
        prefs.SetString(Key, RewardStamp.Write(Start, newSave: true));
    }

    /// <summary>
    /// With _disableAfterUse off, a press only uses up a free reward: the count goes 2, 1, 0 and a
    /// third press leaves it at 0. The reward is not taken as collected, so stamp, readiness and
    /// pulse stay as they were, and Enable refills the count from _freeRewardAmount.
    /// </summary>
    [Fact]
    public void Without_disable_after_use_presses_leave_the_stamp_and_stop_counting_after_the_free_ones()
    {
        Prefs_WriteMarker();
        var reward = Run(newSave: false, (Key, false, 2))[0];
        string stamp = Stamp();
        var button = reward._adsButton!;

        Press(reward);
        Press(reward);
        Assert.Equal(0, button._freeRewardsLeft);
        Press(reward);

        Assert.Equal(0, button._freeRewardsLeft);
        Assert.Equal(stamp, Stamp());
        Assert.True(reward._isRewardReady);
        Assert.True(Pressable(reward));
        Assert.True(button.IsPulsing);

        button.Enable();
        Assert.Equal(2, button._freeRewardsLeft);
    }

    /// <summary>
    /// The zero count stops the press before the collection, so the marker stays even with
    /// _disableAfterUse on.
    /// </summary>
    [Fact]
    public void With_no_free_rewards_a_press_does_nothing()
    {
        Prefs_WriteMarker();
        var reward = Run(newSave: false, (Key, true, 0))[0];

        Press(reward);

        Assert.True(reward._isRewardReady);
        Assert.Equal("2025-03-10 08:15:42N", Stamp());
    }

    [Fact]
    public void Two_rewards_keep_separate_stamps_and_are_started_in_holder_order()
    {
        var first = Run(newSave: true, ("Second", true, 1), ("First", true, 1));
        Assert.Equal(("2025-03-10 08:15:42N", "2025-03-10 08:15:42N"), (Stamp("Second"), Stamp("First")));

        _clock.Advance(TimeSpan.FromHours(1));
        var rewards = Run(newSave: false, ("Second", true, 1), ("First", true, 1));
        Assert.All(rewards, r => Assert.True(r._isRewardReady));
        // Only the second reward is pressed, an hour after the markers were written, so its stamp
        // reads 09:15:42 while the other keeps its own.
        Press(rewards[1]);

        Assert.Equal("2025-03-10 08:15:42N", Stamp("Second"));
        Assert.Equal("2025-03-10 09:15:42", Stamp("First"));
        Assert.True(rewards[0]._isRewardReady);
        Assert.False(rewards[1]._isRewardReady);
        Assert.NotSame(first[0], rewards[0]);
    }

    [Fact]
    public void Rewards_are_initialised_in_the_order_of_the_holder()
    {
        Prefs_WriteMarker();
        var prefs = new JsonPreferences(_dir);
        prefs.SetString("Other", RewardStamp.Write(Start, newSave: true));
        _world = new World(PlatformServices.CreateForTests(_dir, _clock));
        var order = new List<string>();
        AdsManager ads = null!;
        _world.BuildScene(w =>
        {
            ads = new GameObject(w, "Ads").AddComponent<AdsManager>();
            var rewards = new List<PeriodicReward>();
            foreach (string key in new[] { "Other", Key })
            {
                var go = new GameObject(w, key);
                go.AddComponent<Button>();
                go.AddComponent<AdsButton>();
                var reward = go.AddComponent<PeriodicReward>();
                reward._playerPrefabsString = key;
                reward.OnRewardIsReady.AddListener(() => order.Add(key));
                rewards.Add(reward);
            }
            ads._periodicRewards = rewards.ToArray();
        });

        // No frame follows, so the recorded order comes from Init alone.
        ads.Init(false);

        Assert.Equal(["Other", Key], order);
    }

    [Fact]
    public void The_button_pulses_linearly_to_its_top_scale_and_back()
    {
        Prefs_WriteMarker();
        var reward = Run(newSave: false)[0];
        // The scale climbs from 1 to 1.05 in two seconds and falls back in two, 0.025 a second, so
        // the cycle takes four and 5 s shows the same scale as 1 s.
        var moments = new (float Seconds, float Scale)[] { (1f, 1.025f), (2f, 1.05f), (3f, 1.025f), (4f, 1f), (5f, 1.025f) };
        float at = 0.05f;   // the first frame has run
        foreach (var (seconds, scale) in moments)
        {
            // Plays only the time since the last moment: the first pass runs 0.95 s, 19 frames, on
            // top of the one from Run.
            Seconds(seconds - at);
            at = seconds;
            Assert.Equal(scale, reward.transform.localScale.X, 3);
            Assert.Equal(reward.transform.localScale.X, reward.transform.localScale.Z);
        }
    }

    /// <summary>
    /// The stamp is replaced by the present moment without the marker, so a full 23 hours must pass
    /// from this start.
    /// </summary>
    [Fact]
    public void An_unreadable_stamp_counts_as_the_present_moment_and_is_rewritten()
    {
        new JsonPreferences(_dir).SetString(Key, "last Tuesday");
        var reward = Run(newSave: false)[0];

        Assert.False(reward._isRewardReady);
        Assert.Equal("2025-03-10 08:15:42", Stamp());

        _clock.Advance(TimeSpan.FromHours(23));
        Seconds(5f);
        Assert.True(reward._isRewardReady);
    }

    [Fact]
    public void A_stamp_in_the_future_is_not_ready()
    {
        new JsonPreferences(_dir).SetString(Key, RewardStamp.Write(Start.AddHours(30)));
        var future = Run(newSave: false)[0];
        Assert.False(future._isRewardReady);
    }

    /// <summary>
    /// The limit is one period. A stamp 82,800 s ahead is kept, leaving 23 hours to reach it plus
    /// the 23 hour period, 46 in all. One second further and it is rewritten to the present moment,
    /// leaving 23, so a stamp from a clock set far ahead cannot hold the reward back for longer
    /// than 46 hours.
    /// </summary>
    [Theory]
    // seconds the stored stamp lies ahead of the clock, the stamp afterwards, the hours left
    [InlineData(23 * 3600, "2025-03-11 07:15:42", 46.0)]
    [InlineData(23 * 3600 + 1, "2025-03-10 08:15:42", 23.0)]
    public void A_stamp_up_to_a_period_ahead_is_kept_and_one_further_ahead_counts_from_now(int secondsAhead, string after, double hoursLeft)
    {
        new JsonPreferences(_dir).SetString(Key, RewardStamp.Write(Start.AddSeconds(secondsAhead)));
        var reward = Run(newSave: false)[0];

        Assert.False(reward._isRewardReady);
        Assert.Equal(after, Stamp());
        Assert.Equal(hoursLeft, reward.TimeLeft.TotalHours, 6);
    }

    [Fact]
    public void With_no_stamp_on_a_save_that_is_not_new_the_period_starts_at_this_start_and_the_reward_comes_a_period_later()
    {
        var none = Run(newSave: false)[0];
        // Written without the N, so the period has to run its full 23 hours.
        Assert.Equal("2025-03-10 08:15:42", Stamp());
        Assert.False(none._isRewardReady);

        _clock.Advance(TimeSpan.FromHours(22) + TimeSpan.FromMinutes(59));
        Seconds(5f);
        Assert.False(none._isRewardReady);
        _clock.Advance(TimeSpan.FromMinutes(1));
        Seconds(5f);
        Assert.True(none._isRewardReady);
    }

    [Fact]
    public void Checks_stand_still_while_the_game_is_paused()
    {
        new JsonPreferences(_dir).SetString(Key, RewardStamp.Write(Start));
        var reward = Run(newSave: false)[0];
        _clock.Advance(TimeSpan.FromHours(24));

        // At scale 0 frames still tick but game time stands still, so no check comes due although
        // 24 hours have passed on the clock.
        _world.Time.timeScale = 0f;
        Seconds(20f);
        Assert.False(reward._isRewardReady);

        _world.Time.timeScale = 1f;
        Seconds(5f);
        Assert.True(reward._isRewardReady);
    }

    [Fact]
    public void Stamps_read_back_to_the_second_in_every_culture()
    {
        var moment = new DateTime(2031, 12, 31, 23, 59, 58);
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // This culture's default calendar is not the Gregorian one, so a stamp formatted by
            // the current culture would carry another year.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            string stamp = RewardStamp.Write(moment, newSave: true);
            Assert.Equal("2031-12-31 23:59:58N", stamp);
            Assert.True(RewardStamp.TryRead(stamp, out var back));
            Assert.Equal(moment, back);
        }
        finally
        {
            // Restored in finally, so a failed assertion does not leave the culture set for code
            // that runs later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Readiness_checks_allocate_nothing_in_steady_play()
    {
        new JsonPreferences(_dir).SetString(Key, RewardStamp.Write(Start));
        var reward = Run(newSave: false)[0];
        Seconds(6f);   // warm up: the first checks have run

        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(30f);  // six checks, each greying the button out again
        // Taken before the assertions, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(reward._isRewardReady);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_collected_reward_s_button_stops_pulsing_and_stays_at_its_initial_scale()
    {
        Prefs_WriteMarker();
        var reward = Run(newSave: false)[0];
        // With the frame from Run this makes 1.05 s and a scale of about 1.026, so the pulse is
        // seen running before the press.
        Seconds(1f);
        Assert.True(reward.transform.localScale.X > 1.02f);

        Press(reward);
        // Long enough to show a pulse that went on: it would stand at about 1.036 by now.
        Seconds(1.5f);

        Assert.False(reward._adsButton!.IsPulsing);
        Assert.Equal(Vector3.One, reward.transform.localScale);
    }
}
