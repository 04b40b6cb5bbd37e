using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Level;

// The rules of a level in play: popularity, goals, the end of the level, what the building list may offer,
// and where citizens wander.
public sealed partial class LevelManager
{
    /// <summary>Seconds of play that cost one point of popularity.</summary>
    public const float PopularityLossInterval = 5f;

    /// <summary>Seconds from the completion that solves the last goal to the win.</summary>
    public const float WinDelay = 1f;

    public const string CompletedSuffix = " completed!";

    private const string JumpTrigger = "Jump";

    // Reused by RandomWayPoint so that citizens picking spots allocate nothing.
    private readonly List<Transform> _wayPointCandidates = new();

    /// <summary>Room for every waypoint among the candidates, so that picking spots never grows the list in play.</summary>
    internal void ReserveWayPointCandidates() => _wayPointCandidates.EnsureCapacity(_npcWaypoints.Length);

    private Action? _winAction;

    /// <summary>Drains one point each time more than five seconds of play have gathered.</summary>
    public void GradualPopularityLoss()
    {
        _popularityLossTimer += Time.deltaTime;
        if (_popularityLossTimer > PopularityLossInterval)
        {
            ChangePopularity(false, 1f);
            _popularityLossTimer = 0f;
        }
    }

    /// <summary>
    /// Changes popularity by a whole number of points (the amount rounded up), kept between 0 and 100; an amount
    /// of 0 stands for the gain of one solved goal. Reaching 0 loses the level.
    /// </summary>
    public void ChangePopularity(bool positiveChange, float amount)
    {
        if (amount == 0f) amount = _startingPopularity / levelGoals.Count;
        float step = MathF.Ceiling(amount);
        _playerPopularity = Mathf.Clamp(_playerPopularity + (positiveChange ? step : -step), 0f, 100f);
        if (_playerPopularity == 0f)
        {
            LevelFinished = true;
            LiveGameManager?.OnEndGame(false);
        }
        UIManager.singletonUIManager?.UpdatePopularityDisplay();
    }

    /// <summary>Records a building the player finished (2.5 s after it was finished) and re-evaluates the goals.</summary>
    public void UpdateBuiltBuildings(BuildingLot _newBuildingOnLot)
    {
        var building = _newBuildingOnLot.currentBuilding;
        if (building == null || _builtBuildings.Contains(building)) return;
        _inConstructionBuildings.Remove(building);
        _builtBuildings.Add(building);
        UpdateReports(building);
        UIManager.singletonUIManager?.NewMessage(building.name + CompletedSuffix);
    }

    /// <summary>Solves the first open goal that asks for the building's kind (one at most), then checks for the win.</summary>
    public void UpdateReports(Building _building)
    {
        for (int i = 0; i < levelGoals.Count; i++)
        {
            var report = levelGoals[i];
            if (report.reportSolution != _building.buildingType || report.isReportSolved) continue;
            report.SolveReport();
            UIManager.singletonUIManager?.ToggleCityReportNotification(true);
            ChangePopularity(true, 0f);
            break;
        }
        CheckReportProgress();
    }

    /// <summary>Makes the player jump and, once every goal is solved, wins the level one second later.</summary>
    public void CheckReportProgress()
    {
        bool allSolved = true;
        for (int i = 0; i < levelGoals.Count; i++)
        {
            if (levelGoals[i].isReportSolved) continue;
            allSolved = false;
            break;
        }
        LevelFinished = allSolved;

        PlayerAnimator()?.SetTrigger(JumpTrigger);

        // Owned by this object: a scene reload within the second drops the win.
        if (LevelFinished) Delay(WinDelay, _winAction ??= Win);
    }

    private void Win() => LiveGameManager?.OnEndGame(true);

    private GameManager? LiveGameManager =>
        _gameManager != null && !_gameManager.IsDestroyed ? _gameManager : GameManager.Singleton;

    private Animator? PlayerAnimator()
    {
        if (_player == null || _player.IsDestroyed) return null;
        var animator = _player._animator;
        return animator != null && !animator.IsDestroyed ? animator : _player.GetComponentInChildren<Animator>();
    }

    /// <summary>Records the lot's building as under way and points two signs at the lot.</summary>
    public void UpdateInConstructionBuildings(BuildingLot _newBuildingOnLot)
    {
        var building = _newBuildingOnLot.currentBuilding;
        if (building == null || _inConstructionBuildings.Contains(building)) return;
        _inConstructionBuildings.Add(building);
        SetupBuildingSigns(_newBuildingOnLot);
    }

    /// <summary>Adds a citizen kind to the town's available kinds unless it is there already.</summary>
    public void UpdateAvailableCitizenTypes(CitizenType _newCitizenType)
    {
        if (!_availableCitizenTypes.Contains(_newCitizenType)) _availableCitizenTypes.Add(_newCitizenType);
    }

    /// <summary>
    /// True when every citizen kind the building needs is available and the building is buildable; a building
    /// with no ingredients answers true whatever its buildable flag says.
    /// </summary>
    public bool CanThisBuildingBeBuiltWithTheAvailableCitizenTypes(Building _building)
    {
        var ingredients = _building.buildingIngredients;
        for (int i = 0; i < ingredients.Length; i++)
        {
            if (!_availableCitizenTypes.Contains(ingredients[i].citizenType)) return false;
            if (!_building.isBuildable) return false;
        }
        return true;
    }

    /// <summary>True when some goal (solved or not) asks for the building's kind, or every kind may be offered from this level on.</summary>
    public bool IsThisBuildingInTheGoalsList(Building _building)
    {
        for (int i = 0; i < levelGoals.Count; i++)
            if (levelGoals[i].reportSolution == _building.buildingType) return true;
        var manager = GameManager.Singleton;
        var data = manager?.data;
        var progression = manager?._progression;
        return data != null && progression != null && data.levelDisplay >= progression.randomizeLevelsAfter;
    }

    /// <summary>True when a building of the same kind is built or under way: each kind is started once per level.</summary>
    public bool IsThisBuildingAlreadyBuilt(Building _building)
    {
        for (int i = 0; i < _builtBuildings.Count; i++)
            if (_builtBuildings[i].buildingType == _building.buildingType) return true;
        for (int i = 0; i < _inConstructionBuildings.Count; i++)
            if (_inConstructionBuildings[i].buildingType == _building.buildingType) return true;
        return false;
    }

    /// <summary>Hides the tutorial markers of every lot but <paramref name="_exception"/>.</summary>
    public void HideLotTutorials(BuildingLot _exception)
    {
        for (int i = 0; i < _allBuildingLots.Count; i++)
        {
            var lot = _allBuildingLots[i];
            if (lot == _exception || lot._tutorial == null) continue;
            lot._tutorial.SetActive(false);
        }
    }

    /// <summary>
    /// A waypoint closer than the wander distance to the lot, chosen at random. When none is in reach the
    /// nearest waypoint is returned, so a citizen of a lot far from the streets still has somewhere to go.
    /// Null only when there are no waypoints (or no lot).
    /// </summary>
    public Transform? RandomWayPoint(BuildingLot? _origin)
    {
        if (_origin == null || _npcWaypoints.Length == 0) return null;
        var from = _origin.transform.position;
        _wayPointCandidates.Clear();
        Transform? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < _npcWaypoints.Length; i++)
        {
            var waypoint = _npcWaypoints[i];
            if (waypoint == null) continue;
            float distance = Vector3.Distance(waypoint.position, from);
            if (distance < _npcMaxWanderDistanceFromOrigin) _wayPointCandidates.Add(waypoint);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = waypoint;
            }
        }
        if (_wayPointCandidates.Count == 0) return nearest;
        var chosen = _wayPointCandidates[Random.Range(0, _wayPointCandidates.Count)];
        _wayPointCandidates.Clear();
        return chosen;
    }
}
