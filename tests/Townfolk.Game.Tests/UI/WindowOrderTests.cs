/*
 * Checks in the booted game how windows share the screen. WindowOrderTests brings the game into
 * play in its constructor, drives the windows with the action words of Do and reads the outcome as
 * text from Shown. WindowOpacityTests looks at the alpha of the background images after boot, and
 * StoreEscapeTests sends Esc to the store before any move has started play. They reach the windows
 * through static singletons, so the boot has to come before the first lookup.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>One window at a time in the real scene: which window shows, what Esc closes, what reaches the town beneath.</summary>
public class WindowOrderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no case inherits windows or a
    /// save from another, and Dispose ends the folder with its case.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public WindowOrderTests()
    {
        // The size is set before the boot and stays fixed, because the press beside the window
        // further down uses plain pixel coordinates.
        UIEventSystem.For(World).SetScreenSize(1280, 720);
        GameBoot.Start(World, ContentFolder.RepoContent);
        Step(5);
        World.Input.Hold(Key.W);   // the first move starts play
        Step(10);
        World.Input.Release(Key.W);
        Step(40);                  // the cut-out that opens the level has gone
    }

    public void Dispose() => _folder.Dispose();

    private World World => _folder.World;
    private UIManager Ui => UIManager.singletonUIManager!;
    /// <summary>
    /// Looked up anew at each use, so it gives the first lot that is empty at that moment; First
    /// throws if none is left.
    /// </summary>
    private BuildingLot EmptyLot => LevelManager._levelManagerSingleton!._allBuildingLots.First(l => l.lotState == LotState.Empty);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(0.02f);
    }

    /// <summary>
    /// Lists the open windows in a fixed order, whatever order they were opened in. Two at once
    /// would read "reports info", so a match with a single name also proves the others are closed;
    /// with none open the result is the empty string.
    /// </summary>
    private string Shown()
    {
        var names = new List<string>();
        if (Ui._cityReportsWindow!.activeSelf) names.Add("reports");
        if (Ui._activeBuildingInfoWindow!.activeSelf) names.Add("info");
        if (Ui._buildingListWindow!.activeSelf) names.Add("list");
        if (StoreScreen.Current!.IsOpen) names.Add("store");
        if (PauseMenu.Current!.IsOpen) names.Add("pause");
        return string.Join(" ", names);
    }

    /// <summary>
    /// Turns one word of a test row into a call or a key press, then runs a frame so that the input
    /// is read before the next action. An unknown word throws, so a misspelt row fails instead of
    /// passing unnoticed.
    /// </summary>
    private void Do(string action)
    {
        switch (action)
        {
            case "lot": Ui.InteractionWithEmptyLot(true, EmptyLot); break;
            case "leave": Ui.InteractionWithEmptyLot(false, null); break;
            case "reports": Ui.ToggleCityReportWindow(true); break;
            case "close reports": Ui.ToggleCityReportWindow(false); break;
            case "info": Ui.ToggleActiveBuildingInfoWindow(true, EmptyLot); break;
            case "close info": Ui.CloseActiveBuildingInfoWindow(); break;
            case "esc": World.Input.Tap(Key.Escape); break;
            default: throw new ArgumentException(action);
        }
        Step();
    }

    [Theory]
    [InlineData("reports,info", "info")]
    [InlineData("info,reports", "reports")]
    [InlineData("lot,reports", "reports")]
    [InlineData("lot,reports,close reports", "list")]            // the list steps aside, then comes back
    [InlineData("lot,info,reports,close reports", "list")]
    [InlineData("reports,lot", "reports")]                       // standing on a lot while reading: the list waits
    [InlineData("reports,lot,close reports", "list")]
    [InlineData("reports,lot,leave,close reports", "")]          // walked off meanwhile: no list
    [InlineData("lot,reports,esc", "list")]                      // Esc closes the window opened last
    [InlineData("lot,reports,esc,esc", "")]
    [InlineData("lot,reports,esc,esc,esc", "pause")]             // and only then opens the pause menu
    [InlineData("info,esc", "")]
    public void Only_one_window_shows_and_Esc_closes_the_last_opened_before_pausing(string actions, string shown)
    {
        // Splits at commas only: "close reports" stays one action, and a space after a comma would
        // make a word that Do rejects.
        foreach (var action in actions.Split(',')) Do(action);
        Assert.Equal(shown, Shown());
    }

    [Fact]
    public void Opening_the_store_closes_the_windows_of_the_level()
    {
        Do("lot");
        Do("reports");
        // At this point the reports show and the list waits beneath them. Opening the store must
        // close the first without bringing the second back, and must do so within the call, as no
        // frame runs before the checks.
        StoreScreen.Current!.Open();
        Assert.False(Ui._cityReportsWindow!.activeSelf);
        Assert.False(Ui._buildingListWindow!.activeSelf);
        Assert.True(StoreScreen.Current.IsOpen);
    }

    [Fact]
    public void While_the_reports_are_open_neither_keys_nor_a_press_beside_the_window_move_the_player()
    {
        var player = LevelManager._levelManagerSingleton!._player!;
        Do("reports");
        var start = player.transform.position;

        World.Input.Hold(Key.D);
        // Thirty frames are 0.6 s, the same span as at the end of the test, where the key does
        // move the player by more than 0.5. That later walk shows that the window held the player
        // here, not an obstacle or a dead key.
        Step(30);
        World.Input.Release(Key.D);
        Step();
        Assert.True(System.Numerics.Vector3.Distance(start, player.transform.position) < 0.05f, "the keys walked the player under the window");

        // A press beside the window lands on its backdrop: no joystick, and the window closes.
        var events = UIEventSystem.For(World);
        var beside = new System.Numerics.Vector2(60, 600);
        // The press must hit an interface element, or the click would test the town instead of the
        // backdrop.
        Assert.True(events.Raycast(beside, out bool overUI) != null && overUI);
        World.Input.PointerClick(beside);
        Step();
        Assert.Equal("", Shown());
        Assert.Equal(0f, player._joyStick!.Horizontal);
        Assert.True(System.Numerics.Vector3.Distance(start, player.transform.position) < 0.05f);

        World.Input.Hold(Key.D);   // closed: the keys walk again
        Step(30);
        World.Input.Release(Key.D);
        Assert.True(player.transform.position.X > start.X + 0.5f, "the player does not walk once the window has closed");
    }
}

/// <summary>What the windows are drawn on: nothing of the town (nor a site's card floating in it) shows through.</summary>
public class WindowOpacityTests
{
    [Fact]
    public void Every_window_and_counter_of_the_interface_sits_on_an_opaque_background()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        GameBoot.Start(world, ContentFolder.RepoContent);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        var ui = UIManager.singletonUIManager!;
        var screens = world.FindObjectOfType<UIScreenManager>()!;
        var store = StoreScreen.Current!;
        // A child that Find does not return becomes null here, so the loop can fail with the
        // window's name instead of a null reference. The three counters are reached through the
        // parent of their amount text, since the background sits there.
        var backgrounds = new (string Name, GameObject? Window)[]
        {
            ("reports", ui._cityReportsWindow!.transform.Find("CityReportsWindow")?.gameObject),
            ("building info", ui._activeBuildingInfoWindow!.transform.Find("ActiveBuildingInfoWindow")?.gameObject),
            ("building list", ui._buildingListWindow),
            ("won", screens._levelCompletePanel),
            ("lost", screens._levelFailPanel),
            ("coins", screens._moneyAmount!.transform.parent!.gameObject),
            ("keys", screens._keysAmount!.transform.parent!.gameObject),
            ("level", screens._levelDisplay!.transform.parent!.gameObject),
            ("store shelf", store.transform.Find("Shelf")?.gameObject),
            ("store details", store.transform.Find("Details")?.gameObject),
            ("store preview", store.transform.Find("Preview")?.gameObject),
        };
        foreach (var (name, window) in backgrounds)
        {
            Assert.True(window != null, $"no {name} window");
            var image = window!.GetComponent<Image>();
            Assert.True(image != null, $"the {name} window has no background");
            // The margin below 1 allows for rounding in the colour; an alpha of 0.99 already
            // fails.
            Assert.True(image!.color.a >= 0.999f, $"the {name} window's background is {image.color.a:P0} opaque");
        }
    }
}

/// <summary>The store on the start screen takes its place in the Esc order too.</summary>
public class StoreEscapeTests
{
    [Fact]
    public void Esc_closes_the_store_first_and_only_the_next_one_opens_the_pause_menu()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        GameBoot.Start(world, ContentFolder.RepoContent);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        var store = StoreScreen.Current!;
        store.Open();
        // A frame between opening and Esc keeps the two apart, so the key meets a store that is
        // already open.
        world.Tick(0.02f);

        world.Input.Tap(Key.Escape);
        world.Tick(0.02f);
        Assert.False(store.IsOpen);
        // The press that closed the store must be used up by it and not reach the pause menu in
        // the same frame.
        Assert.False(PauseMenu.Current!.IsOpen);

        world.Input.Tap(Key.Escape);
        world.Tick(0.02f);
        Assert.True(PauseMenu.Current.IsOpen);
    }
}
