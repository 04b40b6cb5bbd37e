using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Game.Level;

/// <summary>
/// What a level's play can come to need, made while the level loads so that none of its frames allocates for it:
/// room in the path cache for a field toward every wander spot and along the player's trail (<see cref="Fields"/>,
/// while the town is built), then, at the level's set-up, ready copies of the citizen figure for every citizen its
/// lots can produce, the town's grids, and room for that crowd in every list it joins.
/// Nothing here changes what happens in play: copies are taken as new ones would be made, and spare fields wait
/// outside the cache.
/// </summary>
public static class LevelReserve
{
    /// <summary>
    /// Fields the followers' moving goal keeps in use at once: it starts one in each square the player crosses,
    /// and a field stays in the cache until nobody has read it for two seconds.
    /// </summary>
    public const int TrailFields = 32;

    /// <summary>
    /// Value animations running at once in a busy moment of play: fading buildings and decorations out of the
    /// view, the popularity bar, the interface's bumps and slides.
    /// </summary>
    public const int Animations = 64;

    /// <summary>Delayed calls waiting at once besides the citizens' own: the lots', the interface's, the rewards'.</summary>
    public const int DelayedCalls = 32;

    /// <summary>
    /// Path fields for the town's walks, made while its scene is built (at start-up, on the worker that builds the
    /// scene while the window opens): a field toward every wander spot and the player's trail.
    /// </summary>
    public static void Fields(World world, NavSurface surface, int waypoints) =>
        world.Navigation.Reserve(surface, waypoints + TrailFields);

    public static void Make(LevelManager level)
    {
        var world = level.World;
        var shapes = new List<PrefabShape>();
        foreach (var building in level._allBuildings)
            foreach (var product in building.buildingProducts)
                if (product.productNPC?.citizenAvatar?.shape is { } shape && !shapes.Contains(shape)) shapes.Add(shape);
        int citizens = 0;
        foreach (var shape in shapes)
        {
            int copies = 0;
            foreach (var lot in level._allBuildingLots)
            {
                int most = CopiesFrom(level, lot, shape);
                copies += most;
                // Citizens are parented to their lot's holder.
                if (lot._npcHolder != null) lot._npcHolder.ReserveChildren(lot._npcHolder.childCount + most);
            }
            world.ReadyCopies.Reserve(shape, copies);
            citizens += copies;
        }
        // Each citizen gathered waits a moment before it runs: a delayed call each, many due in one frame.
        world.Scheduler.Reserve(citizens + DelayedCalls);
        // Any of them may follow the player.
        level._player?._crowdManager?._gatheredNPCs.EnsureCapacity(citizens);
        level.ReserveWayPointCandidates();
        world.Scheduler.Tweens.Reserve(Animations);
        // The town's grids are baked now, so the first citizen of each agent type does not bake one in play.
        level.GetComponentInChildren<NavSurface>()?.BakeMissing();
    }

    /// <summary>
    /// Room for <paramref name="count"/> citizens placed beside those the level's lots make (the benches' and
    /// tests' crowds): ready copies of their figure, their gathering pauses, places in the player's crowd.
    /// </summary>
    public static void ExtraCitizens(LevelManager level, IReadOnlyList<Citizen> kinds, int count)
    {
        var world = level.World;
        // Every kind is the same figure, fitted when taken.
        if (kinds.Count > 0 && kinds[0].citizenAvatar?.shape is { } shape)
            world.ReadyCopies.Reserve(shape, world.ReadyCopies.Count(shape) + count);
        // Followers gathered together all end their gathering pause in one frame; any citizen may follow.
        world.Scheduler.Reserve(DelayedCalls + count);
        var crowd = level._player?._crowdManager?._gatheredNPCs;
        crowd?.EnsureCapacity(crowd.Capacity + count);
    }

    /// <summary>The most copies of the shape the level can use, over all its lots.</summary>
    public static int CopiesFor(LevelManager level, PrefabShape shape)
    {
        int copies = 0;
        foreach (var lot in level._allBuildingLots) copies += CopiesFrom(level, lot, shape);
        return copies;
    }

    /// <summary>
    /// The most copies of the shape one lot can make in the level, and so the most it holds at once: a built lot keeps up to its building's limits
    /// alive; an empty lot may get any building on offer, which keeps its own limits alive and takes its
    /// ingredients out of the game for good, each of which the lot that made it makes again.
    /// </summary>
    public static int CopiesFrom(LevelManager level, BuildingLot lot, PrefabShape shape)
    {
        if (lot.lotState != LotState.Empty) return lot.currentBuilding != null ? Produced(lot.currentBuilding, shape) : 0;
        int most = 0;
        foreach (var building in level._allBuildings)
            if (building.isBuildable || building.buildingIngredients.Length == 0)
                most = Math.Max(most, Produced(building, shape) + Consumed(building, shape));
        return most;
    }

    private static int Produced(Building building, PrefabShape shape)
    {
        int n = 0;
        foreach (var product in building.buildingProducts)
            if (product.productNPC?.citizenAvatar?.shape == shape) n += Math.Max(0, product.generationLimit);
        return n;
    }

    private static int Consumed(Building building, PrefabShape shape)
    {
        int n = 0;
        foreach (var ingredient in building.buildingIngredients)
            if (ingredient.citizenAvatar?.shape == shape) n++;
        return n;
    }
}
