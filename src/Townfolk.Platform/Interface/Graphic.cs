using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Interface;

/// <summary>
/// A picture by name. The renderer resolves the name to a texture (drawn, or rendered from a 3D template at
/// start-up) and may record its pixel size here for aspect-keeping images.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size = default)
    {
        this.name = name;
        this.size = size;
    }

    public string name { get; }

    /// <summary>Pixel size of the picture, zero while unknown.</summary>
    public Vector2 size;

    public override string ToString() => name;
}

/// <summary>
/// Base of everything the renderer draws from an interface object: a colour, and whether the pointer can hit it.
/// Game code never draws; the renderer reads <see cref="Canvas.CollectDrawList"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private RectTransform? _rt;
    internal Selectable? _tintSource;

    public Color color { get => _color; set => _color = value; }

    /// <summary>Whether pointer hits stop here (and reach the button this graphic belongs to).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);

    /// <summary>The canvas at the top of this graphic's tree; null for a graphic on a plain scene object (drawn in the world).</summary>
    public Canvas? canvas => gameObject.GetComponent<RectTransform>()?.canvas;

    /// <summary>Window-pixel rectangle as of the last <see cref="Canvas.CollectDrawList"/>.</summary>
    public Rect drawRect { get; internal set; }

    /// <summary>Window pixels per reference pixel as of the last draw list (font sizes and radii multiply by it).</summary>
    public float drawScale { get; internal set; } = 1f;

    /// <summary>Product of the screen panels' alphas above (and on) this object, as of the last draw list.</summary>
    public float drawAlpha { get; internal set; } = 1f;

    /// <summary>The colour to draw: own colour, times a button's state tint when this is its target, alpha times the panels'.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color;
            var s = _tintSource;
            if (s != null && !s.IsDestroyed && s.targetGraphic == this) c *= s.CurrentTint;
            return c.WithAlpha(c.a * drawAlpha);
        }
    }

    protected internal override void Awake()
    {
        _rt = gameObject.GetComponent<RectTransform>();
        // Under an interface object a graphic is an interface element too; on a plain scene object it stays a world graphic.
        if (_rt == null && transform.parent?.gameObject.GetComponent<RectTransform>() != null) _rt = gameObject.AddComponent<RectTransform>();
        MarkLayoutDirty();
    }

    protected internal override void OnEnable() => MarkLayoutDirty();
    protected internal override void OnDisable() => MarkLayoutDirty();
    protected internal override void OnDestroy() => MarkLayoutDirty();

    internal void MarkLayoutDirty() => UIEventSystem.For(World)._layoutVersion++;
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted, with preserveAspect).</summary>
    Simple,
    /// <summary>Only the part given by fillAmount, from fillOrigin, shows (bars, radial timers).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or, with none, a plain colour rectangle), optionally with rounded corners or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where filling starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 top, then clockwise quarters.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    /// <summary>Keep the sprite's aspect ratio, fitted and centred inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Corner radius in reference pixels (panels); 0 for square corners.</summary>
    public float cornerRadius;

    /// <summary>Part shown by a filled image, 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>
    /// The window rectangle to draw the picture in, within <paramref name="r"/>: fitted for preserveAspect, then
    /// cut to the filled part for a horizontal or vertical fill. <paramref name="uv"/> is the matching part of the
    /// picture (0..1, v down). Radial fills keep the whole rectangle; the renderer cuts them by fillAmount.
    /// </summary>
    public Rect GetDrawRect(Rect r, out Rect uv)
    {
        uv = new Rect(0, 0, 1, 1);
        if (preserveAspect && sprite != null && sprite.size.X > 0 && sprite.size.Y > 0 && r.width > 0 && r.height > 0)
        {
            float aspect = sprite.size.X / sprite.size.Y;
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
            }
            else
            {
                float h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
        }
        if (type != ImageType.Filled) return r;
        float f = _fillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1) { uv = new Rect(1 - f, 0, f, 1); return new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height); }
                uv = new Rect(0, 0, f, 1);
                return new Rect(r.x, r.y, r.width * f, r.height);
            case FillMethod.Vertical:
                if (fillOrigin == 1) { uv = new Rect(0, 0, 1, f); return new Rect(r.x, r.y, r.width, r.height * f); }
                uv = new Rect(0, 1 - f, 1, f);
                return new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f);
            default:
                return r;
        }
    }
}
