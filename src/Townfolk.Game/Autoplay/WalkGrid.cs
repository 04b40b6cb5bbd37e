using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// The bot's map of where the player can walk: a grid over the town whose cells are free when a capsule a little
/// wider than the player's fits there without touching anything solid, the way a player sees the streets between
/// the buildings. Paths are found with A* over the eight neighbours (no corner cutting) and straightened by line
/// of sight. Search buffers are made once per grid size, so planning allocates nothing but the path it fills.
/// </summary>
public sealed class WalkGrid
{
    private static readonly int[] s_dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] s_dz = { 0, 0, 1, -1, 1, 1, -1, -1 };
    private const float Sqrt2 = 1.41421356f;

    private readonly List<Collider> _hits = new();
    private bool[] _blocked = Array.Empty<bool>();
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int _heapCount;
    private readonly List<int> _cells = new();

    /// <summary>Edge of a cell, world units.</summary>
    public float CellSize { get; private set; } = 0.5f;

    /// <summary>How far from anything solid the player's centre keeps (its radius plus a margin).</summary>
    public float Clearance { get; private set; } = 0.6f;

    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public float FloorY { get; private set; }

    /// <summary>Layers whose solid colliders block the player (the mover's mask without the ground).</summary>
    public int BlockingMask { get; private set; }

    public bool IsEmpty => Width == 0;

    /// <summary>
    /// Maps the rectangle from <paramref name="min"/> to <paramref name="max"/> (x and z) at floor height
    /// <paramref name="floorY"/>: every cell is tested against the solid colliders on <paramref name="blockingMask"/>.
    /// </summary>
    public void Build(World world, Vector2 min, Vector2 max, float floorY, int blockingMask, float clearance, float cellSize = 0.5f)
    {
        CellSize = cellSize;
        Clearance = clearance;
        BlockingMask = blockingMask;
        FloorY = floorY;
        OriginX = min.X;
        OriginZ = min.Y;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        int n = Width * Depth;
        if (_blocked.Length != n)
        {
            _blocked = new bool[n];
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _heap = new int[n * 2 + 8];
            _heapKey = new float[n * 2 + 8];
            _search = 0;
        }
        Rescan(world, 0, 0, Width - 1, Depth - 1);
    }

    /// <summary>Tests again the cells within a world rectangle (something was built or removed there).</summary>
    public void Rescan(World world, Vector2 min, Vector2 max)
    {
        if (IsEmpty) return;
        Rescan(world, Column(min.X), Row(min.Y), Column(max.X), Row(max.Y));
    }

    private void Rescan(World world, int x0, int z0, int x1, int z1)
    {
        var physics = world.Physics;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                _blocked[z * Width + x] = Solid(physics, CenterOf(x, z));
    }

    // A sphere at the player's middle, lifted off the floor so kerbs the mover steps over stay open.
    private bool Solid(PhysicsWorld physics, Vector3 at) => Touches(physics, at + new Vector3(0f, 0.3f + Clearance, 0f), Clearance);

    private bool Touches(PhysicsWorld physics, Vector3 center, float radius)
    {
        int n = physics.OverlapSphere(center, radius, _hits, BlockingMask);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            if (c.isTrigger || c.GetComponent<IMovingBody>() != null) continue;
            return true;
        }
        return false;
    }

    public int Column(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), 0, Width - 1);
    public int Row(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), 0, Depth - 1);
    public int CellOf(Vector3 p) => Row(p.Z) * Width + Column(p.X);

    public Vector3 CenterOf(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, FloorY, OriginZ + (z + 0.5f) * CellSize);
    public Vector3 CenterOf(int cell) => CenterOf(cell % Width, cell / Width);

    public bool Contains(Vector3 p) =>
        p.X >= OriginX && p.Z >= OriginZ && p.X < OriginX + Width * CellSize && p.Z < OriginZ + Depth * CellSize;

    public bool IsFree(Vector3 p) => !IsEmpty && Contains(p) && !_blocked[CellOf(p)];

    public bool IsFree(int cell) => !_blocked[cell];

    /// <summary>The free cell nearest to a point (rings outward), or -1 when none lies within <paramref name="maxCells"/>.</summary>
    public int NearestFree(Vector3 p, int maxCells = 24)
    {
        if (IsEmpty) return -1;
        int cx = Column(p.X), cz = Row(p.Z);
        if (!_blocked[cz * Width + cx]) return cz * Width + cx;
        int best = -1;
        float bestD = float.MaxValue;
        for (int ring = 1; ring <= maxCells; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            {
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                    int cell = z * Width + x;
                    if (_blocked[cell]) continue;
                    var c = CenterOf(x, z);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD) { bestD = d; best = cell; }
                }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// Whether the straight walk from <paramref name="a"/> to <paramref name="b"/> stays on free cells
    /// (sampled at a third of a cell).
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        if (IsEmpty) return true;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize / 3f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float x = a.X + dx * t, z = a.Z + dz * t;
            if (x < OriginX || z < OriginZ || x >= OriginX + Width * CellSize || z >= OriginZ + Depth * CellSize) continue;
            if (_blocked[Row(z) * Width + Column(x)]) return false;
        }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with corner points from near <paramref name="from"/> to <paramref name="to"/>
    /// (the goal itself last when its cell is free, else the nearest free cell to it). False when no path exists.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (IsEmpty) { path.Add(to); return true; }
        int start = NearestFree(from);
        int goal = NearestFree(to);
        if (start < 0 || goal < 0) return false;
        if (!Search(start, goal)) return false;

        _cells.Clear();
        for (int c = goal; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);

        // Walk the cells from the start, keeping only the corners the straight line cannot skip.
        var anchor = from;
        var goalPoint = IsFree(to) ? to : CenterOf(goal);
        int i = _cells.Count - 1;
        while (i > 0)
        {
            int far = i - 1;
            for (int j = i - 1; j >= 0; j--)
            {
                var p = j == 0 ? goalPoint : CenterOf(_cells[j]);
                if (LineClear(anchor, p)) far = j;
                else break;
            }
            var corner = far == 0 ? goalPoint : CenterOf(_cells[far]);
            path.Add(corner);
            anchor = corner;
            i = far;
        }
        if (path.Count == 0) path.Add(goalPoint);
        return true;
    }

    private bool Search(int start, int goal)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        int gx = goal % Width, gz = goal / Width;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = _search;
        Push(start, Heuristic(start % Width, start / Width, gx, gz));
        while (_heapCount > 0)
        {
            int cell = Pop();
            if (_closed[cell] == _search) continue;
            _closed[cell] = _search;
            if (cell == goal) return true;
            int x = cell % Width, z = cell / Width;
            for (int d = 0; d < 8; d++)
            {
                int nx = x + s_dx[d], nz = z + s_dz[d];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                int next = nz * Width + nx;
                if (_blocked[next] || _closed[next] == _search) continue;
                if (d >= 4 && (_blocked[z * Width + nx] || _blocked[nz * Width + x])) continue;
                float g = _g[cell] + (d >= 4 ? Sqrt2 : 1f);
                if (_seen[next] == _search && g >= _g[next]) continue;
                _seen[next] = _search;
                _g[next] = g;
                _parent[next] = cell;
                Push(next, g + Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz);
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapKey[up] <= key) break;
            _heap[i] = _heap[up];
            _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapKey[i] = key;
        }
        return top;
    }
}
