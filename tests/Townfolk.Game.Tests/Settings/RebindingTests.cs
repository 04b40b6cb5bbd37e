/*
 * Checks that keys can be rebound from the controls page, that the new bindings act in play, and
 * that they are read back after a restart. Rebind focuses a slot, starts the capture with Enter
 * and taps the new key; the tests then look at the slot labels, at KeyBindings for the world, or
 * at the joystick after holding the key. Restart builds a second world over the same folder, so
 * what it shows came from storage. The bindings belong to a world, which is why KeyBindings.For is
 * asked with the scene's own.
 */
using Townfolk.Game.Settings;
using Townfolk.Platform.Input;

namespace Townfolk.Game.Tests.Settings;

public class RebindingTests
{
    /// <summary>
    /// Slots lie in one flat list, action by action, so the index is action times Slots plus slot:
    /// MoveUp is action 0, and its second slot is index 1. Whether the capture has ended is left to
    /// the caller, because some keys are refused and keep it waiting.
    /// </summary>
    private static void Rebind(SettingsScene scene, KeyAction action, int slot, Key key)
    {
        var button = scene.Controls._slotButtons[(int)action * KeyBindings.Slots + slot];
        scene.Ui.SetFocus(button);
        scene.Tap(Key.Enter);
        Assert.True(scene.Controls.IsCapturing);
        Assert.Equal(ControlsScreen.WaitingText, scene.Controls._slotLabels[(int)action * KeyBindings.Slots + slot].text);
        scene.Tap(key);
    }

    [Fact]
    public void A_rebound_key_moves_the_player_at_once_the_old_one_stops_and_both_survive_a_restart()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveUp, 0, Key.I);
        Assert.False(scene.Controls.IsCapturing);
        Assert.Equal("I", scene.Controls._slotLabels[0].text);
        // The focus stays on the slot just bound, so the keyboard can go on from the same place.
        Assert.Same(scene.Controls._slotButtons[0], scene.Ui.Focused);
        scene.Tap(Key.Escape);
        scene.Tap(Key.Escape);
        Assert.False(scene.Menu.IsOpen);

        scene.World.Input.Hold(Key.I);
        scene.Tick();
        Assert.Equal(1f, scene.Stick.Vertical);
        scene.World.Input.Release(Key.I);
        scene.World.Input.Hold(Key.W);
        scene.Tick();
        Assert.Equal(0f, scene.Stick.Vertical);
        scene.World.Input.Release(Key.W);

        // The first scene is still alive and owns the folder. Variables declared with using are
        // disposed in reverse order, so the restarted scene goes first and the folder is deleted
        // last.
        using var again = scene.Restart();
        again.World.Input.Hold(Key.I);
        again.Tick();
        Assert.Equal(1f, again.Stick.Vertical);
        again.World.Input.Hold(Key.Up);   // the second key stays
        again.World.Input.Release(Key.I);
        again.Tick();
        Assert.Equal(1f, again.Stick.Vertical);
    }

    [Fact]
    public void The_pause_key_can_be_rebound_and_escape_still_pauses()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.Pause, 0, Key.O);
        scene.Tap(Key.O);   // the new pause key resumes from any page
        Assert.False(scene.Menu.IsOpen);
        Assert.True(scene.Game.isPlaying);

        scene.Tap(Key.O);
        Assert.True(scene.Menu.IsOpen);
        scene.Tap(Key.P);   // the old one does nothing now
        Assert.True(scene.Menu.IsOpen);
        // Escape closes and then opens the menu although slot 0 of Pause now holds O, so it works
        // beside the binding and not through it.
        scene.Tap(Key.Escape);
        Assert.False(scene.Menu.IsOpen);
        scene.Tap(Key.Escape);
        Assert.True(scene.Menu.IsOpen);
    }

    [Theory]
    [InlineData(Key.D, "D", "→")]       // taken by move right: the two swap, so no key does two things
    [InlineData(Key.Left, "←", "→")]    // an arrow moves from move left, which gets W
    public void Binding_a_key_in_use_swaps_it_with_the_other_slot(Key key, string upNow, string rightSecond)
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveUp, 0, key);
        var b = KeyBindings.For(scene.World);
        Assert.Equal(upNow, PlayerSettings.KeyText(b.Get(KeyAction.MoveUp, 0)));
        // The swap touches only the slot that held the key. With D, MoveUp gets D and MoveRight's
        // first slot gets W; with Left, the W goes to MoveLeft. Either way MoveRight's second slot
        // keeps its arrow.
        Assert.Equal(rightSecond, PlayerSettings.KeyText(b.Get(KeyAction.MoveRight, 1)));
        // Walks the flat list back into pairs: i / 2 is the action and i % 2 the slot, so 5 is
        // action 2, slot 1. Empty slots are dropped first, since several of them may hold None
        // without being duplicates.
        var all = Enumerable.Range(0, KeyBindings.ActionCount * KeyBindings.Slots)
            .Select(i => b.Get((KeyAction)(i / 2), i % 2)).Where(k => k != Key.None).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // The displaced W has to turn up in some slot; uniqueness alone would also hold if it had
        // been dropped.
        Assert.Contains(Key.W, all);
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.F3)]
    [InlineData(Key.F12)]
    public void The_windows_own_keys_are_ignored_while_waiting_and_escape_cancels(Key key)
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveLeft, 0, key);
        // Rebind returned with the capture still running, as the refused key was neither bound nor
        // taken as a cancel.
        Assert.True(scene.Controls.IsCapturing);
        // This Escape ends the capture and nothing more: the checks below find the menu open,
        // still on the controls page, with A in its slot.
        scene.Tap(Key.Escape);
        Assert.False(scene.Controls.IsCapturing);
        Assert.True(scene.Menu.IsOpen);
        Assert.Same(scene.Menu._controlsPage, scene.Menu.CurrentPage);
        Assert.Equal(Key.A, KeyBindings.For(scene.World).Get(KeyAction.MoveLeft, 0));
    }

    [Fact]
    public void Default_keys_puts_every_binding_back_and_remembers_that()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveDown, 0, Key.K);
        scene.Controls.ResetToDefaults();
        Assert.Equal("S", scene.Controls._slotLabels[(int)KeyAction.MoveDown * KeyBindings.Slots].text);

        // Neither a frame nor a closing of the menu comes between the reset and the restart, so
        // the second world sees only what was stored by then.
        using var again = scene.Restart();
        Assert.Equal(Key.S, KeyBindings.For(again.World).Get(KeyAction.MoveDown, 0));
    }

    [Theory]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.Tab, "Tab")]
    [InlineData(Key.Enter, "Enter")]
    [InlineData(Key.F11, "F11")]
    [InlineData(Key.Semicolon, ";")]
    [InlineData(Key.Keypad8, "Num 8")]
    [InlineData(Key.KeypadEnter, "Num Enter")]
    [InlineData(Key.Delete, "Delete")]
    [InlineData(Key.PageDown, "Page Down")]
    [InlineData(Key.Grave, "`")]
    [InlineData(Key.RightControl, "Right Ctrl")]
    public void Every_other_key_is_taken_while_waiting_and_then_walks_the_player(Key key, string label)
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveLeft, 0, key);
        Assert.False(scene.Controls.IsCapturing);
        Assert.Equal(key, KeyBindings.For(scene.World).Get(KeyAction.MoveLeft, 0));
        Assert.Equal(label, scene.Controls._slotLabels[(int)KeyAction.MoveLeft * KeyBindings.Slots].text);
        Assert.True(scene.Menu.IsOpen);   // the key bound, it did nothing else (Enter did not press the slot again)
        scene.Tap(Key.Escape);
        scene.Tap(Key.Escape);
        Assert.False(scene.Menu.IsOpen);

        scene.World.Input.Hold(key);
        scene.Tick();
        Assert.Equal(-1f, scene.Stick.Horizontal);
        // Tab and Enter are among the keys, and while bound to walking they must not move the
        // focus onto a control during play.
        Assert.Null(scene.Ui.Focused);
    }

    [Fact]
    public void Space_bound_to_walking_never_arms_the_reset_and_tab_bound_walks_instead_of_taking_the_focus()
    {
        using var scene = new SettingsScene();
        scene.StartPlaying();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        // The second slots are used, so the first keys of both actions stay as they were.
        Rebind(scene, KeyAction.MoveUp, 1, Key.Space);
        Rebind(scene, KeyAction.MoveDown, 1, Key.Tab);
        scene.Tap(Key.Escape);
        scene.Tap(Key.Escape);
        Assert.False(scene.Menu.IsOpen);
        int money = scene.Game.data!.money;
        // The added 7 makes the amount differ from a fresh record's 0 even if the level began with
        // no money, so a reset could not go unnoticed.
        scene.Game.data!.money = money + 7;

        scene.Tap(Key.Space);
        scene.Tap(Key.Space);
        // Five more frames give a reload time to show before the money is compared.
        scene.Tick(5);
        Assert.Equal(money + 7, scene.Game.data!.money);   // no reset: the record is the same

        scene.World.Input.Hold(Key.Tab);
        scene.Tick();
        Assert.Equal(-1f, scene.Stick.Vertical);
        Assert.Null(scene.Ui.Focused);
    }
}
