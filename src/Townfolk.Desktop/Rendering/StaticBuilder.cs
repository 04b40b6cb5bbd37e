using System.Numerics;
using System.Runtime.CompilerServices;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Merges sub-meshes placed in the world into chunks that each fit one 16-bit indexed draw, written straight in the
/// form the GPU takes (positions, normals, colour bytes, 16-bit indices). One builder serves many merges in turn
/// (<see cref="Clear"/>): its arrays are kept and grow only when a merge needs more, so a reload's hundreds of
/// merges allocate next to nothing.
/// </summary>
internal sealed class StaticBuilder
{
    /// <summary>Where one chunk lies in the builder's arrays; its indices count from its own first vertex.</summary>
    public readonly record struct Chunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, Bounds Bounds);

    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];
    private uint[] _colors = new uint[1024];
    private ushort[] _indices = new ushort[1024];
    private int _vertexCount, _indexCount;
    private int _chunkVertex, _chunkIndex;   // where the open chunk starts
    private readonly List<Chunk> _chunks = new();

    // Which of a mesh's vertices the triangles being added use, in the order they are first used, and where each
    // lands in the chunk: per vertex a stamp of the last Add that met it, so nothing is cleared between adds.
    private int[] _seenIn = Array.Empty<int>();
    private int[] _slot = Array.Empty<int>();
    private int[] _used = new int[256];
    private int _usedCount;
    private int _stamp;

    private readonly List<int> _all = new();

    /// <summary>Starts the next merge; what the last one wrote is given up.</summary>
    public void Clear()
    {
        _vertexCount = _indexCount = 0;
        _chunkVertex = _chunkIndex = 0;
        _chunks.Clear();
    }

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
    // Merging runs a few times a run (the start, a reload, a building placed), each time over a few hundred
    // thousand vertices: compiled for speed from the first call, not warmed up through the tiers in play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    /// with the vertex colours multiplied by <paramref name="tint"/>. A part that does not fit the open chunk starts
    /// the next; one with more vertices than a draw takes is left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _usedCount = 0;
        var seen = _seenIn;
        int stamp = _stamp;
        foreach (int t in triangles)
        {
            Use(seen, stamp, tris[t]);
            Use(seen, stamp, tris[t + 1]);
            Use(seen, stamp, tris[t + 2]);
        }
        int used = _usedCount;
        if (_vertexCount - _chunkVertex > 0 && _vertexCount - _chunkVertex + used > GpuMesh.MaxVertices) CloseChunk();
        if (used > GpuMesh.MaxVertices) return;

        Reserve(used, triangles.Count * 3);
        int at = _vertexCount, local = _vertexCount - _chunkVertex;
        var slot = _slot;
        var usedList = _used;
        var positions = _positions;
        var normals = _normals;
        var colors = _colors;
        for (int u = 0; u < used; u++, at++, local++)
        {
            int key = usedList[u];
            slot[key] = local;
            positions[at] = Vector3.Transform(v[key], model);
            normals[at] = key < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[key], normalM)) : Vector3.UnitY;
            var col = key < c.Length ? c[key] : PColor.white;
            colors[at] = Pack(col.r * tint.r, col.g * tint.g, col.b * tint.b, col.a * tint.a);
        }
        _vertexCount = at;

        var indices = _indices;
        int k = _indexCount;
        foreach (int i in triangles)
        {
            indices[k++] = (ushort)slot[tris[i]];
            indices[k++] = (ushort)slot[tris[flip ? i + 2 : i + 1]];
            indices[k++] = (ushort)slot[tris[flip ? i + 1 : i + 2]];
        }
        _indexCount = k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Use(int[] seen, int stamp, int vertex)
    {
        if (seen[vertex] == stamp) return;
        seen[vertex] = stamp;
        if (_usedCount == _used.Length) Array.Resize(ref _used, _used.Length * 2);
        _used[_usedCount++] = vertex;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _positions.Length)
        {
            int size = Math.Max(_vertexCount + vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colors, size);
        }
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + indices, _indices.Length * 2));
    }

    /// <summary>A colour as the GPU reads it: one byte a channel, red first in memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(float r, float g, float b, float a) =>
        ToByte(r) | ToByte(g) << 8 | ToByte(b) << 16 | ToByte(a) << 24;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ToByte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CloseChunk()
    {
        int count = _vertexCount - _chunkVertex;
        var bounds = default(Bounds);
        if (count > 0)
        {
            var min = _positions[_chunkVertex];
            var max = min;
            for (int i = _chunkVertex; i < _vertexCount; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
            bounds = Bounds.FromMinMax(min, max);
        }
        _chunks.Add(new Chunk(_chunkVertex, count, _chunkIndex, _indexCount - _chunkIndex, bounds));
        _chunkVertex = _vertexCount;
        _chunkIndex = _indexCount;
    }

    /// <summary>The merge's chunks, read through the spans below until the next <see cref="Clear"/>.</summary>
    public List<Chunk> Finish()
    {
        if (_vertexCount > _chunkVertex) CloseChunk();
        return _chunks;
    }

    public ReadOnlySpan<Vector3> Positions(in Chunk c) => _positions.AsSpan(c.FirstVertex, c.VertexCount);
    public ReadOnlySpan<Vector3> Normals(in Chunk c) => _normals.AsSpan(c.FirstVertex, c.VertexCount);
    public ReadOnlySpan<uint> Colors(in Chunk c) => _colors.AsSpan(c.FirstVertex, c.VertexCount);
    public ReadOnlySpan<ushort> Indices(in Chunk c) => _indices.AsSpan(c.FirstIndex, c.IndexCount);
}
