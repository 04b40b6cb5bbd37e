/*
 * Pins down what one World.Tick does and in which order: it counts time, runs early steps,
 * behaviours, delayed calls and late steps, takes physics steps and carries out scene loads. Each
 * test builds its own world, sets the time scale or registers callbacks, ticks by hand and then
 * reads counters or a shared log of strings. New game objects are mostly made without naming a
 * world, yet the tests find them in the one just created.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Core;

public class FrameTests
{
    /// <summary>
    /// The cap comes before the scale, so real time is capped too. Negative and non-finite frames
    /// count as zero; infinity is not cut down to 0.1.
    /// </summary>
    [Theory]
    // frame seconds, time scale, expected game delta, expected real delta
    [InlineData(0.05f, 1f, 0.05f, 0.05f)]
    [InlineData(0.5f, 1f, 0.1f, 0.1f)]         // a stall counts as a tenth of a second at most
    [InlineData(0.05f, 0.5f, 0.025f, 0.05f)]
    [InlineData(0.05f, 0f, 0f, 0.05f)]          // paused: game time stands, real time runs
    [InlineData(-0.2f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    public void A_frame_counts_its_time_capped_and_scaled(float frame, float scale, float gameDelta, float realDelta)
    {
        var world = new World();
        world.Time.timeScale = scale;
        world.Tick(frame);
        // Ticks twice so that the per-frame deltas can be told from the running totals, which must
        // be double. A frame of zero or invalid length still adds to frameCount.
        world.Tick(frame);
        Assert.Equal(gameDelta, world.Time.deltaTime, 5);
        Assert.Equal(realDelta, world.Time.unscaledDeltaTime, 5);
        Assert.Equal(2 * gameDelta, world.Time.timeAsDouble, 5);
        Assert.Equal(2 * realDelta, world.Time.unscaledTime, 5);
        Assert.Equal(2, world.Time.frameCount);
    }

    /// <summary>
    /// For the carried time, 0.03 s gives one step and leaves 0.01; the next 0.03 makes 0.04, which
    /// is two more, three in all. In the last case 0.1 s would be ten steps of 0.01 but eight run,
    /// and the next frame adds its own five, so 13 and not 15. Game time is what counts, so at
    /// double speed 0.05 s becomes 0.1 s, or five steps.
    /// </summary>
    public static TheoryData<string, float, float, float[], int> PhysicsCases() => new()
    {
        // name, fixed step, time scale, frame seconds, physics steps expected in all
        { "one step per 0.02 s frame", 0.02f, 1f, new[] { 0.02f, 0.02f, 0.02f, 0.02f, 0.02f }, 5 },
        { "a long frame catches up", 0.02f, 1f, new[] { 0.1f }, 5 },
        { "leftover time carries into the next frame", 0.02f, 1f, new[] { 0.03f, 0.03f }, 3 },
        { "a short frame waits", 0.02f, 1f, new[] { 0.01f }, 0 },
        { "double speed doubles the steps", 0.02f, 2f, new[] { 0.05f }, 5 },
        { "paused", 0.02f, 0f, new[] { 0.1f, 0.1f }, 0 },
        { "physics switched off", 0f, 1f, new[] { 0.1f, 0.1f }, 0 },
        // Eight steps a frame at most; what a stall leaves beyond them is dropped, not caught up later.
        { "at most eight steps, the rest dropped", 0.01f, 1f, new[] { 0.1f, 0.05f }, 13 },
    };

    /// <summary>
    /// The first step in contact arrives as Enter and later ones as Stay, so counting both gives
    /// one per physics step.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnTriggerEnter(Collider other) => Steps++;
        protected internal override void OnTriggerStay(Collider other) => Steps++;
    }

    [Theory]
    [MemberData(nameof(PhysicsCases))]
    public void Physics_steps_follow_game_time_in_fixed_steps(string name, float fixedStep, float scale, float[] frames, int expectedSteps)
    {
        var world = new World();
        world.Time.fixedDeltaTime = fixedStep;
        world.Time.timeScale = scale;
        // A walker standing in a volume: each physics step reports it once.
        var volume = new GameObject("volume").AddComponent<BoxCollider>();
        // Neither object is moved, so both sit at the same place and overlap from the first step.
        volume.isTrigger = true;
        var counter = volume.gameObject.AddComponent<StepCounter>();
        var walker = new GameObject("walker");
        walker.AddComponent<KinematicBody>();
        walker.AddComponent<SphereCollider>();
        foreach (var f in frames) world.Tick(f);
        // Checks the physics clock as well as the callbacks, so steps that ran without reporting
        // the contact would be noticed.
        Assert.True(MathF.Abs(expectedSteps * fixedStep - (float)world.Time.fixedTime) < 1e-5f,
            $"{name}: expected {expectedSteps} steps, fixed time {world.Time.fixedTime}");
        Assert.Equal(expectedSteps, counter.Steps);
    }

    /// <summary>
    /// Log has to be set before the first tick, since Start writes to it. Setting it after
    /// AddComponent is early enough because Start waits for the tick.
    /// </summary>
    private sealed class Logger : Behaviour
    {
        public List<string>? Log;
        protected internal override void Start() => Log!.Add("start");
        protected internal override void Update() => Log!.Add("update");
    }

    [Fact]
    public void Early_steps_run_before_updates_and_late_steps_after_delayed_calls_even_when_paused()
    {
        var world = new World();
        var log = new List<string>();
        world.AddEarlyStep(() => log.Add("early"));
        world.AddLateStep(() => log.Add("late"));
        new GameObject("logger").AddComponent<Logger>().Log = log;
        world.Scheduler.Delay(0f, () => log.Add("delayed"));
        world.Tick(0.02f);
        Assert.Equal(new[] { "early", "start", "update", "delayed", "late" }, log);

        log.Clear();
        world.Time.timeScale = 0f;
        world.Tick(0.02f);
        // Start and the delayed call each ran once in the first tick, so they are gone here; the
        // pause does not hold back the rest.
        Assert.Equal(new[] { "early", "update", "late" }, log);
    }

    [Fact]
    public void A_scene_load_asked_for_mid_frame_lets_the_frame_finish_then_rebuilds_keeping_persistent_objects()
    {
        var world = new World();
        var log = new List<string>();
        world.Scenes.Register(3, w => { new GameObject(w, "scene-3"); log.Add("build 3"); });
        world.Scenes.Register(5, w => { new GameObject(w, "scene-5"); log.Add("build 5"); });
        world.Scenes.SceneUnloaded += () => log.Add($"unloaded, scene-3 gone: {world.Find("scene-3") == null}");
        world.Scenes.SceneLoaded += i => log.Add($"loaded {i}");
        Assert.Equal(-1, world.Scenes.ActiveBuildIndex);

        // This just records the request: the load happens at the start of the next tick, so the
        // keeper made below exists by then and needs its persistent flag to survive.
        world.Scenes.LoadScene(3);
        var keeper = new GameObject("keeper") { persistent = true };
        // Runs during the tick, after scene 3 has been built, and asks for the next scene while
        // the frame is still under way.
        world.Scheduler.Delay(0f, () =>
        {
            world.Scenes.LoadScene(5);
            log.Add($"still on {world.Scenes.ActiveBuildIndex}");
        });
        world.AddLateStep(() => log.Add("late"));
        world.Tick(0.02f);

        // A single tick does both loads. The waiting one comes first, then the frame runs with
        // scene 3 still active up to its late step, and then scene 5 replaces it. In each load the
        // old objects are gone before SceneUnloaded fires, and SceneLoaded follows the build.
        Assert.Equal(new[] { "unloaded, scene-3 gone: True", "build 3", "loaded 3", "still on 3", "late", "unloaded, scene-3 gone: True", "build 5", "loaded 5" }, log);
        Assert.Equal(5, world.Scenes.ActiveBuildIndex);
        Assert.Equal(2, world.Scenes.LoadCount);
        Assert.Same(keeper, world.Find("keeper"));
        Assert.NotNull(world.Find("scene-5"));
        // The keeper and scene-5 are left; scene-3 went with the second load.
        Assert.Equal(2, world.ObjectCount);
        // Index 4 was not registered, and the error comes from the request itself, not from a
        // later tick.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scenes.LoadScene(4));
    }

    private sealed class Marker : Behaviour { }
    private sealed class OtherMarker : Behaviour { }

    [Fact]
    public void Finding_skips_inactive_and_destroyed_objects_unless_asked()
    {
        var world = new World();
        var hidden = new GameObject("shop");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var gone = new GameObject("shop");
        gone.AddComponent<Marker>();
        GameObject.Destroy(gone);
        Assert.Null(world.FindObjectOfType<Marker>());   // from the Destroy call on
        Assert.Empty(world.FindObjectsOfType<Marker>());
        world.Tick(0.02f);
        // One "shop" is inactive and the other destroyed, so the name finds nothing although the
        // inactive object still exists.
        Assert.Null(world.Find("shop"));
        Assert.Same(hidden.GetComponent<Marker>(), world.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Single(world.FindObjectsOfType<Marker>(includeInactive: true));

        var shown = new GameObject("shop");
        var m = shown.AddComponent<Marker>();
        shown.AddComponent<OtherMarker>();
        shown.AddComponent<Marker>();
        Assert.Same(shown, world.Find("shop"));
        // Of two matching components on the object, the one added first is returned.
        Assert.Same(m, world.FindObjectOfType<Marker>());
        // Counts components, not objects: both markers sit on one object, and the hidden one is
        // left out.
        Assert.Equal(2, world.FindObjectsOfType<Marker>().Count);
        Assert.Null(world.FindObjectOfType<Logger>());
    }
}
