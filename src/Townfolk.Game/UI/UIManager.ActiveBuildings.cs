using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;

namespace Townfolk.Game.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// Adds the head-up icon of a lot whose construction has just started. Icons follow the order buildings were
    /// started and stay until the scene reloads; buildings placed at level start get none.
    /// </summary>
    public void NewActiveBuildingIcon(BuildingLot _buildingLot)
    {
        if (_activeBuildingIconPrefab == null || _activeBuildingIconHolder == null) return;
        var icon = Instantiate(_activeBuildingIconPrefab, _activeBuildingIconHolder.transform);
        icon.GetComponent<ActiveBuildingIcon>()?.Setup(_buildingLot);
    }

    /// <summary>Shows the info window filled for a lot (true), or hides it.</summary>
    public void ToggleActiveBuildingInfoWindow(bool state, BuildingLot? _lot)
    {
        if (!state) { CloseActiveBuildingInfoWindow(); return; }
        // One window at a time: the reports close, the building list steps aside until this one closes.
        if (_cityReportsWindow != null && _cityReportsWindow.activeSelf) ToggleCityReportWindow(false);
        SetBuildingListAside();
        if (_activeBuildingInfoWindow != null) _activeBuildingInfoWindow.SetActive(true);
        if (_lot != null) UpdateActiveBuildingInfoWindow(_lot);
    }

    /// <summary>Bound to the info window's close control.</summary>
    public void CloseActiveBuildingInfoWindow() => CloseActiveBuildingInfoWindow(restoreList: true);

    private void CloseActiveBuildingInfoWindow(bool restoreList)
    {
        if (_activeBuildingInfoWindow == null || !_activeBuildingInfoWindow.activeSelf) return;
        _activeBuildingInfoWindow.SetActive(false);
        if (restoreList) BringBuildingListBack();
    }

    /// <summary>
    /// Fills the info window for a lot, as a snapshot: the building, one row per product, one row per requirement.
    /// On a built lot every requirement is ticked; otherwise each citizen following the player, then each citizen
    /// already delivered to the site, ticks the first unticked requirement row of its type.
    /// </summary>
    public void UpdateActiveBuildingInfoWindow(BuildingLot _lot)
    {
        var building = _lot.currentBuilding;
        if (_activeBuildingName != null) _activeBuildingName.text = building?.name ?? "";
        if (_activeBuildingIcon != null) _activeBuildingIcon.sprite = InterfaceSprites.Get(building?.buildingIcon);
        if (_inConstruction != null) _inConstruction.SetActive(_lot.lotState == LotState.Building);

        InterfaceLists.DestroyChildren(_activeBuildingProductsHolder);
        InterfaceLists.DestroyChildren(_activeBuildingRequisitesHolder);
        _buildingInfoRequirements.Clear();
        if (building == null) return;

        var products = building.buildingProducts;
        for (int i = 0; i < products.Length; i++)
        {
            var citizen = products[i]?.productNPC;
            if (citizen != null) NewNPCInfo(_activeBuildingProductsHolder, citizen);
        }

        var ingredients = building.buildingIngredients;
        for (int i = 0; i < ingredients.Length; i++)
        {
            var row = NewNPCInfo(_activeBuildingRequisitesHolder, ingredients[i]);
            if (row != null) _buildingInfoRequirements.Add(row);
        }

        if (_lot.lotState == LotState.Built)
        {
            for (int i = 0; i < _buildingInfoRequirements.Count; i++) Tick(_buildingInfoRequirements[i]);
            return;
        }

        // The crowd first, then the site: a requirement reads as covered when a citizen of its type is on hand
        // either way, and each citizen covers one requirement at most.
        var crowd = PlayerCrowd();
        if (crowd != null)
        {
            var gathered = crowd._gatheredNPCs;
            for (int i = 0; i < gathered.Count; i++) TickFirstOpen(gathered[i]);
        }
        var delivered = _lot._inConstructionNPCs;
        for (int i = 0; i < delivered.Count; i++) TickFirstOpen(delivered[i]);
    }

    private ActiveBuildingNPCInfo? NewNPCInfo(GameObject? holder, Citizen citizen)
    {
        if (_activeBuildingNPCInfoPrefab == null || holder == null) return null;
        var row = Instantiate(_activeBuildingNPCInfoPrefab, holder.transform).GetComponent<ActiveBuildingNPCInfo>();
        row?.Setup(citizen);
        return row;
    }

    private void TickFirstOpen(NPCController? npc)
    {
        var info = npc?.citizenInfo;
        if (info == null) return;
        for (int i = 0; i < _buildingInfoRequirements.Count; i++)
        {
            var row = _buildingInfoRequirements[i];
            if (row.marked || row.citizenType != info.citizenType) continue;
            Tick(row);
            return;
        }
    }

    private static void Tick(ActiveBuildingNPCInfo row)
    {
        row.MarkAsGathered();
        row.marked = true;
    }

    private static CrowdManager? PlayerCrowd()
    {
        var player = LevelManager._levelManagerSingleton?._player;
        if (player == null || player.IsDestroyed) return null;
        return player.GetComponent<CrowdManager>() ?? player._crowdManager;
    }
}
