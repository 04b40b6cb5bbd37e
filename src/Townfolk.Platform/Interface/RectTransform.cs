using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Platform.Interface;

/// <summary>
/// Screen-space placement of an interface object, relative to its parent's rectangle. Coordinates grow right and
/// DOWN: an anchor or pivot of (0, 0) is the top-left corner, (1, 1) the bottom-right, and a positive
/// anchoredPosition.Y moves the element down. Units are reference pixels of the root <see cref="Canvas"/>.
///
/// The anchors pick a region of the parent (a point when anchorMin equals anchorMax); sizeDelta adds to that
/// region's size; anchoredPosition moves the pivot away from the anchors' pivot point. offsetMin/offsetMax are
/// the same thing read as the top-left and bottom-right corners' distances from their anchors.
///
/// The transform's localScale (x, y) scales the element and its children about its pivot when drawn and hit;
/// it never changes the layout. Rotation is not used by the interface.
/// The layout is computed on demand, when something it depends on changed since the last computation.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private UIEventSystem? _ui;

    // Results of the last layout, in the parent's units: the pivot point from the parent's top-left, and the size.
    internal Vector2 _layoutPivot;
    internal Vector2 _layoutSize;
    internal int _drivenPass;        // pass number in which a layout group placed this element
    private float _canvasScale = 1f; // window pixels per unit at the root of this tree (read on the root)

    // Stamps of the last layout computed with this element as the root of its tree.
    private int _builtLayoutVersion = -1, _builtHierarchyVersion = -1;
    private Vector2 _builtRootSize;
    private float _builtRootScale;

    // Interface components on the same object, looked up at each layout (they mark the layout dirty when they come and go).
    internal Graphic? _graphic;
    internal Selectable? _selectable;
    internal ScreenPanel? _panel;
    internal LayoutGroup? _group;
    internal LayoutElement? _element;
    internal ContentSizeFitter? _fitter;
    internal Canvas? _canvas;
    internal Joystick? _joystick;

    private Transform? _parentTransformSeen;
    private RectTransform? _parentRect;

    internal UIEventSystem UI => _ui ??= UIEventSystem.For(World);

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkDirty(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkDirty(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkDirty(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkDirty(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } } }

    /// <summary>Top-left corner's offset from the anchorMin point.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set => SetOffsets(value, offsetMax);
    }

    /// <summary>Bottom-right corner's offset from the anchorMax point.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set => SetOffsets(offsetMin, value);
    }

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        var pos = min + size * _pivot;
        if (size == _sizeDelta && pos == _anchoredPosition) return;
        _sizeDelta = size;
        _anchoredPosition = pos;
        MarkDirty();
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Anchors, pivot and position at one point of the parent (e.g. (1, 0) for the top-right corner), with a size.</summary>
    public void AnchorAt(Vector2 point, Vector2 size, Vector2 offset = default)
    {
        anchorMin = point;
        anchorMax = point;
        pivot = point;
        sizeDelta = size;
        anchoredPosition = offset;
    }

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>Size and position inside the element's own space, relative to its pivot (x, y are negative or zero).</summary>
    public Rect rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-_layoutSize.X * _pivot.X, -_layoutSize.Y * _pivot.Y, _layoutSize.X, _layoutSize.Y);
        }
    }

    /// <summary>The element's rectangle in window pixels (y down from the top-left), scale included.</summary>
    public Rect screenRect
    {
        get
        {
            EnsureLayout();
            GetPlacement(out var origin, out var scale);
            return new Rect(origin.X, origin.Y, _layoutSize.X * scale.X, _layoutSize.Y * scale.Y);
        }
    }

    /// <summary>Window pixels per reference pixel for this element (the canvas scale times the localScales on the way).</summary>
    public Vector2 screenScale
    {
        get
        {
            EnsureLayout();
            GetPlacement(out _, out var scale);
            return scale;
        }
    }

    /// <summary>The parent's RectTransform, or null at the top of an interface tree.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            if (p != _parentTransformSeen)
            {
                _parentTransformSeen = p;
                _parentRect = p?.gameObject.GetComponent<RectTransform>();
            }
            else if (_parentRect != null && _parentRect.IsDestroyed) _parentRect = null;
            return _parentRect;
        }
    }

    /// <summary>The top of this interface tree (the element whose parent is no interface object).</summary>
    public RectTransform root
    {
        get
        {
            var r = this;
            for (var p = parentRect; p != null; p = p.parentRect) r = p;
            return r;
        }
    }

    /// <summary>The canvas at the top of this tree, if it has one.</summary>
    public Canvas? canvas => root.GetComponent<Canvas>();

    /// <summary>Makes an interface object (with a RectTransform) under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent.transform);

    /// <summary>The element's RectTransform, adding one if it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    internal void MarkDirty() => UI._layoutVersion++;

    protected internal override void Awake() => MarkDirty();
    protected internal override void OnDestroy() => MarkDirty();

    /// <summary>Brings the layout of this element's tree up to date if anything it depends on changed.</summary>
    public void EnsureLayout() => root.EnsureLayoutAsRoot();

    private void EnsureLayoutAsRoot()
    {
        var ui = UI;
        var c = GetComponent<Canvas>();
        Vector2 size;
        float scale;
        if (c != null && c.renderMode == CanvasRenderMode.WorldSpace) { size = _sizeDelta; scale = 1f; }
        else if (c != null) { scale = c.ComputeScaleFactor(ui.screenSize); size = ui.screenSize / scale; }
        else { size = ui.screenSize; scale = 1f; }

        if (_builtLayoutVersion == ui._layoutVersion && _builtHierarchyVersion == World.HierarchyVersion &&
            _builtRootSize == size && _builtRootScale == scale) return;
        _builtLayoutVersion = ui._layoutVersion;
        _builtHierarchyVersion = World.HierarchyVersion;
        _builtRootSize = size;
        _builtRootScale = scale;

        int pass = ++ui._layoutPass;
        _canvasScale = scale;
        CacheTree();
        if (c != null)
        {
            // A canvas's own rectangle is the whole screen (or, in the world, its sizeDelta).
            _layoutSize = size;
            _layoutPivot = size * _pivot;
        }
        else PlaceFromAnchors(size);
        // Layout writes only the _layout fields, never the dirty-marking setters, so it never re-dirties itself.
        LayoutChildren(pass);
    }

    private void CacheTree()
    {
        CacheComponents();
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) ChildRect(children[i])?.CacheTree();
    }

    internal void CacheComponents()
    {
        _graphic = null; _selectable = null; _panel = null; _group = null; _element = null; _fitter = null; _canvas = null; _joystick = null;
        var list = gameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Joystick j when !j._destroyed: _joystick ??= j; _graphic ??= j; break;
                case Graphic g when !g._destroyed: _graphic ??= g; break;
                case Selectable s when !s._destroyed: _selectable ??= s; break;
                case ScreenPanel p when !p._destroyed: _panel ??= p; break;
                case LayoutGroup lg when !lg._destroyed: _group ??= lg; break;
                case LayoutElement le when !le._destroyed: _element ??= le; break;
                case ContentSizeFitter f when !f._destroyed: _fitter ??= f; break;
                case Canvas cv when !cv._destroyed: _canvas ??= cv; break;
            }
        }
    }

    /// <summary>Places this element in a parent of the given size from its anchors (and its size fitter).</summary>
    internal void PlaceFromAnchors(Vector2 parentSize)
    {
        var aMin = parentSize * _anchorMin;
        var aMax = parentSize * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var f = _fitter;
        if (f != null && f.isActiveAndEnabled)
        {
            if (f.horizontalFit != FitMode.Unconstrained)
                size.X = f.horizontalFit == FitMode.PreferredSize ? GetPreferred(0) : GetMin(0);
            _layoutSize = size;   // a height that depends on the width (a wrapping grid) reads the width just set
            if (f.verticalFit != FitMode.Unconstrained)
                size.Y = f.verticalFit == FitMode.PreferredSize ? GetPreferred(1) : GetMin(1);
        }
        _layoutSize = size;
        _layoutPivot = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    /// <summary>Placed by a layout group: top-left corner and size in the parent's units.</summary>
    internal void PlaceDriven(Vector2 topLeft, Vector2 size, int pass)
    {
        _layoutSize = size;
        _layoutPivot = topLeft + size * _pivot;
        _drivenPass = pass;
    }

    private void LayoutChildren(int pass)
    {
        var children = transform._children;
        var g = _group;
        if (g != null && g.isActiveAndEnabled) g.Arrange(this, pass);
        for (int i = 0; i < children.Count; i++)
        {
            var rt = ChildRect(children[i]);
            if (rt == null) continue;    // not an interface object: neither it nor its subtree is laid out
            rt._canvasScale = _canvasScale;
            if (rt._drivenPass != pass) rt.PlaceFromAnchors(_layoutSize);
            rt.LayoutChildren(pass);
        }
    }

    internal static RectTransform? ChildRect(Transform child)
    {
        var list = child.gameObject.Components;
        for (int i = 1; i < list.Count; i++)
            if (list[i] is RectTransform rt && !rt._destroyed) return rt;
        return null;
    }

    /// <summary>True when a layout group of the parent should place this element.</summary>
    internal bool TakesPartInLayout => gameObject.activeSelf && !(_element != null && _element.isActiveAndEnabled && _element.ignoreLayout);

    // ---- preferred sizes (axis 0 = width, 1 = height) ----

    internal float GetMin(int axis)
    {
        var e = _element;
        if (e != null && e.isActiveAndEnabled)
        {
            float v = axis == 0 ? e.minWidth : e.minHeight;
            if (v >= 0) return v;
        }
        var g = _group;
        if (g != null && g.isActiveAndEnabled) return g.CalcSize(this, axis, preferred: false);
        return 0f;
    }

    internal float GetPreferred(int axis)
    {
        var e = _element;
        float min = GetMin(axis);
        if (e != null && e.isActiveAndEnabled)
        {
            float v = axis == 0 ? e.preferredWidth : e.preferredHeight;
            if (v >= 0) return MathF.Max(v, min);
        }
        var g = _group;
        if (g != null && g.isActiveAndEnabled) return MathF.Max(g.CalcSize(this, axis, preferred: true), min);
        float own = axis == 0 ? _sizeDelta.X : _sizeDelta.Y;
        // A wrapping label is as tall as its lines at the width it was given (never shorter than designed).
        if (axis == 1 && _graphic is TextLabel { wordWrap: true } label && label.isActiveAndEnabled && _layoutSize.X > 0f)
            own = MathF.Max(own, label.MeasureHeight(_layoutSize.X, UI));
        return MathF.Max(own, min);
    }

    internal float GetFlexible(int axis)
    {
        var e = _element;
        if (e != null && e.isActiveAndEnabled)
        {
            float v = axis == 0 ? e.flexibleWidth : e.flexibleHeight;
            if (v >= 0) return v;
        }
        return 0f;
    }

    // ---- screen placement ----

    /// <summary>Window-pixel position of this element's top-left corner and pixels per local unit (layout must be current).</summary>
    internal void GetPlacement(out Vector2 origin, out Vector2 scale)
    {
        var p = parentRect;
        if (p == null)
        {
            scale = new Vector2(_canvasScale);
            origin = (_layoutPivot - _layoutSize * _pivot) * scale;
            return;
        }
        p.GetPlacement(out var po, out var ps);
        Place(po, ps, out origin, out scale);
    }

    /// <summary>From the parent's placement to this element's (the step the top-down walks take).</summary>
    internal void Place(Vector2 parentOrigin, Vector2 parentScale, out Vector2 origin, out Vector2 scale)
    {
        var ls = transform.localScale;
        scale = parentScale * new Vector2(ls.X, ls.Y);
        origin = parentOrigin + parentScale * _layoutPivot - scale * (_layoutSize * _pivot);
    }

    /// <summary>Placement of a root element (the start of the top-down walks).</summary>
    internal void PlaceRoot(out Vector2 origin, out Vector2 scale)
    {
        scale = new Vector2(_canvasScale);
        origin = (_layoutPivot - _layoutSize * _pivot) * scale;
    }
}
