using System.Numerics;
using Microsoft.Extensions.Logging;
using Townfolk.Game.Art;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Lots;

/// <summary>
/// Small content of its own: four kinds of citizen and the nine building kinds the level set-up indexes
/// (residential and commercial fillers first, city hall ninth), with walking templates and building looks.
/// </summary>
internal sealed class TestContent
{
    public readonly Citizen Worker = Make("Worker", CitizenType.Citizen);
    public readonly Citizen Builder = Make("Builder", CitizenType.Builder);
    public readonly Citizen Doctor = Make("Doctor", CitizenType.Doctor);
    public readonly Citizen Engineer = Make("Engineer", CitizenType.Engineer);

    public readonly Building House, Shop, Clinic, Lab, Gallery, School, University, Farm, CityHall;
    public readonly Building[] All;

    public TestContent()
    {
        House = Building("House", BuildingType.Residence, 12f, new[] { Worker, Builder }, (Worker, 2));
        Shop = Building("Shop", BuildingType.Commercial, 14f, new[] { Worker, Builder }, (Worker, 2));
        // Two of one kind and one of another, to test the order in which requirements fill.
        Clinic = Building("Clinic", BuildingType.Hospital, 10f, new[] { Worker, Worker, Builder }, (Doctor, 2));
        Lab = Building("Lab", BuildingType.PowerPlant, 10f, new[] { Doctor, Engineer }, (Engineer, 1));
        Gallery = Building("Gallery", BuildingType.Museum, 11f, Array.Empty<Citizen>(), (Worker, 1));
        School = Building("School", BuildingType.School, 9f, new[] { Worker }, (Worker, 1));
        University = Building("University", BuildingType.University, 10f, new[] { Doctor, Engineer }, (Doctor, 2), (Engineer, 1));
        Farm = Building("Farm", BuildingType.Farm, 8f, new[] { Worker, Worker }, (Builder, 2));
        CityHall = Building("City Hall", BuildingType.CityHall, 8f, new[] { Worker, Builder, Engineer }, (Worker, 2), (Builder, 2));
        House.isBuildable = Shop.isBuildable = CityHall.isBuildable = false;
        All = new[] { House, Shop, Clinic, Lab, Gallery, School, University, Farm, CityHall };
    }

    private static Citizen Make(string name, CitizenType type)
    {
        var c = new Citizen { name = name, citizenType = type, citizenAvatarName = name, citizenIcon = "Icon_" + name };
        var info = c;
        c.citizenAvatar = new Prefab(name, root => TownPrefabs.CitizenLook(root, info));
        return c;
    }

    private static Building Building(string name, BuildingType type, float rate, Citizen[] ingredients, params (Citizen Npc, int Limit)[] products)
    {
        var look = ContentPrefabNames.BuildingLooks[(int)type];
        return new Building
        {
            name = name,
            buildingType = type,
            buildingGFXName = look,
            buildingGFX = new Prefab(look, root => TownPrefabs.BuildingLook(root, look)),
            buildingIngredients = ingredients,
            buildingProducts = products.Select(p => new BuildingProducts { productNPC = p.Npc, generationLimit = p.Limit }).ToArray(),
            generationRate = rate,
            isBuildable = true,
        };
    }

    public LevelSettings Level(int emptyLots, params Building[] preBuilt) => new()
    {
        name = "Test Level",
        startingPopularity = 50f,
        emptyLotsThisLevel = emptyLots,
        preBuilt = preBuilt.ToList(),
    };
}

/// <summary>
/// A town in a world of its own: game manager, interface, level simulation with lots on a line 12 units apart,
/// signs, waypoints, and a player stand-in (its movement switched off, so a test puts it where it wants and
/// says whether it moves). The first frame runs the game manager, which sets the level up.
/// </summary>
internal sealed class TownRig : IDisposable
{
    public const float Frame = 0.02f;
    public const float LotSpacing = 12f;

    public readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
    public readonly LogLines Log = new();
    public readonly PlatformServices Services;
    public readonly World World;
    public readonly TestContent Content;
    public readonly Progression Progression = new() { randomizeLevelsAfter = 99 };
    public GameManager Manager = null!;
    public LevelManager Level = null!;
    public UIManager UI = null!;
    public PlayerMovementController Player = null!;
    public CrowdManager Crowd = null!;
    public readonly List<BuildingLot> Lots = new();
    public readonly List<Sign> Signs = new();
    public readonly Prefab IconTemplate = new("Citizen Icon", root => root.AddComponent<Image>());


    /// <param name="signSpots">Where the signs stand (default: two rows far from the line of lots).</param>
    /// <param name="waypointSpots">Where the waypoints are (default: one beside each lot).</param>
    public TownRig(LevelSettings? level = null, int lots = 10, TestContent? content = null, int levelDisplay = 1,
        IReadOnlyList<Vector2>? signSpots = null, IReadOnlyList<Vector2>? waypointSpots = null, Action<TownRig>? beforeStart = null,
        bool walkable = false)
    {
        Directory.CreateDirectory(DataDirectory);
        Services = PlatformServices.CreateForTests(DataDirectory, new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc)), Log);
        World = new World(Services);
        Content = content ?? new TestContent();
        level ??= Content.Level(emptyLots: 3);
        // The record's level index picks the level; repeat it so that any displayed level number plays it.
        for (int i = 0; i < levelDisplay; i++) Progression.levelList.Add(level);
        if (levelDisplay > 1)
            MemorySystem.SaveFile(new MemorySystemData(0, Array.Empty<int>()) { level = levelDisplay - 1, levelDisplay = levelDisplay }, Services);

        signSpots ??= Enumerable.Range(0, lots * 2 + 4).Select(i => new Vector2((i / 2) * LotSpacing * 0.5f, i % 2 == 0 ? 30f : -30f)).ToList();
        waypointSpots ??= Enumerable.Range(0, lots).Select(i => new Vector2(i * LotSpacing, 7f)).ToList();

        World.Scenes.Register(0, w => BuildScene(w, lots, signSpots, waypointSpots, walkable));
        World.Scenes.LoadScene(0);
        beforeStart?.Invoke(this);
        Step();
    }

    private void BuildScene(World world, int lotCount, IReadOnlyList<Vector2> signSpots, IReadOnlyList<Vector2> waypointSpots, bool walkable)
    {
        GameLayers.Name(world);
        var gm = new GameObject(world, "Game Manager");
        Manager = gm.AddComponent<GameManager>();
        Manager._progression = Progression;

        var ui = new GameObject(world, "Interface");
        UI = ui.AddComponent<UIManager>();
        UI._citizenIconPrefab = IconTemplate;

        var town = new GameObject(world, "Town");
        Level = town.AddComponent<LevelManager>();
        Level._allBuildings = Content.All;
        Level._npcMaxWanderDistanceFromOrigin = 15f;
        Manager._lavelManager = Level;

        if (walkable)
        {
            // Flat ground under the whole line of lots and well beyond it; placed buildings are carved out.
            var ground = new GameObject("Ground", town.transform);
            ground.transform.position = new Vector3((lotCount - 1) * LotSpacing * 0.5f, 0f, 0f);
            var surface = ground.AddComponent<NavSurface>();
            surface.size = new Vector3(lotCount * LotSpacing + 80f, 0f, 100f);
            surface.cellSize = 0.5f;
        }

        var citizens = new GameObject("Citizens", town.transform);
        var spawns = new[] { new Vector2(-2f, 5.5f), new Vector2(2f, 5.5f) };
        var work = new[] { new Vector2(-2f, 2f), new Vector2(0f, 2f), new Vector2(2f, 2f) };
        for (int i = 0; i < lotCount; i++)
            Lots.Add(TownPieces.Lot(town.transform, $"Lot {i + 1}", new Vector2(i * LotSpacing, 0f), 0f, new Vector2(8f, 8f), spawns, work, citizens.transform));

        for (int i = 0; i < signSpots.Count; i++) Signs.Add(TownPieces.Sign(town.transform, $"Sign {i + 1}", signSpots[i], 0f));
        Level._inactiveSigns.AddRange(Signs);
        Level._npcWaypoints = waypointSpots.Select((s, i) => TownPieces.Waypoint(town.transform, $"Waypoint {i + 1}", s)).ToArray();

        var player = new GameObject(world, "Player");
        player.transform.position = new Vector3(-40f, 0f, 0f);
        var body = player.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.9f, 0f);
        body.radius = 0.4f;
        body.height = 1.8f;
        player.AddComponent<KinematicBody>();
        var animator = player.AddComponent<Animator>();
        Player = player.AddComponent<PlayerMovementController>();
        Player.enabled = false;
        Player._animator = animator;
        Crowd = player.AddComponent<CrowdManager>();
        Player._crowdManager = Crowd;
        Level._player = Player;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Puts the player on a spot (the movement is off, so it stays) and says whether it moves.</summary>
    public void PlacePlayer(Vector3 position, bool moving = false)
    {
        Player.transform.position = position;
        Player._isMoving = moving;
    }

    public BuildingLot FirstLot(LotState state) => Lots.First(l => l.lotState == state);

    /// <summary>A citizen of a kind standing at a spot, already following the player (its own steps switched off).</summary>
    public NPCController GatheredCitizen(Citizen kind, Vector3 at)
    {
        var npc = FrozenCitizen(kind, at);
        Crowd.GatherNPC(npc);
        return npc;
    }

    /// <summary>A citizen copied from its template whose per-frame steps are off: it stays where it is put.</summary>
    public NPCController FrozenCitizen(Citizen kind, Vector3 at)
    {
        var go = kind.citizenAvatar!.Instantiate(World, at, Quaternion.Identity);
        var npc = go.GetComponent<NPCController>()!;
        npc.enabled = false;
        go.GetComponent<NavAgent>()!.enabled = false;
        return npc;
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Every log line written through the services, with its level.</summary>
internal sealed class LogLines : ILoggerFactory, ILoggerProvider, ILogger
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _lines.Add((logLevel, formatter(state, exception)));

    public void Dispose() { }
}
