using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Interface;

/// <summary>
/// A list of actions to run on an event (a button's click). Listeners added or removed while it runs take
/// effect from the next run; adding and removing copy the list, running it allocates nothing.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int Count => _listeners.Length;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = action;
        _listeners = next;
    }

    /// <summary>Removes the last registration of the action (delegates compare by target and method).</summary>
    public void RemoveListener(Action action)
    {
        int i = Array.LastIndexOf(_listeners, action);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

/// <summary>A list of actions taking a value (a slider's or toggle's change). Same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int Count => _listeners.Length;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = action;
        _listeners = next;
    }

    public void RemoveListener(Action<T> action)
    {
        int i = Array.LastIndexOf(_listeners, action);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++) list[i](value);
    }
}

/// <summary>How a control looks now.</summary>
public enum SelectionState { Normal, Hover, Pressed, Disabled }

/// <summary>Tints a control's target graphic by its state.</summary>
public struct ColorBlock
{
    public Color normalColor, hoverColor, pressedColor, disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        hoverColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the controls the pointer and the keyboard focus reach (button, slider, toggle). A control is hit
/// through its own rectangle and through any raycast graphic among its descendants. It reacts only while
/// <see cref="IsInteractable"/>: its own switch, active and enabled, and every screen panel above it interactable.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private RectTransform? _rt;
    private Graphic? _targetGraphic;
    internal bool _hovered, _pressed;

    public bool interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public ColorBlock colors = ColorBlock.Default;

    /// <summary>The graphic tinted by the state (the graphic on the same object unless set).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (value != null) value._tintSource = this;
        }
    }

    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);

    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<ScreenPanel>();
            if (p != null && p.isActiveAndEnabled && !p.interactable) return false;
        }
        return true;
    }

    /// <summary>Disabled, pressed (held over it), hover (pointer over it, or keyboard focus), or normal.</summary>
    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressed && _hovered) return SelectionState.Pressed;
            if (_hovered || isFocused) return SelectionState.Hover;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the keyboard/gamepad focus is on this control.</summary>
    public bool isFocused => UIEventSystem.For(World).Focused == this;

    internal Color CurrentTint => currentState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Hover => colors.hoverColor,
        _ => colors.normalColor,
    };

    protected internal override void Awake()
    {
        _rt = RectTransform.Of(gameObject);
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        _rt.MarkDirty();
    }

    protected internal override void OnEnable() => UIEventSystem.For(World)._layoutVersion++;

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        UIEventSystem.For(World)._layoutVersion++;
    }

    protected internal override void OnDestroy() => UIEventSystem.For(World)._layoutVersion++;

    // Pointer and focus callbacks from the event system (screen pixels).
    internal virtual void PointerDown(Vector2 screenPoint) { }
    internal virtual void Drag(Vector2 screenPoint) { }
    internal virtual void PointerUp(Vector2 screenPoint, bool over) { }

    /// <summary>What Enter (or a gamepad's confirm button) does when this control has the focus.</summary>
    public virtual void Activate() { }

    /// <summary>Left/right (or up/down) while focused: true when the control used it (a slider steps).</summary>
    internal virtual bool Step(int direction, bool horizontal) => false;
}
