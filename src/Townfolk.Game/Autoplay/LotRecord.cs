using Townfolk.Game.Content;
using Townfolk.Game.Lots;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// What became of the level's lots since it began, looked at now and then: which changed since the last look,
/// and the buildings finished, in the order they were seen finished. A lot's state only moves forward during a
/// level (empty, site, built), so a lot seen built that was not built at the start was finished in this level,
/// even when it went from empty to built between two looks (a site the crowd filled at once).
/// </summary>
internal sealed class LotRecord
{
    private readonly Dictionary<BuildingLot, LotState> _states = new();
    private readonly List<string> _built = new();

    /// <summary>Names of the buildings finished since <see cref="Begin"/>, in the order they were seen.</summary>
    public IReadOnlyList<string> Built => _built;

    /// <summary>Starts a level: notes the state every lot is in now.</summary>
    public void Begin(IReadOnlyList<BuildingLot> lots)
    {
        _states.Clear();
        _built.Clear();
        for (int i = 0; i < lots.Count; i++) _states[lots[i]] = lots[i].lotState;
    }

    /// <summary>Looks at the lots again; fills <paramref name="changed"/> (cleared first) with those whose state moved since the last look.</summary>
    public void Look(IReadOnlyList<BuildingLot> lots, List<BuildingLot> changed)
    {
        changed.Clear();
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot.IsDestroyed) continue;
            var now = lot.lotState;
            if (!_states.TryGetValue(lot, out var was) || was == now) continue;
            _states[lot] = now;
            changed.Add(lot);
            if (now == LotState.Built && lot.currentBuilding != null) _built.Add(lot.currentBuilding.name);
        }
    }
}
