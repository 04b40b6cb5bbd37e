namespace Townfolk.Game;

/// <summary>The interface icon of one started building; pressing it opens the info window.</summary>
public sealed class ActiveBuildingIcon : Behaviour
{
    public BuildingLot? _buildingLot;

    /// <summary>Refreshes the icon for its lot's current state.</summary>
    public void UpdateIcon() { }
}
