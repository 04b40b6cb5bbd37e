/*
 * Checks that GameTimeClock, once it follows a world's time, advances by ticks alone, and that its
 * tick counter begins at a value set by the seed.
 */
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Core;

public class GameTimeClockTests
{
    private static readonly DateTime Start = new(2026, 12, 31, 23, 59, 30, DateTimeKind.Local);

    [Fact]
    public void The_clock_moves_with_the_game_unscaled_time_and_not_with_the_machine()
    {
        var world = new World(seed: 7);
        var clock = new GameTimeClock(Start, 7);
        clock.Follow(world.Time);
        Assert.Equal(Start, clock.Now);
        int tick0 = clock.TickCount;

        world.Time.timeScale = 0f;                 // paused: the clock still runs, as a wall clock would
        for (int i = 0; i < 30; i++) world.Tick(1f / 60f);
        Thread.Sleep(20);
        // Thirty ticks of 1/60 s make 0.5 s. The 20 ms sleep would push a machine-driven clock
        // outside the 1 ms tolerance.
        Assert.Equal(Start.AddSeconds(0.5), clock.Now, TimeSpan.FromMilliseconds(1));
        // Allows 499 because rounding can lose the last millisecond.
        Assert.InRange(clock.TickCount - tick0, 499, 500);
    }

    [Theory]
    [InlineData(7, 7, true)]
    [InlineData(7, 8, false)]
    [InlineData(0, 1, false)]
    public void The_tick_counter_starts_from_the_seed(int a, int b, bool same)
    {
        int first = new GameTimeClock(Start, a).TickCount, second = new GameTimeClock(Start, b).TickCount;
        Assert.Equal(same, first == second);
    }
}
