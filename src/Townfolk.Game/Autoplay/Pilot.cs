using Townfolk.Platform.Core;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// Steers the player toward a goal the way a thumb on the stick would: along a path around the buildings,
/// aiming at the farthest corner in plain view, replanning when the goal moves or the player gets stuck, and
/// easing off near a goal it should stop on. Directions on the screen are turned into stick values through the
/// camera's facing, so "up" on the stick runs up the screen.
/// </summary>
public sealed class Pilot
{
    private const float ReplanSeconds = 0.6f;
    private const float GoalMovedReplan = 1.2f;
    private const float CornerReached = 0.35f;
    private const float StuckSeconds = 0.7f;
    private const float StuckDistance = 0.35f;
    private const float SidestepSeconds = 0.45f;

    private readonly WalkGrid _grid;
    private readonly List<Vector3> _path = new();
    private int _next;
    private Vector3 _planGoal;
    private bool _hasPlan;
    private float _sinceReplan;

    private Vector3 _stuckFrom;
    private float _stuckTimer;
    private float _sidestep;
    private Vector2 _sidestepStick;
    private int _sidestepSign = 1;

    public Pilot(WalkGrid grid) => _grid = grid;

    /// <summary>No path to the last goal could be found.</summary>
    public bool Unreachable { get; private set; }

    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Forgets the route (a new goal of another kind, a teleport, a rebuilt map).</summary>
    public void Reset()
    {
        _hasPlan = false;
        _path.Clear();
        _next = 0;
        _stuckTimer = 0f;
        _sidestep = 0f;
        Unreachable = false;
    }

    /// <summary>
    /// The stick values that bring the player from <paramref name="position"/> toward <paramref name="goal"/>.
    /// With <paramref name="arrive"/> the push fades within <paramref name="stopRadius"/> so the player stops on it;
    /// otherwise it runs through at full speed (to touch a citizen on the move).
    /// </summary>
    public Vector2 SteerTo(Vector3 position, Vector3 goal, float dt, Transform? view, bool arrive, float stopRadius = 0.4f)
    {
        _sinceReplan += dt;
        float toGoal = Flat(goal - position).Length();
        if (arrive && toGoal <= stopRadius)
        {
            _stuckTimer = 0f;
            return Vector2.Zero;
        }

        if (_sidestep > 0f)
        {
            _sidestep -= dt;
            if (_sidestep <= 0f) _hasPlan = false;
            return _sidestepStick;
        }

        Vector3 aim;
        if (_grid.LineClear(position, goal) && toGoal < 6f)
        {
            aim = goal;   // in plain view: straight at it
        }
        else
        {
            if (!_hasPlan || _sinceReplan > ReplanSeconds || Flat(goal - _planGoal).Length() > GoalMovedReplan) Replan(position, goal);
            if (Unreachable) return Vector2.Zero;
            aim = NextCorner(position);
        }

        var dir = Flat(aim - position);
        float len = dir.Length();
        if (len < 1e-4f) return Vector2.Zero;
        dir /= len;
        float strength = 1f;
        if (arrive)
        {
            // Ease off over the last two units so the allowance does not carry the player past the spot.
            strength = Math.Clamp((toGoal - stopRadius * 0.5f) / 2f, 0.35f, 1f);
        }

        var stick = ToStick(dir, view) * strength;
        WatchForStuck(position, dt, stick);
        return stick;
    }

    private void Replan(Vector3 position, Vector3 goal)
    {
        _sinceReplan = 0f;
        _planGoal = goal;
        _hasPlan = true;
        _next = 0;
        Unreachable = !_grid.FindPath(position, goal, _path);
    }

    private Vector3 NextCorner(Vector3 position)
    {
        // Skip corners already reached, and any later corner that is already in plain view.
        while (_next < _path.Count - 1 && Flat(_path[_next] - position).Length() < CornerReached) _next++;
        for (int j = _path.Count - 1; j > _next; j--)
        {
            if (_grid.LineClear(position, _path[j])) { _next = j; break; }
        }
        return _path.Count > 0 ? _path[Math.Min(_next, _path.Count - 1)] : position;
    }

    private void WatchForStuck(Vector3 position, float dt, Vector2 stick)
    {
        if (stick.LengthSquared() < 0.1f) { _stuckTimer = 0f; _stuckFrom = position; return; }
        if (Flat(position - _stuckFrom).Length() > StuckDistance)
        {
            _stuckFrom = position;
            _stuckTimer = 0f;
            return;
        }
        _stuckTimer += dt;
        if (_stuckTimer < StuckSeconds) return;
        // Pressed against something the map missed: step aside, then plan afresh.
        _stuckTimer = 0f;
        _stuckFrom = position;
        _sidestepSign = -_sidestepSign;
        _sidestepStick = new Vector2(-stick.Y, stick.X) * _sidestepSign;
        if (_sidestepStick.LengthSquared() > 1e-6f) _sidestepStick = Vector2.Normalize(_sidestepStick);
        _sidestep = SidestepSeconds;
    }

    /// <summary>
    /// Stick values for a world direction on the ground. Directions within a few degrees of an axis of the view
    /// are pushed straight along it: a two-axis push runs slower than a straight one.
    /// </summary>
    public static Vector2 ToStick(Vector3 worldDir, Transform? view)
    {
        var forward = view != null ? Flat(view.forward) : Vector3.UnitZ;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float x = Vector3.Dot(worldDir, right);
        float z = Vector3.Dot(worldDir, forward);
        var v = new Vector2(x, z);
        float len = v.Length();
        if (len < 1e-6f) return Vector2.Zero;
        v /= len;
        if (MathF.Abs(v.X) < 0.17f) v = new Vector2(0f, MathF.Sign(v.Y));
        else if (MathF.Abs(v.Y) < 0.17f) v = new Vector2(MathF.Sign(v.X), 0f);
        return v;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
