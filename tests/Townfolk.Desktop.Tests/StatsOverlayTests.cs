/*
 * Feeds the overlay made-up frame times and checks the text of its lines, then that further
 * samples allocate no memory. Toggle comes first in both tests, to switch on an overlay just made.
 */
using Townfolk.Desktop.Rendering;
using Townfolk.Desktop.Window;

namespace Townfolk.Desktop.Tests;

[Collection(MeasuredAlone.Name)]
public class StatsOverlayTests
{
    [Fact]
    public void The_figures_are_averaged_over_half_a_second_and_say_what_they_count()
    {
        var overlay = new StatsOverlay();
        overlay.Toggle();
        var stats = new RenderStats { DrawCalls = 28, ShadowDrawCalls = 21 };
        overlay.Sample(0.02f, 40, stats);   // shown at once, then rewritten every half second
        Assert.Equal("50.0 fps   20.0 ms", overlay.Line(0));
        overlay.Sample(0.1f, 41, stats);
        overlay.Sample(0.3f, 42, stats);
        Assert.Equal("50.0 fps   20.0 ms", overlay.Line(0));
        // This sample completes the half second: 0.1 + 0.3 + 0.1 s over 3 frames gives 6.0 fps and
        // 166.7 ms. The citizens are the latest count, and 28 + 21 makes 49 draw calls.
        overlay.Sample(0.1f, 43, stats);
        Assert.Equal(("6.0 fps   166.7 ms", "43 citizens", "49 draw calls (21 shadow)"), (overlay.Line(0), overlay.Line(1), overlay.Line(2)));
    }

    [Fact]
    public void Keeping_the_figures_up_to_date_allocates_nothing_per_frame()
    {
        var overlay = new StatsOverlay();
        overlay.Toggle();
        var stats = new RenderStats { DrawCalls = 28, ShadowDrawCalls = 21 };
        for (int i = 0; i < 100; i++) overlay.Sample(0.1f, i, stats);   // first use behind us
        // Counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) overlay.Sample(i % 2 == 0 ? 0.1f : 0.3f, 1000 + i, stats);   // a rewrite every few frames
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
