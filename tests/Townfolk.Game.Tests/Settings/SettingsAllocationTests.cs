using Townfolk.Platform.Input;

namespace Townfolk.Game.Tests.Settings;

[Collection(MeasuredAlone.Name)]
public class SettingsAllocationTests
{
    [Fact]
    public void Frames_of_play_and_of_standing_paused_in_the_menu_allocate_nothing()
    {
        using var scene = new SettingsScene();
        scene.Settings.SetHighContrast(true);
        scene.StartPlaying();
        scene.Tick(20);
        Assert.Equal(0, LeastAllocatedOverThreeWindows(scene));

        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();
        scene.Tap(Key.Tab);
        scene.Tick(20);
        Assert.Equal(0, LeastAllocatedOverThreeWindows(scene));
        Assert.True(scene.Menu.IsOpen);
    }

    /// <summary>
    /// Frames that allocate show in every window of 40; the least of three keeps a one-off allocation on a busy
    /// machine (seen once in CI: 4.8 KB in one window) from failing the test.
    /// </summary>
    private static long LeastAllocatedOverThreeWindows(SettingsScene scene)
    {
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Tick(40);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
