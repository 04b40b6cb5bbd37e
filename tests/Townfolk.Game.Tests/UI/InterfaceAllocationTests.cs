/*
 * Checks that forty frames of play with the popularity bar moving allocate no managed memory. A
 * warm-up first runs through the values 60 down to 41, so what is made once is not counted.
 */
namespace Townfolk.Game.Tests.UI;

[Collection(MeasuredAlone.Name)]
public class InterfaceAllocationTests
{
    [Fact]
    public void Frames_of_play_with_the_bar_gliding_allocate_nothing()
    {
        using var scene = new InterfaceScene();
        scene.Screens.StartGame();
        var level = scene.Level;
        var ui = scene.Ui;
        // Warm-up: the same glides once, so every text and path has been made.
        for (int p = 60; p > 40; p--)
        {
            level._playerPopularity = p;
            ui.UpdatePopularityDisplay();
            scene.Run(0.2f);
        }
        // Lets the bar settle at 41, so that going back to 60 is a real glide.
        scene.Run(1f);

        level._playerPopularity = 60;
        ui.UpdatePopularityDisplay();
        scene.Tick();
        // Read after one tick, which keeps the cost of starting the glide out of the figure. The
        // counter covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Tick(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("60%", ui._popularityValueDisplay!.text);
        Assert.Equal(0, allocated);
    }
}
