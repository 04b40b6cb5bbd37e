namespace Townfolk.Game;

/// <summary>
/// A place in the town for one building: empty plot, construction site, or finished building producing citizens.
/// (The state machine is filled in with the lots' own work; other components use the members below.)
/// </summary>
public sealed class BuildingLot : Behaviour
{
    public GameObject? _tutorial;
    public LotState lotState = LotState.Empty;
    public bool _preBuilt;
    public ActiveBuildingIcon? _myIcon;
    public List<NPCController> _inConstructionNPCs = new();
    public Building? currentBuilding;
    public BuildingProducts[] _buildingProducts = Array.Empty<BuildingProducts>();
    public int availableBuildingSpotIndex;

    /// <summary>Turns an empty lot into a construction site for <paramref name="_building"/>.</summary>
    public void StartBuilding(Building _building) { }

    /// <summary>Places <paramref name="_building"/> finished at once, or makes the lot empty when it is null.</summary>
    public void BuildInstantly(Building? _building) { }

    /// <summary>Fades the placed building (true) or restores it (false).</summary>
    public void FadeObstruction(bool state) { }

    /// <summary>Frees one production count of a consumed citizen's type.</summary>
    public void DestroyedBuildingProduct(CitizenType _citizeType) { }
}
