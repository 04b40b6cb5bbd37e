using Townfolk.Game.Content;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// Decides what to build next, the way an experienced player reads the reports window and the building list:
/// every open goal asks for a kind of building; a building whose citizens the town does not have yet needs first
/// the building that produces them. The answer is an ordered list of buildings whose citizens are all in town
/// now, those that unlock others first (their citizens take a while to appear), then the goals in report order.
/// </summary>
public sealed class BuildPlanner
{
    public static readonly int KindCount = Enum.GetValues<CitizenType>().Length;

    private readonly IReadOnlyList<Building> _buildings;
    private readonly List<(Building building, int depth, int order, int seq)> _found = new();
    private readonly HashSet<Building> _visiting = new();

    /// <param name="buildings">Every building kind of the game, in the order the building list shows them.</param>
    public BuildPlanner(IReadOnlyList<Building> buildings) => _buildings = buildings;

    public IReadOnlyList<Building> Buildings => _buildings;

    /// <summary>
    /// Fills <paramref name="into"/> with the buildings to start, best first.
    /// <paramref name="openGoals"/>: building kinds the unsolved reports ask for, in report order.
    /// <paramref name="available"/>: whether citizens of a kind are in town (or come from a finished building).
    /// <paramref name="started"/>: kinds the player has already started this level (each is built once).
    /// <paramref name="coming"/>: citizen kinds that a started building will produce once finished.
    /// <paramref name="refused"/>: buildings the list would not offer lately.
    /// </summary>
    public void Plan(IReadOnlyList<BuildingType> openGoals, Func<CitizenType, bool> available, Func<BuildingType, bool> started,
        Func<CitizenType, bool> coming, Func<Building, bool> refused, List<Building> into)
    {
        into.Clear();
        _found.Clear();
        for (int g = 0; g < openGoals.Count; g++)
        {
            var goal = BuildingFor(openGoals[g]);
            if (goal == null || started(goal.buildingType)) continue;
            _visiting.Clear();
            Visit(goal, 0, g, available, started, coming, refused);
        }
        // Deeper first (they unlock the rest), then report order; each building once.
        _found.Sort(static (a, b) =>
            a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        for (int i = 0; i < _found.Count; i++)
            if (!into.Contains(_found[i].building)) into.Add(_found[i].building);
    }

    private void Visit(Building b, int depth, int order, Func<CitizenType, bool> available, Func<BuildingType, bool> started,
        Func<CitizenType, bool> coming, Func<Building, bool> refused)
    {
        if (!_visiting.Add(b) || depth > 4) return;
        bool ready = true;
        var needs = b.buildingIngredients;
        for (int i = 0; i < needs.Length; i++)
        {
            var kind = needs[i].citizenType;
            if (available(kind)) continue;
            ready = false;
            if (coming(kind)) continue;
            var producer = ProducerOf(kind, started);
            if (producer != null) Visit(producer, depth + 1, order, available, started, coming, refused);
        }
        if (ready && !refused(b)) _found.Add((b, depth, order, _found.Count));
    }

    /// <summary>The first building of a kind in list order.</summary>
    public Building? BuildingFor(BuildingType kind)
    {
        for (int i = 0; i < _buildings.Count; i++)
            if (_buildings[i].buildingType == kind) return _buildings[i];
        return null;
    }

    /// <summary>The first buildable building, not started yet, that produces citizens of a kind.</summary>
    public Building? ProducerOf(CitizenType kind, Func<BuildingType, bool> started)
    {
        for (int i = 0; i < _buildings.Count; i++)
        {
            var b = _buildings[i];
            if (!b.isBuildable || started(b.buildingType)) continue;
            var products = b.buildingProducts;
            for (int p = 0; p < products.Length; p++)
                if (products[p].productNPC?.citizenType == kind) return b;
        }
        return null;
    }

    /// <summary>Adds one to <paramref name="counts"/> per ingredient of a building.</summary>
    public static void AddNeeds(Building b, int[] counts)
    {
        var needs = b.buildingIngredients;
        for (int i = 0; i < needs.Length; i++) counts[(int)needs[i].citizenType]++;
    }

    /// <summary>Whether <paramref name="have"/> holds at least <paramref name="need"/> of every kind.</summary>
    public static bool Covers(int[] have, int[] need)
    {
        for (int i = 0; i < need.Length; i++)
            if (have[i] < need[i]) return false;
        return true;
    }
}
