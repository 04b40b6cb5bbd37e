using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

/// <summary>
/// Pairs of shapes placed a hair apart (gap &gt; 0) or a hair into each other (gap &lt; 0). Each pair is also
/// tried inside a turned frame: turning both together changes nothing about whether they meet, but it skews
/// their bounds so that these overlap either way, and only an exact test gets every row right.
/// </summary>
public class OverlapTests
{
    private static readonly float Root2 = MathF.Sqrt(2f);
    private static readonly float Root3 = MathF.Sqrt(3f);

    public static IEnumerable<object[]> Cases()
    {
        string[] names =
        {
            "sphere off a cube corner",
            "upright capsule off a turned cube's edge",
            "capsule lying over a cube face",
            "capsule tilted toward a cube edge",
            "crossed capsules",
            "sphere over a capsule cap",
            "turned cube corner to a cube face",
            "cube edges crossing",
        };
        foreach (var name in names)
            foreach (bool turned in new[] { false, true })
            {
                yield return new object[] { name, 0.01f, turned };
                yield return new object[] { name, -0.01f, turned };
            }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly_when_they_meet(string name, float gap, bool turned)
    {
        var world = new World();
        Collider a, b;
        switch (name)
        {
            case "sphere off a cube corner":
                a = Box(Vector3.Zero, Quaternion.Identity, 2f);
                b = Sphere(Vector3.One * (1f + (1f + gap) / Root3), 1f);
                break;
            case "upright capsule off a turned cube's edge":
                a = Box(Vector3.Zero, MathX.Euler(0f, 45f, 0f), 2f);
                b = Capsule(new Vector3(Root2 + 0.5f + gap, 0f, 0f), Quaternion.Identity, 0.5f, 3f);
                break;
            case "capsule lying over a cube face":
                a = Box(Vector3.Zero, Quaternion.Identity, 2f);
                b = Capsule(new Vector3(0.3f, 1.5f + gap, 0f), MathX.Euler(90f, 0f, 0f), 0.5f, 6f);
                break;
            case "capsule tilted toward a cube edge":
            {
                // The capsule's core passes the edge (x = 1, y = 1) at 45 degrees; its nearest point is mid-core.
                a = Box(Vector3.Zero, Quaternion.Identity, 2f);
                var toward = Vector3.Normalize(new Vector3(1f, 1f, 0f));
                b = Capsule(new Vector3(1f, 1f, 0f) + toward * (0.5f + gap), MathX.Euler(0f, 0f, 45f), 0.5f, 4f);
                break;
            }
            case "crossed capsules":
                a = Capsule(Vector3.Zero, MathX.Euler(0f, 0f, 90f), 0.5f, 4f);
                b = Capsule(new Vector3(0.7f, 0.8f + gap, 0.4f), MathX.Euler(90f, 0f, 0f), 0.3f, 4f);
                break;
            case "sphere over a capsule cap":
                // On a line from the capsule's top core end, 30 degrees off vertical: the cap is what it meets.
                a = Capsule(Vector3.Zero, Quaternion.Identity, 0.5f, 3f);
                b = Sphere(new Vector3(0f, 1f, 0f) + Vector3.Normalize(new Vector3(0.5f, 0.866f, 0f)) * (0.9f + gap), 0.4f);
                break;
            case "turned cube corner to a cube face":
                a = Box(Vector3.Zero, Quaternion.Identity, 2f);
                b = Box(new Vector3(1f + Root2 + gap, 0.4f, 0.3f), MathX.Euler(0f, 45f, 0f), 2f);
                break;
            case "cube edges crossing":
                // Edge along Z of one (turned about Z) meets edge along Y of the other (turned about Y): only the
                // cross-product axes of the separating-axis test tell these apart.
                a = Box(Vector3.Zero, MathX.Euler(0f, 0f, 45f), 2f);
                b = Box(new Vector3(2f * Root2 + gap, 0f, 0f), MathX.Euler(0f, 45f, 0f), 2f);
                break;
            default:
                throw new ArgumentException(name);
        }
        if (turned)
        {
            var frame = new GameObject("frame");
            frame.transform.SetPositionAndRotation(new Vector3(3f, -2f, 7f), MathX.Euler(20f, 35f, 10f));
            a.transform.SetParent(frame.transform, worldPositionStays: false);
            b.transform.SetParent(frame.transform, worldPositionStays: false);
        }
        a.Sync();
        b.Sync();
        if (turned) Assert.True(a._shape.AabbOverlaps(b._shape), "fixture: turned, the bounds overlap");
        Assert.Equal(gap < 0f, ShapeMath.Overlap(a._shape, b._shape));
        Assert.Equal(gap < 0f, ShapeMath.Overlap(b._shape, a._shape));
    }

    private static BoxCollider Box(Vector3 at, Quaternion rotation, float size)
    {
        var go = new GameObject("box");
        go.transform.SetPositionAndRotation(at, rotation);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(size);
        return c;
    }

    private static SphereCollider Sphere(Vector3 at, float radius)
    {
        var go = new GameObject("sphere");
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    private static CapsuleCollider Capsule(Vector3 at, Quaternion rotation, float radius, float height)
    {
        var go = new GameObject("capsule");
        go.transform.SetPositionAndRotation(at, rotation);
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        return c;
    }
}
