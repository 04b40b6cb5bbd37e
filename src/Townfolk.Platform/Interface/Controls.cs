using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Interface;

/// <summary>A pressable control: <see cref="onClick"/> runs when the pointer is pressed and released over it, or on Activate.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    internal override void PointerUp(Vector2 screenPoint, bool over)
    {
        if (over && IsInteractable()) onClick.Invoke();
    }

    /// <summary>Clicks the button as the keyboard, a gamepad or the autoplay bot would (only while interactable).</summary>
    public override void Activate()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; its <see cref="graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; Refresh(); }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    private void Refresh()
    {
        if (_graphic != null && !_graphic.IsDestroyed) _graphic.enabled = _isOn;
    }

    internal override void PointerUp(Vector2 screenPoint, bool over)
    {
        if (over && IsInteractable()) isOn = !isOn;
    }

    public override void Activate()
    {
        if (IsInteractable()) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0..1 unless set), dragged along the slider's
/// rectangle. The slider lays out its <see cref="fillRect"/> (anchored from the start edge to the value) and its
/// <see cref="handleRect"/> (anchored at the value), so the renderer just draws them.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect, _handleRect;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public SliderDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (!float.IsFinite(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = _direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        int axis = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (_fillRect != null && !_fillRect.IsDestroyed)
        {
            var min = _fillRect.anchorMin;
            var max = _fillRect.anchorMax;
            if (axis == 0) { min.X = reverse ? 1 - n : 0; max.X = reverse ? 1 : n; }
            else { min.Y = reverse ? 1 - n : 0; max.Y = reverse ? 1 : n; }
            _fillRect.SetAnchors(min, max);
        }
        if (_handleRect != null && !_handleRect.IsDestroyed)
        {
            float at = reverse ? 1 - n : n;
            var min = _handleRect.anchorMin;
            var max = _handleRect.anchorMax;
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            _handleRect.SetAnchors(min, max);
        }
    }

    internal override void PointerDown(Vector2 screenPoint) => Drag(screenPoint);

    internal override void Drag(Vector2 screenPoint)
    {
        if (!IsInteractable()) return;
        var r = rectTransform.screenRect;
        float t = _direction switch
        {
            SliderDirection.LeftToRight => r.width > 0 ? (screenPoint.X - r.x) / r.width : 0,
            SliderDirection.RightToLeft => r.width > 0 ? (r.xMax - screenPoint.X) / r.width : 0,
            SliderDirection.TopToBottom => r.height > 0 ? (screenPoint.Y - r.y) / r.height : 0,
            _ => r.height > 0 ? (r.yMax - screenPoint.Y) / r.height : 0,
        };
        normalizedValue = Mathf.Clamp01(t);
    }

    internal override bool Step(int dir, bool horizontal)
    {
        bool alongAxis = horizontal == (_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft);
        if (!alongAxis || !IsInteractable()) return false;
        // Screen directions: right and down are +1; a slider growing leftward or upward steps the other way.
        if (_direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) dir = -dir;
        if (_wholeNumbers) value = _value + dir * MathF.Sign(_max - _min);
        else normalizedValue += dir * 0.1f;
        return true;
    }
}

/// <summary>
/// A group of interface elements shown and hidden together: its <see cref="alpha"/> multiplies the opacity of
/// everything under it, <see cref="interactable"/> off makes every control under it unresponsive, and
/// <see cref="blocksRaycasts"/> off lets the pointer pass through all of it. An element under a panel whose
/// combined alpha is 0 is neither drawn nor hit. Panels nest: alphas multiply, the switches combine with AND.
/// </summary>
public sealed class ScreenPanel : Behaviour
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The control Enter activates when nothing has the focus (a window's main button).</summary>
    public Selectable? defaultSelectable;

    /// <summary>Opacity 1, interactable, catching the pointer.</summary>
    public void Show()
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
    }

    /// <summary>Opacity 0, not interactable, letting the pointer through.</summary>
    public void Hide()
    {
        alpha = 0f;
        interactable = false;
        blocksRaycasts = false;
    }

    public bool isShown => isActiveAndEnabled && _alpha > 0f;

    protected internal override void Awake() => RectTransform.Of(gameObject).MarkDirty();
    protected internal override void OnEnable() => UIEventSystem.For(World)._layoutVersion++;
    protected internal override void OnDisable() => UIEventSystem.For(World)._layoutVersion++;
}
