using Microsoft.Extensions.Logging;
using Raylib_cs;
using Townfolk.Desktop.Cli;
using Townfolk.Desktop.Rendering;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Window;

/// <summary>
/// The window and its frame loop. Each frame, in this fixed order: the devices read, the window keys (fullscreen,
/// pause), the devices into the world's input, the bot's input, <see cref="World.Tick"/> with the frame time, the
/// scene's gathering for the view, the frame before shown, then drawing: the scene, the interface placed in the
/// world, the screen interface, the pause overlay, the frame figures (F3), then a screenshot if F12 was pressed,
/// then the notice saying so; the drawing is handed to the GL, which shows it at the next frame's turn.
/// Showing a frame only after the next tick lets a software GL shade it while this thread ticks and gathers.
/// With a screenshot asked for, frames are a fixed 1/60 s (so the picture does not depend on machine speed) and
/// come as fast as they can, and after the given number of frames the window's picture is written as a PNG and
/// the run ends; with <c>--paced</c> such a run keeps the player's frame-rate setting and prints the pace it kept.
/// Otherwise the frames are paced as the player's frame-rate setting asks (<see cref="FramePacer"/>).
/// Closing the window, Ctrl+C and SIGTERM all end the loop the same way: the settings and the window's place are
/// written and the run exits with 0.
/// </summary>
internal static class DesktopHost
{
    public const string Title = "Townfolk";

    /// <param name="checkedContent">The content folder's check, started before the display was looked at.</param>
    public static int Run(HostOptions options, Task<(GameAssets? Assets, IReadOnlyList<ContentProblem> Problems)>? checkedContent = null)
    {
        // A replay opens the window the recording was made in, from its seed and start.
        if (Replay.RunReplay.Prepare(options, Console.Error, out var replay) is not { } prepared) return ExitCodes.UsageError;
        if (prepared.ContentDirectory != options.ContentDirectory) checkedContent = null;
        options = prepared;
        using var replaying = replay;
        // The content is read and the scene built on a worker while this thread opens the window (neither needs the
        // other, and each takes a good part of the start). A run that cannot start says why and leaves at once. The
        // log's factory is made there too (setting up the console's logging takes a few milliseconds) and lives as
        // long as the run.
        using var signals = new CloseSignals();
        var setup = Task.Run(() =>
        {
            var factory = SceneSetup.CreateLoggerFactory();
            try
            {
                return (Logs: factory, Run: SceneSetup.Create(options, factory, Console.Out, Console.Error, checkedContent));
            }
            catch
            {
                factory.Dispose();
                throw;
            }
        });

        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TOWNFOLK_GL_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The fonts are rasterised on workers while the window opens (after the library's log level is set: they log),
        // or taken from the cache folder as an earlier start made them; the interface's pictures as an earlier start
        // drew them are read from there meanwhile.
        string? cacheFolder = StartupProfile.Folder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        using var fonts = FontAtlases.Start(options.ContentDirectory, cacheFolder);
        using var pictures = PictureCache.Open(cacheFolder);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        DisplayCheck.Release();   // the window holds the GL driver now
        var (logs, run) = setup.GetAwaiter().GetResult();
        using var logging = logs;
        if (!Raylib.IsWindowReady())
        {
            // The display passed the check before the start, so the window library's own warnings above say why.
            Console.Error.WriteLine("townfolk: cannot open the window: the window library could not make it or its OpenGL context.");
            Console.Error.WriteLine(DisplayCheck.Hint);
            return ExitCodes.NoDisplay;
        }
        try
        {
            if (run == null) return 1;
            // The world was built on the worker; from here on it is this thread's.
            run.World.MakeCurrent();
            return Loop(options, run, fonts, pictures, signals, replay);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(HostOptions options, Run run, FontAtlases fonts, PictureCache pictures, CloseSignals signals, Replay.RunReplayer? replay)
    {
        Raylib.SetExitKey(KeyboardKey.Null);   // Esc belongs to the game (pause)
        Raylib.SetWindowMinSize(320, 240);
        if (options.Fullscreen) ToggleFullscreen();

        var world = run.World;
        var autoplay = run.Autoplay;
        using var recorder = Replay.RunReplay.StartRecording(options, world, Console.Error);
        if (options.RecordPath != null && recorder == null) return ExitCodes.UsageError;
        replay?.Attach(world);
        using var audio = Audio.DesktopAudio.Start(world);   // silent, saying so once, without a device
        var display = Settings.DesktopDisplay.Install(world, options);   // the player's display settings and quit request
        using var drawingBatch = SmallDrawingBatch.Install();
        using var renderer = new SceneRenderer();
        using var atlas = new SpriteAtlas(Console.Error);
        atlas.AddPictures(pictures);
        if (run.Assets != null) atlas.AddIcons(renderer, IconTemplates(run.Assets), world);
        using var ui = new InterfaceRenderer(fonts, atlas);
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
        PlayDriver? play;
        try
        {
            play = PlayDriver.FromEnvironment();
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"townfolk: {ex.Message}");
            return 2;
        }
        using var playing = play;
        if (play != null) display.DrivenByScript();
        var input = new InputFeeder(play?.Devices);
        var pause = new PauseKey();
        var report = new GameReport();
        var stats = new FrameStats(options.Frames);
        var figures = new StatsOverlay();
        var notice = new ScreenNotice();
        using var overlayText = new OverlayText(fonts);
        var services = world.Services;
        var shots = new Diagnostics.ScreenshotFolder(services.DataDirectory, services.Logger("Townfolk.Screenshots"));
        var citizens = world.Track<Townfolk.Game.Citizens.NPCController>();
        using var collections = new LoadCollections(world.Scenes);

        bool fixedStep = (options.ScreenshotPath != null || play != null) && !options.Paced;
        // Screenshot and play-script runs draw as fast as the machine can; otherwise at the pace of the player's
        // frame-rate setting.
        var pacer = new FramePacer(fixedStep ? 0 : display.PaceRate);
        var pace = new PaceMeter();
        long frame = 0, shown = 0;
        bool drawnNotShown = false;
        try
        {
            while (true)
            {
                pacer.SetRate(fixedStep ? 0 : display.PaceRate);
                pace.WorkDone(frame);
                float frameSeconds = pacer.NextFrame();
                pace.Frame(frame);
                // The devices are read once a frame, here (raylib's end of frame, which also reads them, is not used).
                if (frame > 0) Raylib.PollInputEvents();
                if (Raylib.WindowShouldClose() || display.QuitRequested || signals.Requested) break;
                display.TrackSize();
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                play?.BeforeFrame(world, w, h);
                if (FullscreenKeyPressed(world, play?.Devices)) ToggleFullscreen();
                w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
                RenderRegistry.Of(world).ScreenSize = new System.Numerics.Vector2(w, h);
                UIEventSystem.For(world).SetScreenSize(w, h);
                // A replay's frame: the size and focus the run had, the actions its hands did before it.
                if (replay != null && !replay.Next())
                {
                    Console.Out.WriteLine($"replay: {replay.Frames} frames played to the end of the recording");
                    return 0;
                }
                display.LatchFocus(replay?.Focused);
                if (run.Assets != null) pause.Update(world, replay != null ? replay.EscapePressed : play != null ? play.Devices.KeyPressed(Key.Escape, KeyboardKey.Escape) : Raylib.IsKeyPressed(KeyboardKey.Escape));

                if (replay == null) input.Feed(world);
                play?.DevicesRead();
                autoplay?.Feed(world, frame);
                if (autoplay?.Finished == true) return AutoplayEnded(autoplay);
                float dt = replay != null ? replay.FrameSeconds : fixedStep ? 1f / 60f : frameSeconds;
                stats.Begin();
                collections.Frame();
                world.Tick(dt);
                stats.Ticked();
                if (run.Assets != null) report.Watch(world, frame);
                // The first frame has applied the remembered window size; the window's place follows from it.
                if (frame == 0) display.PlaceAtStart(services.Preferences);
                display.TrackPosition();
                if (options.Menu is { } page && frame == MenuFrame - 1) OpenMenu(world, page);
                var keys = world.Input;
                if (keys.GetKeyDown(StatsOverlay.ToggleKey)) figures.Toggle();
                float interfaceScale = InterfaceScale(world);
                renderer.Prepare(world, w, h);
                stats.Prepared();

                if (drawnNotShown && ShowDrawn()) return 0;

                Raylib.BeginDrawing();
                renderer.Render(world, w, h);
                ui.RenderWorld(world, renderer);
                ui.Render(world, w, h);
                if (pause.Paused) ui.DrawPauseOverlay(w, h);
                figures.Sample(fixedStep ? dt : frameSeconds, citizens.Count, renderer.Stats);
                figures.Draw(overlayText, w, h, interfaceScale);
                if (keys.GetKeyDown(ScreenshotKey)) TakeScreenshot(shots, services, notice);
                frame++;
                if (options.ScreenshotPath != null && frame >= options.Frames)
                {
                    Rlgl.DrawRenderBatchActive();
                    stats.Frame(renderer.Stats);
                    bool ok = Screenshot.Save(options.ScreenshotPath);
                    Raylib.SwapScreenBuffer();
                    stats.Print(Console.Out);
                    if (options.Paced) Console.Out.WriteLine(pace.Describe(display.FrameRate, display.PaceRate));
                    Console.Out.WriteLine($"static meshes: brought up to date {renderer.StaticRebuilds} times (the longest after the first {renderer.StaticSlowestRebuild:0.0} ms), {renderer.StaticBuilt} merged meshes built, {renderer.StaticKept} kept from the builds before");
                    if (run.Assets != null) Console.Out.WriteLine(report.Describe(world));
                    string off = GameReport.OffScreen(world, w, h, out int drawn);
                    Console.Out.WriteLine($"interface: {drawn} elements drawn in {w}x{h}; off screen: {off}");
                    int monitor = Raylib.GetCurrentMonitor();
                    string screen = $"{Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)}";
                    Console.Out.WriteLine(display.WindowedPosition is { } at ? $"window: at ({at.X}, {at.Y}) on a {screen} monitor" : $"window: fullscreen on a {screen} monitor");
                    if (!ok)
                    {
                        Console.Error.WriteLine($"townfolk: could not write the screenshot to {options.ScreenshotPath}");
                        return 1;
                    }
                    Console.Out.WriteLine($"screenshot: {options.ScreenshotPath} after {frame} frames");
                    return 0;
                }
                if (play != null)
                {
                    play.AfterDraw(world, frame, w, h);
                    if (play.Finished)
                    {
                        Raylib.SwapScreenBuffer();
                        return play.ExitCode;
                    }
                }
                notice.Draw(overlayText, w, h, interfaceScale, Raylib.GetTime());
                // Handed to the rasteriser now; shown once the next frame has ticked and gathered.
                Rlgl.DrawRenderBatchActive();
                Gl.Flush();
                stats.Frame(renderer.Stats);
                drawnNotShown = true;
                // The very first picture is shown at once, so the window is never blank longer than it must be.
                if (frame == 1 && ShowDrawn()) return 0;
            }
            return 0;

            // Puts the frame drawn last on the screen; true when the start-up mark asks the run to end there.
            bool ShowDrawn()
            {
                Raylib.SwapScreenBuffer();
                drawnNotShown = false;
                shown++;
                stats.Presented();
                return Bench.StartupMark.FirstFramePresented(shown);
            }
        }
        finally
        {
            KeepSettings(world);
            display.RememberPosition(services.Preferences);
        }
    }

    /// <summary>Settings changed a moment ago wait a little before they are written: at the end of the run they go now.</summary>
    private static void KeepSettings(World world)
    {
        world.MakeCurrent();
        var settings = Townfolk.Game.Settings.SettingsManager.Singleton;
        if (settings != null && !settings.IsDestroyed && settings.HasUnsavedChanges) settings.Save();
    }

    /// <summary>F12: the picture as drawn so far (the game and the frame figures, not the notice) into the data directory's screenshots.</summary>
    public const Key ScreenshotKey = Key.F12;

    /// <summary>The frame on which <c>--menu</c> opens the pause menu.</summary>
    public const int MenuFrame = 10;

    private static void TakeScreenshot(Diagnostics.ScreenshotFolder shots, PlatformServices services, ScreenNotice notice)
    {
        var png = Screenshot.EncodePng();
        string? path = null;
        if (png == null) services.Logger("Townfolk.Screenshots").LogError("Could not read the window's picture for a screenshot");
        else path = shots.Write(png, services.Clock.Now);
        notice.Show(path != null ? ScreenNotice.ScreenshotSaved : ScreenNotice.ScreenshotFailed, error: path == null, Raylib.GetTime());
    }

    private static float InterfaceScale(World world)
    {
        world.MakeCurrent();
        return Townfolk.Game.Settings.SettingsManager.Singleton?.settings.InterfaceScaleFactor ?? 1f;
    }

    /// <summary>Opens the pause menu on a page, as the player would with Esc and its buttons.</summary>
    private static void OpenMenu(World world, MenuPage page)
    {
        world.MakeCurrent();
        if (page == MenuPage.Reports) { OpenReports(); return; }
        if (page == MenuPage.Store) { Townfolk.Game.Cosmetics.StoreScreen.Current?.Open(); return; }
        var menu = Townfolk.Game.Settings.PauseMenu.Current;
        if (menu == null)
        {
            Console.Error.WriteLine("townfolk: --menu: this scene has no pause menu.");
            return;
        }
        menu.Open();
        if (page == MenuPage.Settings) menu.OpenSettings();
        else if (page == MenuPage.Controls) menu.OpenControls();
    }

    /// <summary>
    /// Starts play and opens the city reports window with the first half of the level's goals shown solved (their
    /// lines restyled as a finished building restyles them), for pictures of both kinds of line.
    /// </summary>
    private static void OpenReports()
    {
        var ui = Townfolk.Game.UI.UIManager.singletonUIManager;
        var level = Townfolk.Game.Level.LevelManager._levelManagerSingleton;
        if (ui == null || level == null)
        {
            Console.Error.WriteLine("townfolk: --menu reports: this scene has no level interface.");
            return;
        }
        Townfolk.Game.Progress.GameManager.Singleton?._uiScreenManager?.StartGame();
        ui.PopulateCityReportList();
        var goals = level.levelGoals;
        for (int i = 0; i < (goals.Count + 1) / 2; i++) goals[i].SolveReport();
        ui.ToggleCityReportWindow(true);
    }

    /// <summary>The bot finished the levels asked for (0), or stopped on a level it could not finish.</summary>
    private static int AutoplayEnded(IAutoplay autoplay)
    {
        if (autoplay is GameAutoplay { Bot.Failure: { } failure })
        {
            Console.Error.WriteLine($"autoplay: stopped: {failure}");
            return Townfolk.Game.Autoplay.AutoplayRunner.Stuck;
        }
        return 0;
    }

    /// <summary>The icon of every citizen, building and store item with its template.</summary>
    private static IEnumerable<(string, Prefab)> IconTemplates(Townfolk.Game.Scene.GameAssets assets)
    {
        var prefabs = assets.Prefabs;
        var content = assets.Content;
        foreach (var b in content.Buildings)
            if (!string.IsNullOrEmpty(b.buildingIcon) && prefabs.TryGet(b.buildingGFXName, out var p)) yield return (b.buildingIcon, p);
        foreach (var c in content.Citizens)
            if (!string.IsNullOrEmpty(c.citizenIcon) && prefabs.TryGet(c.citizenAvatarName, out var p)) yield return (c.citizenIcon, p);
        foreach (var name in Townfolk.Game.Content.ContentPrefabNames.CitizenAvatars.Concat(Townfolk.Game.Content.ContentPrefabNames.BuildingLooks))
            if (prefabs.TryGet(name, out var p)) yield return (Townfolk.Game.Content.ContentPrefabNames.IconFor(name), p);
        if (Townfolk.Game.Content.StoreContent.Of(content) is { } store)
            foreach (var tab in store.Tabs)
                foreach (var slot in tab.slots)
                    if (prefabs.TryGet(Townfolk.Game.Scene.StorePrefabNames.ItemTemplate(slot.icon), out var p)) yield return (slot.icon, p);
    }

    /// <summary>
    /// F11 or Alt+Enter. F11 is the game's while the controls page waits for a key to bind (it may be bound) and
    /// once it is bound to an action (a key does one thing); Alt+Enter stays the window's.
    /// </summary>
    private static bool FullscreenKeyPressed(World world, IInputDevices? scripted)
    {
        var d = scripted ?? s_machine;
        bool f11Free = !UIEventSystem.For(world).KeysCaptured && !KeyBindings.For(world).IsBound(Key.F11);
        return (f11Free && d.KeyPressed(Key.F11, KeyboardKey.F11)) ||
            (d.KeyPressed(Key.Enter, KeyboardKey.Enter) && (d.KeyDown(Key.LeftAlt, KeyboardKey.LeftAlt) || d.KeyDown(Key.RightAlt, KeyboardKey.RightAlt)));
    }

    private static readonly RaylibDevices s_machine = new();

    // Borderless fullscreen at the monitor's own resolution: quick to switch and kind to the desktop.
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
