/*
 * Feeds small hand-written maps to OverworldContent.Load and checks both what it accepts and which
 * problem it reports. Map builds the JSON from pieces, so a row states only the part it changes;
 * the text then replaces the overworld file in a temporary copy of the content. Load returns a map
 * with no problems, or null with the problems added to the caller's list. Whether the cities'
 * levels exist is checked afterwards by CheckLevels, which needs the rest of the content.
 */
using Townfolk.Game.Content;

namespace Townfolk.Game.Tests.Content;

public class OverworldContentTests
{
    /// <summary>
    /// The two standard cities stand 6 apart, A in the middle of the island, so the rows below can
    /// place things relative to them.
    /// </summary>
    private const string City = """{ "name": "A", "position": {"x": 0, "z": 0} }""";
    private const string Other = """{ "name": "B", "position": {"x": 6, "z": 0} }""";

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in and single ones stay JSON. The
    /// extra text follows the obstacles list directly, so it must bring its own leading comma.
    /// </summary>
    private static string Map(string cities = City + "," + Other, string paths = "", string obstacles = "", string extra = "") =>
        $$"""{ "maxDistance": 10, "islandRadius": 20, "cities": [{{cities}}], "paths": [{{paths}}], "obstacles": [{{obstacles}}]{{extra}} }""";

    /// <summary>
    /// Each row pairs a map with one problem line. The distances follow from radius 20 and a margin
    /// of 1.5: a city at 19 lies beyond 18.5; a lake of radius 1 at a distance of 2 from B is
    /// nearer than 1 + 1.5; a forest at 18 with radius 3 reaches 21.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Map().Replace("\"maxDistance\": 10", "\"maxDistance\": 0"), "overworld.json: map.maxDistance: must be above zero" },
        { Map(cities: ""), "overworld.json: map.cities: needs at least one city" },
        { Map(cities: """{ "name": "A", "available": false }"""), "overworld.json: map.cities: needs at least one available city" },
        { Map(cities: City + "," + City), "overworld.json: A.name: another city is named \"A\"" },
        { Map(cities: """{ "name": "Far", "position": {"x": 19, "z": 0} }"""), "overworld.json: Far.position: lies off the island (more than 18.5 from its middle)" },
        { Map(paths: """{ "from": "A", "to": "Nowhere" }"""), "overworld.json: map.paths[0].to: no city named \"Nowhere\"" },
        { Map(paths: """{ "from": "A", "to": "A" }"""), "overworld.json: map.paths[0].to: a path needs two different cities" },
        { Map(obstacles: """{ "kind": "volcano", "position": {"x": 10, "z": 10}, "radius": 1 }"""), "overworld.json: map.obstacles[0].kind: \"volcano\" is not mountain, forest or lake" },
        { Map(obstacles: """{ "kind": "lake", "position": {"x": 6, "z": 2}, "radius": 1 }"""), "overworld.json: map.obstacles[0].position: covers the city \"B\"" },
        { Map(obstacles: """{ "kind": "forest", "position": {"x": 18, "z": 0}, "radius": 3 }"""), "overworld.json: map.obstacles[0].position: reaches off the island" },
        { Map(extra: ", \"seaLevel\": 2"), "overworld.json: map.seaLevel: unknown field" },
        { Map(cities: City + ",{ \"name\": \"B\", \"hue\": 1 }"), "overworld.json: B.hue: unknown field" },
        { Map(paths: """{ "from": "A", "to": "B", "via": "C" }"""), "overworld.json: map.paths[0].via: unknown field" },
        { Map(obstacles: """{ "kind": "lake", "position": {"x": 0, "z": 10}, "radius": 1, "depth": 3 }"""), "overworld.json: map.obstacles[0].depth: unknown field" },
        { Map(obstacles: """{ "position": {"x": 0, "z": 10}, "radius": 1 }"""), "overworld.json: map.obstacles[0].kind: not set" },
        { Map(obstacles: """{ "kind": "lake", "position": {"x": 0, "z": 10}, "radius": 0 }"""), "overworld.json: map.obstacles[0].radius: must be above zero" },
        { Map().Replace("\"islandRadius\": 20", "\"islandRadius\": 4.9"), "overworld.json: map.islandRadius: must be 5 or more" },
        { Map(cities: City + """,{ "position": {"x": 6, "z": 0} }"""), "overworld.json: [1].name: not set" },
        { Map(paths: """{ "from": "A" }"""), "overworld.json: map.paths[0].to: not set" },
        { "[]", "overworld.json: expects the map as an object, found a list" },
    };

    /// <summary>Maps with a size, a city or an obstacle exactly at a limit (20 is the island's radius, 1.5 the room kept round a city).</summary>
    public static TheoryData<string> AtTheLimits => new()
    {
        Map(cities: """{ "name": "A", "position": {"x": 0, "z": 0} }""").Replace("\"islandRadius\": 20", "\"islandRadius\": 5"),
        Map(cities: City + """,{ "name": "Shore", "position": {"x": 18.5, "z": 0} }"""),
        Map(obstacles: """{ "kind": "forest", "position": {"x": 0, "z": -17}, "radius": 3 }"""),
        Map(obstacles: """{ "kind": "lake", "position": {"x": 6, "z": 2.5}, "radius": 1 }"""),
    };

    /// <summary>
    /// The limits themselves are allowed: an island of radius 5, a city at 18.5, a forest reaching
    /// exactly 17 + 3 = 20, and a lake 2.5 from B, which is its radius of 1 plus 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void A_map_exactly_at_a_limit_loads(string json)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Write(OverworldContent.FileName, json);

        var problems = new List<ContentProblem>();
        Assert.NotNull(OverworldContent.Load(folder.Path, problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("", "", null)]
    [InlineData("Level 1", "Level 2", null)]
    [InlineData("Level 1", "Level 9", "overworld.json: B.level: no level named \"Level 9\"")]
    [InlineData("Level 2", "Level 2", "overworld.json: B.level: \"Level 2\" is already played in \"A\"")]
    public void The_cities_levels_must_name_levels_each_played_in_one_city(string levelOfA, string levelOfB, string? problem)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // An empty name leaves the field out altogether, so the first row tests cities without
        // levels, not cities with an empty level name.
        string a = levelOfA.Length > 0 ? $", \"level\": \"{levelOfA}\"" : "";
        string b = levelOfB.Length > 0 ? $", \"level\": \"{levelOfB}\"" : "";
        folder.Write(OverworldContent.FileName, Map(cities: $$"""{ "name": "A"{{a}} }, { "name": "B", "position": {"x": 6, "z": 0}{{b}} }"""));
        var problems = new List<ContentProblem>();
        var map = OverworldContent.Load(folder.Path, problems)!;
        var progression = new Progression();
        var levels = new List<LevelSettings> { new() { name = "Level 1" }, new() { name = "Level 2" } };
        // Two levels built by hand keep the outcome independent of the repository's levels.json;
        // "Level 9" is unknown because only these two exist.
        var content = new GameContent([], [], [], levels, progression, new GameSettings());

        // Problems go into the same list Load was given, so the assertion below covers both steps.
        map.CheckLevels(content, problems);

        // When both cities name "Level 2", the complaint falls on B, the later one, and A keeps
        // the level.
        Assert.Equal(problem == null ? [] : [problem], problems.Select(p => p.ToString()));
        // Index 0 is city A. Its level resolves even in the rows where B's is faulty, and is null
        // when A names none.
        Assert.Equal(levelOfA.Length > 0 ? levelOfA : null, map.LevelOf(content, 0)?.name);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_map_content_is_reported_by_file_asset_and_field(string json, string problem)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Write(OverworldContent.FileName, json);

        var problems = new List<ContentProblem>();
        Assert.Null(OverworldContent.Load(folder.Path, problems));
        // Contains, not Equal: one fault may bring further problems with it, and only the stated
        // line is required.
        Assert.Contains(problem, problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_sound_small_map_loads()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Write(OverworldContent.FileName, Map(paths: """{ "from": "A", "to": "B" }""", obstacles: """{ "kind": "mountain", "position": {"x": 0, "z": 8}, "radius": 2 }"""));

        var problems = new List<ContentProblem>();
        var map = OverworldContent.Load(folder.Path, problems);

        Assert.Empty(problems);
        // Paths are written with city names but loaded as indices into the city list, so A to B
        // becomes (0, 1).
        Assert.Equal([(0, 1)], map!.paths);
        Assert.Equal(OverworldObstacleKind.Mountain, map.obstacles[0].kind);
    }
}
