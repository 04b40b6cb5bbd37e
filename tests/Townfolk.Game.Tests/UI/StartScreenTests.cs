/*
 * Boots the game from the repository's content into the world of a fresh SaveFolder, then checks
 * the vibration switch and the pause button. Each test first prepares what the boot should find
 * (the save and the motor flag, or the screen size), calls GameBoot.Start, and advances some
 * frames with Step before it looks at any object. GameManager.Singleton and PauseMenu.Current are
 * static, so they are read only after that boot.
 */
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.UI;

/// <summary>The real scene's start screen and head-up display as a desktop player meets them.</summary>
public class StartScreenTests
{
    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Tick(0.02f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_vibration_switch_shows_only_where_the_device_can_vibrate_and_its_saved_value_is_kept(bool motor, bool shown)
    {
        using var folder = new SaveFolder();
        ((NullVibration)folder.Services.Vibration).HasMotor = motor;
        // Written before the boot, with haptics on in both cases, so that the motor alone decides
        // whether the switch shows.
        MemorySystem.SaveFile(new MemorySystemData(0, []) { isHapticsOn = true, isNewSave = false }, folder.Services);
        var world = folder.World;
        GameBoot.Start(world, ContentFolder.RepoContent);
        Step(world, 5);

        var haptics = world.FindObjectOfType<HapticsSwitch>(includeInactive: true)!;
        Assert.Equal(shown, haptics.gameObject.activeInHierarchy);
        // Makes the game write its own save, so the value read back below has passed through the
        // running game even where the switch is hidden.
        GameManager.Singleton!.GetMoney(1);   // any save
        Assert.True(MemorySystem.LoadFile(folder.Services)!.isHapticsOn);
    }

    [Fact]
    public void In_play_a_pause_button_opens_the_pause_menu_with_a_click()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        UIEventSystem.For(world).SetScreenSize(1280, 720);
        GameBoot.Start(world, ContentFolder.RepoContent);
        Step(world, 5);
        var button = world.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == "PauseButton");
        Assert.False(button.IsInteractable());   // not on the start screen: Esc is there for the keyboard

        world.Input.Hold(Key.W);   // the first move starts play
        Step(world, 10);
        world.Input.Release(Key.W);
        Step(world, 40);           // the cut-out that opens the level has gone
        Assert.True(GameManager.Singleton!.isPlaying);

        var at = button.rectTransform.screenRect.center;
        // Proves that nothing covers the button's centre, so the click below lands on the button
        // itself.
        Assert.Same(button, UIEventSystem.For(world).Raycast(at, out _));
        world.Input.PointerClick(at);
        Step(world, 1);

        Assert.True(PauseMenu.Current!.IsOpen);
        Assert.Equal(0f, world.Time.timeScale);
        Assert.False(GameManager.Singleton.isPlaying);
    }
}
