using System.Numerics;
using Raylib_cs;
using Townfolk.Platform;

namespace Townfolk.Desktop.Window;

/// <summary>Copies the keyboard, mouse and gamepad of this frame into the world's input, before the tick.</summary>
internal sealed class InputFeeder
{
    private static readonly (Key Key, KeyboardKey Device)[] s_keys = BuildKeyTable();

    public void Feed(World world, int width, int height)
    {
        var input = world.Input;
        input.BeginFrame();
        for (int i = 0; i < s_keys.Length; i++)
            if (Raylib.IsKeyPressed(s_keys[i].Device)) input.Press(s_keys[i].Key);
        var mouse = Raylib.GetMousePosition();
        input.pointerPosition = mouse;

        // Movement for scenes that read the devices directly (the demo), until the joystick reads them.
        var move = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) move.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) move.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) move.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) move.Y -= 1;
        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.LengthSquared() > 0.04f) move += stick;
        }
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        DeviceInput.Move = move;
        DeviceInput.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        DeviceInput.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        DeviceInput.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        DeviceInput.Pointer = mouse;
        DeviceInput.ScreenSize = new Vector2(width, height);
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
