using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// The head-up icon of one started building: its picture on a background tinted by the lot's state, with an
/// under-construction mark or a completed mark. Its button calls <see cref="Pressed"/>. The template shows the
/// under-construction look, since nothing applies a look when an icon is created.
/// </summary>
public sealed class ActiveBuildingIcon : Behaviour
{
    /// <summary>The lot this icon stands for, set by <see cref="Setup"/>.</summary>
    public BuildingLot? _myBuildingLot;
    public Image? _buildingIcon;
    /// <summary>The background whose colour shows the lot's state.</summary>
    public Image? _buildingBG;
    /// <summary>The under-construction mark.</summary>
    public GameObject? _stillBuildingIcon;
    /// <summary>The completed mark.</summary>
    public GameObject? _completedIcon;
    /// <summary>Background colours: 0 for a built lot, 1 for a lot under construction.</summary>
    public Color[] _iconColors = Array.Empty<Color>();

    /// <summary>The lot this icon stands for (the same as <see cref="_myBuildingLot"/>).</summary>
    public BuildingLot? _buildingLot
    {
        get => _myBuildingLot;
        set => _myBuildingLot = value;
    }

    /// <summary>Ties the icon and its lot to each other and shows the lot's building.</summary>
    public void Setup(BuildingLot _buildingLot)
    {
        _myBuildingLot = _buildingLot;
        if (_buildingIcon != null) _buildingIcon.sprite = InterfaceSprites.Get(_buildingLot.currentBuilding?.buildingIcon);
        _buildingLot._myIcon = this;
    }

    /// <summary>Applies the look of the lot's present state; an empty lot leaves the look as it is.</summary>
    public void UpdateIcon()
    {
        var lot = _myBuildingLot;
        if (lot == null) return;
        switch (lot.lotState)
        {
            case LotState.Built:
                ApplyLook(building: false, colorIndex: 0);
                break;
            case LotState.Building:
                ApplyLook(building: true, colorIndex: 1);
                break;
        }
    }

    /// <summary>The icon's button: opens the info window for this icon's lot.</summary>
    public void Pressed()
    {
        UIManager.singletonUIManager?.ToggleActiveBuildingInfoWindow(true, _myBuildingLot);
    }

    private void ApplyLook(bool building, int colorIndex)
    {
        if (_stillBuildingIcon != null) _stillBuildingIcon.SetActive(building);
        if (_completedIcon != null) _completedIcon.SetActive(!building);
        if (_buildingBG != null && colorIndex < _iconColors.Length) _buildingBG.color = _iconColors[colorIndex];
    }
}
