using Townfolk.Platform.Core;

namespace Townfolk.Platform.Deferred;

/// <summary>A pending delayed or repeating call; cancel it to make sure it never runs.</summary>
public sealed class DelayedCall
{
    internal Action _action = null!;
    internal GameObject? _owner;
    internal bool _hasOwner;
    internal double _due;
    internal float _interval;   // > 0 for a repeating step
    internal long _sequence;
    internal bool _cancelled;
    internal bool _recycled;    // made by After: nobody holds it, so it goes back to the pool once done

    public bool IsCancelled => _cancelled;
    public bool IsRepeating => _interval > 0f;
    public void Cancel() => _cancelled = true;

    internal bool OwnerGone => _hasOwner && (_owner == null || _owner.IsDestroyPending);
}

/// <summary>
/// Deferred work on game time: delayed calls (once after N seconds), repeating timed steps, and the
/// value animations in <see cref="Tweens"/>. Everything belongs to the scene: a scene load cancels it all,
/// and work given an owner object is dropped once that object is destroyed, so a call never lands on one.
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<DelayedCall> _pending = new();
    private readonly List<DelayedCall> _due = new();
    private readonly Stack<DelayedCall> _spare = new();
    private long _sequence;
    private double _now;

    internal Scheduler(World world)
    {
        _world = world;
        Tweens = new TweenRunner(world);
    }

    /// <summary>The value animations (float, int, colour channel, vector) of this world.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Game seconds of the frame in progress (stands still at time scale 0).</summary>
    public double Now => Math.Max(_now, _world.Time.timeAsDouble);

    /// <summary>Delayed and repeating calls still waiting.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var c in _pending) if (!c._cancelled && !c.OwnerGone) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public DelayedCall Delay(float seconds, Action action, GameObject? owner = null)
    {
        var call = new DelayedCall
        {
            _action = action, _owner = owner, _hasOwner = owner != null,
            // Counted from the present frame's game time, so a call made during Update waits its full delay.
            _due = Now + Math.Max(0f, seconds), _sequence = ++_sequence,
        };
        _pending.Add(call);
        return call;
    }

    /// <summary>
    /// As <see cref="Delay"/>, for a call that will not be cancelled by hand: no handle is given out, so its record
    /// goes back to a pool once it has run or been dropped, and the next such call allocates nothing.
    /// </summary>
    public void After(float seconds, Action action, GameObject? owner = null)
    {
        var call = _spare.Count > 0 ? _spare.Pop() : new DelayedCall();
        call._action = action;
        call._owner = owner;
        call._hasOwner = owner != null;
        call._due = Now + Math.Max(0f, seconds);
        call._sequence = ++_sequence;
        call._interval = 0f;
        call._cancelled = false;
        call._recycled = true;
        _pending.Add(call);
    }

    private void Recycle(DelayedCall c)
    {
        if (!c._recycled) return;
        c._action = null!;
        c._owner = null;
        c._hasOwner = false;
        _spare.Push(c);
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="interval"/> seconds of game time, first after <paramref name="firstDelay"/>.</summary>
    public DelayedCall Repeat(float firstDelay, float interval, Action action, GameObject? owner = null)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating step needs an interval above zero.");
        var call = Delay(firstDelay, action, owner);
        call._interval = interval;
        return call;
    }

    /// <summary>
    /// Room for <paramref name="calls"/> delayed calls waiting, and falling due in one frame, at once, and records
    /// for as many calls made with <see cref="After"/>.
    /// </summary>
    public void Reserve(int calls)
    {
        _pending.EnsureCapacity(calls);
        _due.EnsureCapacity(calls);
        _spare.EnsureCapacity(calls);
        for (int i = _spare.Count; i < calls; i++) _spare.Push(new DelayedCall());
    }

    /// <summary>Cancels every delayed and repeating call and every value animation (a scene load).</summary>
    public void CancelAll()
    {
        foreach (var c in _pending)
        {
            c._cancelled = true;
            Recycle(c);
        }
        // Asked for by a delayed call, it also stops the calls of this frame still to run (those go back to the
        // pool when the step that runs them ends).
        foreach (var c in _due) c._cancelled = true;
        _pending.Clear();
        Tweens.KillAll();
    }

    /// <summary>Cancels the calls owned by one object.</summary>
    public void CancelOwnedBy(GameObject owner)
    {
        foreach (var c in _pending) if (c._owner == owner) c._cancelled = true;
        foreach (var c in _due) if (c._owner == owner) c._cancelled = true;
    }

    internal void Step(float deltaTime)
    {
        // Animations started by the delayed calls below take their first step next frame.
        Tweens.BeginStep();
        _now = Math.Max(_now + deltaTime, _world.Time.timeAsDouble);
        // Collect what is due, then run it in due order; calls scheduled meanwhile wait for a later frame.
        int n = _pending.Count;
        int keep = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _pending[i];
            if (c._cancelled || c.OwnerGone)
            {
                Recycle(c);
                continue;
            }
            if (c._due <= _now + 1e-7) _due.Add(c);
            else _pending[keep++] = c;
        }
        // Keep what was added during collection (nothing can be, but be exact about the count).
        for (int i = n; i < _pending.Count; i++) _pending[keep++] = _pending[i];
        _pending.RemoveRange(keep, _pending.Count - keep);

        if (_due.Count > 1) _due.Sort(s_dueOrder);
        for (int i = 0; i < _due.Count; i++)
        {
            var c = _due[i];
            if (c._cancelled || c.OwnerGone) continue;
            if (c._interval > 0f)
            {
                c._due += c._interval;
                if (c._due <= _now) c._due = _now + c._interval; // never fire twice in one frame
                _pending.Add(c);
            }
            c._action();
        }
        for (int i = 0; i < _due.Count; i++)
            if (_due[i]._interval <= 0f || _due[i]._cancelled) Recycle(_due[i]);
        _due.Clear();

        Tweens.Step(deltaTime);
    }

    // Due time, then the order they were asked for. A comparison delegate made once: sorting through an
    // IComparer makes a new delegate each time.
    private static readonly Comparison<DelayedCall> s_dueOrder = static (a, b) =>
    {
        int c = a._due.CompareTo(b._due);
        return c != 0 ? c : a._sequence.CompareTo(b._sequence);
    };
}
