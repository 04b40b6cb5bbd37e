/*
 * Drives the controls screen with simulated key taps and checks that a new key takes effect on
 * screen, in play and after a restart. Each test builds a SettingsScene, opens the menu with
 * Escape, goes to the controls page and calls Rebind, which ends with the capture finished or
 * still waiting, depending on the key. Results are read from the slot labels, the joystick or
 * KeyBindings. A second scene over the same data folder plays the part of a restart.
 */
using Townfolk.Platform;

namespace Townfolk.Game.Tests.settings;

public class RebindingTests
{
    /// <summary>
    /// The controls page must already be open. The outcome of the last tap is left to the caller,
    /// because a refused key keeps the screen capturing.
    /// </summary>
    private static void Rebind(SettingsScene scene, KeyAction action, int slot, Key key)
    {
        // Slots lie in one flat list, action by action: MoveUp's first slot is 0 * Slots + 0 = 0,
        // which is why the first test reads entry 0.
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
        Assert.Same(scene.Controls._slotButtons[0], scene.Ui.Focused);
        // Two taps are needed: one leaves the controls page, the next closes the menu.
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
        // MoveUp's first slot starts with W. Given D, W goes to MoveRight's first slot; given
        // Left, it goes to MoveLeft. MoveRight's second slot keeps its arrow both times.
        Rebind(scene, KeyAction.MoveUp, 0, key);
        var b = KeyBindings.For(scene.World);
        Assert.Equal(upNow, PlayerSettings.KeyText(b.Get(KeyAction.MoveUp, 0)));
        Assert.Equal(rightSecond, PlayerSettings.KeyText(b.Get(KeyAction.MoveRight, 1)));
        // Walks every slot of every action: i = 5 is action 2, slot 1. The literal 2 has to match
        // KeyBindings.Slots. Empty slots are dropped, since several None values would count as
        // duplicates.
        var all = Enumerable.Range(0, KeyBindings.ActionCount * KeyBindings.Slots)
            .Select(i => b.Get((KeyAction)(i / 2), i % 2)).Where(k => k != Key.None).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Contains(Key.W, all);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Tab)]
    [InlineData(Key.F3)]
    [InlineData(Key.F12)]
    public void Keys_the_interface_needs_are_ignored_while_waiting_and_escape_cancels(Key key)
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenControls();
        Rebind(scene, KeyAction.MoveLeft, 0, key);
        Assert.True(scene.Controls.IsCapturing);
        // The capture takes this Escape for itself, so the menu stays open on the same page.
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

        // The menu is still open here, so the restart reads the bindings as they were stored right
        // after the reset.
        using var again = scene.Restart();
        Assert.Equal(Key.S, KeyBindings.For(again.World).Get(KeyAction.MoveDown, 0));
    }
}
