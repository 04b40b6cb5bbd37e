using System.Runtime.CompilerServices;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>One city marker of the overworld map: its name, place on the island (x, z), roof colour, and whether trips may go there.</summary>
public sealed class OverworldCityContent
{
    public required string name { get; init; }
    public required Vector3 position { get; init; }
    public required Color roof { get; init; }
    public required bool available { get; init; }

    /// <summary>The level played in this city (a level's name); empty for none.</summary>
    public string level { get; init; } = "";
}

public enum OverworldObstacleKind { Mountain, Forest, Lake }

/// <summary>A mountain, forest or lake on the island: decoration the figure walks around.</summary>
public sealed class OverworldObstacleContent
{
    public required OverworldObstacleKind kind { get; init; }
    public required Vector3 position { get; init; }
    public required float radius { get; init; }
}

/// <summary>
/// The overworld map (<c>overworld.json</c>): a round island with city markers in index order (a city's index is
/// its place in the preference keys, so append new cities at the end), the paths drawn between them, the obstacles
/// the figure walks around, and how far the next city may lie to be preferred.
/// </summary>
public sealed class OverworldContent
{
    public const string FileName = "overworld.json";
    /// <summary>Room kept free around a city (its decorations and the figure standing on it).</summary>
    public const float CityClearance = 1.5f;

    private static readonly ConditionalWeakTable<GameContent, OverworldContent> s_attached = new();

    public required float maxDistance { get; init; }
    public required float islandRadius { get; init; }
    public required IReadOnlyList<OverworldCityContent> cities { get; init; }
    public required IReadOnlyList<(int From, int To)> paths { get; init; }
    public required IReadOnlyList<OverworldObstacleContent> obstacles { get; init; }

    public static OverworldContent? Of(GameContent content) => s_attached.TryGetValue(content, out var o) ? o : null;

    public static void Attach(GameContent content, OverworldContent map) => s_attached.AddOrUpdate(content, map);

    /// <summary>Reads and checks <c>overworld.json</c> in <paramref name="directory"/>; null when a problem was found.</summary>
    public static OverworldContent? Load(string directory, List<ContentProblem> problems)
    {
        int before = problems.Count;
        using var doc = ContentJson.Open(directory, FileName, problems);
        if (doc == null) return null;
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            problems.Add(new(FileName, null, $"expects the map as an object, found {ContentJson.Describe(doc.RootElement)}"));
            return null;
        }
        var f = new JsonFields(doc.RootElement, FileName, "map", problems);
        float maxDistance = f.Float("maxDistance", 0f);
        if (!(maxDistance > 0f)) f.Problem("maxDistance", "must be above zero");
        float radius = f.Float("islandRadius", 0f);
        if (!(radius >= 5f)) f.Problem("islandRadius", "must be 5 or more");

        var cities = new List<OverworldCityContent>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (index, element) in f.Objects("cities"))
        {
            var c = new JsonFields(element, FileName, $"[{index}]", problems);
            string? name = c.Text("name");
            if (string.IsNullOrWhiteSpace(name)) c.Problem("name", "not set");
            else
            {
                c.Label = name;
                if (!byName.TryAdd(name, cities.Count)) c.Problem("name", $"another city is named \"{name}\"");
            }
            var at = c.Vector("position", Vector3.Zero);
            var position = new Vector3(at.X, 0f, at.Z);
            if (position.Length() > radius - CityClearance) c.Problem("position", $"lies off the island (more than {ContentJson.Number(radius - CityClearance)} from its middle)");
            var roof = c.Color("roof", new Color(0.8f, 0.3f, 0.25f));
            bool available = c.Bool("available", true);
            string level = c.Text("level") ?? "";
            c.Done();
            cities.Add(new OverworldCityContent { name = name ?? "", position = position, roof = roof, available = available, level = level });
        }
        if (cities.Count == 0 && !f.Broken) f.Problem("cities", "needs at least one city");
        else if (cities.Count > 0 && !cities.Exists(c => c.available)) f.Problem("cities", "needs at least one available city");

        var paths = new List<(int, int)>();
        foreach (var (index, element) in f.Objects("paths"))
        {
            var p = new JsonFields(element, FileName, $"map.paths[{index}]", problems);
            int from = CityIndex(p, "from", byName), to = CityIndex(p, "to", byName);
            p.Done();
            if (from >= 0 && to >= 0)
            {
                if (from == to) p.Problem("to", "a path needs two different cities");
                else paths.Add((from, to));
            }
        }

        var obstacles = new List<OverworldObstacleContent>();
        foreach (var (index, element) in f.Objects("obstacles"))
        {
            var o = new JsonFields(element, FileName, $"map.obstacles[{index}]", problems);
            string? kindText = o.Text("kind");
            var kind = OverworldObstacleKind.Mountain;
            bool known = kindText != null && Enum.TryParse(kindText, ignoreCase: true, out kind) && Enum.IsDefined(kind);
            if (!known) o.Problem("kind", kindText == null ? "not set" : $"\"{kindText}\" is not mountain, forest or lake");
            var at = o.Vector("position", Vector3.Zero);
            var position = new Vector3(at.X, 0f, at.Z);
            float r = o.Float("radius", 0f);
            if (!(r > 0f)) o.Problem("radius", "must be above zero");
            else if (position.Length() + r > radius) o.Problem("position", "reaches off the island");
            else
            {
                foreach (var city in cities)
                    if (Vector3.Distance(city.position, position) < r + CityClearance)
                        o.Problem("position", $"covers the city \"{city.name}\"");
            }
            o.Done();
            obstacles.Add(new OverworldObstacleContent { kind = kind, position = position, radius = r });
        }
        f.Done();
        if (problems.Count > before) return null;
        return new OverworldContent { maxDistance = maxDistance, islandRadius = radius, cities = cities, paths = paths, obstacles = obstacles };
    }

    /// <summary>The level played in city <paramref name="index"/>, or null (no such city, or one without a level).</summary>
    public LevelSettings? LevelOf(GameContent content, int index)
    {
        if (index < 0 || index >= cities.Count || cities[index].level.Length == 0) return null;
        foreach (var l in content.Levels)
            if (l.name == cities[index].level) return l;
        return null;
    }

    /// <summary>The cities' levels against the content: each names a level, and no level is played in two cities.</summary>
    public void CheckLevels(GameContent content, List<ContentProblem> problems)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < cities.Count; i++)
        {
            var city = cities[i];
            if (city.level.Length == 0) continue;
            if (LevelOf(content, i) == null)
                problems.Add(new(FileName, city.name + ".level", $"no level named \"{city.level}\""));
            else if (!seen.TryAdd(city.level, city.name))
                problems.Add(new(FileName, city.name + ".level", $"\"{city.level}\" is already played in \"{seen[city.level]}\""));
        }
    }

    private static int CityIndex(JsonFields f, string field, Dictionary<string, int> byName)
    {
        string? name = f.Text(field);
        if (name == null) { f.Problem(field, "not set"); return -1; }
        if (byName.TryGetValue(name, out int i)) return i;
        f.Problem(field, $"no city named \"{name}\"");
        return -1;
    }
}
