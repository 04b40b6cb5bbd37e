/*
 * Feeds hand-written preference files with extreme or malformed values to the game and checks what
 * comes out. One theory stores a single entry, loads it through PlayerSettings and compares the
 * resulting setting or key binding as text. The other boots a whole world twice on the same
 * folder: the first run leaves a save that is no longer new, then the preference file is replaced
 * by one reward stamp and a second world plays on it.
 */
using Townfolk.Game.Progress;
using Townfolk.Game.Rewards;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Hostile;

/// <summary>
/// Preference files holding values at the ends of what they can hold: every stamp, volume, size and key is read
/// into range or dropped, and the whole game starts and plays on them.
/// </summary>
public class PreferenceRangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each theory row, so the Guid gives each row
    /// its own folder and no stored value leaks into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));

    public PreferenceRangeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private JsonPreferences Stored(string json)
    {
        File.WriteAllText(Path.Combine(_dir, JsonPreferences.FileName), json);
        return new JsonPreferences(_dir);
    }

    /// <summary>
    /// Numbers beyond a range land on its nearer end, while one bad window side discards both: 1280
    /// by -720 gives 0x0. The strings "A, B", "10" and " Q" are forms that .NET enum parsing
    /// accepts, yet they leave the binding at W, as Escape does.
    /// </summary>
    public static TheoryData<string, string, string> Settings => new()
    {
        // stored entry, setting read, expected value
        { "\"Settings.MusicVolume\": 2147483647", "music", "100" },
        { "\"Settings.MusicVolume\": -2147483648", "music", "0" },
        { "\"Settings.EffectsVolume\": -1", "effects", "0" },
        { "\"Settings.InterfaceScale\": 2147483647", "scale", "150" },
        { "\"Settings.InterfaceScale\": -2147483648", "scale", "75" },
        { "\"Settings.FrameRate\": 2147483647", "frames", "144" },
        { "\"Settings.WindowWidth\": 2147483647, \"Settings.WindowHeight\": 720", "size", "0x0" },
        { "\"Settings.WindowWidth\": 1280, \"Settings.WindowHeight\": -720", "size", "0x0" },
        { "\"Settings.WindowWidth\": 1600, \"Settings.WindowHeight\": 900", "size", "1600x900" },
        { "\"Settings.Key.MoveUp\": \"A, B\"", "up", "W" },
        { "\"Settings.Key.MoveUp\": \"10\"", "up", "W" },
        { "\"Settings.Key.MoveUp\": \" Q\"", "up", "W" },
        { "\"Settings.Key.MoveUp\": \"Escape\"", "up", "W" },
        { "\"Settings.Key.MoveUp\": \"Q\"", "up", "Q" },
        { "\"Settings.Key.MoveUp\": 2147483647", "up", "W" },
        { "\"Settings.Analytics\": -2147483648", "analytics", "True" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_read_into_what_the_menu_offers(string entry, string setting, string expected)
    {
        var prefs = Stored("{" + entry + "}");
        var bindings = new KeyBindings();
        // Load hands key bindings back through its second argument, which is why the "up" case
        // below reads bindings and not s.
        var s = PlayerSettings.Load(prefs, bindings);
        string read = setting switch
        {
            "music" => s.musicVolume.ToString(),
            "effects" => s.effectsVolume.ToString(),
            "scale" => s.interfaceScale.ToString(),
            "frames" => s.frameRate.ToString(),
            "size" => $"{s.windowWidth}x{s.windowHeight}",
            "up" => bindings.Get(KeyAction.MoveUp, 0).ToString(),
            "analytics" => s.analytics.ToString(),
            _ => throw new ArgumentException(setting),
        };
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// The period is 23 hours: a 12:00:00 stamp seen at 23:59:59 has 11:00:01 left. A stamp 22
    /// hours ahead of the clock is kept and shows 22 + 23 = 45 hours, but one millennia ahead, or
    /// one that is no date, is replaced by the clock's time. In the sixth row stamp plus period
    /// lies beyond the last DateTime, and the full 23 hours must still show.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> Stamps => new()
    {
        // clock, stored stamp, stamp afterwards, ready, time left shown
        { "2027-01-02 10:00:00", "9999-12-31 12:00:00", "2027-01-02 10:00:00", false, "23:00:00" },
        { "2027-01-02 10:00:00", "9999-12-31 23:59:59N", "9999-12-31 23:59:59N", true, "" },
        { "2027-01-02 10:00:00", "2027-01-03 08:00:00", "2027-01-03 08:00:00", false, "45:00:00" },
        { "2027-01-02 10:00:00", "0001-01-01 00:00:00", "0001-01-01 00:00:00", true, "" },
        { "2027-01-02 10:00:00", "2027-13-45 99:99:99", "2027-01-02 10:00:00", false, "23:00:00" },
        { "9999-12-31 23:59:59", "9999-12-31 23:59:59", "9999-12-31 23:59:59", false, "23:00:00" },
        { "9999-12-31 23:59:59", "9999-12-31 12:00:00", "9999-12-31 12:00:00", false, "11:00:01" },
        { "0001-01-01 00:00:00", "9999-12-31 23:59:59", "0001-01-01 00:00:00", false, "23:00:00" },
    };

    /// <summary>The whole game on a stored reward stamp and a wall clock anywhere in the calendar.</summary>
    [Theory]
    [MemberData(nameof(Stamps))]
    public void Reward_stamps_anywhere_in_the_calendar_start_the_game_and_wait_at_most_their_period(
        string clock, string stored, string after, bool ready, string shown)
    {
        var now = DateTime.ParseExact(clock, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // A save that is no longer new, so the run on the stamp reads it (a new save's start would stamp afresh).
        var first = new World(PlatformServices.CreateForTests(_dir, new ManualClock(now)));
        GameBoot.Start(first, ContentFolder.RepoContent);
        first.Tick(1f / 60f);
        first.MakeCurrent();
        var record = GameManager.Singleton!.data!;
        record.isNewSave = false;
        MemorySystem.SaveFile(record, first.Services);
        // Written after the first run, so it replaces the preferences that run stored and leaves
        // the stamp as the sole entry.
        File.WriteAllText(Path.Combine(_dir, JsonPreferences.FileName), $"{{\"DailyReward\": \"{stored}\"}}");
        var services = PlatformServices.CreateForTests(_dir, new ManualClock(now));
        var world = new World(services);
        GameBoot.Start(world, ContentFolder.RepoContent);
        // Two seconds of frames; the manual clock stands still meanwhile, so the expected times
        // are exact.
        for (int i = 0; i < 120; i++) world.Tick(1f / 60f);

        var reward = Assert.Single(world.FindObjectsOfType<PeriodicReward>(includeInactive: true), r => r._playerPrefabsString == "DailyReward");
        var display = Assert.Single(world.FindObjectsOfType<RewardButtonDisplay>(includeInactive: true), d => d._reward == reward);
        display.Refresh();
        Assert.Equal(after, services.Preferences.GetString("DailyReward"));
        Assert.Equal(ready, reward._isRewardReady);
        // Ready rows compare two empty strings, so the timer text is not read for them.
        Assert.Equal(shown, ready ? "" : reward._timerText!.text.Replace("Next in ", ""));
    }
}
