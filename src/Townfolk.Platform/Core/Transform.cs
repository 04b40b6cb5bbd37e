using System.Numerics;

namespace Townfolk.Platform.Core;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent.
/// Axes: +X right, +Y up, +Z forward. World values are computed from the parent chain.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> _children = new(0);
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor's; lets readers cache world values.</summary>
    private int _version;

    /// <summary>World-wide stamp of this transform's last change (see <see cref="ChangeStamp"/>).</summary>
    private long _changeStamp;

    // World placement of a child, computed from the parent chain and kept while the chain's latest stamp is
    // _worldStamp: reading it again costs a walk up the parents, not the whole chain's arithmetic.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private long _worldStamp = -1;

    private readonly World _world;
    private int _movedRound;   // the world's move-log round this transform was last logged in

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        _world = owner.World;
        _awoken = true;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children in all, so that taking on that many allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            UpdateWorld();
            return _worldPosition;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            Touch();
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>World position, rotation and scale in one read (one check of the parent chain).</summary>
    public void GetWorld(out Vector3 worldPosition, out Quaternion worldRotation, out Vector3 worldScale)
    {
        if (_parent == null)
        {
            worldPosition = _localPosition;
            worldRotation = _localRotation;
            worldScale = _localScale;
            return;
        }
        UpdateWorld();
        worldPosition = _worldPosition;
        worldRotation = _worldRotation;
        worldScale = _worldScale;
    }

    /// <summary>
    /// Brings the cached world placement of a child up to date: the parent's position, plus the local position
    /// scaled by the parent's scale and turned by its rotation; rotations and scales compose the same way.
    /// </summary>
    private void UpdateWorld()
    {
        long stamp = ChangeStamp;
        if (stamp == _worldStamp) return;
        var p = _parent!;
        Vector3 pp, ps;
        Quaternion pr;
        if (p._parent == null) { pp = p._localPosition; pr = p._localRotation; ps = p._localScale; }
        else
        {
            p.UpdateWorld();
            pp = p._worldPosition; pr = p._worldRotation; ps = p._worldScale;
        }
        _worldPosition = pp + Vector3.Transform(_localPosition * ps, pr);
        _worldRotation = Quaternion.Normalize(pr * _localRotation);
        _worldScale = ps * _localScale;
        _worldStamp = stamp;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Changes each time this transform or one of its ancestors moves.</summary>
    public int Version
    {
        get
        {
            int v = _version;
            for (var p = _parent; p != null; p = p._parent) v += p._version;
            return v;
        }
    }

    /// <summary>
    /// Stamp of the latest change of this transform or an ancestor. Stamps come from one counter per world,
    /// so "changed since stamp S" is simply ChangeStamp &gt; S (sums of versions can repeat after a re-parent).
    /// </summary>
    internal long ChangeStamp
    {
        get
        {
            long s = _changeStamp;
            for (var p = _parent; p != null; p = p._parent) if (p._changeStamp > s) s = p._changeStamp;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var p, out var r, out var s);
        var v = Vector3.Transform(world - p, Quaternion.Inverse(r));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>World matrix (scale, then rotation, then translation) in System.Numerics row-vector form.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            GetWorld(out var p, out var r, out var s);
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            // As the two setters one after the other, reading the parent's placement once.
            _parent.GetWorld(out var p, out var r, out var s);
            var inverse = Quaternion.Inverse(r);
            var v = Vector3.Transform(worldPosition - p, inverse);
            _localPosition = new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
            _localRotation = Quaternion.Normalize(inverse * worldRotation);
        }
        Touch();
    }

    /// <summary>Sets the local position and rotation together (one change of the transform).</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        Touch();
    }

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    /// <summary>Turns by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathX.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Turns so that forward points at the target and up is as close to worldUp as possible.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    /// <summary>
    /// Moves under a new parent (null for the root). With <paramref name="worldPositionStays"/> the world
    /// placement is kept; otherwise the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become its own descendant.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        _parent?._children.Remove(this);
        bool wasRoot = _parent == null;
        _parent = newParent;
        newParent?._children.Add(this);
        if (wasRoot != (newParent == null)) gameObject.World.OnRootChanged(gameObject, newParent == null);

        if (worldPositionStays)
        {
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                var ps = newParent.lossyScale;
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        Touch();
        _world._hierarchyVersion++;
        gameObject.RefreshActiveInHierarchy();
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.World.RootIndexOf(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _world._hierarchyVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].gameObject.name == childName) return _children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _world._hierarchyVersion++;
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void Touch()
    {
        var w = _world;
        _version++;
        _changeStamp = ++w._transformStamp;
        if (_movedRound != w._moveRound)
        {
            _movedRound = w._moveRound;
            w.LogMove(this);
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
