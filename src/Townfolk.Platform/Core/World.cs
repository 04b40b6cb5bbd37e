using Townfolk.Platform.Deferred;
using Townfolk.Platform.Input;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Core;

/// <summary>
/// One running scene and everything it ticks. A frame, <see cref="Tick"/>, runs in this order:
///   1. time (unscaled frame seconds capped at <see cref="TimeState.MaxFrameSeconds"/>, scaled by timeScale),
///      then the input fed since the last frame is latched and the early steps run (pointer routing, joystick);
///   2. physics steps of fixedDeltaTime from an accumulator of game time, each computing trigger overlaps
///      and sending Enter/Stay/Exit (none while fixedDeltaTime or timeScale is 0);
///   3. Start of behaviours not yet started, in creation order;
///   4. Update of every active, enabled behaviour, in creation order (over a snapshot of the list),
///      then the navigation step (agents move toward the destinations those updates set);
///   5. deferred work due this frame: delayed calls, value-animation steps, repeating steps, then the late
///      steps (character poses read the animators here);
///   6. end of frame: destructions, then a requested scene load.
/// The world whose Tick runs (or that was made last) is <see cref="Current"/> on its thread, which is what
/// the static facades (<see cref="Time"/>, <see cref="Random"/>, <see cref="Physics"/>, ...) read.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? t_current;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _allObjects = new();
    private long _lastInstanceID;
    private readonly List<Behaviour> _updaters = new();     // live behaviours that override Update, creation order
    private readonly List<Behaviour> _startQueue = new();   // live behaviours not yet started, creation order
    private readonly List<object> _destroyQueue = new();
    private Behaviour[] _snapshot = new Behaviour[64];
    private readonly List<Action> _earlySteps = new();
    private readonly List<Action> _lateSteps = new();
    private int _creationCounter;
    internal int _hierarchyVersion;
    private double _fixedAccumulator;
    private bool _inTick;
    internal long _transformStamp;   // bumped by every transform change; physics compares it to skip work
    internal long _componentsStamp;  // bumped by every component added or removed anywhere (physics re-sorts colliders)

    // The transforms changed since physics last brought its shapes up to date, once each: a short log, so a
    // query after a few moves (the player's, the camera's) looks at those alone. Past its size it only says "many".
    private Transform[] _moveLog = new Transform[64];
    private int _moveCount;
    internal bool _moveLogFull;
    internal int _moveRound = 1;

    internal void LogMove(Transform t)
    {
        if (_moveCount < _moveLog.Length) _moveLog[_moveCount++] = t;
        else _moveLogFull = true;
    }

    internal ReadOnlySpan<Transform> MovedTransforms => new(_moveLog, 0, _moveCount);

    internal void ClearMoveLog()
    {
        Array.Clear(_moveLog, 0, _moveCount);
        _moveCount = 0;
        _moveLogFull = false;
        _moveRound++;
    }

    public World(PlatformServices? services = null, int seed = 0)
    {
        Services = services ?? PlatformServices.CreateDefault();
        Seed = seed;
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Input = new InputState();
        Scenes = new SceneRegistry(this);
        ReadyCopies = new ReadyCopies(this);
        MakeCurrent();
    }

    /// <summary>The world this thread last made current (tests make one per test).</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world is current on this thread; create a World first.");

    public static World? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public PlatformServices Services { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public InputState Input { get; }
    public SceneRegistry Scenes { get; }

    /// <summary>Per-world registries and systems that other layers attach (renderer lists, UI roots, ...).</summary>
    private readonly Dictionary<Type, object> _systems = new();

    public T GetSystem<T>() where T : class, new()
    {
        if (!_systems.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _systems[typeof(T)] = s;
        }
        return (T)s;
    }

    public void SetSystem<T>(T system) where T : class => _systems[typeof(T)] = system;

    /// <summary>
    /// Adds a step run every frame right after the time update and the input latch, before the physics steps
    /// and Update, whatever the time scale (the interface routes the pointer and reads the joystick here).
    /// </summary>
    public void AddEarlyStep(Action step) => _earlySteps.Add(step);

    /// <summary>
    /// Adds a step run every frame after Update, the navigation step and the deferred work, before the
    /// end-of-frame destructions, whatever the time scale (poses follow the animators' state of this frame).
    /// </summary>
    public void AddLateStep(Action step) => _lateSteps.Add(step);

    /// <summary>Changes whenever an object is reparented, reordered among its siblings or changes activeInHierarchy.</summary>
    public int HierarchyVersion => _hierarchyVersion;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<GameObject> AllObjects => _allObjects;
    public int ObjectCount => _allObjects.Count;

    /// <summary>The live object of that <see cref="GameObject.instanceID"/>, or null.</summary>
    public GameObject? FindObjectByInstanceID(long id)
    {
        for (int i = 0; i < _allObjects.Count; i++)
            if (_allObjects[i].instanceID == id) return _allObjects[i].IsDestroyed ? null : _allObjects[i];
        return null;
    }

    /// <summary>The seed the world's random source started from.</summary>
    public int Seed { get; }
    public bool IsInTick => _inTick;

    /// <summary>Steps the world by one frame; see the class summary for the order.</summary>
    public void Tick(float frameSeconds)
    {
        MakeCurrent();
        // Preference changes of the frame (and of a scene load it asks for) go to disk together at its end, even
        // when the frame throws.
        var preferences = Services.Preferences;
        preferences.BeginBatch();
        try
        {
            RunFrame(frameSeconds);
            Scenes.ProcessPendingLoad();
        }
        finally
        {
            preferences.EndBatch();
        }
    }

    private void RunFrame(float frameSeconds)
    {
        _inTick = true;
        try
        {
            float unscaled = Math.Clamp(float.IsFinite(frameSeconds) ? frameSeconds : 0f, 0f, TimeState.MaxFrameSeconds);
            Time.unscaledDeltaTime = unscaled;
            Time.deltaTime = unscaled * Math.Max(0f, Time.timeScale);
            Time.timeAsDouble += Time.deltaTime;
            Time.unscaledTime += unscaled;
            Time.frameCount++;

            Input.Latch();
            for (int i = 0; i < _earlySteps.Count; i++) _earlySteps[i]();
            RunPhysics();
            RunStarts();
            RunUpdates();
            Navigation.Step(Time.deltaTime);
            Scheduler.Step(Time.deltaTime);
            for (int i = 0; i < _lateSteps.Count; i++) _lateSteps[i]();
            ProcessDestroyQueue();
        }
        finally
        {
            _inTick = false;
        }
    }


    private void RunPhysics()
    {
        float step = Time.fixedDeltaTime;
        if (step <= 0f || Time.timeScale <= 0f) return;
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        // A tiny tolerance so that 0.02 s frames give exactly one step each despite float rounding.
        while (_fixedAccumulator >= step - 1e-6 && steps < 8)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.inFixedTimeStep = true;
            try { Physics.Step(step); }
            finally { Time.inFixedTimeStep = false; }
            Time.fixedTime += step;
        }
        if (steps == 8 && _fixedAccumulator > step) _fixedAccumulator = 0; // drop what a stall left behind
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            int n = TakeSnapshot(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = _snapshot[i];
                _snapshot[i] = null!;
                if (b._started) continue;
                if (!b._isLiveEnabled) continue; // starts when next enabled
                b._started = true;
                b.Start();
            }
        }
    }

    private void RunUpdates()
    {
        int n = TakeSnapshot(_updaters);
        _updatePass++;
        _inUpdatePass = true;
        try
        {
            var snapshot = _snapshot;
            for (int i = 0; i < n; i++)
            {
                // Behaviours lie scattered over the heap: ask for them (and their transforms) a few turns ahead.
                if (i + 8 < n) MemoryHint.Prefetch(snapshot[i + 8], 2);
                if (i + 4 < n) MemoryHint.Prefetch(snapshot[i + 4].transform, 3);
                var b = snapshot[i];
                snapshot[i] = null!;
                if (_woken.Count > 0) RunWoken(b._creationOrder);
                _updating = b._creationOrder;
                // Skip what was disabled, destroyed or put to sleep earlier this frame, and what has not started yet.
                if (!b._isLiveEnabled || !b._started || b._objectDestroyPending || b._updateAsleep) continue;
                b.Update();
            }
            if (_woken.Count > 0) RunWoken(int.MaxValue);
        }
        finally
        {
            _inUpdatePass = false;
            _woken.Clear();
            if (_updatersLeft) SweepLeftUpdaters();
        }
    }

    /// <summary>Updates, in creation order, behaviours woken during this pass that come before <paramref name="before"/>.</summary>
    private void RunWoken(int before)
    {
        while (_woken.Count > 0 && _woken[0]._creationOrder < before)
        {
            var b = _woken[0];
            _woken.RemoveAt(0);
            _updating = b._creationOrder;
            if (!b._isLiveEnabled || !b._started || b._objectDestroyPending || b._updateAsleep) continue;
            b.Update();
        }
    }

    private int _updatePass;
    private bool _inUpdatePass;
    private int _updating;                                  // creation order of the behaviour updating now
    private readonly List<Behaviour> _woken = new();      // woken this pass, not in its snapshot, still to come

    /// <summary>
    /// Leaves a behaviour out of the update list until <see cref="WakeUpdates"/>: for one whose Update would do
    /// nothing for a while (an effect with nothing playing), so the frame does not visit it.
    /// </summary>
    internal void SleepUpdates(Behaviour b)
    {
        if (b._updateAsleep) return;
        b._updateAsleep = true;
        b._asleepInPass = _inUpdatePass ? _updatePass : 0;
        if (b._isLiveEnabled) RemoveOrdered(_updaters, b);
    }

    /// <summary>
    /// Puts a sleeping behaviour back in its place in the update list. Woken during the updates, it is updated
    /// later in the same pass if its turn has not come yet, as if it had never slept.
    /// </summary>
    internal void WakeUpdates(Behaviour b)
    {
        if (!b._updateAsleep) return;
        b._updateAsleep = false;
        if (!b._isLiveEnabled || !HasUpdate(b.GetType())) return;
        InsertOrdered(_updaters, b);
        // Fallen asleep in this very pass, it is still in the pass's snapshot and will be reached there.
        if (_inUpdatePass && b._creationOrder > _updating && b._asleepInPass != _updatePass) InsertOrdered(_woken, b);
    }

    private int TakeSnapshot(List<Behaviour> list)
    {
        int n = list.Count;
        if (_snapshot.Length < n) Array.Resize(ref _snapshot, Math.Max(n, _snapshot.Length * 2));
        list.CopyTo(_snapshot);
        return n;
    }

    internal int NextCreationOrder() => ++_creationCounter;

    private List<GameObject>? _sceneBuild;

    /// <summary>True while a scene recipe runs: objects it creates wake up together once it has finished.</summary>
    public bool IsBuildingScene => _sceneBuild != null;

    internal void NoteSceneObject(GameObject obj) => _sceneBuild!.Add(obj);

    /// <summary>
    /// Runs a scene recipe so that every object it makes stays asleep until the recipe returns; then Awake and
    /// OnEnable run in creation order, parents before children, with every authored field already set.
    /// </summary>
    public void BuildScene(Action<World> recipe)
    {
        if (_sceneBuild != null) { recipe(this); return; }
        var built = new List<GameObject>();
        _sceneBuild = built;
        try { recipe(this); }
        finally { _sceneBuild = null; }
        foreach (var go in built) go._constructing = false;
        foreach (var go in built)
            if (!go.IsDestroyed && go.transform.parent == null) go.RefreshActiveInHierarchy();
    }

    internal void RegisterObject(GameObject obj)
    {
        obj.instanceID = ++_lastInstanceID;
        obj._worldIndex = _allObjects.Count;
        _allObjects.Add(obj);
        // A new object has no parent yet; the parts of a ready copy joining the world have theirs.
        if (obj.transform.parent == null) _roots.Add(obj);
    }

    /// <summary>Copies of shared template trees built ahead of play, waiting to be handed out.</summary>
    public ReadyCopies ReadyCopies { get; }

    internal ReadyCopy? _readyBuild;    // the ready copy being built: its objects and components join later

    /// <summary>
    /// A ready copy joins the world as a copy built now would: its objects are numbered and listed in the order
    /// they were made, its components take their places in the update order in the order they were added.
    /// </summary>
    internal void Admit(ReadyCopy copy)
    {
        foreach (var obj in copy.Objects) RegisterObject(obj);
        foreach (var c in copy.Components) c._creationOrder = NextCreationOrder();
        _componentsStamp++;
    }

    /// <summary>
    /// Makes room in the world's own lists for <paramref name="objects"/> more objects and for
    /// <paramref name="more"/> more components of <paramref name="type"/>, so that copies handed out later
    /// allocate nothing here.
    /// </summary>
    internal void ReserveRoom(int objects, Type type, int more)
    {
        _allObjects.EnsureCapacity(_allObjects.Count + objects);
        _roots.EnsureCapacity(_roots.Count + 1);
        if (!typeof(Behaviour).IsAssignableFrom(type)) return;
        _startQueue.EnsureCapacity(_startQueue.Count + more);
        if (_snapshot.Length < _startQueue.Capacity) Array.Resize(ref _snapshot, _startQueue.Capacity);
        if (HasUpdate(type))
        {
            _updaters.EnsureCapacity(_updaters.Count + more);
            if (_snapshot.Length < _updaters.Capacity) Array.Resize(ref _snapshot, _updaters.Capacity);
        }
        if (_tracked.TryGetValue(type, out var tracked)) tracked.Reserve(more);
    }

    internal void UnregisterObject(GameObject obj)
    {
        int i = obj._worldIndex;
        if (i >= 0 && i < _allObjects.Count && _allObjects[i] == obj)
        {
            // Swap-remove: the order of the flat list means nothing (roots keep their own order).
            var last = _allObjects[^1];
            _allObjects[i] = last;
            last._worldIndex = i;
            _allObjects.RemoveAt(_allObjects.Count - 1);
        }
        obj._worldIndex = -1;
        if (obj.transform.parent == null) _roots.Remove(obj);
    }

    internal void OnRootChanged(GameObject obj, bool isRoot)
    {
        if (isRoot) _roots.Add(obj);
        else _roots.Remove(obj);
    }

    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    private readonly Dictionary<Type, ITrackedList> _tracked = new();

    /// <summary>
    /// A live list of the active, enabled behaviours of exactly type <typeparamref name="T"/>, kept up to date as
    /// they are enabled and disabled (order: as enabled; removal swaps the last one in). Lets a system such as
    /// the renderer read what it draws without walking the scene each frame.
    /// </summary>
    public IReadOnlyList<T> Track<T>() where T : Behaviour
    {
        if (_tracked.TryGetValue(typeof(T), out var existing)) return ((TrackedList<T>)existing).Items;
        var list = new TrackedList<T>();
        _tracked[typeof(T)] = list;
        for (int i = 0; i < _allObjects.Count; i++)
        {
            var comps = _allObjects[i].Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is T t && t.GetType() == typeof(T) && t._isLiveEnabled) list.Add(t);
        }
        return list.Items;
    }

    private interface ITrackedList
    {
        void Add(Behaviour b);
        void Remove(Behaviour b);
        void Reserve(int more);
    }

    private sealed class TrackedList<T> : ITrackedList where T : Behaviour
    {
        public readonly List<T> Items = new();
        public void Reserve(int more) => Items.EnsureCapacity(Items.Count + more);
        public void Add(Behaviour b) { if (!Items.Contains((T)b)) Items.Add((T)b); }
        public void Remove(Behaviour b)
        {
            int i = Items.IndexOf((T)b);
            if (i < 0) return;
            Items[i] = Items[^1];
            Items.RemoveAt(Items.Count - 1);
        }
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (_tracked.Count > 0 && _tracked.TryGetValue(b.GetType(), out var tracked)) tracked.Add(b);
        if (!b._started) InsertOrdered(_startQueue, b);
        if (!b._updateAsleep && HasUpdate(b.GetType())) InsertOrdered(_updaters, b);
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        if (_tracked.Count > 0 && _tracked.TryGetValue(b.GetType(), out var tracked)) tracked.Remove(b);
        RemoveOrdered(_startQueue, b);
        RemoveOrdered(_updaters, b);
        if (_woken.Count > 0) RemoveOrdered(_woken, b);
    }

    private static bool HasUpdate(Type t) => EmptyCallbacks.UsesUpdate(t);

    /// <summary>
    /// The empty base Update ran for <paramref name="b"/>: its type has none, so it (and every behaviour of its type
    /// enabled from now on) leaves the update list. Those already in the list leave at their own first call.
    /// </summary>
    internal void LeaveUpdates(Behaviour b)
    {
        EmptyCallbacks.Report(b, EmptyCallbacks.Update);
        if (!b._isLiveEnabled || b._updateAsleep) return;
        // A process's first scene has thousands leave in its first pass: one sweep after the pass, not one shift each.
        if (_inUpdatePass) _updatersLeft = true;
        else RemoveOrdered(_updaters, b);
    }

    private bool _updatersLeft;

    /// <summary>Behaviours the update pass visits (for tests of what an idle behaviour costs).</summary>
    internal int UpdaterCount => _updaters.Count;

    private void SweepLeftUpdaters()
    {
        _updatersLeft = false;
        int kept = 0;
        for (int i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if ((b._emptyReported & EmptyCallbacks.Update) == 0) _updaters[kept++] = b;
        }
        _updaters.RemoveRange(kept, _updaters.Count - kept);
    }

    private static readonly IComparer<Behaviour> s_byCreation = Comparer<Behaviour>.Create(static (a, b) => a._creationOrder.CompareTo(b._creationOrder));

    private static void InsertOrdered(List<Behaviour> list, Behaviour b)
    {
        int i = list.BinarySearch(b, s_byCreation);
        if (i >= 0) return;
        list.Insert(~i, b);
    }

    private static void RemoveOrdered(List<Behaviour> list, Behaviour b)
    {
        int i = list.BinarySearch(b, s_byCreation);
        if (i >= 0) list.RemoveAt(i);
    }

    internal void QueueDestroy(object target)
    {
        _destroyQueue.Add(target);
    }

    private void ProcessDestroyQueue()
    {
        // Destroy callbacks may destroy more; keep going until the queue stays empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go:
                    go.DestroyNow(detach: true);
                    break;
                case Component c when !c.gameObject.IsDestroyed:
                    c.gameObject.DestroyComponentNow(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object not marked persistent, at once (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        Navigation.DroppingScene();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.persistent) root.DestroyNow(detach: true);
        }
        _destroyQueue.Clear();
    }

    /// <summary>First live component of a type anywhere in the scene (a scan: not for per-frame use).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _allObjects.Count; i++)
        {
            var go = _allObjects[i];
            if (go.IsDestroyPending || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _allObjects.Count; i++)
        {
            var go = _allObjects[i];
            if (go.IsDestroyPending || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(list);
        }
        return list;
    }

    public GameObject? Find(string name)
    {
        for (int i = 0; i < _allObjects.Count; i++)
            if (_allObjects[i].name == name && _allObjects[i].activeInHierarchy) return _allObjects[i];
        return null;
    }
}
