/*
 * Holds the content validator to the exact wording and order of its problem lines, and the loader
 * to failing exactly when such lines are expected. A table pairs each named fault with an edit
 * that runs later and the lines it must produce; the theory receives only the name, looks the
 * fault up, applies it to a fresh folder, then validates and loads that folder with the same
 * options. A row with no expected lines marks content that must pass, often a value right at the
 * end of an allowed range. The expected lines quote names, positions and numbers from the real
 * content, so changing that content can mean changing rows here. The helpers build new JSON nodes
 * on every call, because a node can have only one parent.
 */
using System.Text.Json.Nodes;
using Townfolk.Game.Content;

namespace Townfolk.Game.Tests.Content;

/// <summary>Each row breaks one thing in a copy of the real content and names the exact lines the validator prints.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Lines must stand in the order the validator yields them, since the test compares order as
    /// well as text. An empty array means the content must validate and load. LotCount goes into
    /// the check options as it is; the rows that leave it null expect no line about the size of the
    /// town.
    /// </summary>
    private sealed record Fault(Action<ContentFolder> Break, string[] Lines, int? LotCount = null);

    /// <summary>
    /// Wraps a JSON edit in an action that runs only when a test hands it a folder, so building the
    /// table touches no file. The inner call is the folder's own Edit method, not this one calling
    /// itself. Rows that need text which is not valid JSON, or a whole new file, use Write instead.
    /// </summary>
    private static Action<ContentFolder> Edit(string file, Action<JsonNode> edit) => f => f.Edit(file, edit);

    /// <summary>
    /// The key is the test name that the theory receives. Entries are set through the indexer, so a
    /// repeated key would silently replace the earlier row instead of throwing, and that case would
    /// no longer run. One break may need several lines when other content depends on it: turning
    /// the Museum into a Farm yields a line for the kind taken twice and another for the report
    /// that no longer has a Museum. Positions in square brackets count from 0, while wording such
    /// as "building 9 of the list" counts from 1.
    /// </summary>
    private static readonly Dictionary<string, Fault> s_faults = new()
    {
        // Files and JSON
        ["missing file"] = new(f => f.Delete(ContentFiles.Reports), new[] { "reports.json: file not found" }),
        ["malformed JSON"] = new(f => f.Write(ContentFiles.Citizens, "[\n  { \"name\": \"Worker\" \"citizenType\": \"Citizen\" }\n]"),
            new[] { "citizens.json: line 2, position 22: malformed JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'." }),
        ["truncated file"] = new(f => f.Write(ContentFiles.Progression, "{ \"levelList\": [\"Level 1\""),
            new[] { "progression.json: line 1, position 26: malformed JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed." }),
        ["empty file"] = new(f => f.Write(ContentFiles.Settings, ""),
            new[] { "settings.json: file is empty" }),
        ["file of the wrong shape"] = new(f => f.Write(ContentFiles.Citizens, "{ \"name\": \"Worker\" }"),
            new[] { "citizens.json: expects a list of citizens, found an object" }),
        ["list entry that is not an object"] = new(Edit(ContentFiles.Buildings, b => b.AsArray().Add(42)),
            new[] { "buildings.json: [12]: expects an object, found a number" }),
        ["wrong value type"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["generationRate"] = "fast"),
            new[] { "buildings.json: Farm.generationRate: expects a number, found text" }),
        ["fraction where a whole number goes"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 2")["emptyLotsThisLevel"] = 2.5),
            new[] { "levels.json: Level 2.emptyLotsThisLevel: expects a whole number, found a number" }),
        ["unknown kind name"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingType"] = "Hotel"),
            new[] { "buildings.json: Farm.buildingType: \"Hotel\" is not a building kind (Residence, Commercial, Hospital, Museum, PowerPlant, School, University, Farm, CityHall, FireStation, Library, Bakery)" }),
        ["unknown kind number"] = new(Edit(ContentFiles.Citizens, c => c.Named("Doctor")["citizenType"] = 12),
            new[] { "citizens.json: Doctor.citizenType: 12 is not a citizen kind (Citizen, Doctor, Artist, Engineer, Teacher, Farmer, Builder, Firefighter, Librarian, Baker)" }),
        ["unknown field"] = new(Edit(ContentFiles.Citizens, c => c.Named("Doctor")["favouriteColour"] = "teal"),
            new[] { "citizens.json: Doctor.favouriteColour: unknown field" }),
        ["field twice"] = new(f => f.Write(ContentFiles.Settings,
                "{ \"privacyPolicyAddress\": \"https://a.example.com\", \"privacyPolicyAddress\": \"https://b.example.com\" }"),
            new[] { "settings.json: settings.privacyPolicyAddress: appears twice" }),
        ["number out of range"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["generationRate"] = 1e39),
            new[] { "buildings.json: Farm.generationRate: 1E+39 is out of range" }),
        ["interval that is not an object"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 7")["randomGoalNumberInThisInterval"] = 3),
            new[] { "levels.json: Level 7.randomGoalNumberInThisInterval: expects an object with x and y, found a number" }),
        ["interval part of the wrong type"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 16")["randomGoalNumberInThisInterval"]!["x"] = "two"),
            new[] { "levels.json: Level 16.randomGoalNumberInThisInterval.x: expects a number, found text" }),
        ["goal list that is not a list"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 2")["levelGoalList"] = "Hungry Town"),
            new[] { "levels.json: Level 2.levelGoalList: expects a list, found text" }),
        ["goal that is not a name"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 2")["levelGoalList"]![0] = 5),
            new[] { "levels.json: Level 2.levelGoalList[0]: expects a city report name, found a number" }),
        ["pre-built entry not set"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 3")["preBuilt"]![0] = null),
            new[] { "levels.json: Level 3.preBuilt[0]: not set" }),
        ["products that are not a list"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"] = 3),
            new[] { "buildings.json: Farm.buildingProducts: expects a list, found a number" }),
        ["product that is not an object"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"]![0] = "Farmer"),
            new[] { "buildings.json: Farm.buildingProducts[0]: expects an object, found text" }),
        ["kind of the wrong type"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingType"] = false),
            new[] { "buildings.json: Farm.buildingType: expects a building kind, found true or false" }),
        ["flag of the wrong type"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["isBuildable"] = "yes"),
            new[] { "buildings.json: Farm.isBuildable: expects true or false, found text" }),
        ["text of the wrong type"] = new(Edit(ContentFiles.Citizens, c => c.Named("Doctor")["citizenAvatar"] = 7),
            new[] { "citizens.json: Doctor.citizenAvatar: expects text, found a number" }),
        ["progression that is not an object"] = new(f => f.Write(ContentFiles.Progression, "[]"),
            new[] { "progression.json: expects the progression as an object, found a list" }),

        // Citizens
        ["citizen kind taken twice"] = new(Edit(ContentFiles.Citizens, c => c.Named("Artist")["citizenType"] = "Doctor"),
            new[] { "citizens.json: Artist.citizenType: kind Doctor is already taken by 'Doctor'" }),
        // Another citizen's template: a known one, but the wrong one.
        ["avatar not named after its citizen"] = new(Edit(ContentFiles.Citizens, c => c.Named("Doctor")["citizenAvatar"] = "Artist"),
            new[] { "citizens.json: Doctor.citizenAvatar: 'Artist' must bear the citizen's own name 'Doctor'" }),
        // No template of that name: that one fault, not also the naming rule.
        ["avatar that is no template"] = new(Edit(ContentFiles.Citizens, c => c.Named("Doctor")["citizenAvatar"] = "Citizen_Doctor"),
            new[] { "citizens.json: Doctor.citizenAvatar: no prefab named 'Citizen_Doctor'" }),
        ["citizen without a name"] = new(Edit(ContentFiles.Citizens, c => c.AsArray().Add(new JsonObject { ["citizenType"] = "Builder" })),
            new[]
            {
                "citizens.json: [10].name: not set",
                "citizens.json: [10].citizenType: kind Builder is already taken by 'Builder'",
                "citizens.json: [10].citizenAvatar: not set",
                "citizens.json: [10].citizenIcon: not set",
            }),

        // Buildings
        ["duplicate building name"] = new(Edit(ContentFiles.Buildings, b => b.Named("Shop")["name"] = "House"),
            new[] { "buildings.json: [1].name: another building is already named 'House'" }),
        ["ingredient names no citizen"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingIngredients"]![1] = "Wroker"),
            new[] { "buildings.json: Farm.buildingIngredients[1]: no citizen named 'Wroker'" }),
        ["ingredient not set"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingIngredients"]![0] = null),
            new[] { "buildings.json: Farm.buildingIngredients[0]: not set" }),
        ["product without a citizen"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"]![0]!.AsObject().Remove("productNPC")),
            new[] { "buildings.json: Farm.buildingProducts[0].productNPC: not set" }),
        ["product names no citizen"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"]![0]!["productNPC"] = "Wroker"),
            new[] { "buildings.json: Farm.buildingProducts[0].productNPC: no citizen named 'Wroker'" }),
        ["generation limit 0"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"]![0]!["generationLimit"] = 0),
            new[] { "buildings.json: Farm.buildingProducts[0].generationLimit: is 0, must be 1 to 10" }),
        ["generation limit 11"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingProducts"]![0]!["generationLimit"] = 11),
            new[] { "buildings.json: Farm.buildingProducts[0].generationLimit: is 11, must be 1 to 10" }),
        ["generation limits 1 and 10"] = new(Edit(ContentFiles.Buildings, b =>
            {
                // 10 is the top of the allowed range of 1 to 10 and must pass; the row with 11
                // shows the first whole number above it being reported.
                b.Named("Farm")["buildingProducts"]![0]!["generationLimit"] = 10;
                // 1 is the bottom of the range, with 0 reported in its own row. Using a second
                // building lets one run cover both ends without one value overwriting the other.
                b.Named("House")["buildingProducts"]![0]!["generationLimit"] = 1;
            }), Array.Empty<string>()),
        ["generation rate 0"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["generationRate"] = 0),
            new[] { "buildings.json: Farm.generationRate: is 0, must be above 0 seconds" }),
        ["fillers swapped"] = new(Edit(ContentFiles.Buildings, b => Swap(b.AsArray(), 0, 1)),
            new[]
            {
                "buildings.json: Shop.buildingType: building 1 of the list is the residential filler and must be Residence, not Commercial",
                "buildings.json: House.buildingType: building 2 of the list is the commercial filler and must be Commercial, not Residence",
            }),
        ["city hall out of place"] = new(Edit(ContentFiles.Buildings, b => Swap(b.AsArray(), 7, 8)),
            new[] { "buildings.json: Farm.buildingType: building 9 of the list is the city hall and must be CityHall, not Farm" }),
        ["too few buildings"] = new(Edit(ContentFiles.Buildings, b =>
            {
                // The real list has 12 buildings, as the entry added in an earlier row lands at
                // index 12. Removing index 9 until nine are left drops the last three, which the
                // expected lines show as the fire station, library and bakery.
                var list = b.AsArray();
                while (list.Count > 9) list.RemoveAt(9);
                // Takes out the University and brings the count from 9 to 8, one below the
                // minimum. This has to follow the loop: done first, it would leave 11, the loop
                // would stop at 9, and the line about too few buildings would not be due. The City
                // Hall moves up to index 7 here, yet the expected lines hold only the count and
                // the missing kinds, nothing about its place.
                list.RemoveAt(6);
            }),
            new[]
            {
                "buildings.json: lists 8 buildings; the building list needs at least 9 (residential filler first, commercial filler second, city hall ninth)",
                "reports.json: Big Dreams.reportSolution: no building is of kind University",
                "reports.json: Smoke on the Hill.reportSolution: no building is of kind FireStation",
                "reports.json: Nothing to Read.reportSolution: no building is of kind Library",
                "reports.json: Empty Bread Baskets.reportSolution: no building is of kind Bakery",
            }),
        ["two buildings of one kind"] = new(Edit(ContentFiles.Buildings, b => b.Named("Museum")["buildingType"] = "Farm"),
            new[]
            {
                "buildings.json: Farm.buildingType: kind Farm is already taken by 'Museum'",
                "reports.json: Bored Townsfolk.reportSolution: no building is of kind Museum",
            }),
        ["unbuildable building without ingredients"] = new(Edit(ContentFiles.Buildings, b => b.Named("House")["buildingIngredients"] = new JsonArray()),
            new[] { "buildings.json: House.isBuildable: is false, but a building without ingredients is offered anyway; give it ingredients" }),
        ["unknown look"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["buildingGFX"] = "Building_Barn"),
            new[] { "buildings.json: Farm.buildingGFX: no prefab named 'Building_Barn'" }),
        ["icon not set"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm").Remove("buildingIcon")),
            new[] { "buildings.json: Farm.buildingIcon: not set" }),
        ["unknown icon"] = new(Edit(ContentFiles.Citizens, c => c.Named("Farmer")["citizenIcon"] = "Icon_Scarecrow"),
            new[] { "citizens.json: Farmer.citizenIcon: no icon named 'Icon_Scarecrow'" }),

        // City reports
        ["report without description"] = new(Edit(ContentFiles.Reports, r => r.Named("Lights Out")["reportDescription"] = " "),
            new[] { "reports.json: Lights Out.reportDescription: not set" }),

        // Levels
        ["level without goals"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["levelGoalList"] = new JsonArray()),
            new[] { "levels.json: Level 1.levelGoalList: is empty; a level needs at least one goal" }),
        ["goal names no report"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 2")["levelGoalList"]![0] = "Curious Kid"),
            new[] { "levels.json: Level 2.levelGoalList[0]: no city report named 'Curious Kid'" }),
        ["two goals of one kind"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 2")["levelGoalList"]![1] = "Curious Kids"),
            new[] { "levels.json: Level 2.levelGoalList[1]: 'Curious Kids' asks for School as 'Curious Kids' does; each kind can solve only one goal of a level" }),
        ["pre-built names no building"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 3")["preBuilt"]![0] = "Farmhouse"),
            new[] { "levels.json: Level 3.preBuilt[0]: no building named 'Farmhouse'" }),
        ["starting popularity 0"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["startingPopularity"] = 0),
            new[] { "levels.json: Level 1.startingPopularity: is 0, must be above 0 and at most 100" }),
        ["starting popularity 120"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["startingPopularity"] = 120),
            new[] { "levels.json: Level 1.startingPopularity: is 120, must be above 0 and at most 100" }),
        ["starting popularity 100"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["startingPopularity"] = 100), Array.Empty<string>()),
        ["no empty lot"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["emptyLotsThisLevel"] = 0),
            new[] { "levels.json: Level 1.emptyLotsThisLevel: is 0, must be 1 to 14" }),
        ["15 empty lots"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["emptyLotsThisLevel"] = 15),
            new[] { "levels.json: Level 1.emptyLotsThisLevel: is 15, must be 1 to 14" }),
        ["14 empty lots"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["emptyLotsThisLevel"] = 14), Array.Empty<string>()),
        ["urbanisation above 1"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["urbanizationRate"] = 1.5),
            new[] { "levels.json: Level 1.urbanizationRate: is 1.5, must be 0 to 1" }),
        ["urbanisation below 0"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 1")["urbanizationRate"] = -0.5),
            new[] { "levels.json: Level 1.urbanizationRate: is -0.5, must be 0 to 1" }),
        ["urbanisation 0 and 1"] = new(Edit(ContentFiles.Levels, l =>
            {
                // Both ends of the range 0 to 1 are allowed, and the rows with -0.5 and 1.5 cover
                // values outside it. The values are written as whole numbers, so the row also
                // shows that a rate needs no fraction part.
                l.Named("Level 1")["urbanizationRate"] = 0;
                // Uses another level than the line above, so that both ends are present in the
                // same run.
                l.Named("Level 2")["urbanizationRate"] = 1;
            }), Array.Empty<string>()),
        ["goal interval past the goals"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 16")["randomGoalNumberInThisInterval"] = Interval(3, 7)),
            new[] { "levels.json: Level 16.randomGoalNumberInThisInterval: y is 7, must not exceed the level's 6 goals" }),
        ["goal interval whose top is all but never drawn"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 16")["randomGoalNumberInThisInterval"] = Interval(4, 6)),
            new[] { "levels.json: Level 16.randomGoalNumberInThisInterval: y is 6: the level keeps the whole part of a draw between x and y, so 6 goals come only from a draw of exactly 6; write 5.99 to keep up to 5 goals, or 6.99 to keep up to 6" }),
        ["goal interval that may keep none"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 7")["randomGoalNumberInThisInterval"] = Interval(0.5, 2)),
            new[] { "levels.json: Level 7.randomGoalNumberInThisInterval: x is 0.5, must be at least 1 so the level keeps a goal" }),
        ["goal interval upside down"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 7")["randomGoalNumberInThisInterval"] = Interval(3, 2)),
            new[] { "levels.json: Level 7.randomGoalNumberInThisInterval: y is 2, must not be below x (3)" }),

        // Progression and settings
        ["empty progression"] = new(Edit(ContentFiles.Progression, p => p["levelList"] = new JsonArray()),
            new[] { "progression.json: Main.levelList: is empty" }),
        ["progression names no level"] = new(Edit(ContentFiles.Progression, p => p["levelList"]![2] = "Level Three"),
            new[] { "progression.json: Main.levelList[2]: no level named 'Level Three'" }),
        ["random phase past the end"] = new(Edit(ContentFiles.Progression, p => p["randomizeLevelsAfter"] = 16),
            new[] { "progression.json: Main.randomizeLevelsAfter: is 16, must be 0 to 15 (an index of the level list)" }),
        ["negative random phase"] = new(Edit(ContentFiles.Progression, p => p["randomizeLevelsAfter"] = -1),
            new[] { "progression.json: Main.randomizeLevelsAfter: is -1, must be 0 to 15 (an index of the level list)" }),
        ["privacy page not on the web"] = new(Edit(ContentFiles.Settings, s => s["privacyPolicyAddress"] = "file:///etc/passwd"),
            new[] { "settings.json: settings.privacyPolicyAddress: 'file:///etc/passwd' is not an http or https address" }),
        ["privacy page not set"] = new(Edit(ContentFiles.Settings, s => s["privacyPolicyAddress"] = " "),
            new[] { "settings.json: settings.privacyPolicyAddress: not set" }),
        ["privacy page on plain http"] = new(Edit(ContentFiles.Settings, s => s["privacyPolicyAddress"] = "http://townfolk.example.com/privacy"), Array.Empty<string>()),

        // Can the level be won?
        ["goal whose chain is not on offer"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 3")["preBuilt"] = new JsonArray("School")),
            new[] { "levels.json: Level 3.levelGoalList: cannot be won: Bakery cannot be built from the starting citizens Worker, Teacher, Builder (level 3 offers only the kinds its goals ask for)" }),
        ["goal lost when the level keeps fewer goals"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 7")["randomGoalNumberInThisInterval"] = Interval(1, 1.99)),
            new[] { "levels.json: Level 7.levelGoalList: cannot be won: Library cannot be built from the starting citizens Worker, Engineer, Teacher, Builder (level 7 offers only the kinds its goals ask for; keeping only Nothing to Read)" }),
        ["too few empty lots for the chain"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 8")["emptyLotsThisLevel"] = 4),
            new[] { "levels.json: Level 8.emptyLotsThisLevel: is 4, but winning needs 5 buildings (Hospital, Museum, Power Plant, University, Farm)" }),
        ["just enough empty lots for the chain"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 8")["emptyLotsThisLevel"] = 5), Array.Empty<string>()),
        // Keeping one or two goals: with one kept, the library's chain is not on offer.
        ["goal lost when the level keeps one of two"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 7")["randomGoalNumberInThisInterval"] = Interval(1, 2.99)),
            new[] { "levels.json: Level 7.levelGoalList: cannot be won: Library cannot be built from the starting citizens Worker, Engineer, Teacher, Builder (level 7 offers only the kinds its goals ask for; keeping only Nothing to Read)" }),
        // A building with ingredients that is not buildable is never offered: every level asking for a farm is lost.
        ["goal building never offered"] = new(Edit(ContentFiles.Buildings, b => b.Named("Farm")["isBuildable"] = false), new[]
            {
                "levels.json: Level 1.levelGoalList: cannot be won: Farm cannot be built from the starting citizens Worker, Builder (level 1 offers only the kinds its goals ask for)",
                "levels.json: Level 2.levelGoalList: cannot be won: Farm cannot be built from the starting citizens Worker, Builder (level 2 offers only the kinds its goals ask for)",
                "levels.json: Level 5.levelGoalList: cannot be won: Farm cannot be built from the starting citizens Worker, Builder (level 5 offers only the kinds its goals ask for)",
                "levels.json: Level 8.levelGoalList: cannot be won: Hospital, University cannot be built from the starting citizens Worker, Teacher, Builder",
                "levels.json: Level 12.levelGoalList: cannot be won: University, Farm cannot be built from the starting citizens Worker, Teacher, Builder",
                "levels.json: Level 15.levelGoalList: cannot be won: University, Farm cannot be built from the starting citizens Worker, Engineer, Teacher, Builder",
            }),
        ["three stars out of reach"] = new(Edit(ContentFiles.Levels, l => l.Named("Level 8")["startingPopularity"] = 45),
            new[] { "levels.json: Level 8.startingPopularity: is 45, but three stars cannot be reached: at best the level ends at 78 popularity (2 stars) with 5 buildings of 12 s each" }),
        ["filler that leaves a goal unbuildable"] = new(f => BreakFillers(f, 0.5),
            new[] { "levels.json: Level 1.levelGoalList: cannot be won: Farm cannot be built from the starting citizens Builder (level 1 offers only the kinds its goals ask for; every filler a Shop)" }),
        ["every filler the one that leaves a goal unbuildable"] = new(f => BreakFillers(f, 1),
            new[] { "levels.json: Level 1.levelGoalList: cannot be won: Farm cannot be built from the starting citizens Builder (level 1 offers only the kinds its goals ask for)" }),
        ["no filler the one that leaves a goal unbuildable"] = new(f => BreakFillers(f, 0), Array.Empty<string>()),

        // The town
        ["town that fits every level"] = new(_ => { }, Array.Empty<string>(), LotCount: 11),
        ["town too small"] = new(_ => { }, new[]
        {
            "levels.json: Level 16.preBuilt: holds 3 buildings, but the town's 10 lots leave room for 2 beside the empty lots and the city hall",
        }, LotCount: 10),
        ["town of 7 lots"] = new(_ => { }, new[]
        {
            "levels.json: Level 8.preBuilt: holds 1 buildings, but the town's 7 lots leave room for 0 beside the empty lots and the city hall",
            "levels.json: Level 10.preBuilt: holds 2 buildings, but the town's 7 lots leave room for 1 beside the empty lots and the city hall",
            "levels.json: Level 11.preBuilt: holds 2 buildings, but the town's 7 lots leave room for 1 beside the empty lots and the city hall",
            "levels.json: Level 12.emptyLotsThisLevel: is 7, must be below the town's 7 lots (the city hall needs one)",
            "levels.json: Level 13.preBuilt: holds 2 buildings, but the town's 7 lots leave room for 0 beside the empty lots and the city hall",
            "levels.json: Level 15.preBuilt: holds 2 buildings, but the town's 7 lots leave room for 0 beside the empty lots and the city hall",
            "levels.json: Level 16.emptyLotsThisLevel: is 7, must be below the town's 7 lots (the city hall needs one)",
        }, LotCount: 7),
    };

    /// <summary>
    /// Hands the theory only the keys, one per test case. The Fault type is private and could not
    /// appear in the type of a public member, and a plain string also gives each case a readable
    /// name in the test results. A new row in the table becomes a test with no further change here.
    /// </summary>
    public static IEnumerable<object[]> FaultNames => s_faults.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Runs once for each row: breaks the copy, validates it, compares the lines, then loads the
    /// same folder to see that the loader agrees with the validator. A failure in one row does not
    /// stop the others, as xunit runs each as a separate case.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultNames))]
    public void Fault_is_reported_as(string name)
    {
        // The names come from the keys of this same table, so the lookup finds its row.
        var fault = s_faults[name];
        // Every case gets its own folder, which keeps one row's damage out of the next. The using
        // declaration keeps it alive to the end of the method, since both the validator and the
        // loader read from its path, and disposes it even when an assertion throws.
        using var folder = ContentFolder.CopyOfRepoContent();
        // Must come before validating and loading, which take only the path and so see what the
        // edit has left in the folder. The rows about the town do nothing here; their lot count
        // alone decides the outcome.
        fault.Break(folder);
        // The same options serve both the validator and the loader, so their answers can be
        // compared. The name lists are what looks, avatars and icons are checked against. The lot
        // count limits the levels: Level 16 has 7 empty lots, 3 pre-built buildings and the city
        // hall, 11 in all, so a town of 11 fits every level, while one of 10 leaves 10 - 7 - 1 = 2
        // places for the 3 buildings.
        var options = new ContentCheckOptions
        {
            PrefabNames = ContentPrefabNames.Prefabs,
            IconNames = ContentPrefabNames.Icons,
            LotCount = fault.LotCount,
        };

        // Keeps the validator's own order and turns each problem into the text form the table is
        // written in: the file, then the place within it if there is one, then the message.
        var lines = ContentValidator.Validate(folder.Path, options).Select(p => p.ToString()).ToArray();

        // Joining the lines into one text makes a missing, extra, reworded or reordered line fail
        // alike, and shows the whole list in the failure message. With no lines on either side,
        // two empty texts are compared and match.
        Assert.Equal(string.Join(System.Environment.NewLine, fault.Lines), string.Join(System.Environment.NewLine, lines));
        // The loader must report success exactly when the row expects no lines, so even a balance
        // problem such as three stars being out of reach makes loading fail. This runs only once
        // the lines have matched, because the assertion above throws otherwise.
        Assert.Equal(fault.Lines.Length == 0, ContentLoader.Load(folder.Path, options).Ok);
    }

    /// <summary>
    /// Exchanges two entries of the list, with indexes counted from 0. Swapping 0 and 1 puts both
    /// fillers in the wrong place and gives two lines. Swapping 7 and 8 gives only one, about
    /// building 9: the Farm now stands where the city hall must be, while no line is expected for
    /// the place the city hall has moved to.
    /// </summary>
    private static void Swap(JsonArray list, int i, int j)
    {
        // A node that already has a parent cannot be put in a second place; System.Text.Json
        // throws. The clone has no parent, so it can be assigned.
        var a = list[i]!.DeepClone();
        var b = list[j]!.DeepClone();
        // Both clones are taken before either slot is written, so this assignment cannot lose the
        // entry the next one needs.
        list[i] = b;
        list[j] = a;
    }

    /// <summary>
    /// Does not check its arguments, so rows can pass an interval that is upside down or too low.
    /// The level keeps the whole part of a draw between x and y: 1 to 1.99 always keeps one goal, 1
    /// to 2.99 keeps one or two, and 4 to 6 reaches six only on a draw of exactly 6.
    /// </summary>
    private static JsonObject Interval(double x, double y) => new() { ["x"] = x, ["y"] = y };

    /// <summary>
    /// Workers come only from houses: the city hall and the shop give builders. Every level but the first keeps
    /// house fillers; the first gets the given urbanisation rate.
    /// </summary>
    private static void BreakFillers(ContentFolder folder, double firstLevelRate)
    {
        // Changes where citizens come from, for all levels at once. With no worker from the city
        // hall or a shop, Level 1 can build its Farm only if it has a house among its fillers.
        folder.Edit(ContentFiles.Buildings, b =>
        {
            // Replaces the whole product list instead of adding to it, so no other citizen stays
            // on offer from the city hall.
            b.Named("City Hall")["buildingProducts"] = Products("Builder");
            // Builds a second array rather than sharing the first, because one node cannot sit
            // under two buildings.
            b.Named("Shop")["buildingProducts"] = Products("Builder");
        });
        // Sets the fillers that decide the three outcomes. At rate 0 Level 1 has houses only and
        // no line is due. At 1 every filler is a shop and the Farm cannot be built. At 0.5 both
        // kinds are possible, and the expected line names the losing case with "every filler a
        // Shop".
        folder.Edit(ContentFiles.Levels, levels =>
        {
            // Only fields inside the entries change, not the list itself, so editing while looping
            // over it is allowed.
            foreach (var l in levels.AsArray())
            {
                // Rate 0 leaves the other levels with houses and therefore workers; without it
                // they could add lines of their own to the expected one.
                l!["urbanizationRate"] = 0;
                // Switched off in Level 1 as well, so the expected lines rest on the rates written
                // here.
                l["randomizeUrbanization"] = false;
            }
            // Has to follow the loop, which sets this level to 0 along with the rest.
            levels.Named("Level 1")["urbanizationRate"] = firstLevelRate;
        });
    }

    /// <summary>
    /// Makes a product list with a single entry. The limit of 2 lies within the allowed 1 to 10, so
    /// the list causes no line of its own, and the citizen must be a name from the citizen list for
    /// the same reason.
    /// </summary>
    private static JsonArray Products(string citizen) =>
        new(new JsonObject { ["productNPC"] = citizen, ["generationLimit"] = 2 });
}
