/*
 * Tests the window that describes a building lot and the icons that open it, using lots and
 * citizens placed by hand in an interface scene. The first class fills the crowd's and the site's
 * lists directly, opens the window through the UI manager or an icon, and reads the requirement
 * rows back as a string of ticks. The second registers lots with the UI manager, which gives each
 * its icon, then changes a lot's state and checks the icon's marks and colour. Lists and states
 * are set before the window opens or the icon updates, because neither follows such direct changes
 * by itself.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.UI;

public class ActiveBuildingInfoTests
{
    /// <summary>
    /// These instances serve both as the building's requirements and as the NPCs' citizen info. The
    /// worker is of type Citizen, so the interface names it "Citizen", not "Worker".
    /// </summary>
    private static readonly Citizen Worker = TestAssets.Citizen(CitizenType.Citizen);
    private static readonly Citizen Doctor = TestAssets.Citizen(CitizenType.Doctor);
    private static readonly Citizen Engineer = TestAssets.Citizen(CitizenType.Engineer);
    private static readonly Citizen Artist = TestAssets.Citizen(CitizenType.Artist);

    /// <summary>Needs two doctors and an engineer; gives artists and workers.</summary>
    private static readonly Building Hospital =
        TestAssets.Building("Hospital", BuildingType.Hospital, new[] { Doctor, Doctor, Engineer }, Artist, Worker);

    /// <summary>
    /// Theory rows can hold only constants, so they name citizens in text and this turns a name
    /// into the shared instance. An unknown name throws, so a typo fails the test.
    /// </summary>
    private static Citizen ByName(string name) => name switch
    {
        "Worker" => Worker, "Doctor" => Doctor, "Engineer" => Engineer, "Artist" => Artist,
        _ => throw new ArgumentException(name),
    };

    private static NPCController Npc(InterfaceScene scene, Citizen citizen)
    {
        var npc = new GameObject(scene.World, citizen.name).AddComponent<NPCController>();
        npc.citizenInfo = citizen;
        return npc;
    }

    private static BuildingLot Lot(InterfaceScene scene, Building building, LotState state)
    {
        // Building and state are assigned directly, without going through the lot's own
        // construction steps, so a test can start from any state.
        var lot = new GameObject(scene.World, "Lot").AddComponent<BuildingLot>();
        lot.currentBuilding = building;
        lot.lotState = state;
        return lot;
    }

    private static void Follow(InterfaceScene scene, string names)
    {
        // Removing empty entries lets "" mean nobody; without it the split would yield one empty
        // name and ByName would throw.
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries)) scene.Crowd._gatheredNPCs.Add(Npc(scene, ByName(n)));
    }

    private static void Deliver(InterfaceScene scene, BuildingLot lot, string names)
    {
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries)) lot._inConstructionNPCs.Add(Npc(scene, ByName(n)));
    }

    /// <summary>The requirement rows as ticks: "TF-" style, T ticked, F not.</summary>
    private static string Ticks(UIManager ui) =>
        string.Concat(ui._buildingInfoRequirements.Select(r =>
        {
            // The row's flag and its visible mark must agree before the flag is turned into a
            // letter, so each use of this helper checks both.
            Assert.Equal(r.marked, r._gatheredMark!.activeSelf);
            return r.marked ? 'T' : 'F';
        }));

    // Rows: Doctor, Doctor, Engineer.
    [Theory]
    [InlineData("Doctor", "", "TFF")]
    [InlineData("Doctor", "Doctor", "TTF")]
    [InlineData("", "Doctor,Engineer", "TFT")]
    [InlineData("Worker,Artist", "", "FFF")]
    [InlineData("Engineer,Doctor,Doctor,Doctor", "", "TTT")]
    [InlineData("Doctor,Doctor", "Doctor", "TTF")]
    public void Requirements_are_ticked_by_the_crowd_then_the_site(string crowd, string delivered, string ticks)
    {
        using var scene = new InterfaceScene();
        var lot = Lot(scene, Hospital, LotState.Building);
        Follow(scene, crowd);
        Deliver(scene, lot, delivered);

        // Opened after both lists are filled, since the rows are worked out on opening. Each
        // person ticks at most one row: "Doctor,Doctor" in the crowd with "Doctor" on site gives
        // TTF, as the third doctor has no row left and cannot stand in for the engineer. One
        // doctor following, with a doctor and an engineer delivered, gives TTT only if the site's
        // doctor counted too, but the expected TFT shows the two sources are not simply added up.
        scene.Ui.ToggleActiveBuildingInfoWindow(true, lot);

        Assert.Equal(ticks, Ticks(scene.Ui));
        Assert.True(scene.Ui._inConstruction!.activeSelf);
    }

    [Fact]
    public void A_built_lot_ticks_every_requirement_whatever_follows_and_hides_the_badge()
    {
        using var scene = new InterfaceScene();
        var lot = Lot(scene, Hospital, LotState.Built);
        Follow(scene, "Worker");

        scene.Ui.ToggleActiveBuildingInfoWindow(true, lot);
        scene.Tick();

        // The one follower is a worker, whom the hospital does not need, so the three ticks can
        // come only from the lot being built.
        Assert.Equal("TTT", Ticks(scene.Ui));
        Assert.False(scene.Ui._inConstruction!.activeSelf);
        Assert.Equal("Hospital", scene.Ui._activeBuildingName!.text);
        Assert.Equal("Icon_Hospital", scene.Ui._activeBuildingIcon!.sprite!.name);
        var products = Children(scene.Ui._activeBuildingProductsHolder).Select(r => r.GetComponent<ActiveBuildingNPCInfo>()!).ToArray();
        Assert.Equal(new[] { "Artist", "Citizen" }, products.Select(p => p._name!.text));
        Assert.Equal(new[] { "Icon_Artist", "Icon_Citizen" }, products.Select(p => p._icon!.sprite?.name));
        Assert.Equal(new[] { "Icon_Doctor", "Icon_Doctor", "Icon_Engineer" }, scene.Ui._buildingInfoRequirements.Select(r => r._icon!.sprite?.name));
        // Products share the row component with requirements but stay unmarked, even on a built
        // lot.
        Assert.All(products, p => Assert.False(p.marked || p._gatheredMark!.activeSelf));
    }

    [Fact]
    public void Opening_it_on_the_first_level_gives_no_hint_when_the_reports_were_not_open()
    {
        using var scene = new InterfaceScene(levelDisplay: 1);
        var lot = Lot(scene, Hospital, LotState.Building);

        scene.Ui.ToggleActiveBuildingInfoWindow(true, lot);
        scene.Tick();

        Assert.Empty(Children(scene.Ui._messageHolder));
        Assert.True(scene.Ui._activeBuildingInfoWindow!.activeSelf);
    }

    [Fact]
    public void The_window_is_a_snapshot_until_an_icon_opens_it_again()
    {
        using var scene = new InterfaceScene();
        var lot = Lot(scene, Hospital, LotState.Building);
        var farm = TestAssets.Building("Farm", BuildingType.Farm, new[] { Worker });
        var other = Lot(scene, farm, LotState.Building);
        scene.Ui.NewActiveBuildingIcon(lot);
        scene.Ui.NewActiveBuildingIcon(other);
        scene.Tick();

        lot._myIcon!.Pressed();
        scene.Tick();
        Follow(scene, "Engineer");
        // The engineer joined after the window opened, so the rows still show the count from the
        // press.
        Assert.Equal("FFF", Ticks(scene.Ui));

        lot._myIcon.Pressed();
        scene.Tick();
        // Pressing the same icon again recounts: the engineer is the third requirement, hence FFT.
        Assert.Equal("FFT", Ticks(scene.Ui));

        // Another icon while the window is open: only the other lot's rows remain.
        other._myIcon!.Pressed();
        scene.Tick();
        Assert.Equal("Farm", scene.Ui._activeBuildingName!.text);
        var rows = Children(scene.Ui._activeBuildingRequisitesHolder);
        Assert.Equal(new[] { "Citizen" }, rows.Select(r => r.GetComponent<ActiveBuildingNPCInfo>()!._name!.text));
        // The list behind the rows is checked as well as the holder's children, so none of the
        // hospital's three entries may linger in either.
        Assert.Single(scene.Ui._buildingInfoRequirements);
        // The farm was made without products, so anything found here would be left over from the
        // hospital.
        Assert.Empty(Children(scene.Ui._activeBuildingProductsHolder));

        scene.Ui.CloseActiveBuildingInfoWindow();
        Assert.False(scene.Ui._activeBuildingInfoWindow!.activeSelf);
    }
}

public class ActiveBuildingIconTests
{
    private static BuildingLot StartedLot(InterfaceScene scene, string name)
    {
        // Building and state are set before the icon is requested. The type is School whatever the
        // name, so tests tell buildings apart by name, as in "Icon_Museum".
        var lot = new GameObject(scene.World, name).AddComponent<BuildingLot>();
        lot.currentBuilding = TestAssets.Building(name, BuildingType.School);
        lot.lotState = LotState.Building;
        scene.Ui.NewActiveBuildingIcon(lot);
        return lot;
    }

    [Fact]
    public void Icons_line_up_in_starting_order_and_point_at_their_lots()
    {
        using var scene = new InterfaceScene();
        var first = StartedLot(scene, "School");
        var second = StartedLot(scene, "Museum");
        scene.Tick();

        var icons = Children(scene.Ui._activeBuildingIconHolder).Select(i => i.GetComponent<ActiveBuildingIcon>()!).ToArray();
        Assert.Equal(new[] { first._myIcon, second._myIcon }, icons);
        Assert.Same(first, icons[0]._myBuildingLot);
        Assert.Equal("Icon_Museum", icons[1]._buildingIcon!.sprite!.name);
        // A new icon shows the template's under-construction look.
        Assert.True(icons[0]._stillBuildingIcon!.activeSelf);
        Assert.False(icons[0]._completedIcon!.activeSelf);
        // Colour 1 goes with construction and colour 0 with a completed building.
        Assert.Equal(icons[0]._iconColors[1], icons[0]._buildingBG!.color);
    }

    [Theory]
    [InlineData(LotState.Built, false, true, 0)]
    [InlineData(LotState.Building, true, false, 1)]
    public void The_icon_shows_its_lot_state_by_mark_and_colour(LotState state, bool stillBuilding, bool completed, int color)
    {
        using var scene = new InterfaceScene();
        var lot = StartedLot(scene, "School");
        var icon = lot._myIcon!;
        // Both marks are first set to the opposite of what is expected, so the update has to
        // switch each one and cannot pass on the look the icon already had.
        icon._stillBuildingIcon!.SetActive(!stillBuilding);
        icon._completedIcon!.SetActive(!completed);
        lot.lotState = state;

        icon.UpdateIcon();

        Assert.Equal(stillBuilding, icon._stillBuildingIcon.activeSelf);
        Assert.Equal(completed, icon._completedIcon.activeSelf);
        Assert.Equal(icon._iconColors[color], icon._buildingBG!.color);
    }

    [Fact]
    public void An_icon_of_an_empty_lot_keeps_its_look()
    {
        using var scene = new InterfaceScene();
        var lot = StartedLot(scene, "School");
        var icon = lot._myIcon!;
        // The icon is taken to the completed look first, because it differs from a new icon's. If
        // the update for an empty lot reset the icon or hid its marks, the checks below would
        // notice.
        lot.lotState = LotState.Built;
        icon.UpdateIcon();
        lot.lotState = LotState.Empty;

        icon.UpdateIcon();

        Assert.False(icon._stillBuildingIcon!.activeSelf);
        Assert.True(icon._completedIcon!.activeSelf);
        Assert.Equal(icon._iconColors[0], icon._buildingBG!.color);
    }

    [Fact]
    public void A_lot_s_icon_shows_the_building_completed_once_it_is_finished()
    {
        using var scene = new InterfaceScene();
        var lot = StartedLot(scene, "School");
        var icon = lot._myIcon!;
        scene.Tick();
        Assert.True(icon._stillBuildingIcon!.activeSelf);
        Assert.False(icon._completedIcon!.activeSelf);

        // Finishing goes through the lot's own step (here the one level set-up uses), which refreshes its icon.
        lot.BuildInstantly(lot.currentBuilding);

        // Read with neither a tick nor a call to UpdateIcon from the test, so the lot must refresh
        // its icon within BuildInstantly.
        Assert.False(icon._stillBuildingIcon.activeSelf);
        Assert.True(icon._completedIcon.activeSelf);
    }
}
