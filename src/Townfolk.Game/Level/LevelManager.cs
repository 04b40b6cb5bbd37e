using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Level;

/// <summary>
/// The level simulation: one component on the object that holds the town's building lots. It sets the level
/// up from its settings (goals, empty lots, fillers, the city hall, the player's start, pre-built buildings),
/// then runs the level's rules (LevelManager.Rules.cs) and places the signs that point at buildings
/// (LevelManager.Signs.cs).
/// </summary>
public sealed partial class LevelManager : Behaviour
{
    /// <summary>The live level simulation; one destroyed by a scene reload counts as none.</summary>
    public static LevelManager? _levelManagerSingleton
    {
        get => SceneSingleton<LevelManager>.Current;
        set => SceneSingleton<LevelManager>.Set(World.Current, value);
    }

    // General
    /// <summary>The level being played; set by <see cref="LoadProgression"/>.</summary>
    public LevelSettings? currentLevelSettings;

    /// <summary>The player: teleported at set-up, its position tested by lots, made to jump after each completion.</summary>
    public PlayerMovementController? _player;

    /// <summary>The spots citizens wander between.</summary>
    public Transform[] _npcWaypoints = Array.Empty<Transform>();

    /// <summary>
    /// Every building kind in building-list order: the residential filler at 0, the commercial filler at 1,
    /// the city hall at 8.
    /// </summary>
    public Building[] _allBuildings = Array.Empty<Building>();

    /// <summary>Every active lot under this object, in hierarchy order until set-up reorders it.</summary>
    public List<BuildingLot> _allBuildingLots = new();

    /// <summary>Set-up work list: lots that still carry a filler and may receive a pre-built building.</summary>
    public List<BuildingLot> _startingPreBuilt = new();

    /// <summary>The lots emptied at set-up.</summary>
    public List<BuildingLot> _emptyBuildingLots = new();

    /// <summary>The town's signs not yet in use (their objects inactive).</summary>
    public List<Sign> _inactiveSigns = new();

    /// <summary>Signs in use, each pointing at a lot.</summary>
    public List<Sign> _activeSighs = new();

    // Level Progression
    /// <summary>The level's goals (the settings' own list unless a random number of them is kept).</summary>
    public List<CityReport> levelGoals = new();

    /// <summary>Current popularity, 0 to 100.</summary>
    public float _playerPopularity;

    public float _startingPopularity;

    /// <summary>Set when the level ends, won or lost.</summary>
    public bool LevelFinished;

    public int _emptyLotsThisLevel;

    /// <summary>Chance (0 to 1) that a lot's filler is the commercial building.</summary>
    public float _urbanizationRate;

    /// <summary>How far from its home lot a citizen may wander.</summary>
    public float _npcMaxWanderDistanceFromOrigin = 25f;

    /// <summary>The citizen kinds the town has, in order of first appearance, no duplicates.</summary>
    public List<CitizenType> _availableCitizenTypes = new();

    /// <summary>Buildings the player built whose completion has been processed.</summary>
    public List<Building> _builtBuildings = new();

    /// <summary>Buildings the player started whose completion has not been processed yet.</summary>
    public List<Building> _inConstructionBuildings = new();

    public GameManager? _gameManager;

    /// <summary>Seconds of play since the last popularity loss.</summary>
    public float _popularityLossTimer;

    protected override void Awake()
    {
        // A second level simulation does not replace the first and is not destroyed.
        if (_levelManagerSingleton == null) _levelManagerSingleton = this;
    }

    protected override void Update()
    {
        // Once the last goal is solved the level is decided: the second before the win must not drain the
        // popularity its stars are read from.
        if (_gameManager != null && !_gameManager.IsDestroyed && _gameManager.isPlaying && !LevelFinished) GradualPopularityLoss();
    }

    /// <summary>Sets the level up from its settings; called once by the game manager's first frame.</summary>
    public void Init(LevelSettings p_levelSettings)
    {
        LoadProgression(p_levelSettings);
        _allBuildingLots.Clear();
        gameObject.GetComponentsInChildren(_allBuildingLots, includeInactive: false);
        _playerPopularity = _startingPopularity;
        var ui = UIManager.singletonUIManager;
        if (ui != null)
        {
            ui.PopulateCityReportList();
            ui.ToggleCityReportNotification(true);
            ui.UpdatePopularityDisplay();
        }
        GenerateStartingState();
        // Last: what play will need is read from the town as set up, and drawing it makes no random picks.
        LevelReserve.Make(this);
        _gameManager = GameManager.Singleton;
    }

    /// <summary>Takes the level's settings and goals: goal order, a random number of goals, random urbanisation.</summary>
    public void LoadProgression(LevelSettings p_levelSettings)
    {
        currentLevelSettings = p_levelSettings;
        // The asset's own list: shuffling it reorders the asset's goals for the rest of the run.
        levelGoals = p_levelSettings.levelGoalList;
        _startingPopularity = p_levelSettings.startingPopularity;
        _emptyLotsThisLevel = p_levelSettings.emptyLotsThisLevel;
        _urbanizationRate = p_levelSettings.urbanizationRate;

        if (p_levelSettings.randomizeGoalOrder) levelGoals.Shuffle();

        var interval = p_levelSettings.randomGoalNumberInThisInterval;
        if (interval.LengthSquared() >= 1e-10f)
        {
            levelGoals.Shuffle();
            int count = (int)Random.Range(interval.X, interval.Y);
            var kept = new List<CityReport>(Math.Max(0, count));
            for (int i = 0; i < count && i < levelGoals.Count; i++) kept.Add(levelGoals[i]);
            levelGoals = kept;
        }

        if (p_levelSettings.randomizeUrbanization) _urbanizationRate = Random.Range(0f, 1f);
    }

    /// <summary>
    /// Builds the town's starting state: a filler on every lot, the empty lots, the city hall with the player at
    /// it, then the level's pre-built buildings with their signs.
    /// </summary>
    public void GenerateStartingState()
    {
        _startingPreBuilt.AddRange(_allBuildingLots);

        for (int i = 0; i < _allBuildingLots.Count; i++)
        {
            float r = Random.Range(0f, 1f);
            _allBuildingLots[i].BuildInstantly(r <= _urbanizationRate ? _allBuildings[1] : _allBuildings[0]);
        }

        _allBuildingLots.Shuffle();

        // A town with no more lots than empty ones empties them all rather than reading past the list.
        for (int i = 0; i < _emptyLotsThisLevel && i < _allBuildingLots.Count; i++)
        {
            var lot = _allBuildingLots[i];
            lot.BuildInstantly(null);
            _emptyBuildingLots.Add(lot);
            _startingPreBuilt.Remove(lot);
        }

        // Seeded from the same millisecond, this usually repeats the permutation of the first shuffle.
        _allBuildingLots.Shuffle();

        for (int i = 0; i < _allBuildingLots.Count; i++)
        {
            var lot = _allBuildingLots[i];
            if (lot.lotState == LotState.Empty) continue;
            lot.BuildInstantly(_allBuildings[8]);
            _startingPreBuilt.Remove(lot);
            break;
        }

        // Emptied lots still hold their filler, so every lot has a current building here.
        for (int i = 0; i < _allBuildingLots.Count; i++)
        {
            var lot = _allBuildingLots[i];
            if (lot.currentBuilding == null || lot.currentBuilding.buildingType != BuildingType.CityHall) continue;
            if (_player != null) _player.Teleport(lot.RandomSpawn());
            break;
        }

        var preBuilt = currentLevelSettings?.preBuilt;
        if (preBuilt == null || preBuilt.Count == 0) return;

        _startingPreBuilt.Shuffle();
        for (int j = 0; j < preBuilt.Count && j < _startingPreBuilt.Count; j++)
        {
            _startingPreBuilt[j].BuildInstantly(preBuilt[j]);
            SetupBuildingSigns(_startingPreBuilt[j]);
        }
    }
}
