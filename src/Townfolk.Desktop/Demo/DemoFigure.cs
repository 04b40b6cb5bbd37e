using System.Numerics;
using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>
/// A little jointed figure made of shared meshes (body, head, two arms, two legs and a hammer), posed by a
/// <see cref="PoseRig"/> from its animator. Every figure draws with the same six meshes, tinted by its
/// materials, so a crowd of them costs the renderer the same few instanced draws as one. The shapes are kept
/// low in triangles (about 600 a figure): a software rasteriser shades every vertex of a crowd on one thread.
/// </summary>
public static class DemoFigure
{
    public static readonly Color Skin = Color.FromHex("#F1C7A1");
    public static readonly Color Trousers = Color.FromHex("#3A4254");

    private static readonly Lazy<Mesh> s_body = new(() => new MeshBuilder()
        .AddCapsule(0.3f, 0.95f, Color.white, MeshBuilder.At(new Vector3(0, 1.2f, 0)), 10, 3)
        .ToMesh("FigureBody"));
    private static readonly Lazy<Mesh> s_head = new(() => new MeshBuilder()
        .AddSphere(0.26f, Skin, MeshBuilder.At(new Vector3(0, 0.26f, 0)), 10, 7)
        .AddBox(new Vector3(0.06f, 0.08f, 0.04f), Color.FromHex("#22262E"), MeshBuilder.At(new Vector3(-0.1f, 0.3f, 0.235f)))
        .AddBox(new Vector3(0.06f, 0.08f, 0.04f), Color.FromHex("#22262E"), MeshBuilder.At(new Vector3(0.1f, 0.3f, 0.235f)))
        .ToMesh("FigureHead"));
    private static readonly Lazy<Mesh> s_arm = new(() => new MeshBuilder()
        .AddCapsule(0.09f, 0.62f, Color.white, MeshBuilder.At(new Vector3(0, -0.29f, 0)), 6, 2)
        .AddSphere(0.095f, Skin, MeshBuilder.At(new Vector3(0, -0.6f, 0)), 6, 4)
        .ToMesh("FigureArm"));
    private static readonly Lazy<Mesh> s_leg = new(() => new MeshBuilder()
        .AddCapsule(0.12f, 0.78f, Trousers, MeshBuilder.At(new Vector3(0, -0.37f, 0)), 6, 2)
        .AddBox(new Vector3(0.2f, 0.1f, 0.3f), Color.FromHex("#2A2420"), MeshBuilder.At(new Vector3(0, -0.74f, 0.05f)))
        .ToMesh("FigureLeg"));
    private static readonly Lazy<Mesh> s_hammer = new(() => new MeshBuilder()
        .AddCylinder(0.035f, 0.55f, Color.FromHex("#9C6B3E"), MeshBuilder.At(new Vector3(0, 0, 0.22f), new Vector3(90, 0, 0)), 8)
        .AddBox(new Vector3(0.12f, 0.12f, 0.24f), Color.FromHex("#7D8590"), MeshBuilder.At(new Vector3(0, 0.05f, 0.46f), new Vector3(90, 0, 0)))
        .ToMesh("FigureHammer"));

    private static readonly Material s_plain = new("Figure");

    /// <summary>A root with the animator and the rig; the parts hang under it, the feet at its origin, facing +Z.</summary>
    public static GameObject Build(World world, string name, Material clothes, Vector3 at)
    {
        var root = new GameObject(world, name);
        root.transform.position = at;
        root.AddComponent<Animator>();
        Part(root.transform, PoseRig.Body, s_body.Value, clothes, Vector3.Zero);
        var head = Part(root.transform, PoseRig.Head, s_head.Value, s_plain, new Vector3(0, 1.72f, 0));
        head.castShadows = true;
        Part(root.transform, PoseRig.ArmL, s_arm.Value, clothes, new Vector3(-0.38f, 1.52f, 0));
        var armR = Part(root.transform, PoseRig.ArmR, s_arm.Value, clothes, new Vector3(0.38f, 1.52f, 0));
        Part(root.transform, PoseRig.LegL, s_leg.Value, s_plain, new Vector3(-0.14f, 0.8f, 0));
        Part(root.transform, PoseRig.LegR, s_leg.Value, s_plain, new Vector3(0.14f, 0.8f, 0));
        var tool = Part(armR.transform, PoseRig.Tool, s_hammer.Value, s_plain, new Vector3(0, -0.6f, 0.02f));
        tool.castShadows = false;
        root.AddComponent<PoseRig>();
        return root;
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
