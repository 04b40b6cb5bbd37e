/*
 * Builds the demo's screen interface in code, from a canvas down to the panels and labels on it.
 * Build makes the pieces top down, because each panel needs its parent's rectangle and each label
 * needs its panel, and it returns only the three that DemoScene connects to the game: the
 * joystick, the status label and the Reset button. No behaviour is attached here, so the button
 * does nothing until the caller adds a listener.
 */
using System.Numerics;
using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>The demo's interface: a title, a status line, a Reset button and the floating joystick.</summary>
public sealed class DemoInterface
{
    public required Joystick Joystick { get; init; }
    public required TextLabel Status { get; init; }
    public required Button Reset { get; init; }

    public static DemoInterface Build(World world)
    {
        var canvas = Canvas.Create("Demo Interface", world);
        var root = RectTransform.Of(canvas.gameObject);

        var card = Panel(root, "Title Card", new Vector2(0, 0), new Vector2(640, 170), new Vector2(40, 40), Color.FromHex("#1E2A3C").WithAlpha(0.72f), 28);
        Label(card, "Title", "Townfolk", 64, FontStyles.Bold, Color.white, new Vector2(28, 14), new Vector2(600, 80), Alignment.MiddleLeft);
        // ZonePad writes this label only when the player enters or leaves, so the starting text
        // has to be set here. It matches the text ZonePad restores on leaving.
        var status = Label(card, "Status", "Find the glowing pad", 36, FontStyles.Normal, Color.FromHex("#FFE9A8"), new Vector2(28, 100), new Vector2(600, 52), Alignment.MiddleLeft);

        // Offsets point inward: a corner coordinate of 0 takes +40 and a coordinate of 1 takes
        // -40. The radius of 35 is half the height, which rounds the ends fully.
        var hint = Panel(root, "Hint", new Vector2(0, 1), new Vector2(780, 70), new Vector2(40, -40), Color.FromHex("#1E2A3C").WithAlpha(0.55f), 35);
        Label(hint, "Hint Text", "WASD, arrows, drag or gamepad to walk", 32, FontStyles.Italic, Color.white, new Vector2(24, 6), new Vector2(740, 58), Alignment.MiddleLeft);

        var buttonRect = Panel(root, "Reset Button", new Vector2(1, 1), new Vector2(280, 110), new Vector2(-40, -40), Color.FromHex("#F2A541"), 55);
        var button = buttonRect.gameObject.AddComponent<Button>();
        Label(buttonRect, "Reset Label", "Reset", 46, FontStyles.Bold | FontStyles.UpperCase, Color.FromHex("#2B1B0A"), new Vector2(0, 0), new Vector2(280, 110), Alignment.MiddleCenter);

        var stickRect = RectTransform.Create("Joystick", root);
        // The joystick spans its parent instead of sitting in a corner.
        stickRect.Stretch();
        var joystick = stickRect.gameObject.AddComponent<Joystick>();
        joystick.color = Color.white.WithAlpha(0.85f);

        return new DemoInterface { Joystick = joystick, Status = status, Reset = button };
    }

    private static RectTransform Panel(RectTransform parent, string name, Vector2 corner, Vector2 size, Vector2 offset, Color color, float radius)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(corner, size, offset);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return rt;
    }

    private static TextLabel Label(RectTransform parent, string name, string text, float size, FontStyles style, Color color, Vector2 offset, Vector2 box, Alignment align)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(Vector2.Zero, box, offset);
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        label.color = color;
        label.alignment = align;
        // Text stays on one line, so longer wording needs a wider box.
        label.wordWrap = false;
        return label;
    }
}
