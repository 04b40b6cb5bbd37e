using System.Runtime.InteropServices;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Checks, before the window library is touched, that a window can be opened: an X display to connect to (the
/// window library draws through X11; a Wayland desktop provides one through XWayland) that offers OpenGL through
/// GLX 1.3 or later with a double-buffered RGBA configuration. The window library crashes the process when either
/// is missing, so the game asks first and can say what is wrong.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>What the player can do instead; printed after the problem.</summary>
    public const string Hint =
        "To play without a window run 'townfolk --headless' (add '--autoplay --levels N' to let the bot play N levels); " +
        "to open the window without a screen, run it under a virtual one: 'xvfb-run -a townfolk'.";

    // The connection of a check that passed, held until the window has its own (Release): closing it would let the
    // GL driver the check loaded be unloaded, and the window would load it all over again (on a software GL that is
    // the compiler behind it, tens of milliseconds of the start).
    private static IntPtr s_held;

    /// <summary>Why no window can be opened on this machine now, or null when it can (then call <see cref="Release"/> once the window is open).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), hold: true);
    }

    /// <summary>Closes the connection a passed check held open.</summary>
    public static void Release()
    {
        var x = Interlocked.Exchange(ref s_held, IntPtr.Zero);
        if (x != IntPtr.Zero) XCloseDisplay(x);
    }

    internal static string? Problem(string? display, string? wayland, bool hold = false)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "no display is set (neither DISPLAY nor WAYLAND_DISPLAY): there is no screen to open it on"
                : $"DISPLAY is not set: the window needs an X display, and the Wayland desktop '{wayland}' offers none (is XWayland running?)";
        IntPtr x;
        try
        {
            x = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (x == IntPtr.Zero) return $"cannot connect to the display '{display}'";
        bool passed = false;
        try
        {
            var problem = GlProblem(x, display);
            passed = problem == null;
            return problem;
        }
        finally
        {
            if (!passed || !hold) XCloseDisplay(x);
            else if (Interlocked.Exchange(ref s_held, x) is var earlier && earlier != IntPtr.Zero) XCloseDisplay(earlier);
        }
    }

    private static string? GlProblem(IntPtr x, string display)
    {
        try
        {
            if (!glXQueryExtension(x, out _, out _)) return $"the display '{display}' offers no OpenGL (its GLX extension is missing)";
            if (!glXQueryVersion(x, out int major, out int minor) || major < 1 || (major == 1 && minor < 3))
                return $"the display '{display}' offers GLX {major}.{minor}; the window needs 1.3 or later";
            int[] wanted = [GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_DOUBLEBUFFER, 1, 0];
            IntPtr configs = glXChooseFBConfig(x, XDefaultScreen(x), wanted, out int count);
            if (configs != IntPtr.Zero) XFree(configs);
            return count > 0 ? null : $"the display '{display}' has no double-buffered RGBA OpenGL configuration";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
    }

    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_DOUBLEBUFFER = 5;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
}
