/*
 * Checks that a rig turns an animator's state into poses of named body parts: strides, swings,
 * jumps, blends, rest positions and visibility. Build assembles a figure inside a scene and ticks
 * once, then a test sets animator parameters and Run ticks at 60 frames per second, calling back
 * after each frame to measure. Most measurements are positions of hands and feet, worked out from
 * the limb transforms, with +Z as forward. Limits are stated relative to the figure's own rest
 * measures, so changing the shoulder, hip or limb constants shifts many expectations.
 */
using System.Numerics;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Animation;

[Collection(MeasuredAlone.Name)]
public class PoseRigTests
{
    private const float Frame = 1f / 60f;
    private const float ArmLength = 0.7f, LegLength = 0.8f;
    /// <summary>
    /// Joint of the right arm in the model's space; the left one is its mirror image, made by
    /// multiplying X by -1. Hip works the same way.
    /// </summary>
    private static readonly Vector3 Shoulder = new(0.44f, 1.62f, 0f);
    private static readonly Vector3 Hip = new(0.15f, 0.82f, 0f);

    /// <summary>A figure built like the game's characters: animator on the root, the rig on the model under it.</summary>
    private sealed class Figure
    {
        public Animator Animator = null!;
        public PoseRig Rig = null!;
        public Transform Body = null!, Head = null!, ArmL = null!, ArmR = null!, LegL = null!, LegR = null!, Tool = null!;

        /// <summary>
        /// Hands and feet are no objects of their own. Each is the far end of a limb hanging down
        /// its local -Y, so it follows the joint's position and rotation.
        /// </summary>
        public Vector3 HandL => ArmL.TransformPoint(new Vector3(0, -ArmLength, 0));
        public Vector3 HandR => ArmR.TransformPoint(new Vector3(0, -ArmLength, 0));
        public Vector3 FootL => LegL.TransformPoint(new Vector3(0, -LegLength, 0));
        public Vector3 FootR => LegR.TransformPoint(new Vector3(0, -LegLength, 0));
    }

    private static Figure Build(World world, Vector3 at = default)
    {
        var f = new Figure();
        world.BuildScene(w =>
        {
            var root = new GameObject(w, "Citizen");
            root.transform.position = at;
            f.Animator = root.AddComponent<Animator>();
            var model = new GameObject("Model", root.transform);
            Transform Part(string name, Transform parent, Vector3 local) { var go = new GameObject(name, parent); go.transform.localPosition = local; return go.transform; }
            f.Body = Part(PoseRig.Body, model.transform, Vector3.Zero);
            f.Head = Part(PoseRig.Head, model.transform, new Vector3(0, 1.9f, 0));
            f.ArmL = Part(PoseRig.ArmL, model.transform, Shoulder * new Vector3(-1, 1, 1));
            f.ArmR = Part(PoseRig.ArmR, model.transform, Shoulder);
            f.LegL = Part(PoseRig.LegL, model.transform, Hip * new Vector3(-1, 1, 1));
            f.LegR = Part(PoseRig.LegR, model.transform, Hip);
            f.Tool = Part(PoseRig.Tool, f.ArmR, new Vector3(0, -ArmLength, 0.1f));
            // Added once the parts exist, since the rig finds them by name and parts that come
            // later need a Rebind.
            f.Rig = model.AddComponent<PoseRig>();
        });
        // One frame lets the rig take hold of the figure; after it, for instance, the tool is
        // already hidden. It ticks the whole world, so figures built earlier advance too.
        world.Tick(Frame);
        return f;
    }

    private static void Run(World world, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            world.Tick(Frame);
            // Called after the tick, so the callback sees the parts as posed for this frame.
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void Walking_puts_each_foot_forward_as_its_footstep_fires_with_the_opposite_arm_forward()
    {
        var world = new World();
        var f = Build(world);
        int steps = 0;
        bool left = false, right = false;
        // The handlers only raise flags, as they fire in the middle of a tick; the feet are
        // compared once the tick is complete.
        f.Animator.AddEventHandler("FootL", () => left = true);
        f.Animator.AddEventHandler("FootR", () => right = true);
        f.Animator.SetBool(Animator.IsMoving, true);
        Run(world, 3f, () =>
        {
            // During a blend the stride is mixed with another pose and may be shorter, so
            // footsteps that fire then are not judged.
            if (f.Animator.IsInTransition) left = right = false;
            // With both 0.8 legs swung equally and oppositely, a gap of 0.5 takes about 18° each
            // way: 2 * 0.8 * sin 18° is 0.49.
            if (left) { Assert.True(f.FootL.Z > f.FootR.Z + 0.5f, $"left step with feet at {f.FootL.Z:0.00} / {f.FootR.Z:0.00}"); Assert.True(f.HandR.Z > f.HandL.Z + 0.3f); steps++; }
            if (right) { Assert.True(f.FootR.Z > f.FootL.Z + 0.5f, $"right step with feet at {f.FootL.Z:0.00} / {f.FootR.Z:0.00}"); Assert.True(f.HandL.Z > f.HandR.Z + 0.3f); steps++; }
            left = right = false;
        });
        // About one step every half second; the lower bound also fails the test if the events
        // never fire.
        Assert.InRange(steps, 5, 7);
    }

    [Fact]
    public void Running_swings_wider_than_walking_and_the_leaning_body_keeps_its_arms_at_the_shoulders()
    {
        float Widest(bool running)
        {
            // Each gait gets a fresh world, so neither measurement starts from the other's pose.
            var world = new World();
            var f = Build(world);
            f.Animator.SetBool(Animator.IsMoving, true);
            f.Animator.SetBool(Animator.IsRunning, running);
            float widest = 0f;
            var shoulderOnBody = Shoulder;   // the body sits at the model's origin at rest
            Run(world, 2f, () =>
            {
                // Absolute, because either foot may be the one in front.
                widest = MathF.Max(widest, MathF.Abs(f.FootL.Z - f.FootR.Z));
                // The shoulder joint stays where the body's own shoulder point is, however it leans and bobs.
                Assert.True(Vector3.Distance(f.ArmR.position, f.Body.TransformPoint(shoulderOnBody)) < 1e-3f);
            });
            if (running) Assert.True(f.Rig.CurrentPose.Lean > 8f);
            return widest;
        }
        float walk = Widest(false), run = Widest(true);
        Assert.True(run > walk * 1.3f, $"run stride {run:0.00} vs walk {walk:0.00}");
    }

    [Fact]
    public void Idle_breathes_gently_and_keeps_the_feet_on_the_ground()
    {
        var world = new World();
        var f = Build(world);
        float low = float.MaxValue, high = float.MinValue;
        Run(world, 2.5f, () =>
        {
            low = MathF.Min(low, f.Body.position.Y);
            high = MathF.Max(high, f.Body.position.Y);
            // Rest height of a foot is 0.82 - 0.8 = 0.02. The body may rise and sink, but the legs
            // must not follow it.
            Assert.Equal(0f, f.FootL.Y - (Hip.Y - LegLength), 3);
        });
        // The lower bound proves that there is movement at all, the upper one that it stays
        // slight.
        Assert.InRange(high - low, 0.015f, 0.08f);
    }

    [Fact]
    public void A_jump_lifts_the_whole_figure_off_the_ground_and_lands_back_at_rest()
    {
        var world = new World();
        var f = Build(world);
        f.Animator.SetTrigger(Animator.Jump);
        float highestFoot = 0f;
        // Takes the lower foot of each frame and subtracts its rest height of 0.02, so lifting one
        // leg alone does not count as a jump.
        Run(world, 0.7f, () => highestFoot = MathF.Max(highestFoot, MathF.Min(f.FootL.Y, f.FootR.Y) - (Hip.Y - LegLength)));
        Assert.True(highestFoot > 0.4f, $"both feet rose only {highestFoot:0.00}");
        Run(world, 0.5f);
        Assert.Equal(AnimatorState.Idle, f.Animator.CurrentState);
        // The margin leaves room for the idle breathing, which goes on after landing.
        Assert.InRange(f.Body.position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void Work_swings_the_tool_overhead_and_down_in_front_and_shows_it_only_while_working()
    {
        var world = new World();
        var f = Build(world);
        Assert.False(f.Tool.gameObject.activeSelf);
        f.Animator.SetBool(Animator.IsWorking, true);
        float highest = float.MinValue, lowestInFront = float.MaxValue;
        Run(world, 2f, () =>
        {
            highest = MathF.Max(highest, f.HandR.Y);
            // Only a hand well in front counts. An arm hanging at rest has its hand at 1.62 - 0.7
            // = 0.92, which would pass the 1.42 limit below without any blow. If the hand never
            // comes forward, the value stays at its maximum and the test fails.
            if (f.HandR.Z > 0.3f) lowestInFront = MathF.Min(lowestInFront, f.HandR.Y);
        });
        Assert.True(f.Tool.gameObject.activeInHierarchy);
        // A straight arm reaches at most 1.62 + 0.7 = 2.32 from a shoulder at rest height, so 2.02
        // needs it raised steeply.
        Assert.True(highest > Shoulder.Y + 0.4f, $"the hand rose to {highest:0.00} only");
        Assert.True(lowestInFront < Shoulder.Y - 0.2f, $"the blow stopped at {lowestInFront:0.00}");

        f.Animator.SetBool(Animator.IsWorking, false);
        // Gives the work pose time to blend out before the tool is expected to be gone.
        Run(world, 0.5f);
        Assert.False(f.Tool.gameObject.activeSelf);
    }

    [Fact]
    public void The_cheer_raises_both_hands_over_the_head()
    {
        var world = new World();
        var f = Build(world);
        f.Animator.SetTrigger(Animator.ActionTrigger);
        Run(world, 0.4f);
        Assert.Equal(AnimatorState.Action, f.Animator.CurrentState);
        // The head sits at 1.9, so from a shoulder at 1.62 a 0.7 arm must point at least 24° above
        // level.
        Assert.True(f.HandL.Y > f.Head.position.Y && f.HandR.Y > f.Head.position.Y, $"hands at {f.HandL.Y:0.00} / {f.HandR.Y:0.00}, head at {f.Head.position.Y:0.00}");
    }

    [Fact]
    public void Changes_of_state_blend_instead_of_snapping()
    {
        var world = new World();
        var f = Build(world);
        // The script below changes parameters at its given times, 0.4 to 0.8 s apart. Each entry
        // is applied once, just before the tick that reaches its time.
        var a = f.Animator;
        (float At, Action Change)[] script =
        {
            (0.0f, () => a.SetBool(Animator.IsMoving, true)),
            (0.7f, () => a.SetBool(Animator.IsRunning, true)),
            (1.3f, () => { a.SetBool(Animator.IsMoving, false); a.SetBool(Animator.IsRunning, false); }),
            (1.9f, () => a.SetTrigger(Animator.Jump)),
            (2.3f, () => a.SetBool(Animator.IsWorking, true)),
            (3.1f, () => { a.SetBool(Animator.IsWorking, false); a.SetTrigger(Animator.ActionTrigger); }),
            (3.5f, () => a.SetBool(Animator.IsMoving, true)),
        };
        // Sums the differences of seven pose values. The sum has no meaning as a measure and
        // serves only to tell which of two poses is nearer.
        static float Apart(in Pose p, in Pose q) =>
            MathF.Abs(p.ArmLSwing - q.ArmLSwing) + MathF.Abs(p.ArmRSwing - q.ArmRSwing) + MathF.Abs(p.ArmLRaise - q.ArmLRaise) +
            MathF.Abs(p.ArmRRaise - q.ArmRRaise) + MathF.Abs(p.LegLSwing - q.LegLSwing) + MathF.Abs(p.LegRSwing - q.LegRSwing) + MathF.Abs(p.Lean - q.Lean);
        int next = 0, changes = 0;
        var state = a.CurrentState;
        var before = f.Rig.CurrentPose;
        for (float t = 0; t < 4.5f; t += Frame)
        {
            while (next < script.Length && script[next].At <= t) script[next++].Change();
            world.Tick(Frame);
            var shown = f.Rig.CurrentPose;
            if (a.CurrentState != state)
            {
                // The first frame of a new state still looks like the last frame of the old one, not like the new state.
                var target = Poses.Sample(a.CurrentState, a.NormalizedTime);
                // A snap would put the shown pose on the target, making its distance to the target
                // about zero and the one to the previous frame large.
                Assert.True(Apart(shown, before) < Apart(shown, target), $"{state} → {a.CurrentState} snapped");
                state = a.CurrentState;
                changes++;
            }
            // Must come after the comparison, which needs the pose of the previous frame.
            before = shown;
        }
        // Guards against an empty pass: without changes of state, nothing above would have been
        // compared.
        Assert.True(changes >= 7, $"only {changes} changes of state");
    }

    [Fact]
    public void A_paused_game_holds_the_pose_and_a_disabled_rig_returns_the_parts_to_rest()
    {
        var world = new World();
        var f = Build(world);
        f.Animator.SetBool(Animator.IsMoving, true);
        Run(world, 0.3f);
        var held = f.FootL;
        world.Time.timeScale = 0f;
        Run(world, 0.5f);
        // Compared without tolerance, as no time passes and the pose must not drift at all.
        Assert.Equal(held, f.FootL);

        // The parts are checked with no tick in between, so disabling must restore rotation and
        // position at once.
        f.Rig.enabled = false;
        Assert.Equal(Quaternion.Identity, f.LegL.localRotation);
        Assert.Equal(Shoulder, f.ArmR.localPosition);
    }

    [Fact]
    public void A_figure_with_only_a_body_and_legs_walks_and_parts_added_later_join_after_a_rebind()
    {
        var world = new World();
        PoseRig rig = null!;
        Transform legL = null!;
        world.BuildScene(w =>
        {
            var root = new GameObject(w, "Blob");
            var animator = root.AddComponent<Animator>();
            animator.SetBool(Animator.IsMoving, true);
            new GameObject(PoseRig.Body, root.transform);
            legL = new GameObject(PoseRig.LegL, root.transform).transform;
            legL.localPosition = new Vector3(-0.2f, 0.5f, 0);
            rig = root.AddComponent<PoseRig>();
        });
        Run(world, 0.3f);
        Assert.NotEqual(Quaternion.Identity, legL.localRotation);
        // A missing part is reported as null and does not keep the others from being posed.
        Assert.Null(rig.GetPart(PoseRig.ArmL));

        var arm = new GameObject(PoseRig.ArmL, rig.transform).transform;
        arm.localPosition = new Vector3(-0.4f, 1.2f, 0);
        // Called in mid-walk, while the leg is rotated. The last check shows that the leg's rest
        // position survives this.
        rig.Rebind();
        Run(world, 0.3f);
        Assert.Same(arm, rig.GetPart(PoseRig.ArmL));
        Assert.NotEqual(Quaternion.Identity, arm.localRotation);
        Assert.Equal(new Vector3(-0.2f, 0.5f, 0), legL.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_figure_out_of_view_holds_its_pose_and_shows_the_right_one_as_it_comes_into_view(bool camera)
    {
        var world = new World();
        // Without a camera no figure counts as out of view, so the second case expects both to
        // move.
        if (camera) new GameObject(world, "Camera").AddComponent<Camera>();   // at the origin, looking along +Z
        var seen = Build(world, new Vector3(0, 0, 12));
        var away = Build(world, new Vector3(0, 0, -40));   // behind the camera
        // Both start walking on the same frame, which keeps their strides in step for the exact
        // comparison at the end.
        foreach (var f in new[] { seen, away }) f.Animator.SetBool(Animator.IsMoving, true);
        var held = away.ArmL.localRotation;

        Run(world, 0.5f);
        Assert.NotEqual(held, seen.ArmL.localRotation);
        if (camera) Assert.Equal(held, away.ArmL.localRotation);
        else Assert.NotEqual(held, away.ArmL.localRotation);

        // Walked into view, it shows the very pose of the figure that was seen all along.
        away.Rig.transform.parent!.position = new Vector3(3, 0, 12);
        // A single tick has to be enough. The animator kept its time while the rig held the parts,
        // so the pose is right on the first visible frame, with no catching up.
        world.Tick(Frame);
        var parts = new[] { (seen.Body, away.Body), (seen.Head, away.Head), (seen.ArmL, away.ArmL), (seen.ArmR, away.ArmR), (seen.LegL, away.LegL), (seen.LegR, away.LegR) };
        foreach (var (a, b) in parts)
        {
            Assert.Equal(a.localPosition, b.localPosition);
            Assert.Equal(a.localRotation, b.localRotation);
        }
    }

    [Fact]
    public void Posing_a_crowd_allocates_nothing_per_frame()
    {
        var world = new World();
        var figures = new List<Figure>();
        // There is no camera, so the whole crowd is posed and none of the work is skipped as out
        // of view.
        for (int i = 0; i < 60; i++) figures.Add(Build(world, new Vector3(i, 0, 0)));
        for (int i = 0; i < figures.Count; i++)
        {
            // Mixes the states: figure 1 only walks, figure 3 idles, figure 0 only works, and
            // figure 5 has both flags set.
            figures[i].Animator.SetBool(Animator.IsMoving, i % 3 != 0);
            figures[i].Animator.SetBool(Animator.IsWorking, i % 5 == 0);
        }
        Run(world, 1f);
        // The second before this lets the blends and one-time allocations finish; only the steady
        // frames are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
