using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Platform.Interface;

/// <summary>
/// The interface of one world: the window size the canvases fit, the canvases in draw order, and the routing
/// of pointer, keyboard and gamepad to controls. It runs every frame as an early step of <see cref="World.Tick"/>
/// (after the input latch, before physics and Update, also while paused), in this order:
///   1. pointer: a press goes to the top-most control under it; a release over the same control clicks it;
///      hover and slider drags follow the pointer;
///   2. joysticks: a press that hit no interface drives the floating joystick;
///   3. focus: Tab / Shift+Tab walk the controls of the top-most shown panel in hierarchy order, arrows and the
///      gamepad's D-pad move the focus spatially (while something is focused), Enter or the gamepad's South
///      button activates the focused control, or the panel's default one when nothing is focused, and tells
///      <see cref="Activated"/>.
///
/// Hit rules: a hit stops at the first (top-most) element under the pointer that is an active, enabled
/// raycast graphic or control, whose screen panels all block raycasts and whose combined panel alpha is
/// above 0. If it belongs to an interactable control, that control gets the press; if it belongs to a control
/// that is not interactable, the hit passes on to what lies beneath; any other element (a window's
/// background) swallows it. Pointer presses clear the keyboard focus.
/// </summary>
public sealed class UIEventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Selectable> _scope = new();
    private readonly List<RectTransform> _panels = new();
    private int _canvasCounter;

    internal int _layoutVersion;
    internal int _layoutPass;
    internal readonly List<TextSpan> _wrapScratch = new();
    private TextWidthMeasure _textMeasure = TextMetrics.Estimate;

    /// <summary>How the layout measures text (the host sets the font it draws with; headless worlds estimate).</summary>
    public TextWidthMeasure textMeasure
    {
        get => _textMeasure;
        set
        {
            value ??= TextMetrics.Estimate;
            if (value == _textMeasure) return;
            _textMeasure = value;
            _layoutVersion++;
        }
    }

    private Selectable? _pressed;
    private Selectable? _hovered;
    private Selectable? _focused;
    internal bool _pressOverUI;
    internal Joystick? _pointerOwner;

    private readonly struct Hit
    {
        public readonly RectTransform node;
        public readonly Selectable? owner;
        public Hit(RectTransform node, Selectable? owner) { this.node = node; this.owner = owner; }
    }

    private sealed class Slot
    {
        public UIEventSystem? system;
    }

    private UIEventSystem(World world)
    {
        _world = world;
        world.AddEarlyStep(Process);
    }

    /// <summary>The interface system of a world (made on first use).</summary>
    public static UIEventSystem For(World world)
    {
        var slot = world.GetSystem<Slot>();
        return slot.system ??= new UIEventSystem(world);
    }

    public static UIEventSystem Current => For(World.Current);

    /// <summary>Window size in pixels, set by the host whenever it changes (1920 x 1080 until then).</summary>
    public Vector2 screenSize { get; private set; } = new(1920, 1080);

    public void SetScreenSize(float width, float height)
    {
        var s = new Vector2(MathF.Max(1f, width), MathF.Max(1f, height));
        if (s == screenSize) return;
        screenSize = s;
        _layoutVersion++;
    }

    /// <summary>Active canvases, back to front (sortingOrder, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Active joysticks (drawn from the canvases' draw lists as well).</summary>
    public IReadOnlyList<Joystick> Joysticks => _joysticks;

    /// <summary>The pointer is over an interface element that catches it (so it is not steering the player).</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The control the pointer went down on and still holds, if any.</summary>
    public Selectable? Pressed => Alive(_pressed);

    /// <summary>The interactable control under the pointer, if any.</summary>
    public Selectable? Hovered => Alive(_hovered);

    /// <summary>The control the keyboard or gamepad is on, if any.</summary>
    public Selectable? Focused => Alive(_focused);

    private static Selectable? Alive(Selectable? s) => s != null && !s.IsDestroyed ? s : null;

    // ---- canvases ----

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registrationOrder = ++_canvasCounter;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a._registrationOrder > b._registrationOrder;

    internal void AddJoystick(Joystick j)
    {
        if (!_joysticks.Contains(j)) _joysticks.Add(j);
    }

    internal void RemoveJoystick(Joystick j)
    {
        _joysticks.Remove(j);
        if (_pointerOwner == j) _pointerOwner = null;
    }

    // ---- the frame ----

    private void Process()
    {
        var input = _world.Input;
        RoutePointer(input);
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Process(input, this);
        if (!KeysCaptured) RouteKeys(input);
    }

    /// <summary>
    /// While set (a controls page waiting for the key to bind), neither the keyboard nor the gamepad's buttons move
    /// the focus or activate controls: every key goes to whoever waits for it. The pointer works as ever.
    /// </summary>
    public bool KeysCaptured { get; set; }

    private void RoutePointer(InputState input)
    {
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.isActiveAndEnabled)) { _pressed._pressed = false; _pressed = null; }

        if (input.pointerDown)
        {
            if (_pressed != null) { _pressed._pressed = false; _pressed = null; }
            var target = Raycast(input.pointerDownPosition, out _pressOverUI);
            if (_pressOverUI) _focused = null;
            if (target != null)
            {
                _pressed = target;
                target._pressed = true;
                target.PointerDown(input.pointerDownPosition);
            }
        }

        var over = Raycast(input.pointerPosition, out bool overUI);
        IsPointerOverUI = overUI;
        if (over != _hovered)
        {
            if (_hovered != null) _hovered._hovered = false;
            _hovered = over;
            if (over != null) over._hovered = true;
        }

        if (_pressed != null && (input.pointerHeld || input.pointerUp)) _pressed.Drag(input.pointerPosition);

        if (input.pointerUp && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            p._pressed = false;
            p.PointerUp(input.pointerPosition, over == p);
        }
    }

    /// <summary>
    /// The interactable control the pointer would reach at a window point (null if none, or if a plain element
    /// above it catches the pointer). <paramref name="overUI"/> tells whether any interface element caught it.
    /// </summary>
    public Selectable? Raycast(Vector2 screenPoint, out bool overUI)
    {
        _hits.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || c.renderMode != CanvasRenderMode.ScreenSpace) continue;
            var root = c.rectTransform;
            root.EnsureLayout();
            root.PlaceRoot(out var origin, out var scale);
            CollectHits(root, origin, scale, 1f, null, screenPoint);
        }
        overUI = _hits.Count > 0;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var owner = _hits[i].owner;
            if (owner == null) return null;
            if (owner.IsInteractable()) return owner;
        }
        return null;
    }

    private void CollectHits(RectTransform node, Vector2 origin, Vector2 scale, float alpha, Selectable? owner, Vector2 p)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var panel = node._panel;
        if (panel != null && panel.isActiveAndEnabled)
        {
            if (!panel.blocksRaycasts) return;
            alpha *= panel.alpha;
        }
        if (alpha <= 0f) return;
        var sel = node._selectable;
        if (sel != null && sel.isActiveAndEnabled) owner = sel;
        bool target = (sel != null && sel.isActiveAndEnabled) || (node._graphic is { raycastTarget: true } g && g.isActiveAndEnabled);
        if (target)
        {
            var r = new Rect(origin.X, origin.Y, node._layoutSize.X * scale.X, node._layoutSize.Y * scale.Y);
            if (r.Contains(p)) _hits.Add(new Hit(node, owner));
        }
        var children = node.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = RectTransform.ChildRect(children[i]);
            if (rt == null) continue;
            rt.Place(origin, scale, out var o, out var s);
            CollectHits(rt, o, s, alpha, owner, p);
        }
    }

    // ---- keyboard and gamepad focus ----

    private void RouteKeys(InputState input)
    {
        if (_focused != null && (_focused.IsDestroyed || !_focused.IsInteractable())) _focused = null;

        // Tab bound to an action walks the player; it still moves the focus once something has it.
        if (input.GetKeyDown(Key.Tab) && (_focused != null || !KeyBindings.For(_world).IsBound(Key.Tab))) FocusNext(input.shiftHeld ? -1 : 1);

        // Arrows navigate only while something has the focus (otherwise they steer the player);
        // the D-pad always navigates.
        bool focused = _focused != null;
        if ((focused && input.GetKeyDown(Key.Left)) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) Navigate(-1, 0);
        if ((focused && input.GetKeyDown(Key.Right)) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) Navigate(1, 0);
        if ((focused && input.GetKeyDown(Key.Up)) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) Navigate(0, -1);
        if ((focused && input.GetKeyDown(Key.Down)) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) Navigate(0, 1);

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South)) Activate();
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East)) _focused = null;
    }

    /// <summary>Puts the focus on a control (null clears it).</summary>
    public void SetFocus(Selectable? s) => _focused = s != null && s.IsInteractable() ? s : null;

    public void ClearFocus() => _focused = null;

    /// <summary>Moves the focus to the next (+1) or previous (−1) control of the top-most shown panel, wrapping.</summary>
    public void FocusNext(int step = 1)
    {
        var panel = CollectScope();
        if (_scope.Count == 0) { _focused = null; return; }
        int i = _focused == null ? -1 : _scope.IndexOf(_focused);
        if (i < 0)
        {
            var d = panel?.defaultSelectable;
            _focused = d != null && _scope.Contains(d) ? d : step >= 0 ? _scope[0] : _scope[^1];
            return;
        }
        int n = _scope.Count;
        _focused = _scope[((i + step) % n + n) % n];
    }

    /// <summary>
    /// Moves the focus toward a screen direction (x right, y down), to the nearest control that way; a focused
    /// slider takes steps along its own axis instead. With nothing focused it starts at the panel's first control.
    /// </summary>
    public void Navigate(int dx, int dy)
    {
        var f = Focused;
        if (f != null && f.Step(dx != 0 ? dx : dy, dx != 0)) return;
        var panel = CollectScope();
        if (_scope.Count == 0) { _focused = null; return; }
        if (f == null || !_scope.Contains(f))
        {
            var d = panel?.defaultSelectable;
            _focused = d != null && _scope.Contains(d) ? d : _scope[0];
            return;
        }
        var from = f.rectTransform.screenRect.center;
        var dir = new Vector2(dx, dy);
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _scope.Count; i++)
        {
            var s = _scope[i];
            if (s == f) continue;
            var d = s.rectTransform.screenRect.center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;   // prefer what lies straight ahead over what is merely near
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) _focused = best;
    }

    /// <summary>
    /// Raised once for each control this system activates (Enter, the gamepad's South button, or a call to
    /// <see cref="Activate"/>), after the control has acted. Pointer clicks do not raise it: they are presses.
    /// </summary>
    public event Action<Selectable>? Activated;

    /// <summary>
    /// Activates the focused control (a button clicks, a toggle flips), or, with nothing focused, the top-most
    /// panel's default control. Returns whether something was activated.
    /// </summary>
    public bool Activate()
    {
        var f = Focused;
        if (f != null && f.IsInteractable())
        {
            f.Activate();
            Activated?.Invoke(f);
            return true;
        }
        var panel = CollectScope();
        var d = panel?.defaultSelectable;
        if (d != null && !d.IsDestroyed && d.IsInteractable() && _scope.Contains(d))
        {
            d.Activate();
            Activated?.Invoke(d);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The interactable controls the focus walks, in hierarchy order, into <see cref="_scope"/>: those of the
    /// top-most shown screen panel that has any, else those of the top-most canvas that has any.
    /// Returns that panel (null for a whole canvas).
    /// </summary>
    private ScreenPanel? CollectScope()
    {
        _scope.Clear();
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var c = _canvases[ci];
            if (!c.isActiveAndEnabled || c.renderMode != CanvasRenderMode.ScreenSpace) continue;
            var root = c.rectTransform;
            root.EnsureLayout();
            _panels.Clear();
            CollectPanels(root);
            for (int pi = _panels.Count - 1; pi >= 0; pi--)
            {
                _scope.Clear();
                CollectSelectables(_panels[pi]);
                if (_scope.Count > 0) return _panels[pi]._panel;
            }
            _scope.Clear();
            CollectSelectables(root);
            if (_scope.Count > 0) return null;
        }
        return null;
    }

    /// <summary>Shown panels (active, alpha above 0, interactable, catching the pointer), in hierarchy order.</summary>
    private void CollectPanels(RectTransform node)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var p = node._panel;
        if (p != null && p.isActiveAndEnabled)
        {
            if (p.alpha <= 0f || !p.interactable || !p.blocksRaycasts) return;
            _panels.Add(node);
        }
        var children = node.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = RectTransform.ChildRect(children[i]);
            if (rt != null) CollectPanels(rt);
        }
    }

    private void CollectSelectables(RectTransform node)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var p = node._panel;
        if (p != null && p.isActiveAndEnabled && (p.alpha <= 0f || !p.interactable || !p.blocksRaycasts)) return;
        var s = node._selectable;
        if (s != null && s.IsInteractable()) _scope.Add(s);
        var children = node.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = RectTransform.ChildRect(children[i]);
            if (rt != null) CollectSelectables(rt);
        }
    }
}

/// <summary>The window size, as the host last set it.</summary>
public static class Screen
{
    public static int width => (int)UIEventSystem.Current.screenSize.X;
    public static int height => (int)UIEventSystem.Current.screenSize.Y;
    public static void SetSize(int w, int h) => UIEventSystem.Current.SetScreenSize(w, h);
}
