using Raylib_cs;
using Townfolk.Desktop.Rendering;
using Townfolk.Platform;

namespace Townfolk.Desktop.Window;

/// <summary>
/// The window and its frame loop. Each frame, in this fixed order: feed the devices into the world's input,
/// <see cref="World.Tick"/> with the frame time, draw the scene and then the interface.
/// With a screenshot asked for, frames are a fixed 1/60 s (so the picture does not depend on machine speed),
/// and after the given number of frames the window's picture is written as a PNG and the run ends.
/// </summary>
internal static class DesktopHost
{
    public const string Title = "Townfolk";

    public static int Run(HostOptions options)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TOWNFOLK_GL_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("townfolk: could not open a window (is a display available? try --headless).");
            return 1;
        }
        try
        {
            return Loop(options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(HostOptions options)
    {
        Raylib.SetExitKey(KeyboardKey.Null);   // Esc belongs to the game (pause)
        Raylib.SetWindowMinSize(320, 240);
        if (options.ScreenshotPath == null) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        if (options.Fullscreen) ToggleFullscreen();

        using var logs = SceneSetup.CreateLoggerFactory();
        var world = SceneSetup.CreateWorld(options, logs, out var autoplay, Console.Error, needsCamera: true);
        using var audio = Audio.DesktopAudio.Start(world);   // silent, saying so once, without a device
        using var renderer = new SceneRenderer();
        using var ui = new InterfaceRenderer(options.ContentDirectory);
        var input = new InputFeeder();
        var stats = new FrameStats();

        bool fixedStep = options.ScreenshotPath != null;
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (FullscreenKeyPressed()) ToggleFullscreen();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            RenderRegistry.Of(world).ScreenSize = new System.Numerics.Vector2(w, h);
            UIEventSystem.For(world).SetScreenSize(w, h);

            input.Feed(world);
            autoplay?.Feed(world, frame);
            if (autoplay?.Finished == true) break;
            float dt = fixedStep ? 1f / 60f : Raylib.GetFrameTime();
            world.Tick(dt);

            Raylib.BeginDrawing();
            renderer.Render(world, w, h);
            ui.Render(world, w, h);
            stats.Frame(renderer.Stats);
            frame++;
            if (options.ScreenshotPath != null && frame >= options.Frames)
            {
                Rlgl.DrawRenderBatchActive();
                bool ok = Screenshot.Save(options.ScreenshotPath);
                Raylib.EndDrawing();
                stats.Print(Console.Out);
                if (!ok)
                {
                    Console.Error.WriteLine($"townfolk: could not write the screenshot to {options.ScreenshotPath}");
                    return 1;
                }
                Console.Out.WriteLine($"screenshot: {options.ScreenshotPath} after {frame} frames");
                return 0;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }

    private static bool FullscreenKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) ||
        (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    // Borderless fullscreen at the monitor's own resolution: quick to switch and kind to the desktop.
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}

/// <summary>Frame time and draw-call figures, printed at the end of screenshot runs.</summary>
internal sealed class FrameStats
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;
    private RenderStats _last;
    private int _maxDraws;
    private long _allocAtWarm = -1;
    private long _framesAtWarm;

    public void Frame(RenderStats s)
    {
        _frames++;
        // Allocation is counted once start-up and the first frames' one-time work are behind.
        if (_frames == 30) { _allocAtWarm = GC.GetAllocatedBytesForCurrentThread(); _framesAtWarm = _frames; }
        _last = s;
        _maxDraws = Math.Max(_maxDraws, s.DrawCalls + s.ShadowDrawCalls);
    }

    public void Print(TextWriter o)
    {
        double secs = _clock.Elapsed.TotalSeconds;
        o.WriteLine($"frames: {_frames} in {secs:0.00} s ({_frames / Math.Max(secs, 1e-6):0.0} fps); last frame: {_last.DrawCalls} scene draws + {_last.ShadowDrawCalls} shadow draws, {_last.Instances} instances, {_last.Triangles} triangles, {_last.Renderers} renderers in view; most draws in a frame: {_maxDraws}");
        if (_allocAtWarm >= 0 && _frames > _framesAtWarm)
            o.WriteLine($"managed allocation after warm-up: {(GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm) / (double)(_frames - _framesAtWarm):0} bytes per frame over {_frames - _framesAtWarm} frames");
    }
}
