using Townfolk.Desktop.Settings;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Tests;

public class WindowPlacementTests
{
    // A 1920 x 1080 monitor with a 1280 x 1024 one to its left, reaching lower.
    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(-1280, 0, 1280, 1024) };

    [Theory]
    // Where it was: on the main monitor, on the left-hand one, or partly off an edge but still easy to grab.
    [InlineData(300, 200, 300, 200)]
    [InlineData(-1000, 100, -1000, 100)]
    [InlineData(1700, 500, 1700, 500)]
    [InlineData(-1200, 900, -1200, 900)]
    // Unplugged or out of reach: off to the right, below, above the top, a sliver at an edge: centred instead.
    [InlineData(2500, 200, 320, 180)]
    [InlineData(100, 1500, 320, 180)]
    [InlineData(300, -40, 320, 180)]
    [InlineData(1860, 500, 320, 180)]
    [InlineData(-1200, 1040, 320, 180)]
    public void A_remembered_place_is_kept_only_while_the_window_would_show_on_a_connected_monitor(int x, int y, int wantX, int wantY)
    {
        Assert.Equal((wantX, wantY), WindowPlacement.Choose((x, y), 1280, 720, TwoMonitors, current: 0));
    }

    [Fact]
    public void With_nothing_remembered_the_window_is_centred_on_its_monitor_and_kept_on_it_when_larger()
    {
        Assert.Equal((-1280 + 240, 152), WindowPlacement.Choose(null, 800, 720, TwoMonitors, current: 1));
        Assert.Equal((0, 0), WindowPlacement.Choose(null, 2560, 1440, TwoMonitors, current: 0));
        Assert.Null(WindowPlacement.Choose((10, 10), 800, 600, Array.Empty<MonitorArea>(), current: 0));
    }

    [Fact]
    public void The_place_is_kept_in_the_preference_store_under_its_own_keys()
    {
        var prefs = new MemoryPreferences();
        Assert.Null(WindowPlacement.Load(prefs));
        WindowPlacement.Save(prefs, -1000, 40);
        Assert.Equal((-1000, 40), WindowPlacement.Load(prefs));
        Assert.Equal(-1000, prefs.GetInt("Window.X"));
        prefs.DeleteKey("Window.Y");
        Assert.Null(WindowPlacement.Load(prefs));
    }
}
