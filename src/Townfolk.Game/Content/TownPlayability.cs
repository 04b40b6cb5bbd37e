using System.Globalization;
using Townfolk.Game.Art;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>
/// Proves a town playable, whatever a level puts on its lots: the streets form one network; no lot, sign or
/// blocking decoration stands on a road; every sign stands on open ground inside the hedge; and, with a building on
/// every lot, every lot's spawn points and every waypoint can be reached on foot from any lot's spawn points (any lot
/// may become the city hall the player starts beside).
/// </summary>
public static class TownPlayability
{
    /// <summary>Edge of a cell of the walking map, world units.</summary>
    public const float CellSize = 0.5f;

    /// <summary>How far the walker's centre keeps from anything solid: the player's capsule radius.</summary>
    public const float Clearance = PlayerRig.MoverRadius;

    public static void Check(TownLayout town, List<ContentProblem> problems)
    {
        string file = town.FileLabel;
        void Problem(string location, string reason) => problems.Add(new(file, location, reason));

        CheckStreetsConnected(town, Problem);
        CheckNothingOnRoads(town, Problem);

        var map = WalkMap.Of(town);
        for (int i = 0; i < town.Signs.Count; i++)
        {
            var s = town.Signs[i];
            if (!map.InsideGround(s.Position)) Problem(s.Name + ".position", "stands outside the hedge");
            else if (map.IsSolid(s.Position)) Problem(s.Name + ".position", "stands on a lot or a decoration");
        }

        // Every lot's spawn points are where its citizens appear and where the player starts at the city hall.
        var starts = new List<(string Name, Vector2 Spot)>();
        foreach (var lot in town.Lots)
            foreach (var spawn in town.LotSpawns)
                starts.Add((lot.Name, LotSpot(lot, spawn)));
        foreach (var (name, spot) in starts)
            if (!map.IsFree(spot))
            {
                Problem(name + ".position", $"its spawn point at {Format(spot)} is not on open ground");
                return;
            }
        if (starts.Count == 0) return;

        var reached = map.Flood(starts[0].Spot);
        var unreached = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, spot) in starts)
            if (!map.Reached(reached, spot) && unreached.Add(name))
                Problem(name + ".position", "cannot be reached on foot from the other lots");
        for (int i = 0; i < town.Waypoints.Count; i++)
        {
            var w = town.Waypoints[i];
            if (!map.IsFree(w)) Problem($"waypoints[{i}]", $"{Format(w)} is not on open ground");
            else if (!map.Reached(reached, w)) Problem($"waypoints[{i}]", $"{Format(w)} cannot be reached on foot from the lots");
        }
    }

    /// <summary>A point given in a lot's own space (+z toward its street), in the town's ground coordinates.</summary>
    public static Vector2 LotSpot(TownPlacement lot, Vector2 local)
    {
        float yaw = lot.Facing * MathX.Deg2Rad;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        // A turn of +yaw about +y takes +z toward +x.
        return lot.Position + new Vector2(local.X * c + local.Y * s, -local.X * s + local.Y * c);
    }

    private static void CheckStreetsConnected(TownLayout town, Action<string, string> problem)
    {
        int n = town.Streets.Count;
        if (n == 0)
        {
            problem("streets", "the town needs at least one street");
            return;
        }
        var seen = new bool[n];
        var queue = new Queue<int>();
        seen[0] = true;
        queue.Enqueue(0);
        float touch = town.StreetWidth * 0.5f;
        while (queue.Count > 0)
        {
            int a = queue.Dequeue();
            for (int b = 0; b < n; b++)
            {
                if (seen[b] || SegmentDistance(town.Streets[a].From, town.Streets[a].To, town.Streets[b].From, town.Streets[b].To) > touch) continue;
                seen[b] = true;
                queue.Enqueue(b);
            }
        }
        for (int i = 0; i < n; i++)
            if (!seen[i]) problem(town.Streets[i].Name, $"does not meet the street network of '{town.Streets[0].Name}'");
    }

    private static void CheckNothingOnRoads(TownLayout town, Action<string, string> problem)
    {
        float halfRoad = MathF.Max(0.25f, town.StreetWidth * 0.5f - town.PavementWidth);
        foreach (var lot in town.Lots)
        {
            var street = RoadUnder(town, halfRoad, Corners(lot.Position, town.LotSize * 0.5f, lot.Facing));
            if (street != null) problem(lot.Name + ".position", $"the lot lies on the road of '{street}'");
        }
        foreach (var sign in town.Signs)
        {
            var street = RoadUnder(town, halfRoad, new[] { sign.Position });
            if (street != null) problem(sign.Name + ".position", $"stands on the road of '{street}'");
        }
        foreach (var d in town.Decorations)
        {
            if (EnvironmentPrefabNames.DecorationBlocker(d.Prefab) is not { } box) continue;
            var street = RoadUnder(town, halfRoad, Corners(d.Position, new Vector2(box.X, box.Z) * 0.5f, d.Facing));
            if (street != null) problem(d.Name + ".position", $"stands on the road of '{street}'");
        }
    }

    /// <summary>The street whose road the shape (a point or a convex outline) touches, or null.</summary>
    private static string? RoadUnder(TownLayout town, float halfRoad, Vector2[] shape)
    {
        foreach (var street in town.Streets)
        {
            if (shape.Length == 1)
            {
                if (PointSegmentDistance(shape[0], street.From, street.To) < halfRoad) return street.Name;
                continue;
            }
            // The road is the street's centre line grown by half its width: the shape is on it when the line
            // passes through the shape or comes closer than that to its outline.
            for (int i = 0; i < shape.Length; i++)
                if (SegmentDistance(shape[i], shape[(i + 1) % shape.Length], street.From, street.To) < halfRoad) return street.Name;
            if (Contains(shape, street.From)) return street.Name;
        }
        return null;
    }

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        bool sign = false;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (i == 0) sign = cross > 0f;
            else if (cross > 0f != sign) return false;
        }
        return true;
    }

    /// <summary>The four corners of a rectangle of half size <paramref name="half"/> (x, z) turned by <paramref name="facing"/> degrees.</summary>
    internal static Vector2[] Corners(Vector2 center, Vector2 half, float facing)
    {
        var lot = new TownPlacement("", center, facing);
        return new[]
        {
            LotSpot(lot, new Vector2(-half.X, -half.Y)), LotSpot(lot, new Vector2(half.X, -half.Y)),
            LotSpot(lot, new Vector2(half.X, half.Y)), LotSpot(lot, new Vector2(-half.X, half.Y)),
        };
    }

    internal static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    internal static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsCross(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointSegmentDistance(a, c, d), PointSegmentDistance(b, c, d)),
                         MathF.Min(PointSegmentDistance(c, a, b), PointSegmentDistance(d, a, b)));
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static string Format(Vector2 spot) =>
        string.Create(CultureInfo.InvariantCulture, $"({spot.X:0.##}, {spot.Y:0.##})");

    /// <summary>
    /// The town on a grid as a walker sees it with every lot built: cells inside the hedge, clear by the walker's
    /// radius of every lot's footprint and every blocking decoration, are free.
    /// </summary>
    private sealed class WalkMap
    {
        private readonly bool[] _solid;
        private readonly bool[] _free;
        private readonly int _width, _depth;
        private readonly Vector2 _min;

        private WalkMap(int width, int depth, Vector2 min)
        {
            _width = width;
            _depth = depth;
            _min = min;
            _solid = new bool[width * depth];
            _free = new bool[width * depth];
        }

        /// <summary>How far from a shape's centre a cell can be for the shape to make it solid or near (a lot's reach).</summary>
        private const float Reach = 8f;

        public static WalkMap Of(TownLayout town)
        {
            var min = town.GroundMin;
            int width = Math.Max(1, (int)MathF.Ceiling(town.GroundSize.X / CellSize));
            int depth = Math.Max(1, (int)MathF.Ceiling(town.GroundSize.Y / CellSize));
            var map = new WalkMap(width, depth, min);
            var shapes = new List<(Vector2[] Outline, Vector2 Center)>();
            foreach (var lot in town.Lots) shapes.Add((Corners(lot.Position, town.LotSize * 0.5f, lot.Facing), lot.Position));
            foreach (var d in town.Decorations)
                if (EnvironmentPrefabNames.DecorationBlocker(d.Prefab) is { } box)
                    shapes.Add((Corners(d.Position, new Vector2(box.X, box.Z) * 0.5f, d.Facing), d.Position));

            // Each shape visits the cells within its reach (a box round it, one cell wider, then the exact distance),
            // rather than every cell of the ground trying every shape: a cell is solid inside any shape and near
            // within the clearance of any edge, whichever shape comes first.
            var near = new bool[width * depth];
            foreach (var (outline, center) in shapes)
            {
                int x0 = Math.Max(0, (int)MathF.Floor((center.X - Reach - min.X) / CellSize) - 1);
                int x1 = Math.Min(width - 1, (int)MathF.Ceiling((center.X + Reach - min.X) / CellSize) + 1);
                int z0 = Math.Max(0, (int)MathF.Floor((center.Y - Reach - min.Y) / CellSize) - 1);
                int z1 = Math.Min(depth - 1, (int)MathF.Ceiling((center.Y + Reach - min.Y) / CellSize) + 1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = z * width + x;
                        if (map._solid[i]) continue;
                        var p = map.CellCenter(x, z);
                        if (Vector2.DistanceSquared(p, center) > Reach * Reach) continue;
                        if (Contains(outline, p)) { map._solid[i] = true; near[i] = true; }
                        else if (!near[i] && EdgeDistance(outline, p) < Clearance) near[i] = true;
                    }
            }
            for (int z = 0; z < depth; z++)
                for (int x = 0; x < width; x++)
                {
                    var p = map.CellCenter(x, z);
                    // The hedge: keep the walker's radius from the ground's edge too.
                    bool edge = p.X - min.X < Clearance || p.Y - min.Y < Clearance ||
                                min.X + town.GroundSize.X - p.X < Clearance || min.Y + town.GroundSize.Y - p.Y < Clearance;
                    map._free[z * width + x] = !near[z * width + x] && !edge;
                }
            return map;
        }

        private static float EdgeDistance(Vector2[] outline, Vector2 p)
        {
            float best = float.MaxValue;
            for (int i = 0; i < outline.Length; i++)
                best = MathF.Min(best, PointSegmentDistance(p, outline[i], outline[(i + 1) % outline.Length]));
            return best;
        }

        private Vector2 CellCenter(int x, int z) => _min + new Vector2((x + 0.5f) * CellSize, (z + 0.5f) * CellSize);

        private bool TryCell(Vector2 p, out int index)
        {
            int x = (int)MathF.Floor((p.X - _min.X) / CellSize);
            int z = (int)MathF.Floor((p.Y - _min.Y) / CellSize);
            index = z * _width + x;
            return x >= 0 && z >= 0 && x < _width && z < _depth;
        }

        public bool InsideGround(Vector2 p) => TryCell(p, out _);

        public bool IsSolid(Vector2 p) => TryCell(p, out int i) && _solid[i];

        public bool IsFree(Vector2 p) => TryCell(p, out int i) && _free[i];

        public bool[] Flood(Vector2 from)
        {
            var reached = new bool[_free.Length];
            if (!TryCell(from, out int start) || !_free[start]) return reached;
            var queue = new Queue<int>();
            reached[start] = true;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                int x = i % _width, z = i / _width;
                Visit(x + 1, z);
                Visit(x - 1, z);
                Visit(x, z + 1);
                Visit(x, z - 1);
            }
            return reached;

            void Visit(int x, int z)
            {
                if (x < 0 || z < 0 || x >= _width || z >= _depth) return;
                int j = z * _width + x;
                if (reached[j] || !_free[j]) return;
                reached[j] = true;
                queue.Enqueue(j);
            }
        }

        public bool Reached(bool[] reached, Vector2 p) => TryCell(p, out int i) && reached[i];
    }
}
