/*
 * Checks what EventTracker sends to the three analytics services by reading back the JSON lines
 * each service writes in the save folder. A test makes a SaveFolder first, since the tracker's
 * game object is created without naming a world, then ticks one frame so the start-up events are
 * written, calls the tracker with a record and compares the lines. Start-up lines stay in the same
 * files, so the level tests take the last line or count the start-up ones in.
 */
using System.Text.Json;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

public class EventTrackerTests
{
    /// <summary>
    /// A missing file counts as no events, so a test that must know the file was never created
    /// checks File.Exists itself. Clone detaches each element from its JsonDocument, so it stays
    /// readable on its own.
    /// </summary>
    private static JsonElement[] Events(SaveFolder f, string service)
    {
        string path = f.File($"analytics/{service}.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];
    }

    private static EventTracker Tracker(SaveFolder f)
    {
        var tracker = new GameObject("GameManager").AddComponent<EventTracker>();
        f.World.Tick(0.02f);
        return tracker;
    }

    [Fact]
    public void The_first_frame_starts_the_services_and_hides_the_kits_overlay()
    {
        using var f = new SaveFolder();
        Tracker(f);
        // A second frame after the one in Tracker: the exact lists below fail if start-up events
        // are sent again on a later frame.
        f.World.Tick(0.02f);

        Assert.Equal("initialize", Assert.Single(Events(f, AnalyticsServices.GameAnalytics)).GetProperty("event").GetString());
        var kit = Events(f, AnalyticsServices.Publisher);
        Assert.Equal(["game_started", "debug_overlay"], kit.Select(e => e.GetProperty("event").GetString()));
        Assert.False(kit[1].GetProperty("visible").GetBoolean());
        Assert.Empty(Events(f, AnalyticsServices.AppEvents));
    }

    /// <summary>
    /// The win row uses level 1 because a win is counted before it is reported; the row with 41
    /// shows that a level of more than one digit is sent as it stands.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Rows => new()
    {
        // call, record level, app event, progression status, kit event
        { "start", 0, "Level_Start", "start", "level_started" },
        { "win", 1, "Level_Complete", "complete", "level_completed" },
        { "lose", 0, "Level_Fail", "fail", "level_failed" },
        { "start", 41, "Level_Start", "start", "level_started" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_event_reaches_all_three_services_with_the_records_level(string call, int level, string appEvent, string status, string kitEvent)
    {
        using var f = new SaveFolder();
        var tracker = Tracker(f);
        // The shown number is kept one above the level, so a tracker that sent levelDisplay
        // instead of level would fail every row.
        var data = new MemorySystemData(1, [1]) { level = level, levelDisplay = level + 1 };

        switch (call)
        {
            case "start": tracker.OnStartGame(data); break;
            case "win": tracker.OnWin(data); break;
            case "lose": tracker.OnLose(data); break;
        }

        string text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var app = Assert.Single(Events(f, AnalyticsServices.AppEvents));
        Assert.Equal(appEvent, app.GetProperty("event").GetString());
        Assert.Equal(level, app.GetProperty("valueToSum").GetSingle());
        var parameters = app.GetProperty("parameters");
        Assert.Equal(["fb_content_id", "fb_mobile_level_achieved"], parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Level", parameters.GetProperty("fb_content_id").GetString());
        Assert.Equal(text, parameters.GetProperty("fb_mobile_level_achieved").GetString());

        // The last line is taken because the first frame's initialize event comes before it; the
        // app events have no start-up line, hence Assert.Single above.
        var progression = Events(f, AnalyticsServices.GameAnalytics)[^1];
        Assert.Equal("progression", progression.GetProperty("event").GetString());
        Assert.Equal(status, progression.GetProperty("status").GetString());
        Assert.Equal(text, progression.GetProperty("progression").GetString());

        var kit = Events(f, AnalyticsServices.Publisher)[^1];
        Assert.Equal(kitEvent, kit.GetProperty("event").GetString());
        Assert.Equal(level, kit.GetProperty("level").GetInt32());
        Assert.Equal(0, kit.GetProperty("attempt").GetInt32());
        // A win line has a reward property, null here, giving 7 + 4 = 11 properties; start and
        // lose lines have none, giving 6 + 4 = 10. The count below catches any property that turns
        // up unexpectedly.
        string[] absent = call == "win"
            ? ["score", "reward", "levelCollection1", "levelCollection2", "missionType", "missionName", "data"]
            : ["score", "levelCollection1", "levelCollection2", "missionType", "missionName", "data"];
        foreach (var name in absent) Assert.Equal(JsonValueKind.Null, kit.GetProperty(name).ValueKind);
        Assert.Equal(absent.Length + 4, kit.EnumerateObject().Count()); // time, event, level, attempt + the absent ones
    }

    [Fact]
    public void A_first_level_reports_start_with_zero_and_its_win_with_one()
    {
        using var f = new SaveFolder();
        var tracker = Tracker(f);
        // A fresh record has level 0 and levelDisplay 1.
        var data = new MemorySystemData(1, [1]);

        tracker.OnStartGame(data);
        data.level++;          // the game manager counts the win before reporting it
        data.levelDisplay++;
        tracker.OnWin(data);

        Assert.Equal([("Level_Start", 0f, "0"), ("Level_Complete", 1f, "1")],
            Events(f, AnalyticsServices.AppEvents).Select(e => (
                e.GetProperty("event").GetString(),
                e.GetProperty("valueToSum").GetSingle(),
                e.GetProperty("parameters").GetProperty("fb_mobile_level_achieved").GetString())));
        // The initialize line has no status, so it comes out with nothing after its slash.
        Assert.Equal(["initialize/", "progression/start/0", "progression/complete/1"],
            Events(f, AnalyticsServices.GameAnalytics).Select(e =>
                e.GetProperty("event").GetString() + "/" +
                (e.TryGetProperty("status", out var s) ? s.GetString() + "/" + e.GetProperty("progression").GetString() : "")));
    }

    [Fact]
    public void Continue_sends_only_an_undefined_progression()
    {
        using var f = new SaveFolder();
        var tracker = Tracker(f);
        tracker.OnContinue(new MemorySystemData(1, [1]) { level = 3 });

        var last = Events(f, AnalyticsServices.GameAnalytics)[^1];
        Assert.Equal(("undefined", "3"), (last.GetProperty("status").GetString(), last.GetProperty("progression").GetString()));
        Assert.Empty(Events(f, AnalyticsServices.AppEvents));
        Assert.Equal(2, Events(f, AnalyticsServices.Publisher).Length); // just the first frame's two
    }

    [Fact]
    public void Switched_off_services_hear_nothing_while_the_others_still_do()
    {
        using var f = new SaveFolder();
        // Switched off before the tracker's first frame, so the start-up events are held back too
        // and neither file comes into being.
        f.Services.AnalyticsSink(AnalyticsServices.AppEvents)!.Enabled = false;
        f.Services.AnalyticsSink(AnalyticsServices.Publisher)!.Enabled = false;
        var tracker = Tracker(f);

        tracker.OnStartGame(new MemorySystemData(1, [1]));
        tracker.OnLose(new MemorySystemData(1, [1]));

        Assert.False(File.Exists(f.File("analytics/appevents.jsonl")));
        Assert.False(File.Exists(f.File("analytics/publisher.jsonl")));
        // One initialize, one start and one fail.
        Assert.Equal(3, Events(f, AnalyticsServices.GameAnalytics).Length);
    }

    [Fact]
    public void A_world_without_analytics_services_is_no_trouble()
    {
        var world = new World();
        var tracker = new GameObject().AddComponent<EventTracker>();
        // Nothing is asserted: the test passes as long as the frame and both calls throw no
        // exception.
        world.Tick(0.02f);
        tracker.OnStartGame(new MemorySystemData(1, [1]));
        tracker.OnWin(new MemorySystemData(1, [1]));
    }
}
