/*
 * Opens the menu, head-up display, windows and results at several window sizes and checks their
 * geometry. Each test gets a scene of the wanted size from At, opens what it needs, ticks, and
 * hands the rectangles to AssertOnScreen, AssertApart and AssertControlsReachable. The last test
 * also varies the interface scale and wraps the report text itself, to compare the height needed
 * with the height each row was given.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>The authored interface at a landscape laptop, a portrait phone and a full-HD window.</summary>
public class InterfaceLayoutTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 1280, 720 }, { 800, 1280 }, { 1920, 1080 } };

    /// <summary>
    /// Sets the size before time runs, so the opening is laid out for it. The 0.6 s lets the
    /// cut-out clear; until then it would catch the raycasts in AssertControlsReachable.
    /// </summary>
    private static InterfaceScene At(int width, int height)
    {
        var scene = new InterfaceScene();
        UIEventSystem.For(scene.World).SetScreenSize(width, height);
        scene.Run(0.6f);
        return scene;
    }

    /// <summary>
    /// Checks the size first, because an empty rectangle inside the window would pass the bounds
    /// check while showing nothing. Half a unit of overhang is allowed for rounding: in a window
    /// 1280 wide, a right edge at 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    private static void AssertOnScreen(InterfaceScene scene, RectTransform rt)
    {
        var screen = UIEventSystem.For(scene.World).screenSize;
        var r = rt.screenRect;
        Assert.True(r.width > 0 && r.height > 0, $"{rt.name} has no size");
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= screen.X + 0.5f && r.yMax <= screen.Y + 0.5f,
            $"{rt.name} at {r} leaves the {screen.X} x {screen.Y} window");
    }

    /// <summary>
    /// Compares each pair once, so the six parts of the head-up display make 15 checks.
    /// </summary>
    private static void AssertApart(params RectTransform[] elements)
    {
        for (int i = 0; i < elements.Length; i++)
            for (int j = i + 1; j < elements.Length; j++)
                Assert.False(elements[i].screenRect.Overlaps(elements[j].screenRect),
                    $"{elements[i].name} {elements[i].screenRect} overlaps {elements[j].name} {elements[j].screenRect}");
    }

    /// <summary>Every interactable control under a root is on screen and is what the pointer reaches at its centre.</summary>
    private static void AssertControlsReachable(InterfaceScene scene, GameObject root)
    {
        var events = UIEventSystem.For(scene.World);
        int reached = 0;
        foreach (var control in root.GetComponentsInChildren<Selectable>())
        {
            // Disabled controls are skipped and do not count as reached.
            if (!control.IsInteractable()) continue;
            AssertOnScreen(scene, control.rectTransform);
            // The raycast must return this very control, so anything lying over its centre fails
            // the test even when the control itself is on screen.
            Assert.Same(control, events.Raycast(control.rectTransform.screenRect.center, out _));
            reached++;
        }
        // Without this, a wrong or empty root would pass, because the loop would have nothing to
        // check.
        Assert.True(reached > 0, $"no control under {root.name}");
    }

    private static RectTransform Rect(GameObject root, string name) => Find<RectTransform>(root, name);

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_main_menu_fits_and_every_control_is_reachable(int width, int height)
    {
        using var scene = At(width, height);
        var menu = scene.Screens._mainMenu!.gameObject;
        AssertControlsReachable(scene, menu);
        AssertApart(Rect(menu, "Title"), Rect(menu, "Play"), Rect(menu, "Haptics"));
        AssertApart(Rect(menu, "Play"), Rect(menu, "StartHint"), Rect(menu, "PrivacyPolicy"), Rect(menu, "Haptics"));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_head_up_display_keeps_its_corners_apart(int width, int height)
    {
        using var scene = At(width, height);
        scene.Screens.StartGame();
        var ui = scene.Ui;
        var hud = ui._inGameHUD!;
        // The level, money and keys do not sit under the head-up display object, so they are found
        // from the root of the money label's own hierarchy.
        var top = scene.Screens._moneyAmount!.rectTransform.root.gameObject;
        var parts = new[]
        {
            Rect(top, "Level"), Rect(top, "Money"), Rect(top, "Keys"), Rect(hud, "Popularity"), Rect(hud, "ReportsButton"),
            Rect(hud, "ActiveBuildings"),
        };
        foreach (var part in parts) AssertOnScreen(scene, part);
        AssertApart(parts);
        AssertControlsReachable(scene, hud);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_windows_fit_with_their_rows(int width, int height)
    {
        using var scene = At(width, height);
        scene.Screens.StartGame();
        var ui = scene.Ui;
        var farm = TestAssets.Building("Farm", BuildingType.Farm, new[] { TestAssets.Citizen(CitizenType.Citizen) }, TestAssets.Citizen(CitizenType.Farmer));
        // Makes six buildings of different kinds, with type values 0 to 5, which all need the one
        // citizen type made available below. None is filtered out, so the list is measured with
        // six rows.
        scene.Level._allBuildings = Enumerable.Range(0, 6).Select(i =>
            TestAssets.Building("Building " + i, (BuildingType)i, farm.buildingIngredients, farm.buildingProducts[0].productNPC!)).ToArray();
        scene.Level._availableCitizenTypes.Add(CitizenType.Citizen);
        scene.Game._progression = new Progression { randomizeLevelsAfter = 1 };   // every kind is offered
        for (int i = 0; i < 5; i++) scene.Level.levelGoals.Add(TestAssets.Report("Build a farm with a long description number " + i, BuildingType.Farm));
        ui.PopulateCityReportList();

        ui.ToggleBuildingListWindow(true);
        // Messages go up while the list is open, because the two must not cover each other.
        for (int i = 0; i < 4; i++) ui.NewMessage("Museum completed!");
        scene.Tick();
        // Confirms that the list is full before its fit is judged; a short list would fit too
        // easily.
        Assert.Equal(6, Children(ui._buildingListElementHolder).Count);
        var list = ui._buildingListWindow!.GetComponent<RectTransform>()!;
        AssertOnScreen(scene, list);
        foreach (var message in Children(ui._messageHolder)) AssertApart(list, message.GetComponent<RectTransform>()!);
        AssertControlsReachable(scene, ui._buildingListWindow);
        // Closed by hand because a list still showing when the reports open comes back when they
        // close, and would then be there during the icon checks.
        ui.ToggleBuildingListWindow(false);

        ui.ToggleCityReportWindow(true);
        scene.Tick();
        // The window itself; the layer it sits on also holds the backdrop that catches presses beside it.
        AssertOnScreen(scene, Rect(ui._cityReportsWindow!, "CityReportsWindow"));
        AssertControlsReachable(scene, Rect(ui._cityReportsWindow!, "CityReportsWindow").gameObject);
        ui.ToggleCityReportWindow(false);

        var lot = new GameObject(scene.World, "Lot").AddComponent<BuildingLot>();
        // Four needs and two products give the info window more icons to fit than a simple
        // building would.
        lot.currentBuilding = TestAssets.Building("Hospital", BuildingType.Hospital,
            Enumerable.Repeat(TestAssets.Citizen(CitizenType.Doctor), 4).ToArray(), TestAssets.Citizen(CitizenType.Doctor), TestAssets.Citizen(CitizenType.Artist));
        lot.lotState = LotState.Building;
        // Eight icons for the same lot are enough to fill the holder; the check concerns their
        // places, not what they stand for.
        for (int i = 0; i < 8; i++) ui.NewActiveBuildingIcon(lot);
        scene.Tick();
        foreach (var icon in Children(ui._activeBuildingIconHolder)) AssertOnScreen(scene, icon.GetComponent<RectTransform>()!);
        AssertControlsReachable(scene, ui._activeBuildingIconHolder!);

        ui.ToggleActiveBuildingInfoWindow(true, lot);
        scene.Tick();
        AssertOnScreen(scene, Rect(ui._activeBuildingInfoWindow!, "ActiveBuildingInfoWindow"));
        AssertControlsReachable(scene, Rect(ui._activeBuildingInfoWindow!, "ActiveBuildingInfoWindow").gameObject);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_results_fit_won_and_lost(int width, int height)
    {
        using var scene = At(width, height);
        var screens = scene.Screens;
        screens.StartGame();
        // Calls the results directly with three stars, so no game has to be played to its end. The
        // panel is measured after 2.5 s, the same wait the flow test uses before reading the
        // amount.
        screens.ShowResults(true, 3);
        scene.Run(2.5f);
        AssertOnScreen(scene, screens._levelCompletePanel!.GetComponent<RectTransform>()!);
        foreach (var star in Children(screens._ratingStarsHolder)) AssertOnScreen(scene, star.GetComponent<RectTransform>()!);
        AssertControlsReachable(scene, screens._levelCompletePanel);

        // The loss is shown in the same scene, straight after the win, so its controls must also
        // be reachable with the win panel having been up.
        screens.ShowResults(false, 0);
        scene.Tick();
        AssertOnScreen(scene, screens._levelFailPanel!.GetComponent<RectTransform>()!);
        AssertControlsReachable(scene, screens._levelFailPanel);
    }

    /// <summary>
    /// Width, height and interface scale. The smallest window, 800 x 600, is paired with the
    /// largest scale, 1.5, which leaves the least room for text.
    /// </summary>
    public static readonly TheoryData<int, int, float> WindowsAndScales = new()
    {
        { 1280, 720, 0.75f }, { 1280, 720, 1.5f }, { 800, 1280, 1f }, { 800, 1280, 1.5f }, { 1920, 1080, 1.25f }, { 800, 600, 1.5f },
    };

    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void Every_report_line_is_as_tall_as_its_wrapped_text_and_none_overlaps_another_or_the_close_button(int width, int height, float interfaceScale)
    {
        using var scene = At(width, height);
        // Scales every canvas before the list is populated and opened, so the rows are laid out at
        // that scale from the start.
        foreach (var canvas in UIEventSystem.For(scene.World).Canvases) canvas.uiScale = interfaceScale;
        scene.Screens.StartGame();
        var ui = scene.Ui;
        var reports = new[]
        {
            TestAssets.Report("Build a farm", BuildingType.Farm),
            TestAssets.Report("Build a hospital so the town's doctors have somewhere to look after the sick and the old", BuildingType.Hospital),
            TestAssets.Report("Build a museum for the artists of the town, with a long description that wraps over several lines of the window", BuildingType.Museum),
            TestAssets.Report("Build a school", BuildingType.School),
        };
        scene.Level.levelGoals.AddRange(reports);
        ui.PopulateCityReportList();
        reports[1].SolveReport();            // solved lines are upper case and bold: wider, so more lines
        reports[2].SolveReport();

        ui.ToggleCityReportWindow(true);
        scene.Tick(2);

        var window = Rect(ui._cityReportsWindow!, "CityReportsWindow");
        AssertOnScreen(scene, window);
        var rows = Children(ui._cityReportHolder).Select(r => r.GetComponent<RectTransform>()!).ToList();
        Assert.Equal(4, rows.Count);
        var events = UIEventSystem.For(scene.World);
        for (int i = 0; i < rows.Count; i++)
        {
            var label = rows[i].GetComponentInChildren<TextLabel>()!;
            var spans = new List<TextSpan>();
            var box = label.rectTransform.rect;
            // Wraps the text again with the label's own width, size and style, so the number of
            // spans is the number of lines it needs. It uses renderedText, since a solved line is
            // drawn in capitals and wraps sooner than its plain text.
            TextMetrics.Wrap(label.renderedText, box.width, true, label.fontSize, label.fontStyle, events.textMeasure, spans);
            float textHeight = TextMetrics.BlockHeight(spans.Count, label.fontSize, label.lineSpacing);
            // Compares heights in the label's own units, as the font size is, and not in screen
            // pixels. The 0.01 only absorbs floating-point rounding.
            Assert.True(box.height >= textHeight - 0.01f, $"line {i}: {spans.Count} lines need {textHeight} but the row gives {box.height}");
            // A row can be tall enough while its label is placed elsewhere, so the position is
            // checked separately.
            Assert.True(rows[i].screenRect.Contains(label.rectTransform.screenRect.center), $"line {i} is drawn outside its row");
        }
        // Row 2 is the long museum goal and row 0 the short farm goal. This makes sure that
        // wrapping really happened; if every line stayed single, the height checks above would
        // prove little.
        Assert.True(rows[2].rect.height > rows[0].rect.height * 2f, "the long solved line is no taller than a one-line row");
        // The four rows and the close button make ten pairs, so a row that grew with its text must
        // have pushed the others along.
        AssertApart([.. rows, Rect(ui._cityReportsWindow!, "Close")]);
    }
}
