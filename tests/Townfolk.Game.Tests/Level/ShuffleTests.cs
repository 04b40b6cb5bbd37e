/*
 * Checks the in-place Shuffle and Swap list extensions: the orders a clock tick produces, what the
 * order depends on, and what shuffling must leave untouched. Tests either pass a ManualClock or
 * call Shuffle without one, which reads the current World's clock, so those construct a World
 * first. The alias makes the plain name Random mean the engine's generator instead of
 * System.Random.
 */
using Random = Townfolk.Platform.Core.Random;
using Townfolk.Game.Level;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Level;

[Collection(MeasuredAlone.Name)]
public class ShuffleTests
{
    /// <summary>
    /// Shuffles 0 to count - 1 on a new clock, so equal arguments give equal results and a test can
    /// use this as the expected order.
    /// </summary>
    private static int[] Shuffled(int count, int tick)
    {
        var list = Enumerable.Range(0, count).ToList();
        list.Shuffle(new ManualClock(DateTime.UnixEpoch, tick));
        return list.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lists_too_short_to_reorder_stay_as_they_are(int count)
    {
        for (int tick = 0; tick < 20; tick++)
            Assert.Equal(Enumerable.Range(0, count), Shuffled(count, tick));
    }

    /// <summary>
    /// The second number is the factorial of the first: 4 entries have 4 x 3 x 2 x 1 = 24 orders.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 6)]
    [InlineData(4, 24)]
    public void Every_order_turns_up_across_ticks(int count, int orders)
    {
        var seen = new HashSet<string>();
        for (int tick = 0; tick < 2000; tick++)
        {
            var result = Shuffled(count, tick);
            // Sorted, the result must be the starting range again, so no entry was lost or
            // doubled.
            Assert.Equal(Enumerable.Range(0, count), result.Order());
            seen.Add(string.Join(",", result));
        }
        Assert.Equal(orders, seen.Count);
    }

    [Fact]
    public void Lists_of_one_length_shuffled_in_the_same_millisecond_get_the_same_permutation()
    {
        var clock = new ManualClock(DateTime.UnixEpoch, 123_456);
        var numbers = Enumerable.Range(0, 10).ToList();
        var names = numbers.Select(n => "lot" + n).ToArray();

        numbers.Shuffle(clock);
        names.Shuffle(clock);

        // Without this, a shuffle that moved nothing would pass the comparison that follows.
        Assert.NotEqual(Enumerable.Range(0, 10), numbers);
        Assert.Equal(numbers.Select(n => "lot" + n), names);

        clock.TickCount++;
        // Starts again from sorted numbers, so the two ticks' permutations are compared directly.
        var next = Enumerable.Range(0, 10).ToList();
        next.Shuffle(clock);
        Assert.NotEqual(numbers, next);
    }

    [Fact]
    public void Shuffling_reads_the_world_clock_and_leaves_the_engine_random_sequence_alone()
    {
        var clock = new ManualClock(DateTime.UnixEpoch, 42);
        var reference = new World(seed: 7);
        var expected = Enumerable.Range(0, 5).Select(_ => reference.Random.value).ToArray();

        // Created after the reference world, so it is the current one that Random and the
        // clockless Shuffle use. Both worlds have seed 7: two draws before the shuffle and three
        // after it must match the reference's five, which fails if shuffling takes a draw.
        var world = new World(Services(clock), seed: 7);
        var draws = new List<float> { Random.value, Random.value };
        var list = Enumerable.Range(0, 8).ToList();
        list.Shuffle();
        draws.AddRange(new[] { Random.value, Random.value, Random.value });

        Assert.Equal(expected, draws);
        Assert.Equal(Shuffled(8, 42), list);
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void Shuffling_allocates_nothing()
    {
        // Lots shuffle their products at every production, inside the frame.
        new World();
        var list = Enumerable.Range(0, 16).ToList();
        // One call before measuring keeps one-time costs of the first use out of the count, which
        // covers this thread only.
        list.Shuffle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) list.Shuffle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Swap_exchanges_two_entries()
    {
        var list = new[] { "a", "b", "c" };
        list.Swap(0, 2);
        Assert.Equal(new[] { "c", "b", "a" }, list);
        // Swapping an index with itself must leave the list unchanged.
        list.Swap(1, 1);
        Assert.Equal(new[] { "c", "b", "a" }, list);
    }

    private static PlatformServices Services(IClock clock) => new()
    {
        Clock = clock,
        Preferences = new MemoryPreferences(),
        DataDirectory = Path.GetTempPath(),
        Analytics = Array.Empty<IAnalyticsSink>(),
        Web = new NullWebOpener(),
        Vibration = new NullVibration(),
    };
}
