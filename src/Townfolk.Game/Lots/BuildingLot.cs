using Microsoft.Extensions.Logging;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Lots;

/// <summary>
/// A place in the town for one building, on an object whose box trigger covers the plot. Empty, the player
/// claims it by standing still on it; under construction, it takes in the gathered citizens it still needs;
/// built, it produces citizens (BuildingLot.Production.cs) and fades when it hides the player
/// (BuildingLot.Visuals.cs).
/// </summary>
public sealed partial class BuildingLot : Behaviour
{
    /// <summary>Seconds of stillness on an empty lot, counted from entering, after which the building list opens.</summary>
    public const float ClaimSeconds = 1f;

    /// <summary>What entering the lot sets the stillness count to: above zero, so the count is on.</summary>
    public const float ClaimCountStart = 0.001f;

    /// <summary>The trigger is off this long when construction starts; switching it on reports whoever stands there.</summary>
    public const float TriggerPauseSeconds = 0.1f;

    /// <summary>Seconds from finishing a building to reporting it to the level.</summary>
    public const float ReportDelaySeconds = 2.5f;

    /// <summary>Earliest first production after finishing, in seconds.</summary>
    public const float FirstGenerationMinSeconds = 3f;

    public const string FinishBuildingLogLine = "Finish building";

    private const string ActionTrigger = "Action";

    public LevelManager? _levelManager;

    /// <summary>Tutorial marker over the lot, shown on empty lots in the first level.</summary>
    public GameObject? _tutorial;

    // Lot Configs
    public LotState lotState = LotState.Empty;

    /// <summary>Where the building's graphics stand; carries an animator with the "Action" trigger.</summary>
    public Transform? _buildingSlot;

    public GameObject? _emptySlotGFX;

    /// <summary>The construction site look (authored hidden).</summary>
    public GameObject? _constructionSiteGFX;

    public ParticleEffect? _builtFX;
    public ParticleEffect? _buildingFX;

    /// <summary>Where produced citizens appear, and where the player is moved when a building is finished over them.</summary>
    public Transform[] _NPCSpawns = Array.Empty<Transform>();

    /// <summary>Work spots of delivered citizens, handed out in order.</summary>
    public Transform[] _NPCBuildingSpots = Array.Empty<Transform>();

    /// <summary>Parent of the citizens this lot produces.</summary>
    public Transform? _npcHolder;

    /// <summary>Seconds the player has stood still on this empty lot since entering it; 0 means the count is off.</summary>
    internal float _playerIdleTimeOnLot;

    /// <summary>Index of the next work spot to hand out; only grows.</summary>
    public int availableBuildingSpotIndex;

    /// <summary>True while the current building was placed instantly by level set-up.</summary>
    public bool _preBuilt;

    /// <summary>The lot's interface icon; set by the icon itself when construction starts.</summary>
    public ActiveBuildingIcon? _myIcon;

    /// <summary>Citizens delivered to this lot and working on it, in delivery order.</summary>
    public List<NPCController> _inConstructionNPCs = new();

    // Building Configs
    public Building? currentBuilding;

    /// <summary>The lot's own copy of the building's products, with per-lot counts, in a random order.</summary>
    public BuildingProducts[] _buildingProducts = Array.Empty<BuildingProducts>();

    internal GameObject? _currentBuildingGFX;

    /// <summary>One entry per ingredient of the current building; true once a citizen filled it.</summary>
    internal bool[] _requirementsMet = Array.Empty<bool>();

    /// <summary>Seconds to the next produced citizen.</summary>
    internal float _generationTimer;

    // Build Progress Display
    /// <summary>The build progress display over the lot, shown while under construction.</summary>
    public GameObject? _displayWindow;

    public TextLabel? _displayName;

    /// <summary>Parent of one citizen icon per missing ingredient.</summary>
    public Transform? _displayIconHolder;

    private BoxCollider? _trigger;
    private Action? _enableTrigger;
    private Action? _reportBuilt;

    protected override void Awake()
    {
        _trigger = GetComponent<BoxCollider>();
    }

    protected override void Start()
    {
        _levelManager = LevelManager._levelManagerSingleton;
    }

    protected override void Update()
    {
        if (lotState == LotState.Built) ManageNPCGeneration();
    }

    /// <summary>The level simulation, through its single instance (set-up runs before this lot's first frame).</summary>
    private static LevelManager? Level => LevelManager._levelManagerSingleton;

    private static bool IsFirstLevel => GameManager.Singleton?.data?.levelDisplay == 1;

    // ---- claiming and delivery ---------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<PlayerMovementController>() != null)
        {
            _playerIdleTimeOnLot = ClaimCountStart;
            return;
        }
        var citizen = other.GetComponent<NPCController>();
        if (citizen == null || !citizen._isGathered || lotState != LotState.Building) return;
        ReceiveIngredients(citizen);
        UpdateBuildProgressDisplay(citizen);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (lotState != LotState.Empty) return;
        var player = other.GetComponent<PlayerMovementController>();
        if (player == null || player._isMoving) return;
        if (_playerIdleTimeOnLot > 0f) _playerIdleTimeOnLot += Time.deltaTime;
        if (_playerIdleTimeOnLot > ClaimSeconds)
        {
            UIManager.singletonUIManager?.InteractionWithEmptyLot(true, this);
            _playerIdleTimeOnLot = 0f;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (lotState != LotState.Empty || other.GetComponent<PlayerMovementController>() == null) return;
        UIManager.singletonUIManager?.InteractionWithEmptyLot(false, null);
        _playerIdleTimeOnLot = 0f;
    }

    /// <summary>Turns this empty lot into a construction site for <paramref name="_building"/>.</summary>
    public void StartBuilding(Building _building)
    {
        if (_trigger != null) _trigger.enabled = false;
        _emptySlotGFX?.SetActive(false);
        _constructionSiteGFX?.SetActive(true);
        Level?.HideLotTutorials(this);
        lotState = LotState.Building;
        Setup(_building);
        Level?.UpdateInConstructionBuildings(this);
        UIManager.singletonUIManager?.NewActiveBuildingIcon(this);
        _requirementsMet = new bool[_building.buildingIngredients.Length];
        SetupBuildProgressDisplay();
        // Switching the trigger on reports everyone standing on the lot as entering, so citizens brought along
        // are taken in. Owned by this object: nothing runs if the lot is gone by then.
        After(TriggerPauseSeconds, _enableTrigger ??= EnableTrigger);
    }

    private void EnableTrigger()
    {
        if (_trigger != null) _trigger.enabled = true;
    }

    /// <summary>Takes the building and a fresh, shuffled copy of its products with nothing generated yet.</summary>
    private void Setup(Building _building)
    {
        currentBuilding = _building;
        var source = _building.buildingProducts;
        var products = new BuildingProducts[source.Length];
        for (int i = 0; i < source.Length; i++) products[i] = source[i].Copy();
        products.Shuffle();
        _buildingProducts = products;
    }

    private void SetupBuildProgressDisplay()
    {
        if (currentBuilding == null) return;
        _displayWindow?.SetActive(true);
        if (_displayName != null) _displayName.text = currentBuilding.name;
        if (_displayIconHolder == null) return;
        DestroyChildren(_displayIconHolder);
        var iconTemplate = UIManager.singletonUIManager?._citizenIconPrefab;
        if (iconTemplate == null) return;
        var ingredients = currentBuilding.buildingIngredients;
        for (int i = 0; i < ingredients.Length; i++)
        {
            var citizen = ingredients[i];
            var icon = iconTemplate.Instantiate(_displayIconHolder);
            var image = icon.GetComponentInChildren<Image>(includeInactive: true);
            if (image != null) image.sprite = new Sprite(citizen.citizenIcon);
            // Delivered citizens find their icon by this name.
            icon.name = citizen.citizenAvatar?.name ?? citizen.citizenAvatarName;
        }
    }

    /// <summary>Fills the first open requirement of the citizen's type, if any, and puts the citizen to work.</summary>
    private void ReceiveIngredients(NPCController _npc)
    {
        if (currentBuilding != null && _npc.citizenInfo != null)
        {
            var ingredients = currentBuilding.buildingIngredients;
            var type = _npc.citizenInfo.citizenType;
            for (int i = 0; i < ingredients.Length && i < _requirementsMet.Length; i++)
            {
                if (ingredients[i].citizenType != type || _requirementsMet[i]) continue;
                _npc.Ungather(this);
                _inConstructionNPCs.Add(_npc);
                _requirementsMet[i] = true;
                break;
            }
        }
        CheckIngredientProgress();
    }

    private void CheckIngredientProgress()
    {
        for (int i = 0; i < _requirementsMet.Length; i++)
            if (!_requirementsMet[i]) return;
        _displayWindow?.SetActive(false);
        FinishBuilding();
    }

    /// <summary>Removes the delivered citizen's icon from the display (the first whose name is the citizen's).</summary>
    private void UpdateBuildProgressDisplay(NPCController _npc)
    {
        if (_displayIconHolder == null) return;
        string? wanted = _npc.citizenInfo?.name;
        int live = 0;
        for (int i = 0; i < _displayIconHolder.childCount; i++)
        {
            var icon = _displayIconHolder.GetChild(i).gameObject;
            // An icon destroyed earlier this frame is still a child until the frame ends: it is already gone.
            if (icon.IsDestroyPending) continue;
            live++;
            if (icon.name != wanted) continue;
            Destroy(icon);
            return;
        }
        if (live == 0) _displayWindow?.SetActive(false);
    }

    /// <summary>Finishes the building: built state, production armed, effects and the report unless pre-built, the built look.</summary>
    private void FinishBuilding()
    {
        World.Services.Logger(nameof(BuildingLot)).LogDebug(FinishBuildingLogLine);
        _tutorial?.SetActive(false);
        lotState = LotState.Built;
        _displayWindow?.SetActive(false);
        _generationTimer = Random.Range(FirstGenerationMinSeconds, currentBuilding!.generationRate);
        if (_myIcon != null && !_myIcon.IsDestroyed) _myIcon.UpdateIcon();

        if (!_preBuilt)
        {
            _buildingFX?.Play();
            _builtFX?.Play();
            _buildingSlot?.GetComponent<Animator>()?.SetTrigger(ActionTrigger);
            // Owned by this object: a scene reload within the delay drops the report.
            After(ReportDelaySeconds, _reportBuilt ??= ReportBuilt);
        }

        var level = Level;
        for (int i = 0; i < _buildingProducts.Length; i++)
        {
            var product = _buildingProducts[i].productNPC;
            if (product != null) level?.UpdateAvailableCitizenTypes(product.citizenType);
        }

        var player = level?._player;
        if (player != null && !player.IsDestroyed && _trigger != null && _trigger.bounds.Contains(player.transform.position))
            player.Teleport(RandomSpawn());

        SetBuildingVisuals();
    }

    private void ReportBuilt() => Level?.UpdateBuiltBuildings(this);

    /// <summary>
    /// Set-up's placement: with a building, the lot is set up with it and finished at once as a pre-built lot;
    /// with none, the lot becomes empty (keeping its building reference) and shows its tutorial in the first level.
    /// </summary>
    public void BuildInstantly(Building? _building)
    {
        if (_building != null)
        {
            _preBuilt = true;
            Setup(_building);
            FinishBuilding();
            return;
        }
        _preBuilt = false;
        lotState = LotState.Empty;
        ResetBuildingVisuals();
        if (IsFirstLevel) _tutorial?.SetActive(true);
    }

    /// <summary>One of the lot's spawn points, at random (the lot itself when it has none).</summary>
    public Transform RandomSpawn()
    {
        if (_NPCSpawns.Length == 0) return transform;
        return _NPCSpawns[Random.Range(0, _NPCSpawns.Length)];
    }

    /// <summary>
    /// The next work spot for a citizen starting work here. Past the last spot the last one is handed out again
    /// (citizens then share it) rather than failing; the town gives every lot enough spots for the longest list.
    /// </summary>
    public Transform AvailableBuildingSpot()
    {
        int index = availableBuildingSpotIndex++;
        if (_NPCBuildingSpots.Length == 0) return transform;
        return _NPCBuildingSpots[Math.Min(index, _NPCBuildingSpots.Length - 1)];
    }

    private static void DestroyChildren(Transform parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).gameObject);
    }
}
