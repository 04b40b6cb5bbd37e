/*
 * Checks the analytics log, in which each service appends its events to its own JSON-lines file
 * under an analytics folder. The tests write through a sink into a temporary folder, then parse
 * the file back line by line. They also pin what must not happen: files from a disabled service,
 * names that lead out of the folder, and exceptions from a failed write.
 */
using System.Text.Json;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class AnalyticsSinkTests
{
    /// <summary>
    /// A clock set by hand lets the logged time be compared exactly.
    /// </summary>
    private static readonly ManualClock s_clock = new(new DateTime(2025, 6, 1, 12, 0, 0));

    /// <summary>
    /// Parsing line by line proves that each event fits on one line, since a raw line break inside
    /// a value would leave broken JSON. Clone detaches the element from its document, so it stays
    /// valid on its own.
    /// </summary>
    private static JsonElement[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void Each_event_is_one_json_line_appended_in_order()
    {
        using var dir = new TempFolder();
        var sink = new JsonLinesAnalyticsSink(AnalyticsServices.AppEvents, dir.Path, s_clock);

        sink.Write("Level_Start", ("valueToSum", 0f), ("parameters", new Dictionary<string, string> { ["fb_content_id"] = "Level" }));
        // One value of each simple kind: null must stay a JSON null instead of being left out, and
        // the quotes and line break must be escaped.
        sink.Write("Level_Fail", ("score", null), ("ok", true), ("n", 3), ("text", "a \"quoted\"\nline"));

        Assert.Equal(dir.File("analytics/appevents.jsonl"), sink.FilePath);
        var lines = Lines(sink.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Equal("Level_Start", lines[0].GetProperty("event").GetString());
        Assert.Equal(s_clock.Now, lines[0].GetProperty("time").GetDateTime());
        Assert.Equal(0, lines[0].GetProperty("valueToSum").GetSingle());
        Assert.Equal("Level", lines[0].GetProperty("parameters").GetProperty("fb_content_id").GetString());
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("score").ValueKind);
        Assert.True(lines[1].GetProperty("ok").GetBoolean());
        Assert.Equal(3, lines[1].GetProperty("n").GetInt32());
        Assert.Equal("a \"quoted\"\nline", lines[1].GetProperty("text").GetString());
    }

    [Fact]
    public void A_switched_off_service_writes_nothing_not_even_its_folder()
    {
        using var dir = new TempFolder();
        var sink = new JsonLinesAnalyticsSink(AnalyticsServices.Publisher, dir.Path, s_clock) { Enabled = false };
        sink.Write("game_started");
        Assert.Empty(dir.Names());

        // Enabled is looked at on each write, so the same sink can be switched on later, and the
        // earlier event is not written after the fact.
        sink.Enabled = true;
        sink.Write("game_started");
        Assert.Single(Lines(sink.FilePath));
    }

    [Fact]
    public void Services_keep_separate_files()
    {
        using var dir = new TempFolder();
        var services = PlatformServices.CreateForTests(dir.Path, s_clock);
        foreach (var name in AnalyticsServices.All) services.AnalyticsSink(name)!.Write("e_" + name);

        foreach (var name in AnalyticsServices.All)
        {
            var lines = Lines(dir.File($"analytics/{name}.jsonl"));
            // Exactly one line with the service's own name shows that no event leaked into another
            // service's file.
            Assert.Equal("e_" + name, Assert.Single(lines).GetProperty("event").GetString());
        }
    }

    /// <summary>
    /// The name becomes part of the file name, so empty names and ones with separators or spaces
    /// are refused in the constructor, before any write.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("with space")]
    public void Service_names_cannot_leave_the_analytics_folder(string name)
    {
        Assert.Throws<ArgumentException>(() => new JsonLinesAnalyticsSink(name, "/tmp"));
    }

    [Fact]
    public void An_unwritable_log_is_dropped_without_throwing()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("analytics/gameanalytics.jsonl")); // a folder where the file should be
        var sink = new JsonLinesAnalyticsSink(AnalyticsServices.GameAnalytics, dir.Path, s_clock);
        // There is no assertion because returning normally is the result under test: losing an
        // event must not disturb the game.
        sink.Write("progression", ("status", "start"));
    }
}
