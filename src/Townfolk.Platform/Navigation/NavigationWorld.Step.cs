using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// The crowd step, run once per frame after every Update:
///   1. plan: each agent (in registration order) reads its transform, resolves a new destination into a
///      shared distance field, and picks its steering target: the end of the path when a straight walkable
///      line reaches it, else the farthest cell down the field it can see;
///   2. carry on with searches that did not finish, while the step's budget lasts;
///   3. steer: desired velocity plus separation from neighbours (from the spatial hash), acceleration-limited,
///      moved only along walkable cells (sliding along blocked ones); an agent touching another does not walk
///      into it, and one touching someone who already holds its goal stands and queues;
///   4. push apart bodies that still overlap;
///   5. write positions and turn toward the walking direction.
/// </summary>
public sealed partial class NavigationWorld
{
    private const int RefreshInterval = 8;       // steps between re-picking a steering target (plus up to 7)
    private const int MaxLookahead = 32;         // cells walked down the field when picking one
    private const float SeparationGain = 1.2f;
    private const float EscapeReach = 12f;       // how far a caught agent looks for open ground (a whole building may land on it)
    private const int MaxContacts = 12;          // bodies near enough to touch this step, kept per agent
    private const int SettleEvery = 8;           // standing agents check for overlaps once in this many steps
    private const int QueueSteps = 12;           // steps an agent stays queued behind others at its goal
    private const int StuckSteps = 8;            // steps pressed against a queue before joining it
    private const float QueueHold = 0.5f;        // ... unless the goal moves this far

    private readonly AgentHash _hash = new();
    private readonly int[] _chain = new int[MaxLookahead];
    private AgentSlot[] _slots = new AgentSlot[64];
    private NavGrid?[] _slotGrids = new NavGrid?[64];
    private int _slotGridsFilled;                  // slots of _slotGrids that may still hold a grid
    private readonly int[] _buckets = new int[9];  // scratch: the hash buckets around one agent
    private int[] _contacts = new int[64 * MaxContacts];
    private int[] _contactCount = new int[64];
    private float _contactSlack;
    private float _interactReach;    // the farthest two agents can be and still act on each other this step
    private float _stepSeconds;

    // The threaded steering pass (see SteerInParallel): each agent steered at once from the pass's starting
    // state into _ahead, with the earlier agents whose walking it read, then kept or steered again in order.
    private const int MaxReads = 8;                // earlier agents' walking read by one agent, kept per agent
    private Steered[] _ahead = new Steered[64];
    private int[] _reads = new int[64 * MaxReads];
    private int[] _readCount = new int[64];
    private int[][] _bucketsByLane = Array.Empty<int[]>();
    private SteeringAhead? _steeringAhead;

    /// <summary>The helper threads the steering pass may use (tests give a crew of their own).</summary>
    internal WorkerCrew Crew = WorkerCrew.Shared;

    /// <summary>
    /// Crowds of at least this many agents are steered on the crew's threads, when it has helpers; smaller ones
    /// in a plain pass, where waking threads would cost more than it saves. Either way the result is the same
    /// to the bit.
    /// </summary>
    internal int ThreadedSteeringFrom = 200;

    // Counters for tests and benches: passes steered on threads, and agents among them steered again in order
    // because an earlier agent they read had queued.
    internal int ThreadedPasses;
    internal int SteeredAgain;

    internal void Step(float deltaTime)
    {
        _stepCount++;
        Refresh();
        int n = _agents.Count;
        // Slots past the crowd of this step forget their grids: a grid holds its surface, and a surface of a
        // scene unloaded since would keep that whole scene alive.
        if (_slotGridsFilled > n) Array.Clear(_slotGrids, n, _slotGridsFilled - n);
        _slotGridsFilled = Math.Min(_slotGridsFilled, n);
        if (n == 0 || !(deltaTime > 0f)) return;
        if (_slots.Length < n) Grow(n);
        _slotGridsFilled = n;
        bool threaded = n >= ThreadedSteeringFrom && Crew.Helpers > 0;
        if (threaded) Crew.WakeSoon();   // the helpers wake while the agents are planned
        Budget = Math.Max(0, searchBudgetPerStep);
        int budgetAtStart = Budget;

        float maxR = 0f, maxSpeed = 0f;
        var agents = _agents;
        for (int i = 0; i < n; i++)
        {
            // The agents and their transforms lie scattered over the heap: ask for them a few turns ahead.
            if (i + 8 < n) MemoryHint.Prefetch(agents[i + 8], 4);
            if (i + 4 < n) MemoryHint.Prefetch(agents[i + 4].transform, 4);
            var a = agents[i];
            Plan(a, deltaTime);
            ref var sl = ref _slots[i];
            sl.x = sl.nx = a._px;
            sl.z = sl.nz = a._pz;
            sl.r = MathF.Max(0f, a.radius);
            sl.grid = a._grid != null ? a._grid.Id : 0;
            sl.walking = a._walking;
            sl.standing = a._hasDest && !a._walking;
            var dest = a.destination;
            sl.destX = dest.X;
            sl.destZ = dest.Z;
            // What steering reads and changes of the agent, copied while it is at hand; written back in Commit.
            _slotGrids[i] = a._grid;
            sl.vx = a._vx; sl.vz = a._vz;
            sl.dvx = a._dvx; sl.dvz = a._dvz;
            sl.speed = a.speed; sl.acceleration = a.acceleration;
            sl.targetX = a._targetX; sl.targetZ = a._targetZ;
            sl.cornerFinal = a._cornerFinal;
            sl.escaping = a._escaping;
            sl.stuck = a._stuckSteps;
            sl.queued = false;
            if (sl.r > maxR) maxR = sl.r;
            if (a._walking && a.speed > maxSpeed) maxSpeed = a.speed;
        }
        // Two bodies can close by at most both their steps; pairs nearer than that are kept for the overlap pass.
        _contactSlack = 2f * maxSpeed * deltaTime + 0.01f;

        // Whatever budget is left finishes fields in use, so later goals on them cost nothing.
        for (int i = 0; i < _fields.Count && Budget > 0; i++)
        {
            var f = _fields[i];
            if (f.InUse && f.LastUsedStep == _stepCount && !f.Complete) Budget = f.Advance(-1, Budget);
        }
        CellsSettled += budgetAtStart - Budget;

        _interactReach = MathF.Max(2.6f * maxR + 0.1f, 2f * maxR + _contactSlack);
        _hash.Build(n, _slots, MathF.Max(0.5f, _interactReach));
        if (!threaded || !SteerInParallel(n, deltaTime))
            for (int i = 0; i < n; i++) Integrate(i, ref _slots[i], deltaTime, _buckets);
        for (int i = 0; i < n; i++)
        {
            ref var sl = ref _slots[i];
            sl.x = sl.nx;
            sl.z = sl.nz;
        }
        ResolveOverlaps(n);
        for (int i = 0; i < n; i++)
        {
            if (i + 8 < n) MemoryHint.Prefetch(agents[i + 8], 4);
            if (i + 4 < n) MemoryHint.Prefetch(agents[i + 4].transform, 4);
            Commit(i, deltaTime);
        }
    }

    private static float Sq(float v) => v * v;

    private static void Queue(ref AgentSlot self)
    {
        // Halts; Commit makes the agent stay queued a moment, so that those behind see a standing queue, not a
        // shuffling one.
        self.vx = self.vz = self.dvx = self.dvz = 0f;
        self.walking = false;
        self.standing = true;
        self.queued = true;
    }

    /// <summary>Whether a touching agent bound for the same goal stands on it, or is about to take it.</summary>
    private static bool OtherHoldsGoal(bool otherWalking, float otherToGoal2, float toGoal2, float touch)
    {
        if (!otherWalking) return otherToGoal2 < touch * touch || (otherToGoal2 < toGoal2 && toGoal2 < 4f * touch * touch);
        return otherToGoal2 < toGoal2 && toGoal2 < touch * touch;
    }

    /// <summary>
    /// What the crowd passes read of one agent, copied once per step: first what neighbours read of each other,
    /// then the agent's own steering state, so steering reads one array rather than every agent object.
    /// </summary>
    internal struct AgentSlot
    {
        public float x, z;          // position (after the overlap pass: final)
        public float r;
        public float destX, destZ;
        public int grid;            // grid id, 0 when off every surface
        public bool walking;
        public bool standing;       // has a destination but is not walking (arrived, stopped, queued)
        public bool hasContacts;    // its contact list is complete this step (so pairs in it are handled once)
        public bool cornerFinal;
        public bool escaping;
        public bool queued;         // joined a queue at its goal this step
        public float nx, nz;        // position after steering
        public float vx, vz;        // velocity
        public float dvx, dvz;      // velocity the path asks for
        public float speed, acceleration;
        public float targetX, targetZ;
        public int stuck;
    }

    /// <summary>Sizes the step's per-agent arrays and the agent list for <paramref name="more"/> more agents.</summary>
    internal void ReserveAgents(int more)
    {
        int n = _agents.Count + more;
        _agents.EnsureCapacity(n);
        if (_slots.Length < n) Grow(n);
        _hash.Reserve(n);
        if (n >= ThreadedSteeringFrom && Crew.Helpers > 0)
        {
            Crew.Start();
            EnsureLanes();
        }
    }

    private void Grow(int n)
    {
        int size = Math.Max(n, _slots.Length * 2);
        _slots = new AgentSlot[size];
        _slotGrids = new NavGrid?[size];
        _contacts = new int[size * MaxContacts];
        _contactCount = new int[size];
        _ahead = new Steered[size];
        _reads = new int[size * MaxReads];
        _readCount = new int[size];
    }

    // ---- 1. plan ------------------------------------------------------------------------------------------

    /// <summary>Reads the agent's transform and settles which grid and cell it is on. False when off every surface.</summary>
    internal bool SyncAgent(NavAgent a)
    {
        Refresh();
        return SyncAgentCore(a);
    }

    private bool SyncAgentCore(NavAgent a)
    {
        var t = a.transform;
        int v = t.Version;
        bool external = v != a._writtenVersion;
        var g = a._grid;
        if (!external && g != null && g.Alive && !a._typeChanged && !a._needsSnap)
        {
            a._cell = g.CellOf(a._px, a._pz);
            return true;
        }
        var p = t.position;
        if (g == null || !g.Alive || a._typeChanged || (external && !(g.Contains(p.X, p.Z) && MathF.Abs(p.Y - g.Height) <= MaxAboveSurface)))
        {
            var found = FindGrid(p, a.agentTypeID);
            a._typeChanged = false;
            if (found != g)
            {
                a._field = null;
                a._pending = null;
                a._hasCorner = false;
                if (a._hasDest) a._resolve = true;
            }
            a._grid = g = found;
            if (g == null)
            {
                a._writtenVersion = v;
                return false;
            }
            a._gridCarveVersion = g.CarveVersion;
        }
        a._px = p.X;
        a._pz = p.Z;
        if (external)
        {
            a._refreshIn = 0;
            a._yawKnown = false;
        }
        if (a._needsSnap)
        {
            a._needsSnap = false;
            int c = g.CellOf(p.X, p.Z);
            if (!g.Walkable(c))
            {
                int w = g.NearestWalkable(p.X, p.Z, 0, float.PositiveInfinity);
                if (w >= 0) g.ClosestPointInCell(w, p.X, p.Z, out a._px, out a._pz);
            }
            var snapped = new Vector3(a._px, g.Height, a._pz);
            if (snapped != p)
            {
                t.position = snapped;
                v = t.Version;
            }
        }
        a._writtenVersion = v;
        a._cell = g.CellOf(a._px, a._pz);
        return true;
    }

    private static void Halt(NavAgent a)
    {
        a._vx = a._vz = a._dvx = a._dvz = 0f;
        a._walking = false;
    }

    private void Plan(NavAgent a, float dt)
    {
        a._walking = false;
        a._escaping = false;
        if (!SyncAgentCore(a)) { Halt(a); return; }
        var g = a._grid!;
        if (a._gridCarveVersion != g.CarveVersion)
        {
            a._gridCarveVersion = g.CarveVersion;
            if (a._hasDest) a._resolve = true;
            a._refreshIn = 0;
        }
        if (!a._hasDest) { Halt(a); return; }

        bool escaping = !g.Walkable(a._cell);
        if (a._resolve && !escaping) ResolveDestination(a, g);

        var p = a._pending;
        if (p != null)
        {
            if (p.Generation != a._pendingGen)
            {
                a._pending = null;
                a._resolve = true;
            }
            else
            {
                p.LastUsedStep = _stepCount;
                if (!escaping)
                {
                    if (!p.IsClosed(a._cell)) Budget = p.Advance(a._cell, Budget);
                    if (p.IsClosed(a._cell))
                    {
                        a._field = p;
                        a._fieldGen = p.Generation;
                        a._pending = null;
                        if (a._refreshOnAdopt) a._refreshIn = 0;
                    }
                    else if (p.Complete)
                    {
                        // The search ran out without reaching the agent: the ground changed under it.
                        a._pending = null;
                        a._resolve = true;
                    }
                }
            }
        }

        var f = a._field;
        if (f != null && f.Generation != a._fieldGen)
        {
            a._field = f = null;
            if (a._pending == null) a._resolve = true;
        }
        if (f != null) f.LastUsedStep = _stepCount;

        if (a.isStopped) { Halt(a); return; }
        if (escaping) { Escape(a, g); return; }
        if (f == null && !a._hasCorner) { Halt(a); return; }   // first path still being worked out
        if (a._queuedUntil > _stepCount && Sq(a._targetX - a._queueX) + Sq(a._targetZ - a._queueZ) < QueueHold * QueueHold)
        {
            Halt(a);
            return;
        }

        if (f != null)
        {
            if (!Settled(a, f)) Budget = f.Advance(a._cell, Budget);
            if (Settled(a, f))
            {
                bool due = !a._hasCorner || --a._refreshIn <= 0;
                if (!due && !a._cornerFinal)
                {
                    float cx = a._cornerX - a._px, cz = a._cornerZ - a._pz;
                    float reach = MathF.Max(g.CellSize * 0.6f, a.speed * dt * 1.5f);
                    due = cx * cx + cz * cz < reach * reach;
                }
                if (due) PickSteeringTarget(a, g, f);
            }
        }
        if (a._cornerFinal)
        {
            a._cornerX = a._targetX;
            a._cornerZ = a._targetZ;
        }
        Seek(a);
    }

    /// <summary>Whether the agent's cell is settled in the field (remembered while the field only grows).</summary>
    private static bool Settled(NavAgent a, DistanceField f)
    {
        int cell = a._cell;
        if (a._settledCell == cell && a._settledField == f && a._settledVersion == f.Version) return true;
        if (!f.IsClosed(cell)) return false;
        a._settledField = f;
        a._settledVersion = f.Version;
        a._settledCell = cell;
        return true;
    }

    private void ResolveDestination(NavAgent a, NavGrid g)
    {
        a._resolve = false;
        var dest = a.destination;
        int destCell = g.CellOf(dest.X, dest.Z);
        int label = g.LabelOf(a._cell);
        int goal = label == 0 ? -1 : ProjectGoal(g, dest.X, dest.Z, destCell, label);
        a._destCell = destCell;
        if (goal < 0)
        {
            a._field = null;
            a._pending = null;
            a._hasCorner = false;
            return;
        }
        bool projected = goal != destCell;
        float tx = dest.X, tz = dest.Z;
        if (projected) g.ClosestPointInCell(goal, dest.X, dest.Z, out tx, out tz);
        float jx = tx - a._targetX, jz = tz - a._targetZ, far = 2f * goalCellSize;
        bool jump = !a._hasCorner || jx * jx + jz * jz > far * far;
        a._targetX = tx;
        a._targetZ = tz;
        a._projected = projected;

        var f = AcquireField(g, goal, tx, tz);
        if (f == a._field && f.Generation == a._fieldGen)
        {
            a._pending = null;
            if (jump) a._refreshIn = 0;
        }
        else
        {
            a._pending = f;
            a._pendingGen = f.Generation;
            a._refreshOnAdopt = jump;
        }
    }

    /// <summary>
    /// The end of the path if a straight walkable line reaches it; otherwise the farthest cell down the field
    /// that the agent sees. The cells down the field are probed at doubling distances until one is hidden,
    /// then the last visible stretch is halved down to the farthest cell still in sight.
    /// </summary>
    private void PickSteeringTarget(NavAgent a, NavGrid g, DistanceField f)
    {
        a._refreshIn = RefreshInterval + (a._index & 7);   // spread re-picks of a crowd over frames
        a._hasCorner = true;
        float px = a._px, pz = a._pz;
        // A straight line that is walkable would give a field distance close to the straight distance; a far
        // longer one means something stands between, so the line need not be traced.
        float sx = a._targetX - px, sz = a._targetZ - pz;
        float straight = MathF.Sqrt(sx * sx + sz * sz);
        float slack = 3f * g.CellSize + 1.5f * goalCellSize;   // the end may lie anywhere in the goal's square
        if (f.DistanceOf(a._cell) <= straight * 1.1f + slack && g.SegmentClear(px, pz, a._targetX, a._targetZ))
        {
            a._cornerFinal = true;
            return;
        }
        var chain = _chain;
        int len = 0;
        for (int c = f.Next(a._cell); c >= 0 && len < MaxLookahead; c = f.Next(c)) chain[len++] = c;
        if (len == 0)
        {
            // In the goal cell without a clear line to the end point: head straight for it.
            a._cornerFinal = true;
            return;
        }
        // chain[0] is a neighbour of the agent's cell, always in sight.
        int seen = 0, hidden = -1;
        for (int probe = Math.Min(1, len - 1); ; probe = Math.Min(probe * 2 + 1, len - 1))
        {
            if (Visible(g, px, pz, chain[probe])) seen = probe;
            else { hidden = probe; break; }
            if (probe == len - 1) break;
        }
        if (hidden > 0)
        {
            while (hidden - seen > 1)
            {
                int mid = (seen + hidden) >> 1;
                if (Visible(g, px, pz, chain[mid])) seen = mid;
                else hidden = mid;
            }
        }
        int best = chain[seen];
        a._cornerFinal = false;
        a._cornerX = g.CellCenterX(best);
        a._cornerZ = g.CellCenterZ(best);
        float ex = a._targetX - g.CellCenterX(f.GoalCell), ez = a._targetZ - g.CellCenterZ(f.GoalCell);
        a._cornerRemain = f.DistanceOf(best) + MathF.Sqrt(ex * ex + ez * ez);
    }

    private static bool Visible(NavGrid g, float px, float pz, int cell) =>
        g.SegmentClear(px, pz, g.CellCenterX(cell), g.CellCenterZ(cell));

    private static void Seek(NavAgent a)
    {
        float dx = a._cornerX - a._px, dz = a._cornerZ - a._pz;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float want = MathF.Max(0f, a.speed);
        if (a._cornerFinal)
        {
            float stopAt = MathF.Max(a.stoppingDistance, 0.01f);
            if (d <= stopAt) { Halt(a); return; }   // arrived
            if (a.autoBraking && a.acceleration > 0f)
                want = MathF.Min(want, MathF.Sqrt(2f * a.acceleration * MathF.Max(0f, d - a.stoppingDistance)) + 0.05f);
        }
        if (d < 1e-5f) { Halt(a); return; }
        a._dvx = dx / d * want;
        a._dvz = dz / d * want;
        a._walking = want > 0f;
    }

    /// <summary>An agent caught inside a carved area (an obstacle appeared on it) walks out to the nearest open cell.</summary>
    private static void Escape(NavAgent a, NavGrid g)
    {
        int c = g.NearestWalkable(a._px, a._pz, 0, EscapeReach);
        if (c < 0) { Halt(a); return; }
        float dx = g.CellCenterX(c) - a._px, dz = g.CellCenterZ(c) - a._pz;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < 1e-5f) { Halt(a); return; }
        float want = MathF.Max(0f, a.speed);
        a._dvx = dx / d * want;
        a._dvz = dz / d * want;
        a._walking = want > 0f;
        a._escaping = true;
    }

    // ---- 3. steer -----------------------------------------------------------------------------------------

    /// <summary>
    /// Steers agent <paramref name="i"/>, whose slot is <paramref name="self"/> (its own in the plain pass, its copy
    /// in the threaded one). Of another agent it reads what no steering changes from the hash's copies (position,
    /// radius, grid, destination, walking or standing), and from its slot whether it walks, which steering changes
    /// when it queues; the earlier agents whose walking it read are listed, so the threaded pass knows whom it
    /// depended on. <paramref name="buckets"/> is the calling thread's scratch.
    /// </summary>
    private void Integrate(int i, ref AgentSlot self, float dt, int[] buckets)
    {
        var slots = _slots;
        float px = self.x, pz = self.z;
        _contactCount[i] = 0;
        _readCount[i] = 0;
        self.hasContacts = false;
        var g = _slotGrids[i];
        if (g == null) { self.vx = self.vz = 0f; return; }
        if (!self.walking)
        {
            self.vx = self.vz = 0f;
            // Standing agents push apart only what still overlaps, and look for it every few frames.
            if (((i + (int)_stepCount) & (SettleEvery - 1)) == 0) FindOverlaps(i, ref self, buckets);
            return;
        }

        float dvx = self.dvx, dvz = self.dvz;
        float want = MathF.Sqrt(dvx * dvx + dvz * dvz);
        float fx = want > 0f ? dvx / want : 0f, fz = want > 0f ? dvz / want : 0f;
        float sepX = 0f, sepZ = 0f;
        float ri = self.r;
        int gid = self.grid;
        float rightX = fz, rightZ = -fx;
        bool final = self.cornerFinal;
        float tx = self.targetX, tz = self.targetZ;
        float toGoal2 = final ? Sq(tx - px) + Sq(tz - pz) : 0f;
        bool behindQueue = false;
        float slack = _contactSlack;
        // The agents near enough to act on this one, in bucket order, and what each of them does to it.
        int bucketCount = _hash.BucketsAround(px, pz, buckets);
        var start = _hash.Start;
        var bodies = _hash.Bodies;
        float limMax = _interactReach;
        float lim2 = limMax * limMax;
        var itemX = _hash.ItemX;
        var itemZ = _hash.ItemZ;
        int contactBase = i * MaxContacts, contacts = 0;
        for (int bi = 0; bi < bucketCount; bi++)
        {
            int b = buckets[bi];
            for (int s = start[b], e = start[b + 1]; s < e; s++)
            {
                // Positions have not moved since the hash was built (steering writes nx, nz).
                float ox = itemX[s], oz = itemZ[s];
                float dx = px - ox, dz = pz - oz;
                float d2 = dx * dx + dz * dz;
                if (d2 >= lim2) continue;
                ref var o = ref bodies[s];
                int j = o.index;
                if (j == i || o.grid != gid) continue;
                float touch = ri + o.r;
                float range = touch * 1.3f + 0.1f;
                float reach = touch + slack;
                if (d2 < reach * reach && contacts < MaxContacts) _contacts[contactBase + contacts++] = j;
                if (d2 >= range * range) continue;
                if (final && o.present && d2 < Sq(touch + 0.15f) && Sq(o.destX - self.destX) + Sq(o.destZ - self.destZ) < 0.25f)
                {
                    // Whether the other walks is read from its slot: an earlier agent of this pass may have queued.
                    if (j < i) NoteRead(i, j);
                    bool otherWalking = slots[j].walking;
                    float otherToGoal2 = Sq(tx - ox) + Sq(tz - oz);
                    if (OtherHoldsGoal(otherWalking, otherToGoal2, toGoal2, touch))
                    {
                        // Touching someone bound for the same goal who stands on it or is about to take it.
                        Queue(ref self);
                        _contactCount[i] = 0;   // the list was cut short
                        if (((i + (int)_stepCount) & (SettleEvery - 1)) == 0) FindOverlaps(i, ref self, buckets);
                        return;
                    }
                    if (!otherWalking && otherToGoal2 < toGoal2) behindQueue = true;
                }
                float nxv, nzv, d;
                if (d2 > 1e-8f)
                {
                    // Not the reciprocal square root estimate: its precision differs between processors, and so would the walk.
                    float inv = 1f / MathF.Sqrt(d2);
                    nxv = dx * inv; nzv = dz * inv; d = d2 * inv;
                }
                else { nxv = (i < j) ? 1f : -1f; nzv = 0f; d = 0f; }   // exactly on top of each other: part along X
                float w = (range - d) / range;
                sepX += nxv * w;
                sepZ += nzv * w;
                if (d < touch + 0.05f)
                {
                    // Touching: drop the part of the walk that would push into them (follow, don't shove).
                    float into = -(dvx * nxv + dvz * nzv);
                    if (into > 0f) { dvx += nxv * into; dvz += nzv * into; }
                }
                // Someone ahead: step aside, away from the side they are on (to the right when dead ahead),
                // so agents meeting head-on pass each other and a standing one is walked round.
                if (fx * -nxv + fz * -nzv > 0.2f)
                {
                    float side = (-nxv * rightX + -nzv * rightZ) > 0f ? -1f : 1f;
                    sepX += rightX * side * w * 0.6f;
                    sepZ += rightZ * side * w * 0.6f;
                }
            }
        }
        _contactCount[i] = contacts;
        self.hasContacts = true;
        float top = MathF.Max(0f, self.speed);
        float wx = dvx + sepX * top * SeparationGain, wz = dvz + sepZ * top * SeparationGain;
        float wl = MathF.Sqrt(wx * wx + wz * wz);
        float cap = MathF.Max(top, want);
        if (wl > cap && wl > 0f) { wx *= cap / wl; wz *= cap / wl; }

        float acc = MathF.Max(0f, self.acceleration) * dt;
        float ax = wx - self.vx, az = wz - self.vz;
        float al = MathF.Sqrt(ax * ax + az * az);
        if (al <= acc || al == 0f) { self.vx = wx; self.vz = wz; }
        else { self.vx += ax / al * acc; self.vz += az / al * acc; }

        // Pressed against those already standing at the goal and getting nowhere (no way round them found):
        // join the queue instead of pushing on.
        if (behindQueue && Sq(self.vx) + Sq(self.vz) < Sq(0.25f * want)) self.stuck++;
        else self.stuck = 0;
        if (self.stuck >= StuckSteps)
        {
            self.stuck = 0;
            Queue(ref self);
            return;
        }

        float mx = self.vx * dt, mz = self.vz * dt;
        bool escaping = self.escaping;
        if (final && !escaping)
        {
            // Never step past the end of the path.
            float ex = tx - px, ez = tz - pz;
            if (mx * mx + mz * mz >= ex * ex + ez * ez && sepX == 0f && sepZ == 0f) { mx = ex; mz = ez; }
        }
        float nx = px + mx, nz = pz + mz;
        if (!escaping && !g.SegmentClear(px, pz, nx, nz))
        {
            // Slide along whichever axis stays open.
            if (g.SegmentClear(px, pz, nx, pz)) { nz = pz; self.vz = 0f; }
            else if (g.SegmentClear(px, pz, px, nz)) { nx = px; self.vx = 0f; }
            else { nx = px; nz = pz; self.vx = self.vz = 0f; }
        }
        self.nx = nx;
        self.nz = nz;
    }

    private void NoteRead(int i, int j)
    {
        int k = _readCount[i];
        if (k < 0) return;
        if (k == MaxReads) { _readCount[i] = -1; return; }   // too many to list: steered again in any case
        _reads[i * MaxReads + k] = j;
        _readCount[i] = k + 1;
    }

    /// <summary>
    /// The steering pass on the crew's threads, with the result of the plain pass in agent order to the bit. In
    /// that pass an agent sees the earlier agents as steered and the later ones as they started; steering changes
    /// nothing another agent reads but whether it walks, and that only when it queues. So every agent is first
    /// steered at once, on a copy of its slot, from the pass's starting state, noting the earlier agents whose
    /// walking it read; then, in agent order, a result is kept unless one of those has queued, and such an agent
    /// is steered again there, where it sees exactly what the plain pass shows it. Which thread steered whom
    /// changes nothing. False when the crew is busy with another world's run: the caller steers in the plain pass.
    /// </summary>
    private bool SteerInParallel(int n, float dt)
    {
        var crew = Crew;
        EnsureLanes();
        _stepSeconds = dt;
        int chunk = Math.Max(16, n / (crew.Lanes * 4));
        if (!crew.TryRun(_steeringAhead ??= new SteeringAhead(this), n, chunk)) return false;
        ThreadedPasses++;
        var slots = _slots;
        var ahead = _ahead;
        var reads = _reads;
        for (int i = 0; i < n; i++)
        {
            int count = _readCount[i];
            bool again = count < 0;
            for (int k = 0; k < count && !again; k++) again = slots[reads[i * MaxReads + k]].queued;
            if (!again)
            {
                ahead[i].Apply(ref slots[i]);
                continue;
            }
            Integrate(i, ref slots[i], dt, _buckets);
            SteeredAgain++;
        }
        return true;
    }

    /// <summary>Scratch for every lane of the crew.</summary>
    private void EnsureLanes()
    {
        _steeringAhead ??= new SteeringAhead(this);
        int lanes = Crew.Lanes;
        if (_bucketsByLane.Length >= lanes) return;
        _bucketsByLane = new int[lanes][];
        for (int k = 0; k < lanes; k++) _bucketsByLane[k] = new int[9];
    }

    /// <summary>What steering changes of a slot, as steered ahead of the ordered pass.</summary>
    private struct Steered
    {
        public float vx, vz, nx, nz;
        public int stuck;
        public bool hasContacts, queued;

        public void From(ref AgentSlot sl)
        {
            vx = sl.vx; vz = sl.vz;
            nx = sl.nx; nz = sl.nz;
            stuck = sl.stuck;
            hasContacts = sl.hasContacts;
            queued = sl.queued;
        }

        public readonly void Apply(ref AgentSlot sl)
        {
            sl.vx = vx; sl.vz = vz;
            sl.nx = nx; sl.nz = nz;
            sl.stuck = stuck;
            sl.hasContacts = hasContacts;
            if (queued) Queue(ref sl);   // the rest of what queueing changes
        }
    }

    /// <summary>Steers a range of agents ahead of the ordered pass, each on a copy of its slot.</summary>
    private sealed class SteeringAhead : ISplitWork
    {
        private readonly NavigationWorld _nav;

        public SteeringAhead(NavigationWorld nav) => _nav = nav;

        public void Run(int start, int end, int lane)
        {
            var nav = _nav;
            var buckets = nav._bucketsByLane[lane];
            var slots = nav._slots;
            var ahead = nav._ahead;
            float dt = nav._stepSeconds;
            for (int i = start; i < end; i++)
            {
                var self = slots[i];
                nav.Integrate(i, ref self, dt, buckets);
                ahead[i].From(ref self);
            }
        }
    }

    // ---- 4. overlaps --------------------------------------------------------------------------------------

    private void FindOverlaps(int i, ref AgentSlot self, int[] buckets)
    {
        int bucketCount = _hash.BucketsAround(self.x, self.z, buckets);
        var start = _hash.Start;
        var bodies = _hash.Bodies;
        var itemX = _hash.ItemX;
        var itemZ = _hash.ItemZ;
        int contactBase = i * MaxContacts, contacts = 0;
        for (int bi = 0; bi < bucketCount && contacts < MaxContacts; bi++)
        for (int s = start[buckets[bi]], e = start[buckets[bi] + 1]; s < e && contacts < MaxContacts; s++)
        {
            ref var o = ref bodies[s];
            int j = o.index;
            float touch = self.r + o.r;
            if (j != i && o.grid == self.grid && Sq(self.x - itemX[s]) + Sq(self.z - itemZ[s]) < touch * touch)
                _contacts[contactBase + contacts++] = j;
        }
        _contactCount[i] = contacts;
        self.hasContacts = true;
    }

    /// <summary>
    /// Pushes apart the bodies that overlap after moving, half each (all of it to one side when the other
    /// would land on a blocked cell). The pairs looked at are the contacts each walker kept while steering,
    /// plus the overlaps standing agents look for every few steps (walkers may have pressed them together).
    /// </summary>
    private void ResolveOverlaps(int n)
    {
        var slots = _slots;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref slots[i];
            if (!a.hasContacts) continue;
            var g = _slotGrids[i]!;
            int baseIndex = i * MaxContacts, count = _contactCount[i];
            for (int k = 0; k < count; k++)
            {
                int j = _contacts[baseIndex + k];
                ref var b = ref slots[j];
                if (b.hasContacts && j < i) continue;   // handled from that side
                float dx = a.x - b.x, dz = a.z - b.z;
                float r = a.r + b.r;
                float d2 = dx * dx + dz * dz;
                if (d2 >= r * r) continue;
                float d = MathF.Sqrt(d2);
                float nxv, nzv;
                if (d > 1e-4f) { nxv = dx / d; nzv = dz / d; }
                else { nxv = 1f; nzv = 0f; }
                float push = (r - d) * 0.5f;
                float ix = a.x + nxv * push, iz = a.z + nzv * push;
                float jx = b.x - nxv * push, jz = b.z - nzv * push;
                bool iOk = g.Walkable(ix, iz), jOk = g.Walkable(jx, jz);
                if (iOk && !jOk) { ix = a.x + nxv * push * 2f; iz = a.z + nzv * push * 2f; iOk = g.Walkable(ix, iz); }
                else if (jOk && !iOk) { jx = b.x - nxv * push * 2f; jz = b.z - nzv * push * 2f; jOk = g.Walkable(jx, jz); }
                if (iOk) { a.x = ix; a.z = iz; }
                if (jOk) { b.x = jx; b.z = jz; }
            }
        }
    }

    // ---- 5. write back ------------------------------------------------------------------------------------

    private void Commit(int i, float dt)
    {
        var a = _agents[i];
        ref var sl = ref _slots[i];
        a._vx = sl.vx;
        a._vz = sl.vz;
        a._stuckSteps = sl.stuck;
        if (sl.queued)
        {
            a._dvx = a._dvz = 0f;
            a._walking = false;
            a._queuedUntil = _stepCount + QueueSteps;
            a._queueX = sl.targetX;
            a._queueZ = sl.targetZ;
        }
        var g = a._grid;
        if (g == null) return;
        float x = sl.x, z = sl.z;
        var t = a.transform;
        bool moved = x != a._px || z != a._pz;
        bool turned = false;
        if (a.updateRotation && a._vx * a._vx + a._vz * a._vz > 0.01f)
        {
            if (!a._yawKnown)
            {
                var f = t.forward;
                a._yaw = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) : 0f;
                a._yawKnown = true;
            }
            // Turn about the vertical at the turn rate toward the walking direction (+Z toward +X is positive).
            float delta = MathF.Atan2(a._vx, a._vz) - a._yaw;
            if (delta > MathF.PI) delta -= 2f * MathF.PI;
            else if (delta < -MathF.PI) delta += 2f * MathF.PI;
            if (MathF.Abs(delta) > 1e-3f)
            {
                float turn = MathF.Max(0f, a.angularSpeed) * MathX.Deg2Rad * dt;
                a._yaw += Math.Clamp(delta, -turn, turn);
                if (a._yaw > MathF.PI) a._yaw -= 2f * MathF.PI;
                else if (a._yaw < -MathF.PI) a._yaw += 2f * MathF.PI;
                turned = true;
            }
        }
        if (moved)
        {
            a._px = x;
            a._pz = z;
            var at = new Vector3(x, g.Height, z);
            if (turned) t.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a._yaw));
            else t.position = at;
        }
        else if (turned) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a._yaw);
        a._writtenVersion = t.Version;
    }
}
