using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Interface;

/// <summary>
/// What a layout group should make of this element: minimum, preferred and flexible sizes (negative = not set),
/// or <see cref="ignoreLayout"/> to be placed by its own anchors instead. Without one, an element's preferred
/// size is its sizeDelta (or, for a holder with a layout group, what its children need).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;

    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float minWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }

    /// <summary>Share of the space left over once every element has its preferred size.</summary>
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }

    private void Dirty()
    {
        if (gameObject != null) UIEventSystem.For(World)._layoutVersion++;
    }

    protected internal override void Awake() => Dirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
    protected internal override void OnDestroy() => Dirty();
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to what its layout group's children need (a holder that grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _h, _v;

    public FitMode horizontalFit { get => _h; set { _h = value; Dirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; Dirty(); } }

    private void Dirty()
    {
        if (gameObject != null) UIEventSystem.For(World)._layoutVersion++;
    }

    protected internal override void Awake() => Dirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
    protected internal override void OnDestroy() => Dirty();
}

/// <summary>
/// Places the active children of its element in sibling order, ignoring their anchors (children with a
/// LayoutElement set to ignoreLayout keep their own placement). Values are in reference pixels.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectOffset _padding;
    private Alignment _childAlignment = Alignment.TopLeft;
    private protected readonly List<RectTransform> _items = new();

    public RectOffset padding { get => _padding; set { _padding = value; Dirty(); } }

    /// <summary>Where the block of children sits when they do not fill the holder.</summary>
    public Alignment childAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    private protected void Dirty()
    {
        if (gameObject != null) UIEventSystem.For(World)._layoutVersion++;
    }

    protected internal override void Awake()
    {
        RectTransform.Of(gameObject);
        Dirty();
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
    protected internal override void OnDestroy() => Dirty();

    /// <summary>The children this group places, in sibling order (into a reused list).</summary>
    private protected void GatherItems(RectTransform node)
    {
        _items.Clear();
        var children = node.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = RectTransform.ChildRect(children[i]);
            if (rt != null && rt.TakesPartInLayout) _items.Add(rt);
        }
    }

    /// <summary>Positions the children inside <paramref name="node"/>, whose size is already known.</summary>
    internal abstract void Arrange(RectTransform node, int pass);

    /// <summary>The size the children need along an axis (0 width, 1 height), padding included.</summary>
    internal abstract float CalcSize(RectTransform node, int axis, bool preferred);

    private protected float Pad(int axis) => axis == 0 ? _padding.horizontal : _padding.vertical;
    private protected float PadStart(int axis) => axis == 0 ? _padding.left : _padding.top;
    private protected float Align(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.Vertical();

    private protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private protected static Vector2 Make(int axis, float along, float across) => axis == 0 ? new Vector2(along, across) : new Vector2(across, along);
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;
    private float[] _slots = new float[8];

    private protected abstract int MainAxis { get; }

    public float spacing { get => _spacing; set { _spacing = value; Dirty(); } }

    /// <summary>Set the children's widths (from their min/preferred/flexible sizes) rather than keep their own.</summary>
    public bool childControlWidth { get => _controlWidth; set { _controlWidth = value; Dirty(); } }
    public bool childControlHeight { get => _controlHeight; set { _controlHeight = value; Dirty(); } }

    /// <summary>Share out spare width among all children (as if each were flexible).</summary>
    public bool childForceExpandWidth { get => _expandWidth; set { _expandWidth = value; Dirty(); } }
    public bool childForceExpandHeight { get => _expandHeight; set { _expandHeight = value; Dirty(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    private float Min(RectTransform c, int axis) => Controls(axis) ? c.GetMin(axis) : Get(c.sizeDelta, axis);
    private float Pref(RectTransform c, int axis) => Controls(axis) ? c.GetPreferred(axis) : Get(c.sizeDelta, axis);
    private float Flex(RectTransform c, int axis) => MathF.Max(Controls(axis) ? c.GetFlexible(axis) : 0f, Expands(axis) ? 1f : 0f);

    internal override float CalcSize(RectTransform node, int axis, bool preferred)
    {
        GatherItems(node);
        if (axis == 1) GiveWidths(node);
        int n = _items.Count;
        float total = 0f;
        if (axis == MainAxis)
        {
            for (int i = 0; i < n; i++) total += preferred ? Pref(_items[i], axis) : Min(_items[i], axis);
            if (n > 1) total += _spacing * (n - 1);
        }
        else
        {
            for (int i = 0; i < n; i++) total = MathF.Max(total, preferred ? Pref(_items[i], axis) : Min(_items[i], axis));
        }
        return total + Pad(axis);
    }

    /// <summary>
    /// Before a column's heights are measured, each child it sizes across is given the width it will get, so a
    /// height that depends on the width (wrapped text, a nested column of it) is measured at that width.
    /// </summary>
    private void GiveWidths(RectTransform node)
    {
        if (MainAxis != 1 || !Controls(0) || node._layoutSize.X <= 0f) return;
        float inner = node._layoutSize.X - Pad(0);
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            float minC = c.GetMin(0);
            bool fill = Expands(0) || c.GetFlexible(0) > 0f;
            float across = fill ? MathF.Max(minC, inner) : Mathf.Clamp(inner, minC, MathF.Max(minC, c.GetPreferred(0)));
            c._layoutSize.X = across;
        }
    }

    internal override void Arrange(RectTransform node, int pass)
    {
        GatherItems(node);
        int n = _items.Count;
        if (n == 0) return;
        if (_slots.Length < n) _slots = new float[Math.Max(n, _slots.Length * 2)];
        int main = MainAxis, cross = 1 - main;
        var size = node._layoutSize;
        float innerMain = Get(size, main) - Pad(main);
        float innerCross = Get(size, cross) - Pad(cross);
        float available = innerMain - _spacing * (n - 1);

        GiveWidths(node);
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            sumMin += Min(_items[i], main);
            sumPref += Pref(_items[i], main);
            sumFlex += Flex(_items[i], main);
        }
        // Too little room: every slot gives up the same share of the way from preferred to minimum.
        // Room to spare: flexible slots share it.
        float t = available >= sumPref || sumPref <= sumMin ? 1f : Mathf.Clamp01((available - sumMin) / (sumPref - sumMin));
        float extra = MathF.Max(0f, available - sumPref);
        float used = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            float slot = Mathf.LerpUnclamped(Min(c, main), Pref(c, main), t);
            if (extra > 0 && sumFlex > 0) slot += extra * Flex(c, main) / sumFlex;
            _slots[i] = slot;
            used += slot;
        }
        used += _spacing * (n - 1);

        float pos = PadStart(main) + (innerMain - used) * Align(main);
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            float slot = _slots[i];
            float along = Controls(main) ? slot : Get(c.sizeDelta, main);
            float across;
            if (Controls(cross))
            {
                float minC = c.GetMin(cross);
                bool fill = Expands(cross) || c.GetFlexible(cross) > 0f;
                across = fill ? MathF.Max(minC, innerCross) : Mathf.Clamp(innerCross, minC, MathF.Max(minC, c.GetPreferred(cross)));
            }
            else across = Get(c.sizeDelta, cross);

            float mainPos = pos + (slot - along) * Align(main);
            float crossPos = PadStart(cross) + (innerCross - across) * Align(cross);
            c.PlaceDriven(Make(main, mainPos, crossPos), Make(main, along, across), pass);
            pos += slot + _spacing;
        }
    }
}

/// <summary>Children side by side, left to right in sibling order.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 0;
}

/// <summary>Children one under another, top to bottom in sibling order.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Children in cells of one size, filling rows left to right (or, with startAxis Vertical, columns top to bottom)
/// in sibling order. With a Flexible constraint as many columns fit as the width allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100), _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private GridAxis _startAxis;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; Dirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public GridConstraint constraint { get => _constraint; set { _constraint = value; Dirty(); } }
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Dirty(); } }
    public GridAxis startAxis { get => _startAxis; set { _startAxis = value; Dirty(); } }

    private void Grid(RectTransform node, int n, Vector2 inner, out int cols, out int rows)
    {
        if (n == 0) { cols = rows = 0; return; }
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Min(_constraintCount, n);
                rows = (n + _constraintCount - 1) / _constraintCount;
                return;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_constraintCount, n);
                cols = (n + _constraintCount - 1) / _constraintCount;
                return;
        }
        if (_startAxis == GridAxis.Horizontal)
        {
            cols = Fit(inner.X, _cellSize.X, _spacing.X, n);
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = Fit(inner.Y, _cellSize.Y, _spacing.Y, n);
            cols = (n + rows - 1) / rows;
        }
    }

    private static int Fit(float room, float cell, float gap, int n)
    {
        if (!(cell + gap > 0f) || !float.IsFinite(room)) return n;
        int k = (int)MathF.Floor((room + gap + 0.001f) / (cell + gap));
        return Math.Clamp(k, 1, n);
    }

    internal override float CalcSize(RectTransform node, int axis, bool preferred)
    {
        GatherItems(node);
        int n = _items.Count;
        // Measured along one axis, the other is the holder's present size (its width, for a wrapping grid's height);
        // the measured axis is open, so a flexible grid prefers a single row (or column).
        float w = node._layoutSize.X > 0 ? node._layoutSize.X - Pad(0) : float.PositiveInfinity;
        float h = node._layoutSize.Y > 0 ? node._layoutSize.Y - Pad(1) : float.PositiveInfinity;
        var inner = axis == 0 ? new Vector2(float.PositiveInfinity, h) : new Vector2(w, float.PositiveInfinity);
        Grid(node, n, inner, out int cols, out int rows);
        int count = axis == 0 ? cols : rows;
        float cell = Get(_cellSize, axis), gap = Get(_spacing, axis);
        return (count > 0 ? count * cell + (count - 1) * gap : 0f) + Pad(axis);
    }

    internal override void Arrange(RectTransform node, int pass)
    {
        GatherItems(node);
        int n = _items.Count;
        if (n == 0) return;
        var inner = new Vector2(node._layoutSize.X - Pad(0), node._layoutSize.Y - Pad(1));
        Grid(node, n, inner, out int cols, out int rows);
        var block = new Vector2(cols * _cellSize.X + (cols - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var start = new Vector2(PadStart(0) + (inner.X - block.X) * Align(0), PadStart(1) + (inner.Y - block.Y) * Align(1));
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (_startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            var topLeft = start + new Vector2(col * (_cellSize.X + _spacing.X), row * (_cellSize.Y + _spacing.Y));
            _items[i].PlaceDriven(topLeft, _cellSize, pass);
        }
    }
}
