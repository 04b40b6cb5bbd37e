using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// The in-level interface: the building list window, the city reports window and messages, the popularity bar,
/// the active building icons with their info window, and the cut-out of the level transition. One per level
/// scene; lots, the level simulation, the game manager, the overworld trip, the icons and the list rows reach
/// it through <see cref="singletonUIManager"/>. It spawns copies of its templates under its holders and destroys
/// them itself.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    /// <summary>The live interface; one destroyed by a scene reload counts as none.</summary>
    public static UIManager? singletonUIManager
    {
        get => SceneSingleton<UIManager>.Current;
        set => SceneSingleton<UIManager>.Set(World.Current, value);
    }

    [Header("Building List")]
    public GameObject? _buildingListWindow;
    /// <summary>One list row; carries a <see cref="BuildingListElement"/>.</summary>
    public Prefab? _buildingListElementPrefab;
    /// <summary>Shown instead of rows when nothing can be built.</summary>
    public Prefab? _buildingListEmptyMessagePrefab;
    /// <summary>Parent of the rows: the list content.</summary>
    public GameObject? _buildingListElementHolder;
    /// <summary>A small citizen icon (an image), used by the list rows and the lots' build progress displays.</summary>
    public Prefab? _citizenIconPrefab;

    /// <summary>The empty lot the player stands on while the list is open for it.</summary>
    public BuildingLot? _currentInteractingLot;

    /// <summary>Popularity bar, 0 (none) to 1 (popularity 100).</summary>
    [Header("Popularity")]
    public Slider? _popularityBar;
    /// <summary>The bar's fill; its sprite shows the popularity band.</summary>
    public Image? _popularityBarImage;
    public TextLabel? _popularityValueDisplay;
    /// <summary>Band sprites: 0 below 1, 1 below 0.5, 2 below 0.25, 3 below 0.15 (at least four).</summary>
    public Sprite[] _popularityBarColors = Array.Empty<Sprite>();

    [Header("City Reports")]
    public GameObject? _cityReportsWindow;
    /// <summary>One report line; carries a text label.</summary>
    public Prefab? _cityReportPrefab;
    /// <summary>Parent of the report lines; having any child means this level's lines exist.</summary>
    public GameObject? _cityReportHolder;
    /// <summary>The mark that tells the player the reports changed.</summary>
    public GameObject? _cityReportNotification;

    /// <summary>One transient message; carries a text label.</summary>
    [Header("Messages")]
    public Prefab? _messagePrefab;
    public GameObject? _messageHolder;

    /// <summary>The head-up icon of a started building; carries an <see cref="ActiveBuildingIcon"/>.</summary>
    [Header("Active Building Icon")]
    public Prefab? _activeBuildingIconPrefab;
    public GameObject? _activeBuildingIconHolder;

    [Header("Active Building Info")]
    public GameObject? _activeBuildingInfoWindow;
    public GameObject? _activeBuildingRequisitesHolder;
    public GameObject? _activeBuildingProductsHolder;
    /// <summary>One citizen row of the info window; carries an <see cref="ActiveBuildingNPCInfo"/>.</summary>
    public Prefab? _activeBuildingNPCInfoPrefab;
    /// <summary>Badge shown while the building is under construction.</summary>
    public GameObject? _inConstruction;
    public TextLabel? _activeBuildingName;
    public Image? _activeBuildingIcon;

    /// <summary>The requirement rows now shown in the info window, in row order.</summary>
    public List<ActiveBuildingNPCInfo> _buildingInfoRequirements = new();

    [Header("Level Transition")]
    public GameObject? _inGameHUD;
    public GameObject? _resultsScreen;
    public GameObject? _cutoutTransition;
    public GameObject? _overworldCamera;

    protected override void Awake()
    {
        if (singletonUIManager == null) singletonUIManager = this;
        _popularityStep = PopularityStep;
    }

    // ---- building list ---------------------------------------------------------------------------------------

    /// <summary>
    /// Called by a lot: with true and the lot once the player has stood still on it long enough, with false and
    /// no lot when the player leaves it.
    /// </summary>
    public void InteractionWithEmptyLot(bool start, BuildingLot? _lot)
    {
        _currentInteractingLot = start ? _lot : null;
        ToggleBuildingListWindow(start);
    }


    /// <summary>
    /// Shows or hides the building list; showing rebuilds its rows for the level as it is now. While the reports or
    /// the info window is open the list waits, and shows when that window closes if the player is still on the lot.
    /// </summary>
    public void ToggleBuildingListWindow(bool state)
    {
        _listAside = false;
        if (state && IsLevelWindowOpen)
        {
            _listAside = true;
            return;
        }
        if (_buildingListWindow != null) _buildingListWindow.SetActive(state);
        if (state) PopulateBuildingList();
    }

    /// <summary>True while the list is out of the way of another window and comes back when it closes.</summary>
    private bool _listAside;

    /// <summary>The reports or the building info window is open.</summary>
    public bool IsLevelWindowOpen =>
        (_cityReportsWindow != null && _cityReportsWindow.activeSelf) || (_activeBuildingInfoWindow != null && _activeBuildingInfoWindow.activeSelf);

    private void SetBuildingListAside()
    {
        if (_buildingListWindow == null || !_buildingListWindow.activeSelf) return;
        _buildingListWindow.SetActive(false);
        _listAside = true;
    }

    private void BringBuildingListBack()
    {
        if (!_listAside || IsLevelWindowOpen) return;
        _listAside = false;
        var lot = _currentInteractingLot;
        if (lot != null && !lot.IsDestroyed && lot.lotState == LotState.Empty) ToggleBuildingListWindow(true);
    }

    /// <summary>Closes every window of the level (another screen, the store, takes the view).</summary>
    public void CloseLevelWindows()
    {
        if (_cityReportsWindow != null && _cityReportsWindow.activeSelf) ToggleCityReportWindow(false);
        CloseActiveBuildingInfoWindow(restoreList: false);
        _listAside = false;
        if (_buildingListWindow != null) _buildingListWindow.SetActive(false);
    }

    /// <summary>
    /// Rebuilds the rows: every building of the level, in authored order, that the town's citizens can build,
    /// that some goal asks for (or every kind, from a late level on) and whose kind is neither built nor under way.
    /// With none, the empty-list element shows instead.
    /// </summary>
    public void PopulateBuildingList()
    {
        var holder = _buildingListElementHolder;
        if (holder == null) return;
        InterfaceLists.DestroyChildren(holder);

        bool added = false;
        var level = LevelManager._levelManagerSingleton;
        var all = level?._allBuildings;
        if (level != null && all != null)
        {
            for (int i = 0; i < all.Length; i++)
            {
                var building = all[i];
                if (building == null) continue;
                // Asked in this order, stopping at the first that fails.
                if (level.CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(building)
                    && level.IsThisBuildingInTheGoalsList(building)
                    && !level.IsThisBuildingAlreadyBuilt(building))
                {
                    NewBuildingListElement(building);
                    added = true;
                }
            }
        }

        if (!added && _buildingListEmptyMessagePrefab != null) Instantiate(_buildingListEmptyMessagePrefab, holder.transform);
    }

    /// <summary>Adds one row for a building.</summary>
    public void NewBuildingListElement(Building _building)
    {
        if (_buildingListElementPrefab == null || _buildingListElementHolder == null) return;
        var row = Instantiate(_buildingListElementPrefab, _buildingListElementHolder.transform);
        row.GetComponent<BuildingListElement>()?.Setup(_building);
    }

    /// <summary>Closes the list and starts the chosen building on the lot the player stands on (if any).</summary>
    public void SelectBuildingForLot(Building _building)
    {
        if (_buildingListWindow != null) _buildingListWindow.SetActive(false);
        var lot = _currentInteractingLot;
        // A stale row pressed after the lot was taken starts nothing: one building per lot.
        if (lot != null && !lot.IsDestroyed && lot.lotState == LotState.Empty) lot.StartBuilding(_building);
    }
}
