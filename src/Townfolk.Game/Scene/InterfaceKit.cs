using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>
/// The interface's look and a few constructors for its elements. Positions are reference pixels of a
/// 1920 x 1080 canvas, y down; every element is anchored to the corner or edge it belongs to, so the layout
/// holds from landscape desktops to portrait phones.
/// </summary>
internal static class InterfaceKit
{
    // Windows and pills are opaque: lamps, lane marks and world panels never show through them.
    public static readonly Color PanelColor = Color.FromBytes(28, 34, 56);
    public static readonly Color RowColor = Color.FromBytes(50, 58, 92);
    public static readonly Color PillColor = Color.FromBytes(20, 24, 40);
    public static readonly Color AccentColor = Color.FromBytes(46, 139, 62);
    public static readonly Color SecondaryColor = Color.FromBytes(48, 96, 176);
    public static readonly Color WarningColor = Color.FromBytes(214, 120, 20);
    public static readonly Color DangerColor = Color.FromBytes(200, 48, 40);
    public static readonly Color GoldColor = Color.FromBytes(255, 200, 40);
    public static readonly Color TextColor = Color.white;
    public static readonly Color MutedTextColor = Color.FromBytes(196, 204, 228);
    public static readonly Color SocketColor = Color.FromBytes(110, 116, 140);

    public const float TitleSize = 56f;
    public const float BodySize = 34f;
    public const float SmallSize = 28f;

    // Corners and edges of a parent, as anchor points.
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A screen canvas at a sorting order (later ones draw on top).</summary>
    public static Canvas NewCanvas(World world, string name, int sortingOrder)
    {
        var go = new GameObject(world, name);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Node(Transform parent, string name) => RectTransform.Create(name, parent);

    /// <summary>An element placed at a point of its parent (anchor, pivot and position all at that point).</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(anchor, size, offset);
        return rt;
    }

    /// <summary>An element filling its parent, inset by margins.</summary>
    public static RectTransform Filled(Transform parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color, float cornerRadius = 0f, string? sprite = null, bool catchesPointer = true)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.sprite = InterfaceSprites.Get(sprite);
        image.raycastTarget = catchesPointer;
        return image;
    }

    public static TextLabel AddLabel(RectTransform rt, string text, float size, Color color,
        Alignment alignment = Alignment.MiddleCenter, FontStyles style = FontStyles.Normal)
    {
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        return label;
    }

    /// <summary>A text label filling a new child of <paramref name="parent"/>.</summary>
    public static TextLabel FilledLabel(Transform parent, string name, string text, float size, Color color,
        Alignment alignment = Alignment.MiddleCenter, FontStyles style = FontStyles.Normal, float inset = 0f) =>
        AddLabel(Filled(parent, name, inset, 0, inset, 0), text, size, color, alignment, style);

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs when it is pressed or activated.</summary>
    public static Button AddButton(RectTransform rt, string caption, Color color, Action? onClick, float fontSize = 40f)
    {
        AddImage(rt, color, 20f);
        var button = rt.gameObject.AddComponent<Button>();
        if (onClick != null) button.onClick.AddListener(onClick);
        FilledLabel(rt.transform, "Caption", caption, fontSize, TextColor, style: FontStyles.Bold, inset: 12f);
        return button;
    }

    /// <summary>A round badge with a glyph on it (a tick, an exclamation mark), ignoring the pointer.</summary>
    public static GameObject Badge(Transform parent, string name, string glyph, Color color, float size, Vector2 anchor, Vector2 offset)
    {
        var rt = Node(parent, name, anchor, new Vector2(size, size), offset);
        AddImage(rt, color, size * 0.5f, catchesPointer: false);
        FilledLabel(rt.transform, "Glyph", glyph, size * 0.62f, TextColor, style: FontStyles.Bold);
        return rt.gameObject;
    }

    /// <summary>A column that grows with its rows (and can be fitted to them).</summary>
    public static VerticalLayoutGroup Column(RectTransform rt, float spacing, RectOffset padding = default, bool fitHeight = false,
        Alignment alignment = Alignment.TopCenter, bool controlWidth = true)
    {
        var group = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.padding = padding;
        group.childAlignment = alignment;
        group.childControlWidth = controlWidth;
        group.childForceExpandWidth = controlWidth;
        group.childControlHeight = true;
        if (fitHeight) rt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return group;
    }

    public static HorizontalLayoutGroup Row(RectTransform rt, float spacing, Alignment alignment = Alignment.MiddleLeft)
    {
        var group = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.childAlignment = alignment;
        return group;
    }

    /// <summary>Gives an element a preferred height in its column.</summary>
    public static T Tall<T>(T component, float height) where T : Component
    {
        component.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return component;
    }

    /// <summary>Keeps an element out of its parent's layout group, placed by its own anchors.</summary>
    public static RectTransform OutOfLayout(RectTransform rt)
    {
        rt.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        return rt;
    }
}
