using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Level;

/// <summary>How many citizen copies a level makes ready at its set-up: the most its lots can ever use.</summary>
public class LevelReserveTests
{
    private static readonly PrefabShape Figure = new("Figure", _ => { });
    private static readonly PrefabShape Other = new("Other", _ => { });

    private static Citizen Kind(string name, CitizenType type, PrefabShape shape) =>
        new() { name = name, citizenType = type, citizenAvatarName = name, citizenAvatar = new Prefab(name, shape, _ => { }) };

    private static readonly Citizen Worker = Kind("Worker", CitizenType.Citizen, Figure);
    private static readonly Citizen Builder = Kind("Builder", CitizenType.Builder, Figure);
    private static readonly Citizen Teacher = Kind("Teacher", CitizenType.Teacher, Figure);
    private static readonly Citizen Doctor = Kind("Doctor", CitizenType.Doctor, Figure);
    private static readonly Citizen Farmer = Kind("Farmer", CitizenType.Farmer, Figure);
    private static readonly Citizen Robot = Kind("Robot", CitizenType.Engineer, Other);

    private static Building Building(string name, bool buildable, Citizen[] ingredients, params (Citizen Kind, int Limit)[] products) => new()
    {
        name = name,
        isBuildable = buildable,
        buildingIngredients = ingredients,
        buildingProducts = products.Select(p => new BuildingProducts { productNPC = p.Kind, generationLimit = p.Limit }).ToArray(),
    };

    private static readonly Building House = Building("House", false, [Worker, Builder], (Worker, 2));
    private static readonly Building CityHall = Building("City Hall", false, [Worker, Builder, Teacher], (Worker, 2), (Builder, 2));
    private static readonly Building Farm = Building("Farm", true, [Worker, Worker], (Farmer, 2));
    private static readonly Building University = Building("University", true, [Doctor, Teacher, Farmer], (Teacher, 2), (Doctor, 1));
    private static readonly Building Workshop = Building("Workshop", true, [Robot], (Robot, 3));

    private static LevelManager Level(World world, params Building?[] lots)
    {
        var level = new GameObject(world, "Town").AddComponent<LevelManager>();
        level._allBuildings = [House, CityHall, Farm, University, Workshop];
        foreach (var building in lots)
        {
            var lot = new GameObject(world, "Lot").AddComponent<BuildingLot>();
            lot.lotState = building == null ? LotState.Empty : LotState.Built;
            lot.currentBuilding = building;
            level._allBuildingLots.Add(lot);
        }
        return level;
    }

    [Fact]
    public void A_built_lot_counts_its_limits_and_an_empty_lot_the_most_any_building_on_offer_makes_and_takes()
    {
        var world = new World();
        var level = Level(world, CityHall, House, House, null, null);

        // City hall 2 + 2, each house 2; each empty lot the university's 2 + 1 made and its 3 ingredients taken
        // for good (6; the farm would be 2 + 2; the city hall, not on offer, 4 + 3).
        Assert.Equal(4 + 2 + 2 + 6 + 6, LevelReserve.CopiesFor(level, Figure));
        // The other figure: only the workshop, on an empty lot, makes robots (3) and takes one (1).
        Assert.Equal(4 + 4, LevelReserve.CopiesFor(level, Other));
    }

    [Fact]
    public void The_set_up_makes_the_copies_ready_once()
    {
        var world = new World();
        var level = Level(world, House, null);
        LevelReserve.Make(level);
        Assert.Equal(2 + 6, world.ReadyCopies.Count(Figure));
        Assert.Equal(4, world.ReadyCopies.Count(Other));

        // A later level with fewer lots keeps what is held: copies are only ever added.
        LevelReserve.Make(Level(world, House));
        Assert.Equal(8, world.ReadyCopies.Count(Figure));
        // The world holds the two towns and three lots made here: the waiting copies are in none of its lists.
        Assert.Equal(5, world.ObjectCount);
    }
}
