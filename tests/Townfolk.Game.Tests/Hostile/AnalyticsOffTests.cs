/*
 * Plays the same game twice, with the analytics preference at 0 and at 1, and looks at the files
 * left in the save folder. The run with analytics on is the control: it shows that these very
 * steps do write events, so an empty result in the other run means something. The preference has
 * to be set before GameBoot.Start, because start-up events count too.
 */
using Townfolk.Game.Autoplay;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Hostile;

/// <summary>A player who switched analytics off gets nothing written by any service, from the first frame on.</summary>
public class AnalyticsOffTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void With_analytics_off_no_event_of_a_whole_game_is_written(int setting, bool written)
    {
        using var folder = new SaveFolder();
        folder.Services.Preferences.SetInt("Settings.Analytics", setting);
        var assets = GameBoot.Start(folder.World, ContentFolder.RepoContent);

        // The start-up events, then a level played and won, then every other event the tracker sends.
        Assert.Equal(AutoplayRunner.Success, AutoplayRunner.Run(folder.World, assets.Content, new AutoplayOptions { Levels = 1 }, new StringWriter()));
        // Also requires that the played world holds exactly one tracker; a second one could send
        // events twice.
        var tracker = Assert.Single(folder.World.FindObjectsOfType<EventTracker>());
        var record = new MemorySystemData(1, [1]) { level = 2, levelDisplay = 3 };
        tracker.OnStartGame(record);
        tracker.OnWin(record);
        tracker.OnLose(record);
        tracker.OnContinue(record);

        string analytics = folder.File(AnalyticsServices.FolderName);
        if (!written)
        {
            // The message is built before the assertion runs, even when it passes. The inner
            // Exists check is therefore needed, since GetFiles throws on a missing folder.
            Assert.False(Directory.Exists(analytics), "analytics are off, but these were written: " +
                (Directory.Exists(analytics) ? string.Join(", ", Directory.GetFiles(analytics).Select(Path.GetFileName)) : ""));
            return;
        }
        // The same run with analytics on writes every one of them.
        string kit = File.ReadAllText(Path.Combine(analytics, "publisher.jsonl"));
        foreach (var e in new[] { "game_started", "debug_overlay", "level_started", "level_completed", "level_failed" })
            Assert.Contains($"\"event\":\"{e}\"", kit);
        // Each service writes its own file with its own field names, so the same game steps are
        // looked up under different words in each.
        string progression = File.ReadAllText(Path.Combine(analytics, "gameanalytics.jsonl"));
        foreach (var status in new[] { "start", "complete", "fail", "undefined" })
            Assert.Contains($"\"status\":\"{status}\"", progression);
        Assert.Contains("\"event\":\"initialize\"", progression);
        string app = File.ReadAllText(Path.Combine(analytics, "appevents.jsonl"));
        foreach (var e in new[] { "Level_Start", "Level_Complete", "Level_Fail" })
            Assert.Contains($"\"event\":\"{e}\"", app);
    }
}
