/*
 * Checks what one world tick does to behaviours, scenes, objects and saved preferences. Most tests
 * log each update as a tag with its frame number, so one list shows who updated, in what order and
 * in which frame. Actors can run an action in the middle of the pass, which is how the tests
 * switch off, destroy, put to sleep or wake others before or after their turn. Frames count from
 * 1, so an action meant for the next tick is given the number of ticks already run plus one.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;
using Townfolk.Platform.Tests.Services;

namespace Townfolk.Platform.Tests.Core;

public class UpdatePassTests
{
    /// <summary>A behaviour that logs its updates and runs one chosen action in its update of a chosen frame.</summary>
    private sealed class Actor : Behaviour
    {
        public string Tag = "";
        /// <summary>
        /// Must be set before the actor's first update, which writes to it without a null check.
        /// </summary>
        public List<string> Log = null!;
        public Action? OnFrame;
        /// <summary>
        /// The default matches no frame, as the first tick is frame 1.
        /// </summary>
        public long Frame = -1;
        protected internal override void Update()
        {
            // Logged before the action runs, so an actor that puts itself to sleep still shows its
            // own update.
            Log.Add($"{Tag}{Time.frameCount}");
            if (Time.frameCount == Frame) OnFrame?.Invoke();
        }
    }

    /// <summary>
    /// Creates the actors in the order of their tags, which is the order they update in. ToArray
    /// makes them once and at once; a lazy sequence would create new objects each time it was
    /// enumerated.
    /// </summary>
    private static Actor[] Actors(List<string> log, params string[] tags) =>
        tags.Select(t =>
        {
            var a = new GameObject(t).AddComponent<Actor>();
            a.Tag = t;
            a.Log = log;
            return a;
        }).ToArray();

    [Fact]
    public void An_update_that_switches_off_or_destroys_a_later_behaviour_keeps_it_from_updating_that_frame()
    {
        var world = new World();
        var log = new List<string>();
        var actors = Actors(log, "a", "b", "c", "d");
        world.Tick(0.02f);
        // One tick has run, so the next one is frame 2.
        actors[0].Frame = 2;
        // Runs in the update of a, before b, c and d have had their turns, so each of the three
        // ways of stopping must take effect within the pass under way.
        actors[0].OnFrame = () =>
        {
            actors[1].enabled = false;
            GameObject.Destroy(actors[2].gameObject);
            world.SleepUpdates(actors[3]);
        };
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "a2" }, log);

        log.Clear();
        // The switched-off b and the sleeping d come back in their old places in the order; the
        // destroyed c does not.
        actors[1].enabled = true;
        world.WakeUpdates(actors[3]);
        world.Tick(0.02f);
        Assert.Equal(new[] { "a3", "b3", "d3" }, log);
    }

    [Fact]
    public void A_behaviour_woken_during_the_pass_updates_in_its_own_turn_once()
    {
        var world = new World();
        var log = new List<string>();
        var actors = Actors(log, "a", "b", "c", "d");
        world.Tick(0.02f);
        world.SleepUpdates(actors[0]);
        world.SleepUpdates(actors[2]);
        world.SleepUpdates(actors[2]);   // twice asleep is still asleep
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "b2", "d2" }, log);

        // b wakes c, still to come this frame, which updates in its turn before d; a, whose turn has passed,
        // waits for the next frame; d, awake all along, is not updated twice.
        actors[1].Frame = 3;
        actors[1].OnFrame = () =>
        {
            // One wake is enough although c was put to sleep twice, so sleeping is a state and not
            // a count.
            world.WakeUpdates(actors[2]);
            world.WakeUpdates(actors[0]);
            world.WakeUpdates(actors[3]);
        };
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "b3", "c3", "d3" }, log);
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "a4", "b4", "c4", "d4" }, log);

        // Put to sleep and woken again within one pass, before its turn: updated once, in its turn.
        actors[0].Frame = 5;
        // Only a acts here: the action of b is tied to frame 3 and does not run again.
        actors[0].OnFrame = () =>
        {
            world.SleepUpdates(actors[2]);
            world.WakeUpdates(actors[2]);
        };
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "a5", "b5", "c5", "d5" }, log);

        // Falling asleep in its own update and woken by a later one in the same pass: not updated twice.
        actors[0].Frame = 6;
        // a6 is already logged when a falls asleep, so the wake from b must neither add a second
        // a6 nor wait for another call to take effect in later frames.
        actors[0].OnFrame = () => world.SleepUpdates(actors[0]);
        actors[1].Frame = 6;
        actors[1].OnFrame = () => world.WakeUpdates(actors[0]);
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "a6", "b6", "c6", "d6" }, log);

        // Woken, then destroyed before its turn: not updated.
        world.SleepUpdates(actors[2]);
        // Put to sleep between frames, so c enters frame 7 asleep and b is the one to wake it.
        actors[1].Frame = 7;
        actors[1].OnFrame = () =>
        {
            world.WakeUpdates(actors[2]);
            GameObject.Destroy(actors[2].gameObject);
        };
        log.Clear();
        world.Tick(0.02f);
        Assert.Equal(new[] { "a7", "b7", "d7" }, log);
    }

    [Fact]
    public void A_behaviour_switched_off_before_its_first_frame_starts_when_switched_on_again()
    {
        var world = new World();
        var log = new List<string>();
        var a = Actors(log, "a")[0];
        a.enabled = false;
        world.Tick(0.02f);
        world.Tick(0.02f);
        Assert.Empty(log);
        a.enabled = true;
        // The entry is a3 and not a1, because frames go on being counted while the behaviour is
        // off.
        world.Tick(0.02f);
        Assert.Equal(new[] { "a3" }, log);
    }

    [Fact]
    public void A_scene_load_outside_a_frame_happens_at_once()
    {
        var world = new World();
        world.Scenes.Register(1, w => new GameObject(w, "one"));
        world.Scenes.Register(2, w => new GameObject(w, "two"));
        world.Tick(0.02f);
        // The active index is read with no tick in between, so the load cannot have been left for
        // the next frame.
        world.Scenes.LoadScene(1);
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        Assert.False(world.IsInTick);
        world.Tick(0.02f);
        // Loading the second scene must also remove the first one's object before the call
        // returns.
        world.Scenes.LoadScene(2);
        Assert.NotNull(world.Find("two"));
        Assert.Null(world.Find("one"));
    }

    [Fact]
    public void Destroying_objects_in_any_order_leaves_the_rest_findable_and_their_parents_without_them()
    {
        var world = new World();
        var parent = new GameObject("parent");
        var objects = Enumerable.Range(0, 5).Select(i => new GameObject($"o{i}")).ToArray();
        var child = new GameObject("child", parent.transform);
        // The removals take objects from the middle, the end and the front of the creation order,
        // in two batches with a tick after each. Seven objects less four leaves three.
        GameObject.Destroy(objects[1]);
        GameObject.Destroy(child);
        world.Tick(0.02f);
        GameObject.Destroy(objects[4]);
        GameObject.Destroy(objects[0]);
        world.Tick(0.02f);

        Assert.Equal(3, world.ObjectCount);
        // Sorted by name, so this checks only which objects remain; the next check also fixes the
        // order of the roots.
        Assert.Equal(new[] { "o2", "o3", "parent" }, world.AllObjects.Select(o => o.name).Order());
        Assert.Equal(new[] { "parent", "o2", "o3" }, world.RootObjects.Select(o => o.name));
        Assert.Equal(0, parent.transform.childCount);
        foreach (var name in new[] { "o2", "o3", "parent" }) Assert.NotNull(world.Find(name));
        foreach (var name in new[] { "o0", "o1", "o4", "child" }) Assert.Null(world.Find(name));
    }

    private sealed class Saver : Behaviour
    {
        public bool Throw;
        protected internal override void Update()
        {
            var prefs = World.Services.Preferences;
            prefs.SetInt("coins", (int)Time.frameCount * 10);
            prefs.SetInt("gems", (int)Time.frameCount);
            prefs.SetString("last", $"frame {Time.frameCount}");
            // Thrown after all three values are set, so the failing frame has changes waiting to
            // be written.
            if (Throw) throw new InvalidOperationException("fault in the frame");
        }
    }

    [Fact]
    public void The_preference_changes_of_a_frame_reach_the_disk_together_at_its_end_even_when_it_fails()
    {
        using var dir = new TempFolder();
        // Kept in a variable as well as given to the world, so that the test can read its write
        // count.
        var prefs = new JsonPreferences(dir.Path);
        var services = new PlatformServices
        {
            Clock = SystemClock.Instance,
            Preferences = prefs,
            DataDirectory = dir.Path,
            Analytics = Array.Empty<IAnalyticsSink>(),
            Web = new NullWebOpener(),
            Vibration = new NullVibration(),
        };
        var world = new World(services);
        var saver = new GameObject("saver").AddComponent<Saver>();
        world.Tick(0.02f);
        // Three values were set in the frame, but they cost one write.
        Assert.Equal(1, prefs.WriteCount);
        // A new instance on the same folder reads what was saved, not what the first one holds in
        // memory.
        Assert.Equal("frame 1", new JsonPreferences(dir.Path).GetString("last"));

        saver.Throw = true;
        // The exception must leave Tick, and the write must happen on its way out.
        Assert.Throws<InvalidOperationException>(() => world.Tick(0.02f));
        Assert.Equal(2, prefs.WriteCount);
        var onDisk = new JsonPreferences(dir.Path);
        // The coins are ten times the frame number, so 20 shows that the values of frame 2 were
        // saved.
        Assert.Equal(20, onDisk.GetInt("coins"));
        Assert.Equal("frame 2", onDisk.GetString("last"));

        // Outside a frame every change is written at once.
        prefs.SetInt("coins", 5);
        Assert.Equal(3, prefs.WriteCount);
    }
}
