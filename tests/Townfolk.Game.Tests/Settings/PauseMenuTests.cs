/*
 * Drives the pause menu through whole frames of a headless scene and checks how opening, going
 * back, confirming and reloading change the time scale, the playing flag and the current page. A
 * SettingsScene comes up on the main menu, so tests about a running level call StartPlaying first.
 * Input enters through Tap, which runs one frame itself, or through Hold, display changes and
 * direct calls, which need a Tick before their effect is checked. scene.Game reads a singleton, so
 * after a reload it yields the new manager, and a test that needs the old one has to keep its own
 * reference.
 */
using System.Numerics;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Settings;

public class PauseMenuTests
{
    [Fact]
    public void Escape_pauses_play_and_the_menu_still_works_at_time_scale_zero()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        // Read before pausing, because the pause sets fixedDeltaTime to 0; the last tuple compares
        // with this value to show that resuming restores the step as well as timeScale.
        float step = scene.World.Time.fixedDeltaTime;

        scene.Tap(Key.Escape);
        Assert.True(scene.Menu.IsOpen);
        Assert.Same(scene.Menu._pausePage, scene.Menu.CurrentPage);
        Assert.Equal((0f, 0f, false), (scene.World.Time.timeScale, scene.World.Time.fixedDeltaTime, scene.Game.isPlaying));

        // Keys reach the menu, not the player, while time stands still.
        scene.World.Input.Hold(Key.W);
        scene.Tick(3);
        Assert.Equal(Vector2.Zero, scene.Stick.Direction);
        // W is let go before the menu is navigated, so the Hold after resuming is a fresh press
        // and the stick's move from 0 to 1 comes from play running again.
        scene.World.Input.Release(Key.W);

        scene.Tap(Key.Tab);   // Resume -> Settings
        scene.Tap(Key.Enter);
        Assert.Same(scene.Menu._settingsPage, scene.Menu.CurrentPage);
        scene.Tap(Key.Escape);   // back
        Assert.Same(scene.Menu._pausePage, scene.Menu.CurrentPage);
        // Escape steps back one page at a time: from settings it led to the pause page, and only
        // from there does it close the menu.
        scene.Tap(Key.Escape);   // resume

        Assert.False(scene.Menu.IsOpen);
        Assert.Equal((1f, step, true), (scene.World.Time.timeScale, scene.World.Time.fixedDeltaTime, scene.Game.isPlaying));
        scene.World.Input.Hold(Key.W);
        scene.Tick();
        Assert.Equal(1f, scene.Stick.Vertical);
    }

    [Fact]
    public void Space_pressed_while_the_menu_is_open_never_counts_towards_erasing_the_progress()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        // The 25 coins are the witness: a reset would bring the record back to 0.
        scene.Game.GetMoney(25);

        scene.Tap(Key.Escape);
        // Pressed twice because a single press in play only leaves a confirmation pending; if the
        // menu let keys through, this pair would be enough to go beyond asking.
        scene.Tap(Key.Space);
        scene.Tap(Key.Space);
        scene.Tap(Key.Escape);   // resume
        Assert.False(scene.Menu.IsOpen);
        Assert.False(scene.Game.IsResetConfirmationPending);

        scene.Tap(Key.Space);    // the first press after resuming only asks
        Assert.True(scene.Game.IsResetConfirmationPending);
        Assert.Equal(25, scene.Game.data!.money);
    }

    [Fact]
    public void The_in_game_pause_control_opens_the_menu_and_resuming_from_the_menu_runs_the_game()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();

        // The toggle is called on the game manager and not on the menu, so a frame has to run
        // before the menu is expected to be open.
        scene.Game.TogglePause();
        scene.Tick();
        Assert.True(scene.Menu.IsOpen);

        scene.Tap(Key.Enter);   // Resume has the focus
        Assert.False(scene.Menu.IsOpen);
        Assert.True(scene.Game.isPlaying);
        Assert.Equal(1f, scene.World.Time.timeScale);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_only_the_player_resumes()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();

        scene.Display.HasFocus = false;
        scene.Tick();
        Assert.True(scene.Menu.IsOpen);
        Assert.Equal(0f, scene.World.Time.timeScale);

        scene.Display.HasFocus = true;
        // A hundred frames of 0.02 are two seconds with the focus back, which rules out a resume
        // that is merely delayed.
        scene.Tick(100);
        Assert.True(scene.Menu.IsOpen);
        Assert.False(scene.Game.isPlaying);

        // The gamepad is connected with its stick at zero, so the Start button is the only input
        // that can explain the resume.
        scene.World.Input.SetGamepad(true, Vector2.Zero);
        scene.World.Input.SetGamepadButton(GamepadButton.Start, true);
        scene.Tick();
        Assert.False(scene.Menu.IsOpen);
        Assert.True(scene.Game.isPlaying);
    }

    [Fact]
    public void With_the_setting_off_or_before_play_starts_losing_the_focus_pauses_nothing()
    {
        using var scene = new SettingsScene();
        scene.Display.HasFocus = false;   // on the main menu
        scene.Tick();
        Assert.False(scene.Menu.IsOpen);

        // The focus comes back and a frame runs before the second half, so the loss below is a new
        // change and not the one already seen on the main menu.
        scene.Display.HasFocus = true;
        scene.Tick();
        scene.Settings.SetPauseOnFocusLoss(false);
        scene.StartPlaying();
        scene.Display.HasFocus = false;
        scene.Tick();
        Assert.False(scene.Menu.IsOpen);
        Assert.True(scene.Game.isPlaying);
    }

    [Fact]
    public void Quit_to_menu_asks_first_mid_level_then_reloads_into_a_running_main_menu()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        // Kept because scene.Game will resolve to the reloaded scene's manager, and the test must
        // show that this one was destroyed.
        var oldGame = scene.Game;
        scene.Tap(Key.Escape);

        scene.Menu.QuitToMenu();
        Assert.Same(scene.Menu._confirmPage, scene.Menu.CurrentPage);
        Assert.Equal(PauseMenu.LeaveTitle, scene.Menu._confirmTitle!.text);
        // Cancel has the focus when the question appears, so a repeated Enter does not leave the
        // level; Tab is needed to reach the confirming control.
        Assert.Equal(SettingsBuilder.CancelCaption, ((Button)scene.Ui.Focused!).GetComponentInChildren<TextLabel>()!.text);

        scene.Tap(Key.Tab);   // to the confirming control
        Assert.Equal(PauseMenu.LeaveCaption, ((Button)scene.Ui.Focused!).GetComponentInChildren<TextLabel>()!.text);
        scene.Tap(Key.Enter);
        scene.Tick();

        Assert.True(oldGame.IsDestroyed);
        Assert.False(scene.Menu.IsOpen);
        Assert.True(scene.Refs.ScreenManager!._mainMenu!.isShown);
        Assert.False(scene.Game.isPlaying);
        Assert.Equal((1f, 0.02f), (scene.World.Time.timeScale, scene.World.Time.fixedDeltaTime));
        // The new manager's stored step is checked too, as a 0 here would be the paused step
        // carried over into the next pause and resume.
        Assert.Equal(0.02f, scene.Game._fixedTimeScale);
    }

    [Fact]
    public void Erasing_progress_asks_then_resets_the_save_and_starts_running()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        scene.Game.GetMoney(50);
        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();

        scene.Menu.ResetProgress();
        Assert.Equal(PauseMenu.ResetTitle, scene.Menu._confirmTitle!.text);
        // Escape on the question counts as cancel and returns to the page it was asked from, here
        // settings and not the pause page.
        scene.Tap(Key.Escape);   // cancel: back to settings, nothing lost
        Assert.Same(scene.Menu._settingsPage, scene.Menu.CurrentPage);
        Assert.Equal(50, scene.Game.data!.money);

        scene.Menu.ResetProgress();
        scene.Menu.ConfirmChosen();
        scene.Tick();

        Assert.Equal(0, scene.Game.data!.money);
        Assert.Equal(1f, scene.World.Time.timeScale);
    }

    [Fact]
    public void A_scene_loaded_while_paused_by_another_path_starts_running()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        scene.Tap(Key.Escape);
        // The reset shortcut reloads without going through the menu.
        scene.Game.ResetSaveData();
        // Time is still stopped when this reload happens, so the new scene has to set the clock
        // running by itself; no menu close does it.
        scene.Tick();

        Assert.Equal((1f, 0.02f), (scene.World.Time.timeScale, scene.World.Time.fixedDeltaTime));
        Assert.Equal(0.02f, scene.Game._fixedTimeScale);
    }

    [Fact]
    public void Quit_asks_mid_level_and_then_asks_the_host_to_end_the_run()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);   // main menu: nothing to lose, no question, and no quit-to-menu
        Assert.False(scene.Menu._quitToMenuButton!.gameObject.activeSelf);
        scene.Menu.Quit();
        Assert.True(scene.Display.QuitRequested);

        // From here the first scene is left alone: Game and Settings read static singletons, not
        // the world of the scene they are called on.
        using var playing = new SettingsScene();
        playing.StartPlaying();
        playing.Tap(Key.Escape);
        Assert.True(playing.Menu._quitToMenuButton!.gameObject.activeSelf);
        playing.Menu.Quit();
        Assert.False(playing.Display.QuitRequested);
        playing.Menu.ConfirmChosen();
        Assert.True(playing.Display.QuitRequested);
    }
}
