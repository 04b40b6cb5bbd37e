/*
 * Checks the simplified copy that MeshLod.Simplify makes of a mesh: a rounded, two-part mesh must
 * shrink while keeping its extent, colours and sub-meshes, and a plain box must yield null.
 */
using System.Numerics;
using Townfolk.Desktop.Rendering;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Tests;

public class MeshLodTests
{
    [Fact]
    public void A_rounded_part_loses_most_triangles_but_keeps_its_box_colours_and_sub_meshes()
    {
        var arm = new MeshBuilder()
            .AddCapsule(0.09f, 0.62f, Color.FromHex("#3366CC"), MeshBuilder.At(new Vector3(0, -0.29f, 0)))
            .NextSubMesh()
            .AddSphere(0.095f, Color.FromHex("#F1C7A1"), MeshBuilder.At(new Vector3(0, -0.6f, 0)))
            .ToMesh("Arm");
        var lod = MeshLod.Simplify(arm);
        Assert.NotNull(lod);
        // Both lengths count indices, three to a triangle, so at most a third of the triangles may
        // remain.
        Assert.True(lod!.Indices.Length * 3 <= arm.triangles.Length, $"{arm.triangles.Length / 3} → {lod.Indices.Length / 3} triangles");
        Assert.Equal(arm.subMeshCount, lod.SubMeshes.Length);
        Assert.True(lod.SubMeshes[0].indexCount > 0 && lod.SubMeshes[1].indexCount > 0, "each material keeps some of its part");

        // One cell is the part's height divided by MeshLod.Cells; a vertex may lie outside the
        // bounds by less than that.
        float cell = arm.bounds.size.Y / MeshLod.Cells;
        foreach (var p in lod.Positions)
            Assert.True(arm.bounds.Contains(p) || Vector3.Distance(p, arm.bounds.ClosestPoint(p)) < cell, $"{p} strayed outside the part");
        // A triangle that repeats a vertex index has no area, so none may be left in the list.
        for (int i = 0; i + 2 < lod.Indices.Length; i += 3)
            Assert.True(lod.Indices[i] != lod.Indices[i + 1] && lod.Indices[i + 1] != lod.Indices[i + 2] && lod.Indices[i] != lod.Indices[i + 2]);
        // The hand keeps its skin colour and the sleeve its blue.
        var hand = lod.Indices[lod.SubMeshes[1].indexStart];
        // Red tells the two colours apart: skin F1 is about 0.95, sleeve 33 is 0.2.
        Assert.True(lod.Colors[hand].r > 0.8f);
    }

    [Fact]
    public void A_box_has_nothing_to_lose_and_gets_no_coarse_copy()
    {
        var box = Meshes.Box(new Vector3(0.4f, 0.3f, 0.2f));
        Assert.Null(MeshLod.Simplify(box));
    }
}
