using System.Numerics;

namespace Townfolk.Platform;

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
}

/// <summary>
/// The input of one frame, fed by the desktop host (or a test) before <see cref="World.Tick"/>.
/// (Stub: pointer, gamepad and edge tracking are filled in by the input work.)
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Presses a key for this frame (tests and the autoplay bot).</summary>
    public void Press(Key key)
    {
        _down.Add(key);
        _held.Add(key);
    }

    /// <summary>Forgets this frame's key edges; call once before feeding the next frame.</summary>
    public void BeginFrame() => _down.Clear();

    public Vector2 pointerPosition;
}

/// <summary>Keyboard queries with the names game code uses.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);
    public static bool GetKey(Key key) => World.Current.Input.GetKey(key);
}
