using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Deferred;

/// <summary>
/// Handle to one running value animation, returned by the <see cref="TweenRunner"/> factories and
/// configured fluently: <c>Tweens.Float(t, 0, 1, 2f, OnStep).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>.
/// The animation objects behind handles are pooled; a handle remembers which run it was made for, so once
/// its animation has finished or been killed every call on it does nothing (and <see cref="IsActive"/> is
/// false), even after the pooled object has been reused for another animation.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly long _id;

    internal Tween(TweenState state)
    {
        _state = state;
        _id = state._id;
    }

    private TweenState? Live => _state != null && _id != 0 && _state._id == _id ? _state : null;

    /// <summary>True until the animation completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>The key the animation was started with (what <see cref="TweenRunner.Kill"/> matches).</summary>
    public object? Target => Live?._target;

    /// <summary>Cycles finished so far (0 during the first).</summary>
    public long CompletedLoops => Live?._cycle ?? 0;

    public Tween SetEase(Ease ease)
    {
        var s = Live;
        if (s != null) s._ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles in all (0 or 1: once); any negative count loops without end.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        var s = Live;
        if (s != null)
        {
            s._loops = loops < 0 ? -1 : Math.Max(1, loops);
            s._loopType = loopType;
        }
        return this;
    }

    /// <summary>
    /// The object whose destruction stops the animation silently (no more steps, no completion). Animations of a
    /// component or object start owned by that object; pass null to run on regardless.
    /// </summary>
    public Tween SetOwner(GameObject? owner)
    {
        var s = Live;
        if (s != null) s._owner = owner;
        return this;
    }

    /// <summary>Runs once, right after the step that delivered the final end value. Not run when killed.</summary>
    public Tween OnComplete(Action? action)
    {
        var s = Live;
        if (s != null) s._onComplete = action;
        return this;
    }

    /// <summary>Sets the every-step callback of a float or colour-channel animation.</summary>
    public Tween OnStep(Action<float>? onStep)
    {
        var s = Live;
        if (s == null) return this;
        if (s._kind != TweenKind.Float && s._kind != TweenKind.Channel) throw KindMismatch(s, "float");
        s._onFloat = onStep;
        return this;
    }

    /// <summary>Sets the every-step callback of a whole-number animation.</summary>
    public Tween OnStep(Action<int>? onStep)
    {
        var s = Live;
        if (s == null) return this;
        if (s._kind != TweenKind.Int) throw KindMismatch(s, "int");
        s._onInt = onStep;
        return this;
    }

    /// <summary>Sets the every-step callback of a vector, scale or position animation.</summary>
    public Tween OnStep(Action<Vector3>? onStep)
    {
        var s = Live;
        if (s == null) return this;
        if (s._kind < TweenKind.Vector) throw KindMismatch(s, "Vector3");
        s._onVector = onStep;
        return this;
    }

    /// <summary>Stops the animation where it is: no further step, no completion.</summary>
    public void Kill()
    {
        var s = Live;
        s?._runner.Retire(s);
    }

    private static InvalidOperationException KindMismatch(TweenState s, string wanted) =>
        new($"A {s._kind} animation has no {wanted} step callback.");

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _id == other._id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => _id.GetHashCode();
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

internal enum TweenKind : byte
{
    Float,
    Int,
    Channel,
    // Everything from here on carries a Vector3.
    Vector,
    LocalScale,
    LocalPosition,
    Position,
}

/// <summary>The pooled state behind a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState
{
    internal readonly TweenRunner _runner;

    internal long _id;          // 0 once finished or killed; a fresh id on every reuse
    internal long _bornStep;    // the runner's step counter when created (not stepped by that step)
    internal TweenKind _kind;
    internal object? _target;
    internal GameObject? _owner;
    internal Ease _ease;
    internal int _loops;        // cycles in all; -1 endless
    internal LoopType _loopType;
    internal float _duration;
    internal double _elapsed;   // seconds into the present cycle
    internal long _cycle;       // index of the present cycle

    internal float _fromF, _toF;
    internal int _fromI, _toI;
    internal Vector3 _fromV, _toV;
    internal ColorChannel _channel;

    internal Action<float>? _onFloat;
    internal Action<int>? _onInt;
    internal Action<Vector3>? _onVector;
    internal Func<Color>? _getColor;
    internal Action<Color>? _setColor;
    internal Action? _onComplete;

    internal TweenState(TweenRunner runner) => _runner = runner;

    internal bool OwnerGone => _owner != null && _owner.IsDestroyPending;

    /// <summary>Drops every reference so a pooled state keeps nothing of the scene alive.</summary>
    internal void Clear()
    {
        _target = null;
        _owner = null;
        _onFloat = null;
        _onInt = null;
        _onVector = null;
        _getColor = null;
        _setColor = null;
        _onComplete = null;
    }
}
