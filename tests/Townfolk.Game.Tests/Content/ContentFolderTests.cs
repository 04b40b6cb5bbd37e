/*
 * Loads the real content folder and checks what comes out: the asset counts, references turned
 * into shared objects, prefab binding, lookups by name, and the validate command with its exit
 * codes. Tests that only read use the repository's folder directly, while those that need faulty
 * files work on a disposable copy. Most problems are compared as printed text, so a change to the
 * wording or order of messages shows up here.
 */
using Townfolk.Game.Content;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Content;

public class ContentFolderTests
{
    [Fact]
    public void Authored_content_loads_and_every_level_passes_the_checks()
    {
        var result = ContentLoader.Load(ContentFolder.RepoContent, ContentCheckOptions.Authored);

        // This comes before the null-forgiving read of Content, so a failed load lists its
        // problems instead of ending in a null reference. Turning problems into strings makes the
        // failure output readable.
        Assert.Empty(result.Problems.Select(p => p.ToString()));
        var content = result.Content!;
        Assert.Equal(10, content.Citizens.Count);
        // These positions tie the test to the order of entries in buildings.json; moving a
        // building there means changing the indices here.
        Assert.Equal(BuildingType.Residence, content.Buildings[0].buildingType);
        Assert.Equal(BuildingType.Commercial, content.Buildings[1].buildingType);
        Assert.Equal(BuildingType.CityHall, content.Buildings[8].buildingType);
        Assert.True(content.Progression.levelList.Count >= 8);
        // The value has to be a valid index into levelList: with 16 levels, 0 to 15 pass and 16
        // fails.
        Assert.InRange(content.Progression.randomizeLevelsAfter, 0, content.Progression.levelList.Count - 1);
    }

    [Fact]
    public void References_become_shared_assets()
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);

        var firstLevel = content.Progression.levelList[0];
        Assert.Same(content.Levels[0], firstLevel);
        // Assert.Same checks identity, not equal values: a goal held by a level must be the very
        // object GetReport returns, so whatever is bound or changed on one is seen through the
        // other.
        foreach (var goal in firstLevel.levelGoalList) Assert.Same(content.GetReport(goal.name), goal);
        foreach (var building in content.Buildings)
        {
            foreach (var c in building.buildingIngredients) Assert.Same(content.GetCitizen(c.name), c);
            foreach (var p in building.buildingProducts) Assert.Same(content.GetCitizen(p.productNPC!.name), p.productNPC);
        }
    }

    [Fact]
    public void Difficulty_rises_through_the_progression_and_new_kinds_come_in_one_at_a_time()
    {
        var levels = ContentLoader.LoadOrThrow(ContentFolder.RepoContent).Progression.levelList;

        Assert.True(levels.Count >= 16);
        Assert.True(levels[^1].levelGoalList.Count > levels[0].levelGoalList.Count);
        // Integer division splits the list without overlap: 16 levels give 8 and 8, 17 give 8 and
        // 9. Comparing averages keeps the uneven split from favouring the longer half.
        double early = levels.Take(levels.Count / 2).Average(l => l.levelGoalList.Count);
        double late = levels.Skip(levels.Count / 2).Average(l => l.levelGoalList.Count);
        Assert.True(late > early, $"goals per level: {early:0.##} in the first half, {late:0.##} in the second");

        // Each of the later kinds is first asked for on a level of its own, after the first level.
        var firstAsked = new[] { BuildingType.FireStation, BuildingType.Library, BuildingType.Bakery }
            .Select(kind => levels.FindIndex(l => l.levelGoalList.Any(g => g.reportSolution == kind))).ToList();
        // FindIndex gives -1 for a kind no level asks for, so this one bound rejects both a kind
        // that is missing and one already asked for on the first level.
        Assert.All(firstAsked, index => Assert.True(index > 0));
        // Three different indices mean that no two of these kinds are introduced on the same
        // level.
        Assert.Equal(3, firstAsked.Distinct().Count());
    }

    [Fact]
    public void Citizen_avatars_bear_their_citizens_names()
    {
        // The build progress display matches delivered citizens to their icons by the template's name.
        foreach (var c in ContentLoader.LoadOrThrow(ContentFolder.RepoContent).Citizens)
            Assert.Equal(c.name, c.citizenAvatarName);
    }

    [Fact]
    public void Binding_prefabs_points_assets_at_the_registered_templates()
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        var registry = new PrefabRegistry();
        // Each known name except the museum's gets a template with an empty build action, so
        // binding has exactly one thing to report.
        foreach (string name in ContentPrefabNames.Prefabs)
            if (name != ContentPrefabNames.Museum) registry.Register(name, _ => { });

        var problems = content.BindPrefabs(registry);

        Assert.Equal(new[] { "buildings.json: Museum.buildingGFX: no prefab named 'Building_Museum'" }, problems.Select(p => p.ToString()));
        Assert.Same(registry.Get(ContentPrefabNames.Farm), content.GetBuilding("Farm").buildingGFX);
        Assert.Same(registry.Get(ContentPrefabNames.Doctor), content.GetCitizen("Doctor").citizenAvatar);
        // A template that can't be found leaves its field null, while the farm and the doctor
        // above are still bound.
        Assert.Null(content.GetBuilding("Museum").buildingGFX);
    }

    [Fact]
    public void Binding_a_theme_reports_each_template_the_scene_lacks_and_binds_the_rest()
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        var registry = new PrefabRegistry();
        // One missing name for each kind of theme field: a middle tile, a last tile, a ground, a
        // sun and a first tile.
        string[] missing = { "Tile_Meadow_Grove", "Tile_Meadow_End", "Ground_Blossom", "Sun_Winter", "Tile_Autumn_Edge" };
        foreach (string name in ContentPrefabNames.Prefabs)
            if (!missing.Contains(name)) registry.Register(name, _ => { });

        var problems = content.BindPrefabs(registry);

        // The expected order follows the themes and their fields, not the order of the missing
        // array: for Summer Meadow, lastTile is reported before tiles[1].
        Assert.Equal(new[]
        {
            "themes.json: Summer Meadow.lastTile: no prefab named 'Tile_Meadow_End'",
            "themes.json: Summer Meadow.tiles[1]: no prefab named 'Tile_Meadow_Grove'",
            "themes.json: Spring Blossom.globalGround: no prefab named 'Ground_Blossom'",
            "themes.json: Autumn Harvest.firstTile: no prefab named 'Tile_Autumn_Edge'",
            "themes.json: Snowy Winter.directionalLight: no prefab named 'Sun_Winter'",
        }, problems.Select(p => p.ToString()));
        var meadow = content.GetTheme("Summer Meadow");
        Assert.Same(registry.Get("Tile_Meadow_Edge"), meadow.firstTile);
        Assert.Null(meadow.lastTile);
        // The missing tile keeps its slot as null, so the hills stay at index 2 and tile indices
        // still match the file.
        Assert.Equal(new[] { registry.Get("Tile_Meadow_Flowers"), null, registry.Get("Tile_Meadow_Hills") }, meadow.tiles);
        Assert.Same(registry.Get("Ground_Meadow"), meadow.globalGround);
        Assert.Same(registry.Get("Sun_Summer"), meadow.directionalLight);
        Assert.Null(content.GetTheme("Spring Blossom").globalGround);
        Assert.Null(content.GetTheme("Snowy Winter").directionalLight);
        Assert.Null(content.GetTheme("Autumn Harvest").firstTile);
        // The same theme's missing firstTile doesn't stop its later tiles from being bound.
        Assert.Same(registry.Get("Tile_Autumn_End"), content.GetTheme("Autumn Harvest").tiles[6]);
    }

    [Theory]
    [InlineData("citizen")]
    [InlineData("building")]
    [InlineData("city report")]
    [InlineData("level")]
    [InlineData("theme")]
    public void Asking_for_an_asset_the_content_lacks_names_what_was_asked_for(string kind)
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        // The kind both selects the lookup and is the word expected in the message. Any kind
        // without an arm of its own falls through to GetTheme, so a new row needs a new arm or the
        // message won't match.
        Action ask = kind switch
        {
            "citizen" => () => content.GetCitizen("Wizard"),
            "building" => () => content.GetBuilding("Wizard"),
            "city report" => () => content.GetReport("Wizard"),
            "level" => () => content.GetLevel("Wizard"),
            _ => () => content.GetTheme("Wizard"),
        };
        Assert.Equal($"No {kind} named 'Wizard'.", Assert.Throws<KeyNotFoundException>(ask).Message);
        // The Try forms report an unknown name by returning false, where the Get forms above
        // throw.
        Assert.False(content.TryGetCitizen("Wizard", out _));
        Assert.True(content.TryGetBuilding("Farm", out var farm) && farm.name == "Farm");
        Assert.True(content.TryGetTheme("Snowy Winter", out var winter) && winter.snowyTownDecorations);
    }

    [Fact]
    public void Validate_command_prints_a_summary_and_succeeds()
    {
        var output = new StringWriter();

        int exit = ContentCommands.Validate(ContentFolder.RepoContent, output);

        Assert.Equal(0, exit);
        // Only the start of the summary is fixed; adding a citizen or a building changes these
        // counts, while the rest of the line may vary.
        Assert.StartsWith("content OK: 10 citizens, 12 buildings, ", output.ToString());
    }

    [Fact]
    public void Validate_command_prints_each_problem_and_fails()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // Two faults in separate files show that checking goes on after the first: the missing
        // settings file doesn't hide the farm's bad rate.
        folder.Delete(ContentFiles.Settings);
        folder.Edit(ContentFiles.Buildings, b => b.Named("Farm")["generationRate"] = 0);
        var output = new StringWriter();

        int exit = ContentCommands.Validate(folder.Path, output);

        Assert.Equal(1, exit);
        // Splitting on the platform's line ending matches what StringWriter writes by default, and
        // dropping empty entries removes the piece after the final line break.
        Assert.Equal(new[] { "settings.json: file not found", "buildings.json: Farm.generationRate: is 0, must be above 0 seconds" },
            output.ToString().Split(System.Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Load_or_throw_carries_the_problems()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // An array that is opened and never closed can't be parsed. The assertion below asks only
        // that some problem names this file, leaving room for others.
        folder.Write(ContentFiles.Citizens, "[");

        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadOrThrow(folder.Path));

        Assert.Contains(e.Problems, p => p.File == ContentFiles.Citizens);
    }

    [Fact]
    public void Missing_folder_is_one_problem()
    {
        var result = ContentLoader.Load("/no/such/townfolk/content");

        Assert.False(result.Ok);
        Assert.Equal(new[] { "/no/such/townfolk/content: content folder not found" }, result.Problems.Select(p => p.ToString()));
        // The validator must give the same single line as the loader, not one line for each file
        // it can't find.
        Assert.Equal(new[] { "/no/such/townfolk/content: content folder not found" }, ContentValidator.Validate("/no/such/townfolk/content").Select(p => p.ToString()));
    }

    [Fact]
    public void A_file_given_as_the_content_folder_is_one_problem()
    {
        // The path exists but is a file, so this must be told apart from the missing folder above.
        string file = System.IO.Path.Combine(ContentFolder.RepoContent, ContentFiles.Levels);

        var result = ContentLoader.Load(file);

        Assert.Null(result.Content);
        Assert.Equal(new[] { file + ": is a file, not a content folder" }, result.Problems.Select(p => p.ToString()));
    }
}
