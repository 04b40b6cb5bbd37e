using System.Numerics;

namespace Townfolk.Platform.Input;

/// <summary>What the player's hands did that no device reports, noted for a recording of the run.</summary>
public enum InputAction : byte
{
    /// <summary>A control pressed as the keyboard or a gamepad would; the target is its object's <see cref="GameObject.instanceID"/>.</summary>
    Activate = 1,
    /// <summary>A command of the game's own numbering (the target).</summary>
    Command = 2,
}

/// <summary>
/// Watches each frame's input as <see cref="World.Tick"/> takes it: a recorder writes it down, a replay puts the
/// recorded frame in its place. Called at the end of the latch, before anything of the frame reads the input.
/// </summary>
public interface IInputTap
{
    void Latched(InputState input);

    /// <summary>An action of the hands (see <see cref="InputState.Acted"/>), done before the coming frame.</summary>
    void Acted(InputAction action, long target);
}

/// <summary>One frame's input as the frame reads it: keys and buttons held, gone down and gone up, the pointer, the wheel, the stick.</summary>
public sealed class FrameInput
{
    public readonly bool[] Keys = new bool[InputState.KeyCount];
    public readonly bool[] KeysDown = new bool[InputState.KeyCount];
    public readonly bool[] KeysUp = new bool[InputState.KeyCount];
    public readonly bool[] Buttons = new bool[InputState.ButtonCount];
    public readonly bool[] ButtonsDown = new bool[InputState.ButtonCount];
    public readonly bool[] ButtonsUp = new bool[InputState.ButtonCount];
    public Vector2 Pointer, PointerDownAt;
    public bool PointerHeld, PointerDown, PointerUp;
    public float Scroll;
    public Vector2 Stick;
    public bool GamepadConnected;

    public void CopyFrom(FrameInput other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.KeysDown, KeysDown, Keys.Length);
        Array.Copy(other.KeysUp, KeysUp, Keys.Length);
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        Array.Copy(other.ButtonsDown, ButtonsDown, Buttons.Length);
        Array.Copy(other.ButtonsUp, ButtonsUp, Buttons.Length);
        Pointer = other.Pointer; PointerDownAt = other.PointerDownAt;
        PointerHeld = other.PointerHeld; PointerDown = other.PointerDown; PointerUp = other.PointerUp;
        Scroll = other.Scroll; Stick = other.Stick; GamepadConnected = other.GamepadConnected;
    }
}
