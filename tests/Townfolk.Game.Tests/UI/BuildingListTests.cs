/*
 * Checks which buildings the list offers on an empty lot, how its rows look, and what happens to
 * the lot when a row is chosen or the player leaves. Each test takes a fresh scene from Level(),
 * opens the list through InteractionWithEmptyLot or ToggleBuildingListWindow, ticks, and then
 * reads the holder's children, often through Rows. The citizens and buildings are static and
 * shared between tests, so a test changes the scene's own lists and lots and leaves these objects
 * as they are; that also lets it compare a lot's building by reference.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

public class BuildingListTests
{
    private static readonly Citizen Worker = TestAssets.Citizen(CitizenType.Citizen);
    private static readonly Citizen Farmer = TestAssets.Citizen(CitizenType.Farmer);
    private static readonly Citizen Doctor = TestAssets.Citizen(CitizenType.Doctor);

    /// <summary>
    /// Needs the same citizen twice and gives one, so a row that merged equal needs would show one
    /// icon where two are expected.
    /// </summary>
    private static readonly Building Farm = TestAssets.Building("Farm", BuildingType.Farm, new[] { Worker, Worker }, Farmer);
    /// <summary>
    /// Gives nothing, which makes its row the case for an empty gives holder.
    /// </summary>
    private static readonly Building School = TestAssets.Building("School", BuildingType.School, new[] { Farmer });
    /// <summary>
    /// Needs a doctor, a type Level() does not make available, so it stays off the list although a
    /// goal asks for it.
    /// </summary>
    private static readonly Building Hospital = TestAssets.Building("Hospital", BuildingType.Hospital, new[] { Doctor }, Doctor);
    /// <summary>
    /// Needs only a worker, who is available, but no goal asks for it, so it stays off the list for
    /// the opposite reason to the hospital.
    /// </summary>
    private static readonly Building Museum = TestAssets.Building("Museum", BuildingType.Museum, new[] { Worker });

    /// <summary>A level with workers and farmers about, asking for a farm, a school and a hospital.</summary>
    private static InterfaceScene Level()
    {
        // Level 2 rather than 1, because closing the reports on the first level also puts up a
        // hint message.
        var scene = new InterfaceScene(levelDisplay: 2);
        var level = scene.Level;
        level._allBuildings = new[] { Museum, Farm, Hospital, School };
        level._availableCitizenTypes.AddRange(new[] { CitizenType.Citizen, CitizenType.Farmer });
        level.levelGoals.AddRange(new[]
        {
            TestAssets.Report("Build a farm", BuildingType.Farm),
            TestAssets.Report("Build a school", BuildingType.School),
            TestAssets.Report("Build a hospital", BuildingType.Hospital),
        });
        // The layout tests set this to 1 to have every kind offered. With 10, level 2 is still
        // early enough for the goals to decide.
        scene.Game._progression = new Progression { randomizeLevelsAfter = 10 };
        return scene;
    }

    private static BuildingLot EmptyLot(InterfaceScene scene) => new GameObject(scene.World, "Lot").AddComponent<BuildingLot>();

    /// <summary>
    /// Names the building of each row in child order. A child with no list element, or with no
    /// building on it, becomes "(empty)", so a stray row shows up as a difference in the comparison
    /// and not as a null reference.
    /// </summary>
    private static string[] Rows(InterfaceScene scene) =>
        Children(scene.Ui._buildingListElementHolder).Select(r => r.GetComponent<BuildingListElement>()?._referencedBuilding?.name ?? "(empty)").ToArray();

    [Fact]
    public void The_list_offers_buildable_goals_not_yet_built_in_authored_order()
    {
        using var scene = Level();
        scene.Ui.InteractionWithEmptyLot(true, EmptyLot(scene));
        scene.Tick();

        Assert.True(scene.Ui._buildingListWindow!.activeSelf);
        // Of the four buildings, Museum falls out for want of a goal and Hospital for want of a
        // doctor, which leaves Farm and School.
        Assert.Equal(new[] { "Farm", "School" }, Rows(scene));
    }

    [Fact]
    public void A_row_shows_one_needs_icon_per_required_citizen_and_one_gives_icon_per_product()
    {
        using var scene = Level();
        scene.Ui.InteractionWithEmptyLot(true, EmptyLot(scene));
        scene.Tick();

        var rows = Children(scene.Ui._buildingListElementHolder).Select(r => r.GetComponent<BuildingListElement>()!).ToArray();
        // Reads the sprite names in child order, so the comparison covers the number of icons as
        // well as which they are.
        string[] Icons(GameObject? holder) => Children(holder).Select(i => i.GetComponent<Image>()!.sprite!.name).ToArray();
        Assert.Equal("Farm", rows[0]._title!.text);
        Assert.Equal("Icon_Farm", rows[0]._icon!.sprite!.name);
        Assert.Equal(new[] { "Icon_Citizen", "Icon_Citizen" }, Icons(rows[0]._needsHolder));
        Assert.Equal(new[] { "Icon_Farmer" }, Icons(rows[0]._givesHolder));
        Assert.Empty(Icons(rows[1]._givesHolder));
    }

    [Fact]
    public void Opening_again_shows_the_rows_once_as_the_level_is_now()
    {
        using var scene = Level();
        var lot = EmptyLot(scene);
        scene.Ui.InteractionWithEmptyLot(true, lot);
        // Opens a second time without closing first. Rows appended to the old ones would read
        // Farm, School, Farm, School.
        scene.Ui.InteractionWithEmptyLot(true, lot);
        scene.Tick();
        Assert.Equal(new[] { "Farm", "School" }, Rows(scene));

        // A kind under way on another lot is no longer offered.
        scene.Level._inConstructionBuildings.Add(TestAssets.Building("Another farm", BuildingType.Farm));
        // Leaving and entering again makes the list fill anew from the changed level. The building
        // added above is a different object with a different name, so only its BuildingType can
        // take Farm off the list.
        scene.Ui.InteractionWithEmptyLot(false, null);
        scene.Ui.InteractionWithEmptyLot(true, lot);
        scene.Tick();
        Assert.Equal(new[] { "School" }, Rows(scene));
    }

    [Fact]
    public void With_nothing_to_offer_the_list_shows_one_empty_list_element()
    {
        using var scene = Level();
        // Uses up both kinds on offer in the two possible ways, one under construction and one
        // already built.
        scene.Level._inConstructionBuildings.Add(Farm);
        scene.Level._builtBuildings.Add(School);
        var lot = EmptyLot(scene);
        scene.Ui.InteractionWithEmptyLot(true, lot);
        // Fills the list again before any tick, so an empty element left from the first filling
        // would be counted beside the new one.
        scene.Ui.ToggleBuildingListWindow(true);
        scene.Tick();

        var rows = Children(scene.Ui._buildingListElementHolder);
        Assert.Equal(InterfacePrefabNames.BuildingListEmpty, Assert.Single(rows).name);
        Assert.Equal(InterfacePrefabs.EmptyListText, TextOf(rows[0]));

        // Here there are no buildings at all, rather than buildings that are filtered out; the
        // result must still be a single element.
        scene.Level._allBuildings = Array.Empty<Building>();
        scene.Ui.ToggleBuildingListWindow(true);
        scene.Tick();
        Assert.Single(Children(scene.Ui._buildingListElementHolder));
    }

    [Fact]
    public void Leaving_the_lot_hides_the_list_and_forgets_the_lot()
    {
        using var scene = Level();
        scene.Ui.InteractionWithEmptyLot(true, EmptyLot(scene));
        scene.Tick();

        scene.Ui.InteractionWithEmptyLot(false, null);

        // Read without a tick in between: the window is hidden and the lot dropped within the call
        // itself.
        Assert.False(scene.Ui._buildingListWindow!.activeSelf);
        Assert.Null(scene.Ui._currentInteractingLot);
    }

    [Fact]
    public void Clicking_a_row_closes_the_list_and_starts_that_building_on_the_lot_with_its_icon()
    {
        using var scene = Level();
        scene.Screens.StartGame();
        // Lets the cut-out that covers the opening level go away first, since it catches the
        // pointer while it is there.
        scene.Run(0.6f);
        var lot = EmptyLot(scene);
        scene.Ui.InteractionWithEmptyLot(true, lot);
        scene.Tick();
        // Fetched before the click, because choosing destroys the row and it can be checked
        // afterwards only through this reference.
        var farmRow = Children(scene.Ui._buildingListElementHolder)[0].GetComponent<BuildingListElement>()!;

        scene.Click(farmRow.GetComponent<Button>()!);

        Assert.False(scene.Ui._buildingListWindow!.activeSelf);
        Assert.True(farmRow.IsDestroyed);
        Assert.Same(lot, scene.Ui._currentInteractingLot);   // choosing does not forget the lot
        Assert.Equal(LotState.Building, lot.lotState);
        Assert.Same(Farm, lot.currentBuilding);
        var icon = Assert.Single(Children(scene.Ui._activeBuildingIconHolder)).GetComponent<ActiveBuildingIcon>()!;
        // The lot and its icon point at each other, and both directions are checked.
        Assert.Same(lot, icon._myBuildingLot);
        Assert.Same(icon, lot._myIcon);

        // The farm is under way now: another lot is offered only the school.
        scene.Ui.InteractionWithEmptyLot(true, EmptyLot(scene));
        scene.Tick();
        Assert.Equal(new[] { "School" }, Rows(scene));
    }

    [Fact]
    public void Choosing_a_row_with_no_lot_only_closes_the_list()
    {
        using var scene = Level();
        // Opened directly, without InteractionWithEmptyLot, so the interface has no current lot
        // when the row is chosen.
        scene.Ui.ToggleBuildingListWindow(true);
        scene.Tick();
        var row = Children(scene.Ui._buildingListElementHolder)[0].GetComponent<BuildingListElement>()!;

        row.Selected();
        scene.Tick();

        Assert.False(scene.Ui._buildingListWindow!.activeSelf);
        Assert.True(row.IsDestroyed);
        Assert.Empty(Children(scene.Ui._activeBuildingIconHolder));
    }

    /// <summary>
    /// The text steers the test: a start of "closed" shuts the list before the other window opens,
    /// and an end of "reports" picks the reports, anything else the info window. So "closed the
    /// list, then info" closes the list, opens and closes the info window, and expects the list to
    /// stay hidden.
    /// </summary>
    [Theory]
    [InlineData("reports", true)]
    [InlineData("info", true)]
    [InlineData("closed the list, then reports", false)]
    [InlineData("closed the list, then info", false)]
    public void The_list_steps_aside_for_another_window_and_comes_back_only_if_it_was_showing(string what, bool listAfter)
    {
        using var scene = Level();
        var ui = scene.Ui;
        var lot = EmptyLot(scene);
        // A second lot, already built, gives the info window something to show while the player
        // still stands on the empty one.
        var built = new GameObject(scene.World, "Built").AddComponent<BuildingLot>();
        built.currentBuilding = Farm;
        built.lotState = LotState.Built;
        ui.InteractionWithEmptyLot(true, lot);
        scene.Tick();
        if (what.StartsWith("closed")) ui.ToggleBuildingListWindow(false);   // the list's own close control

        bool reports = what.EndsWith("reports");
        if (reports) ui.ToggleCityReportWindow(true);
        else ui.ToggleActiveBuildingInfoWindow(true, built);
        scene.Tick();
        // In the "closed" cases the list was hidden already; what tells the cases apart is the
        // check after the other window closes.
        Assert.False(ui._buildingListWindow!.activeSelf);

        // Closed by its own close control, with the player still on the lot.
        if (reports) ui.ToggleCityReportWindow(false);
        else ui.CloseActiveBuildingInfoWindow();
        scene.Tick();
        Assert.Equal(listAfter, ui._buildingListWindow.activeSelf);
    }
}
