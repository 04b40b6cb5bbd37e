/*
 * Holds the loader's output against a second, independent reading of the same JSON files. The
 * first three tests share one loaded GameContent; each compares the list of names first and then
 * pairs JSON entries with assets by position, while the small helpers turn JSON nodes into
 * comparable values and stand in the default where a field is absent. The last test removes fields
 * from a temporary copy and loads that, so the defaults are also checked without the helpers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Content;

/// <summary>
/// Every field of the real content folder arrives in the loaded assets as the file writes it: each file is read
/// here again as plain JSON and held field by field against what the loader built (an absent field as its
/// default), so a value dropped, swapped or read from the wrong place shows whichever asset it is in.
/// </summary>
public class ContentValuesTests
{
    /// <summary>
    /// Loaded once and shared by the comparison tests, which only read it; a test that changed it
    /// could upset the others. If loading throws, each test that uses it fails.
    /// </summary>
    private static readonly GameContent s_content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent, ContentCheckOptions.Authored);

    /// <summary>
    /// For files whose root is a list; AsArray throws on any other root, as AsObject does in Root
    /// below.
    /// </summary>
    private static JsonArray List(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.RepoContent, file)))!.AsArray();

    private static JsonObject Root(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.RepoContent, file)))!.AsObject();

    /// <summary>
    /// An absent list counts as empty, which is what the loaded asset must then hold.
    /// </summary>
    private static string[] Names(JsonNode? list) => list?.AsArray().Select(n => (string)n!).ToArray() ?? Array.Empty<string>();

    private static float Number(JsonNode? n, float absent = 0f) => n == null ? absent : (float)n;

    /// <summary>
    /// Reads #RRGGBB or #RRGGBBAA. An absent colour becomes default(Color), which is not the same
    /// as a colour written in the file with full alpha.
    /// </summary>
    private static Color Hex(JsonNode? n)
    {
        if (n == null) return default;
        string text = (string)n!;
        // Pair i starts after the # at 1 + 2 * i. For "#FF8000" the pairs at 1, 3 and 5 give 255,
        // 128 and 0; the length is 7, not 9, so alpha becomes 255.
        byte Byte(int i) => byte.Parse(text.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes(Byte(0), Byte(1), Byte(2), text.Length == 9 ? Byte(3) : (byte)255);
    }

    [Fact]
    public void Citizens_buildings_and_reports_load_every_field_as_written()
    {
        var citizens = List(ContentFiles.Citizens);
        // Zip stops at the end of the shorter sequence, so a dropped asset would pass unseen
        // without this comparison. It also proves that the pairs below belong together.
        Assert.Equal(citizens.Select(c => (string)c!["name"]!), s_content.Citizens.Select(c => c.name));
        foreach (var (json, citizen) in citizens.Zip(s_content.Citizens))
        {
            // The enum is compared through its name, so the file's spelling must match the member
            // exactly, case included.
            Assert.Equal((string)json!["citizenType"]!, citizen.citizenType.ToString());
            Assert.Equal((string)json["citizenAvatar"]!, citizen.citizenAvatarName);
            Assert.Equal((string)json["citizenIcon"]!, citizen.citizenIcon);
        }

        var buildings = List(ContentFiles.Buildings);
        Assert.Equal(buildings.Select(b => (string)b!["name"]!), s_content.Buildings.Select(b => b.name));
        foreach (var (json, building) in buildings.Zip(s_content.Buildings))
        {
            string at = building.name;
            Assert.Equal((string)json!["buildingType"]!, building.buildingType.ToString());
            Assert.Equal((string)json["buildingGFX"]!, building.buildingGFXName);
            Assert.Equal((string)json["buildingIcon"]!, building.buildingIcon);
            // Ingredients are references once loaded, so their names are compared, in file order.
            Assert.Equal(Names(json["buildingIngredients"]), building.buildingIngredients.Select(c => c.name));
            var products = json["buildingProducts"]?.AsArray() ?? new JsonArray();
            // Checked before the Zip for the same reason as the names: surplus or lost products
            // would otherwise be skipped.
            Assert.Equal(products.Count, building.buildingProducts.Length);
            foreach (var (p, product) in products.Zip(building.buildingProducts))
            {
                Assert.Equal((string)p!["productNPC"]!, product.productNPC!.name);
                Assert.Equal((int)p["generationLimit"]!, product.generationLimit);
                // alreadyGenerated may be left out and then counts as 0. generationLimit above has
                // no such fallback, so a product without it fails the test at the cast.
                Assert.Equal((int?)p["alreadyGenerated"] ?? 0, product.alreadyGenerated);
            }
            // The floats are compared without tolerance, since both sides come from the same
            // written number. Assert.True is used so that a failure can name the building.
            Assert.True(Number(json["generationRate"]) == building.generationRate, at);
            Assert.True(((bool?)json["isBuildable"] ?? false) == building.isBuildable, at);
        }
        // Both values of the flag must occur in the content. If every building were false, a
        // loader that ignored the field would still pass the loop above.
        Assert.Contains(s_content.Buildings, b => b.isBuildable);
        Assert.Contains(s_content.Buildings, b => !b.isBuildable);

        var reports = List(ContentFiles.Reports);
        Assert.Equal(reports.Select(r => (string)r!["name"]!), s_content.Reports.Select(r => r.name));
        foreach (var (json, report) in reports.Zip(s_content.Reports))
        {
            Assert.Equal((string)json!["reportSolution"]!, report.reportSolution.ToString());
            Assert.Equal((string)json["reportDescription"]!, report.reportDescription);
        }
    }

    [Fact]
    public void Levels_the_progression_and_the_settings_load_every_field_as_written()
    {
        var levels = List(ContentFiles.Levels);
        Assert.Equal(levels.Select(l => (string)l!["name"]!), s_content.Levels.Select(l => l.name));
        foreach (var (json, level) in levels.Zip(s_content.Levels))
        {
            string at = level.name;
            Assert.Equal(Names(json!["levelGoalList"]), level.levelGoalList.Select(g => g.name));
            Assert.Equal(Names(json["preBuilt"]), level.preBuilt.Select(b => b.name));
            Assert.True(Number(json["startingPopularity"]) == level.startingPopularity, at);
            Assert.Equal((int)json["emptyLotsThisLevel"]!, level.emptyLotsThisLevel);
            Assert.True(Number(json["urbanizationRate"]) == level.urbanizationRate, at);
            Assert.True(((bool?)json["randomizeUrbanization"] ?? false) == level.randomizeUrbanization, at);
            Assert.True(((bool?)json["randomizeGoalOrder"] ?? false) == level.randomizeGoalOrder, at);
            var interval = json["randomGoalNumberInThisInterval"];
            // A missing interval, or a missing axis within it, reads as 0, so a level without the
            // field is expected to hold (0, 0).
            Assert.Equal(new Vector2(Number(interval?["x"]), Number(interval?["y"])), level.randomGoalNumberInThisInterval);
            // The two optional references differ in their default: a level without a theme has
            // null, while one without a town has an empty string.
            Assert.Equal((string?)json["theme"], level.theme?.name);
            Assert.Equal((string?)json["town"] ?? "", level.town);
        }
        // The rows above are only as strong as the content is varied.
        Assert.Contains(s_content.Levels, l => l.randomizeUrbanization);
        Assert.Contains(s_content.Levels, l => l.randomizeGoalOrder);
        Assert.Contains(s_content.Levels, l => l.randomGoalNumberInThisInterval != Vector2.Zero);
        Assert.Contains(s_content.Levels, l => l.preBuilt.Count > 0);

        var progression = Root(ContentFiles.Progression);
        Assert.Equal((string)progression["name"]!, s_content.Progression.name);
        // The progression's order is its own and need not be that of levels.json, so the list is
        // compared name by name in sequence.
        Assert.Equal(Names(progression["levelList"]), s_content.Progression.levelList.Select(l => l.name));
        Assert.Equal((int)progression["randomizeLevelsAfter"]!, s_content.Progression.randomizeLevelsAfter);

        Assert.Equal((string)Root(ContentFiles.Settings)["privacyPolicyAddress"]!, s_content.Settings.privacyPolicyAddress);
    }

    [Fact]
    public void Themes_and_their_fog_load_every_field_as_written()
    {
        // Unlike the other asset files, this one has an object at its root, holding the fog
        // settings and the themes as two lists.
        var root = Root(ContentFiles.Themes);
        var fogs = root["fogSettings"]!.AsArray();
        Assert.Equal(fogs.Select(f => (string)f!["name"]!), s_content.FogSettings.Select(f => f.name));
        foreach (var (json, fog) in fogs.Zip(s_content.FogSettings))
        {
            Assert.Equal(Hex(json!["color"]), fog.color);
            Assert.Equal((string)json["mode"]!, fog.mode.ToString());
            Assert.True(Number(json["startDistance"]) == fog.startDistance, fog.name);
            Assert.True(Number(json["endDistance"]) == fog.endDistance, fog.name);
        }

        var themes = root["themes"]!.AsArray();
        Assert.Equal(themes.Select(t => (string)t!["name"]!), s_content.Themes.Select(t => t.name));
        foreach (var (json, theme) in themes.Zip(s_content.Themes))
        {
            string at = theme.name;
            Assert.Equal((string?)json!["firstTile"], theme.firstTileName);
            Assert.Equal((string?)json["lastTile"], theme.lastTileName);
            Assert.Equal(Names(json["tiles"]), theme.tileNames);
            // No prefabs are bound to this content, so the template slots can only be counted:
            // there must be one for each tile name.
            Assert.Equal(Names(json["tiles"]).Length, theme.tiles.Length);
            Assert.True(((bool?)json["isRandom"] ?? false) == theme.isRandom, at);
            Assert.Equal((int?)json["size"] ?? 0, theme.size);
            Assert.Equal((string?)json["globalGround"], theme.globalGroundName);
            // A missing point gives the zero vector, and a missing axis gives 0 on that axis
            // alone.
            Vector3 Point(JsonNode? p) => new(Number(p?["x"]), Number(p?["y"]), Number(p?["z"]));
            Assert.Equal(Point(json["minBounds"]), theme.minBounds);
            Assert.Equal(Point(json["maxBounds"]), theme.maxBounds);
            // A sky is either an object with three colours, which becomes a SkyMaterial, or
            // absent, which must leave skyBox null.
            if (json["skyBox"] is JsonObject sky)
            {
                var material = Assert.IsType<SkyMaterial>(theme.skyBox);
                Assert.Equal(Hex(sky["topColor"]), material.topColor);
                Assert.Equal(Hex(sky["horizonColor"]), material.horizonColor);
                Assert.Equal(Hex(sky["bottomColor"]), material.bottomColor);
            }
            else Assert.Null(theme.skyBox);
            Assert.Equal(Hex(json["backgroundColor"]), theme.backgroundColor);
            Assert.Equal(Hex(json["townLawnColor"]), theme.townLawnColor);
            Assert.True(((bool?)json["snowyTownDecorations"] ?? false) == theme.snowyTownDecorations, at);
            Assert.Equal((string?)json["directionalLight"], theme.directionalLightName);
            Assert.Equal((string?)json["fogSettings"], theme.fogSettings?.name);
            // Names alone would also match a copy; the theme must point at the very object in the
            // FogSettings list.
            if (theme.fogSettings != null) Assert.Same(s_content.FogSettings.Single(f => f.name == theme.fogSettings.name), theme.fogSettings);
        }
        Assert.Contains(s_content.Themes, t => t.snowyTownDecorations);
        Assert.Contains(s_content.Themes, t => t.isRandom);
    }
    [Fact]
    public void Fields_left_out_load_as_their_defaults()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(ContentFiles.Levels, l =>
        {
            // Remove returns false for a field that isn't there. Asserting on it makes sure that
            // the chosen level really wrote each field, so the defaults below come from leaving it
            // out.
            var level = l.Named("Level 16");
            foreach (string field in new[] { "randomizeUrbanization", "randomizeGoalOrder", "randomGoalNumberInThisInterval", "theme", "town" })
                Assert.True(level.Remove(field), field);
        });
        folder.Edit(ContentFiles.Buildings, b => Assert.True(b.Named("House").Remove("isBuildable")));
        folder.Edit(ContentFiles.Themes, t =>
        {
            var theme = t["themes"]!.Named("Summer Meadow");
            foreach (string field in new[] { "firstTile", "lastTile", "isRandom", "size", "globalGround", "minBounds", "skyBox", "backgroundColor", "fogSettings" })
                Assert.True(theme.Remove(field), field);
        });

        // LoadOrThrow would throw if the checks objected to any of the removed fields, so reaching
        // the next line already shows that they are optional.
        var content = ContentLoader.LoadOrThrow(folder.Path, ContentCheckOptions.Authored);

        var level = content.GetLevel("Level 16");
        Assert.False(level.randomizeUrbanization);
        Assert.False(level.randomizeGoalOrder);
        Assert.Equal(Vector2.Zero, level.randomGoalNumberInThisInterval);
        Assert.Null(level.theme);
        // The town's default is an empty string, not null, so code that reads it gets a string
        // either way.
        Assert.Equal("", level.town);
        Assert.False(content.GetBuilding("House").isBuildable);
        var theme = content.GetTheme("Summer Meadow");
        Assert.Null(theme.firstTileName);
        Assert.Null(theme.lastTileName);
        Assert.False(theme.isRandom);
        Assert.Equal(0, theme.size);
        Assert.Null(theme.globalGroundName);
        Assert.Equal(Vector3.Zero, theme.minBounds);
        Assert.Null(theme.skyBox);
        Assert.Equal(default, theme.backgroundColor);
        Assert.Null(theme.fogSettings);
        // This field isn't among those removed above, so the result rests on Summer Meadow's own
        // entry.
        Assert.False(theme.snowyTownDecorations);
    }
}
