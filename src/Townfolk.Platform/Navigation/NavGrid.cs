namespace Townfolk.Platform.Navigation;

/// <summary>
/// The world-space footprint an obstacle carves: an oriented rectangle on the XZ plane and a vertical span.
/// </summary>
internal struct NavFootprint
{
    public float cx, cz;        // centre
    public float hx, hz;        // half extents along the obstacle's own right and forward axes
    public float rx, rz;        // the obstacle's right axis, flattened and normalised (forward is (-rz, rx))
    public float yMin, yMax;

    public readonly bool SameAs(in NavFootprint o) =>
        cx == o.cx && cz == o.cz && hx == o.hx && hz == o.hz && rx == o.rx && rz == o.rz && yMin == o.yMin && yMax == o.yMax;
}

/// <summary>
/// The walkable cells of one surface for one agent type. A cell is blocked while its blocker count is above
/// zero: the surface's edge band and every carving obstacle within the agent radius of the cell's centre add
/// one, so an obstacle that moves or goes away takes back exactly what it added. A ring of permanently
/// blocked cells surrounds the grid, so neighbour steps never need a bounds check.
/// </summary>
internal sealed class NavGrid
{
    internal const int OrthogonalCost = 5;
    internal const int DiagonalCost = 7;

    // Directions 0..7: +X, -X, +Z, -Z, then the diagonals (+X+Z, -X+Z, +X-Z, -X-Z).
    internal static readonly int[] DirDx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] DirDz = { 0, 0, 1, -1, 1, 1, -1, -1 };
    internal static readonly byte[] Opposite = { 1, 0, 3, 2, 7, 6, 5, 4 };
    internal static readonly int[] DirCost = { 5, 5, 5, 5, 7, 7, 7, 7 };

    public readonly int Id;
    public readonly NavSurface Surface;
    public readonly NavAgentTypeSettings Type;
    public readonly float Radius;
    public readonly float CellSize;
    public readonly float InvCellSize;
    public readonly float OriginX, OriginZ;    // world corner of cell (0, 0), a border cell
    public readonly float MinX, MinZ, MaxX, MaxZ;
    public readonly float Height;
    public readonly int Width, Depth;
    public readonly int CellCount;
    public readonly int GoalBlock;             // goal cells are grouped in squares of this many cells a side
    public readonly int BlocksWide;
    public readonly int[] DirOffset = new int[8];
    public readonly ushort[] Blockers;

    /// <summary>Per cell, bit d set when a step in direction d is allowed (both ends open, no corner cut).</summary>
    public readonly byte[] Moves;

    /// <summary>Bumped whenever any cell changes, so agents and cached answers can tell they are stale.</summary>
    public int CarveVersion;
    public bool Alive = true;

    private readonly int[] _labels;
    private int[]? _queue;
    private bool _labelsDirty = true;

    /// <summary>Cells along one side of a rectangle's grid: its span in cells plus a blocked border cell at each end.</summary>
    private static int CellsAcross(float min, float max, float invCellSize) =>
        Math.Max(1, (int)MathF.Ceiling((max - min) * invCellSize - 1e-4f)) + 2;

    /// <summary>The width and depth in cells of the grid a rectangle is baked into.</summary>
    public static void SizeOf(float minX, float minZ, float maxX, float maxZ, float cellSize, out int width, out int depth)
    {
        float inv = 1f / cellSize;
        width = CellsAcross(minX, maxX, inv);
        depth = CellsAcross(minZ, maxZ, inv);
    }

    public NavGrid(int id, NavSurface surface, NavAgentTypeSettings type, float minX, float minZ, float maxX, float maxZ,
        float height, float cellSize, float goalCellSize)
    {
        Id = id;
        Surface = surface;
        Type = type;
        Radius = type.agentRadius;
        CellSize = cellSize;
        InvCellSize = 1f / cellSize;
        MinX = minX; MinZ = minZ; MaxX = maxX; MaxZ = maxZ;
        Height = height;
        Width = CellsAcross(minX, maxX, InvCellSize);
        Depth = CellsAcross(minZ, maxZ, InvCellSize);
        CellCount = Width * Depth;
        OriginX = minX - cellSize;
        OriginZ = minZ - cellSize;
        GoalBlock = Math.Max(1, (int)MathF.Round(goalCellSize * InvCellSize));
        BlocksWide = (Width + GoalBlock - 1) / GoalBlock;
        for (int d = 0; d < 8; d++) DirOffset[d] = DirDx[d] + DirDz[d] * Width;

        Blockers = new ushort[CellCount];
        Moves = new byte[CellCount];
        _labels = new int[CellCount];
        float r = Radius;
        for (int z = 0; z < Depth; z++)
        {
            float pz = CenterZ(z);
            for (int x = 0; x < Width; x++)
            {
                float px = CenterX(x);
                bool border = x == 0 || z == 0 || x == Width - 1 || z == Depth - 1;
                // The edge band: an agent's centre stays a radius inside the surface's rim.
                bool edge = px - minX < r || maxX - px < r || pz - minZ < r || maxZ - pz < r
                            || px < minX || px > maxX || pz < minZ || pz > maxZ;
                if (border || edge) Blockers[z * Width + x] = 1;
            }
        }
        UpdateMoves(1, 1, Width - 2, Depth - 2);
    }

    public float CenterX(int x) => OriginX + (x + 0.5f) * CellSize;
    public float CenterZ(int z) => OriginZ + (z + 0.5f) * CellSize;
    public float CellCenterX(int cell) => CenterX(cell % Width);
    public float CellCenterZ(int cell) => CenterZ(cell / Width);

    public int ColumnOf(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) * InvCellSize), 0, Width - 1);
    public int RowOf(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) * InvCellSize), 0, Depth - 1);
    public int CellOf(float x, float z) => RowOf(z) * Width + ColumnOf(x);

    public bool Walkable(int cell) => Blockers[cell] == 0;
    public bool Walkable(float x, float z) => Blockers[CellOf(x, z)] == 0;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>Goal cells close together share one distance field; this names the square a cell falls in.</summary>
    public int BlockOf(int cell) => (cell / Width / GoalBlock) * BlocksWide + (cell % Width) / GoalBlock;

    // ---- carving ------------------------------------------------------------------------------------------

    /// <summary>
    /// Adds (+1) or takes back (-1) an obstacle's blockers. Reports the cell rectangle it looked at; returns
    /// false when the footprint misses this grid (outside it, or above or below the agents' height band).
    /// </summary>
    public bool Carve(in NavFootprint f, int delta, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (f.yMax < Height - 0.25f || f.yMin > Height + Type.agentHeight) return false;
        float r = Radius;
        float fx = -f.rz, fz = f.rx;
        float ex = MathF.Abs(f.rx) * f.hx + MathF.Abs(fx) * f.hz + r;
        float ez = MathF.Abs(f.rz) * f.hx + MathF.Abs(fz) * f.hz + r;
        int ax = (int)MathF.Floor((f.cx - ex - OriginX) * InvCellSize), bx = (int)MathF.Floor((f.cx + ex - OriginX) * InvCellSize);
        int az = (int)MathF.Floor((f.cz - ez - OriginZ) * InvCellSize), bz = (int)MathF.Floor((f.cz + ez - OriginZ) * InvCellSize);
        // Border cells stay blocked by themselves; obstacles only touch the interior.
        ax = Math.Max(ax, 1); az = Math.Max(az, 1);
        bx = Math.Min(bx, Width - 2); bz = Math.Min(bz, Depth - 2);
        if (ax > bx || az > bz) return false;
        x0 = ax; z0 = az; x1 = bx; z1 = bz;
        float r2 = r * r;
        bool changed = false;
        for (int z = az; z <= bz; z++)
        {
            float dz = CenterZ(z) - f.cz;
            int row = z * Width;
            for (int x = ax; x <= bx; x++)
            {
                float dx = CenterX(x) - f.cx;
                float lx = MathF.Abs(dx * f.rx + dz * f.rz), lz = MathF.Abs(dx * fx + dz * fz);
                float ox = MathF.Max(lx - f.hx, 0f), oz = MathF.Max(lz - f.hz, 0f);
                if (ox * ox + oz * oz < r2 || (lx < f.hx && lz < f.hz))
                {
                    Blockers[row + x] = (ushort)(Blockers[row + x] + delta);
                    changed = true;
                }
            }
        }
        if (changed)
        {
            CarveVersion++;
            _labelsDirty = true;
            UpdateMoves(ax - 1, az - 1, bx + 1, bz + 1);
        }
        return changed;
    }

    private void UpdateMoves(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(x0, 1); z0 = Math.Max(z0, 1);
        x1 = Math.Min(x1, Width - 2); z1 = Math.Min(z1, Depth - 2);
        var b = Blockers;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * Width + x;
                int m = 0;
                if (b[c] == 0)
                {
                    bool e = b[c + 1] == 0, w = b[c - 1] == 0, n = b[c + Width] == 0, s = b[c - Width] == 0;
                    if (e) m |= 1;
                    if (w) m |= 2;
                    if (n) m |= 4;
                    if (s) m |= 8;
                    if (e && n && b[c + 1 + Width] == 0) m |= 16;
                    if (w && n && b[c - 1 + Width] == 0) m |= 32;
                    if (e && s && b[c + 1 - Width] == 0) m |= 64;
                    if (w && s && b[c - 1 - Width] == 0) m |= 128;
                }
                Moves[c] = (byte)m;
            }
        }
    }

    // ---- connected regions ------------------------------------------------------------------------------

    /// <summary>Region label of a cell (0 for blocked cells); cells with the same label reach each other.</summary>
    public int LabelOf(int cell)
    {
        if (_labelsDirty) Relabel();
        return _labels[cell];
    }

    private void Relabel()
    {
        _labelsDirty = false;
        Array.Clear(_labels);
        _queue ??= new int[CellCount];
        var q = _queue;
        int next = 0;
        for (int start = 0; start < CellCount; start++)
        {
            if (_labels[start] != 0 || Blockers[start] != 0) continue;
            int label = ++next;
            int head = 0, tail = 0;
            q[tail++] = start;
            _labels[start] = label;
            while (head < tail)
            {
                int c = q[head++];
                // Four neighbours suffice: a diagonal step needs both orthogonal cells open.
                for (int d = 0; d < 4; d++)
                {
                    int n = c + DirOffset[d];
                    if (_labels[n] == 0 && Blockers[n] == 0)
                    {
                        _labels[n] = label;
                        q[tail++] = n;
                    }
                }
            }
        }
    }

    // ---- queries ------------------------------------------------------------------------------------------

    /// <summary>
    /// The walkable cell whose centre is nearest to (x, z), optionally only among cells of one region
    /// (label 0 = any), within maxDistance. Returns -1 when there is none.
    /// </summary>
    public int NearestWalkable(float x, float z, int label, float maxDistance)
    {
        x = Math.Clamp(x, OriginX, OriginX + Width * CellSize);
        z = Math.Clamp(z, OriginZ, OriginZ + Depth * CellSize);
        int cx = ColumnOf(x), cz = RowOf(z);
        int maxK = Math.Max(Width, Depth);
        if (float.IsFinite(maxDistance)) maxK = Math.Min(maxK, (int)MathF.Ceiling(maxDistance * InvCellSize) + 1);
        if (label != 0 && _labelsDirty) Relabel();
        int best = -1;
        float bestD2 = maxDistance < float.MaxValue ? maxDistance * maxDistance : float.MaxValue;
        for (int k = 0; k <= maxK; k++)
        {
            float ring = (k - 0.5f) * CellSize;
            if (ring > 0f && ring * ring > bestD2) break;
            int zLo = cz - k, zHi = cz + k, xLo = cx - k, xHi = cx + k;
            for (int zz = zLo; zz <= zHi; zz++)
            {
                if (zz < 0 || zz >= Depth) continue;
                bool edgeRow = zz == zLo || zz == zHi;
                int step = edgeRow ? 1 : Math.Max(1, xHi - xLo);
                for (int xx = xLo; xx <= xHi; xx += step)
                {
                    if (xx < 0 || xx >= Width) continue;
                    int c = zz * Width + xx;
                    if (Blockers[c] != 0 || (label != 0 && _labels[c] != label)) continue;
                    float dx = CenterX(xx) - x, dz = CenterZ(zz) - z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < bestD2) { bestD2 = d2; best = c; }
                }
            }
        }
        return best;
    }

    /// <summary>The point of a cell nearest to (x, z), kept a hair inside the cell.</summary>
    public void ClosestPointInCell(int cell, float x, float z, out float px, out float pz)
    {
        float half = CellSize * 0.499f;
        float ccx = CellCenterX(cell), ccz = CellCenterZ(cell);
        px = Math.Clamp(x, ccx - half, ccx + half);
        pz = Math.Clamp(z, ccz - half, ccz + half);
    }

    /// <summary>
    /// True when the straight segment crosses only walkable cells. Where it passes exactly through a cell
    /// corner, both side cells must be open too, so a line never slips between two diagonal blocked cells.
    /// </summary>
    public bool SegmentClear(float ax, float az, float bx, float bz)
    {
        float x0 = (ax - OriginX) * InvCellSize, z0 = (az - OriginZ) * InvCellSize;
        float x1 = (bx - OriginX) * InvCellSize, z1 = (bz - OriginZ) * InvCellSize;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        if (!Open(cx, cz)) return false;
        int n = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        if (n == 0) return true;
        if (!Open(ex, ez)) return false;
        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = dx > 0 ? (cx + 1 - x0) * tdx : dx < 0 ? (x0 - cx) * tdx : float.PositiveInfinity;
        float tmz = dz > 0 ? (cz + 1 - z0) * tdz : dz < 0 ? (z0 - cz) * tdz : float.PositiveInfinity;
        while (n > 0)
        {
            float diff = tmx - tmz;
            if (MathF.Abs(diff) < 1e-6f && n >= 2)
            {
                if (!Open(cx + sx, cz) || !Open(cx, cz + sz)) return false;
                cx += sx; cz += sz; tmx += tdx; tmz += tdz; n -= 2;
            }
            else if (diff < 0f) { cx += sx; tmx += tdx; n--; }
            else { cz += sz; tmz += tdz; n--; }
            if (!Open(cx, cz)) return false;
        }
        return true;
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && Blockers[z * Width + x] == 0;
}
