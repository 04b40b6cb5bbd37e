/*
 * Counts the bytes allocated on the test's thread over 40 frames of play and 40 paused in the
 * settings, each after 20 uncounted frames that keep first-use costs out.
 */
using Townfolk.Platform;

namespace Townfolk.Game.Tests.settings;

public class SettingsAllocationTests
{
    [Fact]
    public void Frames_of_play_and_of_standing_paused_in_the_menu_allocate_nothing()
    {
        using var scene = new SettingsScene();
        scene.Settings.SetHighContrast(true);
        scene.StartPlaying();
        scene.Tick(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Tick(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();
        scene.Tap(Key.Tab);
        scene.Tick(20);
        before = GC.GetAllocatedBytesForCurrentThread();
        scene.Tick(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the menu stayed open, so the second count did cover the paused case.
        Assert.True(scene.Menu.IsOpen);
    }
}
