using System.Globalization;
using System.Text.Unicode;
using Raylib_cs;
using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Window;

/// <summary>
/// The frame figures F3 shows in the bottom-right corner: frames per second and the time between frames (both
/// over the last half second, so they can be read), the citizens in the scene and the renderer's draw calls of
/// the last frame. The lines are rewritten into fixed buffers twice a second; nothing is allocated per frame.
/// That corner is the one the game leaves free: the developer tool (F1) is top left, the counters are in the top
/// corners, and the bottom-left holds the buildings under way (in play) and the main menu's small buttons.
/// </summary>
internal sealed class StatsOverlay
{
    public const Townfolk.Platform.Input.Key ToggleKey = Townfolk.Platform.Input.Key.F3;
    public const float RefreshSeconds = 0.5f;

    private readonly byte[][] _lines = { new byte[64], new byte[64], new byte[64] };
    private double _seconds;
    private int _frames;
    private bool _written;

    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        _written = false;
        _seconds = 0;
        _frames = 0;
    }

    /// <summary>Counts one frame of <paramref name="frameSeconds"/>; rewrites the lines when half a second has gone by.</summary>
    public void Sample(float frameSeconds, int citizens, in RenderStats stats)
    {
        if (!Visible) return;
        _seconds += frameSeconds;
        _frames++;
        if (_seconds <= 0 || (_written && _seconds < RefreshSeconds)) return;
        double fps = _seconds > 0 ? _frames / _seconds : 0;
        double ms = _frames > 0 ? 1000.0 * _seconds / _frames : 0;
        var c = CultureInfo.InvariantCulture;
        Write(_lines[0], Utf8.TryWrite(Room(0), c, $"{fps:0.0} fps   {ms:0.0} ms", out int n0), n0);
        Write(_lines[1], Utf8.TryWrite(Room(1), c, $"{citizens} citizens", out int n1), n1);
        int draws = stats.DrawCalls + stats.ShadowDrawCalls;
        Write(_lines[2], Utf8.TryWrite(Room(2), c, $"{draws} draw calls ({stats.ShadowDrawCalls} shadow)", out int n2), n2);
        _written = true;
        _seconds = 0;
        _frames = 0;
    }

    /// <summary>A line as it reads now (for tests).</summary>
    internal string Line(int line) => System.Text.Encoding.UTF8.GetString(_lines[line], 0, Array.IndexOf(_lines[line], (byte)0));

    private Span<byte> Room(int line) => _lines[line].AsSpan(0, _lines[line].Length - 1);   // one byte kept for the NUL

    private static void Write(byte[] line, bool fitted, int length) => line[fitted ? length : 0] = 0;

    public void Draw(OverlayText text, int width, int height, float interfaceScale)
    {
        if (!Visible || !_written) return;
        float size = OverlayText.SizeFor(width, height, interfaceScale);
        float widest = 0;
        for (int i = 0; i < _lines.Length; i++) widest = MathF.Max(widest, text.Measure(_lines[i], size));
        // Never wider than the window: a narrow window gets smaller text rather than cut-off figures.
        float room = width - size * 2f;
        if (widest > room && widest > 0)
        {
            size = MathF.Max(8f, MathF.Floor(size * room / widest));
            widest = 0;
            for (int i = 0; i < _lines.Length; i++) widest = MathF.Max(widest, text.Measure(_lines[i], size));
        }
        float pad = size * 0.5f, lineHeight = size * 1.25f, margin = size * 0.5f;
        float boxW = widest + pad * 2f, boxH = lineHeight * _lines.Length + pad * 2f - (lineHeight - size);
        float x = width - margin - boxW, y = height - margin - boxH;
        OverlayText.Backing(x, y, boxW, boxH, size);
        var white = new Color(255, 255, 255, 255);
        for (int i = 0; i < _lines.Length; i++) text.Draw(_lines[i], x + pad, y + pad + i * lineHeight, size, white);
    }
}
