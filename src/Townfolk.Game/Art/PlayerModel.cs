using Townfolk.Game.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>
/// The player's figure made from shapes: a little courier in a bright orange jacket and a blue cap with a
/// satchel, ringed by a marker on the ground, so it is found at a glance among the citizens.
/// The feet stand at the object's origin; it faces +Z. Seen near all the time, it has a few more sides than a
/// citizen (about 500 triangles), still a fraction of what round shapes cost at the builder's default detail.
/// </summary>
public static class PlayerModel
{
    public static readonly Color Jacket = Color.FromHex("#FF7A1A");
    public static readonly Color Cap = Color.FromHex("#1E5BD8");
    public static readonly Color Skin = Color.FromHex("#F2C6A0");
    public static readonly Color Trousers = Color.FromHex("#2D3142");
    public static readonly Color Satchel = Color.FromHex("#8B5A2B");
    public static readonly Color Marker = Color.FromHex("#FFD23F");

    private static readonly Lazy<Mesh> s_body = new(BuildBody);
    private static readonly Lazy<Mesh> s_leg = new(() => new MeshBuilder()
        .AddCapsule(0.13f, 0.8f, Trousers, MeshBuilder.At(new Vector3(0, -0.4f, 0)), 6, 1)
        .AddBox(new Vector3(0.22f, 0.12f, 0.34f), Color.FromHex("#3B2A20"), MeshBuilder.At(new Vector3(0, -0.78f, 0.06f)))
        .ToMesh("PlayerLeg"));
    private static readonly Lazy<Mesh> s_arm = new(() => new MeshBuilder()
        .AddCapsule(0.1f, 0.7f, Jacket, MeshBuilder.At(new Vector3(0, -0.32f, 0)), 6, 1)
        .AddSphere(0.1f, Skin, MeshBuilder.At(new Vector3(0, -0.68f, 0)), 5, 3)
        .ToMesh("PlayerArm"));
    private static readonly Lazy<Mesh> s_ring = new(BuildRing);

    /// <summary>
    /// Height of the ring: over the pavement, the highest ground surface (0.12), which would hide it otherwise.
    /// The player stands on the ground beneath (height 0).
    /// </summary>
    public const float MarkerHeight = 0.16f;

    /// <summary>An open ring of short flat pieces, a bright band with a pale inner edge; open in the middle so, lifted, it never covers the feet.</summary>
    private static Mesh BuildRing() => Band(Band(new MeshBuilder(), 0.78f, 0.16f, Marker), 0.66f, 0.08f, Color.FromHex("#FFF4C2")).ToMesh("PlayerMarker");

    private static MeshBuilder Band(MeshBuilder b, float radius, float width, Color color, int pieces = 24)
    {
        // Each piece is as long as the band's outer edge over its share of the circle, so the pieces meet.
        float length = 2f * (radius + width * 0.5f) * MathF.Tan(MathF.PI / pieces);
        for (int i = 0; i < pieces; i++)
        {
            float degrees = i * 360f / pieces, a = degrees * MathF.PI / 180f;
            var at = new Vector3(MathF.Sin(a) * radius, MarkerHeight, MathF.Cos(a) * radius);
            // Flat pieces: the ring is unlit and always seen from above, where a box's sides would add nothing.
            b.AddPlane(length, width, color, MeshBuilder.At(at, new Vector3(0f, degrees, 0f)));
        }
        return b;
    }

    private const float NeckHeight = 1.72f;

    private static Mesh BuildBody() => new MeshBuilder()
        .AddCapsule(0.34f, 1.0f, Jacket, MeshBuilder.At(new Vector3(0, 1.25f, 0)), 10, 2)
        .AddBox(new Vector3(0.3f, 0.36f, 0.16f), Satchel, MeshBuilder.At(new Vector3(0.16f, 1.05f, -0.32f), new Vector3(0, 0, -8)))
        .AddBox(new Vector3(0.08f, 0.9f, 0.05f), Satchel, MeshBuilder.At(new Vector3(-0.02f, 1.38f, 0.3f), new Vector3(0, 0, 32)))
        .ToMesh("PlayerBody");

    // The head's origin is at the neck, so it nods about it.
    private static readonly Lazy<Mesh> s_head = new(() => new MeshBuilder()
        .AddSphere(0.3f, Skin, MeshBuilder.At(new Vector3(0, 2.0f - NeckHeight, 0)), 10, 6)
        .AddCylinder(0.31f, 0.18f, Cap, MeshBuilder.At(new Vector3(0, 2.2f - NeckHeight, 0)), 10)
        .AddSphere(0.31f, Cap, MeshBuilder.At(new Vector3(0, 2.22f - NeckHeight, 0), null, new Vector3(1f, 0.55f, 1f)), 10, 4)
        .AddBox(new Vector3(0.42f, 0.04f, 0.26f), Cap, MeshBuilder.At(new Vector3(0, 2.16f - NeckHeight, 0.32f)))
        .AddSphere(0.05f, Color.FromHex("#20242C"), MeshBuilder.At(new Vector3(-0.11f, 2.04f - NeckHeight, 0.27f)), 5, 3)
        .AddSphere(0.05f, Color.FromHex("#20242C"), MeshBuilder.At(new Vector3(0.11f, 2.04f - NeckHeight, 0.27f)), 5, 3)
        .ToMesh("PlayerHead"));

    /// <summary>Builds the figure under <paramref name="parent"/>; returns the model's root.</summary>
    public static GameObject Build(Transform parent)
    {
        var root = new GameObject("PlayerCharacter", parent);
        var material = new Material("Player", Color.white);
        // Parts named and placed for the pose rig: limbs hang from their shoulder and hip origins.
        AddPart(root.transform, PoseRig.Body, s_body.Value, Vector3.Zero, material);
        AddPart(root.transform, PoseRig.Head, s_head.Value, new Vector3(0, NeckHeight, 0), material);
        AddPart(root.transform, PoseRig.LegL, s_leg.Value, new Vector3(-0.15f, 0.82f, 0), material);
        AddPart(root.transform, PoseRig.LegR, s_leg.Value, new Vector3(0.15f, 0.82f, 0), material);
        AddPart(root.transform, PoseRig.ArmL, s_arm.Value, new Vector3(-0.44f, 1.62f, 0), material);
        AddPart(root.transform, PoseRig.ArmR, s_arm.Value, new Vector3(0.44f, 1.62f, 0), material);
        root.AddComponent<PoseRig>();
        return root;
    }

    /// <summary>The ring on the ground around the player; it keeps a fixed orientation while the player turns.</summary>
    public static GameObject BuildMarker(Transform parent)
    {
        var marker = new GameObject("PlayerMarker", parent);
        var r = marker.AddComponent<MeshRenderer>();
        r.mesh = s_ring.Value;
        r.sharedMaterial = new Material("PlayerMarker", Color.white) { unlit = true };
        r.castShadows = false;
        marker.AddComponent<KeepIdentityRotation>();
        return marker;
    }

    private static void AddPart(Transform parent, string name, Mesh mesh, Vector3 localPosition, Material material)
    {
        var part = new GameObject(name, parent);
        part.transform.localPosition = localPosition;
        var r = part.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }
}
