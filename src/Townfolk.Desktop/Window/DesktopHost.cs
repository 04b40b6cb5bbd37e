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
        var world = SceneSetup.CreateWorld(options, logs, out var autoplay, Console.Error, out var assets, needsCamera: true);
        using var audio = Audio.DesktopAudio.Start(world);   // silent, saying so once, without a device
        var display = Settings.DesktopDisplay.Install(world, options);   // the player's display settings and quit request
        using var renderer = new SceneRenderer();
        using var atlas = new SpriteAtlas(Console.Error);
        atlas.AddPictures();
        if (assets != null) atlas.AddIcons(renderer, IconTemplates(assets), world);
        using var ui = new InterfaceRenderer(options.ContentDirectory, atlas);
        // A developer's look at every picture: TOWNFOLK_SPRITE_SHEET=sheet.png writes them in a grid and stops.
        if (Environment.GetEnvironmentVariable("TOWNFOLK_SPRITE_SHEET") is { Length: > 0 } sheet)
        {
            Raylib.BeginDrawing();
            atlas.DrawSheet(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetFontDefault());
            Rlgl.DrawRenderBatchActive();
            bool written = Screenshot.Save(sheet);
            Raylib.EndDrawing();
            return written ? 0 : 1;
        }
        var input = new InputFeeder();
        var stats = new FrameStats(options.Frames);

        bool fixedStep = options.ScreenshotPath != null;
        long frame = 0;
        while (!Raylib.WindowShouldClose() && !display.QuitRequested)
        {
            if (FullscreenKeyPressed()) ToggleFullscreen();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            RenderRegistry.Of(world).ScreenSize = new System.Numerics.Vector2(w, h);
            UIEventSystem.For(world).SetScreenSize(w, h);

            input.Feed(world);
            autoplay?.Feed(world, frame);
            if (autoplay?.Finished == true) break;
            float dt = fixedStep ? 1f / 60f : Raylib.GetFrameTime();
            stats.Begin();
            world.Tick(dt);
            stats.Ticked();

            Raylib.BeginDrawing();
            renderer.Render(world, w, h);
            ui.RenderWorld(world, renderer);
            if (!(Environment.GetEnvironmentVariable("TF_EXP") ?? "").Contains("noui")) ui.Render(world, w, h);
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
            stats.Presented();
        }
        return 0;
    }

    /// <summary>The icon of every citizen, building and store item with its template.</summary>
    private static IEnumerable<(string, Prefab)> IconTemplates(Townfolk.Game.GameAssets assets)
    {
        var prefabs = assets.Prefabs;
        var content = assets.Content;
        foreach (var b in content.Buildings)
            if (!string.IsNullOrEmpty(b.buildingIcon) && prefabs.TryGet(b.buildingGFXName, out var p)) yield return (b.buildingIcon, p);
        foreach (var c in content.Citizens)
            if (!string.IsNullOrEmpty(c.citizenIcon) && prefabs.TryGet(c.citizenAvatarName, out var p)) yield return (c.citizenIcon, p);
        foreach (var name in Townfolk.Game.ContentPrefabNames.CitizenAvatars.Concat(Townfolk.Game.ContentPrefabNames.BuildingLooks))
            if (prefabs.TryGet(name, out var p)) yield return (Townfolk.Game.ContentPrefabNames.IconFor(name), p);
        if (Townfolk.Game.StoreContent.Of(content) is { } store)
            foreach (var tab in store.Tabs)
                foreach (var slot in tab.slots)
                    if (prefabs.TryGet(Townfolk.Game.StorePrefabNames.ItemTemplate(slot.icon), out var p)) yield return (slot.icon, p);
    }

    private static bool FullscreenKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) ||
        (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    // Borderless fullscreen at the monitor's own resolution: quick to switch and kind to the desktop.
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}

/// <summary>
/// Frame time and draw-call figures, printed at the end of screenshot runs: frames per second over the run,
/// and after the warm-up frames the average simulation, drawing and presenting times and the process's CPU
/// time per frame (the software rasteriser's threads included), which says what a frame costs even on a busy machine.
/// </summary>
internal sealed class FrameStats
{
    private readonly int WarmFrames;

    /// <summary>Costs are counted from the middle of a run of <paramref name="frames"/> frames (from the 30th in shorter or open-ended runs), once growth is behind.</summary>
    public FrameStats(int? frames = null) => WarmFrames = frames is >= 120 ? frames.Value / 2 : 30;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;
    private RenderStats _last;
    private int _maxDraws;
    private long _allocAtWarm = -1;
    private long _framesAtWarm;
    private long _start, _ticked, _drawn;
    private long _collectTicks, _shadowTicks;
    private long _tickTicks, _drawTicks, _presentTicks, _timedFrames;
    private TimeSpan _cpuAtWarm;
    private double _threadCpuAtWarm;
    private long _wallAtWarm;

    private long _allocStart, _allocTicked, _tickAlloc;

    public void Begin()
    {
        _start = System.Diagnostics.Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Ticked()
    {
        _ticked = System.Diagnostics.Stopwatch.GetTimestamp();
        _allocTicked = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Frame(RenderStats s)
    {
        _drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        _frames++;
        // Allocation and costs are counted once start-up and the first frames' one-time work are behind.
        if (_frames == WarmFrames)
        {
            _framesAtWarm = _frames;
            _cpuAtWarm = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            _threadCpuAtWarm = ThreadCpuMilliseconds();
            _wallAtWarm = System.Diagnostics.Stopwatch.GetTimestamp();
            // Read last, so reading the process's times is not counted.
            _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
        }
        _last = s;
        if (_frames > WarmFrames) { _collectTicks += s.CollectTicks; _shadowTicks += s.ShadowTicks; }
        _maxDraws = Math.Max(_maxDraws, s.DrawCalls + s.ShadowDrawCalls);
    }

    public void Presented()
    {
        if (_frames <= WarmFrames) return;
        _tickTicks += _ticked - _start;
        _tickAlloc += _allocTicked - _allocStart;
        _drawTicks += _drawn - _ticked;
        _presentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - _drawn;
        _timedFrames++;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    /// <summary>CPU time the calling thread has used (Linux); 0 where it cannot be read.</summary>
    private static double ThreadCpuMilliseconds()
    {
        try { return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (EntryPointNotFoundException) { return 0; }
        catch (DllNotFoundException) { return 0; }
    }

    public void Print(TextWriter o)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm;   // before the printing allocates
        double secs = _clock.Elapsed.TotalSeconds;
        o.WriteLine($"frames: {_frames} in {secs:0.00} s ({_frames / Math.Max(secs, 1e-6):0.0} fps); last frame: {_last.DrawCalls} scene draws + {_last.ShadowDrawCalls} shadow draws, {_last.Instances} instances, {_last.Triangles} triangles, {_last.Renderers} renderers in view; most draws in a frame: {_maxDraws}");
        if (_allocAtWarm < 0 || _frames <= _framesAtWarm) return;
        long n = _frames - _framesAtWarm;
        double wall = (System.Diagnostics.Stopwatch.GetTimestamp() - _wallAtWarm) / (double)System.Diagnostics.Stopwatch.Frequency;
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarm).TotalMilliseconds;
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, _timedFrames);
        double main = (ThreadCpuMilliseconds() - _threadCpuAtWarm) / n;
        o.WriteLine($"after warm-up: {n / Math.Max(wall, 1e-6):0.0} fps; per frame {_tickTicks * ms:0.00} ms simulation, {_drawTicks * ms:0.00} ms drawing, {_presentTicks * ms:0.00} ms presenting ({_collectTicks * ms:0.00} ms gathering, {_shadowTicks * ms:0.00} ms shadow pass); {cpu / n:0.0} ms of CPU time, {main:0.0} ms of it on the main thread");
        o.WriteLine($"managed allocation after warm-up: {allocated / (double)n:0} bytes per frame over {n} frames ({_tickAlloc / (double)Math.Max(1, _timedFrames):0} in the simulation)");
    }
}
