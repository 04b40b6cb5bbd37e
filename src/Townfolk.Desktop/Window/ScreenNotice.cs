/*
 * Keeps at most one notice: Show stores it with its start time, and Draw works out its age, drops
 * it once expired and shrinks it to fit the window. Both methods must be given times in seconds
 * from the same clock. A new Show replaces the current notice and restarts its time.
 */
using Raylib_cs;

namespace Townfolk.Desktop.Window;

/// <summary>A short line at the bottom of the window ("Screenshot saved") that shows for a few seconds and fades out.</summary>
internal sealed class ScreenNotice
{
    public const double ShowSeconds = 2.5, FadeSeconds = 0.5;

    /// <summary>
    /// The closing NUL is required, as OverlayText hands Raylib a bare pointer with no length.
    /// </summary>
    public static readonly byte[] ScreenshotSaved = "Screenshot saved\0"u8.ToArray();
    public static readonly byte[] ScreenshotFailed = "Could not save the screenshot (see townfolk.log)\0"u8.ToArray();

    private byte[]? _text;
    private bool _error;
    private double _shownAt;

    public void Show(byte[] text, bool error, double now)
    {
        _text = text;
        _error = error;
        _shownAt = now;
    }

    public void Draw(OverlayText text, int width, int height, float interfaceScale, double now)
    {
        if (_text == null) return;
        double age = now - _shownAt;
        if (age >= ShowSeconds || age < 0) { _text = null; return; }
        // Opaque until the last half second: at age 2.25, 0.25 / 0.5 gives 0.5.
        float alpha = (float)Math.Clamp((ShowSeconds - age) / FadeSeconds, 0, 1);
        float size = OverlayText.SizeFor(width, height, interfaceScale) * 1.2f;
        float w = text.Measure(_text, size);
        if (w > width - size * 2f && w > 0)
        {
            // With width 800, size 20 and w 1000, 20 * 760 / 1000 is floored to 15.
            size = MathF.Max(8f, MathF.Floor(size * (width - size * 2f) / w));
            w = text.Measure(_text, size);
        }
        float pad = size * 0.6f;
        float boxW = w + pad * 2f, boxH = size + pad * 1.6f;
        float x = (width - boxW) * 0.5f, y = height * 0.82f - boxH * 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, boxW, boxH), 0.5f, 8, new Color((byte)(_error ? 120 : 12), (byte)16, (byte)(_error ? 20 : 26), (byte)(210 * alpha)));
        text.Draw(_text, x + pad, y + pad * 0.8f, size, new Color((byte)255, (byte)(_error ? 210 : 255), (byte)(_error ? 200 : 255), (byte)(255 * alpha)));
    }
}
