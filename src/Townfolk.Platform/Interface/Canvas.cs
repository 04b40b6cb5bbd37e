using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Interface;

/// <summary>How a screen canvas turns window pixels into reference pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend between matching the reference width (0) and height (1), geometrically, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the reference resolution fits inside the window: the canvas is never smaller than it.</summary>
    Expand,
    /// <summary>Scale so the window fits inside the reference resolution: the canvas is never larger than it.</summary>
    Shrink,
    /// <summary>One reference pixel is one window pixel (times uiScale).</summary>
    ConstantPixelSize,
}

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, filling the window.</summary>
    ScreenSpace,
    /// <summary>A flat panel in the 3D world: its rectangle is its own sizeDelta, placed by its transform; never hit by the pointer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. A screen canvas fills the window; its units are reference pixels, so the
/// interface is authored once against <see cref="referenceResolution"/> (1920 x 1080 by default) and scaled to
/// the window. The default match of 0.5 blends width and height, so a landscape 1280 x 720 window shows the
/// whole 1920 x 1080 reference at 2/3 size, and a portrait 800 x 1280 one a 1138 x 1820 canvas at 0.70:
/// anchor to corners and edges, and keep corner groups within about 1100 reference pixels across, and the
/// interface reads at every shape. <see cref="uiScale"/> multiplies on top (a settings choice).
///
/// Canvases draw in <see cref="sortingOrder"/> (then creation) order, later on top; inside a canvas the draw
/// order is the hierarchy order, depth first, later siblings on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    private float _match = 0.5f;
    private float _uiScale = 1f;
    private int _sortingOrder;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;
    internal int _registrationOrder;

    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Dirty(); } }
    public CanvasScaleMode scaleMode { get => _scaleMode; set { _scaleMode = value; Dirty(); } }
    public float matchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); Dirty(); } }

    /// <summary>Extra size factor over the fitted scale (1 = as designed).</summary>
    public float uiScale { get => _uiScale; set { _uiScale = value > 0.05f ? value : 0.05f; Dirty(); } }

    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; UI?.SortCanvases(); } }
    public CanvasRenderMode renderMode { get => _renderMode; set { _renderMode = value; Dirty(); } }

    /// <summary>In a world canvas, world units per reference pixel (the renderer's scale from canvas to world).</summary>
    public float worldUnitsPerPixel = 0.01f;

    public RectTransform rectTransform { get; private set; } = null!;

    private UIEventSystem? UI { get; set; }

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (_renderMode == CanvasRenderMode.WorldSpace) return 1f;
        float sx = _referenceResolution.X > 0 ? screenSize.X / _referenceResolution.X : 1f;
        float sy = _referenceResolution.Y > 0 ? screenSize.Y / _referenceResolution.Y : 1f;
        float s = _scaleMode switch
        {
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _match)),
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            _ => 1f,
        };
        s *= _uiScale;
        return float.IsFinite(s) && s > 1e-4f ? s : 1f;
    }

    /// <summary>Window pixels per reference pixel now.</summary>
    public float scaleFactor => ComputeScaleFactor(UIEventSystem.For(World).screenSize);

    /// <summary>A window-pixel point in this canvas's reference pixels.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what to draw, back to front: every active, enabled graphic
    /// (images, text labels, joysticks) whose panels leave it visible, each with its <see cref="Graphic.drawRect"/>,
    /// <see cref="Graphic.drawScale"/> and <see cref="Graphic.drawColor"/> set for this frame. Allocates nothing once
    /// the list has grown.
    /// </summary>
    public void CollectDrawList(List<Graphic> into)
    {
        into.Clear();
        if (!isActiveAndEnabled) return;
        var root = rectTransform;
        root.EnsureLayout();
        root.PlaceRoot(out var origin, out var scale);
        CollectDraw(root, origin, scale, 1f, into);
    }

    private static void CollectDraw(RectTransform node, Vector2 origin, Vector2 scale, float alpha, List<Graphic> into)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var panel = node._panel;
        if (panel != null && panel.isActiveAndEnabled) alpha *= panel.alpha;
        if (alpha <= 0f) return;
        var g = node._graphic;
        if (g != null && g.isActiveAndEnabled)
        {
            g.drawRect = new Rect(origin.X, origin.Y, node._layoutSize.X * scale.X, node._layoutSize.Y * scale.Y);
            g.drawScale = scale.Y;
            g.drawAlpha = alpha;
            into.Add(g);
        }
        var children = node.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = RectTransform.ChildRect(children[i]);
            if (rt == null) continue;
            rt.Place(origin, scale, out var o, out var s);
            CollectDraw(rt, o, s, alpha, into);
        }
    }

    protected internal override void Awake()
    {
        rectTransform = RectTransform.Of(gameObject);
        Dirty();
    }

    protected internal override void OnEnable()
    {
        UI = UIEventSystem.For(World);
        UI.AddCanvas(this);
        Dirty();
    }

    protected internal override void OnDisable()
    {
        UI?.RemoveCanvas(this);
        Dirty();
    }

    private void Dirty()
    {
        if (gameObject != null) UIEventSystem.For(World)._layoutVersion++;
    }

    /// <summary>Makes a root object with a screen canvas.</summary>
    public static Canvas Create(string name = "Canvas", World? world = null)
    {
        var go = new GameObject(world ?? World.Current, name);
        return go.AddComponent<Canvas>();
    }
}
