using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>
/// Every content asset of a run, loaded once (<see cref="ContentLoader"/>) and shared by reference. Assets already
/// point at each other; templates are bound by <see cref="BindPrefabs"/> once the scene has registered them.
/// </summary>
public sealed partial class GameContent
{
    private readonly Dictionary<string, Citizen> _citizens;
    private readonly Dictionary<string, Building> _buildings;
    private readonly Dictionary<string, CityReport> _reports;
    private readonly Dictionary<string, LevelSettings> _levels;

    public GameContent(IReadOnlyList<Citizen> citizens, IReadOnlyList<Building> buildings, IReadOnlyList<CityReport> reports,
        IReadOnlyList<LevelSettings> levels, Progression progression, GameSettings settings)
    {
        Citizens = citizens;
        Buildings = buildings;
        Reports = reports;
        Levels = levels;
        Progression = progression;
        Settings = settings;
        _citizens = ByName(citizens);
        _buildings = ByName(buildings);
        _reports = ByName(reports);
        _levels = ByName(levels);
    }

    private static Dictionary<string, T> ByName<T>(IReadOnlyList<T> assets) where T : ContentAsset
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var a in assets) map.TryAdd(a.name, a);
        return map;
    }

    public IReadOnlyList<Citizen> Citizens { get; }

    /// <summary>Every building kind in building-list order: residential filler first, commercial filler second, city hall ninth.</summary>
    public IReadOnlyList<Building> Buildings { get; }

    /// <summary>Every city report, so their solved flags can be cleared together.</summary>
    public IReadOnlyList<CityReport> Reports { get; }

    public IReadOnlyList<LevelSettings> Levels { get; }
    public Progression Progression { get; }
    public GameSettings Settings { get; }

    public Citizen GetCitizen(string name) => Get(_citizens, name, "citizen");
    public Building GetBuilding(string name) => Get(_buildings, name, "building");
    public CityReport GetReport(string name) => Get(_reports, name, "city report");
    public LevelSettings GetLevel(string name) => Get(_levels, name, "level");

    public bool TryGetCitizen(string name, out Citizen citizen) => _citizens.TryGetValue(name, out citizen!);
    public bool TryGetBuilding(string name, out Building building) => _buildings.TryGetValue(name, out building!);

    private static T Get<T>(Dictionary<string, T> map, string name, string what) =>
        map.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"No {what} named '{name}'.");

    /// <summary>The longest ingredient list of any building: each lot needs at least this many work spots.</summary>
    public int MostIngredients
    {
        get
        {
            int most = 0;
            foreach (var b in Buildings) most = Math.Max(most, b.buildingIngredients.Length);
            return most;
        }
    }

    /// <summary>
    /// Points every citizen avatar and building look at its registered template. Returns a problem for each name the
    /// registry does not hold (those references stay unset).
    /// </summary>
    public IReadOnlyList<ContentProblem> BindPrefabs(PrefabRegistry registry)
    {
        var problems = new List<ContentProblem>();
        foreach (var c in Citizens)
        {
            c.citizenAvatar = registry.TryGet(c.citizenAvatarName, out var p) ? p : null;
            if (c.citizenAvatar == null)
                problems.Add(new(ContentFiles.Citizens, c.name + ".citizenAvatar", $"no prefab named '{c.citizenAvatarName}'"));
        }
        foreach (var b in Buildings)
        {
            b.buildingGFX = registry.TryGet(b.buildingGFXName, out var p) ? p : null;
            if (b.buildingGFX == null)
                problems.Add(new(ContentFiles.Buildings, b.name + ".buildingGFX", $"no prefab named '{b.buildingGFXName}'"));
        }
        BindThemes(registry, problems);
        return problems;
    }
}
