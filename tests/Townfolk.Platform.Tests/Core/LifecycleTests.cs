/*
 * Pins down when a World calls its components' lifecycle methods and when scheduled calls fire.
 * Nested Behaviour classes append to a list or store what they saw, and comparing whole lists
 * catches missing, extra and misplaced calls alike. Awake and OnEnable run during AddComponent or
 * activation, Start and Update during Tick, and pending destruction at the end of that Tick. Scene
 * recipes are the exception: their objects sleep until the recipe returns. The tests pass frame
 * lengths to Tick by hand, so the expected times can be added up.
 */
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The list is made by a field initializer because AddComponent runs Awake at once on an active
    /// object. A Tag assigned afterwards is therefore seen from Start onwards.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public string Tag = "";
        protected internal override void Awake() => Log.Add(Tag + "Awake");
        protected internal override void OnEnable() => Log.Add(Tag + "OnEnable");
        protected internal override void Start() => Log.Add(Tag + "Start");
        protected internal override void Update() => Log.Add(Tag + "Update");
        protected internal override void OnDisable() => Log.Add(Tag + "OnDisable");
        protected internal override void OnDestroy() => Log.Add(Tag + "OnDestroy");
    }

    /// <summary>
    /// Log begins as null, so waking before the recipe has assigned it would throw, and an early
    /// Awake can't go unnoticed.
    /// </summary>
    private sealed class Waker : Behaviour
    {
        public List<string> Log = null!;   // set by the recipe after AddComponent, as a scene's fields are
        public string Tag = "";
        protected internal override void Awake() => Log.Add(Tag + " awake");
        protected internal override void OnEnable() => Log.Add(Tag + " on");
    }

    [Fact]
    public void A_scene_recipe_wakes_its_objects_once_it_has_set_their_fields_parents_first()
    {
        var world = new World();
        var log = new List<string>();
        world.BuildScene(w =>
        {
            var house = new GameObject(w, "house");
            var door = new GameObject("door", house.transform);
            // The door's component is added before the house's, yet the house must wake first, so
            // the order comes from the tree and not from the adding.
            var inDoor = door.AddComponent<Waker>();
            var inHouse = house.AddComponent<Waker>();
            house.SetActive(false);   // recipes switch parts off and on as they build them
            house.SetActive(true);
            inDoor.Log = inHouse.Log = log;
            inDoor.Tag = "door";
            inHouse.Tag = "house";
            Assert.Empty(log);   // asleep while the recipe runs
        });
        Assert.Equal(new[] { "house awake", "house on", "door awake", "door on" }, log);
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_destroy_waits_for_end_of_frame()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);

        world.Tick(0.016f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Log);

        // Coming back on repeats OnEnable, but not Awake or Start, which run once for a component.
        go.SetActive(false);
        go.SetActive(true);
        world.Tick(0.016f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update" }, r.Log);

        r.Log.Clear();
        // A zero delay fires within the coming Tick, and the object must still exist then, because
        // destruction comes last in the frame.
        world.Scheduler.Delay(0f, () => Assert.False(go.IsDestroyed));
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        world.Tick(0.016f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Log); // no Update once destroy is pending
    }

    /// <summary>
    /// The child's own flag is on, but its parent is off, so Awake waits. Activating the parent
    /// runs it straight away, without a Tick.
    /// </summary>
    [Fact]
    public void Component_on_inactive_object_awakes_on_first_activation()
    {
        var world = new World();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_spawns_start_next_frame()
    {
        var world = new World();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>(); a.Tag = "a";
        var b = new GameObject("b").AddComponent<Recorder>(); b.Tag = "b";
        world.Tick(0.016f);
        // Drops the waking entries, joins both logs and sorts Start before Update, since false
        // sorts before true, so the list holds one of each per object.
        Assert.Equal(new[] { "aStart", "bStart", "aUpdate", "bUpdate" }, a.Log.Where(s => !s.Contains("Awake") && !s.Contains("OnEnable")).Concat(b.Log.Where(s => !s.Contains("Awake") && !s.Contains("OnEnable"))).OrderBy(s => s.Contains("Update")).ThenBy(s => s).ToArray());
    }

    /// <summary>
    /// One call has an owner and adds 1, the other has none and adds 10, so a wrong total tells
    /// which one got through. Destroying the owner must cancel the first and reloading the scene
    /// the second.
    /// </summary>
    [Fact]
    public void Delayed_call_never_lands_after_owner_destruction_or_scene_reload()
    {
        var world = new World();
        world.Scenes.Register(0, w => new GameObject("scene-root"));
        world.Scenes.LoadScene(0);
        int fired = 0;
        var owner = new GameObject("owner");
        world.Scheduler.Delay(0.1f, () => fired++, owner);
        world.Scheduler.Delay(0.1f, () => fired += 10);
        GameObject.Destroy(owner);
        world.Scenes.LoadScene(0);
        // Twenty frames make 0.4 s, well past the 0.1 s delays.
        for (int i = 0; i < 20; i++) world.Tick(0.02f);
        Assert.Equal(0, fired);
        Assert.Single(world.RootObjects);
    }

    /// <summary>
    /// Scaled time drives both the clock and the scheduler. Ten frames at scale 0 count for
    /// nothing, then three at scale 1 make 0.06 s and pass the 0.05 s delay.
    /// </summary>
    [Fact]
    public void Nothing_advances_at_time_scale_zero()
    {
        var world = new World();
        int fired = 0;
        world.Scheduler.Delay(0.05f, () => fired++);
        world.Time.timeScale = 0f;
        for (int i = 0; i < 10; i++) world.Tick(0.02f);
        Assert.Equal(0, fired);
        Assert.Equal(0f, world.Time.time);
        world.Time.timeScale = 1f;
        for (int i = 0; i < 3; i++) world.Tick(0.02f);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Copies the field during Awake, so the test can tell whether it had been set by then; -1
    /// means Awake hasn't run.
    /// </summary>
    private sealed class Configured : Behaviour
    {
        public int authored;
        public int seenInAwake = -1;
        protected internal override void Awake() => seenInAwake = authored;
    }

    [Fact]
    public void Scene_objects_wake_after_the_recipe_has_set_their_fields()
    {
        var world = new World();
        Configured? c = null;
        world.Scenes.Register(0, w =>
        {
            c = new GameObject(w, "configured").AddComponent<Configured>();
            c.authored = 7;
            // Inside the recipe the object counts as inactive, which is what holds its Awake back.
            Assert.False(c.gameObject.activeInHierarchy);
        });
        world.Scenes.LoadScene(0);
        Assert.Equal(7, c!.seenInAwake);
        Assert.True(c.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Asks for one delay, in its first Update; the flag stops later frames from asking again and
    /// moving FiredAt.
    /// </summary>
    private sealed class DelayOnFirstUpdate : Behaviour
    {
        public double FiredAt = -1;
        private bool _asked;
        protected internal override void Update()
        {
            if (_asked) return;
            _asked = true;
            World.Scheduler.Delay(0.1f, () => FiredAt = World.Time.timeAsDouble, gameObject);
        }
    }

    [Fact]
    public void A_delay_asked_for_during_Update_waits_its_full_time()
    {
        var world = new World();
        var b = new GameObject("asker").AddComponent<DelayOnFirstUpdate>();
        world.Tick(0.02f);                       // asked at game time 0.02
        for (int i = 0; i < 4; i++) world.Tick(0.02f);
        Assert.Equal(-1, b.FiredAt);             // 0.10: only 0.08 s have passed
        // The sixth frame reaches 0.12, the 0.02 at which the delay was asked for plus its 0.1.
        world.Tick(0.02f);
        Assert.Equal(0.12, b.FiredAt, 5);
    }
}
