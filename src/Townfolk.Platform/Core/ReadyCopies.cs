namespace Townfolk.Platform.Core;

/// <summary>
/// Copies of shared template trees (<see cref="PrefabShape"/>) that a world builds ahead of play, at a level's
/// load, so that a template made in the middle of play (a lot producing a citizen) takes one instead of
/// allocating a new tree. A ready copy is in none of the world's lists: it has no instance number, takes no
/// place in the update order, is not found by searches and outlives scene loads; its components have not
/// woken. Taken, it joins the world exactly as a copy built at that moment would (same numbering, same order),
/// and wakes as a new copy does. When none is left a template builds its copy as before.
/// </summary>
public sealed class ReadyCopies
{
    private readonly World _world;
    private readonly Dictionary<PrefabShape, Stack<ReadyCopy>> _byShape = new();

    internal ReadyCopies(World world) => _world = world;

    /// <summary>Ready copies of the shape held now.</summary>
    public int Count(PrefabShape shape) => _byShape.TryGetValue(shape, out var stack) ? stack.Count : 0;

    /// <summary>How many copies were handed out, and how many templates found none left (and built their own).</summary>
    public int Taken { get; private set; }
    public int Missed { get; private set; }

    /// <summary>
    /// Builds copies of the shape until <paramref name="copies"/> are held, and makes room in the world's lists
    /// for all of them to join it. Call it outside the frame's hot path: each copy is a whole tree.
    /// </summary>
    public void Reserve(PrefabShape shape, int copies)
    {
        if (_world._readyBuild != null) throw new InvalidOperationException("A ready copy cannot be reserved while one is being built.");
        if (!_byShape.TryGetValue(shape, out var stack)) _byShape[shape] = stack = new Stack<ReadyCopy>(copies);
        while (stack.Count < copies) stack.Push(Build(shape));
        if (stack.Count == 0) return;
        // Room for every held copy to join at once: in the world's lists, and in those each kind of component
        // joins when it wakes.
        var sample = stack.Peek();
        var kinds = new Dictionary<Type, (Component First, int PerCopy)>();
        foreach (var c in sample.Components)
            kinds[c.GetType()] = kinds.TryGetValue(c.GetType(), out var k) ? (k.First, k.PerCopy + 1) : (c, 1);
        foreach (var (type, (first, perCopy)) in kinds)
        {
            int more = perCopy * stack.Count;
            _world.ReserveRoom(sample.Objects.Length * stack.Count, type, more);
            first.ReserveRoom(more);
        }
    }

    private ReadyCopy Build(PrefabShape shape)
    {
        var copy = new ReadyCopy();
        _world._readyBuild = copy;
        try
        {
            var root = new GameObject(_world, shape.name);
            root._constructing = true;
            root.RefreshActiveInHierarchy();
            shape.Build(root);
            copy.Root = root;
        }
        finally
        {
            _world._readyBuild = null;
        }
        copy.Seal();
        foreach (var c in copy.Components) c.PrepareAhead();
        return copy;
    }

    internal bool TryTake(PrefabShape shape, out GameObject root)
    {
        if (!_byShape.TryGetValue(shape, out var stack) || stack.Count == 0)
        {
            Missed++;
            root = null!;
            return false;
        }
        var copy = stack.Pop();
        _world.Admit(copy);
        Taken++;
        root = copy.Root;
        return true;
    }
}

/// <summary>One ready copy: its root and, in the order they were made, its objects and components.</summary>
internal sealed class ReadyCopy
{
    public GameObject Root = null!;
    public GameObject[] Objects = Array.Empty<GameObject>();
    public Component[] Components = Array.Empty<Component>();
    private List<GameObject>? _objects = new();
    private List<Component>? _components = new();

    public void Add(GameObject obj) => _objects!.Add(obj);
    public void Add(Component c) => _components!.Add(c);

    public void Seal()
    {
        Objects = _objects!.ToArray();
        Components = _components!.ToArray();
        _objects = null;
        _components = null;
    }
}
