using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Core;

/// <summary>
/// Copies of a shared shape built ahead of play: waiting, they are nowhere in the world; taken, they join it as a
/// copy built at that moment would, so play cannot tell the two apart.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class ReadyCopyTests
{
    // A shared log of the lifecycle calls of every recorder, in the order they happen.
    private sealed class Recorder : Behaviour
    {
        public List<string>? Log;
        public string Tag = "";
        protected internal override void Awake() => Log?.Add(Tag + " Awake");
        protected internal override void OnEnable() => Log?.Add(Tag + " OnEnable");
        protected internal override void Start() => Log?.Add(Tag + " Start");
        protected internal override void Update() => Log?.Add(Tag + " Update");
    }

    /// <summary>A shape of a root with a recorder and a box, and a child with a recorder and a renderer.</summary>
    private static PrefabShape Shape(List<string>? log) => new("Walker", root =>
    {
        root.AddComponent<Recorder>().Log = log;
        root.AddComponent<BoxCollider>().isTrigger = false;
        var part = new GameObject("Part", root.transform);
        part.AddComponent<Recorder>().Log = log;
        part.AddComponent<MeshRenderer>();
    });

    /// <summary>A template on the shape whose fit names the recorders after the template.</summary>
    private static Prefab Template(string name, PrefabShape shape) => new(name, shape, root =>
    {
        var recorders = root.GetComponentsInChildren<Recorder>(includeInactive: true);
        recorders[0].Tag = name;
        recorders[1].Tag = name + ".part";
    });

    /// <summary>
    /// One scene, played the same way with and without ready copies: an object, then (maybe) the copies are
    /// reserved, another object, then two copies of two templates on the shape are made in play. Returns the
    /// world and the lifecycle log.
    /// </summary>
    private static (World World, List<string> Log, GameObject[] Copies) Play(int ready)
    {
        var world = new World();
        var log = new List<string>();
        var shape = Shape(log);
        var a = Template("A", shape);
        var b = Template("B", shape);
        var first = new GameObject("first").AddComponent<Recorder>();
        first.Tag = "first";
        first.Log = log;
        if (ready > 0) world.ReadyCopies.Reserve(shape, ready);
        var second = new GameObject("second").AddComponent<Recorder>();
        second.Log = log;
        second.Tag = "second";
        world.Tick(0.02f);
        var copies = new[] { a.Instantiate(world, new Vector3(1f, 0f, 2f), Quaternion.Identity), b.Instantiate(world, Vector3.Zero, Quaternion.Identity) };
        world.Tick(0.02f);
        world.Tick(0.02f);
        return (world, log, copies);
    }

    [Fact]
    public void Copies_taken_from_ready_ones_join_the_world_as_copies_built_then_would()
    {
        var (fresh, freshLog, freshCopies) = Play(ready: 0);
        var (held, heldLog, heldCopies) = Play(ready: 3);

        var expected = new[]
        {
            "first Start", "second Start", "first Update", "second Update",
            "A Awake", "A OnEnable", "A.part Awake", "A.part OnEnable",
            "B Awake", "B OnEnable", "B.part Awake", "B.part OnEnable",
            // The copies start and update after everything made before them, the ready copies too.
            "A Start", "A.part Start", "B Start", "B.part Start",
            "first Update", "second Update", "A Update", "A.part Update", "B Update", "B.part Update",
            "first Update", "second Update", "A Update", "A.part Update", "B Update", "B.part Update",
        };
        Assert.Equal(expected, freshLog);
        Assert.Equal(expected, heldLog);
        Assert.Equal((2, 0), (held.ReadyCopies.Taken, held.ReadyCopies.Missed));
        Assert.Equal((0, 2), (fresh.ReadyCopies.Taken, fresh.ReadyCopies.Missed));

        foreach (var (world, copies) in new[] { (fresh, freshCopies), (held, heldCopies) })
        {
            // Numbered in the order they were made, after the two objects made before them; listed in that order.
            Assert.Equal(new long[] { 3, 4, 5, 6 }, new[] { copies[0].instanceID, copies[0].transform.GetChild(0).gameObject.instanceID, copies[1].instanceID, copies[1].transform.GetChild(0).gameObject.instanceID });
            Assert.Equal(new[] { "first", "second", "A", "Part", "B", "Part" }, world.AllObjects.Select(o => o.name).ToArray());
            Assert.Equal(new[] { "first", "second", "A", "B" }, world.RootObjects.Select(o => o.name).ToArray());
            Assert.Equal(new Vector3(1f, 0f, 2f), copies[0].transform.position);
            Assert.True(copies[0].GetComponent<BoxCollider>()!.IsInPhysics);
            Assert.True(copies[0].transform.GetChild(0).GetComponent<MeshRenderer>()!.isVisible);
        }
    }

    [Fact]
    public void Waiting_copies_are_nowhere_in_the_world_and_outlive_a_scene_load()
    {
        var world = new World();
        var log = new List<string>();
        var shape = Shape(log);
        world.Scenes.Register(0, w => new GameObject(w, "scene"));
        world.Scenes.LoadScene(0);
        world.ReadyCopies.Reserve(shape, 4);

        Assert.Equal(4, world.ReadyCopies.Count(shape));
        Assert.Equal(1, world.ObjectCount);
        Assert.Null(world.FindObjectOfType<Recorder>(includeInactive: true));
        world.Tick(0.02f);
        Assert.Empty(log);

        world.Scenes.LoadScene(0);
        Assert.Equal(4, world.ReadyCopies.Count(shape));
        var copy = Template("A", shape).Instantiate(world, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.IsDestroyed);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(new[] { "A Awake", "A OnEnable", "A.part Awake", "A.part OnEnable" }, log);
        Assert.Equal(3, world.ReadyCopies.Count(shape));
    }

    [Fact]
    public void With_none_left_a_template_builds_its_copy_and_says_so()
    {
        var world = new World();
        var log = new List<string>();
        var shape = Shape(log);
        var template = Template("A", shape);
        world.ReadyCopies.Reserve(shape, 1);

        var first = template.Instantiate(world, Vector3.Zero, Quaternion.Identity);
        var second = template.Instantiate(world, Vector3.Zero, Quaternion.Identity);

        Assert.Equal((1, 1), (world.ReadyCopies.Taken, world.ReadyCopies.Missed));
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "A", "A" }, new[] { first.name, second.name });
        Assert.Equal(new[] { "A Awake", "A OnEnable", "A.part Awake", "A.part OnEnable", "A Awake", "A OnEnable", "A.part Awake", "A.part OnEnable" }, log);
    }

    [Fact]
    public void Taking_reserved_copies_in_play_allocates_nothing()
    {
        var world = new World();
        // Recorders that keep no log: the test's own list would grow.
        var shape = Shape(log: null);
        var template = new Prefab("A", shape, _ => { });
        var holder = new GameObject("holder");
        // Warm the code paths once, then reserve for the copies to come.
        template.Instantiate(world, Vector3.Zero, Quaternion.Identity).transform.SetParent(holder.transform, true);
        world.Tick(0.02f);
        world.ReadyCopies.Reserve(shape, 40);
        holder.transform.ReserveChildren(41);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            var copy = template.Instantiate(world, new Vector3(i, 0f, 0f), Quaternion.Identity);
            copy.transform.SetParent(holder.transform, worldPositionStays: true);
            world.Tick(0.02f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(41, holder.transform.childCount);
        Assert.Equal(40, world.ReadyCopies.Taken);
    }
}
