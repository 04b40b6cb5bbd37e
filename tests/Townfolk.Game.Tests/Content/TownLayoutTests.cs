/*
 * Checks that a damaged town file is refused, and that the report names the file, the asset and
 * the field. Each test damages its own copy of the repository's content folder, then calls
 * TownSet.Load, which returns a town set and a list of problems. Faults that can be made in a
 * parsed town come from the Broken table as edits, while text that is no town object is written to
 * the file directly. The last test takes away the town files and then their folder.
 */
using System.Text.Json.Nodes;
using Townfolk.Game.Content;

namespace Townfolk.Game.Tests.Content;

public class TownLayoutTests
{
    private const string BlocksTown = "towns/blocks.json";

    /// <summary>
    /// A row holds a label for the failure message, an edit to the parsed town, and text that one
    /// problem must contain. The rows lean on the order of the authored town: lots[0] is WS1,
    /// lots[1] is WS2, decorations[0] is Tree 1 and streets[0] is Street z-39, so reordering that
    /// file breaks them. An entry is reported by its name, and by its index when it has none: the
    /// nameless sign row removes the name first and so expects signs[0].position.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Broken => new()
    {
        { "unknown field", t => t["lots"]![0]!["size"] = 3, "towns/blocks.json: Lot WS1.size: unknown field" },
        { "spot without z", t => t["lots"]![1]!["position"] = new JsonObject { ["x"] = 1 }, "towns/blocks.json: Lot WS2.position: expects a ground spot {\"x\": number, \"z\": number}" },
        { "nameless sign", t => { var sign = t["signs"]![0]!.AsObject(); sign.Remove("name"); sign["position"] = 5; }, "towns/blocks.json: signs[0].position: expects a ground spot" },
        { "text for a number", t => t["wanderDistance"] = "far", "towns/blocks.json: wanderDistance: expects a number" },
        { "no ground", t => t.AsObject().Remove("ground"), "towns/blocks.json: ground: missing" },
        { "work spots", t => t["lot"]!["workSpots"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 0 }), "towns/blocks.json: lot.workSpots: 1 work spots, but a building needs 3 citizens" },
        { "no spawn", t => t["lot"]!["spawns"] = new JsonArray(), "towns/blocks.json: lot.spawns: a lot needs at least one spawn point" },
        { "far lot", t => t["lots"]![0]!["position"] = new JsonObject { ["x"] = 400, ["z"] = 400 }, "towns/blocks.json: Lot WS1.position: no waypoint within the wander distance of 18" },
        { "few signs", t => { var signs = t["signs"]!.AsArray(); while (signs.Count > 10) signs.RemoveAt(0); }, "signs farther than 20, but the busiest level may need 20" },
        { "decoration", t => t["decorations"]![0]!["prefab"] = "Deco_Castle", "towns/blocks.json: Tree 1.prefab: 'Deco_Castle' is not a decoration template" },
        { "ground that is not an object", t => t["ground"] = 100, "towns/blocks.json: ground: expects an object" },
        { "no lot settings", t => t.AsObject().Remove("lot"), "towns/blocks.json: lot: missing" },
        { "spawns that are not a list", t => t["lot"]!["spawns"] = new JsonObject { ["x"] = 0, ["z"] = 5 }, "towns/blocks.json: lot.spawns: expects a list of ground spots" },
        { "spot with a third axis", t => t["waypoints"]![2] = new JsonObject { ["x"] = 1, ["y"] = 0, ["z"] = 2 }, "towns/blocks.json: waypoints[2]: expects a ground spot" },
        { "spot of text", t => t["lot"]!["workSpots"]![1] = new JsonObject { ["x"] = "1", ["z"] = 2 }, "towns/blocks.json: lot.workSpots[1]: expects a ground spot" },
        { "lots that are not a list", t => t["lots"] = "twenty", "towns/blocks.json: lots: expects a list" },
        { "lot that is not an object", t => t["lots"]![3] = 7, "towns/blocks.json: lots[3]: expects an object" },
        { "no streets", t => t.AsObject().Remove("streets"), "towns/blocks.json: streets: missing" },
        { "street without an end", t => t["streets"]![0]!.AsObject().Remove("to"), "towns/blocks.json: Street z-39.to: missing" },
        { "decoration template of the wrong type", t => t["decorations"]![0]!["prefab"] = 3, "towns/blocks.json: Tree 1.prefab: expects text" },
        { "facing of the wrong type", t => t["lots"]![0]!["facing"] = "north", "towns/blocks.json: Lot WS1.facing: expects a number" },
        { "unknown field at the top", t => t["weather"] = "fine", "towns/blocks.json: weather: unknown field" },
        { "unknown field of the ground", t => t["ground"]!["colour"] = "green", "towns/blocks.json: ground.colour: unknown field" },
        // Sizes that must be above zero: one axis at zero is enough to refuse the town.
        { "ground flat on one axis", t => t["ground"]!["size"] = new JsonObject { ["x"] = 100, ["z"] = 0 }, "towns/blocks.json: ground.size: must be above zero on both axes" },
        { "ground flat on the other axis", t => t["ground"]!["size"] = new JsonObject { ["x"] = 0, ["z"] = 100 }, "towns/blocks.json: ground.size: must be above zero on both axes" },
        { "navigation cells of no size", t => t["navigationCellSize"] = 0, "towns/blocks.json: navigationCellSize: must be above zero" },
        { "no wandering", t => t["wanderDistance"] = 0, "towns/blocks.json: wanderDistance: must be above zero" },
        { "lot without depth", t => t["lot"]!["size"] = new JsonObject { ["x"] = 8, ["z"] = 0 }, "towns/blocks.json: lot.size: must be above zero on both axes" },
        { "lot without width", t => t["lot"]!["size"] = new JsonObject { ["x"] = 0, ["z"] = 8 }, "towns/blocks.json: lot.size: must be above zero on both axes" },
        { "no lots", t => t["lots"] = new JsonArray(), "towns/blocks.json: lots: the town needs at least one lot" },
        { "no waypoints", t => t["waypoints"] = new JsonArray(), "towns/blocks.json: waypoints: citizens need at least one waypoint" },
        { "too few lots", t => { var lots = t["lots"]!.AsArray(); while (lots.Count > 10) lots.RemoveAt(0); }, "towns/blocks.json: lots: 10 lots, but a level needs 11 (its empty lots, the city hall and its pre-built buildings)" },
    };

    /// <summary>
    /// The edit runs on the town as authored, so a row shows what one change does to a town that is
    /// otherwise left alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_town_names_the_file_the_asset_and_the_field(string what, Action<JsonNode> breakIt, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(BlocksTown, breakIt);
        // The rest of the content must still load with the broken town in the folder, as an
        // exception here would end the test before the town is checked.
        var content = ContentLoader.LoadOrThrow(folder.Path);

        // The content is passed along because some rows compare the town with it: cutting the lots
        // down to 10 is a fault only because a level needs 11.
        var (layout, problems) = TownSet.Load(folder.Path, content);

        Assert.Null(layout);
        // Looks for a fragment in any of the problems, since one edit may cause several and some
        // rows give only part of the message. The few signs row, for one, leaves out the start of
        // its message. On failure the whole list is printed, so the real wording can be read
        // there.
        Assert.True(problems.Any(p => p.ToString().Contains(expected, StringComparison.Ordinal)),
            $"{what}: expected \"{expected}\" among: {string.Join(" | ", problems)}");
    }

    /// <summary>
    /// These texts cannot be written as edits of a parsed town. The second stops inside the lots
    /// list, so its report points to a line, while the third is valid JSON whose root is a list.
    /// </summary>
    [Theory]
    [InlineData("", "towns/blocks.json: file is empty")]
    [InlineData("{ \"lots\": [", "towns/blocks.json: line 1")]
    [InlineData("[]", "towns/blocks.json: expects the town as an object")]
    public void A_town_file_that_is_not_a_town_object_is_one_problem(string text, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Write(BlocksTown, text);

        // No content is passed here, as these faults lie in the file itself and not in how it fits
        // the levels.
        var (layout, problems) = TownSet.Load(folder.Path);

        Assert.Null(layout);
        // Exactly one problem is allowed, so a file that cannot be read must not also be reported
        // for each field it lacks. Only the start is compared, which leaves the details after the
        // line number free.
        Assert.StartsWith(expected, Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_missing_or_empty_towns_folder_is_reported()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // Only the files go at first: the folder has to remain for the "holds no town" report,
        // which differs from the one for a missing folder.
        foreach (string file in Directory.GetFiles(folder.FileAt("towns"))) File.Delete(file);
        Assert.Equal("towns: holds no town (one .json file per town)", Assert.Single(TownSet.Load(folder.Path).Problems).ToString());

        // This form of Delete works only on an empty directory, so it depends on the files having
        // been removed above.
        Directory.Delete(folder.FileAt("towns"));
        Assert.Equal("towns: folder not found", Assert.Single(TownSet.Load(folder.Path).Problems).ToString());
    }
}
