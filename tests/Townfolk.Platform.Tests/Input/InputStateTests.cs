/*
 * Checks how a world's input state turns fed key and pointer changes into down, held and up flags.
 * Changes are fed through world.Input, World.Tick makes them the current frame, and the assertions
 * then read that frame's flags. A test therefore has to feed, tick and assert in that order. Edges
 * are expected to last for one tick, while the held state carries on until a release.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Key_edges_come_from_what_was_fed_since_the_last_frame()
    {
        var world = new World();
        var input = world.Input;

        input.Hold(Key.Space);
        world.Tick(0.016f);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && !input.GetKeyUp(Key.Space));
        world.Tick(0.016f);
        Assert.True(!input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));   // the host ticks twice per feed
        input.Release(Key.Space);
        world.Tick(0.016f);
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
        world.Tick(0.016f);
        Assert.False(input.GetKeyUp(Key.Space));

        // Pressed and released between two frames (the host feeds faster than it ticks): both edges, never held.
        input.Tap(Key.Tab);
        // Feeding the same down state twice, as a repeating key would, must still give a plain
        // down edge with the key held.
        input.SetKey(Key.A, true);
        input.SetKey(Key.A, true);
        world.Tick(0.016f);
        Assert.True(input.GetKeyDown(Key.Tab) && input.GetKeyUp(Key.Tab) && !input.GetKey(Key.Tab));
        // The static class answers for this world without being handed it. The longer name is
        // needed because a bare Input here would resolve to the enclosing test namespace.
        Assert.True(Platform.Input.Input.GetKeyDown(Key.A) && Platform.Input.Input.GetKey(Key.A));
    }

    [Fact]
    public void Press_is_one_keystroke_and_pressing_again_is_another()
    {
        var world = new World();
        var input = world.Input;
        var seen = new List<string>();
        // Joins the three flags into one word per frame, so a single comparison checks the whole
        // sequence.
        void Frame()
        {
            world.Tick(0.016f);
            seen.Add($"{(input.GetKeyDown(Key.Space) ? "down" : "")}{(input.GetKey(Key.Space) ? "held" : "")}{(input.GetKeyUp(Key.Space) ? "up" : "")}");
        }

        input.Press(Key.Space);
        Frame();
        Frame();
        input.Press(Key.Space);
        Frame();
        // This press arrives while the previous one is still held, so one frame shows the old
        // keystroke's up together with the new one's down: "downheldup". The final up follows a
        // frame later.
        input.Press(Key.Space);
        Frame();
        Frame();
        Assert.Equal(new[] { "downheld", "up", "downheld", "downheldup", "up" }, seen);
    }

    [Fact]
    public void Pointer_press_position_scroll_and_focus_loss()
    {
        var world = new World();
        var input = world.Input;
        input.PointerPress(new Vector2(10, 20));
        // Moving before the tick must not disturb the recorded press position: the press stays at
        // (10, 20) while the pointer reads (30, 40).
        input.MovePointer(new Vector2(30, 40));
        input.AddScroll(1);
        // Scroll adds up within a frame, 1 + 2 = 3, and reads 0 on the next tick, when nothing new
        // was fed.
        input.AddScroll(2);
        world.Tick(0.016f);
        Assert.True(input.pointerDown && input.pointerHeld && !input.pointerUp);
        Assert.Equal(new Vector2(10, 20), input.pointerDownPosition);
        Assert.Equal(new Vector2(30, 40), input.pointerPosition);
        Assert.Equal(3f, input.scrollDelta);

        input.Press(Key.W);
        input.ReleaseAll();
        world.Tick(0.016f);
        Assert.True(input.pointerUp && !input.pointerHeld && !input.GetKey(Key.W));
        Assert.Equal(0f, input.scrollDelta);
    }
}
