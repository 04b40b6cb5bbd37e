using System.Globalization;
using System.Text.Json;
using Townfolk.Game.Level;

namespace Townfolk.Game.Content;

/// <summary>
/// A placed thing of the town: a name, a spot on the ground (x, z), a heading in degrees (0 faces +z) and, for
/// a decoration, the template it is a copy of.
/// </summary>
public sealed record TownPlacement(string Name, Vector2 Position, float Facing, string Prefab = "");

/// <summary>A street's centre line on the ground, from one end to the other.</summary>
public sealed record TownStreet(string Name, Vector2 From, Vector2 To);

/// <summary>
/// One authored town (a file of content/towns/): the ground, the streets, the building lots with the spawn points
/// and work spots they share (in lot space, +z toward the lot's street), the citizens' waypoints, the signs
/// and the decorations. Ground spots are (x, z) pairs. Its name is the file's name without ".json".
/// </summary>
public sealed class TownLayout
{
    public string Name = "";

    /// <summary>The file as problems name it, "towns/NAME.json".</summary>
    public string FileLabel => TownSet.FileLabel(Name);

    public Vector2 GroundCenter;
    public Vector2 GroundSize;
    public float StreetWidth = 7f;
    public float PavementWidth = 1.2f;
    public float NavigationCellSize = 0.5f;

    /// <summary>How far from its home lot a citizen may wander.</summary>
    public float WanderDistance = 22f;

    /// <summary>The footprint every lot shares.</summary>
    public Vector2 LotSize = new(8f, 8f);

    public List<Vector2> LotSpawns = new();
    public List<Vector2> LotWorkSpots = new();
    public List<TownStreet> Streets = new();
    public List<TownPlacement> Lots = new();
    public List<Vector2> Waypoints = new();
    public List<TownPlacement> Signs = new();
    public List<TownPlacement> Decorations = new();

    /// <summary>The ground's corners (x, z): the hedge runs round this rectangle.</summary>
    public Vector2 GroundMin => GroundCenter - GroundSize * 0.5f;
    public Vector2 GroundMax => GroundCenter + GroundSize * 0.5f;

    /// <summary>Reads one town file (its problems named after the file); null when it cannot be read.</summary>
    public static TownLayout? Read(string contentDirectory, string name, List<ContentProblem> problems) =>
        TownLayoutReader.Read(contentDirectory, name, problems);

    /// <summary>The limits the lots, citizens and signs rely on; with content, also the ones the levels need.</summary>
    public void Check(GameContent? content, IReadOnlyList<LevelSettings> levels, List<ContentProblem> problems)
    {
        string file = FileLabel;
        void Problem(string location, string reason) => problems.Add(new(file, location, reason));

        if (!(GroundSize.X > 0f && GroundSize.Y > 0f)) Problem("ground.size", "must be above zero on both axes");
        if (!(NavigationCellSize > 0f)) Problem("navigationCellSize", "must be above zero");
        if (!(WanderDistance > 0f)) Problem("wanderDistance", "must be above zero");
        if (!(LotSize.X > 0f && LotSize.Y > 0f)) Problem("lot.size", "must be above zero on both axes");
        if (LotSpawns.Count == 0) Problem("lot.spawns", "a lot needs at least one spawn point");
        if (Lots.Count == 0) Problem("lots", "the town needs at least one lot");
        if (Waypoints.Count == 0) Problem("waypoints", "citizens need at least one waypoint");

        for (int i = 0; i < Lots.Count; i++)
        {
            var lot = Lots[i];
            int near = 0;
            foreach (var w in Waypoints)
                if (Vector2.Distance(w, lot.Position) < WanderDistance) near++;
            if (near == 0) Problem(lot.Name + ".position", $"no waypoint within the wander distance of {Format(WanderDistance)}");
        }

        var decorations = new HashSet<string>(EnvironmentPrefabNames.Decorations, StringComparer.Ordinal);
        foreach (var d in Decorations)
            if (!decorations.Contains(d.Prefab)) Problem(d.Name + ".prefab", $"'{d.Prefab}' is not a decoration template");

        if (content == null) return;
        int most = content.MostIngredients;
        if (LotWorkSpots.Count < most)
            Problem("lot.workSpots", $"{LotWorkSpots.Count} work spots, but a building needs {most} citizens");
        int needed = 0;
        foreach (var l in levels) needed = Math.Max(needed, l.emptyLotsThisLevel + 1 + l.preBuilt.Count);
        if (Lots.Count < needed)
            Problem("lots", $"{Lots.Count} lots, but a level needs {needed} (its empty lots, the city hall and its pre-built buildings)");

        // Two signs per pre-built building and per building the player may start, and for the last of them
        // still two inactive signs farther than 20 units: every lot needs that many signs far enough away.
        int signedLots = MostSignedLots(content, levels);
        int farEnough = signedLots * LevelManager.SignsPerLot;
        for (int i = 0; i < Lots.Count; i++)
        {
            int far = 0;
            foreach (var s in Signs)
                if (Vector2.Distance(s.Position, Lots[i].Position) > LevelManager.SignMinDistance) far++;
            if (far < farEnough)
                Problem(Lots[i].Name + ".position", $"{far} signs farther than {Format(LevelManager.SignMinDistance)}, but the busiest level may need {farEnough}");
        }
    }

    /// <summary>
    /// The most lots that may carry signs in one level: its pre-built buildings plus the buildings the player may
    /// start (one per buildable kind, at most one per empty lot).
    /// </summary>
    public static int MostSignedLots(GameContent content, IReadOnlyList<LevelSettings> levels)
    {
        var kinds = new HashSet<BuildingType>();
        foreach (var b in content.Buildings)
            if (b.isBuildable || b.buildingIngredients.Length == 0) kinds.Add(b.buildingType);
        int most = 0;
        foreach (var level in levels)
            most = Math.Max(most, level.preBuilt.Count + Math.Min(level.emptyLotsThisLevel, kinds.Count));
        return most;
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads a town file: plain JSON with comments and trailing commas allowed. Wrong value types, unknown and
/// missing fields become problems named "towns/NAME.json: asset.field: reason".
/// </summary>
internal static class TownLayoutReader
{
    public static TownLayout? Read(string contentDirectory, string name, List<ContentProblem> problems)
    {
        string file = TownSet.FileLabel(name);
        var doc = ContentReader.Open(contentDirectory, file, problems);
        if (doc == null) return null;

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new(file, null, "expects the town as an object"));
                return null;
            }
            var layout = new TownLayout { Name = name };
            var town = new Reader(root, "town", file, problems);
            var ground = town.Object("ground");
            if (ground != null)
            {
                layout.GroundCenter = ground.Spot("center") ?? Vector2.Zero;
                layout.GroundSize = ground.Spot("size") ?? Vector2.Zero;
                ground.ReportUnknown();
            }
            layout.StreetWidth = town.Number("streetWidth", layout.StreetWidth);
            layout.PavementWidth = town.Number("pavementWidth", layout.PavementWidth);
            layout.NavigationCellSize = town.Number("navigationCellSize", layout.NavigationCellSize);
            layout.WanderDistance = town.Number("wanderDistance", layout.WanderDistance);

            var lot = town.Object("lot");
            if (lot != null)
            {
                layout.LotSize = lot.Spot("size") ?? layout.LotSize;
                layout.LotSpawns = lot.Spots("spawns");
                layout.LotWorkSpots = lot.Spots("workSpots");
                lot.ReportUnknown();
            }

            foreach (var street in town.Items("streets"))
            {
                var from = street.Spot("from");
                var to = street.Spot("to");
                if (from != null && to != null) layout.Streets.Add(new TownStreet(street.Label, from.Value, to.Value));
                street.ReportUnknown();
            }
            layout.Lots = Placements(town, "lots", withPrefab: false);
            layout.Waypoints = town.Spots("waypoints");
            layout.Signs = Placements(town, "signs", withPrefab: false);
            layout.Decorations = Placements(town, "decorations", withPrefab: true);
            town.ReportUnknown();
            return layout;
        }
    }

    private static List<TownPlacement> Placements(Reader town, string field, bool withPrefab)
    {
        var list = new List<TownPlacement>();
        foreach (var item in town.Items(field))
        {
            var position = item.Spot("position");
            float facing = item.Number("facing", 0f);
            string prefab = withPrefab ? item.Text("prefab") ?? "" : "";
            if (position != null) list.Add(new TownPlacement(item.Label, position.Value, facing, prefab));
            item.ReportUnknown();
        }
        return list;
    }

    /// <summary>The fields of one JSON object, read by name; remembers which were read to report the rest.</summary>
    private sealed class Reader
    {
        private readonly JsonElement _element;
        private readonly string _file;
        private readonly List<ContentProblem> _problems;
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);

        public Reader(JsonElement element, string label, string file, List<ContentProblem> problems)
        {
            _element = element;
            _file = file;
            Label = label;
            _problems = problems;
        }

        public string Label { get; }

        private string Where(string field) => Label == "town" ? field : Label + "." + field;

        private void Problem(string field, string reason) => _problems.Add(new(_file, Where(field), reason));

        private bool TryGet(string field, out JsonElement value)
        {
            _read.Add(field);
            return _element.TryGetProperty(field, out value);
        }

        public float Number(string field, float fallback)
        {
            if (!TryGet(field, out var value)) return fallback;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            Problem(field, "expects a number");
            return fallback;
        }

        public string? Text(string field)
        {
            if (!TryGet(field, out var value)) return null;
            if (value.ValueKind == JsonValueKind.String) return value.GetString();
            Problem(field, "expects text");
            return null;
        }

        public Reader? Object(string field)
        {
            if (!TryGet(field, out var value))
            {
                Problem(field, "missing");
                return null;
            }
            if (value.ValueKind == JsonValueKind.Object) return new Reader(value, Where(field), _file, _problems);
            Problem(field, "expects an object");
            return null;
        }

        /// <summary>A ground spot {"x": number, "z": number}.</summary>
        public Vector2? Spot(string field)
        {
            if (!TryGet(field, out var value))
            {
                Problem(field, "missing");
                return null;
            }
            return SpotOf(value, field);
        }

        private Vector2? SpotOf(JsonElement value, string where)
        {
            if (value.ValueKind == JsonValueKind.Object && value.EnumerateObject().Count() == 2 &&
                value.TryGetProperty("x", out var x) && value.TryGetProperty("z", out var z) &&
                x.ValueKind == JsonValueKind.Number && z.ValueKind == JsonValueKind.Number &&
                x.TryGetSingle(out float fx) && z.TryGetSingle(out float fz) && float.IsFinite(fx) && float.IsFinite(fz))
                return new Vector2(fx, fz);
            Problem(where, "expects a ground spot {\"x\": number, \"z\": number}");
            return null;
        }

        public List<Vector2> Spots(string field)
        {
            var list = new List<Vector2>();
            if (!TryGet(field, out var value))
            {
                Problem(field, "missing");
                return list;
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                Problem(field, "expects a list of ground spots");
                return list;
            }
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                var spot = SpotOf(item, $"{field}[{i}]");
                if (spot != null) list.Add(spot.Value);
                i++;
            }
            return list;
        }

        /// <summary>The objects of a list, each labelled by its "name" when it has one, else by its index.</summary>
        public IEnumerable<Reader> Items(string field)
        {
            if (!TryGet(field, out var value))
            {
                Problem(field, "missing");
                yield break;
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                Problem(field, "expects a list");
                yield break;
            }
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Problem($"{field}[{i}]", "expects an object");
                }
                else
                {
                    string label = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString())
                        ? n.GetString()!
                        : $"{Where(field)}[{i}]";
                    var reader = new Reader(item, label, _file, _problems);
                    reader._read.Add("name");
                    yield return reader;
                }
                i++;
            }
        }

        public void ReportUnknown()
        {
            foreach (var property in _element.EnumerateObject())
                if (!_read.Contains(property.Name)) Problem(property.Name, "unknown field");
        }
    }
}
