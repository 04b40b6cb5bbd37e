using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// Baked walkable surfaces, the obstacles carved out of them and the agents on them, for one world.
/// Grids are baked on first need; obstacle changes are applied at the start of each navigation step (and
/// before any query) by re-carving only the cells they touch, and the distance fields whose search reached
/// those cells are repaired in place. Distance fields toward goals are cached, shared by every agent with the
/// same goal and bounded in number (least recently used go first).
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavAgent> _agents = new();
    private readonly Dictionary<long, DistanceField> _fieldByKey = new();
    private readonly List<DistanceField> _fields = new();
    private int _nextGridId = 1;
    private int _settingsVersion;
    private long _stepCount;

    // The last projection of a blocked or cut-off destination; a crowd with one goal asks the same question.
    private int _memoGrid = -1, _memoCarve, _memoCell, _memoLabel, _memoResult;

    internal NavigationWorld(World world) => _settingsVersion = Settings.Version;

    public NavigationSettings Settings { get; } = new();

    /// <summary>How many distance fields are kept at most (one per distinct goal in use, plus recent ones).</summary>
    public int maxCachedFields = 256;

    // A field no agent has read for this many steps is the first to be reused for a new goal.
    private const long StaleFieldSteps = 120;

    /// <summary>Cells the path searches may settle per step; larger searches carry on next step.</summary>
    public int searchBudgetPerStep = 50_000;

    /// <summary>
    /// Goals within a square of this side (world units) share one field when they see each other, so a crowd
    /// chasing a moving goal starts a new search only when the goal crosses into another square. Read when a
    /// surface is baked.
    /// </summary>
    public float goalCellSize = 1f;

    public int AgentCount => _agents.Count;

    // Counters for tests and benches: fields started from scratch, cells settled.
    internal int FieldsStarted;
    internal int FieldsRepaired;
    internal long CellsSettled;
    internal int Budget;

    // ---- registration -------------------------------------------------------------------------------------

    internal void AddSurface(NavSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
    }

    internal void RemoveSurface(NavSurface s)
    {
        _surfaces.Remove(s);
        DropGrids(s);
    }

    /// <summary>
    /// The scene is about to be torn down: the surfaces that go with it are dropped first, with their grids and
    /// fields, so the obstacles that go after them carve and repair nothing that is about to go too (a town's
    /// buildings each repaired every cached field they touched). Surfaces under persistent objects stay, and
    /// obstacles leaving them are taken out as before.
    /// </summary>
    internal void DroppingScene()
    {
        for (int i = _surfaces.Count - 1; i >= 0; i--)
        {
            var s = _surfaces[i];
            if (s.transform.root.gameObject.persistent) continue;
            _surfaces.RemoveAt(i);
            DropGrids(s);
        }
    }

    internal void Rebake(NavSurface s)
    {
        DropGrids(s);
        Refresh();
        for (int i = 0; i < Settings.Count; i++) GridFor(s, Settings.GetByIndex(i).agentTypeID);
    }

    internal void AddObstacle(NavObstacle o)
    {
        if (o._registryIndex >= 0) return;
        o._registryIndex = _obstacles.Count;
        _obstacles.Add(o);
        o._seenTransformVersion = int.MinValue;
        o._seenParamVersion = -1;
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        int i = o._registryIndex;
        if (i < 0) return;
        if (o._carved) ApplyToGrids(o._footprint, -1);
        o._carved = false;
        var last = _obstacles[^1];
        _obstacles[i] = last;
        last._registryIndex = i;
        _obstacles.RemoveAt(_obstacles.Count - 1);
        o._registryIndex = -1;
    }

    internal void AddAgent(NavAgent a)
    {
        if (a._index >= 0) return;
        a._index = _agents.Count;
        _agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a)
    {
        int i = a._index;
        if (i < 0) return;
        // Keep registration order (the step is deterministic in it); removals are rare.
        _agents.RemoveAt(i);
        for (int k = i; k < _agents.Count; k++) _agents[k]._index = k;
        a._index = -1;
    }

    // ---- queries ------------------------------------------------------------------------------------------

    /// <summary>The walkable point nearest <paramref name="source"/> within <paramref name="maxDistance"/>, on the surface under it.</summary>
    public bool SamplePosition(Vector3 source, out Vector3 hit, float maxDistance, int agentTypeID = NavigationSettings.HumanoidId)
    {
        Refresh();
        hit = source;
        var g = FindGrid(source, agentTypeID);
        if (g == null) return false;
        float x = source.X, z = source.Z;
        int own = g.CellOf(x, z);
        if (!g.Walkable(own) || !g.Contains(x, z))
        {
            int c = g.NearestWalkable(x, z, 0, maxDistance);
            if (c < 0) return false;
            g.ClosestPointInCell(c, source.X, source.Z, out x, out z);
        }
        hit = new Vector3(x, g.Height, z);
        return Vec.FlatDistance(hit, source) <= maxDistance;
    }

    /// <summary>Whether an agent of the given type may stand at the point (on a surface, outside every carved area).</summary>
    public bool IsWalkable(Vector3 position, int agentTypeID = NavigationSettings.HumanoidId)
    {
        Refresh();
        var g = FindGrid(position, agentTypeID);
        return g != null && g.Contains(position.X, position.Z) && g.Walkable(position.X, position.Z);
    }

    /// <summary>Whether an agent of the given type can walk from one point to the other at all.</summary>
    public bool IsReachable(Vector3 from, Vector3 to, int agentTypeID = NavigationSettings.HumanoidId)
    {
        Refresh();
        var g = FindGrid(from, agentTypeID);
        if (g == null || !g.Contains(to.X, to.Z)) return false;
        int a = g.CellOf(from.X, from.Z), b = g.CellOf(to.X, to.Z);
        return g.Walkable(a) && g.Walkable(b) && g.LabelOf(a) == g.LabelOf(b);
    }

    // ---- surfaces and grids -------------------------------------------------------------------------------

    /// <summary>
    /// The grid of the surface under a point: among surfaces whose rectangle holds the point, the one nearest
    /// in height; failing that, a surface whose rim is within reach (an agent standing just off the edge).
    /// </summary>
    internal NavGrid? FindGrid(Vector3 p, int agentTypeID)
    {
        NavSurface? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            s.GetArea(out float minX, out float minZ, out float maxX, out float maxZ, out float h);
            if (s._baked != null && s._baked.Count > 0)
            {
                var g0 = s._baked[0];
                minX = g0.MinX; minZ = g0.MinZ; maxX = g0.MaxX; maxZ = g0.MaxZ; h = g0.Height;
            }
            float ox = MathF.Max(MathF.Max(minX - p.X, p.X - maxX), 0f);
            float oz = MathF.Max(MathF.Max(minZ - p.Z, p.Z - maxZ), 0f);
            float dy = MathF.Abs(p.Y - h);
            float outside = ox * ox + oz * oz;
            if (outside > MaxOffSurface * MaxOffSurface || dy > MaxAboveSurface) continue;
            float score = outside * 100f + dy;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best == null ? null : GridFor(best, agentTypeID);
    }

    private const float MaxOffSurface = 2f;
    private const float MaxAboveSurface = 3f;

    private NavGrid? GridFor(NavSurface s, int agentTypeID)
    {
        var list = s._baked ??= new List<NavGrid>(2);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Type.agentTypeID == agentTypeID) return list[i];
        if (!Settings.TryGet(agentTypeID, out var type)) return null;
        float cell = s.cellSize > 0f ? s.cellSize : throw new InvalidOperationException($"Surface '{s.name}' needs a positive cell size.");
        float minX, minZ, maxX, maxZ, h;
        if (list.Count > 0)
        {
            // Every grid of a surface shares the rectangle of its first bake.
            var g0 = list[0];
            minX = g0.MinX; minZ = g0.MinZ; maxX = g0.MaxX; maxZ = g0.MaxZ; h = g0.Height;
        }
        else s.GetArea(out minX, out minZ, out maxX, out maxZ, out h);
        var g = new NavGrid(_nextGridId++, s, type, minX, minZ, maxX, maxZ, h, cell, goalCellSize);
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o._carved) g.Carve(o._footprint, +1, out _, out _, out _, out _);
        }
        list.Add(g);
        return g;
    }

    private void DropGrids(NavSurface s)
    {
        var list = s._baked;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) KillGrid(list[i]);
        list.Clear();
    }

    private void KillGrid(NavGrid g)
    {
        g.Alive = false;
        for (int i = 0; i < _fields.Count; i++)
            if (_fields[i].InUse && _fields[i].Grid == g) ReleaseField(_fields[i]);
    }

    // ---- keeping grids in step with settings and obstacles -----------------------------------------------

    /// <summary>Applies settings changes and obstacle moves; cheap when nothing changed.</summary>
    internal void Refresh()
    {
        if (Settings.Version != _settingsVersion)
        {
            _settingsVersion = Settings.Version;
            for (int i = 0; i < _surfaces.Count; i++)
            {
                var list = _surfaces[i]._baked;
                if (list == null) continue;
                for (int k = list.Count - 1; k >= 0; k--)
                {
                    var g = list[k];
                    if (Settings.TryGet(g.Type.agentTypeID, out var t) && t == g.Type) continue;
                    KillGrid(g);
                    list.RemoveAt(k);
                }
            }
        }
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            int tv = o.transform.Version;
            if (tv == o._seenTransformVersion && o._paramVersion == o._seenParamVersion) continue;
            o._seenTransformVersion = tv;
            o._seenParamVersion = o._paramVersion;
            bool want = o.carve;
            var f = want ? o.ComputeFootprint() : default;
            if (o._carved && want && f.SameAs(o._footprint)) continue;
            if (o._carved) ApplyToGrids(o._footprint, -1);
            o._carved = false;
            if (want)
            {
                ApplyToGrids(f, +1);
                o._footprint = f;
                o._carved = true;
            }
        }
    }

    private void ApplyToGrids(in NavFootprint f, int delta)
    {
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var list = _surfaces[i]._baked;
            if (list == null) continue;
            for (int k = 0; k < list.Count; k++)
            {
                var g = list[k];
                if (g.Carve(f, delta, out int x0, out int z0, out int x1, out int z1)) InvalidateFields(g, x0, z0, x1, z1);
            }
        }
    }

    /// <summary>
    /// Brings up to date the fields of a grid whose search reached the changed cells or their neighbours;
    /// the others are untouched. A field whose goal is now blocked is dropped (its agents ask again).
    /// </summary>
    private void InvalidateFields(NavGrid g, int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0 - 1); z0 = Math.Max(0, z0 - 1);
        x1 = Math.Min(g.Width - 1, x1 + 1); z1 = Math.Min(g.Depth - 1, z1 + 1);
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            if (!f.InUse || f.Grid != g) continue;
            bool hit = false;
            for (int z = z0; z <= z1 && !hit; z++)
            {
                int row = z * g.Width;
                for (int x = x0; x <= x1; x++)
                    if (f.Touched(row + x)) { hit = true; break; }
            }
            if (!hit) continue;
            if (_repairMark.Length < g.CellCount)
            {
                _repairMark = new byte[g.CellCount];
                _repairPath = new int[g.CellCount];
            }
            FieldsRepaired++;
            if (!f.Repair(x0, z0, x1, z1, _repairMark, _repairPath)) ReleaseField(f);
        }
    }

    private byte[] _repairMark = Array.Empty<byte>();
    private int[] _repairPath = Array.Empty<int>();

    // ---- distance fields ----------------------------------------------------------------------------------

    /// <summary>
    /// The field toward a goal cell. Goals in the same square share the field first made there, as long as its
    /// source sees the new goal in a straight walkable line; otherwise the goal gets a field of its own.
    /// </summary>
    internal DistanceField AcquireField(NavGrid g, int goalCell, float tx, float tz)
    {
        // A crowd with one goal asks the same question many times a step.
        var memo = _lastField;
        if (memo != null && memo.InUse && memo.Generation == _lastFieldGen && memo.Grid == g
            && _lastGoalCell == goalCell && _lastTargetX == tx && _lastTargetZ == tz)
            return Touch(memo);
        var f = FindOrMakeField(g, goalCell, tx, tz);
        _lastField = f;
        _lastFieldGen = f.Generation;
        _lastGoalCell = goalCell;
        _lastTargetX = tx;
        _lastTargetZ = tz;
        return f;
    }

    private DistanceField? _lastField;
    private int _lastFieldGen, _lastGoalCell;
    private float _lastTargetX, _lastTargetZ;

    private DistanceField FindOrMakeField(NavGrid g, int goalCell, float tx, float tz)
    {
        long blockKey = ((long)g.Id << 32) | (uint)g.BlockOf(goalCell);
        if (_fieldByKey.TryGetValue(blockKey, out var f))
        {
            if (f.GoalCell == goalCell || g.SegmentClear(f.SourceX, f.SourceZ, tx, tz)) return Touch(f);
            long cellKey = ((long)g.Id << 32) | 0x80000000L | (uint)goalCell;
            if (_fieldByKey.TryGetValue(cellKey, out var fc)) return Touch(fc);
            return NewField(cellKey, g, goalCell, tx, tz);
        }
        return NewField(blockKey, g, goalCell, tx, tz);
    }

    private DistanceField Touch(DistanceField f)
    {
        f.LastUsedStep = _stepCount;
        return f;
    }

    private DistanceField NewField(long key, NavGrid g, int goalCell, float tx, float tz)
    {
        DistanceField? f = null;
        for (int i = 0; i < _fields.Count; i++)
            if (!_fields[i].InUse) { f = _fields[i]; break; }
        if (f == null && _fields.Count > 0)
        {
            // Recycle the field used longest ago when the cache is full, or when nobody has read it for a while,
            // so the cache stays as large as the goals in use and stops growing once it covers them; an agent
            // still holding it notices and asks again.
            var oldest = _fields[0];
            for (int i = 1; i < _fields.Count; i++)
                if (_fields[i].LastUsedStep < oldest.LastUsedStep) oldest = _fields[i];
            if (_fields.Count >= Math.Max(1, maxCachedFields) || _stepCount - oldest.LastUsedStep > StaleFieldSteps)
            {
                ReleaseField(oldest);
                f = oldest;
            }
        }
        if (f == null)
        {
            f = _spareFields.Count > 0 ? _spareFields.Pop() : new DistanceField();
            _fields.Add(f);
        }
        f.Reset(g, key, goalCell, tx, tz);
        f.LastUsedStep = _stepCount;
        _fieldByKey[key] = f;
        FieldsStarted++;
        return f;
    }

    // Fields made ahead of play (see Reserve), waiting outside the cache until it would make a new one.
    private readonly Stack<DistanceField> _spareFields = new();

    /// <summary>
    /// Makes room, ahead of play, for a path cache of <paramref name="fields"/> fields on the surface's grids, so
    /// that the cache filling up allocates nothing in the frames that follow. Spare fields wait outside the cache: which goals it holds and which field it
    /// recycles are the same as without them. Fields already made count toward the number. Nothing is baked:
    /// the surface may still be waiting to be switched on (a scene being built).
    /// </summary>
    public void Reserve(NavSurface surface, int fields)
    {
        surface.GetArea(out float minX, out float minZ, out float maxX, out float maxZ, out _);
        if (surface._baked is { Count: > 0 } baked)
        {
            var g0 = baked[0];
            minX = g0.MinX; minZ = g0.MinZ; maxX = g0.MaxX; maxZ = g0.MaxZ;
        }
        int width = 0, depth = 0;
        if (surface.cellSize > 0f) NavGrid.SizeOf(minX, minZ, maxX, maxZ, surface.cellSize, out width, out depth);
        int cells = width * depth;
        fields = Math.Min(fields, Math.Max(1, maxCachedFields));
        for (int i = 0; i < _fields.Count; i++) _fields[i].Reserve(cells, width, depth);
        foreach (var spare in _spareFields) spare.Reserve(cells, width, depth);
        while (_fields.Count + _spareFields.Count < fields)
        {
            var f = new DistanceField();
            f.Reserve(cells, width, depth);
            _spareFields.Push(f);
        }
        _fields.EnsureCapacity(fields);
        _fieldByKey.EnsureCapacity(fields);
        if (_repairMark.Length < cells)
        {
            _repairMark = new byte[cells];
            _repairPath = new int[cells];
        }
    }

    /// <summary>
    /// Bakes the surface's grid for every agent type that has none yet, and labels its regions, now rather than
    /// when the first agent of a type needs one (as a rebake would, without dropping what is baked).
    /// </summary>
    internal void BakeMissing(NavSurface surface)
    {
        if (!_surfaces.Contains(surface)) return;
        Refresh();
        for (int i = 0; i < Settings.Count; i++)
            GridFor(surface, Settings.GetByIndex(i).agentTypeID)?.LabelOf(0);
    }

    private void ReleaseField(DistanceField f)
    {
        if (!f.InUse) return;
        if (_fieldByKey.TryGetValue(f.Key, out var held) && held == f) _fieldByKey.Remove(f.Key);
        f.Release();
    }

    /// <summary>Path fields the cache holds now: one per goal in use, and recent ones.</summary>
    public int CachedFieldCount => _fieldByKey.Count;

    /// <summary>
    /// Where a destination lands for an agent of one region: its own cell when walkable and in that region,
    /// else the region's cell nearest to it (so an unreachable goal becomes the closest reachable point).
    /// </summary>
    internal int ProjectGoal(NavGrid g, float x, float z, int destCell, int label)
    {
        if (g.Walkable(destCell) && g.LabelOf(destCell) == label) return destCell;
        if (_memoGrid == g.Id && _memoCarve == g.CarveVersion && _memoCell == destCell && _memoLabel == label) return _memoResult;
        int c = g.NearestWalkable(x, z, label, float.PositiveInfinity);
        _memoGrid = g.Id; _memoCarve = g.CarveVersion; _memoCell = destCell; _memoLabel = label; _memoResult = c;
        return c;
    }
}
