using System.Numerics;

namespace Townfolk.Desktop;

/// <summary>
/// This frame's raw device readings, set by the window before each tick (all zero when headless).
/// Pointer positions are in pixels from the top-left corner.
/// </summary>
public static class DeviceInput
{
    /// <summary>WASD / arrow keys / gamepad left stick, each axis in −1..1 (+y is forward).</summary>
    public static Vector2 Move;
    public static Vector2 Pointer;
    public static bool PointerDown, PointerHeld, PointerUp;
    public static Vector2 ScreenSize = new(1280, 720);
}
