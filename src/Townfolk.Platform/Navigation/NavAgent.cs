using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// Walks its object over the surface under it toward <see cref="destination"/>: it follows the shared
/// distance field of its goal, cutting corners wherever the straight line stays walkable, speeds up and brakes
/// at <see cref="acceleration"/>, turns at <see cref="angularSpeed"/> when <see cref="updateRotation"/> is on,
/// and keeps clear of other agents. Movement runs in the navigation step, after every Update of the frame.
/// Switched off, it leaves the transform alone and forgets its path; switched on, it snaps to the nearest
/// walkable point. Setting the transform directly while on moves the agent there (like <see cref="Warp"/>,
/// but keeping the path).
/// </summary>
public sealed class NavAgent : Behaviour, IMovingBody
{
    /// <summary>Top speed in world units per second.</summary>
    public float speed = 3.5f;

    /// <summary>How fast the speed changes, in world units per second squared.</summary>
    public float acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>The agent stops this far from the end of its path.</summary>
    public float stoppingDistance;

    /// <summary>Body radius other agents keep clear of (paths use the agent type's radius).</summary>
    public float radius = 0.5f;

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool updateRotation = true;

    /// <summary>Whether the agent slows down to stop on the end of its path rather than overshoot it.</summary>
    public bool autoBraking = true;

    private int _agentTypeID = NavigationSettings.HumanoidId;
    private bool _isStopped;
    private Vector3 _destination;

    internal int _index = -1;
    internal NavGrid? _grid;
    internal int _cell;
    internal int _gridCarveVersion;
    internal bool _typeChanged;
    internal bool _needsSnap;
    internal int _writtenVersion = int.MinValue;
    internal float _px, _pz;

    internal bool _hasDest;
    internal bool _resolve;
    internal int _destCell = -1;
    internal bool _projected;
    internal float _targetX, _targetZ;
    internal DistanceField? _field;
    internal int _fieldGen;
    internal DistanceField? _pending;
    internal int _pendingGen;

    internal bool _hasCorner;
    internal bool _cornerFinal;
    internal float _cornerX, _cornerZ;
    internal float _cornerRemain;
    internal int _refreshIn;

    internal float _vx, _vz;      // velocity
    internal float _dvx, _dvz;    // velocity the path asks for, before avoidance
    internal bool _walking;
    internal bool _escaping;
    internal bool _refreshOnAdopt;
    internal bool _yawKnown;
    internal float _yaw;          // radians, as last written to the transform
    internal long _queuedUntil;   // standing in a queue at its goal until this navigation step
    internal float _queueX, _queueZ;
    internal int _stuckSteps;
    internal DistanceField? _settledField;   // the field, version and cell last seen settled (saves a look at the field)
    internal int _settledVersion;
    internal int _settledCell = -1;

    public int agentTypeID
    {
        get => _agentTypeID;
        set
        {
            if (_agentTypeID == value) return;
            _agentTypeID = value;
            _typeChanged = true;
        }
    }

    /// <summary>True holds the agent where it is (at once) and keeps its path; false lets it walk on.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) { _vx = _vz = 0f; _dvx = _dvz = 0f; }
        }
    }

    /// <summary>The point last asked for; setting it asks for a path there.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public Vector3 velocity
    {
        get => new(_vx, 0f, _vz);
        set { _vx = value.X; _vz = value.Z; }
    }

    /// <summary>The velocity the path asks for this frame, before other agents are avoided.</summary>
    public Vector3 desiredVelocity => new(_dvx, 0f, _dvz);

    /// <summary>The point the agent is heading for right now (a corner of its path, or its end).</summary>
    public Vector3 steeringTarget => _hasCorner ? new Vector3(_cornerX, SurfaceHeight, _cornerZ) : transform.position;

    /// <summary>
    /// The walkable end of the path: the destination itself, or the reachable point nearest to it when the
    /// destination is blocked or cut off from the agent.
    /// </summary>
    public Vector3 pathEndPosition => _hasDest && !_resolve ? new Vector3(_targetX, SurfaceHeight, _targetZ) : _destination;

    /// <summary>A path is known (it may still be improving); stays true on arrival until <see cref="ResetPath"/>.</summary>
    public bool hasPath => _hasDest && (_field != null || _hasCorner);

    /// <summary>A destination was asked for and its path is not ready yet.</summary>
    public bool pathPending => _hasDest && (_resolve || _pending != null);

    public bool isOnNavMesh => _index >= 0 && _grid != null && _grid.Alive;

    /// <summary>Distance left along the path; infinity while it is still being worked out, 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasDest) return 0f;
            if (!_hasCorner) return float.PositiveInfinity;
            float dx = _cornerX - _px, dz = _cornerZ - _pz;
            float toCorner = MathF.Sqrt(dx * dx + dz * dz);
            return _cornerFinal ? toCorner : toCorner + _cornerRemain;
        }
    }

    private float SurfaceHeight => _grid != null ? _grid.Height : transform.position.Y;

    /// <summary>Asks for a path to <paramref name="target"/>. Refused (false) while the agent is switched off.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (_index < 0) return false;
        if (_hasDest && target == _destination) return true;
        _destination = target;
        if (!_hasDest || _grid == null || !_grid.Alive)
        {
            _hasDest = true;
            _resolve = true;
            return true;
        }
        int cell = _grid.CellOf(target.X, target.Z);
        if (cell != _destCell) _resolve = true;
        else if (!_projected)
        {
            // Same cell as before: the shared field still holds, only the end point moves.
            _targetX = target.X;
            _targetZ = target.Z;
        }
        return true;
    }

    /// <summary>Moves the agent to the walkable point nearest <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (_index < 0) return false;
        ResetPath();
        transform.position = position;
        _needsSnap = true;
        return World.Navigation.SyncAgent(this);
    }

    /// <summary>Forgets the destination and path; the agent stands.</summary>
    public void ResetPath()
    {
        _hasDest = false;
        _resolve = false;
        _destCell = -1;
        _field = null;
        _pending = null;
        _hasCorner = false;
        _vx = _vz = _dvx = _dvz = 0f;
        _walking = false;
        _queuedUntil = 0;
    }

    internal override void ReserveRoom(int more) => World.Navigation.ReserveAgents(more);

    protected internal override void OnEnable()
    {
        _needsSnap = true;
        World.Navigation.AddAgent(this);
        World.Navigation.SyncAgent(this);
    }

    protected internal override void OnDisable()
    {
        World.Navigation.RemoveAgent(this);
        ResetPath();
        _grid = null;
    }
}
