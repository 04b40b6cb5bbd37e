using System.Numerics;

namespace Townfolk.Platform;

/// <summary>
/// Uniform-grid broadphase: every collider is listed in each cell its world bounds touch. Cells are hashed, so the
/// grid needs no fixed extent. A collider that would cover more than <see cref="LargeCellLimit"/> cells (the ground,
/// a whole-town volume) goes to a short "large" list that every query also checks. Entries live in pooled arrays
/// and are reused, so once the pools have grown, moving colliders between cells allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    public const int LargeCellLimit = 64;
    private const int CoordLimit = 1 << 20;

    private struct Entry
    {
        public int X, Y, Z;
        public int Bucket;
        public int Next, Prev;      // neighbours in the bucket chain
        public int NextOwn;         // next entry of the same collider
    }

    private float _cellSize;
    private float _inv;
    private int[] _buckets;
    private int _mask;
    private Entry[] _entries = new Entry[256];
    private Collider?[] _owners = new Collider?[256];
    private int _highWater;
    private int _free = -1;
    private int _live;
    private Collider[] _large = new Collider[8];
    private int _largeCount;

    /// <summary>Union of the bounds of every collider ever placed in cells (grows only; rays are clipped to it).</summary>
    public Vector3 ExtentMin = new(float.PositiveInfinity);
    public Vector3 ExtentMax = new(float.NegativeInfinity);

    public SpatialGrid(float cellSize)
    {
        _cellSize = cellSize;
        _inv = 1f / cellSize;
        _buckets = new int[1024];
        Array.Fill(_buckets, -1);
        _mask = _buckets.Length - 1;
    }

    public float CellSize => _cellSize;
    public float InverseCellSize => _inv;
    public int LargeCount => _largeCount;
    public ReadOnlySpan<Collider> Large => _large.AsSpan(0, _largeCount);
    public bool HasExtent => ExtentMin.X <= ExtentMax.X;

    public int Cell(float v)
    {
        float c = MathF.Floor(v * _inv);
        if (!(c > -CoordLimit)) return -CoordLimit;     // also catches NaN
        if (c > CoordLimit) return CoordLimit;
        return (int)c;
    }

    public void Insert(Collider c)
    {
        ref var s = ref c._shape;
        int x0 = Cell(s.Min.X), y0 = Cell(s.Min.Y), z0 = Cell(s.Min.Z);
        int x1 = Cell(s.Max.X), y1 = Cell(s.Max.Y), z1 = Cell(s.Max.Z);
        c._cellMin = (x0, y0, z0);
        c._cellMax = (x1, y1, z1);
        c._inGrid = true;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > LargeCellLimit)
        {
            if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
            c._largeIndex = _largeCount;
            _large[_largeCount++] = c;
            return;
        }
        ExtentMin = Vector3.Min(ExtentMin, s.Min);
        ExtentMax = Vector3.Max(ExtentMax, s.Max);
        int first = -1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int e = AllocEntry();
                    ref var en = ref _entries[e];
                    en.X = x; en.Y = y; en.Z = z;
                    int b = Hash(x, y, z) & _mask;
                    en.Bucket = b;
                    en.Prev = -1;
                    en.Next = _buckets[b];
                    if (en.Next >= 0) _entries[en.Next].Prev = e;
                    _buckets[b] = e;
                    en.NextOwn = first;
                    first = e;
                    _owners[e] = c;
                }
        c._firstEntry = first;
        if (_live > _buckets.Length * 2) Rehash(_buckets.Length * 4);
    }

    public void Remove(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._largeIndex >= 0)
        {
            int i = c._largeIndex;
            var last = _large[--_largeCount];
            _large[i] = last;
            last._largeIndex = i;
            _large[_largeCount] = null!;
            c._largeIndex = -1;
            return;
        }
        int e = c._firstEntry;
        while (e >= 0)
        {
            ref var en = ref _entries[e];
            int next = en.NextOwn;
            if (en.Prev >= 0) _entries[en.Prev].Next = en.Next;
            else _buckets[en.Bucket] = en.Next;
            if (en.Next >= 0) _entries[en.Next].Prev = en.Prev;
            _owners[e] = null;
            en.NextOwn = _free;
            _free = e;
            _live--;
            e = next;
        }
        c._firstEntry = -1;
    }

    /// <summary>Re-files a collider whose bounds changed; nothing happens while it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        if (!c._inGrid) { Insert(c); return; }
        ref var s = ref c._shape;
        if (c._largeIndex < 0)
        {
            var lo = (Cell(s.Min.X), Cell(s.Min.Y), Cell(s.Min.Z));
            var hi = (Cell(s.Max.X), Cell(s.Max.Y), Cell(s.Max.Z));
            if (lo == c._cellMin && hi == c._cellMax)
            {
                ExtentMin = Vector3.Min(ExtentMin, s.Min);
                ExtentMax = Vector3.Max(ExtentMax, s.Max);
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Adds to <paramref name="buffer"/> each collider listed in the given cell not yet stamped with
    /// <paramref name="stamp"/>, stamping it (so a collider spanning several cells is reported once per query).
    /// </summary>
    public void GatherCell(int x, int y, int z, int stamp, ref Collider[] buffer, ref int count)
    {
        int e = _buckets[Hash(x, y, z) & _mask];
        while (e >= 0)
        {
            ref var en = ref _entries[e];
            if (en.X == x && en.Y == y && en.Z == z)
            {
                var c = _owners[e]!;
                if (c._stamp != stamp)
                {
                    c._stamp = stamp;
                    if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
                    buffer[count++] = c;
                }
            }
            e = en.Next;
        }
    }

    public void Clear()
    {
        Array.Fill(_buckets, -1);
        Array.Clear(_owners);
        Array.Clear(_large);
        _highWater = 0;
        _free = -1;
        _live = 0;
        _largeCount = 0;
        ExtentMin = new Vector3(float.PositiveInfinity);
        ExtentMax = new Vector3(float.NegativeInfinity);
    }

    public void SetCellSize(float cellSize)
    {
        _cellSize = cellSize;
        _inv = 1f / cellSize;
    }

    private int AllocEntry()
    {
        _live++;
        if (_free >= 0)
        {
            int e = _free;
            _free = _entries[e].NextOwn;
            return e;
        }
        if (_highWater == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _owners, _owners.Length * 2);
        }
        return _highWater++;
    }

    private void Rehash(int bucketCount)
    {
        _buckets = new int[bucketCount];
        Array.Fill(_buckets, -1);
        _mask = bucketCount - 1;
        for (int e = 0; e < _highWater; e++)
        {
            if (_owners[e] == null) continue;
            ref var en = ref _entries[e];
            int b = Hash(en.X, en.Y, en.Z) & _mask;
            en.Bucket = b;
            en.Prev = -1;
            en.Next = _buckets[b];
            if (en.Next >= 0) _entries[en.Next].Prev = e;
            _buckets[b] = e;
        }
    }

    private static int Hash(int x, int y, int z) => unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));
}
