namespace Townfolk.Platform;

/// <summary>
/// Walking distance from every cell of a grid to one goal cell, with the step each cell takes toward it.
/// The search (Dijkstra over 8-neighbour cells, no corner cutting) can stop and resume, so its cost is spread
/// over frames under a budget and agents nearest the goal, which it settles first, are served first.
/// Every agent heading for the goal reads the same field, so a crowd costs one search, not one per member.
/// </summary>
internal sealed class DistanceField
{
    private const byte DirMask = 0x07;
    private const byte HasDir = 0x08;
    private const byte Seen = 0x40;
    private const byte Closed = 0x80;

    public NavGrid Grid = null!;
    public long Key;
    public int GoalCell;
    public float SourceX, SourceZ;

    /// <summary>Changes each time the field is reset for another goal; holders compare it to spot recycling.</summary>
    public int Generation;
    public long LastUsedStep;
    public bool InUse;

    private ushort[] _dist = Array.Empty<ushort>();
    private byte[] _state = Array.Empty<byte>();
    private long[] _heap = new long[256];
    private int _heapCount;

    public bool Complete => _heapCount == 0;

    public void Reset(NavGrid grid, long key, int goalCell, float sourceX, float sourceZ)
    {
        Grid = grid;
        Key = key;
        GoalCell = goalCell;
        SourceX = sourceX;
        SourceZ = sourceZ;
        Generation++;
        InUse = true;
        int n = grid.CellCount;
        if (_state.Length < n)
        {
            _state = new byte[n];
            _dist = new ushort[n];
        }
        else Array.Clear(_state, 0, n);
        _heapCount = 0;
        _dist[goalCell] = 0;
        _state[goalCell] = Seen;
        Push(goalCell, 0);
    }

    public void Release()
    {
        InUse = false;
        Generation++;
        Grid = null!;
        _heapCount = 0;
    }

    public bool IsClosed(int cell) => (_state[cell] & Closed) != 0;

    /// <summary>Cost from a settled cell to the goal, in world units.</summary>
    public float DistanceOf(int cell) => _dist[cell] * (Grid.CellSize / NavGrid.OrthogonalCost);

    /// <summary>The next cell toward the goal from a settled cell, or -1 at the goal.</summary>
    public int Next(int cell)
    {
        byte s = _state[cell];
        return (s & HasDir) == 0 ? -1 : cell + Grid.DirOffset[s & DirMask];
    }

    /// <summary>True once the search has seen the cell (settled or on the frontier).</summary>
    public bool Touched(int cell) => _state[cell] != 0;

    /// <summary>
    /// Runs the search until <paramref name="cell"/> is settled, the search is complete or the budget (cells
    /// settled) is spent; pass -1 to run for the budget alone. Returns the budget left.
    /// </summary>
    public int Advance(int cell, int budget)
    {
        var grid = Grid;
        var blockers = grid.Blockers;
        var offsets = grid.DirOffset;
        var state = _state;
        var dist = _dist;
        while (_heapCount > 0 && budget > 0)
        {
            if (cell >= 0 && (state[cell] & Closed) != 0) break;
            long top = Pop();
            int c = (int)(top & 0xFFFFFFFF);
            int d = (int)(top >> 32);
            if ((state[c] & Closed) != 0 || d > dist[c]) continue;   // stale heap entry
            state[c] |= Closed;
            budget--;
            for (int dir = 0; dir < 8; dir++)
            {
                int nb = c + offsets[dir];
                if (blockers[nb] != 0 || (state[nb] & Closed) != 0) continue;
                if (dir >= 4 && (blockers[c + offsets[NavGrid.DirDx[dir] > 0 ? 0 : 1]] != 0
                                 || blockers[c + offsets[NavGrid.DirDz[dir] > 0 ? 2 : 3]] != 0))
                    continue;   // no cutting past a blocked corner
                int nd = d + NavGrid.DirCost[dir];
                if (nd > ushort.MaxValue) continue;
                if ((state[nb] & Seen) != 0 && nd >= dist[nb]) continue;
                dist[nb] = (ushort)nd;
                state[nb] = (byte)(Seen | HasDir | NavGrid.Opposite[dir]);
                Push(nb, nd);
            }
        }
        return budget;
    }

    private void Push(int cell, int d)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        long key = ((long)d << 32) | (uint)cell;
        int i = _heapCount++;
        var h = _heap;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (h[p] <= key) break;
            h[i] = h[p];
            i = p;
        }
        h[i] = key;
    }

    private long Pop()
    {
        var h = _heap;
        long top = h[0];
        long last = h[--_heapCount];
        int n = _heapCount;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && h[r] < h[l] ? r : l;
            if (h[m] >= last) break;
            h[i] = h[m];
            i = m;
        }
        if (n > 0) h[i] = last;
        return top;
    }
}
