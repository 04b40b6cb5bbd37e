using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Settings;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window goes at start-up, remembered across runs under "Window.X" and "Window.Y" in the preference
/// store. The remembered place is used only while enough of the window would be on a connected monitor to see
/// and grab it: its top edge on that monitor, at least <see cref="MinVisibleWidth"/> pixels of it (or all of it,
/// if narrower) across, and room below the top edge. Otherwise, as with nothing remembered, the window is centred
/// on the monitor it opened on. Fullscreen windows are not placed.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const int MinVisibleWidth = 160;
    public const int MinVisibleHeight = 48;

    /// <summary>The remembered top-left corner of the window's picture, if any.</summary>
    public static (int X, int Y)? Load(IPreferences prefs) =>
        prefs.HasKey(XKey) && prefs.HasKey(YKey) ? (prefs.GetInt(XKey), prefs.GetInt(YKey)) : null;

    public static void Save(IPreferences prefs, int x, int y)
    {
        if (Load(prefs) == (x, y)) return;
        prefs.SetInt(XKey, x);
        prefs.SetInt(YKey, y);
    }

    /// <summary>
    /// The top-left corner for a window of the given size: <paramref name="saved"/> when it shows on one of the
    /// monitors, else centred on <paramref name="current"/> (kept on it when the window is larger). Null, to
    /// leave the window where it is, when no monitor is known.
    /// </summary>
    public static (int X, int Y)? Choose((int X, int Y)? saved, int width, int height, IReadOnlyList<MonitorArea> monitors, int current)
    {
        if (monitors.Count == 0) return null;
        if (saved is { } s)
            for (int i = 0; i < monitors.Count; i++)
                if (Shows(s.X, s.Y, width, monitors[i])) return s;
        var m = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        return (m.X + Math.Max(0, (m.Width - width) / 2), m.Y + Math.Max(0, (m.Height - height) / 2));
    }

    private static bool Shows(int x, int y, int width, MonitorArea m)
    {
        if (y < m.Y || y > m.Y + m.Height - MinVisibleHeight) return false;
        long across = Math.Min((long)x + width, (long)m.X + m.Width) - Math.Max(x, m.X);
        return across >= Math.Min(width, MinVisibleWidth);
    }
}
