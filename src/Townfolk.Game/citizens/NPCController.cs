namespace Townfolk.Game;

/// <summary>
/// A citizen walking the town: wanders near the lot that produced it, follows the player once gathered,
/// works on a construction site and leaves the game when that building is finished.
/// (Behaviour is filled in with the citizens' own work; other components use the members below.)
/// </summary>
public sealed class NPCController : Behaviour
{
    public Citizen? citizenInfo;
    public BuildingLot? _origin;
    public Animator? _animator;
    public GameObject? _tutorial;
    public bool _isGathered;
    public bool _isWorking;
    public BuildingLot? _workingLot;
    public CrowdManager? _gatherer;

    /// <summary>Makes the citizen follow <paramref name="_byWhom"/>.</summary>
    public void Gather(CrowdManager _byWhom)
    {
        _gatherer = _byWhom;
        _isGathered = true;
    }

    /// <summary>Puts the gathered citizen to work on <paramref name="_buildingLot"/>.</summary>
    public void Ungather(BuildingLot _buildingLot)
    {
        _isWorking = true;
        _workingLot = _buildingLot;
        _gatherer?.UngatherNPC(this);
    }
}
