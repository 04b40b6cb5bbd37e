/*
 * Checks the window that lists the level's goals: its rows, the solved style, the first-level
 * hint, the notification and how readable the text is. SceneWithGoals supplies a scene whose list
 * is already populated, and the tests then toggle the window, tick, and read labels or messages
 * from the holders. A report carries its solved state and a reference to its label, so each scene
 * works on its own reports.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Content;
using Townfolk.Game.Settings;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

public class CityReportWindowTests
{
    /// <summary>
    /// Used as templates only: SceneWithGoals copies the description and solution of each and never
    /// puts these objects into a level.
    /// </summary>
    private static readonly CityReport[] Goals =
    {
        TestAssets.Report("Build a farm", BuildingType.Farm),
        TestAssets.Report("Build a school", BuildingType.School),
        TestAssets.Report("Build a hospital", BuildingType.Hospital),
    };

    /// <summary>
    /// The goals go in before the list is populated, since populating works from the level's goals.
    /// By default this is the first level, so closing the window in a test also leaves a hint in
    /// the message holder.
    /// </summary>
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
    /// The window is closed twice, so level 1 must give two hints, one for each closing, and level
    /// 2 none.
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
        // Assert.All passes on an empty collection, so for level 2 the count above is the real
        // check.
        Assert.All(messages, m => Assert.Equal("Find an empty space to build what you need.", TextOf(m)));
        Assert.False(scene.Ui._cityReportsWindow!.activeSelf);
    }

    [Fact]
    public void The_store_taking_the_view_on_the_first_level_gives_no_hint_when_the_reports_were_not_open()
    {
        using var scene = SceneWithGoals(1);

        scene.Ui.CloseLevelWindows();   // what opening the store does
        scene.Tick();

        // The level is the one that gives hints, so an empty holder shows that closing a window
        // that was not open does not count as a closing.
        Assert.Empty(Children(scene.Ui._messageHolder));
        Assert.False(scene.Ui._cityReportsWindow!.activeSelf);
    }

    [Fact]
    public void Reopening_the_window_shows_each_goal_once_and_opening_clears_the_notification()
    {
        using var scene = SceneWithGoals();
        // Raised once, before the loop: the first opening has to clear it, and the later rounds
        // check that it stays off.
        scene.Ui.ToggleCityReportNotification(true);

        for (int i = 0; i < 3; i++)
        {
            scene.Ui.ToggleCityReportWindow(true);
            scene.Tick();
            Assert.False(scene.Ui._cityReportNotification!.activeSelf);
            scene.Ui.ToggleCityReportWindow(false);
            scene.Tick();
        }
        scene.Ui.ToggleCityReportWindow(true);
        scene.Tick();

        // The window has been opened four times by now, so rows added at each opening would give
        // more than three lines.
        var lines = Children(scene.Ui._cityReportHolder).Select(TextOf).ToArray();
        Assert.Equal(new[] { "- Build a farm", "- Build a school", "- Build a hospital" }, lines);
    }

    [Fact]
    public void A_goal_solved_before_the_window_first_opens_shows_as_solved()
    {
        using var scene = SceneWithGoals();
        var goals = scene.Level.levelGoals;
        // The list was populated before this, but the window has not been shown yet, so the solved
        // look must not depend on the window being open at the time.
        goals[1].SolveReport();

        scene.Ui.ToggleCityReportWindow(true);
        scene.Tick();

        var labels = Children(scene.Ui._cityReportHolder).Select(l => l.GetComponentInChildren<TextLabel>()!).ToArray();
        Assert.Equal(3, labels.Length);
        // The goal must refer to the very label on show, or solving it later would restyle a label
        // nobody sees.
        Assert.Same(labels[1], goals[1].reportUI);
        Assert.Equal(CityReport.SolvedFontStyle, labels[1].fontStyle);
        // The text as drawn, after the style has turned "Build a school" into capitals.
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
        // Sends a real pointer click to the middle of the button, so anything lying over it would
        // take the click and fail the test.
        scene.World.Input.PointerClick(button.rectTransform.screenRect.center);
        scene.Tick();

        Assert.True(scene.Ui._cityReportsWindow!.activeInHierarchy);
        Assert.Equal(3, Children(scene.Ui._cityReportHolder).Count);

        scene.World.Input.Tap(Key.Enter);   // the window's default control closes it
        scene.Tick();
        Assert.False(scene.Ui._cityReportsWindow.activeSelf);
    }

    /// <summary>The contrast ratio of two colours as the web's accessibility guidelines define it (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, because luminance is a weighted sum of linear light and not of
        // stored channel values. Dark values follow the straight part of the curve: 0.04045
        // becomes about 0.0031.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so the result runs from 0 for black to 1 for white. Alpha plays
        // no part, which is why the caller looks for an opaque background.
        static double Luminance(Color c) => 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
        double la = Luminance(a), lb = Luminance(b);
        // Putting the lighter colour on top makes the order of the arguments irrelevant, and the
        // 0.05 keeps black from dividing by zero. White on black gives 1.05 / 0.05 = 21, and equal
        // colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(false, 4.5)]
    [InlineData(true, 7.0)]
    public void Solved_and_open_lines_keep_their_colours_and_read_clearly_on_what_they_sit_on(bool highContrast, double least)
    {
        using var scene = SceneWithGoals();
        scene.Level.levelGoals[1].SolveReport();
        scene.Ui.ToggleCityReportWindow(true);
        if (highContrast) new HighContrast().Apply(UIEventSystem.For(scene.World).Canvases, on: true);
        scene.Tick();

        foreach (var row in Children(scene.Ui._cityReportHolder))
        {
            var label = row.GetComponentInChildren<TextLabel>()!;
            // What the text sits on: the nearest opaque image at or above the label.
            Image? under = null;
            // Climbs from the label through its parents and stops at the first image that is
            // opaque, allowing for rounding in alpha. Translucent images are passed over, since
            // the colour behind would show through them. Reaching the root without a match leaves
            // null, which the next assertion reports.
            for (var t = label.transform; t != null && under == null; t = t.parent)
                if (t.gameObject.GetComponent<Image>() is { } image && image.color.a >= 0.999f) under = image;
            Assert.NotNull(under);
            double ratio = Contrast(label.color, under!.color);
            Assert.True(ratio >= least, $"'{label.text}' reads at {ratio:0.00}:1 on its row");
        }
        var solved = scene.Level.levelGoals[1].reportUI!;
        // The solved style and colour are pinned to exact values in both cases, so high contrast
        // has to reach its ratio without changing the solved label itself.
        Assert.Equal((FontStyles)81, solved.fontStyle);
        Assert.Equal(Color.FromBytes(73, 71, 88, 255), solved.color);
    }
}
