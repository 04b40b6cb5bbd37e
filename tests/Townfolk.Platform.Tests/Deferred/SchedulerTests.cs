/*
 * Ticks a World by hand and checks which calls its Scheduler runs, in which frame and in what
 * order. The callbacks append words to a list, and Frames turns that list into entries such as
 * f3:once, so one comparison pins both the call and its frame. Where only the order inside a frame
 * matters, a test ticks the world itself and compares the bare list. Time moves only through Tick,
 * so the due moments can be worked out from the frame length. Delay and Repeat return a handle
 * that can cancel; After returns none, so its calls are dropped by owner, by CancelAll or by a
 * scene load.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;

namespace Townfolk.Platform.Tests.Deferred;

/// <summary>
/// TweenTests is in the same xUnit collection, so the two classes do not run in parallel with each
/// other; both hold tests that count allocated bytes.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SchedulerTests
{
    /// <summary>Steps 0.02 s frames and records, per frame number, which calls ran.</summary>
    private static List<string> Frames(World world, int frames, List<string> log)
    {
        var seen = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            world.Tick(0.02f);
            // The callbacks must write to this same list. It is emptied after each frame, so an
            // entry is tagged once, and f counts from this call on: a second Frames call in a test
            // starts again at f1.
            foreach (var entry in log) seen.Add($"f{f}:{entry}");
            log.Clear();
        }
        return seen;
    }

    [Fact]
    public void A_repeating_step_runs_first_after_its_delay_then_every_interval_until_cancelled()
    {
        var world = new World();
        var log = new List<string>();
        var call = world.Scheduler.Repeat(0.04f, 0.06f, () => log.Add("tick"));
        Assert.True(call.IsRepeating);
        // A repeating step counts as one waiting call, however many turns lie ahead of it.
        Assert.Equal(1, world.Scheduler.PendingCount);

        // 0.04 s, then 0.10, 0.16, 0.22 (frames of 0.02 s).
        Assert.Equal(new[] { "f2:tick", "f5:tick", "f8:tick", "f11:tick" }, Frames(world, 12, log));
        Assert.Equal(1, world.Scheduler.PendingCount); // still waiting for its next turn

        call.Cancel();
        Assert.True(call.IsCancelled);
        // The cancel shows in the count at once, with no tick in between.
        Assert.Equal(0, world.Scheduler.PendingCount);
        Assert.Empty(Frames(world, 10, log));
    }

    [Fact]
    public void A_repeating_step_shorter_than_a_frame_runs_once_per_frame_not_in_bursts()
    {
        var world = new World();
        int runs = 0;
        // Ten intervals of 0.01 s fit into a 0.1 s frame, yet five frames give 5 runs, not 50.
        world.Scheduler.Repeat(0f, 0.01f, () => runs++);
        for (int i = 0; i < 5; i++) world.Tick(0.1f);
        Assert.Equal(5, runs);
    }

    [Fact]
    public void A_repeating_step_keeps_its_beat_when_frames_do_not_divide_it()
    {
        var world = new World();
        var log = new List<string>();
        // The next due time is counted from the last due time, not from the run. Counted from the
        // first run at 0.02 s, the second beat would be due at 0.07 s and land in frame 4 instead
        // of 3.
        world.Scheduler.Repeat(0f, 0.05f, () => log.Add("beat"));
        // Due at 0, 0.05, 0.10, 0.15, 0.20: each on the first 0.02 s frame at or past it, never drifting later.
        Assert.Equal(new[] { "f1:beat", "f3:beat", "f5:beat", "f8:beat", "f10:beat" }, Frames(world, 10, log));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_repeating_step_without_a_positive_interval_is_refused(float interval)
    {
        var world = new World();
        // NaN compares false with everything, so a plain test for interval <= 0 would let it
        // through. The count of 0 shows that a refused call leaves nothing queued.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scheduler.Repeat(0f, interval, () => { }));
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void A_single_delay_runs_once_on_the_frame_its_time_is_reached()
    {
        var world = new World();
        var log = new List<string>();
        var once = world.Scheduler.Delay(0.06f, () => log.Add("once"));
        world.Scheduler.Delay(-5f, () => log.Add("negative")); // counts as no delay: the next frame
        Assert.False(once.IsRepeating);

        // Three frames of 0.02 s reach 0.06 s. The five frames after that would expose a second
        // run.
        Assert.Equal(new[] { "f1:negative", "f3:once" }, Frames(world, 8, log));
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_in_due_order_then_in_the_order_asked()
    {
        var world = new World();
        var log = new List<string>();
        var s = world.Scheduler;
        // One tick of 0.1 s covers all four due times, and they are asked for out of due order, so
        // only sorting by time can give the expected list.
        s.Delay(0.09f, () => log.Add("late"));
        s.Delay(0.05f, () => log.Add("early"));
        s.Delay(0.07f, () => log.Add("middle-1"));
        s.Delay(0.07f, () => log.Add("middle-2"));
        world.Tick(0.1f);
        Assert.Equal(new[] { "early", "middle-1", "middle-2", "late" }, log);

        // Many asked for the same moment still run in the order asked.
        log.Clear();
        // The runtime's sort is not stable, though it keeps equal entries in place in small sets,
        // up to 16. Forty equal due times go past that, so comparing by time alone could show up
        // here even if the pair above came out right.
        for (int i = 0; i < 40; i++)
        {
            // The loop variable is shared by all the closures; without this copy each of them
            // would log 40.
            int n = i;
            s.Delay(0.05f, () => log.Add($"{n}"));
        }
        world.Tick(0.1f);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"{i}"), log);
    }

    [Fact]
    public void A_call_asked_for_by_a_delayed_call_waits_for_a_later_frame()
    {
        var world = new World();
        var log = new List<string>();
        world.Scheduler.Delay(0.02f, () =>
        {
            log.Add("first");
            // A zero delay is due at once but still waits for the next frame. Otherwise a call
            // that keeps asking for itself again would never let the frame end.
            world.Scheduler.Delay(0f, () => log.Add("second"));
        });
        Assert.Equal(new[] { "f1:first", "f2:second" }, Frames(world, 3, log));
    }

    [Fact]
    public void Cancelling_by_owner_drops_only_that_owners_calls()
    {
        var world = new World();
        var log = new List<string>();
        var door = new GameObject("door");
        var lamp = new GameObject("lamp");
        var s = world.Scheduler;
        s.Delay(0.02f, () => log.Add("door"), door);
        s.Repeat(0.02f, 0.02f, () => log.Add("door-repeat"), door);
        s.Delay(0.02f, () => log.Add("lamp"), lamp);
        s.Delay(0.02f, () => log.Add("free"));
        Assert.Equal(4, s.PendingCount);

        // Both kinds of call held by door leave the count, 4 to 2; the call without an owner is
        // not touched.
        s.CancelOwnedBy(door);
        Assert.Equal(2, s.PendingCount);
        Assert.Equal(new[] { "f1:lamp", "f1:free" }, Frames(world, 3, log));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var world = new World();
        var log = new List<string>();
        var s = world.Scheduler;
        // Declared before it is assigned because the first callback captures the variable. It is
        // read only when that callback runs, by which time the handle is there.
        DelayedCall timeout = null!;
        s.Delay(0.01f, () => { log.Add("answer"); timeout.Cancel(); });
        timeout = s.Delay(0.02f, () => log.Add("timeout"));
        var door = new GameObject("door");
        s.Delay(0.011f, () => { log.Add("close door"); s.CancelOwnedBy(door); });
        s.Delay(0.013f, () => log.Add("door"), door);
        s.Delay(0.015f, () => { log.Add("clear all"); s.CancelAll(); });
        var beat = s.Repeat(0.02f, 0.02f, () => log.Add("beat"));   // due this frame too: must stop all the same
        var later = s.Delay(5f, () => log.Add("later"));
        // This tick makes all but the last call due, in the order 0.01, 0.011, 0.013, 0.015, 0.02.
        // A cancel must therefore reach calls already due in the running frame. The second tick
        // shows that the repeating step was not queued again.
        world.Tick(0.05f);
        world.Tick(0.05f);
        Assert.Equal(new[] { "answer", "close door", "clear all" }, log);
        Assert.True(beat.IsCancelled);
        Assert.True(later.IsCancelled);
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void A_call_whose_owner_is_destroyed_never_runs()
    {
        var world = new World();
        var log = new List<string>();
        var owner = new GameObject("owner");
        var survivor = new GameObject("survivor");
        world.Scheduler.Delay(0.1f, () => log.Add("owned"), owner);
        world.Scheduler.Repeat(0.02f, 0.02f, () => log.Add("owned beat"), owner);
        world.Scheduler.Delay(0.1f, () => log.Add("other"), survivor);
        world.Tick(0.02f);
        GameObject.Destroy(owner);   // due later, and due this very frame: neither runs
        // Time runs on to 0.18 s, past the 0.1 s of both single delays, so the missing entry comes
        // from the owner and not from too few frames.
        for (int i = 0; i < 8; i++) world.Tick(0.02f);
        Assert.Equal(new[] { "owned beat", "other" }, log);
    }

    [Fact]
    public void A_pending_call_of_a_destroyed_owner_no_longer_counts_as_waiting()
    {
        var world = new World();
        var owner = new GameObject("owner");
        world.Scheduler.Delay(1f, () => { }, owner);
        world.Scheduler.Delay(1f, () => { });
        GameObject.Destroy(owner);
        Assert.Equal(1, world.Scheduler.PendingCount); // from the Destroy call on, not the end of the frame
    }

    [Fact]
    public void Game_time_of_the_scheduler_stands_still_at_time_scale_zero()
    {
        var world = new World();
        world.Tick(0.05f);
        Assert.Equal(0.05, world.Scheduler.Now, 6);
        world.Time.timeScale = 0f;
        for (int i = 0; i < 5; i++) world.Tick(0.05f);
        Assert.Equal(0.05, world.Scheduler.Now, 6);
        world.Time.timeScale = 2f;
        world.Tick(0.05f);
        // Five frames at scale 0 add nothing and one at scale 2 adds 0.1, so 0.05 becomes 0.15.
        Assert.Equal(0.15, world.Scheduler.Now, 6);
    }

    [Fact]
    public void Calls_without_a_handle_keep_their_place_among_delayed_calls_and_skip_a_gone_owner()
    {
        var world = new World();
        var log = new List<string>();
        var owner = new GameObject("owner");
        var gone = new GameObject("gone");
        var s = world.Scheduler;
        s.After(0.04f, () => log.Add("A"), owner);
        s.Delay(0.04f, () => log.Add("B"), owner);
        s.After(0.02f, () => log.Add("C"));
        // Accepted while its owner is still alive; the Destroy that follows must still keep it
        // from running.
        s.After(0.02f, () => log.Add("never"), gone);
        GameObject.Destroy(gone);
        // Due at the same moment, calls run in the order they were asked for, whichever way they were asked.
        s.After(0.06f, () => { log.Add("D"); s.After(0f, () => log.Add("E")); });

        Assert.Equal(new[] { "f1:C", "f2:A", "f2:B", "f3:D", "f4:E" }, Frames(world, 5, log));
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void A_scene_load_or_an_owner_going_drops_calls_without_a_handle()
    {
        var world = new World();
        world.Scenes.Register(0, w => new GameObject(w, "scene"));
        // Loaded before any call is asked for, since a load drops the calls that are waiting.
        world.Scenes.LoadScene(0);
        var log = new List<string>();
        var owner = new GameObject("owner");
        world.Scheduler.After(0.02f, () => log.Add("owned"), owner);
        world.Scheduler.After(0.02f, () => log.Add("loose"));
        world.Scheduler.CancelOwnedBy(owner);
        Assert.Equal(new[] { "f1:loose" }, Frames(world, 2, log));

        // A load asked for by a due call comes at the end of the frame: the frame's calls run, later ones never.
        world.Scheduler.After(0.02f, () => world.Scenes.LoadScene(0));
        world.Scheduler.After(0.02f, () => log.Add("same frame"));
        world.Scheduler.After(0.04f, () => log.Add("next frame"));
        Assert.Equal(new[] { "f1:same frame" }, Frames(world, 3, log));
        Assert.Equal(0, world.Scheduler.PendingCount);

        // Everything cancelled by a due call stops the calls still to run in that frame too.
        world.Scheduler.After(0.02f, () => log.Add("before"));
        world.Scheduler.After(0.02f, () => world.Scheduler.CancelAll());
        world.Scheduler.After(0.02f, () => log.Add("after"));
        Assert.Equal(new[] { "f1:before" }, Frames(world, 2, log));
    }

    [Fact]
    public void Calls_without_a_handle_reuse_their_records_and_allocate_nothing()
    {
        var world = new World();
        var s = world.Scheduler;
        int ran = 0;
        // One delegate is made here and reused. A capturing lambda written inside the loop would
        // allocate on each pass and be counted.
        Action count = () => ran++;
        var owner = new GameObject("owner");
        // Matches the most calls waiting at once: eight are asked for with a 0.02 s delay, and the
        // 0.02 s tick that follows uses them up.
        s.Reserve(8);
        // Two due together once first: sorting them runs the runtime's sorter for the first time in the process.
        s.After(0f, count);
        s.After(0f, count);
        world.Tick(0.02f);

        // Counts this thread only, so allocations on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            // Eight at once, due together (sorted), some of them dropped with their owner's cancel.
            for (int i = 0; i < 8; i++) s.After(0.02f, count, i % 4 == 0 ? owner : null);
            if (f % 5 == 0) s.CancelOwnedBy(owner);
            world.Tick(0.02f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 2 warm-up runs plus 400, less the owner's two calls (i = 0 and 4) in each of the ten
        // frames that cancel (f = 0, 5 … 45): 382.
        Assert.Equal(2 + 50 * 8 - 10 * 2, ran);
    }
}
