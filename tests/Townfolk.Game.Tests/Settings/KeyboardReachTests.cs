/*
 * Checks that the menu's pages can be worked from the keyboard, and the controls page from a
 * gamepad too. On each page TabLap collects the controls Tab passes, and that set must equal
 * ControlsOn, the interactable controls in the page's hierarchy, so a control Tab skips and a
 * focus outside the page both fail. On the pause and settings pages FocusOn then brings up each
 * control in turn, a key is pressed, and the test looks for the page or value that should have
 * changed.
 */
using System.Numerics;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Settings;

public class KeyboardReachTests
{
    /// <summary>The controls Tab reaches on the page on show, one lap round.</summary>
    private static List<Selectable> TabLap(SettingsScene scene)
    {
        // Stops at the first control seen before and leaves the focus there. The 40 passes bound
        // the loop should the focus keep reaching new controls.
        var seen = new List<Selectable>();
        for (int i = 0; i < 40; i++)
        {
            var f = scene.Ui.Focused;
            Assert.NotNull(f);
            if (seen.Contains(f)) break;
            seen.Add(f);
            scene.Tap(Key.Tab);
        }
        return seen;
    }

    /// <summary>
    /// Reads the hierarchy and not the focus, which makes it an independent measure for TabLap;
    /// controls that cannot be interacted with are left out.
    /// </summary>
    private static Selectable[] ControlsOn(ScreenPanel page) =>
        page.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable()).ToArray();

    private static void FocusOn(SettingsScene scene, Selectable target)
    {
        // Presses nothing when the target already has the focus; after 40 presses without reaching
        // it, the assertion fails.
        for (int i = 0; i < 40 && scene.Ui.Focused != target; i++) scene.Tap(Key.Tab);
        Assert.Same(target, scene.Ui.Focused);
    }

    [Fact]
    public void Every_control_of_the_pause_page_is_reached_by_tab_and_each_does_its_job_from_the_keyboard()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        scene.Tap(Key.Escape);
        var page = scene.Menu._pausePage!;
        var lap = TabLap(scene);
        Assert.Equal(ControlsOn(page).ToHashSet(), lap.ToHashSet());
        Assert.Equal(5, lap.Count);   // resume, settings, controls, quit to menu, quit

        // Each in turn, with Enter: where it leads.
        var expected = new (string Name, Func<bool> Done)[]
        {
            ("Settings", () => scene.Menu.CurrentPage == scene.Menu._settingsPage),
            ("Controls", () => scene.Menu.CurrentPage == scene.Menu._controlsPage),
            ("QuitToMenu", () => scene.Menu.CurrentPage == scene.Menu._confirmPage),
            ("Quit", () => scene.Menu.CurrentPage == scene.Menu._confirmPage),
            ("Resume", () => !scene.Menu.IsOpen),
        };
        // The first four lead to a page that Escape leaves again; Resume, the last, closes the
        // menu.
        foreach (var (name, done) in expected)
        {
            if (!scene.Menu.IsOpen) scene.Tap(Key.Escape);
            FocusOn(scene, lap.Single(s => s.gameObject.name == name));
            scene.Tap(Key.Enter);
            Assert.True(done(), name);
            // Only while the menu is open: after Resume, an Escape would open it again.
            if (scene.Menu.IsOpen) scene.Tap(Key.Escape);
        }
    }

    [Fact]
    public void Every_control_of_the_settings_page_is_reached_by_tab_and_changes_its_setting_from_the_keyboard()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        // The focus starts on the first control, so one Tab moves it to the second, Settings.
        scene.Tap(Key.Tab);
        scene.Tap(Key.Enter);   // Settings
        var page = scene.Menu._settingsPage!;
        Assert.Same(page, scene.Menu.CurrentPage);

        var lap = TabLap(scene);
        Assert.Equal(ControlsOn(page).ToHashSet(), lap.ToHashSet());

        foreach (var control in lap)
        {
            FocusOn(scene, control);
            string name = control.transform.parent!.gameObject.name + "/" + control.gameObject.name;
            switch (control)
            {
                case Slider slider:
                    float was = slider.value;
                    // At its maximum a slider cannot go up, so Left is used there to get a change.
                    scene.Tap(was >= slider.maxValue ? Key.Left : Key.Right);
                    Assert.NotEqual(was, slider.value);
                    break;
                case Toggle toggle:
                    bool on = toggle.isOn;
                    scene.Tap(Key.Enter);
                    Assert.NotEqual(on, toggle.isOn);
                    break;
                // Has to stand before the plain Button case, which covers Back as well.
                case Button when control.gameObject.name == "Back":
                    scene.Tap(Key.Enter);
                    Assert.Same(scene.Menu._pausePage, scene.Menu.CurrentPage);
                    // Back has left the page, so it is opened again for the controls still to
                    // come.
                    scene.Menu.OpenSettings();
                    break;
                case Button:
                    scene.Tap(Key.Enter);
                    Assert.NotSame(page, scene.Menu.CurrentPage);
                    scene.Tap(Key.Escape);   // back (or cancel) to settings
                    Assert.Same(page, scene.Menu.CurrentPage);
                    break;
            }
            Assert.True(scene.Menu.IsOpen, name);
        }
        // The settings show what the keys did.
        Assert.Equal(80, scene.Settings.settings.musicVolume);
        // The loop visits each control once, so both volumes are the result of a single key press
        // on a slider.
        Assert.Equal(90, scene.Settings.settings.effectsVolume);
    }

    [Fact]
    public void Every_control_of_the_controls_page_is_reached_by_tab_and_the_gamepad_walks_and_activates_too()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        var page = scene.Menu._controlsPage!;
        var lap = TabLap(scene);
        Assert.Equal(ControlsOn(page).ToHashSet(), lap.ToHashSet());

        // The gamepad: D-pad down to the second row, South to rebind, East to cancel the wait.
        var input = scene.World.Input;
        input.SetGamepad(true, Vector2.Zero);
        scene.Ui.SetFocus(scene.Controls._slotButtons[0]);
        input.SetGamepadButton(GamepadButton.DPadDown, true); scene.Tick(); input.SetGamepadButton(GamepadButton.DPadDown, false);
        // The slot buttons lie row by row in one array, KeyBindings.Slots to a row, so this index
        // is the first slot of the second row.
        Assert.Same(scene.Controls._slotButtons[KeyBindings.Slots], scene.Ui.Focused);
        input.SetGamepadButton(GamepadButton.South, true); scene.Tick(); input.SetGamepadButton(GamepadButton.South, false);
        Assert.True(scene.Controls.IsCapturing);
        // A frame with no button held separates the South press that began the wait from the East
        // press that ends it.
        scene.Tick();
        input.SetGamepadButton(GamepadButton.East, true); scene.Tick(); input.SetGamepadButton(GamepadButton.East, false);
        Assert.False(scene.Controls.IsCapturing);
        // East ends the wait only; the menu stays open on the same page.
        Assert.True(scene.Menu.IsOpen);
        Assert.Same(page, scene.Menu.CurrentPage);
    }
}
