namespace Townfolk.Game.Content;

/// <summary>
/// Checks a content folder against what the game's components rely on: references that resolve, the order of the
/// building list, value ranges, one goal per building kind, a progression that can always pick a level, and that
/// every level can be won from the citizens its town starts with. Problems read "file: asset.field: reason".
/// </summary>
public static partial class ContentValidator
{
    /// <summary>Reads and checks the folder; an empty list means the content is sound.</summary>
    public static IReadOnlyList<ContentProblem> Validate(string directory, ContentCheckOptions? options = null)
    {
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(directory))
        {
            problems.Add(new(directory, null, "content folder not found"));
            return problems;
        }
        var raw = ContentReader.Read(directory, problems);
        Check(raw, options ?? new ContentCheckOptions(), problems);
        return problems;
    }

    internal static void Check(RawContent raw, ContentCheckOptions options, List<ContentProblem> problems) =>
        new Checker(raw, options, problems).Run();

    private sealed partial class Checker
    {
        private const int BuildingListMinimum = 9;

        private readonly RawContent _raw;
        private readonly ContentCheckOptions _options;
        private readonly List<ContentProblem> _problems;
        private Dictionary<string, RawCitizen> _citizens = new(StringComparer.Ordinal);
        private Dictionary<string, RawBuilding> _buildings = new(StringComparer.Ordinal);
        private Dictionary<string, RawReport> _reports = new(StringComparer.Ordinal);
        private Dictionary<string, RawLevel> _levels = new(StringComparer.Ordinal);

        // Set when the building list is sound enough to reason about which levels can be won.
        private bool _buildingsUsable;

        public Checker(RawContent raw, ContentCheckOptions options, List<ContentProblem> problems)
        {
            _raw = raw;
            _options = options;
            _problems = problems;
        }

        private void Add(string file, string? location, string reason) => _problems.Add(new(file, location, reason));

        public void Run()
        {
            if (_raw.Citizens != null) _citizens = Index(_raw.Citizens, ContentFiles.Citizens, "citizen");
            if (_raw.Buildings != null) _buildings = Index(_raw.Buildings, ContentFiles.Buildings, "building");
            if (_raw.Reports != null) _reports = Index(_raw.Reports, ContentFiles.Reports, "city report");
            if (_raw.Levels != null) _levels = Index(_raw.Levels, ContentFiles.Levels, "level");

            if (_raw.Citizens != null) CheckCitizens(_raw.Citizens);
            if (_raw.Buildings != null) CheckBuildings(_raw.Buildings);
            if (_raw.Reports != null) CheckReports(_raw.Reports);
            CheckThemes();
            if (_raw.Levels != null) foreach (var level in _raw.Levels) CheckLevel(level);
            if (_raw.Progression != null) CheckProgression(_raw.Progression);
            if (_raw.Settings != null) CheckSettings(_raw.Settings);
            CheckWinnable();
        }

        private Dictionary<string, T> Index<T>(List<T> assets, string file, string what) where T : RawAsset
        {
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var a in assets)
            {
                if (a.Broken.Contains("name")) continue;
                if (string.IsNullOrWhiteSpace(a.Name)) Add(file, a.At("name"), "not set");
                else if (!map.TryAdd(a.Name, a)) Add(file, $"[{a.Index}].name", $"another {what} is already named '{a.Name}'");
            }
            return map;
        }

        private bool Resolves<T>(Dictionary<string, T> map, string? name) => name != null && map.ContainsKey(name);

        /// <summary>True when the field names a known template (or none are known to hold it to); else the fault is added.</summary>
        private bool CheckTemplate(string file, RawAsset asset, string field, string? value, IReadOnlySet<string>? known, string what)
        {
            if (asset.Broken.Contains(field)) return false;
            if (string.IsNullOrWhiteSpace(value)) Add(file, asset.At(field), "not set");
            else if (known != null && !known.Contains(value)) Add(file, asset.At(field), $"no {what} named '{value}'");
            else return true;
            return false;
        }

        private void CheckCitizens(List<RawCitizen> citizens)
        {
            const string file = ContentFiles.Citizens;
            var kinds = new Dictionary<CitizenType, RawCitizen>();
            foreach (var c in citizens)
            {
                if (!c.Broken.Contains("citizenType") && !kinds.TryAdd(c.CitizenType, c))
                    Add(file, c.At("citizenType"), $"kind {c.CitizenType} is already taken by '{kinds[c.CitizenType].Label}'");
                // The build progress display matches a delivered citizen to its icon by the template's name. An
                // avatar that is no template at all is that one fault, not a second one as well.
                if (CheckTemplate(file, c, "citizenAvatar", c.Avatar, _options.PrefabNames, "prefab")
                    && !string.IsNullOrWhiteSpace(c.Name) && c.Avatar != c.Name)
                    Add(file, c.At("citizenAvatar"), $"'{c.Avatar}' must bear the citizen's own name '{c.Name}'");
                CheckTemplate(file, c, "citizenIcon", c.Icon, _options.IconNames, "icon");
            }
        }

        private void CheckBuildings(List<RawBuilding> buildings)
        {
            const string file = ContentFiles.Buildings;
            bool usable = buildings.Count >= BuildingListMinimum;
            if (!usable)
                Add(file, null, $"lists {buildings.Count} buildings; the building list needs at least {BuildingListMinimum} " +
                    "(residential filler first, commercial filler second, city hall ninth)");
            usable &= CheckSlot(buildings, 0, BuildingType.Residence, "residential filler");
            usable &= CheckSlot(buildings, 1, BuildingType.Commercial, "commercial filler");
            usable &= CheckSlot(buildings, 8, BuildingType.CityHall, "city hall");

            var kinds = new Dictionary<BuildingType, RawBuilding>();
            foreach (var b in buildings)
            {
                if (b.Broken.Contains("buildingType")) usable = false;
                else if (!kinds.TryAdd(b.BuildingType, b))
                {
                    // Built-or-under-way is decided by kind, so a second building of one kind could never be offered.
                    Add(file, b.At("buildingType"), $"kind {b.BuildingType} is already taken by '{kinds[b.BuildingType].Label}'");
                    usable = false;
                }
                CheckTemplate(file, b, "buildingGFX", b.Gfx, _options.PrefabNames, "prefab");
                CheckTemplate(file, b, "buildingIcon", b.Icon, _options.IconNames, "icon");

                for (int i = 0; i < b.Ingredients.Count; i++)
                {
                    string? name = b.Ingredients[i];
                    if (name == null || _raw.Citizens == null) usable = false;
                    else if (!Resolves(_citizens, name))
                    {
                        Add(file, b.At($"buildingIngredients[{i}]"), $"no citizen named '{name}'");
                        usable = false;
                    }
                }
                // Whether a level can be won rests on these; one already reported as unreadable is not guessed at.
                if (b.Broken.Contains("buildingIngredients") || b.Broken.Contains("buildingProducts") || b.Broken.Contains("isBuildable")) usable = false;

                for (int i = 0; i < b.Products.Count; i++)
                {
                    var p = b.Products[i];
                    if (p == null)
                    {
                        usable = false;
                        continue;
                    }
                    if (p.Broken.Contains("productNPC") || _raw.Citizens == null) usable = false;
                    else if (string.IsNullOrWhiteSpace(p.Citizen))
                    {
                        Add(file, p.At("productNPC"), "not set");
                        usable = false;
                    }
                    else if (!Resolves(_citizens, p.Citizen))
                    {
                        Add(file, p.At("productNPC"), $"no citizen named '{p.Citizen}'");
                        usable = false;
                    }
                    if (!p.Broken.Contains("generationLimit") && (p.GenerationLimit < 1 || p.GenerationLimit > 10))
                        Add(file, p.At("generationLimit"), $"is {p.GenerationLimit}, must be 1 to 10");
                }

                if (b.Products.Count > 0 && !b.Broken.Contains("generationRate") && b.GenerationRate <= 0f)
                    Add(file, b.At("generationRate"), $"is {ContentReader.Number(b.GenerationRate)}, must be above 0 seconds");

                if (!b.IsBuildable && b.Ingredients.Count == 0 && !b.Broken.Contains("isBuildable") && !b.Broken.Contains("buildingIngredients"))
                    Add(file, b.At("isBuildable"), "is false, but a building without ingredients is offered anyway; give it ingredients");
            }
            _buildingsUsable = usable && _raw.Citizens != null;
        }

        private bool CheckSlot(List<RawBuilding> buildings, int index, BuildingType kind, string role)
        {
            if (index >= buildings.Count) return false;
            var b = buildings[index];
            if (b.Broken.Contains("buildingType")) return false;
            if (b.BuildingType == kind) return true;
            Add(ContentFiles.Buildings, b.At("buildingType"),
                $"building {index + 1} of the list is the {role} and must be {kind}, not {b.BuildingType}");
            return false;
        }

        private void CheckReports(List<RawReport> reports)
        {
            const string file = ContentFiles.Reports;
            bool kindsKnown = _raw.Buildings != null && !_raw.Buildings.Exists(b => b.Broken.Contains("buildingType"));
            foreach (var r in reports)
            {
                if (!r.Broken.Contains("reportDescription") && string.IsNullOrWhiteSpace(r.Description))
                    Add(file, r.At("reportDescription"), "not set");
                if (!r.Broken.Contains("reportSolution") && kindsKnown && !_raw.Buildings!.Exists(b => b.BuildingType == r.ReportSolution))
                    Add(file, r.At("reportSolution"), $"no building is of kind {r.ReportSolution}");
            }
        }

        private void CheckLevel(RawLevel l)
        {
            const string file = ContentFiles.Levels;
            if (l.Goals.Count == 0 && !l.Broken.Contains("levelGoalList"))
                Add(file, l.At("levelGoalList"), "is empty; a level needs at least one goal");
            var goalKinds = new Dictionary<BuildingType, RawReport>();
            for (int i = 0; i < l.Goals.Count; i++)
            {
                string? name = l.Goals[i];
                if (name == null) continue;
                if (!_reports.TryGetValue(name, out var report))
                {
                    if (_raw.Reports != null) Add(file, l.At($"levelGoalList[{i}]"), $"no city report named '{name}'");
                    continue;
                }
                if (report.Broken.Contains("reportSolution")) continue;
                // One building kind is built once per level and one completion solves one goal.
                if (!goalKinds.TryAdd(report.ReportSolution, report))
                    Add(file, l.At($"levelGoalList[{i}]"),
                        $"'{name}' asks for {report.ReportSolution} as '{goalKinds[report.ReportSolution].Label}' does; each kind can solve only one goal of a level");
            }
            for (int i = 0; i < l.PreBuilt.Count; i++)
            {
                string? name = l.PreBuilt[i];
                if (name != null && _raw.Buildings != null && !Resolves(_buildings, name))
                    Add(file, l.At($"preBuilt[{i}]"), $"no building named '{name}'");
            }

            CheckLevelTheme(l);
            if (!l.Broken.Contains("town") && l.Town != null && _raw.TownNames != null && !_raw.TownNames.Contains(l.Town))
                Add(file, l.At("town"), $"no town named '{l.Town}' (a file {TownSet.FileLabel(l.Town)})");

            if (!l.Broken.Contains("startingPopularity") && (l.StartingPopularity <= 0f || l.StartingPopularity > 100f))
                Add(file, l.At("startingPopularity"), $"is {ContentReader.Number(l.StartingPopularity)}, must be above 0 and at most 100");
            if (!l.Broken.Contains("emptyLotsThisLevel") && (l.EmptyLots < 1 || l.EmptyLots > 14))
                Add(file, l.At("emptyLotsThisLevel"), $"is {l.EmptyLots}, must be 1 to 14");
            if (!l.Broken.Contains("urbanizationRate") && (l.UrbanizationRate < 0f || l.UrbanizationRate > 1f))
                Add(file, l.At("urbanizationRate"), $"is {ContentReader.Number(l.UrbanizationRate)}, must be 0 to 1");

            if (!l.Broken.Contains("randomGoalNumberInThisInterval"))
            {
                foreach (string reason in IntervalFaults(l)) Add(file, l.At("randomGoalNumberInThisInterval"), reason);
                if (!IntervalFaults(l).Any() && RarelyDrawnTop(l.GoalInterval) is { } top) Add(file, l.At("randomGoalNumberInThisInterval"), top);
            }

            if (_options.LotCount is int lots && !l.Broken.Contains("emptyLotsThisLevel"))
            {
                if (l.EmptyLots >= lots)
                    Add(file, l.At("emptyLotsThisLevel"), $"is {l.EmptyLots}, must be below the town's {lots} lots (the city hall needs one)");
                else if (l.PreBuilt.Count > lots - l.EmptyLots - 1)
                    Add(file, l.At("preBuilt"),
                        $"holds {l.PreBuilt.Count} buildings, but the town's {lots} lots leave room for {lots - l.EmptyLots - 1} beside the empty lots and the city hall");
            }
        }

        /// <summary>
        /// The kept goal count is the whole part of a draw in [x, y]: a whole y above x is kept only when the draw
        /// is exactly y, so an interval that means "x to y" is written with y just below the next whole number.
        /// </summary>
        private static string? RarelyDrawnTop(Vector2 v)
        {
            if (!HasInterval(v) || v.Y <= v.X || v.Y != MathF.Floor(v.Y)) return null;
            string y = ContentReader.Number(v.Y), below = ContentReader.Number(v.Y - 1f);
            return $"y is {y}: the level keeps the whole part of a draw between x and y, so {y} goals come only from a draw of exactly {y}; " +
                   $"write {below}.99 to keep up to {below} goals, or {y}.99 to keep up to {y}";
        }

        private static bool HasInterval(Vector2 v) => v.X * v.X + v.Y * v.Y >= 1e-10f;

        private static IEnumerable<string> IntervalFaults(RawLevel l)
        {
            var v = l.GoalInterval;
            if (!HasInterval(v)) yield break;
            if (v.X < 1f) yield return $"x is {ContentReader.Number(v.X)}, must be at least 1 so the level keeps a goal";
            if (v.Y < v.X) yield return $"y is {ContentReader.Number(v.Y)}, must not be below x ({ContentReader.Number(v.X)})";
            // The count kept is the whole part of the draw: a y of 4.99 never keeps more than 4 goals.
            if (MathF.Floor(v.Y) > l.Goals.Count) yield return $"y is {ContentReader.Number(v.Y)}, must not exceed the level's {l.Goals.Count} goals";
        }

        private void CheckProgression(RawProgression p)
        {
            const string file = ContentFiles.Progression;
            if (p.Levels.Count == 0 && !p.Broken.Contains("levelList")) Add(file, p.At("levelList"), "is empty");
            for (int i = 0; i < p.Levels.Count; i++)
            {
                string? name = p.Levels[i];
                if (name != null && _raw.Levels != null && !Resolves(_levels, name))
                    Add(file, p.At($"levelList[{i}]"), $"no level named '{name}'");
            }
            if (!p.Broken.Contains("randomizeLevelsAfter") && p.Levels.Count > 0 &&
                (p.RandomizeLevelsAfter < 0 || p.RandomizeLevelsAfter >= p.Levels.Count))
                Add(file, p.At("randomizeLevelsAfter"), $"is {p.RandomizeLevelsAfter}, must be 0 to {p.Levels.Count - 1} (an index of the level list)");
        }

        private void CheckSettings(RawSettings s)
        {
            const string file = ContentFiles.Settings;
            if (s.Broken.Contains("privacyPolicyAddress")) return;
            if (string.IsNullOrWhiteSpace(s.PrivacyPolicyAddress)) Add(file, s.At("privacyPolicyAddress"), "not set");
            else if (!Uri.TryCreate(s.PrivacyPolicyAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                Add(file, s.At("privacyPolicyAddress"), $"'{s.PrivacyPolicyAddress}' is not an http or https address");
        }

        // ---- Can every level be won? ----

        /// <summary>One building kind as the building list sees it: what it needs, what it gives, whether it is offered.</summary>
        private sealed class Kind
        {
            public string Name = "";
            public uint Needs;          // citizen kinds, as bits
            public bool HasIngredients;
            public bool IsBuildable;
            public uint Gives;          // citizen kinds, as bits

            // Mirrors the building list's test: every ingredient kind available and the building buildable,
            // except that a building without ingredients is always offered.
            public bool Offered(uint available) => !HasIngredients || (IsBuildable && (Needs & ~available) == 0);
        }

        private void CheckWinnable()
        {
            var progression = _raw.Progression;
            if (!_buildingsUsable || _raw.Levels == null || _raw.Reports == null || progression == null ||
                progression.Broken.Contains("randomizeLevelsAfter") ||
                progression.RandomizeLevelsAfter < 0 || progression.RandomizeLevelsAfter >= progression.Levels.Count) return;

            var kinds = new Kind?[(int)Enum.GetValues<BuildingType>().Max() + 1];
            foreach (var b in _raw.Buildings!)
            {
                var k = new Kind { Name = b.Label, HasIngredients = b.Ingredients.Count > 0, IsBuildable = b.IsBuildable };
                foreach (var name in b.Ingredients) k.Needs |= Bit(_citizens[name!].CitizenType);
                foreach (var p in b.Products) k.Gives |= Bit(_citizens[p!.Citizen!].CitizenType);
                kinds[(int)b.BuildingType] = k;
            }
            var buildings = _raw.Buildings!;
            var residential = kinds[(int)buildings[0].BuildingType]!;
            var commercial = kinds[(int)buildings[1].BuildingType]!;
            var hall = kinds[(int)buildings[8].BuildingType]!;

            var checkedModes = new HashSet<(string, bool)>();
            for (int index = 0; index < progression.Levels.Count; index++)
            {
                string? name = progression.Levels[index];
                if (name == null || !_levels.TryGetValue(name, out var level)) continue;
                // Levels shown before the number randomizeLevelsAfter offer only the kinds their goals ask for.
                bool goalsOnly = index + 1 < progression.RandomizeLevelsAfter;
                if (!checkedModes.Add((name, goalsOnly))) continue;
                if (WinFault(level, kinds, residential, commercial, hall, goalsOnly, index + 1) is var (field, reason))
                {
                    var problem = new ContentProblem(ContentFiles.Levels, level.At(field), reason);
                    if (!_problems.Contains(problem)) _problems.Add(problem);
                }
            }
        }

        /// <summary>Why the level cannot be won (the field to blame and the reason), or null when it always can.</summary>
        private (string field, string reason)? WinFault(RawLevel level, Kind?[] kinds, Kind residential, Kind commercial, Kind hall, bool goalsOnly, int levelNumber)
        {
            if (level.Broken.Overlaps(new[] { "levelGoalList", "preBuilt", "urbanizationRate", "randomizeUrbanization", "emptyLotsThisLevel", "randomGoalNumberInThisInterval" }))
                return null;
            var goals = new List<RawReport>();
            uint seenKinds = 0;
            foreach (var g in level.Goals)
            {
                if (g == null || !_reports.TryGetValue(g, out var r) || r.Broken.Contains("reportSolution")) return null;
                // Both reported already: two goals of one kind, or a goal no building can solve.
                if ((seenKinds & Bit(r.ReportSolution)) != 0 || kinds[(int)r.ReportSolution] == null) return null;
                seenKinds |= Bit(r.ReportSolution);
                goals.Add(r);
            }
            if (goals.Count == 0 || IntervalFaults(level).Any() || level.EmptyLots < 1 || level.EmptyLots > 14) return null;

            uint start = hall.Gives;
            foreach (var p in level.PreBuilt)
            {
                if (p == null || !_buildings.TryGetValue(p, out var b)) return null;
                start |= kinds[(int)b.BuildingType]!.Gives;
            }

            // Each lot's filler is commercial when a draw in [0, 1] is at most the rate: a rate of 1 makes every
            // filler commercial, 0 (all but surely) residential; anything else may, by chance, give only one kind.
            var fillerCases = new List<(Kind filler, string? note)>();
            if (residential.Gives == commercial.Gives) fillerCases.Add((residential, null));
            else if (!level.RandomizeUrbanization && level.UrbanizationRate >= 1f) fillerCases.Add((commercial, null));
            else if (!level.RandomizeUrbanization && level.UrbanizationRate <= 0f) fillerCases.Add((residential, null));
            else
            {
                fillerCases.Add((residential, $"every filler a {residential.Name}"));
                fillerCases.Add((commercial, $"every filler a {commercial.Name}"));
            }

            int lowest = goals.Count, highest = goals.Count;
            if (HasInterval(level.GoalInterval))
            {
                lowest = (int)level.GoalInterval.X;
                highest = (int)level.GoalInterval.Y;
            }

            uint allKinds = 0;
            for (int k = 0; k < kinds.Length; k++) if (kinds[k] != null) allKinds |= 1u << k;

            foreach (var (filler, fillerNote) in fillerCases)
            {
                uint available = start | filler.Gives;
                for (int count = lowest; count <= highest; count++)
                {
                    foreach (uint subset in Subsets(goals.Count, count))
                    {
                        uint goalKinds = 0;
                        for (int i = 0; i < goals.Count; i++)
                            if ((subset & (1u << i)) != 0) goalKinds |= Bit(goals[i].ReportSolution);
                        uint offered = goalsOnly ? goalKinds : allKinds;

                        var notes = new List<string>();
                        if (goalsOnly) notes.Add($"level {levelNumber} offers only the kinds its goals ask for");
                        if (count < goals.Count) notes.Add("keeping only " + string.Join(", ", Names(goals, subset)));
                        if (fillerNote != null) notes.Add(fillerNote);
                        string context = notes.Count > 0 ? " (" + string.Join("; ", notes) + ")" : "";

                        uint reachable = Reachable(kinds, offered, available);
                        uint missing = goalKinds & ~reachable;
                        if (missing != 0)
                            return ("levelGoalList", "cannot be won: " + KindNames(kinds, missing) +
                                    " cannot be built from the starting citizens " + CitizenNames(available) + context);

                        int fewest = FewestBuilds(kinds, reachable, goalKinds, available, out uint plan);
                        if (fewest > level.EmptyLots)
                            return ("emptyLotsThisLevel", $"is {level.EmptyLots}, but winning needs {fewest} buildings ({KindNames(kinds, plan)}){context}");
                        if (!level.Broken.Contains("startingPopularity") && level.StartingPopularity > 0f && level.StartingPopularity <= 100f &&
                            StarFault(level.StartingPopularity, count, kinds, plan, goalKinds, available) is { } stars)
                            return ("startingPopularity", stars + context);
                    }
                }
            }
            return null;
        }

        /// <summary>Kinds that can be built one after another from the available citizens, each adding its products.</summary>
        private static uint Reachable(Kind?[] kinds, uint allowed, uint available)
        {
            uint built = 0;
            bool grew = true;
            while (grew)
            {
                grew = false;
                for (int k = 0; k < kinds.Length; k++)
                {
                    uint bit = 1u << k;
                    if ((allowed & bit) == 0 || (built & bit) != 0 || kinds[k] is not { } kind || !kind.Offered(available)) continue;
                    built |= bit;
                    available |= kind.Gives;
                    grew = true;
                }
            }
            return built;
        }

        /// <summary>The smallest set of kinds that holds every goal kind and can be built in some order.</summary>
        private static int FewestBuilds(Kind?[] kinds, uint reachable, uint goalKinds, uint available, out uint plan)
        {
            int fewest = int.MaxValue;
            plan = reachable;
            for (uint set = reachable; ; set = (set - 1) & reachable)
            {
                if ((set & goalKinds) == goalKinds && Reachable(kinds, set, available) == set)
                {
                    int n = BitOperations.PopCount(set);
                    if (n < fewest)
                    {
                        fewest = n;
                        plan = set;
                    }
                }
                if (set == 0) break;
            }
            return fewest;
        }

        private static IEnumerable<uint> Subsets(int n, int size)
        {
            if (size < 0 || size > n) yield break;
            for (uint s = 0; s < 1u << n; s++)
                if (BitOperations.PopCount(s) == size) yield return s;
        }

        private static IEnumerable<string> Names(List<RawReport> goals, uint subset)
        {
            for (int i = 0; i < goals.Count; i++)
                if ((subset & (1u << i)) != 0) yield return goals[i].Label;
        }

        private static string KindNames(Kind?[] kinds, uint set)
        {
            var names = new List<string>();
            for (int k = 0; k < kinds.Length; k++)
                if ((set & (1u << k)) != 0) names.Add(kinds[k]?.Name ?? ((BuildingType)k).ToString());
            return string.Join(", ", names);
        }

        private string CitizenNames(uint set)
        {
            var names = new List<string>();
            for (int t = 0; t < 32; t++)
            {
                if ((set & (1u << t)) == 0) continue;
                var citizen = _raw.Citizens!.Find(c => c.CitizenType == (CitizenType)t && c.Name != null);
                names.Add(citizen?.Label ?? ((CitizenType)t).ToString());
            }
            return names.Count == 0 ? "(none)" : string.Join(", ", names);
        }

        private static uint Bit(CitizenType t) => 1u << (int)t;
        private static uint Bit(BuildingType t) => 1u << (int)t;
    }
}
