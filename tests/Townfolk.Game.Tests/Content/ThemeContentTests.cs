/*
 * Checks themes from two sides: how the loader reports faults in themes.json, and whether the real
 * themes bind to templates of the right kind. The fault tests take a named entry from s_faults,
 * apply its change to a temporary copy and compare the full list of printed problems. Two further
 * tests cover settings that look wrong but are allowed. The last two use the prefabs from
 * GameBoot, first binding them to the real content and then instantiating the theme templates to
 * inspect their parts.
 */
using System.Text.Json.Nodes;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Content;

public class ThemeContentTests
{
    /// <summary>
    /// Turns a change to the parsed themes file into an action on a folder, which lets table
    /// entries that edit themes share one type with those that delete or overwrite files.
    /// </summary>
    private static Action<ContentFolder> Themes(Action<JsonNode> edit) => f => f.Edit(ContentFiles.Themes, edit);

    /// <summary>
    /// Looks the theme up by its current name, so an entry that renames a theme must find it before
    /// the change.
    /// </summary>
    private static JsonObject Theme(JsonNode root, string name) => root["themes"]!.Named(name);

    private static JsonObject Fog(JsonNode root, string name) => root["fogSettings"]!.Named(name);

    /// <summary>Each row breaks one thing in a copy of the real content and names the exact lines the validator prints.</summary>
    private static readonly Dictionary<string, (Action<ContentFolder> Break, string[] Lines)> s_faults = new()
    {
        ["level names an unknown theme"] = (f => f.Edit(ContentFiles.Levels, l => l.Named("Level 2")["theme"] = "Monsoon"),
            new[] { "levels.json: Level 2.theme: no theme named 'Monsoon'" }),
        ["theme without a sun"] = (Themes(t => Theme(t, "Snowy Winter").Remove("directionalLight")),
            new[] { "themes.json: Snowy Winter.directionalLight: not set; a theme needs its sun" }),
        ["sun that is not a sun template"] = (Themes(t => Theme(t, "Summer Meadow")["directionalLight"] = "Tile_Meadow_Edge"),
            new[] { "themes.json: Summer Meadow.directionalLight: no sun template named 'Tile_Meadow_Edge' (a sun template carries the directional light)" }),
        ["tile without a box collider"] = (Themes(t => Theme(t, "Summer Meadow")["tiles"]![1] = EnvironmentPrefabNames.Tree),
            new[] { "themes.json: Summer Meadow.tiles[1]: no tile template named 'Deco_Tree' (a tile template carries the box collider that gives its length)" }),
        ["first tile that is a ground"] = (Themes(t => Theme(t, "Spring Blossom")["firstTile"] = "Ground_Blossom"),
            new[] { "themes.json: Spring Blossom.firstTile: no tile template named 'Ground_Blossom' (a tile template carries the box collider that gives its length)" }),
        ["last tile that is a sun"] = (Themes(t => Theme(t, "Autumn Harvest")["lastTile"] = "Sun_Autumn"),
            new[] { "themes.json: Autumn Harvest.lastTile: no tile template named 'Sun_Autumn' (a tile template carries the box collider that gives its length)" }),
        ["ground that is not a ground template"] = (Themes(t => Theme(t, "Spring Blossom")["globalGround"] = "Meadow"),
            new[] { "themes.json: Spring Blossom.globalGround: no ground template named 'Meadow' (a ground template)" }),
        ["random tiles drawn from nothing"] = (Themes(t => Theme(t, "Snowy Winter")["tiles"] = new JsonArray()),
            new[] { "themes.json: Snowy Winter.tiles: is empty, but isRandom places 7 tiles drawn from it" }),
        ["negative random size"] = (Themes(t => Theme(t, "Snowy Winter")["size"] = -2),
            new[] { "themes.json: Snowy Winter.size: is -2, must be 0 or more" }),
        ["tile entry not set"] = (Themes(t => Theme(t, "Autumn Harvest")["tiles"]![0] = null),
            new[] { "themes.json: Autumn Harvest.tiles[0]: not set" }),
        ["unknown fog"] = (Themes(t => Theme(t, "Summer Meadow")["fogSettings"] = "Haze"),
            new[] { "themes.json: Summer Meadow.fogSettings: no fog settings named 'Haze'" }),
        ["fog ending at 0"] = (Themes(t => Fog(t, "Summer Haze")["endDistance"] = 0),
            new[] { "themes.json: Summer Haze.endDistance: is 0, must be above 0 (it is also the camera's far clip)" }),
        ["linear fog starting past its end"] = (Themes(t => Fog(t, "Winter Flurry")["startDistance"] = 90),
            new[] { "themes.json: Winter Flurry.startDistance: is 90, must be below endDistance (80)" }),
        ["linear fog starting at its end"] = (Themes(t => Fog(t, "Winter Flurry")["startDistance"] = 80),
            new[] { "themes.json: Winter Flurry.startDistance: is 80, must be below endDistance (80)" }),
        ["fog without a mode"] = (Themes(t => Fog(t, "Autumn Dusk").Remove("mode")),
            new[] { "themes.json: Autumn Dusk.mode: not set (Linear, Exponential or ExponentialSquared)" }),
        ["unknown fog mode"] = (Themes(t => Fog(t, "Autumn Dusk")["mode"] = "Foggy"),
            new[] { "themes.json: Autumn Dusk.mode: \"Foggy\" is not a fog mode (Linear, Exponential, ExponentialSquared)" }),
        ["colour that is not hex"] = (Themes(t => Theme(t, "Spring Blossom")["backgroundColor"] = "#GGHHII"),
            new[] { "themes.json: Spring Blossom.backgroundColor: '#GGHHII' is not a colour (#RRGGBB or #RRGGBBAA)" }),
        ["sky colour of the wrong type"] = (Themes(t => Theme(t, "Spring Blossom")["skyBox"]!["topColor"] = 7),
            new[] { "themes.json: Spring Blossom.skyBox.topColor: expects a colour as #RRGGBB or #RRGGBBAA, found a number" }),
        ["two themes of one name"] = (Themes(t => Theme(t, "Spring Blossom")["name"] = "Summer Meadow"),
            new[]
            {
                "themes.json: [1].name: another theme is already named 'Summer Meadow'",
                "levels.json: Level 3.theme: no theme named 'Spring Blossom'",
                "levels.json: Level 9.theme: no theme named 'Spring Blossom'",
                "levels.json: Level 11.theme: no theme named 'Spring Blossom'",
                "levels.json: Level 16.theme: no theme named 'Spring Blossom'",
            }),
        ["unknown theme field"] = (Themes(t => Theme(t, "Summer Meadow")["weather"] = "sunny"),
            new[] { "themes.json: Summer Meadow.weather: unknown field" }),
        ["unknown list"] = (Themes(t => t["skies"] = new JsonArray()),
            new[] { "themes.json: skies: unknown field" }),
        ["no theme list"] = (Themes(t => t.AsObject().Remove("themes")),
            new[] { "themes.json: themes: not set" }),
        ["themes file missing"] = (f => f.Delete(ContentFiles.Themes),
            new[] { "themes.json: file not found" }),
        ["themes file of the wrong shape"] = (f => f.Write(ContentFiles.Themes, "[]"),
            new[] { "themes.json: expects an object with the lists fogSettings and themes, found a list" }),
    };

    /// <summary>
    /// Only the keys are handed to xUnit, and the test looks up the action and the lines itself.
    /// The delegates never have to pass through the test runner, and each case is listed under its
    /// readable name.
    /// </summary>
    public static TheoryData<string> Faults => new(s_faults.Keys);

    [Fact]
    public void A_random_theme_of_no_tiles_needs_none_to_draw_from()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(ContentFiles.Themes, t =>
        {
            // isRandom stays on here. The empty list is accepted because size 0 draws nothing; the
            // table's entry with the same empty list keeps the theme's size of 7 and is reported.
            Theme(t, "Snowy Winter")["size"] = 0;
            Theme(t, "Snowy Winter")["tiles"] = new JsonArray();
        });

        Assert.Empty(ContentLoader.Load(folder.Path, ContentCheckOptions.Authored).Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void Fog_that_is_not_linear_may_start_past_its_end()
    {
        // Only linear fog uses its start; the others thicken from the camera whatever it says.
        using var folder = ContentFolder.CopyOfRepoContent();
        folder.Edit(ContentFiles.Themes, t =>
        {
            // Both fogs get a start that linear fog would not be allowed: 200 lies past Autumn
            // Dusk's end, and 80 equals Winter Flurry's end, which the table shows being refused
            // in linear mode.
            Fog(t, "Autumn Dusk")["mode"] = "Exponential";
            Fog(t, "Autumn Dusk")["startDistance"] = 200;
            Fog(t, "Winter Flurry")["mode"] = "ExponentialSquared";
            Fog(t, "Winter Flurry")["startDistance"] = 80;
        });

        Assert.Empty(ContentLoader.Load(folder.Path, ContentCheckOptions.Authored).Problems.Select(p => p.ToString()));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_themes_are_reported_by_file_asset_and_field(string fault)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        var (breakIt, lines) = s_faults[fault];
        // The copy has to be broken before the load below, which reads the files from disk.
        breakIt(folder);

        var result = ContentLoader.Load(folder.Path, ContentCheckOptions.Authored);

        Assert.False(result.Ok);
        // The whole list is compared, so an extra, missing or reordered line fails. Renaming
        // Spring Blossom, for example, must give the duplicate name first and then one line for
        // each of the four levels that lose their theme, while a missing themes file must give one
        // line and none for the levels.
        Assert.Equal(lines, result.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void Every_level_has_a_theme_with_its_templates_bound()
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent, ContentCheckOptions.Authored);
        // The registry comes from the game's own start-up code, not from empty test templates, so
        // this shows that the names in the content have real prefabs behind them.
        var problems = content.BindPrefabs(GameBoot.CreatePrefabs(content));

        // Binding covers other assets too; only problems from the themes file count in this test.
        Assert.Empty(problems.Where(p => p.File == ContentFiles.Themes).Select(p => p.ToString()));
        Assert.True(content.Themes.Count >= 3);
        foreach (var level in content.Progression.levelList)
        {
            var theme = level.theme;
            Assert.NotNull(theme);
            // The level must hold the same object that the content lists, or templates bound
            // through the content would not appear on the level's theme.
            Assert.Same(content.GetTheme(theme!.name), theme);
            Assert.NotNull(theme.directionalLight);
            Assert.NotNull(theme.globalGround);
            // The loader accepts a theme without fog, so this is a demand on the themes used in
            // the progression, not on themes in general.
            Assert.NotNull(theme.fogSettings);
            // A tile that couldn't be bound leaves null in its slot, so this covers every position
            // in the list.
            Assert.All(theme.tiles, Assert.NotNull);
        }
        // The content must include both a theme without a sky material and one with it, so that
        // both cases occur in real data.
        Assert.Contains(content.Themes, t => t.skyBox == null);
        Assert.Contains(content.Themes, t => t.skyBox is SkyMaterial);
    }

    [Fact]
    public void Theme_templates_are_of_their_kind()
    {
        var world = new World();
        var prefabs = GameBoot.CreatePrefabs(ContentLoader.LoadOrThrow(ContentFolder.RepoContent));

        foreach (string name in EnvironmentPrefabNames.ThemeTemplates.Tiles)
        {
            var tile = prefabs.Get(name).Instantiate();
            // The length is measured on an instantiated tile. It must be above 0, since a tile of
            // no length would take up no room in a row.
            Assert.True(Townfolk.Game.Content.Theme.TileLength(tile) > 0f, name);
            // The box only measures the tile: nothing walks on, bumps into or casts rays against it.
            Assert.DoesNotContain(tile.GetComponentsInChildren<Collider>(), c => c.IsInPhysics);
        }
        foreach (string name in EnvironmentPrefabNames.ThemeTemplates.Suns)
        {
            // The light is looked up with GetComponent on the instance itself, not among its
            // children. The pattern below also fails on null, so a template without a light and
            // one with another light type both fail under the template's name.
            var light = prefabs.Get(name).Instantiate().GetComponent<Light>();
            Assert.True(light is { type: LightType.Directional }, name);
        }
        // For a ground, a renderer anywhere below the instance is enough, unlike the sun's light.
        foreach (string name in EnvironmentPrefabNames.ThemeTemplates.Grounds)
            Assert.NotNull(prefabs.Get(name).Instantiate().GetComponentInChildren<MeshRenderer>());
        // Exactly one direct child may be both active and carry a mesh renderer: none would leave
        // the decoration invisible, and two would show two meshes at once. Inactive children
        // aren't counted.
        foreach (string name in EnvironmentPrefabNames.Decorations)
            Assert.Single(prefabs.Get(name).Instantiate().transform.Children, c => c.gameObject.activeSelf && c.gameObject.GetComponent<MeshRenderer>() != null);
    }
}
