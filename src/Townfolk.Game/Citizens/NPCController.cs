using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Progress;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Citizens;

/// <summary>
/// A citizen walking the town, steered by its navigation agent: it wanders between waypoints near the lot that
/// produced it and waits at each; once the player's crowd gathers it, it runs after the player; delivered to a
/// construction site, it works there until the building is finished and then leaves the game, freeing a
/// production count at its home lot. A gathered citizen never wanders again.
/// </summary>
public sealed class NPCController : Behaviour
{
    /// <summary>A follower closer than this to its gatherer stands still.</summary>
    public const float FollowStopDistance = 2f;

    /// <summary>A wanderer this close to its spot waits there.</summary>
    public const float SpotReachDistance = 1.5f;

    /// <summary>Seconds a newly gathered citizen stands (and jumps) before it runs.</summary>
    public const float GatherPauseSeconds = 0.7f;

    public const float RunnerRadius = 0.6f;
    public const string RunnerAgentType = "Runner";

    private const string IsMovingParameter = "IsMoving";
    private const string IsRunningParameter = "IsRunning";
    private const string IsWorkingParameter = "IsWorking";
    private const string JumpTrigger = "Jump";

    /// <summary>What this citizen is: its type, name and icon.</summary>
    public Citizen? citizenInfo;

    /// <summary>The lot that produced this citizen; set by that lot right after the copy is made.</summary>
    public BuildingLot? _origin;

    internal NavAgent? _navmeshAgent;

    /// <summary>The citizen's animation controller (the crowd fires triggers on it).</summary>
    public Animator? _animator;

    /// <summary>Tutorial marker over the citizen, shown in the first level until it is gathered.</summary>
    public GameObject? _tutorial;

    // Appearance
    public GameObject[] _properHeads = Array.Empty<GameObject>();
    public GameObject[] _properBodies = Array.Empty<GameObject>();
    public Material[] _skinTones = Array.Empty<Material>();

    /// <summary>The tool shown while the citizen works on a lot.</summary>
    public GameObject? _workingTool;

    public ParticleEffect? _gatherFX;

    // Settings
    /// <summary>Agent speed while wandering, world units per second.</summary>
    public float _walkSpeed = 1.6f;

    /// <summary>Agent speed while following the player, world units per second.</summary>
    public float _runSpeed = 6f;

    /// <summary>Shortest (x) and longest (y) wait at a wander spot, in seconds.</summary>
    public Vector2 _waitInterval = new(1f, 3f);

    /// <summary>True from being gathered on; never reset.</summary>
    public bool _isGathered;

    /// <summary>True from being put to work on a lot on; never reset.</summary>
    public bool _isWorking;

    public BuildingLot? _workingLot;

    /// <summary>The waypoint the citizen wanders to; none until its first step.</summary>
    internal Transform? _wanderSpot;

    public CrowdManager? _gatherer;

    /// <summary>Seconds left to wait at the present wander spot.</summary>
    internal float _waitTimer;

    private CapsuleCollider? _collider;
    private readonly Action _resumeAgent;

    // The delayed step a gather asks for is made with the citizen (a ready copy makes it while the level loads).
    public NPCController() => _resumeAgent = ResumeAgent;

    protected override void Awake()
    {
        // Taken at creation rather than on the first frame: a citizen spawned under the crowd can be gathered
        // by the physics step that comes before its first frame, and gathering drives both.
        _animator = GetComponent<Animator>();
        _navmeshAgent = GetComponent<NavAgent>();
        _collider = GetComponent<CapsuleCollider>();
    }

    protected override void Start()
    {
        _waitTimer = Random.Range(_waitInterval.X, _waitInterval.Y);
        // A citizen gathered before its first frame (spawned under the crowd) keeps its run speed.
        if (_navmeshAgent != null && !_isGathered) _navmeshAgent.speed = _walkSpeed;
        if (!_isGathered && GameManager.Singleton?.data?.levelDisplay == 1) _tutorial?.SetActive(true);
    }

    protected override void Update()
    {
        if (_isGathered && _isWorking)
        {
            if (_workingLot != null && _workingLot.lotState == LotState.Built) LeaveGame();
            return;
        }

        if (_isGathered)
        {
            if (_gatherer == null || _gatherer.IsDestroyed) return;
            var target = _gatherer.transform.position;
            if (Vector3.Distance(target, transform.position) > FollowStopDistance) GoToDestination(target);
            else Stop();
            return;
        }

        if (_wanderSpot == null)
        {
            // The first step only picks a spot; walking starts with the next one.
            _wanderSpot = LevelManager._levelManagerSingleton?.RandomWayPoint(_origin);
            return;
        }
        var spot = _wanderSpot.position;
        if (Vector3.Distance(spot, transform.position) > SpotReachDistance) GoToDestination(spot);
        else ShortWaitOnSpot();
    }

    private void GoToDestination(Vector3 _where)
    {
        if (_navmeshAgent != null)
        {
            _navmeshAgent.isStopped = false;
            _navmeshAgent.destination = _where;
        }
        _animator?.SetBool(IsMovingParameter, true);
    }

    private void Stop()
    {
        if (_navmeshAgent == null || _navmeshAgent.isStopped) return;
        _animator?.SetBool(IsMovingParameter, false);
        _navmeshAgent.isStopped = true;
    }

    /// <summary>Stands at the spot; once the wait is over (the timer below zero) picks the next spot and draws the next wait.</summary>
    private void ShortWaitOnSpot()
    {
        _animator?.SetBool(IsMovingParameter, false);
        if (_navmeshAgent != null) _navmeshAgent.isStopped = true;
        if (_waitTimer > 0f)
        {
            _waitTimer -= Time.deltaTime;
        }
        else if (_waitTimer < 0f)
        {
            _wanderSpot = LevelManager._levelManagerSingleton?.RandomWayPoint(_origin);
            _waitTimer = Random.Range(_waitInterval.X, _waitInterval.Y);
        }
    }

    /// <summary>The working citizen's building is finished: free the home lot's count, leave the site's list, go.</summary>
    private void LeaveGame()
    {
        if (_origin != null && citizenInfo != null) _origin.DestroyedBuildingProduct(citizenInfo.citizenType);
        _workingLot?._inConstructionNPCs.Remove(this);
        Destroy(gameObject);
    }

    /// <summary>Shows one random head and body and gives both one random skin tone.</summary>
    public void RandomizeAppearance()
    {
        for (int i = 0; i < _properHeads.Length; i++) _properHeads[i].SetActive(false);
        for (int i = 0; i < _properBodies.Length; i++) _properBodies[i].SetActive(false);
        GameObject? head = _properHeads.Length > 0 ? _properHeads[Random.Range(0, _properHeads.Length)] : null;
        GameObject? body = _properBodies.Length > 0 ? _properBodies[Random.Range(0, _properBodies.Length)] : null;
        head?.SetActive(true);
        body?.SetActive(true);
        if (_skinTones.Length == 0) return;
        var tone = _skinTones[Random.Range(0, _skinTones.Length)];
        var headRenderer = head?.GetComponent<MeshRenderer>();
        if (headRenderer != null) headRenderer.material = tone;
        var bodyRenderer = body?.GetComponent<MeshRenderer>();
        if (bodyRenderer != null) bodyRenderer.material = tone;
    }

    /// <summary>
    /// Makes the citizen follow <paramref name="_byWhom"/>: it turns to them, jumps and, with its agent off for
    /// 0.7 s, stands; then it runs as a "Runner".
    /// </summary>
    public void Gather(CrowdManager _byWhom)
    {
        if (_navmeshAgent != null) _navmeshAgent.enabled = false;
        _gatherer = _byWhom;
        if (_animator != null)
        {
            _animator.SetTrigger(JumpTrigger);
            _animator.SetBool(IsRunningParameter, true);
        }
        if (_navmeshAgent != null)
        {
            _navmeshAgent.agentTypeID = GetAgenTypeIDByName(RunnerAgentType);
            _navmeshAgent.radius = RunnerRadius;
            _navmeshAgent.speed = _runSpeed;
        }
        var at = _byWhom.transform.position;
        var here = transform.position;
        if (new Vector2(at.X - here.X, at.Z - here.Z).LengthSquared() > 1e-8f)
            transform.LookAt(new Vector3(at.X, here.Y, at.Z), Vector3.UnitY);
        _isGathered = true;
        _gatherFX?.Play();
        _tutorial?.SetActive(false);
        // Owned by this object: nothing runs if the citizen is gone by then.
        After(GatherPauseSeconds, _resumeAgent);
    }

    private void ResumeAgent()
    {
        // A citizen already at work keeps its agent off: it stands on its work spot.
        if (_navmeshAgent != null && !_isWorking) _navmeshAgent.enabled = true;
    }

    /// <summary>Puts the gathered citizen to work on <paramref name="_buildingLot"/>, on the lot's next work spot.</summary>
    public void Ungather(BuildingLot _buildingLot)
    {
        Stop();
        if (_collider != null) _collider.enabled = false;
        if (_navmeshAgent != null) _navmeshAgent.enabled = false;
        _isWorking = true;
        _workingLot = _buildingLot;
        _animator?.SetBool(IsWorkingParameter, true);
        _workingTool?.SetActive(true);
        var spot = _buildingLot.AvailableBuildingSpot();
        transform.SetPositionAndRotation(spot.position, spot.rotation);
        if (_gatherer != null && !_gatherer.IsDestroyed) _gatherer.UngatherNPC(this);
    }

    /// <summary>The identifier of the navigation agent type registered under <paramref name="agentTypeName"/>, or -1.</summary>
    public static int GetAgenTypeIDByName(string agentTypeName)
    {
        for (int i = 0; i < NavSettings.Count; i++)
        {
            int id = NavSettings.GetByIndex(i).agentTypeID;
            if (string.Equals(NavSettings.NameOf(id), agentTypeName, StringComparison.Ordinal)) return id;
        }
        return -1;
    }
}
