/*
 * Runs the pause menu and the settings in a world that GameBoot starts from the repository's
 * content, where the other tests of the menu mostly use the small SettingsScene. The settings
 * interface is built into that world afterwards, with the screen manager looked up in it. One key,
 * W, is held from the first move to the end, so each reading of the joystick shows whether the
 * menu is holding the player.
 */
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Settings;

public class SettingsInGameSceneTests
{
    [Fact]
    public void In_the_authored_scene_the_menu_pauses_play_holds_the_player_and_sizes_every_screen_canvas()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        var assets = GameBoot.Start(world, ContentFolder.RepoContent);
        var refs = new SceneRefs { ScreenManager = world.FindObjectOfType<UIScreenManager>(includeInactive: true) };
        world.BuildScene(w => SettingsBuilder.Build(w, assets, refs));
        for (int i = 0; i < 5; i++) world.Tick(0.02f);

        world.Input.Hold(Key.W);   // the first move starts play
        for (int i = 0; i < 10; i++) world.Tick(0.02f);
        Assert.True(GameManager.Singleton!.isPlaying);

        world.Input.Tap(Key.Escape);
        world.Tick(0.02f);
        var menu = world.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, world.Time.timeScale);
        var player = world.FindObjectOfType<PlayerMovementController>()!;
        // W is still down here, so the zero comes from the menu and not from a released key.
        Assert.Equal(0f, player._joyStick!.Vertical);

        SettingsManager.Singleton!.SetInterfaceScale(125);
        // The setting is a percentage and the canvases take a factor, so 125 becomes 1.25.
        Assert.All(UIEventSystem.For(world).Canvases, c => Assert.Equal(1.25f, c.uiScale));

        world.Input.Tap(Key.Escape);
        world.Tick(0.02f);
        Assert.False(menu.IsOpen);
        Assert.True(GameManager.Singleton.isPlaying);
        world.Tick(0.02f);   // the joystick reads the keys again from the next frame
        Assert.Equal(1f, player._joyStick.Vertical);
    }
}
