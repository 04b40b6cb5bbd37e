using System.Numerics;

namespace Townfolk.Platform.Core;

/// <summary>
/// An instance template: a named recipe that builds a fresh object tree. The tree stays inactive while the
/// recipe runs, so Awake and OnEnable of its components see it whole, placed and parented.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;
    private readonly PrefabShape? _shape;
    private readonly Action<GameObject>? _fit;

    public Prefab(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    /// <summary>
    /// A template built from a shape it shares with others: a copy is the shape's tree (a ready copy when the
    /// world holds one, else built there and then), named after this template and then fitted to it by
    /// <paramref name="fit"/>, which sets what differs (looks, settings, random picks) and creates nothing.
    /// </summary>
    public Prefab(string name, PrefabShape shape, Action<GameObject> fit)
    {
        this.name = name;
        _shape = shape;
        _fit = fit;
        _build = shape.Build;
    }

    public string name { get; }

    /// <summary>The shape this template shares, or null for a template with a recipe of its own.</summary>
    public PrefabShape? shape => _shape;

    /// <summary>A copy under <paramref name="parent"/> at the template's own local placement.</summary>
    public GameObject Instantiate(Transform? parent = null) =>
        Build(parent?.gameObject.World ?? World.Current, parent, null, null);

    /// <summary>A copy at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent?.gameObject.World ?? World.Current, parent, position, rotation);

    public GameObject Instantiate(World world, Vector3 position, Quaternion rotation) => Build(world, null, position, rotation);

    private GameObject Build(World world, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        GameObject root;
        if (_shape != null && !world.IsBuildingScene && world.ReadyCopies.TryTake(_shape, out var ready))
        {
            root = ready;
            root.name = name;
        }
        else
        {
            root = new GameObject(world, name);
            root._constructing = true;   // (already set when a scene recipe is running)
            root.RefreshActiveInHierarchy();
            _build(root);
        }
        _fit?.Invoke(root);
        if (parent != null) root.transform.SetParent(parent, false);
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        // Inside a scene recipe the scene wakes the copy together with everything else; inside a ready copy's
        // recipe it wakes when that copy is taken.
        if (world.IsBuildingScene || world._readyBuild != null) return root;
        root._constructing = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    public override string ToString() => $"Prefab({name})";
}

/// <summary>
/// An object tree that several templates share (<see cref="Prefab(string, PrefabShape, Action{GameObject})"/>):
/// one recipe, kept apart from what makes each template its own, so a world can build copies of it ahead of play
/// (<see cref="ReadyCopies"/>) and hand them to any of those templates. The recipe creates the tree and draws
/// no random numbers: a ready copy is built long before it is used.
/// </summary>
public sealed class PrefabShape
{
    public PrefabShape(string name, Action<GameObject> build)
    {
        this.name = name;
        Build = build;
    }

    public string name { get; }

    internal Action<GameObject> Build { get; }

    public override string ToString() => $"PrefabShape({name})";
}

/// <summary>Templates by prefab name, as content refers to them.</summary>
public sealed class PrefabRegistry
{
    private readonly Dictionary<string, Prefab> _byName = new(StringComparer.Ordinal);

    public Prefab Register(Prefab prefab)
    {
        _byName[prefab.name] = prefab;
        return prefab;
    }

    public Prefab Register(string name, Action<GameObject> build) => Register(new Prefab(name, build));

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGet(string name, out Prefab prefab) => _byName.TryGetValue(name, out prefab!);

    public Prefab Get(string name) =>
        _byName.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"No prefab named '{name}'.");

    public IEnumerable<string> Names => _byName.Keys;
}
