using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int indexStart, int indexCount);

/// <summary>
/// Triangle geometry made in code: positions, normals, per-vertex colours, texture coordinates and a triangle
/// index list, optionally split into sub-meshes (one per material of the renderer that draws it).
///
/// Winding: seen from the side its normal points to, a triangle (a, b, c) runs clockwise, so
/// cross(b − a, c − a) points outward. The arrays are kept as given, not copied; after changing one in place
/// call <see cref="MarkChanged"/> so the renderer uploads it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private SubMesh[] _subMeshes = Array.Empty<SubMesh>();
    private Bounds _bounds;

    public string name;

    public Mesh(string name = "Mesh") => this.name = name;

    /// <summary>
    /// A simpler stand-in with the same parts (sub-meshes) and placement, drawn instead when the mesh is seen small;
    /// without one the renderer may make its own.
    /// </summary>
    public Mesh? lowDetail;

    /// <summary>Changes each time the geometry changes; the renderer re-uploads when it sees a new value.</summary>
    public int version { get; private set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkChanged(); }
    }

    /// <summary>Unit normals, one per vertex (empty until set or recalculated).</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>Per-vertex colours, multiplied by the material colour; empty means white.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); }
    }

    /// <summary>All triangle indices, three per triangle; setting it makes one sub-mesh of the whole list.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _subMeshes = new[] { new SubMesh(0, _triangles.Length) };
            MarkChanged();
        }
    }

    public int subMeshCount => _subMeshes.Length;

    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>Sets the index list and its split into sub-meshes (ranges must lie within the list).</summary>
    public void SetTriangles(int[] indices, SubMesh[] subMeshes)
    {
        foreach (var s in subMeshes)
            if (s.indexStart < 0 || s.indexCount < 0 || s.indexStart + s.indexCount > indices.Length)
                throw new ArgumentOutOfRangeException(nameof(subMeshes), $"Sub-mesh {s} lies outside {indices.Length} indices.");
        _triangles = indices;
        _subMeshes = subMeshes;
        MarkChanged();
    }

    /// <summary>Box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds => _bounds;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices get the average.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalized(n[i]);
        _normals = n;
        MarkChanged();
    }

    public void MarkChanged() => version++;

    public override string ToString() => $"Mesh({name}, {vertexCount} vertices, {_triangles.Length / 3} triangles)";
}
