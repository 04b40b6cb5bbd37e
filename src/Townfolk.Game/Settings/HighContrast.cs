using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// The high-contrast look: walks the screen canvases' images and text labels and makes plain panels opaque
/// and darker and light text brighter. It remembers each original colour and puts it back when switched off,
/// unless the owner has changed the colour since. Elements made later are covered on the next walk, which the
/// settings manager runs when the hierarchy changes.
/// </summary>
public sealed class HighContrast
{
    private readonly Dictionary<Graphic, (Color Original, Color Applied)> _changed = new(ReferenceEqualityComparer.Instance);

    public bool IsOn { get; private set; }

    /// <summary>How many graphics the look now holds changed (for tests).</summary>
    public int ChangedCount => _changed.Count;

    public static Color PanelColor(Color c)
    {
        if (c.a < 0.75f) return c;   // dimming washes and hit areas stay see-through
        float lum = Luminance(c);
        var rgb = lum < 0.35f ? new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f) : c;
        return rgb.WithAlpha(1f);
    }

    public static Color TextColor(Color c)
    {
        if (Luminance(c) < 0.5f) return c;
        var bright = Color.Lerp(c, Color.white, 0.65f);
        return bright.WithAlpha(c.a);
    }

    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    public void Apply(IReadOnlyList<Canvas> canvases, bool on)
    {
        if (!on)
        {
            if (IsOn) Restore();
            IsOn = false;
            return;
        }
        IsOn = true;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.renderMode == CanvasRenderMode.ScreenSpace) Walk(c.transform);
        }
    }

    private void Walk(Transform t)
    {
        var go = t.gameObject;
        var image = go.GetComponent<Image>();
        if (image != null && image.sprite == null) Change(image, text: false);
        var label = go.GetComponent<TextLabel>();
        if (label != null) Change(label, text: true);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }

    private void Change(Graphic g, bool text)
    {
        if (_changed.TryGetValue(g, out var known) && g.color == known.Applied) return;
        var applied = text ? TextColor(g.color) : PanelColor(g.color);
        _changed[g] = (g.color, applied);
        g.color = applied;
    }

    private void Restore()
    {
        foreach (var (g, colors) in _changed)
            if (!g.IsDestroyed && g.color == colors.Applied) g.color = colors.Original;
        _changed.Clear();
    }
}
