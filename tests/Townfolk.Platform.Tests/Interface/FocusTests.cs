/*
 * Checks which control has the keyboard and gamepad focus, how it moves, and what Enter or a
 * gamepad button activates. Each test lays out buttons, feeds keys through the scene helper and
 * reads UI.Focused or a log filled by listeners. Tab follows the hierarchy, arrows follow screen
 * positions, and panels limit what can be reached. Creation order and coordinates in the set-up
 * therefore decide the expected results.
 */
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

public class FocusTests
{
    [Fact]
    public void Tab_walks_the_interactable_buttons_in_hierarchy_order_and_wraps()
    {
        var s = new UIScene();
        var hud = s.Panel("hud");
        var a = s.NewButton("a", hud.transform, 0, 0);
        var off = s.NewButton("off", hud.transform, 0, 100);
        var b = s.NewButton("b", hud.transform, 0, 200);
        var c = s.NewButton("c", hud.transform, 0, 300);
        // The disabled button sits between a and b in the hierarchy, so the walk has to step over
        // it.
        off.interactable = false;

        var seen = new List<Selectable?>();
        for (int i = 0; i < 4; i++) { s.Key(Key.Tab); seen.Add(s.UI.Focused); }
        Assert.Equal(new Selectable?[] { a, b, c, a }, seen);

        // Shift stays held, so Tab now walks backwards. From a, the first button, it wraps round
        // to c, the last.
        s.Input.Hold(Key.LeftShift);
        s.Key(Key.Tab);
        Assert.Same(c, s.UI.Focused);
        Assert.True(c.isFocused);
        // Keyboard focus is shown with the same state as a hovering pointer.
        Assert.Equal(SelectionState.Hover, c.currentState);
    }

    [Fact]
    public void Focus_stays_inside_the_top_most_shown_panel()
    {
        var s = new UIScene();
        var hud = s.Panel("hud");
        var hudButton = s.NewButton("hudButton", hud.transform, 0, 0);
        var window = s.Panel("window");
        var yes = s.NewButton("yes", window.transform, 100, 500);
        var no = s.NewButton("no", window.transform, 300, 500);

        s.Key(Key.Tab);
        s.Key(Key.Tab);
        s.Key(Key.Tab);
        Assert.Same(yes, s.UI.Focused);    // yes, no, yes: the HUD's button is not reachable under the window

        // Hiding the window makes the panel below it the top-most shown one. The focus held inside
        // the window is dropped, and Tab starts again at the HUD's button.
        window.Hide();
        s.Key(Key.Tab);
        Assert.Same(hudButton, s.UI.Focused);
    }

    [Fact]
    public void Enter_activates_the_focused_button_or_the_panels_default()
    {
        var s = new UIScene();
        var log = new List<string>();
        var window = s.Panel("window");
        var ok = s.NewButton("ok", window.transform, 100, 100);
        var cancel = s.NewButton("cancel", window.transform, 300, 100);
        ok.onClick.AddListener(() => log.Add("ok"));
        cancel.onClick.AddListener(() => log.Add("cancel"));
        window.defaultSelectable = ok;

        // Nothing has the focus yet, so Enter falls back to the panel's default.
        s.Key(Key.Enter);
        Assert.Equal(new[] { "ok" }, log);

        s.Key(Key.Tab);                  // starts at the default
        // The buttons share y 100 with x 100 and 300, so moving right from ok finds cancel.
        s.Key(Key.Right);                // arrows move spatially while something is focused
        Assert.Same(cancel, s.UI.Focused);
        s.Key(Key.Enter);
        Assert.Equal(new[] { "ok", "cancel" }, log);

        s.Click(1000, 1000);             // the pointer takes over: no focus
        Assert.Null(s.UI.Focused);

        s.Input.SetGamepadButton(GamepadButton.DPadRight, true);   // the D-pad starts the focus itself
        s.Tick();
        // With nothing focused, the D-pad press lands on the default instead of moving on to
        // cancel, which lies to its right.
        Assert.Same(ok, s.UI.Focused);
        // Calling Activate directly runs the focused button's click, and its true result reports
        // that there was something to activate.
        Assert.True(s.UI.Activate());
        Assert.Equal(new[] { "ok", "cancel", "ok" }, log);
    }

    [Fact]
    public void Arrows_pick_the_nearest_control_in_that_direction()
    {
        var s = new UIScene();
        var grid = new Button[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                grid[r, c] = s.NewButton($"b{r}{c}", 100 + c * 150, 100 + r * 100);

        // Columns are 150 apart and rows 100 apart. From the middle, Up and Left reach the
        // top-left corner, and Down, Down, Right then end at row 2, column 1.
        s.UI.SetFocus(grid[1, 1]);
        s.Key(Key.Up);
        Assert.Same(grid[0, 1], s.UI.Focused);
        s.Key(Key.Left);
        Assert.Same(grid[0, 0], s.UI.Focused);
        s.Key(Key.Left);                 // nothing further left: stays
        Assert.Same(grid[0, 0], s.UI.Focused);
        s.Key(Key.Down);
        s.Key(Key.Down);
        s.Key(Key.Right);
        Assert.Same(grid[2, 1], s.UI.Focused);
    }

    [Fact]
    public void A_focused_control_that_goes_away_loses_the_focus()
    {
        var s = new UIScene();
        var a = s.NewButton("a", 0, 0);
        s.UI.SetFocus(a);
        // Switching the object off is enough to lose the focus, with the next tick run before the
        // check.
        a.gameObject.SetActive(false);
        s.Tick();
        Assert.Null(s.UI.Focused);
    }

    [Fact]
    public void Each_keyboard_or_gamepad_activation_is_told_once_with_its_control_and_pointer_clicks_are_not()
    {
        var s = new UIScene();
        var window = s.Panel("window");
        var ok = s.NewButton("ok", window.transform, 100, 100);
        var cancel = s.NewButton("cancel", window.transform, 300, 100);
        window.defaultSelectable = ok;
        var told = new List<Selectable>();
        s.UI.Activated += told.Add;

        s.Key(Key.Enter);                       // nothing focused: the default
        s.UI.SetFocus(cancel);
        s.Key(Key.KeypadEnter);
        // The button is not released, so it stays down for four ticks in all and must still count
        // as one activation.
        s.Input.SetGamepadButton(GamepadButton.South, true);
        s.Tick();
        s.Tick(3);                              // held, not pressed again
        s.Click(350, 125);                      // the pointer clicks the button, but that is a press
        // One entry for each source: Enter on the default ok, then keypad Enter and the gamepad
        // button on the focused cancel.
        Assert.Equal(new Selectable[] { ok, cancel, cancel }, told);

        // With both buttons disabled, neither a focused control nor the default can take Enter, so
        // the count stays at 3.
        cancel.interactable = false;
        ok.interactable = false;
        s.Key(Key.Enter);                       // nothing to activate
        Assert.Equal(3, told.Count);
    }
}
