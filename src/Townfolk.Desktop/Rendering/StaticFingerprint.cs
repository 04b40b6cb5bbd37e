using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// A 64-bit fingerprint of what goes into one merged static mesh: for each placed part, in order, the mesh's
/// geometry (positions, normals, colours, triangles), which of its triangles, the placement and the tint. Two
/// merges with the same fingerprint build the same vertices, so a reloaded scene whose statics did not change
/// can keep the meshes already on the GPU instead of building and uploading them again.
/// </summary>
internal struct StaticFingerprint
{
    private const ulong Basis = 0x9E3779B97F4A7C15UL, Prime = 0x100000001B3UL;

    private ulong _hash;
    private int _parts;

    public static StaticFingerprint Start() => new() { _hash = Basis };

    public readonly ulong Value => Finish(_hash ^ (ulong)_parts);

    public readonly int Parts => _parts;

    /// <summary>Adds a placed part: a whole sub-mesh (<paramref name="cell"/> null) or the triangles of one cell of it.</summary>
    public void Add(ulong mesh, SubMesh sub, (int X, int Z, int Size)? cell, in Matrix4x4 model, PColor tint)
    {
        _parts++;
        Mix(mesh);
        Mix(((ulong)(uint)sub.indexStart << 32) | (uint)sub.indexCount);
        if (cell is { } c)
        {
            Mix(((ulong)(uint)c.X << 32) | (uint)c.Z);
            Mix((uint)c.Size);
        }
        else Mix(ulong.MaxValue);
        Mix(model.M11, model.M12); Mix(model.M13, model.M14);
        Mix(model.M21, model.M22); Mix(model.M23, model.M24);
        Mix(model.M31, model.M32); Mix(model.M33, model.M34);
        Mix(model.M41, model.M42); Mix(model.M43, model.M44);
        Mix(tint.r, tint.g); Mix(tint.b, tint.a);
    }

    /// <summary>The fingerprint of a mesh's geometry as the merge reads it.</summary>
    public static ulong OfMesh(Mesh mesh)
    {
        var f = Start();
        f.MixWords(MemoryMarshal.AsBytes(mesh.vertices.AsSpan()));
        f.MixWords(MemoryMarshal.AsBytes(mesh.normals.AsSpan()));
        f.MixWords(MemoryMarshal.AsBytes(mesh.colors.AsSpan()));
        f.MixWords(MemoryMarshal.AsBytes(mesh.triangles.AsSpan()));
        return f.Value;
    }

    private void Mix(float a, float b) => Mix(((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Mix(ulong word) => _hash = (_hash ^ word) * Prime + (_hash >> 29);

    /// <summary>The bytes, eight at a time, then the tail and the length (so arrays that differ only in length differ).</summary>
    // Run over every static mesh's arrays at a reload: compiled for speed from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixWords(ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong h = _hash;
        for (int i = 0; i < words.Length; i++) h = (h ^ words[i]) * Prime + (h >> 29);
        ulong tail = 0;
        for (int i = words.Length * 8; i < bytes.Length; i++) tail = (tail << 8) | bytes[i];
        _hash = h;
        Mix(tail);
        Mix((ulong)bytes.Length);
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 33);
    }
}

/// <summary>
/// The merged static meshes of the builds before, by fingerprint, while the next build is made: each one the new
/// build asks for again is handed over (once). What the new build does not take is held through one more build
/// (the renderer also draws scratch worlds, such as the icons' stages, between two builds of the same town) and
/// given back to be freed after that.
/// </summary>
internal sealed class KeptStatics<T> where T : class
{
    private readonly Dictionary<ulong, (T Item, bool Spare)> _kept = new();
    private readonly List<(ulong Fingerprint, T Item)> _spare = new();
    private readonly List<T> _drop = new();

    /// <summary>Starts a build from the meshes of the build before (and those the one before it left).</summary>
    public void Begin(IEnumerable<(ulong Fingerprint, T Item)> before)
    {
        _kept.Clear();
        _drop.Clear();
        foreach (var (fingerprint, item) in before)
            if (!_kept.TryAdd(fingerprint, (item, false))) _drop.Add(item);
        foreach (var (fingerprint, item) in _spare)
            if (!_kept.TryAdd(fingerprint, (item, true))) _drop.Add(item);
        _spare.Clear();
    }

    /// <summary>The mesh with this fingerprint from the builds before, or null to build it.</summary>
    public T? Take(ulong fingerprint) => _kept.Remove(fingerprint, out var held) ? held.Item : null;

    /// <summary>What is to be freed now: left over twice, or a second mesh with a fingerprint already held.</summary>
    public List<T> End()
    {
        foreach (var (fingerprint, held) in _kept)
        {
            if (held.Spare) _drop.Add(held.Item);
            else _spare.Add((fingerprint, held.Item));
        }
        _kept.Clear();
        return _drop;
    }

    /// <summary>Everything still held, for the renderer's end.</summary>
    public IEnumerable<T> Held => _spare.Select(s => s.Item);
}
