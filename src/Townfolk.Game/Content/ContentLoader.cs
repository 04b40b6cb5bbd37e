/*
 * Turns a folder path into either finished content or a list of problems. Load passes one problem
 * list through the reader and the validator, and calls Build only if that list is still empty;
 * LoadOrThrow wraps Load for callers that cannot go on without content. Build works from the
 * referenced to the referring: citizens, buildings, reports, themes, levels, then the progression.
 * Each stage looks names up in the dictionaries of earlier ones, so the order matters.
 */
namespace Townfolk.Game.Content;

/// <summary>The outcome of loading a content folder: the assets when the folder is sound, and every problem found.</summary>
public sealed record ContentLoadResult(GameContent? Content, IReadOnlyList<ContentProblem> Problems)
{
    /// <summary>
    /// Derived from Content alone; Load sets Content exactly when it found no problem.
    /// </summary>
    public bool Ok => Content != null;
}

/// <summary>
/// Loads a content folder once per run: reads every file, checks it (<see cref="ContentValidator"/>) and, when
/// nothing is wrong, builds the asset graph with every name reference turned into an object reference.
/// </summary>
public static partial class ContentLoader
{
    public static ContentLoadResult Load(string directory, ContentCheckOptions? options = null)
    {
        var problems = new List<ContentProblem>();
        // Directory.Exists is also false for a path that names a file, so the message tells the
        // two cases apart. Nothing is read in either case.
        if (!Directory.Exists(directory))
        {
            problems.Add(new(directory, null, File.Exists(directory) ? "is a file, not a content folder" : "content folder not found"));
            return new(null, problems);
        }
        var raw = ContentReader.Read(directory, problems);
        // Runs even when reading has already reported problems, so one load can list both kinds.
        ContentValidator.Check(raw, options ?? new ContentCheckOptions(), problems);
        // A single problem withholds the content. Build dereferences fields that may be null in
        // raw data, so it must not run on a folder that failed a check.
        return problems.Count > 0 ? new(null, problems) : new(Build(raw), problems);
    }

    /// <summary>The content, or a <see cref="ContentException"/> listing every problem for the game to show.</summary>
    public static GameContent LoadOrThrow(string directory, ContentCheckOptions? options = null)
    {
        var result = Load(directory, options);
        return result.Content ?? throw new ContentException(result.Problems);
    }

    /// <summary>Builds the asset graph from content that passed every check, so every name resolves.</summary>
    private static GameContent Build(RawContent raw)
    {
        // The dictionary resolves names, by exact case, for the later stages; the list keeps the
        // order of the raw records for the content object. The stages below use the same pair.
        var citizens = new Dictionary<string, Citizen>(StringComparer.Ordinal);
        var citizenList = new List<Citizen>();
        foreach (var c in raw.Citizens!)
        {
            var citizen = new Citizen
            {
                name = c.Name!,
                citizenType = c.CitizenType,
                citizenAvatarName = c.Avatar!,
                citizenIcon = c.Icon!,
            };
            citizens.Add(citizen.name, citizen);
            citizenList.Add(citizen);
        }

        var buildings = new Dictionary<string, Building>(StringComparer.Ordinal);
        var buildingList = new List<Building>();
        foreach (var b in raw.Buildings!)
        {
            var products = new BuildingProducts[b.Products.Count];
            for (int i = 0; i < products.Length; i++)
            {
                var p = b.Products[i]!;
                // The product points at the shared Citizen object built above, not at a copy.
                products[i] = new BuildingProducts
                {
                    productNPC = citizens[p.Citizen!],
                    generationLimit = p.GenerationLimit,
                    alreadyGenerated = p.AlreadyGenerated,
                };
            }
            // Repeats and order are kept: a raw list of A, A, B gives three entries, the first two
            // being the same Citizen object, which asks for two of A.
            var ingredients = new Citizen[b.Ingredients.Count];
            for (int i = 0; i < ingredients.Length; i++) ingredients[i] = citizens[b.Ingredients[i]!];

            var building = new Building
            {
                name = b.Name!,
                buildingType = b.BuildingType,
                buildingGFXName = b.Gfx!,
                buildingIcon = b.Icon!,
                buildingIngredients = ingredients,
                buildingProducts = products,
                generationRate = b.GenerationRate,
                isBuildable = b.IsBuildable,
            };
            buildings.Add(building.name, building);
            buildingList.Add(building);
        }

        var reports = new Dictionary<string, CityReport>(StringComparer.Ordinal);
        var reportList = new List<CityReport>();
        foreach (var r in raw.Reports!)
        {
            var report = new CityReport { name = r.Name!, reportSolution = r.ReportSolution, reportDescription = r.Description! };
            reports.Add(report.name, report);
            reportList.Add(report);
        }

        var themes = BuildThemes(raw, out var fogList, out var themeList);

        var levels = new Dictionary<string, LevelSettings>(StringComparer.Ordinal);
        var levelList = new List<LevelSettings>();
        foreach (var l in raw.Levels!)
        {
            // A level may lack a theme, which stays null, or a town, which becomes an empty
            // string.
            var level = new LevelSettings
            {
                name = l.Name!,
                startingPopularity = l.StartingPopularity,
                emptyLotsThisLevel = l.EmptyLots,
                urbanizationRate = l.UrbanizationRate,
                randomizeUrbanization = l.RandomizeUrbanization,
                randomizeGoalOrder = l.RandomizeGoalOrder,
                randomGoalNumberInThisInterval = l.GoalInterval,
                theme = l.Theme == null ? null : themes[l.Theme],
                town = l.Town ?? "",
            };
            // Goals and pre-built buildings are shared references. Two levels naming the same
            // report hold one CityReport, so its solved flag and its label are common to both.
            foreach (var g in l.Goals) level.levelGoalList.Add(reports[g!]);
            foreach (var p in l.PreBuilt) level.preBuilt.Add(buildings[p!]);
            levels.Add(level.name, level);
            levelList.Add(level);
        }

        var progression = new Progression
        {
            name = raw.Progression!.Name ?? "",
            randomizeLevelsAfter = raw.Progression.RandomizeLevelsAfter,
        };
        // Keeps the authored order of levels; a name listed twice adds the same LevelSettings
        // object twice.
        foreach (var l in raw.Progression.Levels) progression.levelList.Add(levels[l!]);

        var settings = new GameSettings { privacyPolicyAddress = raw.Settings!.PrivacyPolicyAddress! };
        var content = new GameContent(citizenList, buildingList, reportList, levelList, progression, settings);
        // Fogs and themes are not constructor arguments, so they must be set before the content is
        // returned.
        content.SetThemes(fogList, themeList);
        return content;
    }
}
