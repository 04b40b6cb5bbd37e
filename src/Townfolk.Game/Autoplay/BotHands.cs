using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// What the bot does with its hands, through the same input a player has: the stick (fed as the gamepad's left
/// stick, so the joystick reads exactly the wanted values after its dead zone), taps on the screen and the
/// Enter key. Everything it feeds is read by the next frame.
/// </summary>
public sealed class BotHands
{
    private readonly World _world;

    public BotHands(World world) => _world = world;

    /// <summary>The stick values fed for the coming frame.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Holds the stick at joystick values <paramref name="value"/> (length at most 1; zero lets go).</summary>
    public void Steer(Vector2 value, Joystick? joystick)
    {
        float deadZone = joystick?.deadZone ?? 0f;
        Stick = value;
        _world.Input.SetGamepad(true, Joystick.StickFor(value, deadZone));
    }

    public void LetGo(Joystick? joystick) => Steer(Vector2.Zero, joystick);

    /// <summary>
    /// Taps a control where it is drawn. Returns false when the tap would not reach it (hidden under
    /// something else, off the screen), so the caller can press it another way.
    /// </summary>
    public bool Tap(Selectable control)
    {
        var rt = control.gameObject.GetComponent<RectTransform>();
        if (rt == null) return false;
        var ui = UIEventSystem.For(_world);
        var at = rt.screenRect.center;
        if (ui.Raycast(at, out _) != control) return false;
        _world.Input.PointerClick(at);
        return true;
    }

    /// <summary>
    /// Presses a button as the keyboard or a gamepad would when the pointer cannot reach it; a recording of the run
    /// notes which, so a replay presses the same one.
    /// </summary>
    public void Press(Button button)
    {
        _world.Input.Acted(InputAction.Activate, button.gameObject.instanceID);
        button.Activate();
    }

    /// <summary>One press of Enter: activates the focused control, or the shown window's main one.</summary>
    public void PressEnter() => _world.Input.Press(Key.Enter);
}
