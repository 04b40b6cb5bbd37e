/*
 * Starts animations through world.Scheduler.Tweens, ticks the World by hand and compares the
 * values that come out with ones worked out from the frame length. Starting one delivers nothing;
 * the handle it returns is first chained with ease, loops, owner and callbacks, and World.Tick
 * then does the stepping. Values are caught by step callbacks or read back from the transform or
 * material being animated. Several tests tick well past the end, so that a step or completion too
 * many would show. The rest covers how animations stop, by handle, target, owner, destruction or
 * scene load, and that running them allocates nothing.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;

namespace Townfolk.Platform.Tests.Deferred;

[Collection(MeasuredAlone.Name)]
public class TweenTests
{
    /// <summary>
    /// Durations are chosen against this step: 0.4 s gives progress 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Hands back the list it was given, neither cleared nor tagged with frames, so values pile up
    /// over several calls.
    /// </summary>
    private static List<float> Run(World world, int frames, List<float> log)
    {
        for (int i = 0; i < frames; i++) world.Tick(Frame);
        return log;
    }

    [Fact]
    public void Steps_deliver_eased_values_and_the_last_step_delivers_exactly_the_end()
    {
        var world = new World();
        var values = new List<float>();
        int completed = 0;
        var tween = world.Scheduler.Tweens.Float(null, 2f, 6f, 0.4f, values.Add).OnComplete(() => completed++);
        Assert.Empty(values); // creating delivers nothing
        Assert.Equal(1, world.Scheduler.Tweens.ActiveCount);

        // The animation is over after four frames; the other two must add neither a value nor a
        // second completion.
        Run(world, 6, values);

        // Default out-quad: 2 + 4 × ease(t/0.4).
        Assert.Equal(4, values.Count);
        // Out-quad is 1 - (1 - p)², so progress 0.25, 0.5 and 0.75 give 0.4375, 0.75 and 0.9375,
        // and the values are 3.75, 5, 5.75 and 6.
        float[] expected = { 2f + 4f * 0.4375f, 2f + 4f * 0.75f, 2f + 4f * 0.9375f, 6f };
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], values[i], 4);
        Assert.Equal(6f, values[3]); // exact, not a rounded lerp
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Scheduler.Tweens.ActiveCount);
    }

    /// <summary>
    /// Two frames make one cycle. A frame landing on a cycle's end delivers that end and not the
    /// start of the next, hence 1 and never 0 under Restart. Under Yoyo the second cycle runs
    /// backwards, so two loops finish on 0 and three on 1.
    /// </summary>
    public static TheoryData<LoopType, int, float[]> LoopCases() => new()
    {
        // 0 → 1 linear over 0.2 s, stepped every 0.1 s.
        { LoopType.Restart, 1, new[] { 0.5f, 1f } },
        { LoopType.Restart, 0, new[] { 0.5f, 1f } },   // no count asked for: once
        { LoopType.Restart, 2, new[] { 0.5f, 1f, 0.5f, 1f } },
        { LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f } },
        { LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loop_counts_play_that_many_cycles(LoopType type, int loops, float[] expected)
    {
        var world = new World();
        var values = new List<float>();
        int completed = 0;
        world.Scheduler.Tweens.Float(null, 0f, 1f, 0.2f, values.Add)
            .SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);

        // Ten frames outlast the longest case, which needs six. Completion is expected once after
        // the last cycle, not once per cycle.
        Run(world, 10, values);

        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Time_past_a_cycle_end_carries_into_the_next_cycle()
    {
        var world = new World();
        var values = new List<float>();
        // SetLoops without a type restarts: 0.02 s into the second cycle gives 3 × 0.02 / 0.3 =
        // 0.2. No frame lands on the cycle's end, so 3 itself is not delivered.
        world.Scheduler.Tweens.Float(null, 0f, 3f, 0.3f, values.Add).SetEase(Ease.Linear).SetLoops(2);
        for (int i = 0; i < 4; i++) world.Tick(0.08f);
        // 0.08, 0.16, 0.24, then 0.32 = 0.02 into the second cycle.
        Assert.Equal(new[] { 0.8f, 1.6f, 2.4f, 0.2f }, values.Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// First row: 0.1 s covers three cycles of 0.03 s and leaves 0.01 s, so 1/3 is delivered. The
    /// second frame passes the total of 0.15 s, so it delivers 1 and completes, and the third adds
    /// nothing. Last row: cycles 2 and 4 end exactly on frames 1 and 2, the fifth ends within frame
    /// 3, and the fourth frame is silent.
    /// </summary>
    public static TheoryData<float, int, LoopType, int, float[], int, long> LongFrameCases() => new()
    {
        // 0 → 1 linear, stepped by 0.1 s frames longer than one cycle.
        // duration, loops, type, frames, values delivered, frame of completion (0: none), cycles done after frame 1
        { 0.03f, 5, LoopType.Restart, 3, new[] { 1f / 3f, 1f }, 2, 3 },
        { 0.03f, -1, LoopType.Yoyo, 2, new[] { 2f / 3f, 2f / 3f }, 0, 3 },  // cycle 3 runs back, cycle 6 forward
        { 0.05f, 5, LoopType.Restart, 4, new[] { 1f, 1f, 1f }, 3, 2 },     // frames landing exactly on cycle ends
    };

    [Theory]
    [MemberData(nameof(LongFrameCases))]
    public void A_frame_longer_than_a_cycle_ends_every_cycle_it_covers(
        float duration, int loops, LoopType type, int frames, float[] expected, int completionFrame, long cyclesAfterFirst)
    {
        var world = new World();
        var values = new List<float>();
        int completedAt = 0;
        var tween = world.Scheduler.Tweens.Float(null, 0f, 1f, duration, values.Add)
            .SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completedAt = (int)world.Time.frameCount);
        // The first frame is ticked apart from the rest so that the cycle count can be read while
        // the animation is still running; none of the cases completes before frame 2.
        world.Tick(Frame);
        Assert.Equal(cyclesAfterFirst, tween.CompletedLoops);
        Run(world, frames - 1, values);

        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 4);
        Assert.Equal(completionFrame, completedAt);
    }

    /// <summary>
    /// One way takes 2 s and moves the scale by 0.05. At 3 s the second cycle is halfway back,
    /// 1.025. At 5.5 s the third is 1.5 s along, 1 + 0.05 × 0.75 = 1.0375. At 41 s twenty cycles
    /// are done and the next is halfway up, 1.025 again.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.025f)]
    [InlineData(2.0f, 1.05f)]
    [InlineData(3.0f, 1.025f)]
    [InlineData(4.0f, 1.0f)]
    [InlineData(5.5f, 1.0375f)]
    [InlineData(41.0f, 1.025f)]
    public void Endless_linear_yoyo_pulses_a_scale(float moment, float expectedScale)
    {
        var world = new World();
        var button = new GameObject("button");
        // Only the end is given here; the start is the scale the transform has already, which is
        // 1.
        world.Scheduler.Tweens.LocalScale(button.transform, Vector3.One * 1.05f, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        // Rounded before the cast, because the cast cuts off the fraction and a quotient just
        // below a whole number would lose a frame.
        int frames = (int)MathF.Round(moment / Frame);
        for (int i = 0; i < frames; i++) world.Tick(Frame);

        // The tolerance allows for rounding in the sum of up to 410 steps of 0.1f.
        Assert.InRange(button.transform.localScale.X, expectedScale - 1e-4f, expectedScale + 1e-4f);
        Assert.Equal(button.transform.localScale.X, button.transform.localScale.Z);
        Assert.Equal(1, world.Scheduler.Tweens.ActiveCount);
    }

    [Fact]
    public void Whole_numbers_round_half_away_from_zero_and_end_exactly()
    {
        var world = new World();
        var values = new List<int>();
        world.Scheduler.Tweens.Int(null, 0, 3, 0.4f, values.Add).SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++) world.Tick(Frame);
        Assert.Equal(new[] { 1, 2, 2, 3 }, values); // 0.75, 1.5, 2.25, 3

        values.Clear();
        world.Scheduler.Tweens.Int(null, 15, 1234, 1f, values.Add);
        for (int i = 0; i < 12; i++) world.Tick(Frame);
        // Out-quad at progress 0.1 is 0.19, which gives 246.61 and rounds up to 247.
        Assert.Equal(247, values[0]); // 15 + 1219 × 0.19
        Assert.Equal(1234, values[^1]);
        Assert.Equal(values.Order(), values); // out-quad never runs backwards
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]   // not a time it could ever reach: finished at once rather than never
    public void Zero_duration_delivers_the_end_on_the_first_step(float seconds)
    {
        var world = new World();
        var values = new List<float>();
        bool done = false;
        // Dividing 0.1 s by these durations gives infinity, -0.1, NaN and 0, none of them a usable
        // progress. One tick must still deliver the end, once, and complete.
        world.Scheduler.Tweens.Float(null, 0f, 5f, seconds, values.Add).OnComplete(() => done = true);
        world.Tick(Frame);
        Assert.Equal(new[] { 5f }, values);
        Assert.True(done);
    }

    private sealed class Spawner : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void Update()
        {
            // Without this check Update would start two more animations in each frame and flood
            // the log.
            if (Time.frameCount != 1) return;
            var tweens = World.Scheduler.Tweens;
            tweens.Float(null, 0f, 1f, 1f, _ => Log.Add($"update-made f{Time.frameCount}"));
            // The log holds the frame of the step, not of the start. The animation made directly
            // in Update shows up in frame 1, so stepping comes after Update within a tick; the one
            // made through a zero delay first shows up in frame 2.
            Delay(0f, () => tweens.Float(null, 0f, 1f, 1f, _ => Log.Add($"delay-made f{Time.frameCount}")));
        }
    }

    [Fact]
    public void Made_in_Update_steps_that_frame_and_made_by_a_delayed_call_steps_next_frame()
    {
        var world = new World();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        world.Tick(Frame);
        Assert.Equal(new[] { "update-made f1" }, spawner.Log);
        world.Tick(Frame);
        Assert.Equal(new[] { "update-made f1", "update-made f2", "delay-made f2" }, spawner.Log);
    }

    [Fact]
    public void Nothing_advances_at_time_scale_zero()
    {
        var world = new World();
        var values = new List<float>();
        world.Scheduler.Tweens.Float(null, 0f, 1f, 0.4f, values.Add).SetEase(Ease.Linear);
        world.Time.timeScale = 0f;
        Run(world, 20, values);
        Assert.Empty(values); // not even a step of the start value

        world.Time.timeScale = 1f;
        Run(world, 1, values);
        // Single also returns the value it found. 0.25 is one frame out of 0.4 s, so the twenty
        // frames at scale 0 left no time behind to catch up on.
        Assert.Equal(0.25f, Assert.Single(values), 4);

        world.Time.timeScale = 0f;
        Run(world, 20, values);
        Assert.Single(values);
        Assert.Equal(1, world.Scheduler.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_leaves_the_value_where_it_was()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var tweens = world.Scheduler.Tweens;
        bool completed = false;
        tweens.LocalScale(a, Vector3.One * 2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        tweens.LocalScale(a, Vector3.One, Vector3.One * 3f, 1f).SetLoops(-1, LoopType.Yoyo); // a second one on the same target
        tweens.LocalScale(b, Vector3.One * 2f, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++) world.Tick(Frame);
        var held = a.localScale;
        // Half of the second has passed, so all three animations are still running: two on a, the
        // second of them endless, and one on b.
        Assert.True(tweens.IsAnimating(a));
        Assert.Equal(2, tweens.CountOf(a));
        Assert.Equal(1, tweens.CountOf(b));
        Assert.Equal(0, tweens.CountOf(null));

        // Kill returns how many it stopped. The ten frames that follow would finish the first
        // animation on a, so an unchanged scale and no completion show that killing neither jumps
        // to the end nor goes back to the start.
        Assert.Equal(2, tweens.Kill(a));
        for (int i = 0; i < 10; i++) world.Tick(Frame);

        Assert.Equal(held, a.localScale);
        Assert.False(completed);
        Assert.False(tweens.IsAnimating(a));
        Assert.Equal(new Vector3(2f), b.localScale); // other targets run on
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_animation_that_reuses_its_slot()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var old = tweens.Float(null, 0f, 1f, 1f);
        old.Kill();
        world.Tick(Frame); // the killed slot goes back to the pool

        var values = new List<float>();
        var fresh = tweens.Float(null, 0f, 1f, 0.2f, values.Add).SetEase(Ease.Linear);
        // None of this may reach the new animation in the slot. InCubic would turn its halfway
        // value 0.5 into 0.125, endless loops would keep it active, and the callback would throw
        // on completion.
        old.SetEase(Ease.InCubic).SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale"));
        old.Kill();

        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
        Assert.True(old != fresh);
        // A setter returns a handle equal to the one it was called on, so the end of a chain can
        // be stored in place of the start.
        var again = fresh.SetLoops(1);
        Assert.True(again == fresh);
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Equal(new[] { 0.5f, 1f }, values);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void A_reused_slot_keeps_nothing_of_the_animation_before_it()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var log = new List<string>();
        var t = new GameObject("t").transform;
        // The three things a slot could carry over are all set here: a step callback, a completion
        // callback and a target whose scale is written.
        tweens.LocalScale(t, Vector3.One * 3f, 1f).OnStep((Vector3 _) => log.Add("old step")).OnComplete(() => log.Add("old complete")).Kill();
        world.Tick(Frame); // the killed slot goes back to the pool

        tweens.Float(null, 0f, 1f, 0.1f);   // no callbacks of its own
        tweens.Int(null, 0, 1, 0.1f);
        // Callbacks left behind would fill the log, and a target left behind would move the scale
        // away from 1.
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Empty(log);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Step_callbacks_set_afterwards_get_the_values_of_their_kind_only()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var parent = new GameObject("parent").transform;
        // The parent stands away from the origin, so that world and local position of the child
        // differ and a mix-up would show.
        parent.position = new Vector3(10f, 0f, 0f);
        var t = new GameObject("t", parent).transform;
        var m = new FakeMaterial();
        var log = new List<string>();
        tweens.Float(null, 0f, 2f, 0.1f).OnStep((float v) => log.Add($"float {v}"));
        tweens.Int(null, 0, 4, 0.1f).OnStep((int v) => log.Add($"int {v}"));
        tweens.Vector(null, Vector3.Zero, new Vector3(1f, 2f, 3f), 0.1f).OnStep((Vector3 v) => log.Add($"vector {v.X} {v.Y} {v.Z}"));
        tweens.Channel(m, m.Get, m.Set, ColorChannel.R, 0.5f, 0.1f).OnStep((float v) => log.Add($"red {v}"));
        tweens.LocalScale(t, new Vector3(2f), 0.1f).OnStep((Vector3 v) => log.Add($"scale {v.X}"));
        tweens.Position(t, new Vector3(12f, 0f, 0f), 0.1f).OnStep((Vector3 v) => log.Add($"position {v.X}"));

        // The callback's parameter must match the kind of value: float for Float and Channel, int
        // for Int, Vector3 for Vector, LocalScale and Position. A mismatch throws when the
        // callback is set, not at the first step.
        Assert.Throws<InvalidOperationException>(() => tweens.Float(null, 0f, 1f, 1f).OnStep((int _) => { }));
        Assert.Throws<InvalidOperationException>(() => tweens.Float(null, 0f, 1f, 1f).OnStep((Vector3 _) => { }));
        Assert.Throws<InvalidOperationException>(() => tweens.Int(null, 0, 1, 1f).OnStep((float _) => { }));
        Assert.Throws<InvalidOperationException>(() => tweens.Vector(null, Vector3.Zero, Vector3.One, 1f).OnStep((float _) => { }));
        Assert.Throws<InvalidOperationException>(() => tweens.LocalScale(t, Vector3.One, 1f).OnStep((int _) => { }));
        // The animations in the refused calls had already been started before OnStep threw, so
        // they are cleared away here together with the first batch. That is why the batch is
        // started again below.
        tweens.KillAll();
        Assert.Equal(0, tweens.ActiveCount);
        log.Clear();
        tweens.Float(null, 0f, 2f, 0.1f).OnStep((float v) => log.Add($"float {v}"));
        tweens.Int(null, 0, 4, 0.1f).OnStep((int v) => log.Add($"int {v}"));
        tweens.Vector(null, Vector3.Zero, new Vector3(1f, 2f, 3f), 0.1f).OnStep((Vector3 v) => log.Add($"vector {v.X} {v.Y} {v.Z}"));
        tweens.Channel(m, m.Get, m.Set, ColorChannel.R, 0.5f, 0.1f).OnStep((float v) => log.Add($"red {v}"));
        tweens.LocalScale(t, new Vector3(2f), 0.1f).OnStep((Vector3 v) => log.Add($"scale {v.X}"));
        tweens.Position(t, new Vector3(12f, 0f, 0f), 0.1f).OnStep((Vector3 v) => log.Add($"position {v.X}"));
        tweens.LocalPosition(t, new Vector3(2f, 3f, 0f), 0.1f);
        world.Tick(Frame);

        // All finish in the one frame, and the log shows them stepping in the order they were
        // made.
        Assert.Equal(new[] { "float 2", "int 4", "vector 1 2 3", "red 0.5", "scale 2", "position 12" }, log);
        Assert.Equal(0.5f, m.color.r);
        Assert.Equal(new Vector3(2f), t.localScale);
        Assert.Equal(new Vector3(2f, 3f, 0f), t.localPosition);   // the later-made local move writes last
        // Position moves the child to world 12, which is local 2 under the parent at 10. The local
        // move then writes (2, 3, 0), and the parent's offset makes that (12, 3, 0).
        Assert.Equal(new Vector3(12f, 3f, 0f), t.position);
    }

    [Fact]
    public void A_back_eased_pop_overshoots_its_end_before_settling_on_it()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var button = new GameObject("button").transform;
        var floats = new List<float>();
        var ints = new List<int>();
        // The same ease drives all three kinds, so the expected numbers share their factors:
        // 0.8174 gives 8.174, 82 and 1.8174. At halfway the factor is 1.0877; blending that limits
        // it to 1 would lose the overshoot.
        tweens.Float(null, 0f, 10f, 0.4f, floats.Add).SetEase(Ease.OutBack);
        tweens.Int(null, 0, 100, 0.4f, ints.Add).SetEase(Ease.OutBack);
        tweens.LocalScale(button, Vector3.One * 2f, 0.4f).SetEase(Ease.OutBack);
        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            world.Tick(Frame);
            scales.Add(button.localScale.X);
        }
        // About 8 % past the end halfway, 6 % at three quarters, then exactly on it.
        float[] expected = { 8.174097f, 10.876975f, 10.641366f, 10f };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], floats[i], 3);
        // Rounded from 81.74, 108.77, 106.41 and 100.
        Assert.Equal(new[] { 82, 109, 106, 100 }, ints);
        float[] expectedScale = { 1.8174097f, 2.0876975f, 2.0641366f, 2f };
        for (int i = 0; i < 4; i++) Assert.Equal(expectedScale[i], scales[i], 4);
    }

    [Fact]
    public void Killing_by_owner_stops_only_that_owners_animations()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var panel = new GameObject("panel");
        var other = new GameObject("other");
        var log = new List<string>();
        // The target is only a string, so the link to panel comes from SetOwner; the scale
        // animation below gets the same owner from its transform.
        tweens.Float("a", 0f, 1f, 0.2f, _ => log.Add("a")).SetOwner(panel).OnComplete(() => log.Add("a done"));
        tweens.LocalScale(panel.transform, Vector3.One * 2f, 0.2f).OnStep((Vector3 _) => log.Add("scale"));
        tweens.Float("c", 0f, 1f, 0.2f, _ => log.Add("c")).SetOwner(other);
        // A null owner is accepted and leaves the animation free of any owner's kill.
        tweens.Float("d", 0f, 1f, 0.2f, _ => log.Add("d")).SetOwner(null);

        Assert.Equal(2, tweens.KillOwnedBy(panel));
        Run(world, 3, new List<float>());
        // Two frames finish c and d, so each logs twice and the third frame adds nothing.
        Assert.Equal(new[] { "c", "d", "c", "d" }, log);
    }

    [Fact]
    public void An_animation_killed_by_its_own_last_step_does_not_complete()
    {
        var world = new World();
        bool completed = false;
        Tween self = default;
        // The variable exists before the assignment so that the callback can capture it; it is
        // read during the tick, when the handle is set. The last step delivers exactly 1, so the
        // equality holds. The step callback runs before completion is decided, so a kill inside it
        // still prevents OnComplete.
        self = world.Scheduler.Tweens.Float(null, 0f, 1f, 0.1f, v => { if (v == 1f) self.Kill(); })
            .OnComplete(() => completed = true);
        world.Tick(Frame);
        Assert.False(completed);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void An_owner_destroyed_mid_animation_stops_it_silently()
    {
        var world = new World();
        var owner = new GameObject("label");
        var values = new List<float>();
        bool completed = false;
        world.Scheduler.Tweens.Float("bar", 0f, 1f, 1f, values.Add).SetOwner(owner).OnComplete(() => completed = true);
        var scaled = world.Scheduler.Tweens.LocalScale(owner.transform, Vector3.Zero, 1f); // owned by its object implicitly
        world.Tick(Frame);
        Assert.Single(values);

        GameObject.Destroy(owner);
        // Read before the next tick, while the animation has had one step, so a later step would
        // show as a difference.
        var scaleAtDestroy = owner.transform.localScale;
        for (int i = 0; i < 15; i++) world.Tick(Frame);

        Assert.Single(values);        // no step even in the frame the destruction was still pending
        Assert.False(completed);
        Assert.False(scaled.IsActive);
        Assert.Equal(scaleAtDestroy, owner.transform.localScale);
        Assert.Equal(0, world.Scheduler.Tweens.ActiveCount);
    }

    [Fact]
    public void A_scene_load_cancels_every_animation()
    {
        var world = new World();
        int steps = 0;
        world.Scenes.Register(0, w =>
        {
            var go = new GameObject(w, "thing");
            w.Scheduler.Tweens.LocalScale(go.transform, Vector3.One * 2f, 5f);
            w.Scheduler.Tweens.Float(null, 0f, 1f, 5f, _ => steps++); // no owner: still belongs to the scene
        });
        world.Scenes.LoadScene(0);
        world.Tick(Frame);
        Assert.Equal(1, steps);
        Assert.Equal(2, world.Scheduler.Tweens.ActiveCount);

        world.Scenes.LoadScene(0); // rebuilt: the new scene starts two fresh ones
        // Had the old pair survived, the count would be 4 and the next tick would bring steps to
        // 3.
        Assert.Equal(2, world.Scheduler.Tweens.ActiveCount);
        world.Tick(Frame);
        Assert.Equal(2, steps);
    }

    /// <summary>
    /// The animations reach the colour only through the Get and Set passed in; the object itself is
    /// handed over as the target.
    /// </summary>
    private sealed class FakeMaterial
    {
        public Color color = new(0.2f, 0.4f, 0.6f, 1f);
        public Color Get() => color;
        public void Set(Color c) => color = c;
    }

    [Theory]
    [InlineData(0.25f, 1.0f, 1.0f)]  // restore issued 0.1 s after a fade ends opaque
    [InlineData(1.0f, 0.25f, 0.25f)] // fade issued 0.1 s after a restore ends faded
    public void Overlapping_alpha_fades_end_on_the_one_started_last(float first, float second, float expectedAlpha)
    {
        var world = new World();
        // Starts at the opposite end from the first fade, so that this fade has a distance to
        // cover.
        var m = new FakeMaterial { color = new Color(0.2f, 0.4f, 0.6f, first == 0.25f ? 1f : 0.25f) };
        var tweens = world.Scheduler.Tweens;
        tweens.Alpha(m, m.Get, m.Set, first, 0.25f);
        world.Tick(Frame);
        // The first fade still has 0.15 s to go. Left to themselves, the first would end in frame
        // 3 and this one in frame 4, so the later start also has the last write.
        tweens.Alpha(m, m.Get, m.Set, second, 0.25f);
        for (int i = 0; i < 5; i++) world.Tick(Frame);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, expectedAlpha), m.color);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Channel_animation_changes_only_its_channel_and_reads_the_colour_afresh()
    {
        var world = new World();
        var m = new FakeMaterial();
        world.Scheduler.Tweens.Channel(m, m.Get, m.Set, ColorChannel.G, 1f, 0.2f).SetEase(Ease.Linear);
        world.Tick(Frame);
        // Each step must read the whole colour through Get and replace green alone. Writing back a
        // colour remembered from the start would put red back to 0.2.
        m.color = m.color with { r = 0.9f }; // someone else writes red meanwhile
        world.Tick(Frame);
        Assert.Equal(new Color(0.9f, 1f, 0.6f, 1f), m.color);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_animations()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        var log = new List<string>();
        Tween self = default;
        // Stops itself in its first step, while the world is stepping its animations: one entry,
        // no completion. It is killed by handle, so the other animation with target "t" runs on.
        self = tweens.Float("t", 0f, 1f, 1f, v => { log.Add("self"); self.Kill(); })
            .OnComplete(() => log.Add("self-complete"));
        // Completes in the first frame and starts another from its own callback, so the set of
        // animations grows while it is being stepped. The new one lasts a single frame and logs
        // once.
        tweens.Float("t", 0f, 1f, 0.1f)
            .OnComplete(() => tweens.Float("t", 0f, 1f, 0.1f, _ => log.Add("chained")));

        for (int i = 0; i < 4; i++) world.Tick(Frame);

        Assert.Equal(new[] { "self", "chained" }, log);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Stepping_running_animations_allocates_nothing()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        float sink = 0f;
        Action<float> onStep = v => sink += v;
        var t = new GameObject("t").transform;
        for (int i = 0; i < 100; i++)
        {
            tweens.Float(i, 0f, 1f, 0.5f, onStep).SetLoops(-1, LoopType.Yoyo);
            tweens.LocalScale(t, Vector3.One * 2f, 0.7f).SetEase(Ease.Linear).SetLoops(-1);
            // Three loops of 2 s end at 6 s. The measured stretch runs from 0.8 s to 8.8 s, so
            // completing and releasing them is counted too.
            tweens.Int(null, 0, 100, 2f).SetLoops(3); // some complete during the run
        }
        // Takes one-time costs, such as compiling methods on first use, out of the measurement.
        for (int i = 0; i < 50; i++) world.Tick(0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) world.Tick(0.016f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the steps really ran, so that zero bytes does not simply mean nothing
        // happened.
        Assert.True(sink > 0f);
    }

    [Fact]
    public void Starting_and_finishing_short_animations_every_frame_allocates_nothing()
    {
        var world = new World();
        var tweens = world.Scheduler.Tweens;
        int finished = 0;
        Action<float> onStep = _ => { };
        Action onComplete = () => finished++;
        // An animation of 0.05 s needs four frames of 0.016 s, so at most four run at once. After
        // this warm-up the pool has seen that peak, and the measured starts can reuse its slots.
        for (int i = 0; i < 50; i++)
        {
            tweens.Float(null, 0f, 1f, 0.05f, onStep).OnComplete(onComplete);
            world.Tick(0.016f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            tweens.Float(null, 0f, 1f, 0.05f, onStep).OnComplete(onComplete);   // a button press, say
            world.Tick(0.016f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The count includes the warm-up: 550 are started and all but the last three have time to
        // finish, about 547.
        Assert.True(finished > 500);
    }
}
