using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// Walking distance from every cell of a grid to one goal cell, with the step each cell takes toward it.
/// The search is Dijkstra over 8-neighbour cells (no corner cutting) with a bucket queue: step costs are
/// small integers, so pending cells are never more than one step's cost beyond the one being settled and a
/// ring of buckets orders them in constant time. It can stop and resume, so its cost is spread over frames
/// under a budget; it settles the cells nearest the goal, and so the agents nearest it, first.
/// When obstacles change a finished field is repaired rather than redone: only the cells whose way to the
/// goal ran through the changed cells are cleared and searched again, from the untouched cells around them,
/// and cells that a newly opened way brings closer are lowered.
/// Every agent heading for the goal reads the same field, so a crowd costs one search, not one per member.
/// </summary>
internal sealed class DistanceField
{
    // Per cell, one word: the distance in the low 16 bits, then the step toward the goal and the search state.
    private const uint DistMask = 0xFFFF;
    private const int DirShift = 16;
    private const uint HasDir = 0x08u << 16;
    private const uint Seen = 0x40u << 16;
    private const uint Closed = 0x80u << 16;
    private const int Ring = 8;      // > the largest step cost

    public NavGrid Grid = null!;
    public long Key;
    public int GoalCell;
    public float SourceX, SourceZ;

    /// <summary>Changes each time the field is reset for another goal; holders compare it to spot recycling.</summary>
    public int Generation;
    public long LastUsedStep;
    public bool InUse;

    /// <summary>
    /// Changes whenever settled cells may become unsettled (a restart, a release, a repair); between changes the
    /// search only settles more, so a reader may remember that a cell was settled.
    /// </summary>
    public int Version;

    private uint[] _cells = Array.Empty<uint>();

    // The bucket queue: bucket k holds cells queued at distances congruent to k; _cur is the distance settling.
    private readonly int[][] _bucket = new int[Ring][];
    private readonly int[] _bucketCount = new int[Ring];
    private int _queued;
    private int _cur;

    // Repair seeds: settled cells, sorted by distance, whose neighbours must be looked at again.
    private long[] _seeds = new long[64];
    private int _seedCount, _seedNext;

    public DistanceField()
    {
        for (int k = 0; k < Ring; k++) _bucket[k] = new int[64];
    }

    public bool Complete => _queued == 0 && _seedNext == _seedCount;

    public void Reset(NavGrid grid, long key, int goalCell, float sourceX, float sourceZ)
    {
        Grid = grid;
        Key = key;
        GoalCell = goalCell;
        SourceX = sourceX;
        SourceZ = sourceZ;
        Generation++;
        InUse = true;
        Restart();
    }

    /// <summary>Starts the search over from the goal, keeping the goal and the generation.</summary>
    public void Restart()
    {
        Version++;
        int n = Grid.CellCount;
        if (_cells.Length < n) _cells = new uint[n];
        else Array.Clear(_cells, 0, n);
        int front = FrontOf(Grid.Width, Grid.Depth);
        for (int k = 0; k < Ring; k++)
            if (_bucket[k].Length < front) _bucket[k] = new int[front];
        ClearQueue();
        _cells[GoalCell] = Seen;
        _cur = 0;
        Enqueue(GoalCell, 0);
    }

    /// <summary>
    /// Sizes the field's arrays for a grid of <paramref name="cells"/> cells, the buckets for a front twice round
    /// the grid (a bucket also holds the entries a cheaper way has since replaced), so none grows in play.
    /// </summary>
    public void Reserve(int cells, int width, int depth)
    {
        if (_cells.Length < cells) _cells = new uint[cells];
        int front = 4 * FrontOf(width, depth);
        for (int k = 0; k < Ring; k++)
            if (_bucket[k].Length < front) _bucket[k] = new int[front];
    }

    // A search front is about as long as the grid is wide; sizing the buckets for that up front keeps a
    // recycled field from growing them later, in the middle of play.
    private static int FrontOf(int width, int depth) => Math.Max(64, (width + depth) / 2);

    public void Release()
    {
        Version++;
        InUse = false;
        Generation++;
        Grid = null!;
        ClearQueue();
    }

    private void ClearQueue()
    {
        Array.Clear(_bucketCount);
        _queued = 0;
        _seedCount = _seedNext = 0;
    }

    public bool IsClosed(int cell) => (_cells[cell] & Closed) != 0;

    /// <summary>Cost from a settled cell to the goal, in world units.</summary>
    public float DistanceOf(int cell) => (_cells[cell] & DistMask) * (Grid.CellSize / NavGrid.OrthogonalCost);

    /// <summary>The next cell toward the goal from a settled cell, or -1 at the goal.</summary>
    public int Next(int cell)
    {
        uint s = _cells[cell];
        return (s & HasDir) == 0 ? -1 : cell + Grid.DirOffset[(s >> DirShift) & 7];
    }

    /// <summary>True once the search has seen the cell (settled or queued).</summary>
    public bool Touched(int cell) => _cells[cell] != 0;

    /// <summary>
    /// Runs the search until <paramref name="cell"/> is settled, the search is complete or the budget (cells
    /// settled) is spent; pass -1 to run for the budget alone. Returns the budget left.
    /// </summary>
    public int Advance(int cell, int budget)
    {
        var cells = _cells;
        while (budget > 0 && !Complete)
        {
            if (cell >= 0 && (cells[cell] & Closed) != 0) break;
            // Next in distance order: the ring's current bucket, or a repair seed if one comes first.
            if (_seedNext < _seedCount && (_queued == 0 || (int)(_seeds[_seedNext] >> 32) <= _cur))
            {
                long seed = _seeds[_seedNext++];
                int sc = (int)(seed & 0xFFFFFFFF);
                int sd = (int)(seed >> 32);
                if (_queued == 0 || sd < _cur) _cur = sd;
                uint sv = cells[sc];
                if ((sv & Closed) != 0 && (sv & DistMask) == sd) Relax(sc, sd);
                budget--;
                continue;
            }
            int k = _cur & (Ring - 1);
            if (_bucketCount[k] == 0)
            {
                _cur++;
                continue;
            }
            int c = _bucket[k][--_bucketCount[k]];
            _queued--;
            uint v = cells[c];
            if ((v & Closed) != 0 || (v & DistMask) != _cur) continue;   // stale entry
            cells[c] = v | Closed;
            budget--;
            Relax(c, _cur);
        }
        return budget;
    }

    private void Relax(int c, int d)
    {
        var grid = Grid;
        int moves = grid.Moves[c];
        if (moves == 0 || d + NavGrid.DiagonalCost > DistMask) return;
        int w = grid.Width;
        // Allowed steps only lead to interior cells, so the neighbours are always inside the array.
        ref uint cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        uint o = (uint)(d + NavGrid.OrthogonalCost), g = (uint)(d + NavGrid.DiagonalCost);
        // Each cell reached stores the step back to c, the opposite of the one taken.
        if ((moves & 1) != 0) Reach(ref cells, c + 1, o, 1);
        if ((moves & 2) != 0) Reach(ref cells, c - 1, o, 0);
        if ((moves & 4) != 0) Reach(ref cells, c + w, o, 3);
        if ((moves & 8) != 0) Reach(ref cells, c - w, o, 2);
        if ((moves & 16) != 0) Reach(ref cells, c + 1 + w, g, 7);
        if ((moves & 32) != 0) Reach(ref cells, c - 1 + w, g, 6);
        if ((moves & 64) != 0) Reach(ref cells, c + 1 - w, g, 5);
        if ((moves & 128) != 0) Reach(ref cells, c - 1 - w, g, 4);
    }

    /// <summary>A cell reached for the first time, or more cheaply (a repair may lower a settled cell: it settles again).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(ref uint cells, int nb, uint nd, uint back)
    {
        ref uint s = ref Unsafe.Add(ref cells, nb);
        if ((s & Seen) != 0 && nd >= (s & DistMask)) return;
        s = nd | Seen | HasDir | (back << DirShift);
        Enqueue(nb, (int)nd);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Enqueue(int cell, int d)
    {
        int k = d & (Ring - 1);
        var b = _bucket[k];
        if (_bucketCount[k] == b.Length)
        {
            Array.Resize(ref b, b.Length * 2);
            _bucket[k] = b;
        }
        b[_bucketCount[k]++] = cell;
        _queued++;
    }

    /// <summary>
    /// Brings a finished field up to date after the cells in a rectangle changed. Returns false when the field
    /// cannot stand (its goal is blocked now). <paramref name="mark"/> is scratch space of at least the grid's
    /// cell count, all zero, and is left all zero; <paramref name="path"/> is scratch of the same size.
    /// The work is local: it looks at the rectangle and at the cells whose way to the goal ran through it, never
    /// at the rest of the grid, so a field the change does not reach costs a look at the rectangle alone.
    /// </summary>
    public bool Repair(int x0, int z0, int x1, int z1, byte[] mark, int[] path)
    {
        Version++;
        var g = Grid;
        if (!g.Walkable(GoalCell)) return false;
        if (!Complete)
        {
            Restart();
            return true;
        }
        int w = g.Width;
        var cells = _cells;
        var offset = g.DirOffset;

        // 1. Cells of the rectangle whose step toward the goal is no longer allowed, then everything whose way
        //    runs through them: the cells that step onto a cut cell, found among its neighbours.
        int cut = 0;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * w + x;
                uint s = cells[c];
                if ((s & Closed) == 0 || (s & HasDir) == 0) continue;
                if ((g.Moves[c] & (1 << (int)((s >> DirShift) & 7))) != 0) continue;
                mark[c] = Cut;
                path[cut++] = c;
            }
        }
        for (int i = 0; i < cut; i++)
        {
            int c = path[i];
            for (int dir = 0; dir < 8; dir++)
            {
                int nb = c + offset[dir];
                uint s = cells[nb];
                // A neighbour steps onto c when its stored step is the opposite of the one from c to it.
                if ((s & (Closed | HasDir)) != (Closed | HasDir) || ((s >> DirShift) & 7) != NavGrid.Opposite[dir]
                    || mark[nb] != Unknown) continue;
                mark[nb] = Cut;
                path[cut++] = nb;
            }
        }

        // 2. Clear the cut cells; their settled neighbours, and every settled cell in the rectangle (a newly
        //    opened cell or corner gives it new steps), seed the search again.
        _seedCount = _seedNext = 0;
        for (int i = 0; i < cut; i++) cells[path[i]] = 0;
        for (int i = 0; i < cut; i++)
        {
            int c = path[i];
            for (int dir = 0; dir < 8; dir++) AddSeed(c + offset[dir], mark);
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) AddSeed(z * w + x, mark);
        for (int i = 0; i < cut; i++) mark[path[i]] = Unknown;
        for (int i = 0; i < _seedCount; i++) mark[(int)(_seeds[i] & 0xFFFFFFFF)] = Unknown;
        Array.Sort(_seeds, 0, _seedCount);
        return true;
    }

    private const byte Unknown = 0, Cut = 1, Seeded = 2;

    /// <summary>A settled cell that keeps its way to the goal, queued once to be looked at again.</summary>
    private void AddSeed(int cell, byte[] mark)
    {
        if (mark[cell] != Unknown || (_cells[cell] & Closed) == 0) return;
        mark[cell] = Seeded;
        if (_seedCount == _seeds.Length) Array.Resize(ref _seeds, _seeds.Length * 2);
        _seeds[_seedCount++] = ((long)(_cells[cell] & DistMask) << 32) | (uint)cell;
    }
}
