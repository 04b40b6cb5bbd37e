using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Physics;

/// <summary>
/// Colliders, trigger contacts, layers and queries of one world.
///
/// Triggers: each fixed step a trigger sees every enabled, non-trigger collider on a moving body (an object that
/// carries an <see cref="IMovingBody"/>) whose layer the matrix lets meet the trigger's, other than colliders on the
/// trigger's own object; two triggers never see each other. This step's set of overlapping pairs is compared with
/// the last step's: a new pair sends Enter, a kept pair Stay, a pair that ended Exit. Exits go out first, then
/// Enters and Stays, trigger by trigger. A collider that is switched off or destroyed simply drops out of the
/// sets without an Exit, and when it is switched on again it counts as new (Enter on the next step).
/// Every event goes to each enabled behaviour of the trigger's object (with the other collider) and of the other
/// collider's object (with the trigger).
/// </summary>
public sealed class PhysicsWorld
{
    public const float DefaultCellSize = 4f;

    private const int QueryCellLimit = 2048;
    private const byte EnterEvent = 0, StayEvent = 1, ExitEvent = 2;

    private struct Contact
    {
        public Collider Trigger, Other;
        public int TriggerId, OtherId;
    }

    private struct TriggerEvent
    {
        public Collider Trigger, Other;
        public int TriggerId, OtherId;
        public byte Kind;
    }

    private readonly World _world;

    // Two grids of the same cells: what triggers can report (non-trigger colliders on moving bodies), and the
    // rest (statics, triggers, colliders on unmoving objects). The trigger step reads only the first, so it never
    // wades through buildings; ray casts, overlaps and the mover read both.
    internal readonly SpatialGrid _movers = new(DefaultCellSize);
    internal readonly SpatialGrid _statics = new(DefaultCellSize);
    private long _sortedComponentsStamp = -1;

    private Collider[] _colliders = new Collider[64];
    private int _count;
    private Collider[] _triggers = new Collider[16];
    private int _triggerCount;
    private int _nextRegId = 1;

    private long _freshStamp = -1;
    internal bool _shapesDirty;
    private int _queryStamp;

    // Query results. One buffer: queries never run inside one another (no game code runs during a query).
    internal ColliderRef[] _cand = new ColliderRef[64];
    internal int _candCount;

    private Contact[] _last = new Contact[32];
    private int _lastCount;
    private Contact[] _now = new Contact[32];
    private int _nowCount;
    private PairSet _lastSet = new();
    private PairSet _nowSet = new();
    private TriggerEvent[] _events = new TriggerEvent[32];

    private readonly int[] _ignoreLayers = new int[32];     // bit j of row i: layers i and j do not meet
    private readonly string?[] _layerNames = new string?[32];

    internal PhysicsWorld(World world)
    {
        _world = world;
        _layerNames[0] = "Default";
        _layerNames[2] = "Ignore Raycast";
    }

    /// <summary>Number of colliders taking part (enabled on active objects).</summary>
    public int ColliderCount => _count;

    /// <summary>Number of trigger contacts found by the last step.</summary>
    public int ContactCount => _lastCount;

    /// <summary>Edge length of the broadphase grid cells, in world units. Changing it re-files every collider.</summary>
    public float CellSize
    {
        get => _movers.CellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be positive.");
            _movers.Clear();
            _statics.Clear();
            _movers.SetCellSize(value);
            _statics.SetCellSize(value);
            for (int i = 0; i < _count; i++)
            {
                var c = _colliders[i];
                c._inGrid = false;
                c._firstEntry = -1;
                c._largeIndex = -1;
                c.Sync();
                c._home!.Insert(c);
            }
        }
    }

    // ---- layers -------------------------------------------------------------------------------------------

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> ignore each other (or meet again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignoreLayers[a] |= 1 << b;
            _ignoreLayers[b] |= 1 << a;
        }
        else
        {
            _ignoreLayers[a] &= ~(1 << b);
            _ignoreLayers[b] &= ~(1 << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignoreLayers[a] & (1 << b)) != 0;
    }

    internal bool LayersMeet(int a, int b) => (_ignoreLayers[a & 31] & (1 << (b & 31))) == 0;

    public void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        _layerNames[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_layerNames[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? _layerNames[layer] ?? "" : "";

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    internal static int LayerBit(int layer) => 1 << (layer & 31);

    // ---- registration -------------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._regId != 0) return;
        c._regId = _nextRegId++;
        if (_nextRegId == int.MaxValue) _nextRegId = 1;
        if (_count == _colliders.Length) Array.Resize(ref _colliders, _count * 2);
        _movers.EnsureSlots(_count + 1);
        _statics.EnsureSlots(_count + 1);
        c._index = _count;
        _colliders[_count++] = c;
        c._home = HomeFor(c);
        c._shapeDirty = true;
        c.Sync();                         // builds the shape and files it in its grid
        if (c.isTrigger) AddTrigger(c);
        // Which behaviours hear its contacts is worked out now, while the object joins, not at its first contact.
        c.TriggerReceivers();
    }

    /// <summary>
    /// Room for <paramref name="more"/> more colliders like <paramref name="sample"/> in the world's lists, in the
    /// grid it will be filed in, and among the contacts.
    /// </summary>
    internal void Reserve(Collider sample, int more)
    {
        int n = _count + more;
        if (_colliders.Length < n) Array.Resize(ref _colliders, n);
        _movers.EnsureSlots(n);
        _statics.EnsureSlots(n);
        HomeFor(sample).Reserve(more);
        // A query (a trigger's sweep, a ray's) may find every collider.
        if (_cand.Length < n) Array.Resize(ref _cand, n);
        _moved.EnsureCapacity(n);
        // A moving body stands in a trigger or two at a time: this step's contacts, the last step's, their events.
        int contacts = 2 * n;
        if (_now.Length < contacts) Array.Resize(ref _now, contacts);
        if (_last.Length < contacts) Array.Resize(ref _last, contacts);
        if (_events.Length < 2 * contacts) Array.Resize(ref _events, 2 * contacts);
        _nowSet.Reserve(contacts);
        _lastSet.Reserve(contacts);
    }

    internal void Unregister(Collider c)
    {
        if (c._regId == 0) return;
        c._home!.Remove(c);
        int i = c._index;
        var last = _colliders[--_count];
        _colliders[i] = last;
        if (last != c) last._home!.MoveSlot(last, last._index, i);
        last._index = i;
        _colliders[_count] = null!;
        c._index = -1;
        if (c._triggerIndex >= 0) RemoveTrigger(c);
        c._regId = 0;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.isTrigger) AddTrigger(c);
        else RemoveTrigger(c);
        Rehome(c);
    }

    internal void OnShapeMoved(Collider c) => c._home!.Update(c);

    private SpatialGrid HomeFor(Collider c) => !c.isTrigger && c.IsOnMovingBody() ? _movers : _statics;

    /// <summary>Moves a collider to the other grid when what it is (trigger, on a moving body) has changed.</summary>
    private void Rehome(Collider c)
    {
        var home = HomeFor(c);
        if (home == c._home) return;
        c._home!.Remove(c);
        c._home = home;
        c.Sync();
        if (!c._inGrid) home.Insert(c);
    }

    /// <summary>After components were added or removed anywhere, re-sorts colliders between the two grids.</summary>
    private void SortByComponents()
    {
        long stamp = _world._componentsStamp;
        if (stamp == _sortedComponentsStamp) return;
        _sortedComponentsStamp = stamp;
        for (int i = 0; i < _count; i++) Rehome(_colliders[i]);
    }

    private void AddTrigger(Collider c)
    {
        if (c._triggerIndex >= 0) return;
        if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggerCount * 2);
        c._triggerIndex = _triggerCount;
        _triggers[_triggerCount++] = c;
    }

    private void RemoveTrigger(Collider c)
    {
        int i = c._triggerIndex;
        if (i < 0) return;
        var last = _triggers[--_triggerCount];
        _triggers[i] = last;
        last._triggerIndex = i;
        _triggers[_triggerCount] = null!;
        c._triggerIndex = -1;
    }

    /// <summary>Brings every collider's world shape up to date; nothing to do when no transform or setting changed.</summary>
    internal void EnsureFresh()
    {
        long stamp = _world._transformStamp;
        if (stamp == _freshStamp && !_shapesDirty) return;
        bool few = !_shapesDirty && !_world._moveLogFull && _freshStamp >= 0 && RefreshMoved(stamp);
        _shapesDirty = false;
        _freshStamp = stamp;
        _world.ClearMoveLog();
        if (few) return;
        var colliders = _colliders;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            // Colliders and their transforms lie scattered over the heap: ask for them a few turns ahead.
            if (i + 8 < n) MemoryHint.Prefetch(colliders[i + 8], 3);
            if (i + 4 < n) MemoryHint.Prefetch(colliders[i + 4].transform, 4);
            colliders[i].Sync(stamp);
        }
    }

    private readonly List<Collider> _moved = new();
    private int _movedRound;

    /// <summary>
    /// Brings up to date only the colliders on the logged transforms and below them, in the order a full sweep
    /// takes, so the grids change exactly as they would. False (nothing done) when that is most of the scene.
    /// </summary>
    private bool RefreshMoved(long stamp)
    {
        _moved.Clear();
        _movedRound++;
        int budget = _count;
        foreach (var t in _world.MovedTransforms)
            if (!Collect(t, ref budget)) return false;
        // In the colliders' own order (a short list: insertion sort, which allocates nothing).
        for (int i = 1; i < _moved.Count; i++)
        {
            var c = _moved[i];
            int k = i - 1;
            while (k >= 0 && _moved[k]._index > c._index)
            {
                _moved[k + 1] = _moved[k];
                k--;
            }
            _moved[k + 1] = c;
        }
        for (int i = 0; i < _moved.Count; i++) _moved[i].Sync(stamp);
        _moved.Clear();
        return true;
    }

    private bool Collect(Transform t, ref int budget)
    {
        if (--budget < 0) return false;
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c._regId != 0 && c._collectRound != _movedRound)
            {
                c._collectRound = _movedRound;
                _moved.Add(c);
            }
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            if (!Collect(children[i], ref budget)) return false;
        return true;
    }

    // ---- the fixed step ---------------------------------------------------------------------------------

    /// <summary>One fixed step: compute trigger overlaps and send Enter/Stay/Exit.</summary>
    internal void Step(float fixedDeltaTime)
    {
        EnsureFresh();
        SortByComponents();
        FindContacts();
        int eventCount = CollectEvents();

        // This step's contacts become "last" before any callback runs, so what callbacks switch off is judged
        // against a settled state on the next step.
        (_last, _now) = (_now, _last);
        (_lastSet, _nowSet) = (_nowSet, _lastSet);
        int stale = _lastCount;
        _lastCount = _nowCount;
        Array.Clear(_now, 0, stale);
        _nowCount = 0;

        Dispatch(eventCount);
    }

    private void FindContacts()
    {
        _nowCount = 0;
        _nowSet.Clear();
        for (int ti = 0; ti < _triggerCount; ti++)
        {
            var trigger = _triggers[ti];
            var triggerObject = trigger.gameObject;
            int triggerLayer = triggerObject.layer;
            if (_ignoreLayers[triggerLayer & 31] == -1) continue;   // a layer that meets nothing (view boxes, aims)
            // Only the movers' grid: everything in it is a non-trigger collider on a moving body.
            int n = Query(trigger._shape.Min, trigger._shape.Max, moversOnly: true);
            for (int k = 0; k < n; k++)
            {
                var other = _cand[k].C;
                var otherObject = other.gameObject;
                if (otherObject == triggerObject || !LayersMeet(triggerLayer, otherObject.layer)) continue;
                if (!ShapeMath.Overlap(trigger._shape, other._shape)) continue;
                if (_nowCount == _now.Length) Array.Resize(ref _now, _nowCount * 2);
                _now[_nowCount++] = new Contact { Trigger = trigger, Other = other, TriggerId = trigger._regId, OtherId = other._regId };
                _nowSet.Add(Key(trigger._regId, other._regId));
            }
        }
        ClearCandidates(_candCount);
    }

    private int CollectEvents()
    {
        int n = 0;
        int needed = _lastCount + _nowCount;
        if (_events.Length < needed) Array.Resize(ref _events, Math.Max(needed, _events.Length * 2));
        for (int i = 0; i < _lastCount; i++)
        {
            ref var c = ref _last[i];
            if (_nowSet.Contains(Key(c.TriggerId, c.OtherId))) continue;
            // Either side switched off (or re-registered) since: forgotten, no Exit.
            if (c.Trigger._regId != c.TriggerId || c.Other._regId != c.OtherId) continue;
            _events[n++] = new TriggerEvent { Trigger = c.Trigger, Other = c.Other, TriggerId = c.TriggerId, OtherId = c.OtherId, Kind = ExitEvent };
        }
        for (int i = 0; i < _nowCount; i++)
        {
            ref var c = ref _now[i];
            byte kind = _lastSet.Contains(Key(c.TriggerId, c.OtherId)) ? StayEvent : EnterEvent;
            _events[n++] = new TriggerEvent { Trigger = c.Trigger, Other = c.Other, TriggerId = c.TriggerId, OtherId = c.OtherId, Kind = kind };
        }
        return n;
    }

    private void Dispatch(int eventCount)
    {
        try
        {
            for (int i = 0; i < eventCount; i++)
            {
                ref var e = ref _events[i];
                // A callback earlier in this step may have switched either side off: then the contact is gone.
                if (e.Trigger._regId != e.TriggerId || e.Other._regId != e.OtherId) continue;
                Send(e.Trigger, e.Other, e.Kind);
                if (e.Trigger._regId != e.TriggerId || e.Other._regId != e.OtherId) continue;
                Send(e.Other, e.Trigger, e.Kind);
            }
        }
        finally
        {
            Array.Clear(_events, 0, eventCount);
        }
    }

    /// <summary>
    /// Calls the trigger callback on each enabled behaviour of <paramref name="at"/>'s object that listens to
    /// trigger contacts (behaviours that do not override a callback could not tell the difference).
    /// </summary>
    private static void Send(Collider at, Collider other, byte kind)
    {
        var receivers = at.TriggerReceivers();     // a snapshot: components added meanwhile wait for the next event
        var target = at.gameObject;
        for (int i = 0; i < receivers.Length; i++)
        {
            var b = receivers[i];
            if (!b._isLiveEnabled || target.IsDestroyPending) continue;
            switch (kind)
            {
                case EnterEvent: b.OnTriggerEnter(other); break;
                case StayEvent: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    private static long Key(int triggerId, int otherId) => ((long)triggerId << 32) | (uint)otherId;

    // ---- broadphase queries -------------------------------------------------------------------------------

    private int NextStamp()
    {
        if (++_queryStamp == int.MaxValue)
        {
            _movers.ResetStamps();
            _statics.ResetStamps();
            _queryStamp = 1;
        }
        return _queryStamp;
    }

    /// <summary>
    /// Fills <see cref="_cand"/> with the registered colliders whose world bounds overlap the box, each once, and
    /// returns how many. Shapes must be fresh (<see cref="EnsureFresh"/>).
    /// </summary>
    internal int Query(Vector3 min, Vector3 max, bool moversOnly = false)
    {
        ClearCandidates(_candCount);
        int stamp = NextStamp();
        int count = 0;
        Gather(_movers, min, max, stamp, ref count);
        if (!moversOnly) Gather(_statics, min, max, stamp, ref count);
        _candCount = count;
        return count;
    }

    private void Gather(SpatialGrid grid, Vector3 min, Vector3 max, int stamp, ref int count)
    {
        var large = grid.Large;
        for (int i = 0; i < large.Length; i++)
        {
            var c = large[i];
            grid.TryStamp(c._index, stamp);
            if (c._shape.AabbOverlaps(min, max)) Add(c, ref count);
        }
        long x0 = grid.Cell(min.X), y0 = grid.Cell(min.Y), z0 = grid.Cell(min.Z);
        long x1 = grid.Cell(max.X), y1 = grid.Cell(max.Y), z1 = grid.Cell(max.Z);
        long cells = (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > QueryCellLimit || cells > _count * 4L)
        {
            // A query wider than the crowd it could find: checking every collider is cheaper than walking cells.
            for (int i = 0; i < _count; i++)
            {
                var c = _colliders[i];
                if (c._home != grid || !grid.TryStamp(i, stamp)) continue;
                if (c._shape.AabbOverlaps(min, max)) Add(c, ref count);
            }
            return;
        }
        for (int x = (int)x0; x <= x1; x++)
            for (int y = (int)y0; y <= y1; y++)
                for (int z = (int)z0; z <= z1; z++)
                    grid.GatherCell(x, y, z, min, max, stamp, ref _cand, ref count);
    }

    private void Add(Collider c, ref int count)
    {
        if (count == _cand.Length) Array.Resize(ref _cand, count * 2);
        _cand[count++].C = c;
    }

    private void ClearCandidates(int n)
    {
        Array.Clear(_cand, 0, n);
        _candCount = 0;
    }

    // ---- ray casts and overlaps ---------------------------------------------------------------------------

    /// <summary>
    /// The nearest hit along the ray among enabled colliders on <paramref name="layerMask"/>, triggers included.
    /// The direction need not be unit length. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(len) || !IsFinite(origin)) return false;
        var dir = direction / len;
        EnsureFresh();

        var ray = new RayState { Origin = origin, Dir = dir, Mask = layerMask, Best = maxDistance };
        int stamp = NextStamp();
        TestLarge(_movers, ref ray, stamp);
        TestLarge(_statics, ref ray, stamp);
        var lo = Vector3.Min(_movers.ExtentMin, _statics.ExtentMin);
        var hi = Vector3.Max(_movers.ExtentMax, _statics.ExtentMax);
        if (lo.X <= hi.X && ClipToBox(origin, dir, lo, hi, out float t0, out float t1))
        {
            if (t1 > maxDistance) t1 = maxDistance;
            if (t0 <= t1) WalkCells(ref ray, stamp, t0, t1, lo, hi);
        }
        if (ray.Hit == null) return false;
        hit = new RaycastHit
        {
            point = origin + dir * ray.Best,
            normal = ray.Normal,
            distance = ray.Best,
            collider = ray.Hit,
        };
        return true;
    }

    /// <summary>Whether the ray hits anything on the mask within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    private struct RayState
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public float Best;
        public Vector3 Normal;
        public Collider? Hit;
    }

    private static void TestLarge(SpatialGrid grid, ref RayState ray, int stamp)
    {
        var large = grid.Large;
        for (int i = 0; i < large.Length; i++)
        {
            grid.TryStamp(large[i]._index, stamp);
            TestRay(large[i], ref ray);
        }
    }

    private static void TestRay(Collider c, ref RayState ray)
    {
        if ((ray.Mask & LayerBit(c.gameObject.layer)) == 0) return;
        if (!ShapeMath.Ray(ray.Origin, ray.Dir, ray.Best, c._shape, out float d, out var n)) return;
        if (ray.Hit != null && d >= ray.Best) return;
        ray.Best = d;
        ray.Normal = n;
        ray.Hit = c;
    }

    // Walks the grid cells the ray crosses between t0 and t1 (3D DDA), testing each collider once, and stops
    // as soon as the best hit lies before the next cell.
    private void WalkCells(ref RayState ray, int stamp, float t0, float t1, Vector3 lo, Vector3 hi)
    {
        var grid = _movers;   // both grids share cell size and cell coordinates
        float cs = grid.CellSize;
        var p = ray.Origin + ray.Dir * t0;
        int minX = grid.Cell(lo.X), minY = grid.Cell(lo.Y), minZ = grid.Cell(lo.Z);
        int maxX = grid.Cell(hi.X), maxY = grid.Cell(hi.Y), maxZ = grid.Cell(hi.Z);
        int x = Math.Clamp(grid.Cell(p.X), minX, maxX);
        int y = Math.Clamp(grid.Cell(p.Y), minY, maxY);
        int z = Math.Clamp(grid.Cell(p.Z), minZ, maxZ);
        Axis(ray.Dir.X, p.X, x, cs, t0, out int sx, out float tmx, out float tdx);
        Axis(ray.Dir.Y, p.Y, y, cs, t0, out int sy, out float tmy, out float tdy);
        Axis(ray.Dir.Z, p.Z, z, cs, t0, out int sz, out float tmz, out float tdz);
        int guard = (maxX - minX) + (maxY - minY) + (maxZ - minZ) + 4;
        while (guard-- > 0)
        {
            int n = 0;
            _movers.GatherCell(x, y, z, -SpatialGrid.Everywhere, SpatialGrid.Everywhere, stamp, ref _cand, ref n);
            _statics.GatherCell(x, y, z, -SpatialGrid.Everywhere, SpatialGrid.Everywhere, stamp, ref _cand, ref n);
            for (int i = 0; i < n; i++) TestRay(_cand[i].C, ref ray);
            Array.Clear(_cand, 0, n);
            float exit = MathF.Min(tmx, MathF.Min(tmy, tmz));
            if (ray.Hit != null && ray.Best <= exit) return;
            if (exit > t1) return;
            if (tmx <= tmy && tmx <= tmz)
            {
                x += sx; tmx += tdx;
                if (x < minX || x > maxX) return;
            }
            else if (tmy <= tmz)
            {
                y += sy; tmy += tdy;
                if (y < minY || y > maxY) return;
            }
            else
            {
                z += sz; tmz += tdz;
                if (z < minZ || z > maxZ) return;
            }
        }
    }

    private static void Axis(float d, float p, int cell, float cs, float t0, out int step, out float tMax, out float tDelta)
    {
        if (d > 0f)
        {
            step = 1;
            tMax = t0 + ((cell + 1) * cs - p) / d;
            tDelta = cs / d;
        }
        else if (d < 0f)
        {
            step = -1;
            tMax = t0 + (cell * cs - p) / d;
            tDelta = -cs / d;
        }
        else
        {
            step = 0;
            tMax = float.PositiveInfinity;
            tDelta = float.PositiveInfinity;
        }
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders on the mask that overlap the
    /// sphere, triggers included, and returns how many. Allocates nothing once the list has grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers)
    {
        results.Clear();
        if (!(radius >= 0f) || !IsFinite(center)) return 0;
        EnsureFresh();
        var r = new Vector3(radius);
        int n = Query(center - r, center + r);
        for (int i = 0; i < n; i++)
        {
            var c = _cand[i].C;
            if ((layerMask & LayerBit(c.gameObject.layer)) == 0) continue;
            if (ShapeMath.OverlapSphere(center, radius, c._shape)) results.Add(c);
        }
        ClearCandidates(n);
        return results.Count;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider?.transform!;
}

/// <summary>Ray casts, overlaps and the layer matrix of the current world, with the names game code uses.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(origin, direction, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.Current.Physics.OverlapSphere(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.Current.Physics.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        World.Current.Physics.GetIgnoreLayerCollision(layer1, layer2);
}

/// <summary>
/// Marks a component whose object moves by itself (the character mover, a navigation agent, a kinematic body):
/// trigger volumes only see colliders on objects that carry one, whether or not that component is enabled.
/// </summary>
public interface IMovingBody { }
