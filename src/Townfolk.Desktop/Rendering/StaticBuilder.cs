using System.Numerics;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>Merges sub-meshes placed in the world into chunks that each fit one 16-bit indexed draw.</summary>
internal sealed class StaticBuilder
{
    public sealed class Chunk
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<PColor> C = new();
        public readonly List<int> I = new();
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public PColor[] Colors = Array.Empty<PColor>();
        public int[] Indices = Array.Empty<int>();
        public Bounds Bounds;
    }

    private readonly List<Chunk> _chunks = new();

    // Which of a mesh's vertices the triangles being added use, in the order they are first used, and where each
    // lands in the chunk: per vertex a stamp of the last Add that met it, so nothing is cleared between adds.
    private int[] _seenIn = Array.Empty<int>();
    private int[] _slot = Array.Empty<int>();
    private readonly List<int> _used = new();
    private int _stamp;

    private readonly List<int> _all = new();

    /// <summary>Adds a placed sub-mesh with its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, SubMesh sub, Matrix4x4 model, PColor tint)
    {
        if (sub.indexCount <= 0) return;
        _all.Clear();
        for (int i = sub.indexStart; i + 2 < sub.indexStart + sub.indexCount; i += 3) _all.Add(i);
        Add(mesh, _all, model, tint);
    }

    /// <summary>The cell of the triangles wider than a cell: kept together, so the cells round them keep their own bounds.</summary>
    public static readonly (int, int) WideCell = (int.MinValue, int.MinValue);

    /// <summary>
    /// Sorts a sub-mesh's triangles by the ground cell (<paramref name="cellSize"/> units square) their middle lies in
    /// once placed; each list holds the index of each triangle's first corner. A triangle wider than a cell (a base
    /// under the whole ground) goes to <see cref="WideCell"/>: in any cell it would stretch that cell's bounds over
    /// everything, and the cell would never be left out.
    /// </summary>
    public static void SortTrianglesByCell(Mesh mesh, SubMesh sub, Matrix4x4 model, int cellSize, Dictionary<(int, int), List<int>> cells)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        for (int i = sub.indexStart; i + 2 < sub.indexStart + sub.indexCount; i += 3)
        {
            var a = Vector3.Transform(v[tris[i]], model);
            var b = Vector3.Transform(v[tris[i + 1]], model);
            var c = Vector3.Transform(v[tris[i + 2]], model);
            var size = Vector3.Max(a, Vector3.Max(b, c)) - Vector3.Min(a, Vector3.Min(b, c));
            var middle = (a + b + c) / 3f;
            var cell = MathF.Max(size.X, size.Z) > cellSize ? WideCell : ((int)MathF.Floor(middle.X / cellSize), (int)MathF.Floor(middle.Z / cellSize));
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>();
            list.Add(i);
        }
    }

    /// <summary>
    /// Adds the triangles starting at the given indices of the mesh's index list, placed by <paramref name="model"/>,
    /// with the vertex colours multiplied by <paramref name="tint"/>.
    /// </summary>
    public void Add(Mesh mesh, List<int> triangles, Matrix4x4 model, PColor tint)
    {
        if (triangles.Count == 0) return;
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        var tris = mesh.triangles;
        Matrix4x4 normalM = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        bool flip = model.GetDeterminant() < 0f;

        // Only the vertices these triangles use are copied, in the order the triangles first use them.
        if (_seenIn.Length < v.Length)
        {
            _seenIn = new int[Math.Max(v.Length, _seenIn.Length * 2)];
            _slot = new int[_seenIn.Length];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seenIn);
            _stamp = 1;
        }
        _used.Clear();
        foreach (int t in triangles)
        {
            Use(tris[t]);
            Use(tris[t + 1]);
            Use(tris[t + 2]);
        }
        var chunk = _chunks.Count > 0 ? _chunks[^1] : null;
        if (chunk == null || chunk.P.Count + _used.Count > GpuMesh.MaxVertices)
        {
            chunk = new Chunk();
            _chunks.Add(chunk);
        }
        if (_used.Count > GpuMesh.MaxVertices) return;
        foreach (int key in _used)
        {
            _slot[key] = chunk.P.Count;
            chunk.P.Add(Vector3.Transform(v[key], model));
            chunk.N.Add(key < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[key], normalM)) : Vector3.UnitY);
            chunk.C.Add((key < c.Length ? c[key] : PColor.white) * tint);
        }
        var slot = _slot;
        foreach (int i in triangles)
        {
            chunk.I.Add(slot[tris[i]]);
            chunk.I.Add(slot[tris[flip ? i + 2 : i + 1]]);
            chunk.I.Add(slot[tris[flip ? i + 1 : i + 2]]);
        }
    }

    private void Use(int vertex)
    {
        if (_seenIn[vertex] == _stamp) return;
        _seenIn[vertex] = _stamp;
        _used.Add(vertex);
    }

    public List<Chunk> Finish()
    {
        foreach (var ch in _chunks)
        {
            ch.Positions = ch.P.ToArray();
            ch.Normals = ch.N.ToArray();
            ch.Colors = ch.C.ToArray();
            ch.Indices = ch.I.ToArray();
            if (ch.Positions.Length == 0) continue;
            var min = ch.Positions[0];
            var max = min;
            foreach (var p in ch.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            ch.Bounds = Bounds.FromMinMax(min, max);
        }
        return _chunks;
    }
}
