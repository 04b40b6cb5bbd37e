using System.Numerics;
using Raylib_cs;
using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Text the host draws over the game (the frame figures, notices): the content's sans font, made once large (see
/// <see cref="FontAtlases.OverlayFont"/>) and drawn smaller from its mipmaps, or the built-in font when the file is
/// missing. Texts are NUL-terminated UTF-8 buffers, so drawing allocates nothing.
/// </summary>
internal sealed class OverlayText : IDisposable
{
    private readonly Font _font;
    private readonly bool _ownsFont;

    public OverlayText(FontAtlases fonts)
    {
        if (fonts.OverlayFont() is { } font)
        {
            _font = font;
            _ownsFont = true;
        }
        else _font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Text size in pixels for the window and interface scale: 22 px on a 720-pixel-high (or -wide) window at
    /// 100 %, growing with the shorter side and the scale, never below 14 px.
    /// </summary>
    public static float SizeFor(int width, int height, float interfaceScale) =>
        Math.Clamp(MathF.Round(22f * Math.Min(width, height) / 720f * Math.Max(interfaceScale, 0.5f)), 14f, 72f);

    public static float Spacing(float size) => size / 20f;

    public unsafe float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
    }

    public unsafe void Draw(byte[] utf8, float x, float y, float size, Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
    }

    /// <summary>A rounded backing box that keeps text readable over any part of the picture.</summary>
    public static void Backing(float x, float y, float width, float height, float size) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), Math.Min(1f, size / Math.Max(1f, height)), 8, new Color(12, 16, 26, 200));

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
