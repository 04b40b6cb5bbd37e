using Raylib_cs;
using Townfolk.Desktop.Cli;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Settings;

/// <summary>
/// The window's side of the display settings: focus, borderless fullscreen (the same switch as F11), the
/// windowed size (kept while fullscreen and used on leaving it, never larger than the monitor; a size the player
/// gives the window by dragging its edge counts as chosen), vertical sync or a frame-rate cap (kept by the host's
/// <see cref="Window.FramePacer"/> through <see cref="PaceRate"/>), and the quit request the frame loop reads. A
/// mode or size given on the command line wins over the remembered one at start-up, and a screenshot run keeps its
/// window exactly as asked and runs unpaced, unless <c>--paced</c> asks it to keep the player's frame rate.
/// The window's place on the desktop is remembered as well (<see cref="WindowPlacement"/>).
/// </summary>
internal sealed class DesktopDisplay : IDisplaySettings
{
    private readonly bool _keepModeAtStart;
    private readonly bool _fixedRun;
    private bool _driven;
    private readonly bool _paced;
    private bool _started;
    private int _windowedWidth, _windowedHeight;
    private bool _placed;
    private (int X, int Y)? _windowedAt;

    private DesktopDisplay(HostOptions options)
    {
        _fixedRun = options.ScreenshotPath != null;
        // Runs driven by a machine (screenshots, the bot) have nobody to come back to the window: a focus change
        // under a virtual screen must not pause them.
        _driven = _fixedRun || options.Autoplay;
        _paced = !_fixedRun || options.Paced;
        FrameRate = DisplayChoice.VSync;
        PaceRate = _paced ? VSyncBackupRate() : 0;
        SetVSync(_paced);
        _keepModeAtStart = options.Fullscreen || _fixedRun ||
            options.Width != HostOptions.DefaultWidth || options.Height != HostOptions.DefaultHeight;
    }

    /// <summary>Makes the window the world's display; call once the window is open, before the first frame.</summary>
    public static DesktopDisplay Install(World world, HostOptions options)
    {
        var display = new DesktopDisplay(options);
        DisplaySettings.Install(world, display);
        return display;
    }

    private bool _focus = true;

    /// <summary>Whether the window had the focus when the frame began (the whole frame reads the same answer).</summary>
    public bool HasFocus => _focus;

    /// <summary>Reads the focus for the coming frame; a replay gives the one its recording had.</summary>
    public void LatchFocus(bool? replayed) => _focus = replayed ?? (_driven || Raylib.IsWindowFocused());

    /// <summary>
    /// A play script drives this run: like a screenshot run it has nobody to come back to the window, so another
    /// window taking the focus on the same screen (a test run beside it) must not pause it.
    /// </summary>
    public void DrivenByScript() => _driven = true;
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The frame-rate choice in force: <see cref="DisplayChoice.VSync"/>, <see cref="DisplayChoice.Unlimited"/> or a cap.</summary>
    public int FrameRate { get; private set; }

    /// <summary>Frames per second the host's pacer holds the loop to; 0 for no limit.</summary>
    public int PaceRate { get; private set; }

    /// <summary>The ordinary window's size, as last applied or dragged; (0, 0) until one is known.</summary>
    public (int Width, int Height) WindowedSize { get; private set; }

    public void Apply(DisplayChoice choice)
    {
        bool startup = !_started;
        _started = true;
        if (_fixedRun)
        {
            if (_paced) ApplyFrameRate(choice.FrameRate);
            return;
        }
        if (!(startup && _keepModeAtStart))
        {
            if (choice.Width > 0 && choice.Height > 0) { _windowedWidth = choice.Width; _windowedHeight = choice.Height; }
            if (choice.Fullscreen is bool full && full != IsFullscreen) Raylib.ToggleBorderlessWindowed();
            if (!IsFullscreen && _windowedWidth > 0 && (choice.Width > 0 || choice.Fullscreen == false)) Resize();
        }
        ApplyFrameRate(choice.FrameRate);
    }

    /// <summary>
    /// Puts a windowed window where it was last time (see <see cref="WindowPlacement"/>); call once, after the
    /// first frame, when the remembered size has been applied. A fullscreen start is left alone.
    /// </summary>
    public void PlaceAtStart(IPreferences prefs)
    {
        if (_placed) return;
        _placed = true;
        if (IsFullscreen) return;
        int count = Raylib.GetMonitorCount();
        var monitors = new MonitorArea[Math.Max(0, count)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var place = WindowPlacement.Choose(WindowPlacement.Load(prefs), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), monitors, Raylib.GetCurrentMonitor());
        if (place is { } p) Raylib.SetWindowPosition(p.X, p.Y);
        TrackPosition();
    }

    /// <summary>Notes where the window is while it is an ordinary window (each frame; it allocates nothing).</summary>
    public void TrackPosition()
    {
        if (!_placed || IsFullscreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _windowedAt = ((int)at.X, (int)at.Y);
    }

    /// <summary>
    /// Notes a size the window was given from outside (its edge dragged, a window manager's tiling) while it is an
    /// ordinary window: it becomes the windowed size, used again on leaving fullscreen and kept by the settings.
    /// Call each frame after the devices were read; it allocates nothing.
    /// </summary>
    public void TrackSize()
    {
        if (_fixedRun || !Raylib.IsWindowResized() || IsFullscreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < 1 || h < 1) return;
        _windowedWidth = w;
        _windowedHeight = h;
        WindowedSize = (w, h);
    }

    /// <summary>Where the window last stood as an ordinary window, if it ever was one this run.</summary>
    public (int X, int Y)? WindowedPosition => _windowedAt;

    /// <summary>Keeps the window's last windowed place for the next run; call as the run ends.</summary>
    public void RememberPosition(IPreferences prefs)
    {
        if (_windowedAt is { } p) WindowPlacement.Save(prefs, p.X, p.Y);
    }

    private void Resize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Math.Min(_windowedWidth, Math.Max(320, Raylib.GetMonitorWidth(monitor)));
        int h = Math.Min(_windowedHeight, Math.Max(240, Raylib.GetMonitorHeight(monitor)));
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        WindowedSize = (w, h);
    }

    private void ApplyFrameRate(int rate)
    {
        FrameRate = rate;
        SetVSync(rate == DisplayChoice.VSync);
        // The cap backs vertical sync up where the driver ignores it (a virtual screen, some compositors).
        PaceRate = rate == DisplayChoice.VSync ? VSyncBackupRate() : Math.Max(0, rate);
    }

    /// <summary>The monitor's refresh rate, and never under 60 (a monitor that does not say gives 0).</summary>
    public static int VSyncBackupRate() => Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    private static void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
