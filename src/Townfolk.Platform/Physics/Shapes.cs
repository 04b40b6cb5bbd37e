using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are both "round": a core segment P0–P1
/// (a single point for a sphere) swept by <see cref="Radius"/>, so one set of tests serves both.
/// Boxes are oriented: a centre, three unit axes and half extents along them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Min, Max;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape();
        s.SetBox(center, rotation, halfExtents);
        return s;
    }

    public static WorldShape Round(ShapeKind kind, Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape();
        s.SetRound(kind, p0, p1, radius);
        return s;
    }

    /// <summary>Makes this an oriented box (in place: colliders rebuild their shapes every step they move).</summary>
    public void SetBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Kind = ShapeKind.Box;
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        var h = HalfExtents = Vector3.Abs(halfExtents);
        P0 = P1 = center;
        Radius = 0f;
        var e = Vector3.Abs(AxisX) * h.X + Vector3.Abs(AxisY) * h.Y + Vector3.Abs(AxisZ) * h.Z;
        Min = center - e;
        Max = center + e;
    }

    /// <summary>Makes this a sphere or capsule: the core segment p0–p1 swept by the radius.</summary>
    public void SetRound(ShapeKind kind, Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        Kind = kind;
        Center = (p0 + p1) * 0.5f;
        AxisX = Vector3.UnitX;
        AxisY = Vector3.UnitY;
        AxisZ = Vector3.UnitZ;
        HalfExtents = default;
        P0 = p0;
        P1 = p1;
        Radius = radius;
        Min = Vector3.Min(p0, p1) - r;
        Max = Vector3.Max(p0, p1) + r;
    }

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 DirToLocal(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly bool AabbOverlaps(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool AabbOverlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}

/// <summary>Exact overlap, distance and ray tests between world shapes.</summary>
internal static class ShapeMath
{
    private const float Eps = 1e-9f;

    /// <summary>True when the two shapes overlap or touch (exact for every pair of kinds).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.AabbOverlaps(b)) return false;
        if (a.IsRound && b.IsRound)
        {
            float r = a.Radius + b.Radius;
            return SegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
        }
        if (a.IsRound) return SegmentBoxSqDistance(a.P0, a.P1, b, out _) <= a.Radius * a.Radius;
        if (b.IsRound) return SegmentBoxSqDistance(b.P0, b.P1, a, out _) <= b.Radius * b.Radius;
        return BoxBox(a, b);
    }

    /// <summary>True when a sphere overlaps or touches the shape.</summary>
    public static bool OverlapSphere(Vector3 center, float radius, in WorldShape s)
    {
        if (s.IsRound)
        {
            float r = radius + s.Radius;
            return PointSegmentSqDistance(center, s.P0, s.P1, out _) <= r * r;
        }
        var local = s.ToLocal(center);
        var q = Vector3.Clamp(local, -s.HalfExtents, s.HalfExtents);
        return Vector3.DistanceSquared(local, q) <= radius * radius;
    }

    public static float PointSegmentSqDistance(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > Eps ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2, with the closest points on each.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps)
        {
            s = t = 0f;
        }
        else if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s works; start from 0 and let the clamping below pick the pair.
                s = denom > 1e-7f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Squared distance from segment a–b to an oriented box; <paramref name="t"/> is the closest segment parameter.</summary>
    public static float SegmentBoxSqDistance(Vector3 a, Vector3 b, in WorldShape box, out float t)
    {
        var la = box.ToLocal(a);
        var ld = box.DirToLocal(b - a);
        return SegmentAabbSqDistance(la, ld, box.HalfExtents, out t);
    }

    /// <summary>
    /// Squared distance from the segment a + t·d (t in 0..1) to the box |x| ≤ h, exactly. Along the segment the
    /// squared distance is a convex piecewise quadratic whose pieces change where the point crosses a face plane;
    /// the minimum of each piece is found in closed form.
    /// </summary>
    public static float SegmentAabbSqDistance(Vector3 a, Vector3 d, Vector3 h, out float tBest)
    {
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        AddCrossings(a.X, d.X, h.X, ts, ref n);
        AddCrossings(a.Y, d.Y, h.Y, ts, ref n);
        AddCrossings(a.Z, d.Z, h.Z, ts, ref n);
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float best = float.PositiveInfinity;
        tBest = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            float tm = (t0 + t1) * 0.5f;
            float qa = 0f, qb = 0f;
            Piece(a.X, d.X, h.X, tm, ref qa, ref qb);
            Piece(a.Y, d.Y, h.Y, tm, ref qa, ref qb);
            Piece(a.Z, d.Z, h.Z, tm, ref qa, ref qb);
            float t = qa > Eps ? Math.Clamp(-qb / qa, t0, t1) : t0;
            float f = PointAabbSqDistance(a + d * t, h);
            if (f < best)
            {
                best = f;
                tBest = t;
                if (f == 0f) break;
            }
        }
        return best;
    }

    private static void AddCrossings(float a, float d, float h, Span<float> ts, ref int n)
    {
        if (MathF.Abs(d) <= Eps) return;
        float t = (h - a) / d;
        if (t > 0f && t < 1f) ts[n++] = t;
        t = (-h - a) / d;
        if (t > 0f && t < 1f) ts[n++] = t;
    }

    // On one piece each axis is either inside its slab (adds nothing) or clamped to one face (adds (a + d·t − face)²).
    private static void Piece(float a, float d, float h, float tm, ref float qa, ref float qb)
    {
        float p = a + d * tm;
        float face;
        if (p > h) face = h;
        else if (p < -h) face = -h;
        else return;
        qa += d * d;
        qb += d * (a - face);
    }

    public static float PointAabbSqDistance(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Separating-axis test of two oriented boxes (15 axes), touching counts as overlap.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> au = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bu = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> be = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Span<float> rm = stackalloc float[9];
        Span<float> arm = stackalloc float[9];
        // A small epsilon on the absolute terms keeps near-parallel edge axes (cross product ~0) from false separations.
        const float epsilon = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                rm[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                arm[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + epsilon;
            }
        var tw = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, au[0]), Vector3.Dot(tw, au[1]), Vector3.Dot(tw, au[2]) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = ae[i];
            rb = be[0] * arm[i * 3] + be[1] * arm[i * 3 + 1] + be[2] * arm[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = ae[0] * arm[j] + ae[1] * arm[3 + j] + ae[2] * arm[6 + j];
            rb = be[j];
            if (MathF.Abs(t[0] * rm[j] + t[1] * rm[3 + j] + t[2] * rm[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ae[i1] * arm[i2 * 3 + j] + ae[i2] * arm[i1 * 3 + j];
                rb = be[j1] * arm[i * 3 + j2] + be[j2] * arm[i * 3 + j1];
                if (MathF.Abs(t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Signed distance from the segment a–b to the shape's surface (negative when the segment reaches inside),
    /// with the unit direction that pushes the segment away (<paramref name="normal"/>), the nearest point of the
    /// shape (<paramref name="point"/>) and the normal of the surface there (<paramref name="support"/>: on a box
    /// edge or corner, the most upward of the faces that meet there, so a ledge's rim counts as its top).
    /// Used to depenetrate a capsule.
    /// </summary>
    public static float SegmentSeparation(Vector3 a, Vector3 b, in WorldShape s, out Vector3 normal, out Vector3 point, out Vector3 support)
    {
        if (s.IsRound)
        {
            float d2 = SegmentSegment(a, b, s.P0, s.P1, out var c1, out var c2);
            float d = MathF.Sqrt(d2);
            if (d > 1e-6f) normal = (c1 - c2) / d;
            else
            {
                // Cores cross: push sideways away from the other shape's centre, or straight up if even that is shared.
                var away = (a + b) * 0.5f - s.Center;
                away.Y = 0f;
                normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
            }
            point = c2 + normal * s.Radius;
            support = normal;
            return d - s.Radius;
        }

        var la = s.ToLocal(a);
        var ld = s.DirToLocal(b - a);
        var h = s.HalfExtents;
        float sq = SegmentAabbSqDistance(la, ld, h, out float t);
        var p = la + ld * t;
        if (sq > 1e-12f)
        {
            var q = Vector3.Clamp(p, -h, h);
            float d = MathF.Sqrt(sq);
            normal = s.DirToWorld((p - q) / d);
            point = s.Center + s.DirToWorld(q);
            support = default;
            float bestUp = float.NegativeInfinity;
            if (p.X > h.X || p.X < -h.X) UpmostFace(s.AxisX * MathF.Sign(p.X), ref support, ref bestUp);
            if (p.Y > h.Y || p.Y < -h.Y) UpmostFace(s.AxisY * MathF.Sign(p.Y), ref support, ref bestUp);
            if (p.Z > h.Z || p.Z < -h.Z) UpmostFace(s.AxisZ * MathF.Sign(p.Z), ref support, ref bestUp);
            return d;
        }
        // The core reaches inside the box: leave through the face that frees the whole core with the least push
        // (up wins ties, so a character caught in a block pops out on top rather than into the floor).
        var pb = la + ld;
        float best = float.PositiveInfinity;
        normal = s.AxisY;
        ExitFace(s.AxisY, h.Y - MathF.Min(la.Y, pb.Y), ref best, ref normal);
        ExitFace(s.AxisX, h.X - MathF.Min(la.X, pb.X), ref best, ref normal);
        ExitFace(-s.AxisX, h.X + MathF.Max(la.X, pb.X), ref best, ref normal);
        ExitFace(s.AxisZ, h.Z - MathF.Min(la.Z, pb.Z), ref best, ref normal);
        ExitFace(-s.AxisZ, h.Z + MathF.Max(la.Z, pb.Z), ref best, ref normal);
        ExitFace(-s.AxisY, h.Y + MathF.Max(la.Y, pb.Y), ref best, ref normal);
        var deepest = Vector3.Dot(a, normal) <= Vector3.Dot(b, normal) ? a : b;
        point = deepest + normal * best;
        support = normal;
        return -best;
    }

    private static void ExitFace(Vector3 faceNormal, float push, ref float best, ref Vector3 normal)
    {
        if (push < best - 1e-6f)
        {
            best = push;
            normal = faceNormal;
        }
    }

    private static void UpmostFace(Vector3 faceNormal, ref Vector3 support, ref float bestUp)
    {
        if (faceNormal.Y > bestUp)
        {
            bestUp = faceNormal.Y;
            support = faceNormal;
        }
    }

    /// <summary>
    /// Ray against a shape; <paramref name="dir"/> is unit length. A ray that starts inside a shape does not hit it
    /// (one that starts on its surface and points inward hits at distance 0).
    /// </summary>
    public static bool Ray(Vector3 origin, Vector3 dir, float maxDistance, in WorldShape s, out float distance, out Vector3 normal)
    {
        return s.IsRound
            ? RayRound(origin, dir, maxDistance, s.P0, s.P1, s.Radius, out distance, out normal)
            : RayBox(origin, dir, maxDistance, s, out distance, out normal);
    }

    private static bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, in WorldShape s, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = s.ToLocal(origin);
        var d = s.DirToLocal(dir);
        var h = s.HalfExtents;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            float faceSign = -1f;                   // entering through the -h face when moving +
            if (t0 > t1) { (t0, t1) = (t1, t0); faceSign = 1f; }
            if (t0 > tEnter) { tEnter = t0; axis = i; sign = faceSign; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    private static bool RayRound(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p0, Vector3 p1, float r, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r2 = r * r;
        if (PointSegmentSqDistance(origin, p0, p1, out _) < r2) return false;

        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        var axisVec = p1 - p0;
        float len = axisVec.Length();
        if (len > 1e-6f)
        {
            var axis = axisVec / len;
            var m = origin - p0;
            float md = Vector3.Dot(m, axis), dd = Vector3.Dot(dir, axis);
            var dp = dir - axis * dd;
            var mp = m - axis * md;
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = md + t * dd;
                    if (t >= 0f && y >= 0f && y <= len)
                    {
                        best = t;
                        bestNormal = (origin + dir * t - (p0 + axis * y)) / r;
                    }
                }
            }
        }
        RaySphere(origin, dir, p0, r2, ref best, ref bestNormal);
        if (len > 1e-6f) RaySphere(origin, dir, p1, r2, ref best, ref bestNormal);
        if (best > maxDistance) return false;
        distance = best;
        normal = Vec.Normalized(bestNormal);
        return true;
    }

    private static void RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r2, ref float best, ref Vector3 normal)
    {
        var m = origin - c;
        float b = Vector3.Dot(m, dir), cc = Vector3.Dot(m, m) - r2;
        if (cc > 0f && b > 0f) return;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t < best)
        {
            best = t;
            normal = origin + dir * t - c;
        }
    }
}
