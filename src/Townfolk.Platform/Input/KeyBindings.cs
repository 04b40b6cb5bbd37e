using Townfolk.Platform.Core;

namespace Townfolk.Platform.Input;

/// <summary>What a rebindable key does.</summary>
public enum KeyAction { MoveUp, MoveDown, MoveLeft, MoveRight, Pause }

/// <summary>
/// The rebindable keys of one world (<see cref="For"/>): two keys per action, the joystick's keyboard feed and
/// the pause control read them. Defaults: WASD and the arrows for moving, P for pause (Escape pauses as well,
/// always). Any key can be bound but Escape (it pauses, goes back and cancels) and the window's own F1 (developer
/// tool), F3 (frame figures) and F12 (screenshot). A key bound to an action does only that: the interface's Tab
/// (while nothing has the focus), the reset shortcut's Space and the window's F11 stand down for it.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;
    public static readonly int ActionCount = Enum.GetValues<KeyAction>().Length;

    private static readonly Key[] s_defaults =
    {
        Key.W, Key.Up,
        Key.S, Key.Down,
        Key.A, Key.Left,
        Key.D, Key.Right,
        Key.P, Key.None,
    };

    private readonly Key[] _keys = (Key[])s_defaults.Clone();

    /// <summary>Grows with every change, so a screen can tell its labels are stale.</summary>
    public int Version { get; private set; }

    public static KeyBindings For(World world) => world.GetSystem<KeyBindings>();

    public static Key Default(KeyAction action, int slot) => s_defaults[Index(action, slot)];

    public Key Get(KeyAction action, int slot) => _keys[Index(action, slot)];

    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.F1 or Key.F3 or Key.F12;

    /// <summary>True when some action has the key.</summary>
    public bool IsBound(Key key) => key != Key.None && Array.IndexOf(_keys, key) >= 0;

    /// <summary>
    /// Binds a key to an action's slot. A key already bound elsewhere moves here and the other slot takes this
    /// slot's old key, so no key ever does two things. Reserved keys are refused (false).
    /// </summary>
    public bool Set(KeyAction action, int slot, Key key)
    {
        if (IsReserved(key)) return false;
        int at = Index(action, slot);
        var old = _keys[at];
        if (old == key) return true;
        int other = Array.IndexOf(_keys, key);
        if (other >= 0) _keys[other] = old;
        _keys[at] = key;
        Version++;
        return true;
    }

    /// <summary>Clears a slot (the action keeps its other key).</summary>
    public void Clear(KeyAction action, int slot)
    {
        _keys[Index(action, slot)] = Key.None;
        Version++;
    }

    public void ResetToDefaults()
    {
        s_defaults.CopyTo(_keys, 0);
        Version++;
    }

    /// <summary>Whether a key of the action is held; with <paramref name="arrows"/> off, arrow keys do not count.</summary>
    public bool IsHeld(InputState input, KeyAction action, bool arrows = true)
    {
        int at = (int)action * Slots;
        for (int i = 0; i < Slots; i++)
        {
            var k = _keys[at + i];
            if (k == Key.None || (!arrows && IsArrow(k))) continue;
            if (input.GetKey(k)) return true;
        }
        return false;
    }

    public bool WentDown(InputState input, KeyAction action)
    {
        int at = (int)action * Slots;
        for (int i = 0; i < Slots; i++)
        {
            var k = _keys[at + i];
            if (k != Key.None && input.GetKeyDown(k)) return true;
        }
        return false;
    }

    public static bool IsArrow(Key k) => k is Key.Up or Key.Down or Key.Left or Key.Right;

    private static int Index(KeyAction action, int slot)
    {
        if ((uint)action >= (uint)ActionCount) throw new ArgumentOutOfRangeException(nameof(action));
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * Slots + slot;
    }
}
