using System.Runtime.CompilerServices;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Animation;

/// <summary>The poses a character's animation can be in.</summary>
public enum AnimatorState
{
    Idle,
    Walk,
    Run,
    Work,
    /// <summary>One-shot, started by the "Jump" trigger.</summary>
    Jump,
    /// <summary>One-shot (a cheer or a bump), started by the "Action" or "Trigger" trigger.</summary>
    Action,
}

public enum AnimatorParameterType
{
    Bool,
    Float,
    Int,
    /// <summary>A bool that the state machine clears when it acts on it.</summary>
    Trigger,
}

/// <summary>
/// A character's animation controller: named parameters drive a small state machine whose state, time in
/// state and cross-fade weight the renderer reads to pose the model.
///
/// States: a one-shot (jump, action) plays once and then returns to locomotion; locomotion is work while
/// "IsWorking", else run while "IsMoving" and "IsRunning", else walk while "IsMoving", else idle. Each Update:
///   1. a pending "Jump" trigger starts the jump, else a pending "Action" or "Trigger" starts the action; the
///      trigger is consumed. A trigger fired during its own one-shot starts it over;
///   2. outside a one-shot, the locomotion state the bools ask for is entered if it is not the present one;
///   3. time advances by game delta × <see cref="speed"/>; events of the present state whose normalized time is
///      passed fire (see <see cref="AddEvent"/>); the cross-fade weight rises toward 1;
///   4. a one-shot that reached its end hands over to the locomotion state.
/// With no game time (time scale 0, speed 0) nothing happens: parameters may change, triggers stay pending.
/// A parameter set by a behaviour that updates after the animator takes effect next frame.
/// Unknown parameter names, and values of the wrong kind, are ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string IsMoving = "IsMoving";
    public const string IsGrounded = "IsGrounded";
    public const string IsRunning = "IsRunning";
    public const string IsWorking = "IsWorking";
    public const string Jump = "Jump";
    public const string ActionTrigger = "Action";
    public const string Trigger = "Trigger";

    private const int StateCount = (int)AnimatorState.Action + 1;

    private readonly struct StateEvent(float time, string name)
    {
        public readonly float Time = time;
        public readonly string Name = name;
    }

    // Every animator starts with the same parameter names and events; one copies them the first time it changes
    // them, so a crowd of animators shares one set.
    private static readonly string[] s_builtInNames = { IsMoving, IsGrounded, IsRunning, IsWorking, Jump, ActionTrigger, Trigger };
    private static readonly AnimatorParameterType[] s_builtInTypes =
    {
        AnimatorParameterType.Bool, AnimatorParameterType.Bool, AnimatorParameterType.Bool, AnimatorParameterType.Bool,
        AnimatorParameterType.Trigger, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger,
    };
    private static readonly Dictionary<string, int> s_builtInIndex = BuiltInIndex();
    private static readonly List<StateEvent>[] s_defaultEvents = DefaultEvents();

    private Dictionary<string, int> _paramIndex = s_builtInIndex;
    private bool _ownsIndex;
    // Parameter values and kinds: the first ones (the built-in ones among them) inside the object itself, so the
    // step reads one object; more spill into arrays.
    private const int InlineParameters = 8;

    [InlineArray(InlineParameters)]
    private struct InlineValues { private float _e; }

    [InlineArray(InlineParameters)]
    private struct InlineTypes { private AnimatorParameterType _e; }

    [InlineArray(StateCount)]
    private struct PerState { private float _e; }

    private InlineValues _values;
    private InlineTypes _types;
    private float[] _moreValues = Array.Empty<float>();
    private AnimatorParameterType[] _moreTypes = Array.Empty<AnimatorParameterType>();
    private int _paramCount;
    private int _isMoving = -1, _isRunning = -1, _isWorking = -1, _jump = -1, _action = -1, _trigger = -1;

    private PerState _lengths;
    private List<StateEvent>[] _events = s_defaultEvents;
    private bool _ownsEvents;
    private Dictionary<string, Action?>? _handlers;
    private bool _anyHandler;   // events only call handlers: with none ever added there is nothing to fire

    private AnimatorState _state = AnimatorState.Idle;
    private float _stateTime;
    private AnimatorState _previous = AnimatorState.Idle;
    private float _previousTime;
    private float _weight = 1f;

    /// <summary>Playback rate; 0 holds the pose. Negative counts as 0.</summary>
    public float speed = 1f;

    /// <summary>Seconds a change of state takes to blend from the old pose into the new.</summary>
    public float crossFadeDuration = 0.15f;

    public Animator()
    {
        // The built-in parameters, in the order of s_builtInNames; "IsGrounded" starts true.
        for (int i = 0; i < s_builtInNames.Length; i++) _types[i] = s_builtInTypes[i];
        _values[1] = 1f;
        _paramCount = s_builtInNames.Length;
        _isMoving = 0; _isRunning = 2; _isWorking = 3; _jump = 4; _action = 5; _trigger = 6;

        SetStateLength(AnimatorState.Idle, 2f);
        SetStateLength(AnimatorState.Walk, 1f);
        SetStateLength(AnimatorState.Run, 0.6f);
        SetStateLength(AnimatorState.Work, 1f);
        SetStateLength(AnimatorState.Jump, 0.6f);
        SetStateLength(AnimatorState.Action, 0.8f);
    }

    private static Dictionary<string, int> BuiltInIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < s_builtInNames.Length; i++) index[s_builtInNames[i]] = i;
        return index;
    }

    /// <summary>Footsteps: "FootL" as a stride starts and "FootR" half way, walking and running.</summary>
    private static List<StateEvent>[] DefaultEvents()
    {
        var events = new List<StateEvent>[StateCount];
        for (int i = 0; i < StateCount; i++) events[i] = new List<StateEvent>(2);
        foreach (var state in new[] { AnimatorState.Walk, AnimatorState.Run })
        {
            events[(int)state].Add(new StateEvent(0f, "FootL"));
            events[(int)state].Add(new StateEvent(0.5f, "FootR"));
        }
        return events;
    }

    private List<StateEvent> OwnEvents(AnimatorState state)
    {
        if (!_ownsEvents)
        {
            var own = new List<StateEvent>[StateCount];
            for (int i = 0; i < StateCount; i++) own[i] = new List<StateEvent>(_events[i]);
            _events = own;
            _ownsEvents = true;
        }
        return _events[(int)state];
    }

    // ---- what the renderer reads -------------------------------------------------------------------------

    public AnimatorState CurrentState => _state;

    /// <summary>Seconds (scaled by speed) spent in the present state.</summary>
    public float StateTime => _stateTime;

    /// <summary>Cycles of the present state played: grows past 1 for looping states, stops at 1 for one-shots.</summary>
    public float NormalizedTime => _stateTime / _lengths[(int)_state];

    /// <summary>The state being blended out during a cross-fade (the present one otherwise).</summary>
    public AnimatorState PreviousState => _weight < 1f ? _previous : _state;

    public float PreviousNormalizedTime => _weight < 1f ? _previousTime / _lengths[(int)_previous] : NormalizedTime;

    /// <summary>Weight of the present state's pose, 0 → 1 over a cross-fade; the previous pose has 1 − this.</summary>
    public float CrossFadeWeight => _weight;

    public bool IsInTransition => _weight < 1f;

    public static bool IsOneShot(AnimatorState state) => state is AnimatorState.Jump or AnimatorState.Action;

    // ---- set-up ------------------------------------------------------------------------------------------

    /// <summary>Declares a parameter (a second declaration of a name changes nothing).</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_paramIndex.ContainsKey(name)) return;
        if (!_ownsIndex)
        {
            _paramIndex = new Dictionary<string, int>(_paramIndex, StringComparer.Ordinal);
            _ownsIndex = true;
        }
        int spill = _paramCount - InlineParameters;
        if (spill >= _moreValues.Length)
        {
            Array.Resize(ref _moreTypes, Math.Max(8, _moreTypes.Length * 2));
            Array.Resize(ref _moreValues, Math.Max(8, _moreValues.Length * 2));
        }
        TypeAt(_paramCount) = type;
        ValueAt(_paramCount) = type == AnimatorParameterType.Int ? MathF.Round(defaultValue) : defaultValue;
        _paramIndex[name] = _paramCount;
        _paramCount++;
    }

    public bool HasParameter(string name) => _paramIndex.ContainsKey(name);

    /// <summary>Length in seconds of one cycle of a state at speed 1.</summary>
    public void SetStateLength(AnimatorState state, float seconds) =>
        _lengths[(int)state] = float.IsFinite(seconds) ? Math.Max(0.01f, seconds) : 1f;

    public float GetStateLength(AnimatorState state) => _lengths[(int)state];

    /// <summary>
    /// Fires <paramref name="name"/> whenever the state's normalized time passes <paramref name="normalizedTime"/>
    /// (taken in 0..1): once per cycle of a looping state, at most once per play of a one-shot. An event at 0 fires
    /// on the first update in the state. Only the present state fires events, not the one being faded out.
    /// </summary>
    public void AddEvent(AnimatorState state, float normalizedTime, string name)
    {
        float t = Math.Clamp(normalizedTime, 0f, 0.9999f);
        var list = OwnEvents(state);
        int i = 0;
        while (i < list.Count && list[i].Time <= t) i++;
        list.Insert(i, new StateEvent(t, name));
    }

    public void ClearEvents(AnimatorState state) => OwnEvents(state).Clear();

    /// <summary>Calls <paramref name="handler"/> each time an event of that name fires.</summary>
    public void AddEventHandler(string name, Action handler)
    {
        _handlers ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        _handlers.TryGetValue(name, out var existing);
        _handlers[name] = existing + handler;
        _anyHandler = true;
    }

    public void RemoveEventHandler(string name, Action handler)
    {
        if (_handlers != null && _handlers.TryGetValue(name, out var existing)) _handlers[name] = existing - handler;
    }

    // ---- parameters --------------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a trigger; it stays set until the state machine acts on it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Index(name, type);
        if (i >= 0) ValueAt(i) = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Index(name, type);
        return i >= 0 ? ValueAt(i) : 0f;
    }

    private int Index(string name, AnimatorParameterType type)
    {
        // The built-in names, passed as the constants, skip the name lookup.
        int i;
        if ((object)name == IsMoving) i = _isMoving;
        else if ((object)name == IsRunning) i = _isRunning;
        else if ((object)name == IsWorking) i = _isWorking;
        else if ((object)name == Jump) i = _jump;
        else if (name == null || !_paramIndex.TryGetValue(name, out i)) return -1;
        return i >= 0 && TypeAt(i) == type ? i : -1;
    }

    private ref float ValueAt(int i) => ref i < InlineParameters ? ref _values[i] : ref _moreValues[i - InlineParameters];

    private ref AnimatorParameterType TypeAt(int i) => ref i < InlineParameters ? ref _types[i] : ref _moreTypes[i - InlineParameters];

    private bool Flag(int index) => index >= 0 && ValueAt(index) != 0f;

    private bool Consume(int index)
    {
        if (!Flag(index)) return false;
        ValueAt(index) = 0f;
        return true;
    }

    // ---- state machine -----------------------------------------------------------------------------------

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>One state-machine step of <paramref name="deltaTime"/> game seconds (what Update does).</summary>
    internal void Advance(float deltaTime)
    {
        float dt = deltaTime * Math.Max(0f, speed);
        if (!(dt > 0f)) return;

        if (Consume(_jump)) Enter(AnimatorState.Jump);
        else if (Consume(_action) | Consume(_trigger)) Enter(AnimatorState.Action);
        else if (!IsOneShot(_state))
        {
            var wanted = Locomotion();
            if (wanted != _state) Enter(wanted);
        }

        float length = _lengths[(int)_state];
        float from = _stateTime / length;
        _stateTime += dt;
        if (IsOneShot(_state) && _stateTime > length) _stateTime = length;
        float to = _stateTime / length;
        if (_anyHandler) FireEvents(_state, from, to);

        if (_weight < 1f)
        {
            _previousTime += dt;
            _weight = crossFadeDuration > 0f ? Math.Min(1f, _weight + dt / crossFadeDuration) : 1f;
        }

        if (IsOneShot(_state) && _stateTime >= length) Enter(Locomotion());
    }

    private AnimatorState Locomotion()
    {
        if (Flag(_isWorking)) return AnimatorState.Work;
        if (Flag(_isMoving)) return Flag(_isRunning) ? AnimatorState.Run : AnimatorState.Walk;
        return AnimatorState.Idle;
    }

    private void Enter(AnimatorState state)
    {
        _previous = _state;
        _previousTime = _stateTime;
        _state = state;
        _stateTime = 0f;
        _weight = crossFadeDuration > 0f ? 0f : 1f;
    }

    /// <summary>Fires the events at normalized times k + t (k whole) with from ≤ k + t &lt; to, in time order.</summary>
    private void FireEvents(AnimatorState state, float from, float to)
    {
        var list = _events[(int)state];
        if (list.Count == 0 || !(to > from)) return;
        // A one-shot stops at 1 and its event times are below 1, so only its first cycle can hold events.
        int lastCycle = IsOneShot(state) ? 0 : (int)MathF.Floor(to);
        for (int k = (int)MathF.Floor(from); k <= lastCycle; k++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                float at = k + list[i].Time;
                if (at < from) continue;
                if (at >= to) break;
                if (_handlers!.TryGetValue(list[i].Name, out var handler)) handler?.Invoke();
            }
        }
    }
}
