/*
 * Checks which sound cues reach the AudioBus while a town is played, and in what order or number.
 * Three worlds are used: a small TownRig stepped by hand, a booted game played by the autoplay
 * bot, and a booted game driven through its pause menu by key taps. Cues are read by emptying the
 * bus, so each check covers what was queued since the last read. Steps and reads must therefore
 * keep their order.
 */
using System.Numerics;
using Townfolk.Game.Audio;
using Townfolk.Game.Autoplay;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Lots;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Audio;

/// <summary>The director in a real town: the level, lots, crowd and citizens doing what they do in play.</summary>
public class SoundInPlayTests
{
    private static List<string> Heard(World world)
    {
        // Taking a cue removes it, so a second call without a step in between returns an empty
        // list. Calling this and ignoring the result clears the bus.
        var heard = new List<string>();
        var bus = world.GetSystem<AudioBus>();
        while (bus.TryTake(out var cue)) heard.Add(cue.name);
        return heard;
    }

    [Fact]
    public void Building_a_goal_is_heard_from_the_first_knock_to_the_chime()
    {
        var content = new TestContent();
        var level = content.Level(emptyLots: 3);
        // Only the school gets built below, so the Care goal stays open and exactly one GoalSolved
        // cue is expected.
        level.levelGoalList.Add(new CityReport { name = "Schooling", reportSolution = BuildingType.School });
        level.levelGoalList.Add(new CityReport { name = "Care", reportSolution = BuildingType.Hospital });
        level.theme = new Theme { name = "Autumn Harvest" };
        // The director joins through beforeStart, so the silence asserted after five steps covers
        // a town that had it from the start.
        using var rig = new TownRig(level, content: content,
            beforeStart: r => new GameObject(r.World, "Audio").AddComponent<SoundDirector>());

        rig.Step(5);
        Assert.Empty(Heard(rig.World));   // the town's set-up is not heard
        Assert.Equal("Autumn Harvest", rig.World.GetSystem<AudioBus>().music);

        var site = rig.FirstLot(LotState.Empty);
        site.StartBuilding(content.School);
        rig.Step();
        Assert.Equal(new[] { SoundCues.ConstructionStart }, Heard(rig.World));
        rig.Step(10);

        // Ten units from the lot, the worker is gathered but not yet delivered, which lets Gather
        // be checked alone before the move onto the site.
        var worker = rig.GatheredCitizen(content.Worker, site.transform.position + new Vector3(0f, 0f, 10f));
        rig.Step();
        Assert.Equal(new[] { SoundCues.Gather }, Heard(rig.World));

        worker.transform.position = site.transform.position;
        rig.Step();
        Assert.Equal(LotState.Built, site.lotState);
        Assert.Equal(new[] { SoundCues.Delivery, SoundCues.Completed }, Heard(rig.World));

        // Waits just past the report delay, since the goal's chime is not among the cues of the
        // step that completes the building.
        rig.Seconds(BuildingLot.ReportDelaySeconds + 0.1f);
        Assert.Equal(new[] { SoundCues.GoalSolved }, Heard(rig.World));   // and no join: the worker went to work
        rig.Seconds(2f);
        Assert.Empty(Heard(rig.World));
    }

    [Fact]
    public void A_whole_authored_level_played_by_the_bot_sounds_every_step_of_a_win()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        var assets = GameBoot.Start(world, ContentFolder.RepoContent);
        var screens = world.FindObjectOfType<UIScreenManager>(includeInactive: true);
        // The game scene brings its own director; without one, the test adds it as the scene would.
        if (world.FindObjectOfType<SoundDirector>(includeInactive: true) == null)
            world.BuildScene(w => AudioBuilder.Build(w, assets, new SceneRefs { ScreenManager = screens }));
        var heard = new List<string>();
        var bus = world.GetSystem<AudioBus>();
        // Registered before the run because the runner ticks the world itself; the list then
        // gathers cues across the whole level for the counts below.
        world.AddEarlyStep(() => { while (bus.TryTake(out var cue)) heard.Add(cue.name); });

        int code = AutoplayRunner.Run(world, assets.Content, new AutoplayOptions { Levels = 1 }, new StringWriter());
        // 200 ticks of 1/60 s give about 3.3 s more, and the StarPop count at the end relies on
        // them.
        for (int i = 0; i < 200; i++) world.Tick(1f / 60f);   // the results' stars

        Assert.Equal(AutoplayRunner.Success, code);
        var level = LevelManager._levelManagerSingleton!;
        Assert.Equal(level.currentLevelSettings!.theme!.name, bus.music);
        foreach (var cue in new[] { SoundCues.Gather, SoundCues.Join, SoundCues.ConstructionStart, SoundCues.Delivery, SoundCues.Completed, SoundCues.GoalSolved, SoundCues.StarPop, SoundCues.Click })
            Assert.Contains(cue, heard);
        // Contains would accept a repeated cue, so these counts demand one chime per goal, one
        // completion per built building and as many starts as completions.
        Assert.Equal(level.levelGoals.Count, heard.Count(c => c == SoundCues.GoalSolved));
        Assert.Equal(level._builtBuildings.Count, heard.Count(c => c == SoundCues.Completed));
        Assert.Equal(heard.Count(c => c == SoundCues.Completed), heard.Count(c => c == SoundCues.ConstructionStart));
        var stars = screens!.shownRating;
        Assert.Equal(stars, heard.Count(c => c == SoundCues.StarPop));
    }
    [Fact]
    public void Walking_the_pause_menu_with_the_keyboard_clicks_once_per_activation_and_not_per_move()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        GameBoot.Start(world, ContentFolder.RepoContent);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        var menu = PauseMenu.Current!;
        // Drops whatever start-up queued, so the later checks see only what the taps cause.
        Heard(world);

        void Tap(Key key)
        {
            // The tick belongs to the tap: without it the asserts would run before the world had
            // handled the key.
            world.Input.Tap(key);
            world.Tick(0.02f);
        }

        Tap(Key.Escape);
        Assert.True(menu.IsOpen);
        Tap(Key.Down);   // Resume, Settings, Controls: moving the focus is silent
        Tap(Key.Down);
        Tap(Key.Up);
        // From Resume, two moves down reach Controls and one up returns to Settings, which proves
        // the silent taps did move the focus.
        Assert.Equal("Settings", UIEventSystem.For(world).Focused?.name);
        Assert.Empty(Heard(world));

        Tap(Key.Enter);
        Assert.Same(menu._settingsPage, menu.CurrentPage);
        Assert.Equal(new[] { SoundCues.Click }, Heard(world));

        Tap(Key.Escape);   // back is not an activation
        Assert.Same(menu._pausePage, menu.CurrentPage);
        Assert.Empty(Heard(world));

        Tap(Key.Enter);    // Resume has the focus again
        Assert.False(menu.IsOpen);
        Assert.Equal(new[] { SoundCues.Click }, Heard(world));
    }
}
