using System.Numerics;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// A coarser copy of a mesh for when it is seen small: vertices are merged per cell of a grid laid over the mesh's
/// box (<see cref="Cells"/> cells along its longest side) and per the main direction they face, so flat faces keep
/// their hard edges while rounded parts lose most of their rings. Triangles that collapse are dropped; each merged
/// vertex takes the average place, normal and colour of the ones it stands for. Sub-meshes keep their ranges.
/// </summary>
internal static class MeshLod
{
    public const int Cells = 4;

    public sealed record Result(Vector3[] Positions, Vector3[] Normals, PColor[] Colors, int[] Indices, SubMesh[] SubMeshes);

    /// <summary>The coarse copy, or null when it would not save at least a third of the triangles.</summary>
    public static Result? Simplify(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        var tris = mesh.triangles;
        if (v.Length == 0 || tris.Length < 3 * 24) return null;
        var b = mesh.bounds;
        float cell = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z)) / Cells;
        if (!(cell > 0f)) return null;

        var clusterOf = new int[v.Length];
        var lookup = new Dictionary<(int, int, int, int), int>();
        var sumP = new List<Vector3>();
        var sumN = new List<Vector3>();
        var sumC = new List<Vector4>();
        var count = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var rel = (v[i] - b.min) / cell;
            var normal = i < n.Length ? n[i] : Vector3.UnitY;
            var key = ((int)MathF.Floor(rel.X), (int)MathF.Floor(rel.Y), (int)MathF.Floor(rel.Z), Facing(normal));
            if (!lookup.TryGetValue(key, out int k))
            {
                k = sumP.Count;
                lookup[key] = k;
                sumP.Add(Vector3.Zero);
                sumN.Add(Vector3.Zero);
                sumC.Add(Vector4.Zero);
                count.Add(0);
            }
            clusterOf[i] = k;
            sumP[k] += v[i];
            sumN[k] += normal;
            var col = i < c.Length ? c[i] : PColor.white;
            sumC[k] += new Vector4(col.r, col.g, col.b, col.a);
            count[k]++;
        }

        var indices = new List<int>(tris.Length / 2);
        var subs = new SubMesh[mesh.subMeshCount];
        var seen = new HashSet<(int, int, int)>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            int start = indices.Count;
            seen.Clear();
            for (int t = sub.indexStart; t + 2 < sub.indexStart + sub.indexCount; t += 3)
            {
                int a = clusterOf[tris[t]], bb = clusterOf[tris[t + 1]], cc = clusterOf[tris[t + 2]];
                if (a == bb || bb == cc || a == cc) continue;
                // The same three corners in the same turn are one triangle.
                var id = Rotated(a, bb, cc);
                if (!seen.Add(id)) continue;
                indices.Add(a);
                indices.Add(bb);
                indices.Add(cc);
            }
            subs[s] = new SubMesh(start, indices.Count - start);
        }
        if (indices.Count > tris.Length * 2 / 3 || indices.Count == 0) return null;

        int m = sumP.Count;
        var positions = new Vector3[m];
        var normals = new Vector3[m];
        var colors = new PColor[m];
        for (int k = 0; k < m; k++)
        {
            positions[k] = sumP[k] / count[k];
            normals[k] = Vec.Normalized(sumN[k]);
            var col = sumC[k] / count[k];
            colors[k] = new PColor(col.X, col.Y, col.Z, col.W);
        }
        return new Result(positions, normals, colors, indices.ToArray(), subs);
    }

    /// <summary>Which of the six axis directions a normal mostly faces (merging stays on one side of a hard edge).</summary>
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }

    private static (int, int, int) Rotated(int a, int b, int c)
    {
        if (a <= b && a <= c) return (a, b, c);
        if (b <= a && b <= c) return (b, c, a);
        return (c, a, b);
    }
}
