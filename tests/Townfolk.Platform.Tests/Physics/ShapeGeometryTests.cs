using System.Numerics;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

/// <summary>
/// The shape tests against plain geometry over many seeded random cases: boxes turned every way, spheres and
/// capsules, placed from well apart to deep inside each other. The answers come from nearest points alone (a
/// point's nearest point on a box, a segment, a capsule), never from the tests under check: two convex shapes are
/// as far apart as projecting back and forth between them converges to, a ray meets a shape where stepping along
/// it by the distance to the shape stops. Cases too close to call either way (a touch within a hair) are skipped.
/// </summary>
public class ShapeGeometryTests
{
    /// <summary>A shape as plain geometry: its nearest point to any point in space.</summary>
    private sealed class Solid
    {
        public required WorldShape Shape;
        public required Func<Vector3, Vector3> Nearest;
        public required string Text;

        public float DistanceTo(Vector3 p) => Vector3.Distance(p, Nearest(p));
    }

    private static Solid Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var inverse = Quaternion.Inverse(rotation);
        return new Solid
        {
            Shape = WorldShape.Box(center, rotation, half),
            Nearest = p => center + Vector3.Transform(Vector3.Clamp(Vector3.Transform(p - center, inverse), -half, half), rotation),
            Text = $"box at {center} half {half} turned {rotation}",
        };
    }

    private static Vector3 NearestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 == 0f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    private static Solid Round(Vector3 a, Vector3 b, float radius) => new()
    {
        Shape = WorldShape.Round(a == b ? ShapeKind.Sphere : ShapeKind.Capsule, a, b, radius),
        Nearest = p =>
        {
            var core = NearestOnSegment(p, a, b);
            var off = p - core;
            float d = off.Length();
            return d <= radius ? p : core + off * (radius / d);
        },
        Text = $"round {a}–{b} radius {radius}",
    };

    private static Solid RandomSolid(Random rng, Vector3 around)
    {
        var center = around + RandomVector(rng, 1f);
        switch (rng.Next(3))
        {
            case 0:
                return Box(center, RandomRotation(rng), new Vector3(Between(rng, 0.2f, 2f), Between(rng, 0.2f, 2f), Between(rng, 0.2f, 2f)));
            case 1:
                return Round(center, center, Between(rng, 0.2f, 1.5f));
            default:
                var half = Vector3.Transform(new Vector3(0f, Between(rng, 0.1f, 2f), 0f), RandomRotation(rng));
                return Round(center - half, center + half, Between(rng, 0.2f, 1f));
        }
    }

    private static float Between(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 RandomVector(Random rng, float size) =>
        new(Between(rng, -size, size), Between(rng, -size, size), Between(rng, -size, size));

    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.CreateFromYawPitchRoll(Between(rng, -MathF.PI, MathF.PI), Between(rng, -MathF.PI, MathF.PI), Between(rng, -MathF.PI, MathF.PI));

    private static Vector3 RandomDirection(Random rng)
    {
        while (true)
        {
            var v = RandomVector(rng, 1f);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }

    /// <summary>How far apart two convex shapes are: projecting a point back and forth between them closes in on the gap.</summary>
    private static float Gap(Func<Vector3, Vector3> nearestA, Func<Vector3, Vector3> nearestB, Vector3 start)
    {
        var onB = nearestB(start);
        float gap = float.PositiveInfinity;
        for (int i = 0; i < 4000; i++)
        {
            var onA = nearestA(onB);
            onB = nearestB(onA);
            gap = Vector3.Distance(onA, onB);
            if (gap < 1e-6f) break;
        }
        return gap;
    }

    /// <summary>How far a segment is from a convex shape: the distance along it is convex, so a ternary search finds its least.</summary>
    private static float SegmentGap(Vector3 a, Vector3 b, Solid s)
    {
        double lo = 0, hi = 1;
        for (int i = 0; i < 100; i++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (s.DistanceTo(Vector3.Lerp(a, b, (float)m1)) <= s.DistanceTo(Vector3.Lerp(a, b, (float)m2))) hi = m2;
            else lo = m1;
        }
        return s.DistanceTo(Vector3.Lerp(a, b, (float)((lo + hi) / 2)));
    }

    [Fact]
    public void Two_shapes_overlap_exactly_when_they_are_no_distance_apart()
    {
        var rng = new Random(7);
        int touching = 0, apart = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = RandomSolid(rng, Vector3.Zero);
            var b = RandomSolid(rng, RandomDirection(rng) * Between(rng, 0f, 4f));
            float gap = Gap(a.Nearest, b.Nearest, b.Shape.Center);
            if (gap > 1e-5f && gap < 2e-3f) continue;
            bool meet = gap <= 1e-5f;
            if (meet) touching++;
            else apart++;
            Assert.True(meet == ShapeMath.Overlap(a.Shape, b.Shape), $"case {i}: gap {gap} between {a.Text} and {b.Text}");
            Assert.True(meet == ShapeMath.Overlap(b.Shape, a.Shape), $"case {i} swapped: gap {gap} between {b.Text} and {a.Text}");
        }
        Assert.True(touching > 800 && apart > 800, $"fixture: {touching} touching, {apart} apart");
    }

    [Fact]
    public void A_sphere_overlaps_a_shape_when_its_centre_is_within_its_radius_of_it()
    {
        var rng = new Random(11);
        int checkedCases = 0;
        for (int i = 0; i < 3000; i++)
        {
            var s = RandomSolid(rng, Vector3.Zero);
            var center = RandomDirection(rng) * Between(rng, 0f, 4f);
            float radius = Between(rng, 0.1f, 1.5f);
            float distance = s.DistanceTo(center);
            if (MathF.Abs(distance - radius) < 1e-3f) continue;
            checkedCases++;
            Assert.True((distance < radius) == ShapeMath.OverlapSphere(center, radius, s.Shape),
                $"case {i}: sphere at {center} radius {radius}, {distance} from {s.Text}");
        }
        Assert.True(checkedCases > 2500);
    }

    [Fact]
    public void A_ray_hits_the_first_point_of_a_shape_it_meets_with_the_surface_normal_there()
    {
        var rng = new Random(5);
        int hits = 0, misses = 0;
        for (int i = 0; i < 4000; i++)
        {
            var s = RandomSolid(rng, Vector3.Zero);
            var origin = RandomDirection(rng) * Between(rng, 2f, 6f);
            // Aimed near the shape, so that hits, grazes and misses all come up.
            var dir = Vector3.Normalize(s.Shape.Center + RandomVector(rng, 2.5f) - origin);
            float maxDistance = Between(rng, 1f, 10f);
            if (s.DistanceTo(origin) < 1e-3f) continue;

            // March along the ray by the distance to the shape: it cannot overshoot a convex shape.
            float t = 0f, reference = float.NaN;
            bool decided = false;
            for (int step = 0; step < 5000; step++)
            {
                float d = s.DistanceTo(origin + dir * t);
                if (d < 1e-5f) { reference = t; decided = true; break; }
                t += d;
                if (t > maxDistance + 1f) { decided = true; break; }
            }
            // Grazing rays (the march crawls) and hits right at the distance limit are too close to call.
            if (!decided || MathF.Abs(reference - maxDistance) < 1e-2f) continue;
            if (!float.IsNaN(reference) && reference > maxDistance) reference = float.NaN;

            bool hit = ShapeMath.Ray(origin, dir, maxDistance, s.Shape, out float distance, out var normal);
            string what = $"case {i}: ray from {origin} along {dir} up to {maxDistance} at {s.Text}";
            if (float.IsNaN(reference))
            {
                misses++;
                Assert.False(hit, what + $": expected a miss, got a hit at {distance}");
                continue;
            }
            hits++;
            Assert.True(hit, what + $": expected a hit at {reference}");
            Assert.True(MathF.Abs(distance - reference) < 2e-3f, what + $": hit at {distance}, expected {reference}");
            // The normal there: from the shape's nearest point out to a point just before the hit.
            var before = origin + dir * (reference - 1e-3f);
            var expected = Vector3.Normalize(before - s.Nearest(before));
            Assert.True(Vector3.Dot(expected, normal) > 0.98f && MathF.Abs(normal.Length() - 1f) < 1e-4f,
                what + $": normal {normal}, expected {expected}");
        }
        Assert.True(hits > 600 && misses > 600, $"fixture: {hits} hits, {misses} misses");
    }

    [Fact]
    public void A_ray_along_a_box_face_hits_it_only_from_within_the_faces_span()
    {
        // Axis-aligned rays run parallel to four faces of an unturned box: a hair outside them they pass it by.
        var box = Box(new Vector3(1f, 2f, 3f), Quaternion.Identity, new Vector3(0.5f, 1f, 1.5f));
        var half = new Vector3(0.5f, 1f, 1.5f);
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        foreach (var along in axes)
            foreach (var beside in axes)
            {
                if (beside == along) continue;
                foreach (float side in new[] { -1f, 1f })
                    foreach (float margin in new[] { -0.01f, 0.01f })
                    {
                        float offset = side * (Vector3.Dot(half, beside) + margin);
                        var origin = box.Shape.Center - along * 5f + beside * offset;
                        bool hit = ShapeMath.Ray(origin, along, 20f, box.Shape, out float distance, out _);
                        Assert.True(hit == margin < 0f, $"ray along {along}, {offset} off the centre along {beside}: hit {hit}");
                        if (hit) Assert.Equal(5f - Vector3.Dot(half, along), distance, 4);
                    }
            }
    }

    [Fact]
    public void A_ray_that_starts_inside_a_shape_does_not_hit_it()
    {
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var s = RandomSolid(rng, Vector3.Zero);
            var inside = s.Nearest(RandomVector(rng, 0.3f) + s.Shape.Center);
            // Pulled a little toward the centre, so the start is inside and not on the surface.
            inside = Vector3.Lerp(inside, s.Shape.Center, 0.1f);
            Assert.False(ShapeMath.Ray(inside, RandomDirection(rng), 20f, s.Shape, out _, out _), $"case {i}: from {inside} in {s.Text}");
        }
    }

    [Fact]
    public void A_segment_outside_a_shape_is_told_how_far_it_is_which_way_is_out_and_the_shapes_nearest_point()
    {
        var rng = new Random(13);
        int outside = 0;
        for (int i = 0; i < 3000; i++)
        {
            var s = RandomSolid(rng, Vector3.Zero);
            var mid = RandomDirection(rng) * Between(rng, 0.5f, 4f);
            var half = RandomDirection(rng) * Between(rng, 0f, 1.5f);
            Vector3 a = mid - half, b = mid + half;
            float gap = SegmentGap(a, b, s);
            if (gap < 2e-3f) continue;
            outside++;

            float d = ShapeMath.SegmentSeparation(a, b, s.Shape, out var normal, out var point, out var support);
            string what = $"case {i}: segment {a}–{b} and {s.Text}";
            Assert.True(MathF.Abs(d - gap) < 1e-3f, what + $": separation {d}, expected {gap}");
            Assert.True(s.DistanceTo(point) < 1e-3f, what + $": the point {point} is not on the shape");
            var onSegment = NearestOnSegment(point, a, b);
            Assert.True(MathF.Abs(Vector3.Distance(onSegment, point) - gap) < 2e-3f, what + $": the point {point} is not the nearest");
            Assert.True(Vector3.Distance(normal, Vector3.Normalize(onSegment - point)) < 2e-2f, what + $": normal {normal}");
            // The surface that holds the segment there faces it.
            Assert.True(MathF.Abs(support.Length() - 1f) < 1e-4f && Vector3.Dot(support, normal) > 0f, what + $": support {support}, normal {normal}");
        }
        Assert.True(outside > 1500, $"fixture: {outside} cases outside");
    }

    [Fact]
    public void Beside_a_box_edge_or_corner_the_surface_that_holds_a_segment_is_the_most_upward_face_there()
    {
        // A unit cube turned a little about x and z: each face normal leans, and off an edge or a corner the faces
        // that meet there are told apart by how upward they are.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, -0.25f);
        var box = Box(Vector3.Zero, rotation, new Vector3(1f));
        Vector3 Axis(Vector3 local) => Vector3.Transform(local, rotation);
        var cases = new (Vector3 LocalSpot, Vector3 Face)[]
        {
            (new(0.2f, 1.5f, 0.1f), Vector3.UnitY),          // over the top face
            (new(1.5f, 0.1f, 0.2f), Vector3.UnitX),          // beside a side face
            (new(-1.5f, -0.2f, 0.3f), -Vector3.UnitX),
            (new(0.3f, 0.2f, -1.5f), -Vector3.UnitZ),
            (new(1.4f, 1.4f, 0.2f), Vector3.UnitY),          // off the top edge: the top is more upward than the side
            (new(0.1f, -1.4f, 1.4f), Vector3.UnitZ),         // off a bottom edge: the side is more upward than the bottom
            (new(-1.4f, 0.1f, 1.4f), Axis(-Vector3.UnitX).Y > Axis(Vector3.UnitZ).Y ? -Vector3.UnitX : Vector3.UnitZ),
            (new(1.3f, 1.3f, 1.3f), Vector3.UnitY),          // off a top corner
            (new(-1.3f, -1.3f, -1.3f), Axis(-Vector3.UnitX).Y > Axis(-Vector3.UnitZ).Y ? -Vector3.UnitX : -Vector3.UnitZ),
        };
        foreach (var (spot, face) in cases)
        {
            var p = Axis(spot);
            ShapeMath.SegmentSeparation(p, p, box.Shape, out _, out _, out var support);
            Assert.True(Vector3.Distance(Axis(face), support) < 1e-4f, $"at {spot}: support {support}, expected {Axis(face)}");
        }
    }

    [Fact]
    public void A_segment_reaching_inside_a_box_is_pushed_out_through_the_face_that_frees_it_with_the_least_push()
    {
        var rng = new Random(17);
        var faces = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int inside = 0;
        for (int i = 0; i < 800; i++)
        {
            var rotation = RandomRotation(rng);
            var half = new Vector3(Between(rng, 0.3f, 2f), Between(rng, 0.3f, 2f), Between(rng, 0.3f, 2f));
            var box = Box(Vector3.Zero, rotation, half);
            // Both ends inside: pushed along a face's normal, the segment is free once its last point crosses that face.
            var a = Vector3.Transform(RandomVector(rng, 0.95f) * half, rotation);
            var b = Vector3.Transform(RandomVector(rng, 0.95f) * half, rotation);

            // For each face, the push along its normal that takes the whole segment out of the box (halving the step).
            var pushes = new float[6];
            for (int f = 0; f < 6; f++)
            {
                var n = Vector3.Transform(faces[f], rotation);
                float lo = 0f, hi = 10f;
                for (int k = 0; k < 40; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (SegmentGap(a + n * mid, b + n * mid, box) > 1e-5f) hi = mid;
                    else lo = mid;
                }
                pushes[f] = hi;
            }
            int best = Array.IndexOf(pushes, pushes.Min());
            // Two faces that free it about as well: either is right.
            if (pushes.Where((p, f) => f != best && p - pushes[best] < 1e-3f).Any()) continue;
            inside++;

            float d = ShapeMath.SegmentSeparation(a, b, box.Shape, out var normal, out var point, out _);
            string what = $"case {i}: segment {a}–{b} in {box.Text}";
            var face = Vector3.Transform(faces[best], rotation);
            Assert.True(MathF.Abs(-d - pushes[best]) < 1e-3f, what + $": depth {-d}, expected {pushes[best]}");
            Assert.True(Vector3.Distance(face, normal) < 1e-4f, what + $": out through {normal}");
            // The point is where the end deepest in comes out: on that face, straight out from it.
            var deepest = Vector3.Dot(a, face) < Vector3.Dot(b, face) ? a : b;
            Assert.True(Vector3.Distance(deepest + face * pushes[best], point) < 2e-3f, what + $": point {point}");
        }
        Assert.True(inside > 300, $"fixture: {inside} cases inside");
    }
}
