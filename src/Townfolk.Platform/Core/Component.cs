using Townfolk.Platform.Deferred;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Core;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Callback order, as the world calls them:
///   Awake      once, when the component is created on an active object (else on its first activation);
///   OnEnable   each time the object becomes active in the hierarchy while the behaviour is enabled;
///   Start      once, in the frame after creation, before the first Update (in creation order);
///   Update     every frame while active and enabled (in creation order);
///   OnDisable  each time it stops being active and enabled;
///   OnDestroy  once, at the end of the frame in which it (or its object) was destroyed.
/// Any of them may spawn or destroy objects: spawned components start next frame, destruction waits for the
/// end of the frame. Trigger callbacks (OnTriggerEnter/Stay/Exit) arrive during the physics steps, before Start.
/// A behaviour overrides only the callbacks it needs and never calls the base Update or trigger callbacks: those
/// tell the world the type has none, and it stops calling them.
/// </summary>
public abstract class Component
{
    internal int _creationOrder;
    internal bool _awoken;
    internal bool _destroyed;

    private GameObject _gameObject = null!;
    private Transform _transform = null!;   // the object's transform, kept here: read far more often than set

    public GameObject gameObject
    {
        get => _gameObject;
        internal set
        {
            _gameObject = value;
            _transform = this as Transform ?? value.transform;
        }
    }

    public Transform transform => _transform;
    public World World => gameObject.World;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>True once the component or its object has been destroyed (at the end of that frame).</summary>
    public bool IsDestroyed => _destroyed || gameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Runs an action after game seconds; dropped if this object is destroyed first.</summary>
    protected DelayedCall Delay(float seconds, Action action) => World.Scheduler.Delay(seconds, action, gameObject);

    /// <summary>As <see cref="Delay"/>, for a call nobody will cancel: it leaves no handle, so its record is reused.</summary>
    protected void After(float seconds, Action action) => World.Scheduler.After(seconds, action, gameObject);

    protected static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    protected static void Destroy(Component? component) => GameObject.Destroy(component);

    protected static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    protected static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);

    protected internal virtual void Awake() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Lists the commands the authoring tools offer on components of this type (<see cref="AuthoringCommands"/>).
    /// An override calls the base first, so a base type's commands come first. Asked once per type, of whichever
    /// component of it comes first: the list names what a command does to any component of the type
    /// (<c>commands.Add&lt;Shop&gt;("Restock", static s =&gt; s.Restock())</c>), never this one's state.
    /// </summary>
    protected internal virtual void ListAuthoringCommands(AuthoringCommandList commands) { }

    /// <summary>Called by the object when its active-in-hierarchy state or the component's enabled flag changes.</summary>
    internal virtual void RefreshEnabledState() { }

    /// <summary>
    /// Makes room in the lists this kind of component joins when it wakes (the renderer's, physics', ...) for
    /// <paramref name="more"/> more of them, so that ready copies joining later allocate nothing there.
    /// </summary>
    internal virtual void ReserveRoom(int more) { }

    /// <summary>Called on each component of a ready copy once it is built: makes now what it would make in play.</summary>
    internal virtual void PrepareAhead() { }
}

/// <summary>A component with an enabled switch and the per-frame and trigger callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _started;
    internal bool _isLiveEnabled;   // last state reported through OnEnable/OnDisable
    internal bool _objectDestroyPending;   // its object's Destroy was called (copied here so Update checks read one object)
    internal bool _updateAsleep;    // has nothing to do in Update for now: left out of the world's update list
    internal int _asleepInPass;     // the update pass it fell asleep in
    internal byte _emptyReported;   // the empty callbacks below it has already reported (EmptyCallbacks)

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }

    // The per-frame and trigger callbacks do nothing here but tell the world that the type leaves them empty,
    // so it stops visiting the type for them (EmptyCallbacks). An override does not call them.
    protected internal virtual void Update() => World.LeaveUpdates(this);
    protected internal virtual void OnTriggerEnter(Collider other) => EmptyCallbacks.Report(this, EmptyCallbacks.TriggerEnter);
    protected internal virtual void OnTriggerStay(Collider other) => EmptyCallbacks.Report(this, EmptyCallbacks.TriggerStay);
    protected internal virtual void OnTriggerExit(Collider other) => EmptyCallbacks.Report(this, EmptyCallbacks.TriggerExit);

    internal override void RefreshEnabledState()
    {
        if (!_awoken) return;
        bool live = _enabled && !_destroyed && gameObject.activeInHierarchy;
        if (live == _isLiveEnabled) return;
        _isLiveEnabled = live;
        if (live)
        {
            World.OnBehaviourEnabled(this);
            OnEnable();
        }
        else
        {
            World.OnBehaviourDisabled(this);
            OnDisable();
        }
    }
}
