using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Physics;

/// <summary>
/// Base of box, sphere and capsule colliders. A collider takes part in physics while it is enabled on an
/// active object: it joins its world's <see cref="PhysicsWorld"/> in OnEnable and leaves in OnDisable (which
/// also runs when it or its object is destroyed). Its world shape follows the transform's position, rotation
/// and scale and is brought up to date lazily, before each physics step and query.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    internal WorldShape _shape;
    internal long _syncedStamp = -1;
    internal bool _shapeDirty = true;

    // Registration: a fresh id each time the collider joins, so contacts of an earlier spell never carry over.
    internal int _regId;
    internal int _index = -1;
    internal int _collectRound;   // the physics refresh round that last listed it
    internal int _triggerIndex = -1;

    // Broadphase bookkeeping (owned by SpatialGrid); _home is the grid the collider is filed in.
    internal SpatialGrid? _home;
    internal (int X, int Y, int Z) _cellMin, _cellMax;
    internal int _firstEntry = -1;
    internal int _largeIndex = -1;
    internal bool _inGrid;

    private int _bodyVersion = -1;
    private bool _onMovingBody;
    private Transform? _tf;     // a component's transform never changes; saves two hops per check

    // The behaviours on this object that may hear trigger callbacks, rebuilt (as a new array, so a dispatch
    // already walking the old one keeps a stable snapshot) whenever the object's components change. A type found
    // to hear none (EmptyCallbacks) is left out of the lists built after that; one already listed stays, costing an
    // empty call, so learning it never makes a list anew in play.
    private Behaviour[] _receivers = Array.Empty<Behaviour>();
    private int _receiversVersion = -1;

    /// <summary>A trigger reports moving colliders that overlap it instead of blocking anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (_regId != 0) World.Physics.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>
    /// World-space axis-aligned box around the shape, current with the transform. Also answers for a switched-off
    /// collider (from its transform and settings), so code may test containment while a volume is off.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            Sync();
            var b = new Bounds();
            b.SetMinMax(_shape.Min, _shape.Max);
            return b;
        }
    }

    /// <summary>True while the collider is registered with the physics world (enabled on an active object).</summary>
    public bool IsInPhysics => _regId != 0;

    /// <summary>Builds the world shape, in place, from the transform's world position, rotation and scale.</summary>
    internal abstract void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape);

    /// <summary>Call when a shape setting changes, so the world shape is rebuilt before its next use.</summary>
    private protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (_regId != 0) World.Physics._shapesDirty = true;
    }

    /// <summary>Rebuilds the world shape if the transform (or an ancestor) or a setting changed since the last build.</summary>
    internal void Sync() => Sync(gameObject.World._transformStamp);

    /// <param name="worldStamp">The world's current transform stamp (the caller has it at hand).</param>
    internal void Sync(long worldStamp)
    {
        var tf = _tf ??= transform;
        if (!_shapeDirty && tf.ChangeStamp <= _syncedStamp) return;
        WorldPose(tf, out var p, out var q, out var s);
        BuildShape(p, q, s, ref _shape);
        _shapeDirty = false;
        _syncedStamp = worldStamp;
        if (_regId != 0) gameObject.World.Physics.OnShapeMoved(this);
    }

    /// <summary>Whether the collider's object carries a moving body (mover, navigation agent, kinematic marker).</summary>
    internal bool IsOnMovingBody()
    {
        var go = gameObject;
        if (_bodyVersion != go._componentsVersion)
        {
            _bodyVersion = go._componentsVersion;
            _onMovingBody = go.GetComponent<IMovingBody>() != null;
        }
        return _onMovingBody;
    }

    /// <summary>The behaviours of this collider's object that listen to trigger contacts (a snapshot).</summary>
    internal Behaviour[] TriggerReceivers()
    {
        var go = gameObject;
        if (_receiversVersion == go._componentsVersion) return _receivers;
        _receiversVersion = go._componentsVersion;
        var components = go.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && HearsTriggers(b.GetType())) n++;
        var list = n == 0 ? Array.Empty<Behaviour>() : new Behaviour[n];
        n = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && HearsTriggers(b.GetType())) list[n++] = b;
        _receivers = list;
        return list;
    }

    private static bool HearsTriggers(Type type) => EmptyCallbacks.HearsTriggers(type);

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    internal override void ReserveRoom(int more) => World.Physics.Reserve(this, more);

    // A ready copy lists which of its behaviours hear contacts while it is built, not when it joins in play.
    internal override void PrepareAhead() => TriggerReceivers();

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    // World pose walked once from the root down; matches Transform.position/rotation/lossyScale.
    // The transform's world placement (kept by the transform while nothing up its chain moves).
    private static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale) =>
        t.GetWorld(out position, out rotation, out scale);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local units), turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape) =>
        shape.SetBox(position + Vector3.Transform(_center * scale, rotation), rotation, _size * 0.5f * Vector3.Abs(scale));
}

/// <summary>A sphere; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        var c = position + Vector3.Transform(_center * scale, rotation);
        float r = _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        shape.SetRound(ShapeKind.Sphere, c, c, r);
    }
}

/// <summary>
/// A capsule along the object's local Y axis: <see cref="height"/> is the full length including both caps.
/// The Y scale stretches the height; the larger of the X and Z scales widens the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        var c = position + Vector3.Transform(_center * scale, rotation);
        var axis = Vector3.Transform(Vector3.UnitY, rotation);
        float r = _radius * MaxAbs(scale.X, scale.Z);
        float half = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - r);
        shape.SetRound(ShapeKind.Capsule, c - axis * half, c + axis * half, r);
    }
}

/// <summary>
/// Marks an object that game code moves by setting its transform, so trigger volumes see its colliders
/// (they only see colliders on moving bodies: this, the character mover and navigation agents).
/// </summary>
public sealed class KinematicBody : Component, IMovingBody
{
}
