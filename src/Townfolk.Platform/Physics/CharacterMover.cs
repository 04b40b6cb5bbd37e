using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Physics;

/// <summary>Which sides of the mover touched something during the last <see cref="CharacterMover.Move"/>.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> takes a displacement and resolves collisions itself,
/// sliding along what it meets. It blocks on non-trigger colliders whose layer is in <see cref="layerMask"/> and
/// that the layer matrix lets meet its own layer. The capsule is also a collider on a moving body, so trigger
/// volumes see it. It keeps <see cref="skinWidth"/> of air between itself and what it stands on or leans against.
///
/// Switched off (<c>enabled = false</c>) it moves nothing and leaves trigger volumes without an Exit; its transform
/// may then be set directly, and switching it on again keeps the new placement (it holds no position of its own).
///
/// A move runs in up to three passes: up (a positive vertical part, plus <see cref="stepOffset"/> when walking
/// on the ground), sideways, then down (the negative vertical part, plus whatever the step raised). Each pass
/// advances in short sub-steps (at most half the radius) and pushes the capsule out of what it overlaps after
/// each, so fast moves cannot tunnel through walls and motion along a wall is kept.
/// </summary>
public sealed class CharacterMover : Collider, IMovingBody
{
    private const int MaxSubSteps = 64;
    private const int ResolveIterations = 4;
    private const float TouchTolerance = 1e-3f;

    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Gap kept to surfaces, in world units.</summary>
    public float skinWidth = 0.02f;

    /// <summary>Ledges up to this height are stepped onto while walking on the ground.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Steepest walkable slope, in degrees; steeper surfaces act as walls.</summary>
    public float slopeLimit = 45f;

    /// <summary>The layers the mover collides with (further filtered by the layer matrix).</summary>
    public int layerMask = Physics.AllLayers;

    // Per-move scratch: the capsule core relative to the transform position, radius, skin, walkable cosine,
    // the lowest point of the capsule when the move started and the step height.
    private Vector3 _o0, _o1;
    private float _r, _skin, _cosSlope, _footStart, _step;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }

    /// <summary>True when the last move ended standing on a walkable surface.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Actual displacement of the last move divided by the frame (or fixed step) time.</summary>
    public Vector3 velocity { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        // Always upright: a character's capsule does not tip over with its model.
        var c = position + Vector3.Transform(_center * scale, rotation);
        float r = _radius * MaxAbs(scale.X, scale.Z);
        float half = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - r);
        var h = new Vector3(0f, half, 0f);
        shape.SetRound(ShapeKind.Capsule, c - h, c + h, r);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding and sliding; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (_regId == 0 || !isActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;

        var physics = World.Physics;
        physics.EnsureFresh();
        var start = transform.position;
        _o0 = _shape.P0 - start;
        _o1 = _shape.P1 - start;
        _r = _shape.Radius;
        _skin = MathF.Max(0f, skinWidth);
        _cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathX.Deg2Rad);
        float step = MathF.Max(0f, stepOffset);
        _step = step;
        _footStart = MathF.Min(_shape.P0.Y, _shape.P1.Y) - _r;

        // Everything the whole move could reach, gathered once.
        float reach = motion.Length() + step + _skin + 2f * TouchTolerance;
        var ext = new Vector3(reach);
        int n = physics.Query(_shape.Min - ext, _shape.Max + ext);
        var candidates = physics._cand;
        int kept = 0;
        var self = gameObject;
        int selfLayer = self.layer;
        for (int i = 0; i < n; i++)
        {
            var c = candidates[i].C;
            var go = c.gameObject;
            if (c == this || c.isTrigger || go == self) continue;
            if ((layerMask & PhysicsWorld.LayerBit(go.layer)) == 0 || !physics.LayersMeet(selfLayer, go.layer)) continue;
            candidates[kept++].C = c;
        }

        var flags = CollisionFlags.None;
        var pos = start;
        var side = new Vector3(motion.X, 0f, motion.Z);
        bool stepping = isGrounded && step > 0f && side.LengthSquared() > 1e-12f && motion.Y <= 0f;
        float up = (stepping ? step : 0f) + MathF.Max(motion.Y, 0f);
        if (up > 0f) Pass(ref pos, new Vector3(0f, up, 0f), candidates, kept, ref flags);
        float raised = stepping ? Math.Clamp(pos.Y - start.Y, 0f, step) : 0f;
        Pass(ref pos, side, candidates, kept, ref flags);
        float down = raised + MathF.Max(-motion.Y, 0f);
        if (down > 0f) Pass(ref pos, new Vector3(0f, -down, 0f), candidates, kept, ref flags);
        if (motion == Vector3.Zero) Resolve(ref pos, candidates, kept, ref flags);

        Array.Clear(candidates, 0, n);
        physics._candCount = 0;

        transform.position = pos;
        var time = World.Time;
        float dt = time.inFixedTimeStep ? time.fixedDeltaTime : time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private void Pass(ref Vector3 pos, Vector3 delta, ColliderRef[] candidates, int n, ref CollisionFlags flags)
    {
        float len = delta.Length();
        if (len <= 0f) return;
        float maxStep = MathF.Max(_r * 0.5f, 0.05f);
        int steps = Math.Clamp((int)MathF.Ceiling(len / maxStep), 1, MaxSubSteps);
        var d = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += d;
            Resolve(ref pos, candidates, n, ref flags);
        }
    }

    // Pushes the capsule out of everything it overlaps (a few Gauss-Seidel rounds) and notes what it touches.
    private void Resolve(ref Vector3 pos, ColliderRef[] candidates, int n, ref CollisionFlags flags)
    {
        float target = _r + _skin;
        var margin = new Vector3(target + TouchTolerance);
        for (int iter = 0; iter < ResolveIterations; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < n; i++)
            {
                ref var s = ref candidates[i].C._shape;
                var a = pos + _o0;
                var b = pos + _o1;
                if (!s.AabbOverlaps(Vector3.Min(a, b) - margin, Vector3.Max(a, b) + margin)) continue;
                float d = ShapeMath.SegmentSeparation(a, b, s, out var normal, out var point, out var support);
                if (d >= target + TouchTolerance) continue;
                var kind = Classify(normal, point, support);
                flags |= kind;
                if (d >= target - 1e-5f) continue;
                pos += Push(kind, normal, point, d, target);
                pushed = true;
            }
            if (!pushed) break;
        }
    }

    // Ground is a walkable surface under the capsule, no higher than a step above where the move began; judged
    // by the surface there (a ledge's rim counts as its top), not by the contact direction on the round bottom.
    private CollisionFlags Classify(Vector3 n, Vector3 point, Vector3 support)
    {
        if (n.Y > 0.05f && support.Y >= _cosSlope - 1e-4f && point.Y <= _footStart + _step + _skin + TouchTolerance)
            return CollisionFlags.Below;
        if (n.Y < -1e-3f && -n.Y >= _cosSlope - 1e-4f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private Vector3 Push(CollisionFlags kind, Vector3 n, Vector3 point, float distance, float target)
    {
        float depth = target - distance;
        if (kind == CollisionFlags.Below)
        {
            // Stand on it: rise straight up, as a fall stopping there would, so walkable slopes and rims neither
            // slide the capsule back nor sideways. Against a plane the lift is depth / n.y; against a rim point
            // the exact lift is smaller; take the smaller (a remaining gap is closed by the next round).
            float lift = depth / n.Y;
            var core = point + n * distance;
            float hx = core.X - point.X, hz = core.Z - point.Z;
            float flat2 = hx * hx + hz * hz;
            if (flat2 < target * target)
            {
                float exact = MathF.Sqrt(target * target - flat2) - (core.Y - point.Y);
                if (exact > 0f && exact < lift) lift = exact;
            }
            return new Vector3(0f, lift, 0f);
        }
        if (n.Y > 1e-3f)
        {
            // Too steep or too high to stand on: push only sideways, so walking into it cannot climb it.
            var flat = new Vector3(n.X, 0f, n.Z);
            float l = flat.Length();
            if (l > 0.05f) return flat / l * (depth / l);
        }
        return n * depth;
    }
}
