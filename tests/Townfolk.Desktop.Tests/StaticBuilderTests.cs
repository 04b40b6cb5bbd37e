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
                indices += chunk.Indices.Length;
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
        var colours = Assert.Single(builder.Finish()).Colors;
        Assert.All(colours, c => Assert.Equal(new Color(0.5f, 0.5f, 0.2f), c));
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

        Assert.Equal(new[] { 4f, 2f, 5f, 0f, 2f, 0f, 4f }, chunk.Positions.Select(p => p.X).ToArray());
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 10f, 10f, 10f }, chunk.Positions.Select(p => p.Y).ToArray());
        // Mesh triangles run clockwise as given; each one keeps its corners in order.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 0, 4, 5, 6 }, chunk.Indices);
    }
}
