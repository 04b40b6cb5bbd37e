using System.Numerics;
using Raylib_cs;
using Townfolk.Platform;
using Image = Townfolk.Platform.Image;
using PColor = Townfolk.Platform.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Draws the screen canvases over the scene, back to front as their draw lists give them: images (plain or
/// rounded rectangles, tinted, filled horizontally, vertically or radially), text labels (the bundled font,
/// sized from the canvas scale, wrapped and aligned, with every style flag) and the floating joystick.
/// Sprites carry no pixels of their own, so an image shows its colour over its rectangle.
/// </summary>
internal sealed class InterfaceRenderer : IDisposable
{
    private const int AtlasSize = 64;
    private const float SmallCapsScale = 0.78f;

    private readonly Font[] _fonts = new Font[4];   // regular, bold, italic, bold italic
    private readonly bool _ownFonts;
    private readonly List<Graphic> _drawList = new();
    private readonly Dictionary<TextLabel, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> _stale = new();
    private long _frame;

    public InterfaceRenderer(string contentDirectory)
    {
        string dir = Path.Combine(contentDirectory, "fonts");
        string[] files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };
        var codepoints = Codepoints();
        _ownFonts = true;
        for (int i = 0; i < 4; i++)
        {
            var path = Path.Combine(dir, files[i]);
            if (File.Exists(path))
            {
                _fonts[i] = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                Raylib.GenTextureMipmaps(ref _fonts[i].Texture);
                Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Trilinear);
            }
            else
            {
                if (i == 0) Console.Error.WriteLine($"townfolk: font not found at {path}; using the built-in pixel font.");
                _fonts[i] = i == 0 ? Raylib.GetFontDefault() : _fonts[0];
            }
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2764, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    public void Render(World world, int width, int height)
    {
        _frame++;
        var ui = UIEventSystem.For(world);
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace) continue;
            canvas.CollectDrawList(_drawList);
            for (int i = 0; i < _drawList.Count; i++)
            {
                switch (_drawList[i])
                {
                    case Image image: DrawImage(image); break;
                    case TextLabel label: DrawLabel(label); break;
                    case Joystick stick: DrawJoystick(stick); break;
                }
            }
        }
        _drawList.Clear();
        if (_frame % 600 == 0) ForgetStaleLayouts();
    }

    // ---------------------------------------------------------------- images

    private static void DrawImage(Image image)
    {
        var color = image.drawColor;
        if (color.a <= 0f) return;
        var r = image.GetDrawRect(image.drawRect, out _);
        if (r.width <= 0f || r.height <= 0f) return;
        var rc = SceneRenderer.ToRl(color);
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(r, image.fillAmount, image.fillOrigin, image.fillClockwise, rc);
            return;
        }
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        float radius = image.cornerRadius * image.drawScale;
        if (radius > 0.5f)
        {
            float roundness = Math.Clamp(radius * 2f / MathF.Min(r.width, r.height), 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), rc);
        }
        else Raylib.DrawRectangleRec(rect, rc);
    }

    /// <summary>A pie of the rectangle: from the origin quarter (0 top, then clockwise), the filled part of a turn.</summary>
    private static void DrawRadial(Rect r, float amount, int origin, bool clockwise, RColor color)
    {
        if (amount <= 0f) return;
        var c = r.center;
        float radius = MathF.Sqrt(r.width * r.width + r.height * r.height) * 0.5f + 1f;
        // Raylib measures angles from +x, clockwise on screen (y down); the top is −90°.
        float start = -90f + (origin & 3) * 90f;
        float sweep = amount * 360f * (clockwise ? 1f : -1f);
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        Raylib.DrawCircleSector(c, radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), Math.Max(8, (int)(amount * 48)), color);
        Raylib.EndScissorMode();
    }

    // ---------------------------------------------------------------- joystick

    private static void DrawJoystick(Joystick stick)
    {
        if (!stick.IsVisible) return;
        var tint = stick.drawColor;
        if (tint.a <= 0f) return;
        var centre = stick.CenterScreen;
        float r = stick.RadiusPixels;
        float ring = MathF.Max(3f, r * 0.07f);
        Raylib.DrawCircleV(centre, r, SceneRenderer.ToRl(new PColor(0.1f, 0.12f, 0.18f, 0.22f * tint.a)));
        Raylib.DrawRing(centre, r - ring, r, 0f, 360f, 48, SceneRenderer.ToRl(tint.WithAlpha(0.7f * tint.a)));
        var knob = stick.KnobScreen;
        Raylib.DrawCircleV(knob + new Vector2(0, r * 0.04f), r * 0.42f, SceneRenderer.ToRl(new PColor(0, 0, 0, 0.18f * tint.a)));
        Raylib.DrawCircleV(knob, r * 0.42f, SceneRenderer.ToRl(tint.WithAlpha(0.92f * tint.a)));
    }

    // ---------------------------------------------------------------- text

    private Font FontFor(TextLabel label) => _fonts[(label.isBold ? 1 : 0) + (label.isItalic ? 2 : 0)];

    private void DrawLabel(TextLabel label)
    {
        var color = label.drawColor;
        if (color.a <= 0f) return;
        string text = label.renderedText;
        if (text.Length == 0) return;
        var r = label.drawRect;
        float size = MathF.Max(1f, label.fontSize * label.drawScale);
        var font = FontFor(label);
        var layout = Layout(label, font, text, size, r.width);
        float spacing = Spacing(size);
        float lineHeight = size + label.lineSpacing * label.drawScale;
        float blockHeight = layout.Lines.Count * lineHeight - label.lineSpacing * label.drawScale;
        float y = r.y + (r.height - blockHeight) * label.alignment.Vertical();
        var rc = SceneRenderer.ToRl(color);
        bool smallCaps = label.isSmallCaps;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = r.x + (r.width - line.Width) * label.alignment.Horizontal();
            if (smallCaps) DrawSmallCaps(font, label.text, text, line, new Vector2(x, y), size, spacing, rc);
            else Raylib.DrawTextEx(font, line.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, rc);
            float thickness = MathF.Max(1f, size * 0.06f);
            if (label.isUnderlined) Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.93f, line.Width, thickness), rc);
            if (label.isStrikethrough) Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.56f - thickness * 0.5f, line.Width, thickness), rc);
            y += lineHeight;
        }
    }

    /// <summary>Capitals at full size, letters that were lower case in the source at a smaller size, sitting on the same baseline.</summary>
    private static void DrawSmallCaps(Font font, string source, string rendered, in TextLine line, Vector2 at, float size, float spacing, RColor color)
    {
        float x = at.X;
        int end = line.Start + line.Text.Length;
        for (int i = line.Start; i < end && i < rendered.Length; i++)
        {
            bool small = i < source.Length && char.IsLower(source[i]);
            float s = small ? size * SmallCapsScale : size;
            var glyph = rendered[i].ToString();
            Raylib.DrawTextEx(font, glyph, new Vector2(MathF.Round(x), MathF.Round(at.Y + (size - s) * 0.8f)), s, spacing, color);
            x += Raylib.MeasureTextEx(font, glyph, s, spacing).X + spacing;
        }
    }

    private static float Spacing(float size) => size * 0.01f;

    private TextLayout Layout(TextLabel label, Font font, string text, float size, float width)
    {
        if (_layouts.TryGetValue(label, out var cached) && cached.Matches(text, size, width, label.wordWrap, label.fontStyle))
        {
            cached.LastUsed = _frame;
            return cached;
        }
        var layout = new TextLayout(text, size, width, label.wordWrap, label.fontStyle) { LastUsed = _frame };
        float spacing = Spacing(size);
        float Measure(string s) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, spacing).X;
        int lineStart = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!label.wordWrap || width <= 0f)
            {
                layout.Lines.Add(new TextLine(paragraph, lineStart, Measure(paragraph)));
            }
            else
            {
                var words = paragraph.Split(' ');
                string current = "";
                int currentStart = lineStart;
                int cursor = lineStart;
                foreach (var word in words)
                {
                    string candidate = current.Length == 0 ? word : current + " " + word;
                    if (current.Length > 0 && Measure(candidate) > width)
                    {
                        layout.Lines.Add(new TextLine(current, currentStart, Measure(current)));
                        current = word;
                        currentStart = cursor;
                    }
                    else current = candidate;
                    cursor += word.Length + 1;
                }
                layout.Lines.Add(new TextLine(current, currentStart, Measure(current)));
            }
            lineStart += paragraph.Length + 1;
        }
        _layouts[label] = layout;
        return layout;
    }

    private void ForgetStaleLayouts()
    {
        _stale.Clear();
        foreach (var kv in _layouts)
            if (_frame - kv.Value.LastUsed > 600 || kv.Key.IsDestroyed) _stale.Add(kv.Key);
        foreach (var l in _stale) _layouts.Remove(l);
    }

    public void Dispose()
    {
        if (!_ownFonts) return;
        uint unloaded = 0;
        for (int i = 0; i < 4; i++)
        {
            if (_fonts[i].Texture.Id == Raylib.GetFontDefault().Texture.Id || _fonts[i].Texture.Id == unloaded) continue;
            if (i > 0 && _fonts[i].Texture.Id == _fonts[0].Texture.Id) continue;
            Raylib.UnloadFont(_fonts[i]);
        }
    }

    private readonly record struct TextLine(string Text, int Start, float Width);

    private sealed class TextLayout
    {
        public readonly List<TextLine> Lines = new(1);
        private readonly string _text;
        private readonly float _size, _width;
        private readonly bool _wrap;
        private readonly FontStyles _style;
        public long LastUsed;

        public TextLayout(string text, float size, float width, bool wrap, FontStyles style)
        {
            _text = text;
            _size = size;
            _width = width;
            _wrap = wrap;
            _style = style;
        }

        public bool Matches(string text, float size, float width, bool wrap, FontStyles style) =>
            ReferenceEquals(text, _text) && size == _size && (!wrap || width == _width) && wrap == _wrap && style == _style;
    }
}
