using System.Numerics;
using Townfolk.Desktop.Rendering;
using Townfolk.Platform;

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
            builder.Add(ground, list, model);
            foreach (var chunk in builder.Finish())
            {
                indices += chunk.Indices.Length;
                Assert.InRange(chunk.Bounds.min.X, -53f - 0.01f, 67f);
                Assert.InRange(chunk.Bounds.max.Z, -73f, 47f + 0.01f);
            }
        }
        Assert.Equal(ground.triangles.Length, indices);
    }
}
