using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Random = System.Random;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>
/// The walkable grid's answers checked against plain geometry worked out here: which cells an obstacle and the
/// surface's rim take away, which cells a straight line crosses, which open cell is nearest a point, and which
/// cells reach each other. Each runs over many random cases from a fixed seed, so a fault anywhere in the fast
/// code shows as a disagreement with the slow, obvious answer.
/// </summary>
public class NavGridTests
{
    private const float Cell = 0.25f;

    /// <summary>A 10 × 10 grid around the origin with about <paramref name="density"/> of its cells blocked at random.</summary>
    private static NavGrid RandomGrid(int seed, double density)
    {
        _ = new World();
        var surface = new GameObject("ground").AddComponent<NavSurface>();
        var g = new NavGrid(1, surface, new NavAgentTypeSettings(0, "Humanoid", 0.5f, 2f), -5f, -5f, 5f, 5f, 0f, Cell, 1f);
        var random = new Random(seed);
        for (int c = 0; c < g.CellCount; c++)
            if (random.NextDouble() < density) g.Blockers[c] = 1;
        return g;
    }

    private static float X(NavGrid g, float gridX) => g.OriginX + gridX * g.CellSize;
    private static float Z(NavGrid g, float gridZ) => g.OriginZ + gridZ * g.CellSize;

    // ---- straight lines ------------------------------------------------------------------------------------

    /// <summary>Whether the segment meets the closed square [x0, x1] × [z0, z1] (touching a corner counts).</summary>
    private static bool Meets(float ax, float az, float bx, float bz, float x0, float z0, float x1, float z1)
    {
        float t0 = 0f, t1 = 1f, dx = bx - ax, dz = bz - az;
        return Clip(-dx, ax - x0) && Clip(dx, x1 - ax) && Clip(-dz, az - z0) && Clip(dz, z1 - az);

        bool Clip(float p, float q)
        {
            if (p == 0f) return q >= 0f;
            float r = q / p;
            if (p < 0f)
            {
                if (r > t1) return false;
                if (r > t0) t0 = r;
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) t1 = r;
            }
            return true;
        }
    }

    private static bool EverySquareMetIsOpen(NavGrid g, float ax, float az, float bx, float bz)
    {
        for (int z = 0; z < g.Depth; z++)
        for (int x = 0; x < g.Width; x++)
        {
            if (g.Walkable(z * g.Width + x)) continue;
            if (Meets(ax, az, bx, bz, X(g, x), Z(g, z), X(g, x + 1), Z(g, z + 1))) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(1, 0.08)]
    [InlineData(2, 0.15)]
    [InlineData(3, 0.3)]
    public void A_straight_line_is_clear_exactly_when_every_cell_it_meets_is_open(int seed, double density)
    {
        var g = RandomGrid(seed, density);
        var random = new Random(seed * 31);
        float span = g.Width * g.CellSize;
        int clear = 0, blocked = 0;
        for (int i = 0; i < 1500; i++)
        {
            float ax = g.OriginX + (float)random.NextDouble() * span, az = g.OriginZ + (float)random.NextDouble() * span;
            // Short and long lines in every direction, some exactly along an axis.
            float len = (float)random.NextDouble() * (i % 3 == 0 ? 6f : 1.5f);
            float angle = i % 7 == 0 ? MathF.PI / 2f * random.Next(4) : (float)(random.NextDouble() * 2 * Math.PI);
            float bx = Math.Clamp(ax + MathF.Cos(angle) * len, g.OriginX + 0.001f, g.OriginX + span - 0.001f);
            float bz = Math.Clamp(az + MathF.Sin(angle) * len, g.OriginZ + 0.001f, g.OriginZ + span - 0.001f);
            bool expected = EverySquareMetIsOpen(g, ax, az, bx, bz);
            Assert.True(expected == g.SegmentClear(ax, az, bx, bz),
                $"line ({ax}, {az}) -> ({bx}, {bz}): expected {(expected ? "clear" : "blocked")}");
            if (expected) clear++; else blocked++;
        }
        // Both answers came up often enough for the comparison to mean something.
        Assert.True(clear > 150 && blocked > 150, $"{clear} clear, {blocked} blocked");
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void A_line_through_a_cell_corner_needs_both_cells_beside_the_corner_open(bool blockLeft, bool blockRight, bool clear)
    {
        var g = RandomGrid(seed: 0, density: 0);
        // From the middle of cell (10, 10) to the middle of cell (11, 11): exactly through the corner they share.
        if (blockLeft) g.Blockers[11 * g.Width + 10] = 1;
        if (blockRight) g.Blockers[10 * g.Width + 11] = 1;
        Assert.Equal(clear, g.SegmentClear(X(g, 10.5f), Z(g, 10.5f), X(g, 11.5f), Z(g, 11.5f)));
        Assert.Equal(clear, g.SegmentClear(X(g, 11.5f), Z(g, 11.5f), X(g, 10.5f), Z(g, 10.5f)));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("12,12", false)]   // on the line
    [InlineData("11,12", false)]   // beside the corner the line passes between (11, 12) and (12, 11)
    [InlineData("13,11", true)]    // off to the side
    [InlineData("12,14", true)]
    public void A_line_along_an_exact_diagonal_passes_corner_after_corner(string blocked, bool clear)
    {
        var g = RandomGrid(seed: 0, density: 0);
        foreach (var cell in blocked.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var xz = cell.Split(',');
            g.Blockers[int.Parse(xz[1]) * g.Width + int.Parse(xz[0])] = 1;
        }
        // Middle of cell (10, 10) to the middle of cell (14, 14), through the corners (11, 11) to (14, 14).
        Assert.Equal(clear, g.SegmentClear(X(g, 10.5f), Z(g, 10.5f), X(g, 14.5f), Z(g, 14.5f)));
        Assert.Equal(clear, g.SegmentClear(X(g, 14.5f), Z(g, 14.5f), X(g, 10.5f), Z(g, 10.5f)));
    }

    // ---- nearest open cell ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(4, 0.2)]
    [InlineData(5, 0.45)]
    [InlineData(6, 0.7)]
    public void The_nearest_open_cell_is_the_one_a_search_of_every_cell_finds(int seed, double density)
    {
        var g = RandomGrid(seed, density);
        var random = new Random(seed * 17);
        float span = g.Width * g.CellSize;
        var open = new List<int>();
        for (int c = 0; c < g.CellCount; c++)
            if (g.Walkable(c)) open.Add(c);
        for (int i = 0; i < 400; i++)
        {
            float x = g.OriginX + (float)random.NextDouble() * span, z = g.OriginZ + (float)random.NextDouble() * span;
            int label = i % 2 == 0 ? 0 : g.LabelOf(open[random.Next(open.Count)]);
            float max = i % 3 == 0 ? float.PositiveInfinity : 0.1f + (float)random.NextDouble() * 2.5f;

            float best = float.MaxValue;
            foreach (int c in open)
            {
                if (label != 0 && g.LabelOf(c) != label) continue;
                float d2 = Sq(g.CellCenterX(c) - x) + Sq(g.CellCenterZ(c) - z);
                if (d2 < max * max && d2 < best) best = d2;
            }

            int found = g.NearestWalkable(x, z, label, max);
            string what = $"from ({x}, {z}) in region {label} within {max}";
            if (best == float.MaxValue)
            {
                Assert.True(found == -1, $"{what}: found cell {found} where none is near enough");
                continue;
            }
            Assert.True(found >= 0, $"{what}: found nothing");
            Assert.True(g.Walkable(found) && (label == 0 || g.LabelOf(found) == label), $"{what}: cell {found} is blocked or elsewhere");
            float got = Sq(g.CellCenterX(found) - x) + Sq(g.CellCenterZ(found) - z);
            Assert.True(MathF.Abs(got - best) < 1e-4f, $"{what}: cell at {MathF.Sqrt(got)}, nearest at {MathF.Sqrt(best)}");
        }
    }

    private static float Sq(float v) => v * v;

    // ---- regions -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(7, 0.35)]
    [InlineData(8, 0.5)]
    public void Cells_share_a_region_exactly_when_a_walk_of_side_steps_joins_them(int seed, double density)
    {
        var g = RandomGrid(seed, density);
        // Regions worked out here: a flood over open cells through their four side neighbours only (a diagonal
        // step needs both side cells open, so it never joins what side steps do not).
        var region = new int[g.CellCount];
        int regions = 0;
        var queue = new Queue<int>();
        for (int start = 0; start < g.CellCount; start++)
        {
            if (!g.Walkable(start) || region[start] != 0) continue;
            region[start] = ++regions;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                int x = c % g.Width, z = c / g.Width;
                foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                {
                    if (nx < 0 || nz < 0 || nx >= g.Width || nz >= g.Depth) continue;
                    int n = nz * g.Width + nx;
                    if (g.Walkable(n) && region[n] == 0) { region[n] = regions; queue.Enqueue(n); }
                }
            }
        }
        Assert.True(regions > 20, $"only {regions} regions: the pattern shows too little");

        var labelOf = new Dictionary<int, int>();
        var regionOf = new Dictionary<int, int>();
        for (int c = 0; c < g.CellCount; c++)
        {
            int label = g.LabelOf(c);
            if (!g.Walkable(c)) { Assert.Equal(0, label); continue; }
            Assert.NotEqual(0, label);
            if (labelOf.TryGetValue(region[c], out int seen)) Assert.True(seen == label, $"cell {c} split from its region");
            else labelOf[region[c]] = label;
            if (regionOf.TryGetValue(label, out int r)) Assert.True(r == region[c], $"cell {c} joined to a region it cannot reach");
            else regionOf[label] = region[c];
        }
    }

    // ---- carving -------------------------------------------------------------------------------------------

    private readonly record struct Block(Vector3 Position, float Yaw, Vector3 Scale, Vector3 Center, Vector3 Size);

    /// <summary>Distance on the ground from a point to a block's box in the world (0 inside).</summary>
    private static float DistanceTo(Block b, float x, float z)
    {
        var rot = MathX.Euler(0f, b.Yaw, 0f);
        var mid = b.Position + Vector3.Transform(b.Center * b.Scale, rot);
        var local = Vector3.Transform(new Vector3(x, mid.Y, z) - mid, Quaternion.Inverse(rot));
        float hx = MathF.Abs(b.Size.X * b.Scale.X) / 2f, hz = MathF.Abs(b.Size.Z * b.Scale.Z) / 2f;
        float ox = MathF.Max(MathF.Abs(local.X) - hx, 0f), oz = MathF.Max(MathF.Abs(local.Z) - hz, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    [Fact]
    public void Obstacles_and_the_rim_take_away_exactly_the_cells_whose_middle_is_within_an_agent_radius()
    {
        var s = new NavScene(width: 14.3f, depth: 11.6f);
        // The area is 14.3 × 11.6 around (4, 2): the surface's object at (3, 0, 0), its middle 1 across and 2 ahead of it.
        s.Surface.transform.position = new Vector3(3f, 0f, 0f);
        s.Surface.center = new Vector3(1f, 0f, 2f);
        var blocks = new[]
        {
            new Block(new Vector3(6.1f, 1f, 0.3f), 30f, Vector3.One, Vector3.Zero, new Vector3(3f, 2f, 1.5f)),
            // Scaled, with its box off the object's middle.
            new Block(new Vector3(1f, 1f, 4f), 0f, new Vector3(2f, 1f, 0.5f), new Vector3(0.7f, 0f, 1f), new Vector3(1f, 1f, 4f)),
            // Mirrored (a negative scale) and turned.
            new Block(new Vector3(8.3f, 1f, 5.2f), 100f, new Vector3(-1.5f, 1f, 1f), Vector3.Zero, new Vector3(1f, 2f, 1.2f)),
        };
        foreach (var b in blocks)
        {
            var go = new GameObject("block");
            go.transform.position = b.Position;
            go.transform.rotation = MathX.Euler(0f, b.Yaw, 0f);
            go.transform.localScale = b.Scale;
            var o = go.AddComponent<NavObstacle>();
            o.center = b.Center;
            o.size = b.Size;
        }

        foreach (var (typeId, r) in new[] { (NavigationSettings.HumanoidId, 0.5f), (NavigationSettings.RunnerId, 0.6f) })
        {
            Assert.True(s.Nav.IsWalkable(new Vector3(4f, 0f, 2f), typeId));
            var g = s.Nav.FindGrid(new Vector3(4f, 0f, 2f), typeId)!;
            int blockedByBlocks = 0;
            for (int z = 0; z < g.Depth; z++)
            for (int x = 0; x < g.Width; x++)
            {
                float px = g.CenterX(x), pz = g.CenterZ(z);
                bool inside = px >= -3.15f + r && px <= 11.15f - r && pz >= -3.8f + r && pz <= 7.8f - r;
                bool nearBlock = false;
                foreach (var b in blocks) nearBlock |= DistanceTo(b, px, pz) < r;
                bool expected = inside && !nearBlock;
                if (inside && nearBlock) blockedByBlocks++;
                Assert.True(expected == g.Walkable(z * g.Width + x),
                    $"radius {r}: cell at ({px}, {pz}) should be {(expected ? "open" : "blocked")}");
            }
            Assert.True(blockedByBlocks > 150);
        }
    }

    [Theory]
    [InlineData(-1f, 1f, false)]    // buried: its top 0.5 below the ground
    [InlineData(-0.5f, 0.6f, true)] // its top 0.2 below the ground: still in the way
    [InlineData(2.9f, 2f, true)]    // its bottom at 1.9, below the head of an agent 2 tall
    [InlineData(3.1f, 2f, false)]   // its bottom at 2.1: the agents walk under it
    public void Only_what_stands_between_the_ground_and_an_agent_s_head_is_in_the_way(float y, float height, bool blocks)
    {
        var s = new NavScene(height: 0f);
        s.Box(new Vector3(0f, y, 0f), new Vector3(2f, height, 2f));
        Assert.Equal(!blocks, s.Nav.IsWalkable(Vector3.Zero));
    }

    // ---- queries -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.9f, 0.2f, 2f, true, 1.5f, 0.2f)]      // inside a building: the open ground beside it
    [InlineData(0.9f, 0.2f, 0.3f, false, 0f, 0f)]       // ... but not when that is farther than asked
    [InlineData(4f, -3f, 0.1f, true, 4f, -3f)]          // open ground: the point itself
    [InlineData(11f, 2f, 2f, true, 9.5f, 2f)]           // a unit past the rim: back on the surface, a radius in
    [InlineData(11f, 2f, 1.55f, true, 9.5f, 2f)]
    [InlineData(11f, 2f, 1f, false, 0f, 0f)]
    [InlineData(12.5f, 2f, 10f, false, 0f, 0f)]         // more than two units past the rim: off every surface
    public void Sampling_finds_the_nearest_walkable_point_on_the_surface_under_a_point(float x, float z, float within, bool found, float hitX, float hitZ)
    {
        var s = new NavScene(height: 1.5f);
        s.Box(new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f));
        Assert.Equal(found, s.Nav.SamplePosition(new Vector3(x, 1.5f, z), out var hit, within));
        if (!found) return;
        Assert.Equal(hitX, hit.X, 0.01f);
        Assert.Equal(hitZ, hit.Z, 0.01f);
        Assert.Equal(1.5f, hit.Y);
    }

    [Fact]
    public void Each_query_uses_the_surface_under_the_point_nearest_in_height_and_none_beyond_three_units()
    {
        var s = new NavScene(height: 0f);
        var upper = new GameObject("deck");
        upper.transform.position = new Vector3(0f, 5f, 0f);
        var deck = upper.AddComponent<NavSurface>();
        deck.size = new Vector3(8f, 0f, 8f);
        deck.cellSize = 0.25f;
        // A box on the deck only: it stands from 5 to 7, above the heads of those on the ground.
        s.Box(new Vector3(1f, 6f, 1f), new Vector3(1f, 2f, 1f));

        Assert.False(s.Nav.IsWalkable(new Vector3(1f, 5f, 1f)));
        Assert.True(s.Nav.IsWalkable(new Vector3(1f, 0f, 1f)));
        Assert.False(s.Nav.IsWalkable(new Vector3(1f, 4.4f, 1f)));   // nearer the deck
        Assert.True(s.Nav.IsWalkable(new Vector3(1f, 2.4f, 1f)));    // nearer the ground
        Assert.True(s.Nav.IsWalkable(new Vector3(6f, 2.9f, 6f)));    // past the deck's edge: the ground, 2.9 below
        Assert.False(s.Nav.IsWalkable(new Vector3(6f, 3.1f, 6f)));   // 3.1 above the ground: on no surface
        Assert.True(s.Nav.SamplePosition(new Vector3(1f, 4.6f, 2.5f), out var hit, 3f));
        Assert.Equal(5f, hit.Y);
    }

    [Fact]
    public void Reachability_follows_the_gap_in_a_wall()
    {
        var s = new NavScene();
        // A wall across the whole surface at z = 0 with a gap of 3 in the middle.
        s.Box(new Vector3(-6f, 1f, 0f), new Vector3(9f, 2f, 0.5f));
        var right = s.Box(new Vector3(6f, 1f, 0f), new Vector3(9f, 2f, 0.5f));
        var from = new Vector3(0f, 0f, -5f);
        var to = new Vector3(2f, 0f, 6f);

        Assert.True(s.Nav.IsReachable(from, to));
        Assert.False(s.Nav.IsReachable(from, new Vector3(-6f, 0f, 0f)));   // inside the wall
        Assert.False(s.Nav.IsReachable(new Vector3(-6f, 0f, 0f), to));
        Assert.False(s.Nav.IsReachable(from, new Vector3(12f, 0f, 6f)));   // off the surface

        right.size = new Vector3(30f, 2f, 0.5f);   // now reaches across the gap
        Assert.False(s.Nav.IsReachable(from, to));
        Assert.True(s.Nav.IsReachable(from, new Vector3(3f, 0f, -6f)));
    }
}
