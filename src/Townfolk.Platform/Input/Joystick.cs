using System.Numerics;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Input;

/// <summary>
/// The on-screen joystick: <see cref="Horizontal"/> and <see cref="Vertical"/> in −1..1 (right and up positive),
/// exactly (0, 0) while released or inside the dead zone. Updated by the interface's early frame step, so every
/// Update of the frame reads the same values.
///
/// Sources, first that applies:
///   1. the pointer: a press that hit no interface element starts a drag. A floating joystick centres itself
///      where the press went down; a fixed one (floating off) takes presses inside its own rectangle and keeps
///      its centre there. Dragging sets the values from the knob's offset over <see cref="radius"/>; the knob
///      stops at the rim; releasing resets to (0, 0);
///   2. keys, as the world's <see cref="KeyBindings"/> say (D/Right minus A/Left, W/Up minus S/Down by default),
///      each exactly −1, 0 or 1. A diagonal gives (±1, ±1), not
///      a normalised vector: the movement code scales diagonals itself. Arrow keys are left to the interface
///      while a control has the keyboard focus;
///   3. the gamepad's left stick.
/// The pointer and the stick get the radial dead zone: a deflection of at most <see cref="deadZone"/> of the
/// radius reads (0, 0), and beyond it the length is rescaled from the dead zone..1 onto 0..1, so the values
/// grow continuously from zero at the dead zone's edge.
/// </summary>
public sealed class Joystick : Graphic
{
    private bool _dragging;
    private Vector2 _center, _knob;
    private KeyBindings? _bindings;

    public Joystick() => raycastTarget = false;

    /// <summary>Knob travel in reference pixels.</summary>
    public float radius = 120f;

    /// <summary>Part of the radius (0..1) that reads as no input.</summary>
    public float deadZone = 0.1f;

    /// <summary>Centre where the pointer goes down (desktop); off: fixed at the middle of this element's rectangle.</summary>
    public bool floating = true;

    public bool useKeyboard = true;
    public bool useGamepad = true;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The pointer is dragging the knob.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Whether the renderer should draw the base and knob: while dragging, and always for a fixed joystick.</summary>
    public bool IsVisible => _dragging || (!floating && isActiveAndEnabled);

    /// <summary>Centre of the base in window pixels.</summary>
    public Vector2 CenterScreen => _dragging || floating ? _center : FixedCenter();

    /// <summary>Knob position in window pixels (at the centre when not dragged).</summary>
    public Vector2 KnobScreen => _dragging ? _knob : CenterScreen;

    /// <summary>Radius in window pixels.</summary>
    public float RadiusPixels => radius * PixelScale();

    private float PixelScale()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        return rt != null && rt.canvas != null ? rt.screenScale.Y : 1f;
    }

    private Vector2 FixedCenter()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        return rt != null ? rt.screenRect.center : Vector2.Zero;
    }

    /// <summary>Applies the radial dead zone to a raw deflection (length clamped to 1).</summary>
    public static Vector2 ApplyDeadZone(Vector2 v, float deadZone)
    {
        float len = v.Length();
        if (!(len > 0f) || !float.IsFinite(len)) return Vector2.Zero;
        if (len > 1f) { v /= len; len = 1f; }
        if (len <= deadZone) return Vector2.Zero;
        float scaled = deadZone >= 1f ? 0f : (len - deadZone) / (1f - deadZone);
        return v * (scaled / len);
    }

    /// <summary>
    /// The raw stick deflection that reads as <paramref name="value"/> after the dead zone (length clamped to 1):
    /// what the autoplay bot feeds as the gamepad stick to steer with exact values through the real input path.
    /// </summary>
    public static Vector2 StickFor(Vector2 value, float deadZone)
    {
        float len = value.Length();
        if (!(len > 0f) || !float.IsFinite(len)) return Vector2.Zero;
        if (len > 1f) { value /= len; len = 1f; }
        float raw = deadZone + len * (1f - deadZone);
        return value * (raw / len);
    }

    internal void Process(InputState input, UIEventSystem ui)
    {
        if (!isActiveAndEnabled) { Reset(); return; }

        if (_dragging && !input.pointerHeld) Release(ui);

        if (!_dragging && input.pointerDown && !ui._pressOverUI && ui.Pressed == null && ui._pointerOwner == null)
        {
            var at = input.pointerDownPosition;
            float rPx = RadiusPixels;
            bool take = floating;
            if (!floating)
            {
                var rt = gameObject.GetComponent<RectTransform>();
                take = rt != null && (rt.screenRect.Contains(at) || Vector2.Distance(at, FixedCenter()) <= rPx);
            }
            if (take)
            {
                _dragging = true;
                ui._pointerOwner = this;
                _center = floating ? at : FixedCenter();
                // A tap (pressed and released since the last frame) never moves anything.
                if (!input.pointerHeld) { Release(ui); _center = at; }
            }
        }

        Vector2 value;
        if (_dragging)
        {
            float rPx = RadiusPixels;
            var offset = input.pointerPosition - _center;
            float len = offset.Length();
            if (len > rPx && len > 0f) offset *= rPx / len;
            _knob = _center + offset;
            var raw = rPx > 0f ? new Vector2(offset.X / rPx, -offset.Y / rPx) : Vector2.Zero;
            value = ApplyDeadZone(raw, deadZone);
        }
        else
        {
            value = Keys(input, ui);
            if (value == Vector2.Zero && useGamepad && input.gamepadConnected) value = ApplyDeadZone(input.gamepadLeftStick, deadZone);
        }
        Horizontal = Math.Clamp(value.X, -1f, 1f);
        Vertical = Math.Clamp(value.Y, -1f, 1f);
    }

    private Vector2 Keys(InputState input, UIEventSystem ui)
    {
        if (!useKeyboard) return Vector2.Zero;
        bool arrows = ui.Focused == null;
        var keys = _bindings ??= KeyBindings.For(World);
        float x = 0, y = 0;
        if (keys.IsHeld(input, KeyAction.MoveRight, arrows)) x += 1;
        if (keys.IsHeld(input, KeyAction.MoveLeft, arrows)) x -= 1;
        if (keys.IsHeld(input, KeyAction.MoveUp, arrows)) y += 1;
        if (keys.IsHeld(input, KeyAction.MoveDown, arrows)) y -= 1;
        return new Vector2(x, y);
    }

    private void Release(UIEventSystem ui)
    {
        _dragging = false;
        if (ui._pointerOwner == this) ui._pointerOwner = null;
    }

    private void Reset()
    {
        _dragging = false;
        Horizontal = Vertical = 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UIEventSystem.For(World).AddJoystick(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UIEventSystem.For(World).RemoveJoystick(this);
        Reset();
    }
}
