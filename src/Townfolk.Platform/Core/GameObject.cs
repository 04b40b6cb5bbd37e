namespace Townfolk.Platform.Core;

/// <summary>
/// A named node of the scene: an active switch, a layer, a transform and a list of components.
/// Objects are created in <see cref="World.Current"/> unless a world is given.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool _constructing;        // true while a prefab recipe is still building this tree
    internal bool _destroyPending;
    internal int _worldIndex = -1;
    private bool _destroyed;
    internal int _componentsVersion;    // bumped when a component is added or removed (physics caches lookups by it)

    public string name;
    public int layer;
    public bool isStatic;
    public string tag = "Untagged";

    /// <summary>Kept across scene reloads (the scene reload destroys every other object).</summary>
    public bool persistent;

    public World World { get; }
    public Transform transform { get; }

    /// <summary>The object's number in its world, counted from 1 in the order objects were made (so a replay finds the same one).</summary>
    public long instanceID { get; internal set; }

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        _components.Add(transform);
        _activeInHierarchy = true;
        if (world._readyBuild != null)
        {
            // Part of a copy built ahead of play: it joins the world when the copy is taken.
            world._readyBuild.Add(this);
            return;
        }
        world.RegisterObject(this);
        if (world.IsBuildingScene)
        {
            // A scene recipe sets authored fields after AddComponent; Awake waits until the scene is whole.
            _constructing = true;
            _activeInHierarchy = false;
            world.NoteSceneObject(this);
        }
    }

    /// <summary>Creates an object under a parent (local placement at the parent's origin).</summary>
    public GameObject(string name, Transform parent) : this(parent.gameObject.World, name)
    {
        transform.SetParent(parent, false);
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public GameObject gameObject => this;

    /// <summary>True once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from the Destroy call on, before the end of the frame makes it <see cref="IsDestroyed"/>.</summary>
    public bool IsDestroyPending => _destroyPending || _destroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = _activeSelf && !_constructing && !_destroyed && (parent == null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World._hierarchyVersion++;
        if (now)
        {
            // Awake/OnEnable per component, parent before children (components added meanwhile are handled by AddComponent).
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (!c._awoken) AwakeComponent(c);
                else c.RefreshEnabledState();
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        }
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInHierarchy();
    }

    private static void AwakeComponent(Component c)
    {
        c._awoken = true;
        c.Awake();
        c.RefreshEnabledState();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.gameObject = this;
        if (World._readyBuild != null) World._readyBuild.Add(c);
        else c._creationOrder = World.NextCreationOrder();
        if (_destroyPending && c is Behaviour b) b._objectDestroyPending = true;
        _components.Add(c);
        ComponentsChanged();
        if (c is Transform) return;
        if (_activeInHierarchy) AwakeComponent(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) ComponentsChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Marks the object and its descendants for destruction at the end of this frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj._destroyPending || obj._destroyed) return;
        obj.MarkDestroyPending();
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyed) return;
        if (component is Transform) { Destroy(component.gameObject); return; }
        component.gameObject.World.QueueDestroy(component);
    }

    /// <summary>Destroys at once: disable and destroy callbacks run now, children first-to-last.</summary>
    public static void DestroyImmediate(GameObject obj)
    {
        if (obj._destroyed) return;
        obj.MarkDestroyPending();
        obj.DestroyNow(detach: true);
    }

    private void MarkDestroyPending()
    {
        _destroyPending = true;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b._objectDestroyPending = true;
    }

    internal void DestroyNow(bool detach)
    {
        if (_destroyed) return;
        // Leave the hierarchy inactive first so every live behaviour sees OnDisable before any OnDestroy.
        bool wasActive = _activeInHierarchy;
        _destroyed = true;
        if (wasActive)
        {
            _activeInHierarchy = false;
            World._hierarchyVersion++;
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        }
        var children = transform._children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].gameObject.DestroyNow(detach: false);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            if (c._awoken) c.OnDestroy();
        }
        World.UnregisterObject(this);
        if (detach) transform.DetachFromParentForDestroy();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        c._destroyed = true;
        c.RefreshEnabledState();   // a live behaviour gets OnDisable first
        if (c._awoken) c.OnDestroy();
        if (_components.Remove(c)) ComponentsChanged();
    }

    private void ComponentsChanged()
    {
        _componentsVersion++;
        World._componentsStamp++;
    }

    public override string ToString() => name;
}
