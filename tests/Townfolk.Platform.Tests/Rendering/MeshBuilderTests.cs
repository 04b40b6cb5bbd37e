/*
 * Checks generated and merged meshes by their geometry, not by stored vertex lists. The shape test
 * walks each triangle and compares its winding with the stored normals and with the direction away
 * from the middle of the shape. The builder tests then check that placement, mirroring, tinting
 * and merging keep those properties and the index ranges right. The last test covers a mesh filled
 * by hand: its version, bounds, normals and sub-mesh range check.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row gives a label, a mesh and the bounding size it must have. Radii count twice: a
    /// cylinder of radius 0.5 and height 3 spans 1 by 3 by 1. The capsule's 2 is its full height,
    /// caps included. The label appears in failure messages and also exempts "plane" from the
    /// outward check, so renaming that row breaks the test.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", Meshes.Box(new Vector3(2, 3, 4)), new Vector3(2, 3, 4) },
        { "roof", Meshes.Prism(new Vector3(4, 2, 6)), new Vector3(4, 2, 6) },
        { "wedge", Meshes.Prism(new Vector3(2, 1, 1), ridge: 0f), new Vector3(2, 1, 1) },
        { "cylinder", Meshes.Cylinder(0.5f, 3f), new Vector3(1, 3, 1) },
        { "cone", Meshes.Cone(1f, 2f), new Vector3(2, 2, 2) },
        { "sphere", Meshes.Sphere(1.5f), new Vector3(3, 3, 3) },
        { "capsule", Meshes.Capsule(0.5f, 2f), new Vector3(1, 2, 1) },
        { "plane", Meshes.Plane(10, 6, 4), new Vector3(10, 0, 6) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_centred_closed_over_their_size_and_face_outward(string shape, Mesh mesh, Vector3 size)
    {
        Assert.True(Vector3.Distance(mesh.bounds.size, size) < 1e-3f, $"{shape}: size {mesh.bounds.size}");
        Assert.True(mesh.bounds.center.Length() < 1e-3f, $"{shape}: centre {mesh.bounds.center}");
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(0, mesh.triangles.Length % 3);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));

        var v = mesh.vertices;
        var t = mesh.triangles;
        // The mean of the vertices of a convex solid lies within it, which gives a reference point
        // for telling outward from inward.
        var inside = Vector3.Zero;
        foreach (var p in v) inside += p / v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges is perpendicular to the triangle and twice its area
            // long, so zero length means collapsed corners. Its sign depends on the corner order,
            // which is what makes it a winding test.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 0f, $"{shape}: degenerate triangle {i / 3}");
            // Summing the corner normals gives an average facing, so shapes with smoothly varying
            // normals can be checked like flat-sided ones.
            var n = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            // Winding agrees with the normals, and (all these shapes being convex) both point away from the centre.
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // On the flat plane the centroid offset lies in the surface, so its dot product with
            // the face would be zero; hence the exception.
            if (shape != "plane") Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Placement_moves_scales_and_colours_the_shape_and_mirroring_keeps_faces_outward()
    {
        var red = new Color(1, 0, 0);
        // A scale of -2 along X both doubles the width and mirrors the box. Mirroring alone would
        // reverse the winding, so the builder has to swap the corner order for the loop below to
        // pass.
        var mesh = new MeshBuilder()
            .AddBox(Vector3.One, red, MeshBuilder.At(new Vector3(10, 0, 0), Quaternion.Identity, new Vector3(-2, 1, 1)))
            .ToMesh();
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), mesh.bounds.center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 1), mesh.bounds.size) < 1e-4f);
        Assert.All(mesh.colors, c => Assert.Equal(red, c));
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - mesh.bounds.center) > 0f);
        }
    }

    [Fact]
    public void Merging_meshes_tints_their_colours_offsets_their_indices_and_keeps_sub_meshes_apart()
    {
        var part = Meshes.Box(Vector3.One, new Color(0.5f, 1, 1));
        var merged = new MeshBuilder()
            .AddMesh(part, MeshBuilder.At(new Vector3(-2, 0, 0)))
            .NextSubMesh()
            .AddMesh(part, MeshBuilder.At(new Vector3(2, 0, 0)), new Color(1, 0, 0))
            .ToMesh("Pair");

        Assert.Equal(2 * part.vertexCount, merged.vertexCount);
        Assert.Equal(2, merged.subMeshCount);
        Assert.Equal(new SubMesh(0, part.triangles.Length), merged.GetSubMesh(0));
        Assert.Equal(new SubMesh(part.triangles.Length, part.triangles.Length), merged.GetSubMesh(1));
        // The tint multiplies per channel: (0.5, 1, 1) by (1, 0, 0) gives (0.5, 0, 0) for the
        // second part, while the first, added without a tint, keeps its colour.
        Assert.Equal(new Color(0.5f, 1, 1), merged.colors[0]);
        Assert.Equal(new Color(0.5f, 0, 0), merged.colors[^1]);
        // The second part's indices must be shifted past the first part's vertices, or its
        // triangles would draw the first box again.
        Assert.All(merged.triangles.AsSpan(part.triangles.Length).ToArray(), i => Assert.True(i >= part.vertexCount));
        // Unit boxes centred at -2 and 2 reach from -2.5 to 2.5, hence a width of 5.
        Assert.True(Vector3.Distance(new Vector3(5, 1, 1), merged.bounds.size) < 1e-4f);
    }

    [Fact]
    public void Changing_geometry_bumps_the_version_and_recomputes_bounds()
    {
        var mesh = new Mesh();
        int v0 = mesh.version;
        mesh.vertices = new[] { new Vector3(-1, 0, 0), new Vector3(3, 2, 0), new Vector3(0, 0, 5) };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Assert.True(mesh.version > v0);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(3, 2, 5)), mesh.bounds);
        var n = mesh.normals[0];
        Assert.True(MathF.Abs(n.Length() - 1f) < 1e-5f);
        // The sub-mesh claims six indices from a list of three, so it must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, new[] { new SubMesh(0, 6) }));
    }
}
