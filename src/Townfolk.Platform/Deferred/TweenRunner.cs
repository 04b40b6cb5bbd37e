using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Deferred;

/// <summary>
/// The value animations of one world (float, whole number, one colour channel, vector, a transform's scale or
/// position), stepped on game time by the <see cref="Scheduler"/> after the frame's delayed calls.
///
/// Step rules:
///   - An animation is first stepped by the first scheduler step that begins after it was created. One made in
///     Update is stepped later that frame; one made by a delayed call, or by another animation's callback, waits
///     for the next frame. Creating one delivers nothing.
///   - Each step adds the frame's game delta to the elapsed time t and delivers start + (end − start) × ease(t / duration).
///     A step with no game time (time scale 0) does nothing at all: no value, no callback.
///   - The step that reaches the duration delivers exactly the end value (the start value, for a yoyo's backward
///     leg), then the completion callback runs. Time left over at a cycle's end carries into the next cycle; a step
///     that lands exactly on a boundary delivers that cycle's end value. A zero duration finishes one cycle per step.
///   - A yoyo's backward leg plays the forward leg in reverse: value = start + (end − start) × ease(1 − u).
///   - Whole-number animations round the interpolated value half away from zero.
///   - Animations step in creation order, so of two writing the same value the later-made one writes last.
///   - <see cref="Kill(object)"/> stops where the value is; an owner object's destruction stops the animation
///     silently from the frame of the Destroy call; a scene load kills all.
/// </summary>
public sealed class TweenRunner
{
    // Frame times are floats: five 0.02 s frames add up a hair short of 0.1 s. Count that as arrived.
    private const double Tolerance = 1e-5;

    private readonly World _world;
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _pool = new();
    private int _created;
    private long _nextId;
    private long _stepIndex;
    private bool _stepOpen;     // between BeginStep and the end of Step: new animations wait for the next one
    private bool _stepping;     // inside the stepping loop: the active list only grows
    private bool _hasDead;
    private int _live;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Easing given to animations that do not choose one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Animations still running.</summary>
    public int ActiveCount => _live;

    /// <summary>Animations still running on one target.</summary>
    public int CountOf(object? target)
    {
        if (target == null) return 0;
        int n = 0;
        foreach (var s in _active) if (s._id != 0 && ReferenceEquals(s._target, target)) n++;
        return n;
    }

    public bool IsAnimating(object? target) => CountOf(target) > 0;

    // ---- factories -------------------------------------------------------------------------------------------

    /// <summary>Animates a number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onStep"/> gets each value.</summary>
    public Tween Float(object? target, float from, float to, float seconds, Action<float>? onStep = null)
    {
        var s = Rent(TweenKind.Float, target, seconds);
        s._fromF = from;
        s._toF = to;
        s._onFloat = onStep;
        return new Tween(s);
    }

    /// <summary>Animates a whole number (rounded half away from zero at each step).</summary>
    public Tween Int(object? target, int from, int to, float seconds, Action<int>? onStep = null)
    {
        var s = Rent(TweenKind.Int, target, seconds);
        s._fromI = from;
        s._toI = to;
        s._onInt = onStep;
        return new Tween(s);
    }

    /// <summary>
    /// Animates one channel of a colour read through <paramref name="get"/> and written through <paramref name="set"/>;
    /// each step reads the colour afresh and changes only that channel. Starts from the channel's present value.
    /// </summary>
    public Tween Channel(object? target, Func<Color> get, Action<Color> set, ColorChannel channel, float to, float seconds) =>
        Channel(target, get, set, channel, ChannelOf(get(), channel), to, seconds);

    public Tween Channel(object? target, Func<Color> get, Action<Color> set, ColorChannel channel, float from, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var s = Rent(TweenKind.Channel, target, seconds);
        s._getColor = get;
        s._setColor = set;
        s._channel = channel;
        s._fromF = from;
        s._toF = to;
        return new Tween(s);
    }

    /// <summary>Animates a colour's alpha from its present value (a fade).</summary>
    public Tween Alpha(object? target, Func<Color> get, Action<Color> set, float to, float seconds) =>
        Channel(target, get, set, ColorChannel.A, to, seconds);

    /// <summary>Animates a vector; <paramref name="onStep"/> gets each value.</summary>
    public Tween Vector(object? target, Vector3 from, Vector3 to, float seconds, Action<Vector3>? onStep = null)
    {
        var s = Rent(TweenKind.Vector, target, seconds);
        s._fromV = from;
        s._toV = to;
        s._onVector = onStep;
        return new Tween(s);
    }

    /// <summary>Animates a transform's local scale from its present value. The target is the transform.</summary>
    public Tween LocalScale(Transform transform, Vector3 to, float seconds) => LocalScale(transform, transform.localScale, to, seconds);

    public Tween LocalScale(Transform transform, Vector3 from, Vector3 to, float seconds) =>
        TransformTween(TweenKind.LocalScale, transform, from, to, seconds);

    /// <summary>Animates a transform's local position from its present value. The target is the transform.</summary>
    public Tween LocalPosition(Transform transform, Vector3 to, float seconds) => LocalPosition(transform, transform.localPosition, to, seconds);

    public Tween LocalPosition(Transform transform, Vector3 from, Vector3 to, float seconds) =>
        TransformTween(TweenKind.LocalPosition, transform, from, to, seconds);

    /// <summary>Animates a transform's world position from its present value. The target is the transform.</summary>
    public Tween Position(Transform transform, Vector3 to, float seconds) => Position(transform, transform.position, to, seconds);

    public Tween Position(Transform transform, Vector3 from, Vector3 to, float seconds) =>
        TransformTween(TweenKind.Position, transform, from, to, seconds);

    private Tween TransformTween(TweenKind kind, Transform transform, Vector3 from, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = Rent(kind, transform, seconds);
        s._fromV = from;
        s._toV = to;
        return new Tween(s);
    }

    // ---- stopping --------------------------------------------------------------------------------------------

    /// <summary>Stops every animation of <paramref name="target"/> where it stands (no end value, no completion).</summary>
    public int Kill(object? target)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s._id != 0 && ReferenceEquals(s._target, target)) { Retire(s); n++; }
        }
        return n;
    }

    /// <summary>Stops every animation owned by <paramref name="owner"/>.</summary>
    public int KillOwnedBy(GameObject owner)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s._id != 0 && ReferenceEquals(s._owner, owner)) { Retire(s); n++; }
        }
        return n;
    }

    /// <summary>Stops every animation (a scene load).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i]._id != 0) Retire(_active[i]);
        if (!_stepping) Compact();
    }

    // ---- stepping --------------------------------------------------------------------------------------------

    /// <summary>Opens a scheduler step: animations created from here on wait for the next one.</summary>
    internal void BeginStep()
    {
        _stepIndex++;
        _stepOpen = true;
    }

    internal void Step(float deltaTime)
    {
        if (!_stepOpen) BeginStep();
        _stepping = true;
        try
        {
            if (deltaTime > 0f)
            {
                // Animations created during this loop are appended and born in this step, so they are not reached.
                int n = _active.Count;
                for (int i = 0; i < n; i++)
                {
                    var s = _active[i];
                    if (s._id == 0 || s._bornStep == _stepIndex) continue;
                    if (s.OwnerGone) { Retire(s); continue; }
                    Advance(s, deltaTime);
                }
            }
        }
        finally
        {
            _stepping = false;
            _stepOpen = false;
            if (_hasDead) Compact();
        }
    }

    private void Advance(TweenState s, float deltaTime)
    {
        long id = s._id;
        s._elapsed += deltaTime;
        double d = s._duration;
        if (d > 0 && s._elapsed < d - Tolerance)
        {
            Deliver(s, (float)(s._elapsed / d));
            return;
        }

        // At least one cycle ended during this step.
        long ended = d > 0 ? Math.Max(1L, (long)((s._elapsed + Tolerance) / d)) : 1L;
        double rest = d > 0 ? Math.Max(0.0, s._elapsed - ended * d) : 0.0;
        if (s._loops > 0 && s._cycle + ended >= s._loops)
        {
            s._cycle = s._loops - 1;
            s._elapsed = d;
            Deliver(s, 1f);
            if (s._id != id) return;   // the step callback killed it
            var onComplete = s._onComplete;
            Retire(s);                 // inactive before completion, which may start a new animation on the target
            onComplete?.Invoke();
            return;
        }
        if (rest <= Tolerance)
        {
            s._cycle += ended - 1;
            Deliver(s, 1f);
            if (s._id != id) return;
            s._cycle++;
            s._elapsed = 0;
        }
        else
        {
            s._cycle += ended;
            s._elapsed = rest;
            Deliver(s, (float)(rest / d));
        }
    }

    /// <summary>Delivers the value at linear progress <paramref name="u"/> of the present cycle.</summary>
    private static void Deliver(TweenState s, float u)
    {
        bool backward = s._loopType == LoopType.Yoyo && (s._cycle & 1) == 1;
        float p = Easing.Evaluate(s._ease, backward ? 1f - u : u);
        switch (s._kind)
        {
            case TweenKind.Float:
                s._onFloat?.Invoke(Lerp(s._fromF, s._toF, p));
                break;
            case TweenKind.Int:
            {
                int v = p == 1f ? s._toI : p == 0f ? s._fromI
                    : s._fromI + (int)Math.Round(((long)s._toI - s._fromI) * (double)p, MidpointRounding.AwayFromZero);
                s._onInt?.Invoke(v);
                break;
            }
            case TweenKind.Channel:
            {
                float v = Lerp(s._fromF, s._toF, p);
                s._setColor!(WithChannel(s._getColor!(), s._channel, v));
                s._onFloat?.Invoke(v);
                break;
            }
            default:
            {
                var v = p == 1f ? s._toV : p == 0f ? s._fromV : s._fromV + (s._toV - s._fromV) * p;
                var t = s._target as Transform;
                switch (s._kind)
                {
                    case TweenKind.LocalScale: t!.localScale = v; break;
                    case TweenKind.LocalPosition: t!.localPosition = v; break;
                    case TweenKind.Position: t!.position = v; break;
                }
                s._onVector?.Invoke(v);
                break;
            }
        }
    }

    // The ends are delivered exactly; progress beyond them (an overshooting curve) is interpolated on past them,
    // so a back-eased pop really overshoots its end value before settling on it.
    private static float Lerp(float from, float to, float p) =>
        p == 1f ? to : p == 0f ? from : from + (to - from) * p;

    internal static float ChannelOf(Color c, ColorChannel channel) => channel switch
    {
        ColorChannel.R => c.r,
        ColorChannel.G => c.g,
        ColorChannel.B => c.b,
        _ => c.a,
    };

    internal static Color WithChannel(Color c, ColorChannel channel, float v) => channel switch
    {
        ColorChannel.R => c with { r = v },
        ColorChannel.G => c with { g = v },
        ColorChannel.B => c with { b = v },
        _ => c with { a = v },
    };

    // ---- pool ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes states for <paramref name="count"/> animations running at once ahead of time, so that starting them
    /// in play allocates nothing (a state is made the first time more animations run than ever before).
    /// </summary>
    public void Reserve(int count)
    {
        _active.EnsureCapacity(count);
        _pool.EnsureCapacity(Math.Max(_created, count));
        while (_created < count)
        {
            _pool.Push(new TweenState(this));
            _created++;
        }
    }

    private TweenState Rent(TweenKind kind, object? target, float seconds)
    {
        TweenState s;
        if (_pool.Count > 0) s = _pool.Pop();
        else
        {
            s = new TweenState(this);
            // Room for every state ever made, so returning them to the pool during a step never allocates.
            _pool.EnsureCapacity(++_created);
        }
        s._id = ++_nextId;
        s._bornStep = _stepIndex;
        s._kind = kind;
        s._target = target;
        // An animation of a component or object belongs to that object unless told otherwise.
        s._owner = target switch
        {
            Component c => c.gameObject,
            GameObject go => go,
            _ => null,
        };
        s._ease = DefaultEase;
        s._loops = 1;
        s._loopType = LoopType.Restart;
        s._duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        s._elapsed = 0;
        s._cycle = 0;
        _active.Add(s);
        _live++;
        return s;
    }

    /// <summary>Marks an animation finished; its slot is reclaimed at the end of the next step (or by KillAll).</summary>
    internal void Retire(TweenState s)
    {
        if (s._id == 0) return;
        s._id = 0;
        _live--;
        _hasDead = true;
    }

    /// <summary>Removes finished animations, keeping creation order, and returns them to the pool.</summary>
    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s._id != 0) { _active[keep++] = s; continue; }
            s.Clear();
            _pool.Push(s);
        }
        _active.RemoveRange(keep, _active.Count - keep);
        _hasDead = false;
    }
}
