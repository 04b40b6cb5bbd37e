/*
 * Drives an Animator by ticking a World and checks its states, triggers, timed events, cross-fades
 * and parameters. Each test builds its own world, gets a started animator from Make, sets
 * parameters, and then advances time with Tick or Run, because a parameter takes effect on the
 * state in a later tick and not in the setter. A step lasts Frame unless the test passes its own
 * length, so expected times and weights follow from counting frames.
 */
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Animation;

[Collection(MeasuredAlone.Name)]
public class AnimatorTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// The tick moves the whole world, so an animator made earlier in the same world also advances
    /// by one Frame.
    /// </summary>
    private static Animator Make(World world)
    {
        var a = new GameObject("character").AddComponent<Animator>();
        world.Tick(Frame); // first frame: Start
        return a;
    }

    /// <summary>
    /// Rounds to the nearest whole number of frames, since a quotient such as 0.15 / 0.05 may come
    /// out just under 3 in floating point and truncation would lose a frame.
    /// </summary>
    private static void Run(World world, float seconds, float frame = Frame)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) world.Tick(frame);
    }

    [Fact]
    public void Bools_choose_the_locomotion_state()
    {
        var world = new World();
        var a = Make(world);
        // (IsMoving, IsRunning, IsWorking) → state, one row after the other on the same animator.
        (bool moving, bool running, bool working, AnimatorState expected)[] rows =
        {
            (false, false, false, AnimatorState.Idle),
            (true, false, false, AnimatorState.Walk),
            (true, true, false, AnimatorState.Run),
            (false, true, false, AnimatorState.Idle),   // running without moving stands
            (true, true, true, AnimatorState.Work),     // work wins over moving
            (false, false, true, AnimatorState.Work),
            (true, false, false, AnimatorState.Walk),
        };
        foreach (var r in rows)
        {
            // All three values are set for each row, so none carries over. The state does carry
            // over, so the rows also test the changes from one state to the next.
            a.SetBool(Animator.IsMoving, r.moving);
            a.SetBool(Animator.IsRunning, r.running);
            a.SetBool(Animator.IsWorking, r.working);
            world.Tick(Frame);
            Assert.Equal(r.expected, a.CurrentState);
        }
    }

    [Fact]
    public void Jump_trigger_plays_once_is_consumed_and_returns_to_the_locomotion_asked_for_then()
    {
        var world = new World();
        var a = Make(world);
        a.SetBool(Animator.IsMoving, true);
        world.Tick(Frame);
        Assert.Equal(AnimatorState.Walk, a.CurrentState);

        a.SetTrigger(Animator.Jump);
        Assert.True(a.IsTriggerSet(Animator.Jump));
        world.Tick(Frame);
        Assert.Equal(AnimatorState.Jump, a.CurrentState);
        Assert.False(a.IsTriggerSet(Animator.Jump));

        a.SetBool(Animator.IsRunning, true); // changes during the jump wait for its end
        // The tick that started the jump already counted one Frame, so this stops about one Frame
        // before its end and the next two frames carry it past.
        Run(world, a.GetStateLength(AnimatorState.Jump) - 2 * Frame);
        Assert.Equal(AnimatorState.Jump, a.CurrentState);
        Run(world, 2 * Frame);
        Assert.Equal(AnimatorState.Run, a.CurrentState);
        Run(world, 2f);
        Assert.Equal(AnimatorState.Run, a.CurrentState); // played once only
    }

    [Theory]
    [InlineData(Animator.ActionTrigger)]
    [InlineData(Animator.Trigger)]
    public void Action_triggers_play_the_action_one_shot(string trigger)
    {
        var world = new World();
        var a = Make(world);
        a.SetTrigger(trigger);
        world.Tick(Frame);
        Assert.Equal(AnimatorState.Action, a.CurrentState);
        Assert.False(a.IsTriggerSet(trigger));
        // Together with the starting tick this runs one Frame longer than the action, enough to
        // return to Idle.
        Run(world, a.GetStateLength(AnimatorState.Action));
        Assert.Equal(AnimatorState.Idle, a.CurrentState);
    }

    [Fact]
    public void A_trigger_during_its_one_shot_starts_it_over_and_a_reset_trigger_never_plays()
    {
        var world = new World();
        var a = Make(world);
        a.SetTrigger(Animator.Jump);
        Run(world, 0.3f);
        a.SetTrigger(Animator.Jump);
        world.Tick(Frame);
        Assert.Equal(AnimatorState.Jump, a.CurrentState);
        // One Frame means the jump began again; a jump that simply carried on would stand at 0.35
        // s, six frames plus one.
        Assert.Equal(Frame, a.StateTime, 4);

        // Lets the jump end first, so that a Jump state below could only come from the trigger
        // that was reset.
        Run(world, 1f);
        a.SetTrigger(Animator.Jump);
        a.ResetTrigger(Animator.Jump);
        world.Tick(Frame);
        Assert.Equal(AnimatorState.Idle, a.CurrentState);
    }

    [Fact]
    public void Nothing_changes_at_time_scale_zero_and_triggers_wait()
    {
        var world = new World();
        var a = Make(world);
        float t = a.StateTime;
        world.Time.timeScale = 0f;
        a.SetBool(Animator.IsMoving, true);
        a.SetTrigger(Animator.Jump);
        Run(world, 1f);
        Assert.Equal(AnimatorState.Idle, a.CurrentState);
        // Compared without tolerance: at time scale zero not even a small amount may be added.
        Assert.Equal(t, a.StateTime);
        Assert.True(a.IsTriggerSet(Animator.Jump));

        world.Time.timeScale = 1f;
        world.Tick(Frame);
        // Both the bool and the trigger waited, and the jump goes before the walk.
        Assert.Equal(AnimatorState.Jump, a.CurrentState);
    }

    /// <summary>
    /// A left step falls at the start of a cycle and a right step at its half. 5.75 cycles give
    /// lefts at 0 to 5 and rights at 0.5 to 5.5, six each; 3.83 cycles give lefts at 0 to 3 and
    /// rights at 0.5 to 3.5, four each. The walk rows at 0.02 and 0.1 s show that the frame length
    /// does not change the count.
    /// </summary>
    [Theory]
    [InlineData(AnimatorState.Walk, 0.02f, 1f, 3, 2)]   // 2.3 cycles: left at 0, 1, 2; right at 0.5, 1.5
    [InlineData(AnimatorState.Walk, 0.1f, 1f, 3, 2)]
    [InlineData(AnimatorState.Walk, 0.05f, 2.5f, 6, 6)] // 5.75 cycles
    [InlineData(AnimatorState.Run, 0.1f, 1f, 4, 4)]     // 2.3 s / 0.6 s = 3.83 cycles
    public void Footsteps_fire_once_per_cycle_and_alternate(AnimatorState state, float frame, float speed, int lefts, int rights)
    {
        var world = new World();
        var a = Make(world);
        a.speed = speed;
        var steps = new List<char>();
        a.AddEventHandler("FootL", () => steps.Add('L'));
        a.AddEventHandler("FootR", () => steps.Add('R'));
        a.SetBool(Animator.IsMoving, true);
        a.SetBool(Animator.IsRunning, state == AnimatorState.Run);

        Run(world, 2.3f, frame);

        Assert.Equal(state, a.CurrentState);
        Assert.Equal(lefts, steps.Count(c => c == 'L'));
        Assert.Equal(rights, steps.Count(c => c == 'R'));
        // The first step must be a left one, because the event at time 0 fires on entering the
        // state.
        for (int i = 0; i < steps.Count; i++) Assert.Equal(i % 2 == 0 ? 'L' : 'R', steps[i]);
    }

    [Fact]
    public void Parameters_and_events_added_to_one_animator_leave_the_others_as_they_were()
    {
        var world = new World();
        var changed = Make(world);
        var plain = Make(world);
        changed.AddParameter("Speed", AnimatorParameterType.Float, 2f);
        for (int i = 0; i < 10; i++) changed.AddParameter("Extra" + i, AnimatorParameterType.Int, i);
        changed.ClearEvents(AnimatorState.Walk);
        changed.AddEvent(AnimatorState.Walk, 0.25f, "Wave");
        // Made after the changes, this one would reveal altered shared defaults, while plain, made
        // before them, would reveal a change to animators that already exist.
        var later = Make(world);

        Assert.Equal(2f, changed.GetFloat("Speed"));
        Assert.Equal(9, changed.GetInteger("Extra9"));
        Assert.True(changed.GetBool(Animator.IsGrounded));
        foreach (var other in new[] { plain, later })
        {
            Assert.False(other.HasParameter("Speed"));
            Assert.True(other.GetBool(Animator.IsGrounded));
        }

        var heard = new List<string>();
        foreach (var (a, who) in new[] { (changed, "changed "), (plain, "plain "), (later, "later ") })
            foreach (string e in new[] { "FootL", "FootR", "Wave" })
            {
                // Declared inside the loop, so each handler captures its own text.
                string name = who + e;
                a.AddEventHandler(e, () => heard.Add(name));
            }
        foreach (var a in new[] { changed, plain, later }) a.SetBool(Animator.IsMoving, true);
        // Passes 0, 0.25 and 0.5 of the one-second walk cycle, so the left step, the wave and the
        // right step have each fallen due.
        Run(world, 0.6f);
        // Distinct and the ordinal sort make the result independent of repeats and of the order in
        // which the animators are ticked.
        Assert.Equal(new[] { "changed Wave", "later FootL", "later FootR", "plain FootL", "plain FootR" },
            heard.Distinct().OrderBy(h => h, StringComparer.Ordinal));
    }

    [Fact]
    public void Events_come_only_from_the_present_state()
    {
        var world = new World();
        var a = Make(world);
        // Longer than the 0.4 s run after stopping, so the walk is still fading out when its time
        // goes from 0.4 past the right step at 0.5.
        a.crossFadeDuration = 0.5f;
        int steps = 0;
        a.AddEventHandler("FootL", () => steps++);
        a.AddEventHandler("FootR", () => steps++);
        a.SetBool(Animator.IsMoving, true);
        Run(world, 0.4f); // L at 0
        a.SetBool(Animator.IsMoving, false);
        Run(world, 0.4f); // walk fades out past 0.5 without a right step
        Assert.Equal(1, steps);
        Assert.Equal(AnimatorState.Idle, a.CurrentState);
        Assert.Equal(AnimatorState.Walk, a.PreviousState);
    }

    [Fact]
    public void Cross_fade_weight_rises_from_0_to_1_over_the_fade()
    {
        var world = new World();
        var a = Make(world);
        a.crossFadeDuration = 0.2f;
        Assert.Equal(1f, a.CrossFadeWeight);
        a.SetBool(Animator.IsMoving, true);
        world.Tick(Frame);
        Assert.True(a.IsInTransition);
        Assert.Equal(AnimatorState.Idle, a.PreviousState);
        // One Frame of the fade is 0.05 / 0.2 = 0.25, and the three frames that follow bring it to
        // 1.
        Assert.Equal(0.25f, a.CrossFadeWeight, 4);
        Run(world, 0.15f);
        Assert.Equal(1f, a.CrossFadeWeight);
        Assert.False(a.IsInTransition);
        // The previous state stays readable after the fade has ended.
        Assert.Equal(AnimatorState.Walk, a.PreviousState);
        Assert.Equal(0.2f, a.NormalizedTime, 4); // 4 frames of a 1 s cycle
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_are_ignored()
    {
        var world = new World();
        var a = Make(world);
        a.SetBool("NoSuchThing", true);
        a.SetTrigger("NoSuchThing");
        a.ResetTrigger("NoSuchThing");
        // A call of the wrong kind must leave the parameter alone without throwing, and reading an
        // unknown name gives false or 0, as the checks below show.
        a.SetFloat(Animator.IsMoving, 1f);   // a bool, not a float
        a.SetTrigger(Animator.IsRunning);    // a bool, not a trigger
        Assert.False(a.GetBool("NoSuchThing"));
        Assert.Equal(0, a.GetInteger("NoSuchThing"));
        Assert.False(a.GetBool(Animator.IsMoving));
        Assert.False(a.GetBool(Animator.IsRunning));
        Assert.True(a.GetBool(Animator.IsGrounded)); // a character starts on the ground

        a.AddParameter("Speed", AnimatorParameterType.Float);
        a.AddParameter("Mood", AnimatorParameterType.Int);
        a.SetFloat("Speed", 3.5f);
        a.SetInteger("Mood", 2);
        Assert.Equal(3.5f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger("Mood"));
    }

    [Fact]
    public void Walking_with_footstep_handlers_allocates_nothing()
    {
        var world = new World();
        var a = Make(world);
        int steps = 0;
        a.AddEventHandler("FootL", () => steps++);
        a.AddEventHandler("FootR", () => steps++);
        a.SetBool(Animator.IsMoving, true);
        // A second of walking before the count lets both foot handlers run once, keeping their
        // first-call costs out of it.
        Run(world, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
        {
            // Over 400 frames, 20 s, this switches between running and walking every 50 frames and
            // jumps every 37, so the count covers state changes and one-shots as well as steady
            // walking.
            a.SetBool(Animator.IsRunning, i % 100 < 50);
            if (i % 37 == 0) a.SetTrigger(Animator.Jump);
            world.Tick(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: the handlers must really have been called during the
        // run.
        Assert.True(steps > 20);
    }
}
