/*
 * Runs the game inside the test process without a window, through the headless runner or by
 * ticking a World by hand, and checks the frame count, the pause handling and the on-screen
 * layout. The tests that tick by hand start from GameWorld, send input, tick so that the game sees
 * it, and call MakeCurrent before they read the static singletons. Each run gets a data folder
 * named by a fresh GUID, so none finds another's saved state.
 */
using System.Numerics;
using Townfolk.Desktop.Cli;
using Townfolk.Desktop.Window;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Tests;

public class HeadlessTests
{
    [Fact]
    public void A_headless_run_ticks_the_frames_it_is_given_without_loading_the_window_library()
    {
        var output = new StringWriter();
        var options = new HostOptions { Headless = true, Frames = 30, Autoplay = true, DataDirectory = Path.Combine(Path.GetTempPath(), "townfolk-test-" + Guid.NewGuid().ToString("N")) };
        Assert.Equal(0, HeadlessRunner.Run(options, output, TextWriter.Null));
        Assert.Contains("headless: 30 frames", output.ToString());
        // Assemblies are listed for the whole process, so this holds only while nothing else in
        // the same test process has loaded the library.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Raylib-cs");
    }

    /// <summary>
    /// Boots the content copied beside the tests on a fixed clock and ticks five frames, so callers
    /// start past the first frames.
    /// </summary>
    private static World GameWorld()
    {
        var dir = Path.Combine(Path.GetTempPath(), "townfolk-test-" + Guid.NewGuid().ToString("N"));
        var world = new World(PlatformServices.CreateForTests(dir, new ManualClock(new DateTime(2025, 3, 1, 12, 0, 0))), 5);
        GameBoot.Start(world, Path.Combine(AppContext.BaseDirectory, "content"));
        for (int i = 0; i < 5; i++) world.Tick(1f / 60f);
        return world;
    }

    [Fact]
    public void In_the_game_Esc_belongs_to_the_pause_menu_and_the_host_key_stays_out_of_it()
    {
        var world = GameWorld();
        var pause = new PauseKey();
        world.Input.SetKey(Key.W, true);
        // W held over these ten frames starts play, which the assertion below confirms before
        // pausing is tried.
        for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
        world.Input.SetKey(Key.W, false);
        world.Tick(1f / 60f);
        world.MakeCurrent();
        Assert.True(GameManager.Singleton!.isPlaying);

        // The host's key does nothing where the scene has its own pause menu...
        pause.Update(world, escapePressed: true);
        Assert.False(pause.Paused);
        Assert.Equal(1f, world.Time.timeScale);

        // ...which opens on Esc, pauses, and plays on at the next Esc.
        world.Input.Tap(Key.Escape);
        world.Tick(1f / 60f);
        world.MakeCurrent();
        Assert.True(PauseMenu.Current!.IsOpen);
        Assert.Equal(0f, world.Time.timeScale);
        world.Input.Tap(Key.Escape);
        world.Tick(1f / 60f);
        world.MakeCurrent();
        Assert.False(PauseMenu.Current!.IsOpen);
        Assert.Equal(1f, world.Time.timeScale);
        Assert.True(GameManager.Singleton!.isPlaying);
    }

    [Theory]
    [InlineData(800, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_interface_stays_on_screen_in_the_menu_and_in_play_at_every_window_shape(int width, int height)
    {
        var world = GameWorld();
        UIEventSystem.For(world).SetScreenSize(width, height);
        // The interface and the renderer each hold a screen size; both get the same one before the
        // tick.
        RenderRegistry.Of(world).ScreenSize = new Vector2(width, height);
        world.Tick(1f / 60f);
        Assert.Equal("none", GameReport.OffScreen(world, width, height, out int menu));
        // The count must pass 5 too, so "none" cannot come from a nearly empty interface.
        Assert.True(menu > 5);

        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        world.MakeCurrent();
        Assert.True(GameManager.Singleton!.isPlaying);
        Assert.Equal("none", GameReport.OffScreen(world, width, height, out int hud));
        Assert.True(hud > 5);
    }
}
