/*
 * Feeds damaged town files to TownLayout.Load and checks that it returns no layout and says what
 * is wrong. Each test works on its own disposable copy of the repository's content. Broken pairs
 * an edit of the valid town with the message it should cause, while the other tests replace the
 * whole file or delete it.
 */
using System.Text.Json.Nodes;

namespace Townfolk.Game.Tests.Level;

public class TownLayoutTests
{
    /// <summary>
    /// Each row holds a label for the failure message, one edit, and text that a reported problem
    /// must contain. A problem is located by the asset's name where it has one; the nameless sign
    /// row removes the name and so expects the index form, signs[0].
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Broken => new()
    {
        { "unknown field", t => t["lots"]![0]!["size"] = 3, "town.json: Lot WS1.size: unknown field" },
        { "spot without z", t => t["lots"]![1]!["position"] = new JsonObject { ["x"] = 1 }, "town.json: Lot WS2.position: expects a ground spot {\"x\": number, \"z\": number}" },
        { "nameless sign", t => { var sign = t["signs"]![0]!.AsObject(); sign.Remove("name"); sign["position"] = 5; }, "town.json: signs[0].position: expects a ground spot" },
        { "text for a number", t => t["wanderDistance"] = "far", "town.json: wanderDistance: expects a number" },
        { "no ground", t => t.AsObject().Remove("ground"), "town.json: ground: missing" },
        { "work spots", t => t["lot"]!["workSpots"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 0 }), "town.json: lot.workSpots: 1 work spots, but a building needs 3 citizens" },
        { "no spawn", t => t["lot"]!["spawns"] = new JsonArray(), "town.json: lot.spawns: a lot needs at least one spawn point" },
        { "far lot", t => t["lots"]![0]!["position"] = new JsonObject { ["x"] = 400, ["z"] = 400 }, "town.json: Lot WS1.position: no waypoint within the wander distance of 18" },
        { "few signs", t => { var signs = t["signs"]!.AsArray(); while (signs.Count > 10) signs.RemoveAt(0); }, "signs farther than 20, but the busiest level may need 14" },
        { "decoration", t => t["decorations"]![0]!["prefab"] = "Deco_Castle", "town.json: Tree 1.prefab: 'Deco_Castle' is not a decoration template" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_town_names_the_file_the_asset_and_the_field(string what, Action<JsonNode> breakIt, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(TownLayout.FileName, breakIt);
        // The content is loaded after the edit and throws on a problem, so reaching the next step
        // shows that the damage concerns the town layout alone.
        var content = ContentLoader.LoadOrThrow(folder.Path);

        var (layout, problems) = TownLayout.Load(folder.Path, content);

        Assert.Null(layout);
        // One edit may cause several problems, so it is enough that one of them contains the
        // expected text.
        Assert.True(problems.Any(p => p.ToString().Contains(expected, StringComparison.Ordinal)),
            $"{what}: expected \"{expected}\" among: {string.Join(" | ", problems)}");
    }

    [Theory]
    [InlineData("", "town.json: file is empty")]
    [InlineData("{ \"lots\": [", "town.json: line 1")]
    [InlineData("[]", "town.json: expects the town as an object")]
    public void A_town_file_that_is_not_a_town_object_is_one_problem(string text, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Write(TownLayout.FileName, text);

        var (layout, problems) = TownLayout.Load(folder.Path);

        Assert.Null(layout);
        // Exactly one problem is allowed: an unreadable town must not also be reported field by
        // field as missing.
        Assert.StartsWith(expected, Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_missing_town_file_is_reported()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        File.Delete(folder.FileAt(TownLayout.FileName));

        Assert.Equal("town.json: file not found", Assert.Single(TownLayout.Load(folder.Path).Problems).ToString());
    }
}
