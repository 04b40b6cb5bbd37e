using Townfolk.Game.Content;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tools;

/// <summary>The street plans the town generator knows.</summary>
public enum TownPattern
{
    /// <summary>Avenues and streets crossing at right angles.</summary>
    Grid,

    /// <summary>A village where two roads cross, with a lane or two off them.</summary>
    Crossroads,

    /// <summary>An eight-sided ring road with spokes.</summary>
    Ring,

    /// <summary>One long main street on a long, narrow ground, with short side lanes.</summary>
    MainStreet,

    /// <summary>A square round a park in the middle, with avenues leading away from it.</summary>
    Square,
}

/// <summary>What a generated town may be asked for; anything left out is drawn from the seed.</summary>
public sealed record TownGeneratorOptions
{
    public TownPattern? Pattern { get; init; }

    /// <summary>The ground's longer edge, world units (60 to 160).</summary>
    public float? Size { get; init; }

    /// <summary>How many lots to keep (10 to 40); fewer when the streets have no room for more.</summary>
    public int? Lots { get; init; }

    /// <summary>The gap between neighbouring lots along a street, world units (0.5 to 8).</summary>
    public float? Spacing { get; init; }

    public const float SmallestSize = 60f, LargestSize = 160f;
    public const int FewestLots = 10, MostLots = 40;
    public const float SmallestSpacing = 0.5f, LargestSpacing = 8f;
}

/// <summary>
/// Makes a town from a seed: streets after a pattern, lots along both sides of every street facing it, waypoints
/// along the streets, signs beside them, lamps on the pavements and greenery on the open lawns. The same seed and
/// options give the same town. Every town it returns passes the checks a town file must pass, its playability
/// included; a draw that fails them is drawn again.
/// </summary>
public static class TownGenerator
{
    public const float StreetWidth = 7f, PavementWidth = 1.2f, LotEdge = 8f, WanderDistance = 18f;

    // The ground's edge to the streets' ends: the hedge stands past the pavement.
    private const float EdgeRoom = 4f;

    // A lot's front to its street's kerb (beyond the pavement).
    private const float FrontGap = 1f;

    private const int Attempts = 60;

    private static readonly Vector2[] s_spawns = { new(-2.5f, 5.2f), new(0f, 5.4f), new(2.5f, 5.2f) };

    private static readonly Vector2[] s_workSpots =
    {
        new(-2.6f, 2.6f), new(0f, 3.0f), new(2.6f, 2.6f), new(-2.8f, -1.0f), new(2.8f, -1.0f),
    };

    private static readonly string[] s_greenery =
    {
        EnvironmentPrefabNames.Tree, EnvironmentPrefabNames.Tree, EnvironmentPrefabNames.Pine, EnvironmentPrefabNames.Bush,
        EnvironmentPrefabNames.FlowerPatch, EnvironmentPrefabNames.FlowerPatch, EnvironmentPrefabNames.Rock, EnvironmentPrefabNames.Bench,
    };

    /// <summary>A playable town named <paramref name="name"/>; throws when no draw of the seed passes the checks.</summary>
    public static TownLayout Generate(int seed, TownGeneratorOptions options, string name)
    {
        var last = new List<ContentProblem>();
        TownLayout? best = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = new System.Random(Mix(seed, attempt));
            var town = Draw(rng, options, name, out int wanted);
            if (town == null || (best != null && town.Lots.Count <= best.Lots.Count)) continue;
            var problems = new List<ContentProblem>();
            town.Check(null, Array.Empty<LevelSettings>(), problems);
            TownPlayability.Check(town, problems);
            if (problems.Count > 0)
            {
                last = problems;
                continue;
            }
            best = town;
            // A draw with every lot asked for is taken; short of that, the fullest of a few draws.
            if (town.Lots.Count >= wanted || attempt >= Attempts / 3) return town;
        }
        if (best != null) return best;
        throw new InvalidOperationException(
            $"no playable town came out of seed {seed} with these options" + (last.Count > 0 ? ": " + last[0] : ""));
    }

    /// <summary>Spreads neighbouring seeds apart (the random source's first draws follow its seed closely).</summary>
    private static int Mix(int seed, int attempt)
    {
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)attempt * 0xBF58476D1CE4E5B9UL + 0x94D049BB133111EBUL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    private static TownLayout? Draw(System.Random rng, TownGeneratorOptions options, string name, out int wanted)
    {
        var pattern = options.Pattern ?? (TownPattern)rng.Next(5);
        float size = Math.Clamp(options.Size ?? Range(rng, 80f, 120f), TownGeneratorOptions.SmallestSize, TownGeneratorOptions.LargestSize);
        wanted = Math.Clamp(options.Lots ?? rng.Next(14, 25), TownGeneratorOptions.FewestLots, TownGeneratorOptions.MostLots);
        float spacing = Math.Clamp(options.Spacing ?? Range(rng, 1f, 4f), TownGeneratorOptions.SmallestSpacing, TownGeneratorOptions.LargestSpacing);

        var ground = pattern == TownPattern.MainStreet ? new Vector2(size, MathF.Max(44f, size * 0.42f)) : new Vector2(size, size);
        var town = new TownLayout
        {
            Name = name,
            GroundCenter = Vector2.Zero,
            GroundSize = ground,
            StreetWidth = StreetWidth,
            PavementWidth = PavementWidth,
            NavigationCellSize = 0.5f,
            WanderDistance = WanderDistance,
            LotSize = new Vector2(LotEdge, LotEdge),
            LotSpawns = new List<Vector2>(s_spawns),
            LotWorkSpots = new List<Vector2>(s_workSpots),
        };
        var half = ground * 0.5f - new Vector2(EdgeRoom);
        var park = Streets(pattern, rng, half, town.Streets);
        if (town.Streets.Count == 0) return null;

        PlaceLots(town, rng, wanted, spacing, park);
        if (town.Lots.Count < TownGeneratorOptions.FewestLots) return null;
        PlaceWaypoints(town);
        PlaceSigns(town);
        PlaceLamps(town);
        PlaceGreenery(town, rng, park);
        return town;
    }

    private static float Range(System.Random rng, float from, float to) => from + (float)rng.NextDouble() * (to - from);

    private static void Street(List<TownStreet> streets, Vector2 from, Vector2 to) =>
        streets.Add(new TownStreet($"Street {streets.Count + 1}", Round(from), Round(to)));

    /// <summary>The pattern's streets within the rectangle ±<paramref name="half"/>; returns the park's half size (a square in the middle kept for greenery), or zero.</summary>
    private static float Streets(TownPattern pattern, System.Random rng, Vector2 half, List<TownStreet> streets)
    {
        switch (pattern)
        {
            case TownPattern.Grid:
            {
                float spacing = Range(rng, 24f, 30f);
                foreach (float x in Lines(half.X, spacing)) Street(streets, new(x, -half.Y), new(x, half.Y));
                foreach (float z in Lines(half.Y, spacing)) Street(streets, new(-half.X, z), new(half.X, z));
                return 0f;
            }
            case TownPattern.Crossroads:
            {
                Street(streets, new(-half.X, 0f), new(half.X, 0f));
                Street(streets, new(0f, -half.Y), new(0f, half.Y));
                // Lanes off the main roads, each from a main road out to one side.
                float lane = MathF.Min(Range(rng, 22f, 28f), half.Y - 9f);
                if (lane > 16f)
                {
                    float reach = half.X * Range(rng, 0.5f, 0.8f);
                    Street(streets, new(-reach, lane), new(0f, lane));
                    Street(streets, new(0f, -lane), new(reach, -lane));
                }
                return 0f;
            }
            case TownPattern.Ring:
            {
                float r = MathF.Min(half.X, half.Y) * Range(rng, 0.7f, 0.78f);
                var corners = new Vector2[8];
                for (int i = 0; i < 8; i++)
                {
                    float a = (22.5f + 45f * i) * MathX.Deg2Rad;
                    corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r / MathF.Cos(22.5f * MathX.Deg2Rad));
                }
                for (int i = 0; i < 8; i++) Street(streets, corners[i], corners[(i + 1) % 8]);
                // Spokes: two out to the hedge, two in to a crossing in the middle.
                Street(streets, new(r, 0f), new(half.X, 0f));
                Street(streets, new(-half.X, 0f), new(-r, 0f));
                Street(streets, new(0f, -r), new(0f, r));
                return 0f;
            }
            case TownPattern.MainStreet:
            {
                Street(streets, new(-half.X, 0f), new(half.X, 0f));
                float step = Range(rng, 26f, 34f);
                foreach (float x in Lines(half.X - 10f, step)) Street(streets, new(x, -half.Y), new(x, half.Y));
                return 0f;
            }
            default:
            {
                float q = Range(rng, 12f, 15f);
                Street(streets, new(-q, -q), new(q, -q));
                Street(streets, new(q, -q), new(q, q));
                Street(streets, new(q, q), new(-q, q));
                Street(streets, new(-q, q), new(-q, -q));
                Street(streets, new(0f, q), new(0f, half.Y));
                Street(streets, new(0f, -half.Y), new(0f, -q));
                Street(streets, new(q, 0f), new(half.X, 0f));
                Street(streets, new(-half.X, 0f), new(-q, 0f));
                return q - StreetWidth * 0.5f;
            }
        }
    }

    /// <summary>Positions spread evenly about 0 within ±<paramref name="half"/>, about <paramref name="spacing"/> apart.</summary>
    private static IEnumerable<float> Lines(float half, float spacing)
    {
        int count = Math.Max(1, (int)MathF.Floor(2f * half / spacing) + 1);
        float step = count > 1 ? MathF.Min(spacing, 2f * half / (count - 1)) : 0f;
        float first = -step * (count - 1) * 0.5f;
        for (int i = 0; i < count; i++) yield return first + i * step;
    }

    private static void PlaceLots(TownLayout town, System.Random rng, int wanted, float spacing, float park)
    {
        var candidates = new List<(TownPlacement Lot, float Key)>();
        float offset = town.StreetWidth * 0.5f + FrontGap + LotEdge * 0.5f;
        var groundMin = town.GroundMin + new Vector2(1.5f);
        var groundMax = town.GroundMax - new Vector2(1.5f);
        foreach (var street in town.Streets)
        {
            var d = street.To - street.From;
            float length = d.Length();
            if (length < LotEdge) continue;
            d /= length;
            var normal = new Vector2(-d.Y, d.X);
            foreach (var (from, to) in Stretches(town, street, length, d))
            {
                // As many lots as the stretch holds, spread evenly about its middle.
                int count = (int)MathF.Floor((to - from + spacing) / (LotEdge + spacing));
                if (count < 1) continue;
                float first = (from + to) * 0.5f - (count - 1) * (LotEdge + spacing) * 0.5f;
                foreach (float side in new[] { 1f, -1f })
                {
                    for (int k = 0; k < count; k++)
                    {
                        float t = first + k * (LotEdge + spacing);
                        var center = street.From + d * t + normal * side * offset;
                        var toStreet = -normal * side;
                        float facing = MathF.Atan2(toStreet.X, toStreet.Y) * MathX.Rad2Deg;
                        var lot = new TownPlacement("", Round(center), MathF.Round(facing));
                        var outline = TownPlayability.Corners(lot.Position, new Vector2(LotEdge * 0.5f), lot.Facing);
                        if (!Inside(outline, groundMin, groundMax)) continue;
                        // The park in the middle stays green.
                        if (park > 0f && MathF.Abs(center.X) < park && MathF.Abs(center.Y) < park) continue;
                        if (!ClearOfStreets(town, outline, town.StreetWidth * 0.5f + 0.4f)) continue;
                        candidates.Add((lot, center.Length() + Range(rng, 0f, 12f)));
                    }
                }
            }
        }
        candidates.Sort((a, b) => a.Key.CompareTo(b.Key));
        var kept = new List<Vector2[]>();
        foreach (var (lot, _) in candidates)
        {
            if (town.Lots.Count >= wanted) break;
            var outline = TownPlayability.Corners(lot.Position, new Vector2(LotEdge * 0.5f + 0.25f), lot.Facing);
            bool overlaps = false;
            foreach (var other in kept)
                if (Overlap(outline, other)) { overlaps = true; break; }
            if (overlaps) continue;
            kept.Add(outline);
            town.Lots.Add(lot with { Name = $"Lot {town.Lots.Count + 1}" });
        }
    }

    /// <summary>
    /// The stretches of a street (distances from its start) where a lot's centre may go: between the streets that
    /// cross or meet it, kept a lot's half and a road's half clear of each.
    /// </summary>
    private static List<(float From, float To)> Stretches(TownLayout town, TownStreet street, float length, Vector2 d)
    {
        float clear = town.StreetWidth * 0.5f + 0.5f + LotEdge * 0.5f;
        var cuts = new List<float>();
        foreach (var other in town.Streets)
        {
            if (ReferenceEquals(other, street)) continue;
            if (TownPlayability.SegmentDistance(street.From, street.To, other.From, other.To) > town.StreetWidth * 0.5f) continue;
            // Where along this street the other one is nearest: its crossing, or the end that meets it.
            float best = float.MaxValue, at = 0f;
            for (float t = 0f; t <= length; t += 0.25f)
            {
                float dist = TownPlayability.PointSegmentDistance(street.From + d * t, other.From, other.To);
                if (dist < best) { best = dist; at = t; }
            }
            cuts.Add(at);
        }
        cuts.Sort();
        var stretches = new List<(float, float)>();
        float start = 0f;
        bool startIsCrossing = cuts.Count > 0 && cuts[0] < 0.5f;
        float from = startIsCrossing ? clear : LotEdge * 0.5f;
        foreach (float cut in cuts)
        {
            if (cut < 0.5f) continue;
            stretches.Add((from, cut - clear));
            from = cut + clear;
            start = cut;
        }
        bool endIsCrossing = cuts.Count > 0 && cuts[^1] > length - 0.5f;
        if (!endIsCrossing) stretches.Add((from, length - LotEdge * 0.5f));
        stretches.RemoveAll(s => s.Item2 < s.Item1);
        return stretches;
    }

    private static bool Inside(Vector2[] outline, Vector2 min, Vector2 max)
    {
        foreach (var p in outline)
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return false;
        return true;
    }

    /// <summary>Whether a shape keeps at least <paramref name="room"/> from every street's centre line.</summary>
    private static bool ClearOfStreets(TownLayout town, Vector2[] outline, float room)
    {
        foreach (var s in town.Streets)
        {
            for (int i = 0; i < outline.Length; i++)
                if (TownPlayability.SegmentDistance(outline[i], outline[(i + 1) % outline.Length], s.From, s.To) < room) return false;
        }
        return true;
    }

    /// <summary>Two convex outlines overlap unless one of their edges separates them.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b) => !Separated(a, b) && !Separated(b, a);

    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var p in a) { float v = Vector2.Dot(p, axis); minA = MathF.Min(minA, v); maxA = MathF.Max(maxA, v); }
            foreach (var p in b) { float v = Vector2.Dot(p, axis); minB = MathF.Min(minB, v); maxB = MathF.Max(maxB, v); }
            if (maxA <= minB || maxB <= minA) return true;
        }
        return false;
    }

    private static void PlaceWaypoints(TownLayout town)
    {
        foreach (var s in town.Streets)
        {
            var d = s.To - s.From;
            float length = d.Length();
            int steps = Math.Max(1, (int)MathF.Round(length / 6.5f));
            for (int i = 0; i <= steps; i++)
            {
                var p = Round(s.From + d * (i / (float)steps));
                bool near = false;
                foreach (var w in town.Waypoints)
                    if (Vector2.Distance(w, p) < 2f) { near = true; break; }
                if (!near) town.Waypoints.Add(p);
            }
        }
    }

    private static void PlaceSigns(TownLayout town)
    {
        float offset = town.StreetWidth * 0.5f + 0.5f;
        int n = 0;
        foreach (var s in town.Streets)
        {
            var d = s.To - s.From;
            float length = d.Length();
            d /= length;
            var normal = new Vector2(-d.Y, d.X);
            // Every few steps a sign on one side, the sides taking turns, and on short streets on both.
            float step = length < 40f ? 5f : 7f;
            for (float t = 4f; t < length - 3f; t += step)
            {
                foreach (float turn in length < 40f ? new[] { 1f, -1f } : new[] { n % 2 == 0 ? 1f : -1f })
                {
                    var spot = Round(s.From + d * t + normal * turn * offset);
                    if (!ClearOfStreets(town, new[] { spot, spot }, town.StreetWidth * 0.5f + 0.3f)) continue;
                    if (InsideAnyLot(town, spot, 0.5f)) continue;
                    var toStreet = -normal * turn;
                    town.Signs.Add(new TownPlacement($"Sign {town.Signs.Count + 1}", spot, MathF.Round(MathF.Atan2(toStreet.X, toStreet.Y) * MathX.Rad2Deg)));
                }
                n++;
            }
        }
    }

    private static bool InsideAnyLot(TownLayout town, Vector2 spot, float margin)
    {
        foreach (var lot in town.Lots)
        {
            // In the lot's own space the footprint is a square about the origin.
            var local = ToLot(lot, spot);
            if (MathF.Abs(local.X) < LotEdge * 0.5f + margin && MathF.Abs(local.Y) < LotEdge * 0.5f + margin) return true;
        }
        return false;
    }

    private static Vector2 ToLot(TownPlacement lot, Vector2 spot)
    {
        float yaw = lot.Facing * MathX.Deg2Rad;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        var p = spot - lot.Position;
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    private static void PlaceLamps(TownLayout town)
    {
        float offset = town.StreetWidth * 0.5f - town.PavementWidth * 0.5f;
        foreach (var s in town.Streets)
        {
            var d = s.To - s.From;
            float length = d.Length();
            d /= length;
            var normal = new Vector2(-d.Y, d.X);
            for (float t = 10f; t < length - 6f; t += 20f)
            {
                var spot = Round(s.From + d * t - normal * offset);
                if (!ClearOfStreets(town, new[] { spot, spot }, town.StreetWidth * 0.5f - town.PavementWidth + 0.4f)) continue;
                if (NearSign(town, spot, 1.2f) || NearSpawn(town, spot, 1.4f)) continue;
                AddDecoration(town, "Lamp", EnvironmentPrefabNames.Lamp, spot, 0f);
            }
        }
    }

    private static bool NearSpawn(TownLayout town, Vector2 spot, float distance)
    {
        foreach (var lot in town.Lots)
            foreach (var spawn in town.LotSpawns)
                if (Vector2.Distance(TownPlayability.LotSpot(lot, spawn), spot) < distance) return true;
        return false;
    }

    private static bool NearSign(TownLayout town, Vector2 spot, float distance)
    {
        foreach (var sign in town.Signs)
            if (Vector2.Distance(sign.Position, spot) < distance) return true;
        return false;
    }

    private static void PlaceGreenery(TownLayout town, System.Random rng, float park)
    {
        float area = town.GroundSize.X * town.GroundSize.Y;
        int tries = (int)(area / 25f);
        int wanted = (int)(area / 90f);
        int placed = 0;
        var min = town.GroundMin + new Vector2(2f);
        var max = town.GroundMax - new Vector2(2f);
        for (int i = 0; i < tries && placed < wanted; i++)
        {
            var spot = Round(new Vector2(Range(rng, min.X, max.X), Range(rng, min.Y, max.Y)));
            bool inPark = park > 0f && MathF.Abs(spot.X) < park - 1f && MathF.Abs(spot.Y) < park - 1f;
            if (!inPark && !ClearOfStreets(town, new[] { spot, spot }, town.StreetWidth * 0.5f + 2f)) continue;
            if (InsideAnyLot(town, spot, 2f)) continue;
            if (NearSign(town, spot, 2.5f)) continue;
            bool crowded = false;
            foreach (var d in town.Decorations)
                if (Vector2.Distance(d.Position, spot) < 2.6f) { crowded = true; break; }
            if (crowded) continue;
            string prefab = s_greenery[rng.Next(s_greenery.Length)];
            if (inPark && rng.Next(3) == 0) prefab = EnvironmentPrefabNames.FlowerPatch;
            AddDecoration(town, prefab.Replace("Deco_", ""), prefab, spot, prefab == EnvironmentPrefabNames.Bench ? rng.Next(4) * 90f : 0f);
            placed++;
        }
    }

    private static void AddDecoration(TownLayout town, string kind, string prefab, Vector2 spot, float facing) =>
        town.Decorations.Add(new TownPlacement($"{kind} {town.Decorations.Count + 1}", spot, facing, prefab));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X * 10f) / 10f, MathF.Round(v.Y * 10f) / 10f);
}
