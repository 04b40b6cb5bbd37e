using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>Small helpers for the store and reward screens' interface objects (reference pixels, y down).</summary>
internal static class StoreUiParts
{
    public static readonly Color Ink = new(0.13f, 0.16f, 0.27f);
    public static readonly Color Card = new(1f, 1f, 1f);   // opaque: nothing of the town shows through the store
    public static readonly Color Gold = new(1f, 0.83f, 0.33f);
    public static readonly Color Coin = new(1f, 0.78f, 0.18f);
    public static readonly Color Go = new(0.30f, 0.74f, 0.42f);
    public static readonly Color Stop = new(0.90f, 0.36f, 0.33f);

    public static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>An element anchored at one point of its parent (see <see cref="RectTransform.AnchorAt"/>).</summary>
    public static RectTransform At(string name, Transform parent, Vector2 point, Vector2 size, Vector2 offset = default)
    {
        var rt = Rect(name, parent);
        rt.AnchorAt(point, size, offset);
        return rt;
    }

    /// <summary>An element filling its parent, inset by the margins.</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var rt = Rect(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    public static Image Paint(RectTransform rt, Color color, float cornerRadius = 0f, bool catchesPointer = true)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catchesPointer;
        return image;
    }

    public static TextLabel Text(Transform parent, string name, string text, float size, Color color,
        Alignment alignment = Alignment.MiddleCenter, FontStyles style = FontStyles.Normal)
    {
        var rt = Fill(name, parent);
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        label.wordWrap = false;
        return label;
    }

    /// <summary>A rounded button of one colour with a centred caption; greyed out while not interactable.</summary>
    public static Button Button(RectTransform rt, Color color, string caption, float fontSize = 40f)
    {
        Paint(rt, Color.white, Math.Min(rt.sizeDelta.X, rt.sizeDelta.Y) * 0.3f);
        var button = rt.gameObject.AddComponent<Button>();
        button.colors = Tints(color, color * new Color(0.55f, 0.55f, 0.55f, 0.8f));
        if (caption.Length > 0) Text(rt.transform, "Label", caption, fontSize, Color.white, style: FontStyles.Bold);
        return button;
    }

    /// <summary>Tints for a control whose picture is white: its colour, a lighter hover, a darker press, and the disabled one.</summary>
    public static ColorBlock Tints(Color normal, Color disabled) => new()
    {
        normalColor = normal,
        hoverColor = Color.Lerp(normal, Color.white, 0.18f).WithAlpha(normal.a),
        pressedColor = (normal * 0.82f).WithAlpha(normal.a),
        disabledColor = disabled,
    };

    /// <summary>A round coin picture.</summary>
    public static Image CoinIcon(Transform parent, Vector2 point, float size, Vector2 offset)
    {
        var rt = At("Coin", parent, point, new Vector2(size, size), offset);
        var image = Paint(rt, Coin, size * 0.5f, catchesPointer: false);
        image.sprite = new Sprite("Icon_Coin");
        return image;
    }

    /// <summary>A screen canvas of its own, drawn in <paramref name="sortingOrder"/>.</summary>
    public static Canvas Canvas(World world, string name, int sortingOrder)
    {
        var canvas = Townfolk.Platform.Interface.Canvas.Create(name, world);
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }
}
