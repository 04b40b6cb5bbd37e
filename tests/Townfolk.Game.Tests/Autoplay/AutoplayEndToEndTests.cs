/*
 * Runs the autoplay bot through authored levels in a fully booted game and judges it by what it
 * leaves behind: exit code, one JSON report line per level, save file, analytics events and trace.
 * The first test checks these records after one level. The second compares two bot profiles over
 * the same seeds. Each run has its own SaveFolder, so no progress carries over between them.
 */
using System.Text.Json;
using Townfolk.Game.Autoplay;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Autoplay;

public class AutoplayEndToEndTests
{
    [Fact]
    public void The_bot_wins_the_first_authored_level_and_the_save_and_analytics_show_it()
    {
        using var folder = new SaveFolder();
        var assets = GameBoot.Start(folder.World, ContentFolder.RepoContent);
        var output = new StringWriter();

        int code = AutoplayRunner.Run(folder.World, assets.Content, new AutoplayOptions { Levels = 1 }, output);

        Assert.Equal(AutoplayRunner.Success, code);
        // Blank entries are dropped, so the newline ending the report does not count as a second
        // line.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var report = JsonDocument.Parse(line);
        var root = report.RootElement;
        Assert.Equal(0, root.GetProperty("level").GetInt32());
        Assert.Equal(1, root.GetProperty("levelDisplay").GetInt32());
        Assert.True(root.GetProperty("won").GetBoolean(), line);
        Assert.InRange(root.GetProperty("stars").GetInt32(), 1, 3);
        Assert.Contains("Farm", root.GetProperty("built").EnumerateArray().Select(e => e.GetString()));

        var saved = MemorySystem.LoadFile(folder.Services)!;
        // The save already points at the next level: the report showed 0 and 1 for the level just
        // won, the save holds 1 and 2.
        Assert.Equal((1, 2), (saved.level, saved.levelDisplay));

        string appEvents = File.ReadAllText(folder.File(Path.Combine(AnalyticsServices.FolderName, AnalyticsServices.AppEvents + ".jsonl")));
        Assert.Contains("Level_Start", appEvents);
        Assert.Contains("Level_Complete", appEvents);
        Assert.DoesNotContain("Level_Fail", appEvents);
    }

    [Fact]
    public void The_casual_bot_takes_its_time_wanders_and_turns_wrong_yet_wins_the_second_level()
    {
        // Over four towns of four seeds: one town alone can be one where the casual bot's whims cost it little.
        var seconds = new Dictionary<string, double> { ["good"] = 0, ["casual"] = 0 };
        // Four seeds by two profiles make eight runs, and both profiles meet each seed, so their
        // totals compare like with like.
        foreach (int seed in new[] { 0, 1, 2, 3 })
        foreach (var profile in new[] { BotProfile.Good, BotProfile.Casual })
        {
            using var folder = new SaveFolder();
            var world = new World(folder.Services, seed);
            var assets = GameBoot.Start(world, ContentFolder.RepoContent);
            var output = new StringWriter();
            var trace = new StringWriter();

            int code = AutoplayRunner.Run(world, assets.Content, new AutoplayOptions { Levels = 2, Profile = profile, Trace = trace }, output);

            Assert.Equal(AutoplayRunner.Success, code);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.True(second.RootElement.GetProperty("won").GetBoolean(), lines[1]);
            // Adds both levels' times, not just the second's, to the profile's total over the four
            // seeds.
            seconds[profile.Name] += lines.Sum(l => JsonDocument.Parse(l).RootElement.GetProperty("seconds").GetDouble());
            bool whims = trace.ToString().Contains("Detour") || trace.ToString().Contains("Wrong turn");
            // Works both ways: the casual trace must show a detour or wrong turn in each seed, and
            // the good bot's must show neither.
            Assert.Equal(profile == BotProfile.Casual, whims);
        }
        // Compares totals, not single towns: if good took 400 s, casual must take more than 440 s,
        // though it may be quicker on one seed.
        Assert.True(seconds["casual"] > seconds["good"] * 1.1, $"good {seconds["good"]:0.0} s, casual {seconds["casual"]:0.0} s");
    }
}
