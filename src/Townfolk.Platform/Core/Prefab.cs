using System.Numerics;

namespace Townfolk.Platform.Core;

/// <summary>
/// An instance template: a named recipe that builds a fresh object tree. The tree stays inactive while the
/// recipe runs, so Awake and OnEnable of its components see it whole, placed and parented.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>A copy under <paramref name="parent"/> at the template's own local placement.</summary>
    public GameObject Instantiate(Transform? parent = null) =>
        Build(parent?.gameObject.World ?? World.Current, parent, null, null);

    /// <summary>A copy at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent?.gameObject.World ?? World.Current, parent, position, rotation);

    public GameObject Instantiate(World world, Vector3 position, Quaternion rotation) => Build(world, null, position, rotation);

    private GameObject Build(World world, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var root = new GameObject(world, name);
        root._constructing = true;   // (already set when a scene recipe is running)
        root.RefreshActiveInHierarchy();
        _build(root);
        if (parent != null) root.transform.SetParent(parent, false);
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        // Inside a scene recipe the scene wakes the copy together with everything else.
        if (world.IsBuildingScene) return root;
        root._constructing = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    public override string ToString() => $"Prefab({name})";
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
