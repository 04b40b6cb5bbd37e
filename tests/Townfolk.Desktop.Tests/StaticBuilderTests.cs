using System.Numerics;
using Townfolk.Desktop.Rendering;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Tests;

public class StaticBuilderTests
{
    [Fact]
    public void A_large_ground_cut_into_cells_keeps_every_triangle_once_each_in_the_cell_its_middle_lies_in()
    {
        // A 120 × 120 ground of 12 × 12 squares, moved off the origin so cells on both sides of zero are used.
        var ground = new MeshBuilder().AddPlane(120f, 120f, Color.white, null, 12).ToMesh("Ground");
        var model = Matrix4x4.CreateTranslation(7f, 0f, -13f);
        var cells = new Dictionary<(int, int), List<int>>();
        StaticBuilder.SortTrianglesByCell(ground, ground.GetSubMesh(0), model, 36, cells);

        var all = cells.Values.SelectMany(t => t).ToList();
        Assert.Equal(ground.triangles.Length / 3, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.True(cells.Count >= 9, $"{cells.Count} cells");
        var v = ground.vertices;
        var tris = ground.triangles;
        foreach (var ((cx, cz), list) in cells)
            foreach (int t in list)
            {
                var middle = Vector3.Transform((v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f, model);
                Assert.Equal((cx, cz), ((int)MathF.Floor(middle.X / 36f), (int)MathF.Floor(middle.Z / 36f)));
            }

        // Built back into chunks, the cells hold the whole ground, placed, and no more.
        int indices = 0;
        foreach (var list in cells.Values)
        {
            var builder = new StaticBuilder();
            builder.Add(ground, list, model, Color.white);
            foreach (var chunk in builder.Finish())
            {
                indices += builder.Indices(chunk).Length;
                Assert.InRange(chunk.Bounds.min.X, -53f - 0.01f, 67f);
                Assert.InRange(chunk.Bounds.max.Z, -73f, 47f + 0.01f);
            }
        }
        Assert.Equal(ground.triangles.Length, indices);
    }

    [Fact]
    public void A_base_wider_than_a_cell_is_kept_apart_so_the_cells_round_it_keep_their_own_bounds()
    {
        // A 100 × 100 base of two triangles under four small 4 × 4 tiles, one near each corner.
        var b = new MeshBuilder().AddPlane(100f, 100f, Color.white);
        foreach (var (x, z) in new[] { (-40f, -40f), (40f, -40f), (-40f, 40f), (40f, 40f) })
            b.AddPlane(4f, 4f, Color.white, Matrix4x4.CreateTranslation(x, 0.1f, z));
        var ground = b.ToMesh("Ground");
        var cells = new Dictionary<(int, int), List<int>>();
        StaticBuilder.SortTrianglesByCell(ground, ground.GetSubMesh(0), Matrix4x4.Identity, 36, cells);

        Assert.Equal(2, cells[StaticBuilder.WideCell].Count);
        // One list for the wide base and one for each tile: with cells of 36, middles near 40 fall
        // in cell 1 and those near -40 in cell -2, so the four tiles share no cell.
        Assert.Equal(5, cells.Count);
        foreach (var (cell, list) in cells)
        {
            if (cell == StaticBuilder.WideCell) continue;
            var builder = new StaticBuilder();
            builder.Add(ground, list, Matrix4x4.Identity, Color.white);
            var bounds = Assert.Single(builder.Finish()).Bounds;
            Assert.True(bounds.size.X <= 4.01f && bounds.size.Z <= 4.01f, $"cell {cell}: {bounds.size}");
        }
    }

    [Fact]
    public void A_tint_is_multiplied_into_the_merged_vertex_colours()
    {
        var mesh = new MeshBuilder().AddPlane(1f, 1f, new Color(0.5f, 1f, 1f)).ToMesh("Tile");
        var builder = new StaticBuilder();
        builder.Add(mesh, mesh.GetSubMesh(0), Matrix4x4.Identity, new Color(1f, 0.5f, 0.2f));
        var colours = builder.Colors(Assert.Single(builder.Finish())).ToArray();
        // One byte a channel, red first in memory: 0.5, 0.5, 0.2 and 1 of 255.
        Assert.All(colours, c => Assert.Equal(new byte[] { 128, 128, 51, 255 }, BitConverter.GetBytes(c)));
    }

    /// <summary>
    /// Only the vertices the added triangles use are copied, each once, in the order the triangles first use them;
    /// a later add (the same mesh placed again, or another mesh) gets vertices of its own.
    /// </summary>
    [Fact]
    public void Merged_vertices_are_the_used_ones_in_first_use_order_and_each_add_has_its_own()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0), new Vector3(5, 0, 0) };
        var mesh = new Mesh("Strip") { vertices = v };
        mesh.SetTriangles(new[] { 4, 2, 5, 2, 0, 4, 1, 3, 0 }, new[] { new SubMesh(0, 9) });
        var builder = new StaticBuilder();
        builder.Add(mesh, new List<int> { 0, 3 }, Matrix4x4.Identity, Color.white);
        builder.Add(mesh, new List<int> { 3 }, Matrix4x4.CreateTranslation(0f, 10f, 0f), Color.white);
        var chunk = Assert.Single(builder.Finish());
        var positions = builder.Positions(chunk).ToArray();

        Assert.Equal(new[] { 4f, 2f, 5f, 0f, 2f, 0f, 4f }, positions.Select(p => p.X).ToArray());
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 10f, 10f, 10f }, positions.Select(p => p.Y).ToArray());
        // Mesh triangles run clockwise as given; each one keeps its corners in order.
        Assert.Equal(new ushort[] { 0, 1, 2, 1, 3, 0, 4, 5, 6 }, builder.Indices(chunk).ToArray());
    }

    /// <summary>A strip of separate triangles, <paramref name="triangles"/> of them, each corner its own vertex.</summary>
    private static Mesh Triangles(int triangles, float x0 = 0f)
    {
        var v = new Vector3[triangles * 3];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var t = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(x0 + i / 3 + (i % 3 == 1 ? 1f : 0f), 0f, i % 3 == 2 ? 1f : 0f);
            n[i] = Vector3.UnitY;
            c[i] = new Color(i % 7 / 7f, 0.5f, 1f);
            t[i] = i;
        }
        var mesh = new Mesh("Strip") { vertices = v, normals = n, colors = c };
        mesh.SetTriangles(t, new[] { new SubMesh(0, t.Length) });
        return mesh;
    }

    /// <summary>
    /// A merge keeps to 65,535 vertices a chunk: a part that would take the open chunk past that starts the next one,
    /// whose indices count from its own first vertex, and a part larger than any draw takes is left out without
    /// stopping the parts after it.
    /// </summary>
    [Fact]
    public void Parts_past_a_draws_vertices_start_the_next_chunk_and_a_part_too_large_for_any_is_left_out()
    {
        var forty = Triangles(13_334);       // 40,002 vertices: two do not fit one draw
        var tooLarge = Triangles(21_846);    // 65,538 vertices
        var small = Triangles(2);
        var builder = new StaticBuilder();
        builder.Add(forty, forty.GetSubMesh(0), Matrix4x4.Identity, Color.white);
        builder.Add(forty, forty.GetSubMesh(0), Matrix4x4.CreateTranslation(0f, 5f, 0f), Color.white);
        builder.Add(tooLarge, tooLarge.GetSubMesh(0), Matrix4x4.Identity, Color.white);
        builder.Add(small, small.GetSubMesh(0), Matrix4x4.CreateTranslation(0f, 9f, 0f), Color.white);
        var chunks = builder.Finish();

        // The part too large for a draw closed the second chunk before it was left out; the small one starts the third.
        Assert.Equal(new[] { 40_002, 40_002, 6 }, chunks.Select(c => c.VertexCount).ToArray());
        Assert.Equal(new[] { 40_002, 40_002, 6 }, chunks.Select(c => builder.Indices(c).Length).ToArray());
        var second = builder.Indices(chunks[1]).ToArray();
        Assert.Equal(0, second.Min());
        Assert.Equal(40_001, second.Max());
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, builder.Indices(chunks[2]).ToArray());
        // Each chunk holds its own copy: the second raised 5, the third (the small part) raised 9.
        Assert.All(builder.Positions(chunks[1]).ToArray(), p => Assert.Equal(5f, p.Y));
        Assert.All(builder.Positions(chunks[2]).ToArray(), p => Assert.Equal(9f, p.Y));
        Assert.Equal((5f, 5f), (chunks[1].Bounds.min.Y, chunks[1].Bounds.max.Y));
        Assert.Equal(0f, chunks[0].Bounds.max.Y);
    }

    /// <summary>
    /// One builder serves every merge of a rebuild in turn: after a large merge and a clear, a small one comes out as
    /// it does from a fresh builder (nothing of the last merge's vertices, stamps or chunks left in it).
    /// </summary>
    [Fact]
    public void A_builder_used_again_after_a_clear_merges_as_a_fresh_one()
    {
        var big = Triangles(13_334);
        var box = new MeshBuilder().AddBox(new Vector3(1f, 2f, 3f), new Color(0.2f, 0.4f, 0.6f), Matrix4x4.CreateTranslation(0f, 1f, 0f)).ToMesh("Box");
        var model = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(3f, 0f, -2f);
        var tint = new Color(1f, 0.5f, 0.25f);

        var fresh = new StaticBuilder();
        fresh.Add(box, box.GetSubMesh(0), model, tint);
        fresh.Add(box, new List<int> { 0, 6 }, Matrix4x4.Identity, tint);
        var expected = Assert.Single(fresh.Finish());

        var reused = new StaticBuilder();
        reused.Add(big, big.GetSubMesh(0), Matrix4x4.Identity, Color.white);
        reused.Add(box, box.GetSubMesh(0), Matrix4x4.Identity, Color.white);
        reused.Add(big, big.GetSubMesh(0), Matrix4x4.Identity, Color.white);
        reused.Finish();
        reused.Clear();
        reused.Add(box, box.GetSubMesh(0), model, tint);
        reused.Add(box, new List<int> { 0, 6 }, Matrix4x4.Identity, tint);
        var chunk = Assert.Single(reused.Finish());

        Assert.Equal(box.vertexCount + 6, chunk.VertexCount);
        Assert.Equal(fresh.Positions(expected).ToArray(), reused.Positions(chunk).ToArray());
        Assert.Equal(fresh.Normals(expected).ToArray(), reused.Normals(chunk).ToArray());
        Assert.Equal(fresh.Colors(expected).ToArray(), reused.Colors(chunk).ToArray());
        Assert.Equal(fresh.Indices(expected).ToArray(), reused.Indices(chunk).ToArray());
        Assert.Equal(expected.Bounds, chunk.Bounds);
    }
}
