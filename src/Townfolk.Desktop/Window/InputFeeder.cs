/*
 * Once per frame, the keyboard, pointer, wheel and first gamepad are carried from an IInputDevices
 * into the world's input. Feed does the work: it sets the held keys, checks focus, then copies the
 * keys, the pointer and the pad in turn. Two static tables pair the world's keys and buttons with
 * raylib's, and a key outside the table reaches the world only by being held. The state kept
 * between calls is whether the last one had focus, so Feed must run before each tick and on the
 * same instance.
 */
using System.Numerics;
using Raylib_cs;
using GamepadButton = Townfolk.Platform.Input.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Copies the keyboard, mouse and first gamepad into the world's input once per frame, before the tick
/// (the world latches it at the start of the tick). Losing the window's focus lets go of everything.
/// For the window's smoke tests, <c>TOWNFOLK_HOLD_KEYS</c> (key names, comma-separated, e.g. "D,W") holds those
/// keys down for the whole run, as a player would. A play script gives its own devices in place of the machine's.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>
    /// Parsed once per feeder, so changing the variable during a run has no effect.
    /// </summary>
    private readonly Key[] _held = HeldKeys(Environment.GetEnvironmentVariable("TOWNFOLK_HOLD_KEYS"));
    private readonly IInputDevices _devices;

    public InputFeeder(IInputDevices? devices = null) => _devices = devices ?? new RaylibDevices();

    /// <summary>
    /// Null or blank gives no keys. Blanks around a name and upper or lower case don't matter, and
    /// an entry that does not parse is skipped: "D, w,," gives D and W.
    /// </summary>
    internal static Key[] HeldKeys(string? names)
    {
        if (string.IsNullOrWhiteSpace(names)) return Array.Empty<Key>();
        var keys = new List<Key>();
        foreach (var part in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Enum.TryParse<Key>(part, ignoreCase: true, out var k) && k != Key.None) keys.Add(k);
        return keys.ToArray();
    }

    private static readonly (Key Key, KeyboardKey Device)[] s_keys = BuildKeyTable();
    /// <summary>
    /// Face buttons are matched by position, not by the letter printed on the pad: South is the
    /// lower one of the right-hand group.
    /// </summary>
    private static readonly (GamepadButton Button, RlButton Device)[] s_buttons =
    {
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp), (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft), (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1), (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Start, RlButton.MiddleRight), (GamepadButton.Select, RlButton.MiddleLeft),
    };

    /// <summary>
    /// Starts true so that a window opening without focus still gets one ReleaseAll, on the first
    /// Feed.
    /// </summary>
    private bool _hadFocus = true;

    public void Feed(World world)
    {
        var input = world.Input;
        for (int i = 0; i < _held.Length; i++) input.SetKey(_held[i], true);
        var devices = _devices;
        // Held keys count as focus; otherwise an unfocused window would let go of them in the
        // branch below.
        bool focused = devices.Focused || _held.Length > 0;
        if (!focused)
        {
            // Only the first frame without focus releases; later ones leave the input alone until
            // focus returns.
            if (_hadFocus) input.ReleaseAll();
            _hadFocus = false;
            return;
        }
        _hadFocus = true;

        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, device) = s_keys[i];
            // The device reports a held key as up, which would undo the press set at the top of
            // Feed.
            if (Array.IndexOf(_held, key) >= 0) continue;
            // A press and release within one frame still counts as a press.
            if (devices.KeyPressed(key, device)) input.SetKey(key, true);
            // Must follow the press above: a quick tap gives true, then false. The other way
            // round, the key would stay down until the next frame.
            input.SetKey(key, devices.KeyDown(key, device));
        }

        var mouse = devices.Pointer;
        // Same order as for keys, so a click released within the frame is still passed on as down,
        // then up.
        if (devices.PointerPressed) input.SetPointer(mouse, true);
        input.SetPointer(mouse, devices.PointerDown);
        float wheel = devices.TakeWheel();
        if (wheel != 0f) input.AddScroll(wheel);

        bool pad = devices.PadAvailable;
        // With no pad the stick is sent as zero, so no earlier tilt is passed on.
        var stick = pad ? devices.Stick : Vector2.Zero;
        input.SetGamepad(pad, stick);
        if (pad)
            for (int i = 0; i < s_buttons.Length; i++)
                input.SetGamepadButton(s_buttons[i].Button, devices.PadButtonDown(s_buttons[i].Button, s_buttons[i].Device));
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Relies on both enums numbering the letters in unbroken order: i = 3 pairs D with D. The
        // digit, function key and keypad loops rely on the same.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.NumLock, KeyboardKey.NumLock),
            (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause),
            (Key.KeypadDecimal, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadSubtract, KeyboardKey.KpSubtract), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadEquals, KeyboardKey.KpEqual),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper), (Key.Menu, KeyboardKey.KeyboardMenu),
        });
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }
}
