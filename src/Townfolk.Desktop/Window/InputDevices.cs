using System.Numerics;
using Raylib_cs;
using GamepadButton = Townfolk.Platform.Input.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using Townfolk.Platform.Input;

namespace Townfolk.Desktop.Window;

/// <summary>What <see cref="InputFeeder"/> reads each frame: the keyboard, the mouse and the first gamepad.</summary>
internal interface IInputDevices
{
    bool Focused { get; }
    /// <summary>The key went down since the last frame (it may be up again by now).</summary>
    bool KeyPressed(Key key, KeyboardKey device);
    bool KeyDown(Key key, KeyboardKey device);
    Vector2 Pointer { get; }
    bool PointerPressed { get; }
    bool PointerDown { get; }
    /// <summary>Wheel movement since the last frame; reading it takes it.</summary>
    float TakeWheel();
    bool PadAvailable { get; }
    /// <summary>The left stick, x right and y up.</summary>
    Vector2 Stick { get; }
    bool PadButtonDown(GamepadButton button, RlButton device);
}

/// <summary>The machine's own devices, through raylib.</summary>
internal sealed class RaylibDevices : IInputDevices
{
    public bool Focused => Raylib.IsWindowFocused();
    public bool KeyPressed(Key key, KeyboardKey device) => Raylib.IsKeyPressed(device);
    public bool KeyDown(Key key, KeyboardKey device) => Raylib.IsKeyDown(device);
    public Vector2 Pointer => Raylib.GetMousePosition();
    public bool PointerPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float TakeWheel() => Raylib.GetMouseWheelMove();
    public bool PadAvailable => Raylib.IsGamepadAvailable(0);
    public Vector2 Stick => new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    public bool PadButtonDown(GamepadButton button, RlButton device) => Raylib.IsGamepadButtonDown(0, device);
}

/// <summary>
/// Devices a play script works: keys, pointer and a gamepad set by hand, read by <see cref="InputFeeder"/> exactly
/// as the machine's would be. A press that is released before the next frame still reads as a press, as on raylib.
/// The window counts as focused, so a script runs the same whether or not the virtual screen gives it focus.
/// </summary>
internal sealed class ScriptedDevices : IInputDevices
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private static readonly int s_buttonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] _down = new bool[s_keyCount];
    private readonly bool[] _pressed = new bool[s_keyCount];
    private readonly bool[] _buttons = new bool[s_buttonCount];
    private float _wheel;

    public bool Focused => true;
    public bool KeyPressed(Key key, KeyboardKey device) => _pressed[(int)key];
    public bool KeyDown(Key key, KeyboardKey device) => _down[(int)key];
    public Vector2 Pointer { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerDown { get; private set; }
    public float TakeWheel() { float w = _wheel; _wheel = 0f; return w; }
    public bool PadAvailable { get; private set; }
    public Vector2 Stick { get; private set; }
    public bool PadButtonDown(GamepadButton button, RlButton device) => _buttons[(int)button];

    public void SetKey(Key key, bool down)
    {
        if (down && !_down[(int)key]) _pressed[(int)key] = true;
        _down[(int)key] = down;
    }

    public void SetPointer(Vector2 at, bool down)
    {
        Pointer = at;
        if (down && !PointerDown) PointerPressed = true;
        PointerDown = down;
    }

    public void Scroll(float delta) => _wheel += delta;

    public void SetStick(Vector2 value)
    {
        PadAvailable = true;
        Stick = value;
    }

    public void SetButton(GamepadButton button, bool down)
    {
        PadAvailable = true;
        _buttons[(int)button] = down;
    }

    /// <summary>Called once the frame's devices were read: the presses have been seen.</summary>
    public void FrameRead()
    {
        Array.Clear(_pressed);
        PointerPressed = false;
    }
}
