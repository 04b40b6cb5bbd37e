/*
 * Checks a crew that splits a count of indexes into ranges and runs them on helper threads
 * together with the caller. The Marking work counts how often each index is done and on which
 * lane, so skipped, repeated or misplaced work shows up in its arrays. It can also fail at one
 * index or wait on an event, which lets the tests provoke an error or keep a run open while a
 * second caller asks. Reset must size the arrays before each run they are checked after.
 */
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Core;

[Collection(MeasuredAlone.Name)]
public class WorkerCrewTests
{
    /// <summary>Marks each index it is given and the lane that did it; can be told to fail at one index or hold at one.</summary>
    private sealed class Marking : ISplitWork
    {
        /// <summary>
        /// A count and not a flag, so that an index done twice shows as 2.
        /// </summary>
        public int[] Done = Array.Empty<int>();
        public int[] LaneOf = Array.Empty<int>();
        public int FailAt = -1;
        public ManualResetEventSlim? HoldAtFirst;
        /// <summary>
        /// Set by the first range to begin and never cleared, so a test can wait until a run is
        /// truly under way.
        /// </summary>
        public ManualResetEventSlim Started = new(false);

        public void Run(int start, int end, int lane)
        {
            Started.Set();
            // Holds each range that begins until the event is set; from then on the event stays
            // set and lets all through.
            HoldAtFirst?.Wait();
            for (int i = start; i < end; i++)
            {
                // Thrown before the index is counted, so the bad index and the rest of its range
                // stay at 0.
                if (i == FailAt) throw new InvalidOperationException("range failed at " + i);
                Interlocked.Increment(ref Done[i]);
                LaneOf[i] = lane;
            }
        }

        public Marking Reset(int count)
        {
            Done = new int[count];
            LaneOf = new int[count];
            return this;
        }
    }

    [Theory]
    [InlineData(0, 100, 16)]     // no helpers: the caller does it all
    [InlineData(3, 0, 16)]       // nothing to do
    [InlineData(3, 1, 16)]       // one range
    [InlineData(3, 100, 7)]      // the last range short
    [InlineData(7, 5000, 16)]
    [InlineData(2, 64, 1)]
    public void A_run_does_every_index_once_on_the_crews_lanes(int helpers, int count, int chunk)
    {
        using var crew = new WorkerCrew(helpers);
        var work = new Marking();
        for (int run = 0; run < 20; run++)
        {
            work.Reset(count);
            Assert.True(crew.TryRun(work, count, chunk));
            Assert.All(work.Done, d => Assert.Equal(1, d));
            // The caller has a lane too, so the upper bound is the number of helpers itself: 3
            // helpers give lanes 0 to 3.
            Assert.All(work.LaneOf, lane => Assert.InRange(lane, 0, helpers));
        }
    }

    [Fact]
    public void A_failing_range_is_thrown_to_the_caller_after_the_run_and_the_crew_runs_on()
    {
        using var crew = new WorkerCrew(3);
        // In ranges of 10, index 40 opens the range 40 to 49, so none of those ten is marked.
        var work = new Marking { FailAt = 40 };
        work.Reset(200);
        var e = Assert.Throws<InvalidOperationException>(() => crew.TryRun(work, 200, 10));
        Assert.Equal("range failed at 40", e.Message);
        // Every other range still ran; the failing one stopped at its bad index.
        for (int i = 0; i < 200; i++) Assert.Equal(i is >= 40 and < 50 ? 0 : 1, work.Done[i]);
        work.FailAt = -1;
        work.Reset(200);
        Assert.True(crew.TryRun(work, 200, 10));
        Assert.All(work.Done, d => Assert.Equal(1, d));
    }

    [Fact]
    public void A_second_caller_while_a_run_is_under_way_is_told_no_and_nothing_of_its_work_is_done()
    {
        using var crew = new WorkerCrew(2);
        using var hold = new ManualResetEventSlim(false);
        var first = new Marking { HoldAtFirst = hold };
        first.Reset(100);
        var running = new Thread(() => crew.TryRun(first, 100, 10)) { IsBackground = true };
        running.Start();
        var second = new Marking();
        second.Reset(50);
        try
        {
            // Without this wait the second caller might ask before the first run had begun, and be
            // accepted.
            Assert.True(first.Started.Wait(TimeSpan.FromSeconds(10)));
            // Asked on another thread, so that a crew that took the call anyway fails the test instead of hanging it.
            bool? answer = null;
            var asking = new Thread(() => answer = crew.TryRun(second, 50, 10)) { IsBackground = true };
            asking.Start();
            Assert.True(asking.Join(TimeSpan.FromSeconds(10)), "the second caller was kept waiting");
            // A null answer, meaning that TryRun never returned one, fails here as well.
            Assert.False(answer);
            Assert.All(second.Done, d => Assert.Equal(0, d));
        }
        finally { hold.Set(); }
        running.Join();
        Assert.All(first.Done, d => Assert.Equal(1, d));
        // The refused work is accepted by the same crew once the first run is over.
        Assert.True(crew.TryRun(second, 50, 10));
        Assert.All(second.Done, d => Assert.Equal(1, d));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 6)]
    [InlineData(9, 7)]
    [InlineData(64, 7)]
    public void The_shared_crew_leaves_two_processors_to_the_game_and_stops_at_seven_helpers(int processors, int helpers)
    {
        // Two processors are taken off, never going below 0 or above 7: 1 gives 0, 8 gives 6, and
        // both 9 and 64 give 7.
        Assert.Equal(helpers, WorkerCrew.HelpersFor(processors));
    }

    [Fact]
    public void Runs_allocate_nothing_on_the_calling_thread()
    {
        using var crew = new WorkerCrew(3);
        var work = new Marking();
        // Sized once outside the measured loop, because Reset allocates new arrays.
        work.Reset(1000);
        crew.TryRun(work, 1000, 16);   // helpers started
        // Counts this thread's allocations only; what the helpers allocate is not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < 200; run++)
        {
            crew.WakeSoon();
            crew.TryRun(work, 1000, 16);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
