/*
 * Runs whole worlds without a window, feeding key presses into world.Input and stepping time by
 * hand with world.Tick at a sixtieth of a second. DemoWorld builds the small demo scene for the
 * movement, zone pad and renderer checks. GameWorld boots the real game from the content folder
 * beside the test binaries, for the pause menu and screen layout checks. Input set before a tick
 * takes effect during it, so the tests set keys, tick, and only then look at the result.
 */
using System.Numerics;
using Townfolk.Desktop.Demo;
using Townfolk.Desktop.Window;
using Townfolk.Game;
using Townfolk.Platform;

namespace Townfolk.Desktop.Tests;

public class HeadlessTests
{
    private static World DemoWorld()
    {
        var world = new World(seed: 1);
        // The builder has to be registered under its index before LoadScene asks for that index.
        world.Scenes.Register(0, DemoScene.Build);
        world.Scenes.LoadScene(0);
        return world;
    }

    /// <summary>
    /// Fails with the missing object's name instead of a null reference further on.
    /// </summary>
    private static GameObject Find(World world, string name) => world.Find(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void Holding_D_walks_the_character_right_and_the_follower_comes_after_it_and_houses_stop_them()
    {
        var world = DemoWorld();
        var player = Find(world, "Player").transform;
        var follower = Find(world, "Follower").transform;
        var start = player.position;
        float gapBefore = Vec.FlatDistance(player.position, follower.position);
        world.Input.SetKey(Key.D, true);
        // One second of holding D; the check below asks for more than 3 units to the right in that
        // time.
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        Assert.True(player.position.X > start.X + 3f, $"player at {player.position}");
        Assert.True(MathF.Abs(player.position.Z - start.Z) < 0.5f);
        // With unit vectors, a dot product above 0.8 means facing within about 37 degrees of the
        // walking direction.
        Assert.True(Vector3.Dot(player.forward, Vector3.UnitX) > 0.8f, "the character turns the way it walks");
        world.Input.SetKey(Key.D, false);
        // Two seconds with the key up give the follower time to close in; it must end nearer than
        // the larger of its starting gap and 3 units.
        for (int i = 0; i < 120; i++) world.Tick(1f / 60f);
        Assert.True(Vec.FlatDistance(player.position, follower.position) < MathF.Max(gapBefore, 3f));

        // From in front of the house at x = 8 (walls from x = 6), walking right stops at the wall less the radius.
        player.GetComponent<CharacterMover>()!.Teleport(new Vector3(0, 0, 1.5f));
        world.Input.SetKey(Key.D, true);
        // At the pace shown above, more than 3 units a second, two seconds from x = 0 would carry
        // the player past x = 6 if the wall did not stop it.
        for (int i = 0; i < 120; i++) world.Tick(1f / 60f);
        // The lower bound proves that the player reached the house, the upper one that it stopped
        // at least 0.35 short of the wall.
        Assert.InRange(player.position.X, 5f, 5.65f);
    }

    [Fact]
    public void Standing_on_the_pad_lights_it_says_so_and_bursts_and_leaving_puts_it_back()
    {
        var world = DemoWorld();
        var pad = Find(world, "Zone").GetComponent<ZonePad>()!;
        var player = Find(world, "Player").GetComponent<CharacterMover>()!;
        var fx = pad.GetComponent<ParticleEffect>()!;
        world.Tick(1f / 60f);
        Assert.False(pad.PlayerInside);

        player.Teleport(pad.transform.position);
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);   // a physics step has run by now
        Assert.True(pad.PlayerInside);
        Assert.Equal(ZonePad.Lit, pad.plate!.material!.color);
        Assert.Equal("In the zone!", pad.status!.text);
        // The particles are looked at one tick after the pad is seen lit, which leaves the burst a
        // frame to appear.
        world.Tick(1f / 60f);
        Assert.True(fx.particleCount > 0);

        player.Teleport(DemoScene.Start);
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);
        Assert.False(pad.PlayerInside);
        Assert.Equal(ZonePad.Idle, pad.plate.material!.color);
        Assert.True(pad.plate.material.isTransparent);
    }

    [Fact]
    public void The_demo_gives_the_renderer_a_camera_a_sun_static_and_moving_renderers_and_an_interface()
    {
        var world = DemoWorld();
        var reg = RenderRegistry.Of(world);
        Assert.NotNull(reg.MainCamera);
        Assert.Same(reg.MainCamera, reg.ViewCamera);
        Assert.NotNull(reg.Sun);
        // Lower bounds rather than exact counts, so adding props to the demo does not break the
        // test.
        Assert.True(reg.StaticRenderers.Count >= 10);
        Assert.True(reg.DynamicRenderers.Count >= 14);
        Assert.NotEmpty(UIEventSystem.For(world).Canvases);
        Assert.True(world.GetSystem<RenderSettingsState>().fog);
    }

    [Fact]
    public void A_headless_run_ticks_the_frames_it_is_given_without_loading_the_window_library()
    {
        var output = new StringWriter();
        // A fresh data directory keeps the run away from the player's own saved data.
        var options = new HostOptions { Headless = true, Frames = 30, Autoplay = true, DataDirectory = Path.Combine(Path.GetTempPath(), "townfolk-test-" + Guid.NewGuid().ToString("N")) };
        Assert.Equal(0, HeadlessRunner.Run(options, output, TextWriter.Null));
        Assert.Contains("headless: 30 frames", output.ToString());
        // This looks at the whole test process, so a test that loads Raylib-cs earlier in the same
        // process would make it fail.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Raylib-cs");
    }

    private static World GameWorld()
    {
        var dir = Path.Combine(Path.GetTempPath(), "townfolk-test-" + Guid.NewGuid().ToString("N"));
        // The clock stands at a fixed time and the seed is constant, so the game does not depend
        // on the day or on chance seeding.
        var world = new World(PlatformServices.CreateForTests(dir, new ManualClock(new DateTime(2025, 3, 1, 12, 0, 0))), 5);
        GameBoot.Start(world, Path.Combine(AppContext.BaseDirectory, "content"));
        // A few frames let the scene start up before a test touches it.
        for (int i = 0; i < 5; i++) world.Tick(1f / 60f);
        return world;
    }

    [Fact]
    public void In_the_game_Esc_belongs_to_the_pause_menu_and_the_host_key_stays_out_of_it()
    {
        var world = GameWorld();
        var pause = new PauseKey();
        // Walking is what takes the game from its menu into play, which isPlaying confirms below.
        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
        world.Input.SetKey(Key.W, false);
        world.Tick(1f / 60f);
        // GameManager.Singleton and PauseMenu.Current are static and take no world, so this world
        // is made current before they are read.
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
        // Time scale is 0 here, so the menu must still react to keys while game time stands still.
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
        // The interface and the renderer each hold a screen size; both are set to the same shape,
        // and a tick passes before positions are checked.
        UIEventSystem.For(world).SetScreenSize(width, height);
        RenderRegistry.Of(world).ScreenSize = new Vector2(width, height);
        world.Tick(1f / 60f);
        Assert.Equal("none", GameReport.OffScreen(world, width, height, out int menu));
        // The count guards against an empty pass: with no elements to examine, nothing could be
        // off screen either.
        Assert.True(menu > 5);

        // The same check is repeated once walking has started play, because the interface shown
        // then is a different one.
        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        world.MakeCurrent();
        Assert.True(GameManager.Singleton!.isPlaying);
        Assert.Equal("none", GameReport.OffScreen(world, width, height, out int hud));
        Assert.True(hud > 5);
    }
}
