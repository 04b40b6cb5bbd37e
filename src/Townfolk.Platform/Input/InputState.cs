using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Input;

/// <summary>Keys a game can ask about (desktop keyboard).</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    KeypadEnter,
    // Added later: stored bindings name keys, so new ones go at the end.
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEquals,
    LeftSuper, RightSuper, Menu,
}

/// <summary>Gamepad buttons by position (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    Start, Select,
}

/// <summary>
/// The raw input of the desktop (or a test, or the autoplay bot) and what one frame reads of it.
///
/// Feeding: the host sets what is held now (<see cref="SetKey"/>, <see cref="SetPointer"/>, <see cref="SetGamepad"/>,
/// ...) whenever it polls its devices, any number of times between frames. Reading: <see cref="World.Tick"/>
/// latches the fed state at the start of each frame, and every query of that frame answers from the latch.
/// A key "went down" in a frame when it was pressed at any moment since the previous latch, so a press and
/// release fed between two frames still gives one down and one up edge (and no held frame); with several
/// frames per feed the edge shows in the first of them only. Scroll adds up between frames.
/// </summary>
public sealed class InputState
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private static readonly int s_buttonCount = Enum.GetValues<GamepadButton>().Length;

    public static int KeyCount => s_keyCount;
    public static int ButtonCount => s_buttonCount;

    /// <summary>A recorder or a replay watching each frame's input (see <see cref="IInputTap"/>); none by default.</summary>
    public IInputTap? FrameTap { get; set; }

    /// <summary>
    /// Notes an action of the hands that no device reports (a control pressed outright, a game command) for the
    /// recording of the run, if one is being made. The caller does the action itself.
    /// </summary>
    public void Acted(InputAction action, long target) => FrameTap?.Acted(action, target);

    private readonly bool[] _rawKeys = new bool[s_keyCount];
    private readonly bool[] _pendingKeyDown = new bool[s_keyCount];
    private readonly bool[] _pendingKeyUp = new bool[s_keyCount];
    private readonly bool[] _keys = new bool[s_keyCount];
    private readonly bool[] _keyDown = new bool[s_keyCount];
    private readonly bool[] _keyUp = new bool[s_keyCount];
    private readonly bool[] _releaseAfterLatch = new bool[s_keyCount];
    private bool _anyReleaseAfterLatch;

    private readonly bool[] _rawButtons = new bool[s_buttonCount];
    private readonly bool[] _pendingButtonDown = new bool[s_buttonCount];
    private readonly bool[] _pendingButtonUp = new bool[s_buttonCount];
    private readonly bool[] _buttons = new bool[s_buttonCount];
    private readonly bool[] _buttonDown = new bool[s_buttonCount];
    private readonly bool[] _buttonUp = new bool[s_buttonCount];

    private Vector2 _rawPointer;
    private bool _rawPointerHeld;
    private bool _pendingPointerDown, _pendingPointerUp;
    private Vector2 _pendingDownPosition;
    private float _rawScroll;
    private Vector2 _rawStick;
    private bool _rawGamepadConnected;

    // ---- feeding (host, tests, autoplay) ----

    /// <summary>Sets whether a key is held now.</summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= (uint)s_keyCount || key == Key.None) return;
        if (held == _rawKeys[k]) return;
        _rawKeys[k] = held;
        if (held) _pendingKeyDown[k] = true;
        else _pendingKeyUp[k] = true;
    }

    /// <summary>Holds a key down until <see cref="Release(Key)"/>.</summary>
    public void Hold(Key key) => SetKey(key, true);

    public void Release(Key key) => SetKey(key, false);

    /// <summary>
    /// One keystroke (tests and the autoplay bot): the next frame sees the key go down and held, the frame after
    /// sees it go up. Pressing again later is a new keystroke.
    /// </summary>
    public void Press(Key key)
    {
        int k = (int)key;
        if ((uint)k >= (uint)s_keyCount || key == Key.None) return;
        if (_rawKeys[k] && _releaseAfterLatch[k]) return;   // already pressed for the coming frame
        if (_rawKeys[k]) SetKey(key, false);
        SetKey(key, true);
        _releaseAfterLatch[k] = true;
        _anyReleaseAfterLatch = true;
    }

    /// <summary>Presses and releases a key before the next frame: that frame sees it go down and up, never held.</summary>
    public void Tap(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Sets the pointer position (pixels, y down from the top-left of the window) and whether it is pressed.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _rawPointer = position;
        if (held == _rawPointerHeld) return;
        _rawPointerHeld = held;
        if (held)
        {
            // Only the first press between two frames counts as this frame's press position.
            if (!_pendingPointerDown) _pendingDownPosition = position;
            _pendingPointerDown = true;
        }
        else _pendingPointerUp = true;
    }

    public void MovePointer(Vector2 position) => SetPointer(position, _rawPointerHeld);
    public void PointerPress(Vector2 position) => SetPointer(position, true);
    public void PointerRelease() => SetPointer(_rawPointer, false);
    public void PointerRelease(Vector2 position) => SetPointer(position, false);

    /// <summary>Presses and releases the pointer at one position before the next frame (a click or tap).</summary>
    public void PointerClick(Vector2 position)
    {
        SetPointer(position, true);
        SetPointer(position, false);
    }

    /// <summary>Adds mouse-wheel movement (positive away from the user); the next frame reads the sum.</summary>
    public void AddScroll(float delta) => _rawScroll += delta;

    /// <summary>Sets the gamepad's left stick (x right, y up, each −1..1, as the device reports it, no dead zone applied).</summary>
    public void SetGamepad(bool connected, Vector2 leftStick)
    {
        _rawGamepadConnected = connected;
        _rawStick = connected ? leftStick : Vector2.Zero;
        if (!connected)
            for (int i = 0; i < s_buttonCount; i++) SetGamepadButton((GamepadButton)i, false);
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        int b = (int)button;
        if ((uint)b >= (uint)s_buttonCount || held == _rawButtons[b]) return;
        _rawButtons[b] = held;
        if (held) _pendingButtonDown[b] = true;
        else _pendingButtonUp[b] = true;
    }

    /// <summary>Lets go of everything (the window lost focus): held keys and buttons go up, the pointer is released.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < s_keyCount; i++) SetKey((Key)i, false);
        for (int i = 0; i < s_buttonCount; i++) SetGamepadButton((GamepadButton)i, false);
        SetPointer(_rawPointer, false);
        _rawStick = Vector2.Zero;
    }

    /// <summary>
    /// Kept for callers written against the first form of this class, which had to clear the key edges
    /// between frames by hand. <see cref="World.Tick"/> now latches the edges itself, so this does nothing.
    /// </summary>
    public void BeginFrame() { }

    /// <summary>Takes the state fed since the last frame as this frame's input (called by <see cref="World.Tick"/>).</summary>
    internal void Latch()
    {
        for (int i = 0; i < s_keyCount; i++)
        {
            _keys[i] = _rawKeys[i];
            _keyDown[i] = _pendingKeyDown[i];
            _keyUp[i] = _pendingKeyUp[i];
            _pendingKeyDown[i] = _pendingKeyUp[i] = false;
        }
        if (_anyReleaseAfterLatch)
        {
            _anyReleaseAfterLatch = false;
            for (int i = 0; i < s_keyCount; i++)
                if (_releaseAfterLatch[i]) { _releaseAfterLatch[i] = false; SetKey((Key)i, false); }
        }
        for (int i = 0; i < s_buttonCount; i++)
        {
            _buttons[i] = _rawButtons[i];
            _buttonDown[i] = _pendingButtonDown[i];
            _buttonUp[i] = _pendingButtonUp[i];
            _pendingButtonDown[i] = _pendingButtonUp[i] = false;
        }
        pointerPosition = _rawPointer;
        pointerHeld = _rawPointerHeld;
        pointerDown = _pendingPointerDown;
        pointerUp = _pendingPointerUp;
        if (_pendingPointerDown) pointerDownPosition = _pendingDownPosition;
        _pendingPointerDown = _pendingPointerUp = false;
        scrollDelta = _rawScroll;
        _rawScroll = 0f;
        gamepadLeftStick = _rawStick;
        gamepadConnected = _rawGamepadConnected;
        FrameTap?.Latched(this);
    }

    /// <summary>Copies what this frame reads into <paramref name="to"/>.</summary>
    public void CopyLatched(FrameInput to)
    {
        Array.Copy(_keys, to.Keys, s_keyCount);
        Array.Copy(_keyDown, to.KeysDown, s_keyCount);
        Array.Copy(_keyUp, to.KeysUp, s_keyCount);
        Array.Copy(_buttons, to.Buttons, s_buttonCount);
        Array.Copy(_buttonDown, to.ButtonsDown, s_buttonCount);
        Array.Copy(_buttonUp, to.ButtonsUp, s_buttonCount);
        to.Pointer = pointerPosition;
        to.PointerHeld = pointerHeld;
        to.PointerDown = pointerDown;
        to.PointerUp = pointerUp;
        to.PointerDownAt = pointerDownPosition;
        to.Scroll = scrollDelta;
        to.Stick = gamepadLeftStick;
        to.GamepadConnected = gamepadConnected;
    }

    /// <summary>Makes <paramref name="from"/> what this frame reads, in place of what was fed (a replay).</summary>
    public void ReplaceLatched(FrameInput from)
    {
        Array.Copy(from.Keys, _keys, s_keyCount);
        Array.Copy(from.KeysDown, _keyDown, s_keyCount);
        Array.Copy(from.KeysUp, _keyUp, s_keyCount);
        Array.Copy(from.Buttons, _buttons, s_buttonCount);
        Array.Copy(from.ButtonsDown, _buttonDown, s_buttonCount);
        Array.Copy(from.ButtonsUp, _buttonUp, s_buttonCount);
        pointerPosition = from.Pointer;
        pointerHeld = from.PointerHeld;
        pointerDown = from.PointerDown;
        pointerUp = from.PointerUp;
        pointerDownPosition = from.PointerDownAt;
        scrollDelta = from.Scroll;
        gamepadLeftStick = from.Stick;
        gamepadConnected = from.GamepadConnected;
    }

    // ---- reading (this frame) ----

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => Read(_keyDown, (int)key);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => Read(_keys, (int)key);

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => Read(_keyUp, (int)key);

    public bool GetGamepadButtonDown(GamepadButton button) => ReadButton(_buttonDown, (int)button);
    public bool GetGamepadButton(GamepadButton button) => ReadButton(_buttons, (int)button);
    public bool GetGamepadButtonUp(GamepadButton button) => ReadButton(_buttonUp, (int)button);

    /// <summary>Pointer position this frame, pixels, y down from the window's top-left.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>The pointer is pressed at the end of the frame's input.</summary>
    public bool pointerHeld { get; private set; }

    /// <summary>The pointer was pressed since the last frame (at <see cref="pointerDownPosition"/>).</summary>
    public bool pointerDown { get; private set; }

    /// <summary>The pointer was released since the last frame (at <see cref="pointerPosition"/>).</summary>
    public bool pointerUp { get; private set; }

    /// <summary>Where the latest press went down.</summary>
    public Vector2 pointerDownPosition { get; private set; }

    /// <summary>Wheel movement since the last frame.</summary>
    public float scrollDelta { get; private set; }

    /// <summary>Raw left stick of the gamepad this frame (x right, y up).</summary>
    public Vector2 gamepadLeftStick { get; private set; }

    public bool gamepadConnected { get; private set; }

    public bool shiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    private bool Read(bool[] table, int key) => (uint)key < (uint)s_keyCount && table[key];
    private bool ReadButton(bool[] table, int button) => (uint)button < (uint)s_buttonCount && table[button];
}

/// <summary>Input queries of the current world with the names game code uses.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static Vector2 pointerPosition => S.pointerPosition;
    public static bool GetPointer() => S.pointerHeld;
    public static bool GetPointerDown() => S.pointerDown;
    public static bool GetPointerUp() => S.pointerUp;
    public static float scrollDelta => S.scrollDelta;

    public static Vector2 gamepadLeftStick => S.gamepadLeftStick;
    public static bool GetGamepadButtonDown(GamepadButton button) => S.GetGamepadButtonDown(button);
    public static bool GetGamepadButton(GamepadButton button) => S.GetGamepadButton(button);
}
