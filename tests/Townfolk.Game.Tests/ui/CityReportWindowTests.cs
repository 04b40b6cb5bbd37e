/*
 * Checks the city report window: its goal lines, its notification mark, the hint given on closing
 * and the ways to open and close it. SceneWithGoals adds the goals first and then fills the list,
 * since the list is made from the goals present at that moment. The tests then toggle the window,
 * run a frame, and read the labels or messages from their holders.
 */
using Townfolk.Platform;
using static Townfolk.Game.Tests.ui.InterfaceScene;

namespace Townfolk.Game.Tests.ui;

public class CityReportWindowTests
{
    /// <summary>
    /// Serves only as templates. SolveReport and reportUI change a report, so each scene gets its
    /// own copies made from the description and solution.
    /// </summary>
    private static readonly CityReport[] Goals =
    {
        TestAssets.Report("Build a farm", BuildingType.Farm),
        TestAssets.Report("Build a school", BuildingType.School),
        TestAssets.Report("Build a hospital", BuildingType.Hospital),
    };

    private static InterfaceScene SceneWithGoals(int levelDisplay = 1)
    {
        var scene = new InterfaceScene(levelDisplay);
        // Fresh copies: reports are shared assets and tests run in parallel.
        foreach (var g in Goals) scene.Level.levelGoals.Add(TestAssets.Report(g.reportDescription, g.reportSolution));
        scene.Ui.PopulateCityReportList();   // as the level set-up does
        scene.Tick();
        return scene;
    }

    /// <summary>
    /// Each case opens and closes the window twice, so level 1 expects two hints, one per closing,
    /// and level 2 expects none.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void Closing_the_window_gives_the_hint_at_every_closing_of_the_first_level_only(int level, int hints)
    {
        using var scene = SceneWithGoals(level);
        for (int i = 0; i < 2; i++)
        {
            scene.Ui.ToggleCityReportWindow(true);
            scene.Tick();
            scene.Ui.ToggleCityReportWindow(false);
            scene.Tick();
        }

        var messages = Children(scene.Ui._messageHolder);
        Assert.Equal(hints, messages.Count);
        Assert.All(messages, m => Assert.Equal("Find an empty space to build what you need.", TextOf(m)));
        Assert.False(scene.Ui._cityReportsWindow!.activeSelf);
    }

    [Fact]
    public void Reopening_the_window_shows_each_goal_once_and_opening_clears_the_notification()
    {
        using var scene = SceneWithGoals();
        // The mark is switched on beforehand, so the first opening has something to clear.
        scene.Ui.ToggleCityReportNotification(true);

        for (int i = 0; i < 3; i++)
        {
            scene.Ui.ToggleCityReportWindow(true);
            scene.Tick();
            Assert.False(scene.Ui._cityReportNotification!.activeSelf);
            scene.Ui.ToggleCityReportWindow(false);
            scene.Tick();
        }
        // This is the fourth opening, and three lines are still expected, so reopening may not
        // append the goals again.
        scene.Ui.ToggleCityReportWindow(true);
        scene.Tick();

        var lines = Children(scene.Ui._cityReportHolder).Select(TextOf).ToArray();
        Assert.Equal(new[] { "- Build a farm", "- Build a school", "- Build a hospital" }, lines);
    }

    [Fact]
    public void A_goal_solved_before_the_window_first_opens_shows_as_solved()
    {
        using var scene = SceneWithGoals();
        var goals = scene.Level.levelGoals;
        // The goal is solved while the window is still closed, so its solved look has to be there
        // at the first opening without a further call.
        goals[1].SolveReport();

        scene.Ui.ToggleCityReportWindow(true);
        scene.Tick();

        var labels = Children(scene.Ui._cityReportHolder).Select(l => l.GetComponent<TextLabel>()!).ToArray();
        Assert.Equal(3, labels.Length);
        Assert.Same(labels[1], goals[1].reportUI);
        Assert.Equal(CityReport.SolvedFontStyle, labels[1].fontStyle);
        // The drawn text is compared here, where the solved line comes out in capitals.
        Assert.Equal("- BUILD A SCHOOL", labels[1].renderedText);
        Assert.Equal(FontStyles.Normal, labels[0].fontStyle);
        Assert.Equal(FontStyles.Normal, labels[2].fontStyle);
    }

    [Fact]
    public void The_goals_button_opens_the_window_with_a_click()
    {
        using var scene = SceneWithGoals();
        scene.Screens.StartGame();
        scene.Run(0.6f);   // the scene opens from behind the cut-out, which catches the pointer meanwhile

        var button = scene.Ui._inGameHUD!.transform.Find("ReportsButton")!.GetComponent<Button>()!;
        scene.World.Input.PointerClick(button.rectTransform.screenRect.center);
        scene.Tick();

        // activeInHierarchy also requires the window's parents to be active, which activeSelf
        // would not show.
        Assert.True(scene.Ui._cityReportsWindow!.activeInHierarchy);
        Assert.Equal(3, Children(scene.Ui._cityReportHolder).Count);

        scene.World.Input.Tap(Key.Enter);   // the window's default control closes it
        scene.Tick();
        Assert.False(scene.Ui._cityReportsWindow.activeSelf);
    }
}
