/*
 * Plays through the screens as a player would: menu to play, a win paid out and the trip to the
 * map, a loss and its retry, the vibration switch and the privacy link. Tests that need the
 * pointer or a settled screen start from Opened; the others use a new scene directly. Time moves
 * only through Tick, Run and RunUntil, so the order of presses and waits in a test is part of what
 * it checks.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.UI;

public class InterfaceFlowTests
{
    private static InterfaceScene Opened()
    {
        var scene = new InterfaceScene();
        scene.Run(0.6f);   // the level opens from behind the cut-out, which catches the pointer until then
        return scene;
    }

    [Fact]
    public void Enter_on_the_main_menu_shows_the_head_up_display_and_play_waits_for_the_first_move()
    {
        using var scene = new InterfaceScene();
        // A key press goes to the menu's default control, so unlike a click it need not wait for
        // the cut-out to clear.
        scene.World.Input.Tap(Key.Enter);
        scene.Tick();

        Assert.True(scene.Screens._inGame!.isShown);
        Assert.False(scene.Screens._mainMenu!.isShown);
        Assert.False(scene.Game.isPlaying);
    }

    [Fact]
    public void Moving_before_pressing_play_takes_the_menu_away()
    {
        using var scene = new InterfaceScene();
        scene.Game.StartGame();   // what the player's first joystick move does
        scene.Tick();

        Assert.True(scene.Screens._inGame!.isShown);
        Assert.False(scene.Screens._mainMenu!.isShown);
    }

    [Fact]
    public void Continuing_after_a_win_pays_by_the_stars_once_counts_the_money_up_and_starts_the_trip()
    {
        using var scene = Opened();
        var ui = scene.Ui;
        var screens = scene.Screens;
        var map = new GameObject(scene.World, "OverworldCamera");   // the overworld map's camera, as the game scene hands it over
        map.SetActive(false);
        ui._overworldCamera = map;
        scene.Screens.StartGame();
        scene.Level._playerPopularity = 70;   // two stars
        scene.Game.OnEndGame(true);
        scene.Run(2.5f);
        Assert.Equal("+150", Find<TextLabel>(screens._ratingsPanel!, "Amount").text);

        // Taken before the first press, so the times given to RunUntil below count from the press
        // and include the ticks spent on it.
        double start = scene.World.Scheduler.Now;
        scene.World.Input.Tap(Key.Enter);
        scene.Tick();
        scene.World.Input.Tap(Key.Enter);   // a second press pays nothing more
        scene.Tick();

        Assert.Equal(150, scene.Game.data!.money);
        // Loads the save afresh to show that the payment is already stored when the trip begins,
        // not only held in memory.
        Assert.Equal(150, MemorySystem.LoadFile(scene.World.Services)!.money);
        // The trip is checked in stages: no cover just after the press, the cover up by 0.12 s
        // with results and head-up display still beneath it, and the views swapped by 1.02 s.
        Assert.False(ui._cutoutTransition!.activeSelf);
        scene.RunUntil(start, 0.12f);
        Assert.True(ui._cutoutTransition.activeSelf);
        Assert.True(ui._inGameHUD!.activeSelf);
        Assert.True(ui._resultsScreen!.activeSelf);
        Assert.False(map.activeSelf);
        scene.RunUntil(start, 1.02f);
        Assert.False(ui._resultsScreen.activeSelf);
        Assert.False(ui._inGameHUD.activeSelf);
        Assert.True(map.activeSelf);   // under the cover the map takes the view
        // The money counts up where it can be seen: after the cover lifts (1.2 s), over a second.
        Assert.Equal("000", screens._moneyAmount!.text);
        // The cover lifts at 1.2 s and the count takes a second, so it ends at about 2.2 s; 2.3
        // leaves a small margin.
        scene.RunUntil(start, 2.3f);
        Assert.Equal("150", screens._moneyAmount.text);
    }

    [Fact]
    public void Retrying_after_a_loss_reloads_the_level()
    {
        using var scene = Opened();
        scene.Screens.StartGame();
        scene.Game.OnEndGame(false);
        scene.Tick();
        // Earlier loads are counted too, so the test compares with this figure and not with a
        // fixed number.
        int loads = scene.World.Scenes.LoadCount;

        scene.Click(Find<Button>(scene.Screens._levelFailPanel!, "Retry"));

        Assert.Equal(loads + 1, scene.World.Scenes.LoadCount);
    }

    [Fact]
    public void A_double_press_of_retry_reloads_the_level_once()
    {
        using var scene = Opened();
        scene.Screens.StartGame();
        scene.Game.OnEndGame(false);
        scene.Tick();
        int loads = scene.World.Scenes.LoadCount;
        var controls = scene.Screens._levelFailPanel!.GetComponent<ResultsControls>()!;

        // Both calls come before any tick, so the second arrives while the first reload may still
        // be pending. Calling the control directly also avoids depending on the button still being
        // there.
        controls.RetryAfterLoss();
        controls.RetryAfterLoss();
        scene.Tick();

        Assert.Equal(loads + 1, scene.World.Scenes.LoadCount);
    }

    [Fact]
    public void The_vibration_switch_shows_the_saved_setting_and_flips_it()
    {
        using var scene = Opened();
        var toggle = Find<Toggle>(scene.Screens._mainMenu!.gameObject, "Haptics");
        var state = Find<TextLabel>(toggle.gameObject, "State");
        // Takes the starting value from the save data rather than assuming one, so the test holds
        // whichever the default is.
        bool before = scene.Game.data!.isHapticsOn;
        Assert.Equal(before, toggle.isOn);
        Assert.Equal(before ? HapticsSwitch.OnText : HapticsSwitch.OffText, state.text);

        scene.Click(toggle);

        Assert.Equal(!before, scene.Game.data.isHapticsOn);
        Assert.Equal(!before, toggle.isOn);
        Assert.Equal(!before ? HapticsSwitch.OnText : HapticsSwitch.OffText, state.text);

        // The next scene's switch starts on the setting saved, whichever it is.
        for (int round = 0; round < 2; round++)
        {
            // Each round ends by flipping the switch, so the two rounds cover a scene starting
            // with the setting on and one starting with it off.
            bool saved = scene.Game.data.isHapticsOn;
            scene.World.Scenes.LoadScene(0);
            scene.Run(0.6f);
            // Loading the scene replaces its objects, so the switch has to be looked up again; the
            // old reference belongs to the scene before.
            toggle = Find<Toggle>(scene.Screens._mainMenu!.gameObject, "Haptics");
            Assert.Equal(saved, scene.Game.data!.isHapticsOn);
            Assert.Equal(saved, toggle.isOn);
            // Compares with the literal words, where the checks above use the HapticsSwitch
            // constants, so a change to the wording shows up here.
            Assert.Equal(saved ? "Vibration: On" : "Vibration: Off", Find<TextLabel>(toggle.gameObject, "State").text);
            scene.Click(toggle);
        }
    }

    [Fact]
    public void The_privacy_link_opens_the_policy_page()
    {
        using var scene = Opened();
        // Set after the scene has opened, so the link has to read the address when it is clicked.
        scene.Game.privacyPolicyUrl = "https://example.org/privacy";

        scene.Click(Find<Button>(scene.Screens._mainMenu!.gameObject, "PrivacyPolicy"));

        // The scene's web service records addresses instead of opening them. Comparing the whole
        // list also catches a second opening.
        Assert.Equal(new[] { "https://example.org/privacy" }, ((NullWebOpener)scene.World.Services.Web).Opened);
    }
}
