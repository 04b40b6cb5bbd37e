using System.Numerics;
using Raylib_cs;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>One mesh's vertex array on the GPU: positions, normals, colours (bytes) and 16-bit indices.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxVertices = 65535;

    private uint _vao, _vboPos, _vboNormal, _vboColor, _ebo;

    public int IndexCount { get; private set; }
    public int VertexCount { get; private set; }
    public int UploadedVersion { get; private set; } = int.MinValue;
    public long LastUsedFrame;
    public SubMesh[] SubMeshes { get; private set; } = Array.Empty<SubMesh>();
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// A small, detailed mesh (a prop, or a character's part) whose shadow is cast by a rounded stand-in of its box
    /// instead: far fewer triangles for the shadow pass, and at the size such things are seen, the same shadow. A
    /// character's parts share one, laid on the ground with the character (see SceneRenderer.GroundShadows.cs).
    /// </summary>
    public bool ShadowByProxy { get; private set; }

    /// <summary>No side longer than <see cref="ProxyBelowSize"/>: small enough to be a character's part.</summary>
    public bool SmallPart { get; private set; }

    /// <summary>The coarser copy drawn when the mesh is seen small (see <see cref="MeshLod"/>); null when none would save enough.</summary>
    public GpuMesh? Lod;

    public const int ProxyAboveTriangles = 48;
    public const float ProxyBelowSize = 1.6f;
    public uint Vao => _vao;

    /// <summary>Uploads (or re-uploads) a mesh; false when it is empty or too large to draw with 16-bit indices.</summary>
    public bool Upload(Mesh mesh)
    {
        UploadedVersion = mesh.version;
        var subs = new SubMesh[mesh.subMeshCount];
        for (int i = 0; i < subs.Length; i++) subs[i] = mesh.GetSubMesh(i);
        return Upload(mesh.vertices, mesh.normals, mesh.colors, mesh.triangles, subs, mesh.bounds);
    }

    public bool Upload(Vector3[] positions, Vector3[] normals, PColor[] colors, int[] indices, SubMesh[] subMeshes, Bounds bounds)
    {
        if (positions.Length == 0 || indices.Length == 0 || positions.Length > MaxVertices)
        {
            Release();
            return false;
        }
        int n = positions.Length;
        var nrm = new Vector3[n];
        for (int i = 0; i < n; i++) nrm[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
        var col = new uint[n];
        for (int i = 0; i < n; i++)
        {
            var c = i < colors.Length ? colors[i] : PColor.white;
            col[i] = ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;
        }
        var idx = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)Math.Clamp(indices[i], 0, n - 1);
        return Upload(positions, nrm, col, idx, subMeshes, bounds);
    }

    /// <summary>
    /// Uploads vertices already in the GPU's form: one normal per position, colours as four bytes (red first in
    /// memory), 16-bit indices within the positions. The GL copies them, so the caller may reuse the memory at once.
    /// </summary>
    public bool Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> colors, ReadOnlySpan<ushort> indices, SubMesh[] subMeshes, Bounds bounds)
    {
        Release();
        if (positions.Length == 0 || indices.Length == 0 || positions.Length > MaxVertices) return false;
        int n = positions.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = positions) _vboPos = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(Shaders.AttrPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.AttrPosition);
        fixed (Vector3* p = normals) _vboNormal = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(Shaders.AttrNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.AttrNormal);
        fixed (uint* p = colors) _vboColor = Rlgl.LoadVertexBuffer(p, n * 4, false);
        Rlgl.SetVertexAttribute(Shaders.AttrColor, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.AttrColor);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();

        IndexCount = indices.Length;
        VertexCount = n;
        var size = bounds.size;
        SmallPart = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < ProxyBelowSize;
        ShadowByProxy = indices.Length / 3 > ProxyAboveTriangles && SmallPart;
        SubMeshes = subMeshes.Length > 0 ? subMeshes : new[] { new SubMesh(0, indices.Length) };
        Bounds = bounds;
        return true;
    }

    private static uint ToByte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Release()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPos);
        Rlgl.UnloadVertexBuffer(_vboNormal);
        Rlgl.UnloadVertexBuffer(_vboColor);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        IndexCount = 0;
    }

    public void Dispose()
    {
        Release();
        Lod?.Dispose();
        Lod = null;
    }
}
