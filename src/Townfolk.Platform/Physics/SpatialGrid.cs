using System.Numerics;

namespace Townfolk.Platform.Physics;

/// <summary>
/// Uniform-grid broadphase: every collider is listed in each cell its world bounds touch. Cells are hashed, so the
/// grid needs no fixed extent. A collider that would cover more than <see cref="LargeCellLimit"/> cells (the ground,
/// a whole-town volume) goes to a short "large" list that every query also checks. Entries live in pooled arrays
/// and are reused, so once the pools have grown, moving colliders between cells allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    public static readonly Vector3 Everywhere = new(float.PositiveInfinity);

    public const int LargeCellLimit = 64;
    private const int CoordLimit = 1 << 20;

    private struct Entry
    {
        public int X, Y, Z;
        public int Slot;            // the collider's slot: its bounds and query stamp are in the dense arrays
        public int Next;            // next in the bucket chain
        public int Prev;
        public int Bucket;
        public int NextOwn;         // next entry of the same collider
    }

    // Per collider slot (the collider's index in the world's list): what a query checks before it touches the
    // collider object itself. Dense arrays keep that in cache; chasing into objects costs a miss per collider.
    private Vector3[] _slotMin = new Vector3[64];
    private Vector3[] _slotMax = new Vector3[64];
    private int[] _slotStamp = new int[64];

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
        SetSlotBounds(c);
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
                    en.Slot = c._index;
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
                SetSlotBounds(c);
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Adds to <paramref name="buffer"/> each collider listed in the given cell whose bounds overlap the box and
    /// that is not yet stamped with <paramref name="stamp"/>, stamping it (so a collider spanning several cells is
    /// reported once per query).
    /// </summary>
    public void GatherCell(int x, int y, int z, Vector3 min, Vector3 max, int stamp, ref ColliderRef[] buffer, ref int count)
    {
        int e = _buckets[Hash(x, y, z) & _mask];
        while (e >= 0)
        {
            ref var en = ref _entries[e];
            if (en.X == x && en.Y == y && en.Z == z)
            {
                int slot = en.Slot;
                if (_slotStamp[slot] != stamp)
                {
                    ref var lo = ref _slotMin[slot];
                    ref var hi = ref _slotMax[slot];
                    if (lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z)
                    {
                        _slotStamp[slot] = stamp;
                        if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
                        buffer[count++].C = _owners[e]!;
                    }
                }
            }
            e = en.Next;
        }
    }

    /// <summary>True (and stamps it) the first time a slot is seen by the query with this stamp.</summary>
    public bool TryStamp(int slot, int stamp)
    {
        if (_slotStamp[slot] == stamp) return false;
        _slotStamp[slot] = stamp;
        return true;
    }

    public void ResetStamps() => Array.Clear(_slotStamp);

    public void EnsureSlots(int count)
    {
        if (count <= _slotMin.Length) return;
        int n = Math.Max(count, _slotMin.Length * 2);
        Array.Resize(ref _slotMin, n);
        Array.Resize(ref _slotMax, n);
        Array.Resize(ref _slotStamp, n);
    }

    /// <summary>A collider moved from slot <paramref name="from"/> to <paramref name="to"/> (the world's swap-remove).</summary>
    public void MoveSlot(Collider c, int from, int to)
    {
        _slotMin[to] = _slotMin[from];
        _slotMax[to] = _slotMax[from];
        _slotStamp[to] = _slotStamp[from];
        for (int e = c._firstEntry; e >= 0; e = _entries[e].NextOwn) _entries[e].Slot = to;
    }

    private void SetSlotBounds(Collider c)
    {
        _slotMin[c._index] = c._shape.Min;
        _slotMax[c._index] = c._shape.Max;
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

    /// <summary>
    /// Room for <paramref name="more"/> more colliders no bigger than a cell (each in at most 2 × 2 × 2 cells): their
    /// entries, and the larger table the grid moves to once they push its load past the limit. The table is only
    /// made ready: the grid changes tables at the same moment as without it.
    /// </summary>
    public void Reserve(int more)
    {
        int n = _highWater + 8 * more;
        if (_entries.Length < n)
        {
            Array.Resize(ref _entries, n);
            Array.Resize(ref _owners, n);
        }
        int next = _buckets.Length * 4;
        if (_live + 8 * more > _buckets.Length * 2 && _spareBuckets.Length < next) _spareBuckets = new int[next];
    }

    private int[] _spareBuckets = Array.Empty<int>();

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
        if (_spareBuckets.Length == bucketCount)
        {
            _buckets = _spareBuckets;
            _spareBuckets = Array.Empty<int>();
        }
        else _buckets = new int[bucketCount];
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

/// <summary>A collider reference in a struct, so filling candidate buffers skips the covariant array-store check.</summary>
internal struct ColliderRef
{
    public Collider C;
}
