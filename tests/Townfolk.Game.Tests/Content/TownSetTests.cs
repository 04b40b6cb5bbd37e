/*
 * Covers towns whose fields are well formed but whose geometry fails, and the link from a level to
 * its town. The Unplayable edits move or add lots, streets, signs and waypoints in a copy of the
 * authored content, and TownSet.Load must answer with one exact message for each. The level tests
 * set a level's town field: one names a town without a file and asks ContentValidator, the other
 * boots the game and reloads the scene with a saved record to reach the second level.
 */
using System.Text.Json.Nodes;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Progress;

namespace Townfolk.Game.Tests.Content;

/// <summary>Towns the validator refuses because they could not be played, and levels played in the town they name.</summary>
public class TownSetTests
{
    private const string Blocks = "towns/blocks.json";

    /// <summary>
    /// Makes a new node on each call, because a JsonNode can have only one parent and throws when
    /// it is added to a second one.
    /// </summary>
    private static JsonObject Spot(float x, float z) => new() { ["x"] = x, ["z"] = z };

    private static JsonObject Placed(string name, float x, float z, string? prefab = null)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Spot(x, z), ["facing"] = 0 };
        // Without a prefab the field is left out altogether instead of being written as null.
        if (prefab != null) o["prefab"] = prefab;
        return o;
    }

    /// <summary>
    /// Coordinates in these rows are tied to the authored town. Lot spawn points are offsets from
    /// the lot: the added spawn (0, 0) is reported at (-30.5, -30.5), which is where Lot WS1
    /// stands. Moving that lot in the town file means changing the rows that use its position.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Unplayable => new()
    {
        { "lot on a road", t => t["lots"]![0]!["position"] = Spot(-37f, -30.5f), "towns/blocks.json: Lot WS1.position: the lot lies on the road of 'Avenue x-39'" },
        { "street on its own", t => t["streets"]!.AsArray().Add(new JsonObject { ["name"] = "Lonely Lane", ["from"] = Spot(20f, 46f), ["to"] = Spot(30f, 46f) }),
            "towns/blocks.json: Lonely Lane: does not meet the street network of 'Street z-39'" },
        { "waypoint inside a lot", t => t["waypoints"]![0] = Spot(-30.5f, -30.5f), "towns/blocks.json: waypoints[0]: (-30.5, -30.5) is not on open ground" },
        { "sign inside a lot", t => t["signs"]![0]!["position"] = Spot(4.5f, 4.5f), "towns/blocks.json: Sign 1.position: stands on a lot or a decoration" },
        { "bench on a road", t => t["decorations"]!.AsArray().Add(Placed("Bench X", 0f, -39f, "Deco_Bench")), "towns/blocks.json: Bench X.position: stands on the road of 'Street z-39'" },
        { "waypoint walled in by bushes", t =>
            {
                // Appended at the end, so its index is the number of authored waypoints. The
                // expected message says waypoints[88], and adding or removing a waypoint in the
                // town file shifts it.
                t["waypoints"]!.AsArray().Add(Spot(0f, 46.5f));
                var decorations = t["decorations"]!.AsArray();
                for (int i = 0; i < 12; i++)
                {
                    // Twelve bushes stand 30 degrees apart on a circle of radius 1.8 around the
                    // waypoint, the first at (1.8, 46.5) and the fourth at (0, 48.3). Neighbours
                    // are about 0.93 apart, which must be too tight to walk through.
                    float a = i * MathF.PI / 6f;
                    decorations.Add(Placed($"Wall {i}", 1.8f * MathF.Cos(a), 46.5f + 1.8f * MathF.Sin(a), "Deco_Bush"));
                }
            }, "towns/blocks.json: waypoints[88]: (0, 46.5) cannot be reached on foot from the lots" },
        { "sign outside the hedge", t => t["signs"]![0]!["position"] = Spot(60f, 0f), "towns/blocks.json: Sign 1.position: stands outside the hedge" },
        { "sign on a road", t => t["signs"]![0]!["position"] = Spot(0f, -39f), "towns/blocks.json: Sign 1.position: stands on the road of 'Street z-39'" },
        // A stub of street wholly inside a lot: no edge of the lot comes near its line, yet the lot stands on it.
        { "street inside a lot", t => t["streets"]!.AsArray().Add(new JsonObject { ["name"] = "Stub", ["from"] = Spot(-30.5f, -30.5f), ["to"] = Spot(-30f, -30.5f) }),
            "towns/blocks.json: Lot WS1.position: the lot lies on the road of 'Stub'" },
        { "spawn point inside the lot", t => t["lot"]!["spawns"]!.AsArray().Add(Spot(0f, 0f)),
            "towns/blocks.json: Lot WS1.position: its spawn point at (-30.5, -30.5) is not on open ground" },
        { "waypoint outside the hedge", t => t["waypoints"]![0] = Spot(0f, 70f), "towns/blocks.json: waypoints[0]: (0, 70) is not on open ground" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_town_that_could_not_be_played_is_refused_naming_what_is_wrong(string what, Action<JsonNode> breakIt, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(Blocks, breakIt);
        var content = ContentLoader.LoadOrThrow(folder.Path);

        var (set, problems) = TownSet.Load(folder.Path, content);

        Assert.Null(set);
        // The whole message has to match, including coordinates and the name of the street or lot,
        // but other problems may stand beside it.
        Assert.True(problems.Any(p => p.ToString() == expected), $"{what}: expected \"{expected}\" among: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_level_naming_a_town_that_is_not_there_is_reported()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(ContentFiles.Levels, l => l.Named("Level 2")["town"] = "atlantis");

        // Validates the whole folder, since the fault lies in levels.json and shows only when it
        // is compared with the town files.
        var problems = ContentValidator.Validate(folder.Path).Select(p => p.ToString());

        Assert.Contains("levels.json: Level 2.town: no town named 'atlantis' (a file towns/atlantis.json)", problems);
    }

    [Fact]
    public void A_level_is_played_in_the_town_it_names_and_one_without_a_town_in_the_first()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // A second town: the first one with its lots renamed, so the scene shows which file it was built from.
        var second = JsonNode.Parse(File.ReadAllText(folder.FileAt(Blocks)))!;
        // "Lot WS1" becomes "Zed Lot WS1", so the start of a lot's name tells the two towns apart.
        foreach (var lot in second["lots"]!.AsArray()) lot!["name"] = "Zed " + (string)lot["name"]!;
        File.WriteAllText(folder.FileAt("towns/zed.json"), second.ToJsonString());
        // The file name without its extension is what a level uses to name a town. Both edits have
        // to be on disk before the game boots from this folder.
        folder.Edit(ContentFiles.Levels, l => l.Named("Level 2")["town"] = "zed");

        using var save = new SaveFolder();
        GameBoot.Start(save.World, folder.Path);
        save.World.Tick(0.02f);
        Assert.StartsWith("Lot ", LevelManager._levelManagerSingleton!._allBuildingLots[0].name);

        // The record's level counts from zero while levelDisplay counts from one, so 1 and 2 both
        // mean Level 2 here. It is saved before the scene is loaded again so that the new scene
        // starts from it.
        MemorySystem.SaveFile(new MemorySystemData(0, Array.Empty<int>()) { level = 1, levelDisplay = 2 }, save.Services);
        save.World.Scenes.LoadScene(GameScene.BuildIndex);
        save.World.Tick(0.02f);
        var level = LevelManager._levelManagerSingleton!;
        Assert.Equal("Level 2", level.currentLevelSettings!.name);
        Assert.All(level._allBuildingLots, l => Assert.StartsWith("Zed Lot ", l.name));
    }
}
