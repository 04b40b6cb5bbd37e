/*
 * Exercises the object tree: component lookup, destruction, activation, sibling order, transform
 * arithmetic, prefab copies, authoring commands and per-world singletons. A test creates its World
 * first, because a GameObject built without naming a world joins that one, and the later counts,
 * ticks and root lists read it. Activation, reordering and transform writes take effect at once,
 * whereas Destroy waits for the world's next Tick. Small nested Behaviour classes record what the
 * platform does to them, in lists or fields, and the assertions compare those records. Transform
 * results are compared within a tolerance, since turning a vector brings rounding error.
 */
using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Writes enable, disable and destroy calls into a list that several parts may share, so order
    /// across objects can be compared. With Log left null the calls pass silently, which lets
    /// lookup tests use the same class.
    /// </summary>
    private sealed class Part : Behaviour
    {
        public string Tag = "";
        public List<string>? Log;
        protected internal override void OnEnable() => Log?.Add(Tag + " on");
        protected internal override void OnDisable() => Log?.Add(Tag + " off");
        protected internal override void OnDestroy() => Log?.Add(Tag + " destroyed");
    }

    /// <summary>
    /// A second component type, used where a lookup for it has to miss or where it has to outlive
    /// the Part beside it.
    /// </summary>
    private sealed class Extra : Behaviour { }

    /// <summary>
    /// Passes when the points lie closer than tol. A NaN coordinate makes the comparison false, so
    /// a broken division fails here instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Component_lookups_walk_the_tree_in_order_and_skip_inactive_branches_unless_asked()
    {
        var world = new World();
        var house = new GameObject("house");
        var door = new GameObject("door", house.transform);
        var window = new GameObject("window", house.transform);
        var pane = new GameObject("pane", window.transform);
        // Tags the part with its object's name, so that a query's result can be compared as a list
        // of names.
        Part Add(GameObject go)
        {
            var p = go.AddComponent<Part>();
            p.Tag = go.name;
            return p;
        }
        var pDoor = Add(door);
        var pWindow = Add(window);
        var pPane = Add(pane);

        // A plain GetComponent looks on the object itself: house has no Part, although its
        // descendants do.
        Assert.Null(house.GetComponent<Part>());
        Assert.False(house.TryGetComponent<Part>(out _));
        Assert.True(door.TryGetComponent<Part>(out var found) && found == pDoor);
        Assert.Same(pDoor, house.GetComponentInChildren<Part>());
        Assert.Null(house.GetComponentInChildren<Extra>());   // looked through every child, found in none
        // Parents come before their children and siblings in creation order, so window precedes
        // its own pane.
        Assert.Equal(new[] { "door", "window", "pane" }, house.GetComponentsInChildren<Part>().Select(p => p.Tag));
        // A frame without a Part makes the upward search climb to window. The pane below finds its
        // own Part, because the search starts at the object asked.
        var frame = new GameObject("frame", window.transform);
        Assert.Same(pWindow, frame.GetComponentInParent<Part>());
        Assert.Same(pPane, pane.GetComponentInParent<Part>());
        // The upward search doesn't turn down again: house is a root without a Part, so the parts
        // beneath it don't count.
        Assert.Null(house.GetComponentInParent<Part>());
        Assert.Same(house.transform, pane.transform.root);

        // With door off its branch is skipped, and window becomes the first match.
        door.SetActive(false);
        Assert.Same(pWindow, house.GetComponentInChildren<Part>());
        Assert.Equal(new[] { "window", "pane" }, house.GetComponentsInChildren<Part>().Select(p => p.Tag));
        Assert.Equal(3, house.GetComponentsInChildren<Part>(includeInactive: true).Length);
        // Switching the root off makes the whole tree inactive, so the default search comes back
        // empty. Asking for inactive parts brings door back as the first match, though it is
        // switched off itself as well.
        house.SetActive(false);
        Assert.Null(house.GetComponentInChildren<Part>());
        Assert.Same(pDoor, house.GetComponentInChildren<Part>(includeInactive: true));
    }

    /// <summary>
    /// Destroy marks the component, and the following Tick runs OnDisable, then OnDestroy, and only
    /// then takes it off the object. Code in the same frame can therefore still find it.
    /// </summary>
    [Fact]
    public void A_destroyed_component_leaves_its_object_after_its_disable_and_destroy_calls()
    {
        var world = new World();
        var log = new List<string>();
        var go = new GameObject("lamp");
        var part = go.AddComponent<Part>();
        part.Tag = "part";
        // Set after AddComponent has already run OnEnable, so the log expected below starts with
        // the disable call.
        part.Log = log;
        var extra = go.AddComponent<Extra>();
        world.Tick(0.02f);

        GameObject.Destroy(part);
        Assert.Same(part, go.GetComponent<Part>()); // until the end of the frame
        world.Tick(0.02f);
        Assert.Equal(new[] { "part off", "part destroyed" }, log);
        Assert.Null(go.GetComponent<Part>());
        Assert.True(part.IsDestroyed);
        Assert.False(go.IsDestroyed);
        // Destroying one component leaves its neighbours and the object alone.
        Assert.Same(extra, go.GetComponent<Extra>());
        Assert.Equal(2, go.Components.Count);     // the transform and the extra

        GameObject.Destroy(go.transform);          // a transform takes its object with it
        world.Tick(0.02f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, world.ObjectCount);
        // A destroyed object refuses new components with an exception.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Extra>());
    }

    /// <summary>
    /// Follows one three-level chain through switching off, switching on, disabling a single
    /// component and immediate destruction, with a shared log giving the order across levels.
    /// </summary>
    [Fact]
    public void Switching_a_parent_off_and_on_switches_its_children_with_it_and_destroying_it_takes_them_along()
    {
        var world = new World();
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var grandchild = new GameObject("grandchild", child.transform);
        foreach (var go in new[] { parent, child, grandchild })
        {
            var p = go.AddComponent<Part>();
            p.Tag = go.name;
            p.Log = log;
        }
        // Drops whatever setup logged, so the next comparison holds just the switching.
        log.Clear();

        // The grandchild's own flag stays on while its effective state goes off. That is why
        // switching the parent back on restores it without touching it. Both directions run from
        // the parent downwards.
        parent.SetActive(false);
        Assert.False(grandchild.activeInHierarchy);
        Assert.True(grandchild.activeSelf);
        Assert.False(grandchild.GetComponent<Part>()!.isActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(new[] { "parent off", "child off", "grandchild off", "parent on", "child on", "grandchild on" }, log);

        log.Clear();
        // Disabling a component affects that component alone: the child object stays active, so
        // the grandchild's part stays enabled and logs nothing.
        child.GetComponent<Part>()!.enabled = false;
        Assert.Equal(new[] { "child off" }, log);
        Assert.False(child.GetComponent<Part>()!.isActiveAndEnabled);
        Assert.True(grandchild.GetComponent<Part>()!.isActiveAndEnabled);

        log.Clear();
        int version = world.HierarchyVersion;
        GameObject.Destroy((GameObject?)null);   // nothing to do
        // DestroyImmediate finishes before it returns, so the assertions below need no Tick.
        GameObject.DestroyImmediate(parent);
        Assert.NotEqual(version, world.HierarchyVersion);
        // Disable calls run first, parent downwards, then destroy calls from the deepest object
        // up, so a child is gone before its parent. The child has no "off" entry because its part
        // was already disabled above.
        Assert.Equal(new[] { "parent off", "grandchild off", "grandchild destroyed", "child destroyed", "parent destroyed" }, log);
        Assert.True(grandchild.IsDestroyed);
        Assert.Equal(0, world.ObjectCount);
        Assert.Empty(world.RootObjects);
    }

    [Fact]
    public void Siblings_keep_their_order_and_can_be_moved_among_themselves()
    {
        var world = new World();
        var row = new GameObject("row").transform;
        var a = new GameObject("a", row).transform;
        var b = new GameObject("b", row).transform;
        var c = new GameObject("c", row).transform;
        // Joins the child names in sibling order, so an arrangement reads as a short string.
        string Order() => string.Concat(row.Children.Select(t => t.name));
        Assert.Equal("abc", Order());
        Assert.Equal(3, row.childCount);
        Assert.Same(b, row.GetChild(1));

        // Switching an object on or off also changes HierarchyVersion, not just moving it in the
        // tree.
        int version = world.HierarchyVersion;
        b.gameObject.SetActive(false);
        Assert.NotEqual(version, world.HierarchyVersion);
        b.gameObject.SetActive(true);
        // Read again after the switching, otherwise the check below would pass on that earlier
        // change and say nothing about the reorder.
        version = world.HierarchyVersion;
        c.SetSiblingIndex(0);
        Assert.Equal("cab", Order());
        Assert.NotEqual(version, world.HierarchyVersion);
        c.SetAsLastSibling();
        Assert.Equal("abc", Order());
        // An index past the end is cut to the last place: from "abc", a goes behind c and reads
        // back index 2.
        a.SetSiblingIndex(99);
        Assert.Equal("bca", Order());
        Assert.Equal(2, a.GetSiblingIndex());

        Assert.Same(c, row.Find("c"));
        Assert.Null(row.Find("d"));
        Assert.True(c.IsChildOf(row));
        Assert.False(row.IsChildOf(c));
        // Hanging row under its own child would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => row.SetParent(c));

        var other = new GameObject("other");
        // Roots have sibling indexes as well: row holds 0, so other gets 1.
        Assert.Equal(1, other.transform.GetSiblingIndex()); // second root
        Assert.Equal(2, world.RootObjects.Count);
        // A null parent turns a into a third root and takes it out of row's children.
        a.SetParent(null);
        Assert.Equal(3, world.RootObjects.Count);
        Assert.Equal("bc", Order());
    }

    /// <summary>
    /// Runs one child through the conversions between local and world space. The steps build on
    /// each other, so a changed placement shifts the numbers expected after it.
    /// </summary>
    [Fact]
    public void Placement_under_a_turned_and_scaled_parent_reads_back_in_world_terms()
    {
        var world = new World();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathX.Euler(0, 90, 0);    // its forward is world +X
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).transform;

        // One unit along local Z is scaled to 2, turned onto world +X and added to the parent's
        // 10, giving x = 12.
        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions are turned but neither scaled nor moved, so the result has length 1, not 2.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0, -1), parent.right);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // Set in world terms: 4 above the parent, divided by its scale of 2, is a local height of
        // 2, and a yaw of 150 less the parent's 90 leaves 60.
        child.SetPositionAndRotation(new Vector3(10, 4, 0), MathX.Euler(0, 150, 0));
        Near(new Vector3(0, 2, 0), child.localPosition);
        Assert.Equal(150f, child.eulerAngles.Y, 2);
        Assert.Equal(60f, child.localEulerAngles.Y, 2);
        child.SetPositionAndRotation(new Vector3(10, 4, 0), MathX.Euler(0, 180, 0));

        // Translate moves along world axes. The child faces -Z here, yet z rises from 0 to 2, and
        // the parent's scale doesn't stretch the step.
        child.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(10, 4, 2), child.position);
        // The yaw goes from 180 to 270, which faces -X.
        child.Rotate(0, 90, 0);
        Near(new Vector3(-1, 0, 0), child.forward);
        // These are world angles: taken as local ones, 270 on top of the parent's 90 would face
        // +Z.
        child.eulerAngles = new Vector3(0, 270, 0);
        Near(new Vector3(-1, 0, 0), child.forward);
        // Only the direction of the assigned vector matters; its length of 5 is gone when forward
        // is read back.
        child.forward = new Vector3(0, 0, 5);
        Near(Vector3.UnitZ, child.forward);

        // Moved out from under the parent keeping its world placement and size.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 2), child.position);
        // Without a parent the inherited factor of 2 has to move into the child's own scale, or it
        // would shrink.
        Near(new Vector3(2, 2, 2), child.localScale);
        Near(Vector3.UnitZ, child.forward);
        // And back under it, again keeping them.
        child.eulerAngles = new Vector3(0, 30, 0);
        int version = world.HierarchyVersion;
        // Assigning parent keeps the world placement, as SetParent does with its flag on. The
        // local values absorb the difference: scale 2 / 2 = 1, and yaw 30 - 90 = -60, read back as
        // 300.
        child.parent = parent;
        Assert.NotEqual(version, world.HierarchyVersion);
        Near(new Vector3(10, 4, 2), child.position);
        Near(new Vector3(1, 1, 1), child.localScale);
        Assert.Equal(30f, child.eulerAngles.Y, 2);
        Assert.Equal(300f, child.localEulerAngles.Y, 2);
        // Facing world +Z keeps the matrix check simple: one local unit becomes 2 along Z, from z
        // = 2 to 4.
        child.eulerAngles = Vector3.Zero;

        var m = child.localToWorldMatrix;
        Near(new Vector3(10, 4, 4), Vector3.Transform(new Vector3(0, 0, 1), m)); // forward (+Z), two units long

        // A root placed in one call; the child's size is the product down the chain.
        parent.SetPositionAndRotation(new Vector3(0, 0, 0), MathX.Euler(0, 0, 0));
        Near(Vector3.UnitZ, parent.forward);
        // The parent kept its scale of 2 through the move, so 2.5 becomes 5.
        Near(new Vector3(0, 0, 5), parent.TransformPoint(new Vector3(0, 0, 2.5f)));
        child.localScale = new Vector3(3, 3, 3);
        Near(new Vector3(6, 6, 6), child.lossyScale);
    }

    /// <summary>
    /// Working out a local value means dividing by the parent's scale. With a scale of zero that
    /// would give infinity or NaN, so the result has to come back as zero instead.
    /// </summary>
    [Fact]
    public void Under_a_parent_shrunk_to_nothing_placements_stay_numbers()
    {
        var world = new World();
        var parent = new GameObject("popped").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.localScale = Vector3.Zero;          // an icon scaled away
        var child = new GameObject("child", parent).transform;
        child.position = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.Zero, child.localPosition);
        // A zero scale folds each local offset onto the parent, so the child sits at the parent's
        // position whatever was asked for.
        Near(new Vector3(1, 2, 3), child.position);
        var loose = new GameObject("loose").transform;
        loose.localScale = new Vector3(2, 2, 2);
        // Keeping the world size would need 2 / 0; the local scale becomes zero.
        loose.SetParent(parent, worldPositionStays: true);
        Assert.Equal(Vector3.Zero, loose.localScale);
        child.SetPositionAndRotation(new Vector3(9, 9, 9), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, child.localPosition);
    }

    /// <summary>
    /// Version lets a reader notice that a world placement may be out of date, so a parent's move
    /// has to change the child's number too. The test relies on it differing, not on how far it
    /// rises.
    /// </summary>
    [Fact]
    public void A_transform_counts_its_own_and_its_ancestors_moves()
    {
        var world = new World();
        var parent = new GameObject("parent").transform;
        var child = new GameObject("child", parent).transform;
        int v0 = child.Version;
        parent.localPosition = new Vector3(1, 0, 0);
        int v1 = child.Version;
        Assert.NotEqual(v0, v1);
        child.localScale = new Vector3(2, 2, 2);
        Assert.NotEqual(v1, child.Version);
    }

    /// <summary>
    /// Stores what Awake could see. The starting -1 separates "Awake never ran" from "ran and saw
    /// no children".
    /// </summary>
    private sealed class SeesWhole : Behaviour
    {
        public int ChildrenAtAwake = -1;
        public Vector3 PositionAtAwake;
        public bool ParentedAtAwake;
        protected internal override void Awake()
        {
            ChildrenAtAwake = transform.childCount;
            PositionAtAwake = transform.position;
            ParentedAtAwake = transform.parent != null;
        }
    }

    [Fact]
    public void A_prefab_copy_wakes_whole_placed_and_parented()
    {
        var world = new World();
        var registry = new PrefabRegistry();
        // The component is added before the trunk and crown, so seeing two children in Awake
        // proves that waking is held back until the recipe has finished.
        registry.Register("tree", root =>
        {
            root.AddComponent<SeesWhole>();
            new GameObject("trunk", root.transform);
            new GameObject("crown", root.transform);
        });
        var park = new GameObject("park").transform;
        park.position = new Vector3(0, 1, 0);

        // The position is in world terms: park stands at y = 1, so a local reading would have put
        // the tree at y = 2.
        var tree = registry.Get("tree").Instantiate(new Vector3(5, 1, 5), MathX.Euler(0, 90, 0), park);
        var seen = tree.GetComponent<SeesWhole>()!;
        Assert.Equal(2, seen.ChildrenAtAwake);
        Near(new Vector3(5, 1, 5), seen.PositionAtAwake);
        Assert.True(seen.ParentedAtAwake);
        Assert.Equal("tree", tree.name);
        Assert.True(tree.activeInHierarchy);

        var loose = registry.Get("tree").Instantiate();
        Assert.Null(loose.transform.parent);
        Assert.True(registry.Contains("tree"));
        // TryGet reports an unknown name by returning false, while Get throws.
        Assert.False(registry.TryGet("bench", out _));
        Assert.Throws<KeyNotFoundException>(() => registry.Get("bench"));
        Assert.Equal(new[] { "tree" }, registry.Names);
    }

    /// <summary>
    /// Offers two commands, one of them on a private method, which the lambda can reach because it
    /// is written inside the class. The lambdas are static and take the component as an argument,
    /// so a command is tied to no single instance.
    /// </summary>
    private class Building : Behaviour
    {
        public readonly List<string> Ran = new();
        private void Rebuild() => Ran.Add("rebuild");
        public void Paint() => Ran.Add("paint");

        protected internal override void ListAuthoringCommands(AuthoringCommandList commands)
        {
            base.ListAuthoringCommands(commands);
            commands.Add<Building>("Rebuild", static b => b.Rebuild());
            commands.Add<Building>("Paint", static b => b.Paint());
        }
    }

    /// <summary>
    /// Calls the base listing before adding its own entries, which is what puts the Building
    /// commands first.
    /// </summary>
    private sealed class Shop : Building
    {
        private void Restock() => Ran.Add("restock");
        private void Fail() => throw new InvalidOperationException("out of stock");

        protected internal override void ListAuthoringCommands(AuthoringCommandList commands)
        {
            base.ListAuthoringCommands(commands);
            commands.Add<Shop>("Restock", static s => s.Restock());
            commands.Add<Shop>("Fail", static s => s.Fail());
        }
    }

    /// <summary>
    /// Offers one label twice, which would make a lookup by label ambiguous, so the listing has to
    /// refuse it.
    /// </summary>
    private sealed class TwoAlike : Behaviour
    {
        protected internal override void ListAuthoringCommands(AuthoringCommandList commands)
        {
            commands.Add<TwoAlike>("Same", static _ => { });
            commands.Add<TwoAlike>("Same", static _ => { });
        }
    }

    private sealed class Unlabelled : Behaviour
    {
        protected internal override void ListAuthoringCommands(AuthoringCommandList commands) => commands.Add<Unlabelled>("", static _ => { });
    }

    [Fact]
    public void Authoring_commands_list_base_first_in_declaration_order_and_run_by_label()
    {
        var world = new World();
        var shop = new GameObject("shop").AddComponent<Shop>();
        Assert.Equal(new[] { "Rebuild", "Paint", "Restock", "Fail" }, AuthoringCommands.For(shop).Select(c => c.Label));

        AuthoringCommands.Run(shop, "Restock");
        AuthoringCommands.Run(shop, "Rebuild");
        // Index 1 is Paint, so a command taken from the list runs just as one picked by label
        // does.
        AuthoringCommands.For(shop)[1].Run(shop);
        Assert.Equal(new[] { "restock", "rebuild", "paint" }, shop.Ran);
        var e = Assert.Throws<InvalidOperationException>(() => AuthoringCommands.Run(shop, "Fail"));
        Assert.Equal("out of stock", e.Message);   // the command's own fault, not a wrapper
        Assert.Throws<ArgumentException>(() => AuthoringCommands.Run(shop, "Demolish"));
        // Find answers an unknown label with null, whereas Run throws.
        Assert.Null(AuthoringCommands.Find(shop, "Demolish"));

        // The list is the type's, not the first component's: a second shop runs its own commands.
        var other = new GameObject("other shop").AddComponent<Shop>();
        AuthoringCommands.Run(other, "Restock");
        Assert.Equal(new[] { "restock" }, other.Ran);
        Assert.Equal(3, shop.Ran.Count);

        var building = new GameObject("plain").AddComponent<Building>();
        Assert.Equal(new[] { "Rebuild", "Paint" }, AuthoringCommands.For(building).Select(c => c.Label));
        // Restock was added for Shop, so running it on a plain Building is refused by an
        // exception.
        Assert.Throws<ArgumentException>(() => AuthoringCommands.Find(shop, "Restock")!.Run(building));
        Assert.Empty(AuthoringCommands.For(new GameObject("bare").AddComponent<Part>()));
        // A bad listing is reported when the commands are asked for, before one is run: a repeated
        // label as InvalidOperationException, an empty one as ArgumentException.
        Assert.Throws<InvalidOperationException>(() => AuthoringCommands.For(new GameObject("twice").AddComponent<TwoAlike>()));
        Assert.Throws<ArgumentException>(() => AuthoringCommands.For(new GameObject("unlabelled").AddComponent<Unlabelled>()));
    }

    /// <summary>
    /// The entry is kept per world, and a destroyed component is read as null without anybody
    /// clearing the entry.
    /// </summary>
    [Fact]
    public void A_scene_singleton_reads_as_none_once_destroyed_and_per_world()
    {
        var world = new World();
        var part = new GameObject("only").AddComponent<Part>();
        SceneSingleton<Part>.Set(world, part);
        Assert.Same(part, SceneSingleton<Part>.Current);
        var other = new World();
        Assert.Null(SceneSingleton<Part>.Get(other));
        Assert.Null(SceneSingleton<Part>.Get(null));
        // A second World has been created since, so the first is made current again before the
        // destroy and the tick.
        world.MakeCurrent();
        GameObject.Destroy(part.gameObject);
        world.Tick(0.02f);
        Assert.Null(SceneSingleton<Part>.Get(world));
    }
}
