/*
 * Checks the walking distances a DistanceField computes over a NavGrid, on open ground, round
 * walls, within a search budget and after obstacles change. Reset sets the goal, Advance spreads
 * the search outwards from it, and Repair mends a finished field after Carve has altered the grid.
 * A field solved from scratch serves as the reference for resumed and repaired ones.
 */
namespace Townfolk.Platform.Tests.Navigation;

public class DistanceFieldTests
{
    /// <summary>
    /// A square centred on the origin; with the defaults it runs from -6 to 6, or 12 / 0.25 = 48
    /// cells a side.
    /// </summary>
    private static NavGrid MakeGrid(float size = 12f, float cell = 0.25f)
    {
        _ = new World();
        var surface = new GameObject("ground").AddComponent<NavSurface>();
        var type = new NavAgentTypeSettings(0, "Humanoid", 0.5f, 2f);
        return new NavGrid(1, surface, type, -size / 2, -size / 2, size / 2, size / 2, 0f, cell, 1f);
    }

    private static NavFootprint Box(float cx, float cz, float hx, float hz, float yaw)
    {
        float rad = yaw * MathF.PI / 180f;
        // Yaw is in degrees and becomes the direction (cos, -sin): 0 gives (1, 0) and 90 gives (0,
        // -1).
        return new NavFootprint { cx = cx, cz = cz, hx = hx, hz = hz, rx = MathF.Cos(rad), rz = -MathF.Sin(rad), yMin = 0f, yMax = 2f };
    }

    private static DistanceField Solve(NavGrid g, int goal)
    {
        var f = new DistanceField();
        f.Reset(g, 1, goal, g.CellCenterX(goal), g.CellCenterZ(goal));
        // A target of -1 and an unlimited budget make the search run until there is nothing left
        // to reach.
        f.Advance(-1, int.MaxValue);
        return f;
    }

    private static void AssertSame(NavGrid g, DistanceField expected, DistanceField actual)
    {
        for (int c = 0; c < g.CellCount; c++)
        {
            Assert.True(expected.IsClosed(c) == actual.IsClosed(c), $"cell {c}: reached {expected.IsClosed(c)} vs {actual.IsClosed(c)}");
            if (!expected.IsClosed(c)) continue;
            // Exact equality on purpose: a repaired field has to give the very same distance, not
            // a close one.
            Assert.Equal(expected.DistanceOf(c), actual.DistanceOf(c));
            // The step may differ between equally short ways, but it must be an allowed step along a shortest one.
            int next = actual.Next(c);
            // A negative step means there is no onward cell, as at the goal, so there is no step
            // to check.
            if (next < 0) continue;
            int dir = Array.IndexOf(g.DirOffset, next - c);
            // IndexOf gives -1 when the step does not lead to a neighbour, so dir must be tested
            // before it is used as a shift.
            Assert.True(dir >= 0 && (g.Moves[c] & (1 << dir)) != 0, $"cell {c} steps where it may not");
            // A straight step costs 5 and a diagonal one 7, in fifths of a cell: 0.25 and 0.35
            // units of length.
            Assert.Equal(actual.DistanceOf(c), actual.DistanceOf(next) + NavGrid.DirCost[dir] * 0.25f / 5f, 4);
        }
    }

    [Fact]
    public void Open_ground_distances_are_octile()
    {
        var g = MakeGrid();
        int goal = g.CellOf(0.1f, 0.1f);
        var f = Solve(g, goal);
        int c = g.CellOf(0.1f + 3f * 0.25f, 0.1f + 5f * 0.25f);   // 3 across, 5 up: 3 diagonal + 2 straight steps
        // 31 fifths of a 0.25 cell make 1.55, a little more than the straight line of about 1.46.
        Assert.Equal((3 * 7 + 2 * 5) * 0.25f / 5f, f.DistanceOf(c), 4);
        Assert.True(f.Complete);
    }

    [Fact]
    public void Walls_are_walked_round_not_through()
    {
        var g = MakeGrid();
        g.Carve(Box(0f, 0f, 4f, 0.25f, 0f), +1, out _, out _, out _, out _);
        int goal = g.CellOf(0.1f, -2f), across = g.CellOf(0.1f, 2f);
        var f = Solve(g, goal);
        Assert.True(f.IsClosed(across));
        Assert.True(f.DistanceOf(across) > 9f, $"straight through would be 4, got {f.DistanceOf(across)}");
        // Follows the steps from the far side to the goal; a single blocked cell on the way fails
        // the test.
        for (int c = across; c != goal; c = f.Next(c)) Assert.True(g.Walkable(c));
    }

    [Fact]
    public void Search_resumes_where_the_budget_stopped_it()
    {
        var g = MakeGrid();
        int goal = g.CellOf(-5f, -5f), far = g.CellOf(5f, 5f);
        var f = new DistanceField();
        f.Reset(g, 1, goal, 0f, 0f);
        // Advance returns the unused part of the budget. The far cell is 40 diagonal steps away,
        // so 100 is spent before the search gets there.
        int left = f.Advance(far, 100);
        Assert.Equal(0, left);
        Assert.False(f.IsClosed(far));
        while (!f.IsClosed(far)) f.Advance(far, 100);
        Assert.Equal(Solve(g, goal).DistanceOf(far), f.DistanceOf(far));
    }

    /// <summary>Obstacles appear, move and go away; each repaired field must match one searched from scratch.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Repaired_field_matches_a_fresh_search(int seed)
    {
        var g = MakeGrid();
        var rng = new System.Random(seed);
        var boxes = new List<NavFootprint>();
        // Centres lie within 5 of the origin on both axes, and the yaw is 0, 30, 60 or 90 degrees.
        NavFootprint RandomBox() => Box(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 10f - 5f,
            0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle() * 1f, rng.Next(4) * 30f);
        for (int i = 0; i < 5; i++)
        {
            var b = RandomBox();
            boxes.Add(b);
            g.Carve(b, +1, out _, out _, out _, out _);
        }
        // A random box may cover the origin, so the goal is the nearest cell that is still free.
        int goal = g.NearestWalkable(0f, 0f, 0, float.PositiveInfinity);
        var field = Solve(g, goal);
        // Both arrays are working space handed to each Repair call. The check below expects mark
        // to be all zeros again after each round.
        var mark = new byte[g.CellCount];
        var path = new int[g.CellCount];

        for (int round = 0; round < 12; round++)
        {
            // Take one box away and/or put one down (a move is both), repairing after each change.
            int action = rng.Next(3);
            // Action 0 only removes, 1 only adds and 2 does both.
            if (action != 1 && boxes.Count > 0)
            {
                int k = rng.Next(boxes.Count);
                var old = boxes[k];
                boxes.RemoveAt(k);
                // Carve reports the rectangle of cells it changed. Repair gets it one cell wider,
                // since the allowed moves of bordering cells depend on it too. Taking a box away
                // can't block the goal, so this repair has to succeed.
                if (g.Carve(old, -1, out int x0, out int z0, out int x1, out int z1))
                    Assert.True(field.Repair(Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), x1 + 1, z1 + 1, mark, path));
            }
            if (action != 0)
            {
                var b = RandomBox();
                if (g.Walkable(goal) && g.Carve(b, +1, out int x0, out int z0, out int x1, out int z1))
                {
                    boxes.Add(b);
                    // Repair may refuse only when the new box covers the goal. The box is then
                    // lifted again, and the field is solved afresh instead of being reused.
                    if (!field.Repair(Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), x1 + 1, z1 + 1, mark, path))
                    {
                        Assert.False(g.Walkable(goal));
                        g.Carve(b, -1, out _, out _, out _, out _);
                        boxes.RemoveAt(boxes.Count - 1);
                        field = Solve(g, goal);
                        continue;
                    }
                }
            }
            // Repair can leave cells still to be searched, so the search is run to its end before
            // the comparison.
            field.Advance(-1, int.MaxValue);
            Assert.All(mark, m => Assert.Equal(0, m));
            AssertSame(g, Solve(g, goal), field);
        }
    }
}
