using System.Collections.Concurrent;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>
/// Helpers for the faceted, vertex-coloured look of the surroundings: meshes are built once per run with
/// <see cref="MeshBuilder"/>, then split into flat-shaded faces whose shades vary a little, like cut paper.
/// </summary>
internal static class LowPoly
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> s_cache = new(StringComparer.Ordinal);

    /// <summary>The mesh built once under <paramref name="key"/> and shared by every copy (meshes are never changed after).</summary>
    public static Mesh Cached(string key, Func<Mesh> build) => s_cache.GetOrAdd(key, _ => new Lazy<Mesh>(build)).Value;

    /// <summary>A colour with its red, green and blue scaled (alpha kept).</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Every triangle gets its own three vertices and its face normal, so the shape shades in flat facets; each
    /// face's colour is varied by up to ±<paramref name="shadeJitter"/> from a generator seeded with <paramref name="seed"/>.
    /// </summary>
    public static Mesh Facet(Mesh source, string name, int seed, float shadeJitter = 0.05f)
    {
        var v = source.vertices;
        var c = source.colors;
        var t = source.triangles;
        var rng = new RandomSource(seed);
        int n = t.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new Color[n];
        var uv = new Vector2[n];
        var indices = new int[n];
        for (int i = 0; i + 2 < n; i += 3)
        {
            var a = v[t[i]];
            var normal = Vec.Normalized(Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a));
            float shade = 1f + rng.Range(-shadeJitter, shadeJitter);
            for (int k = 0; k < 3; k++)
            {
                int src = t[i + k];
                positions[i + k] = v[src];
                normals[i + k] = normal;
                colors[i + k] = Shade(src < c.Length ? c[src] : Color.white, shade);
                uv[i + k] = Vector2.Zero;
                indices[i + k] = i + k;
            }
        }
        var mesh = new Mesh(name) { vertices = positions, normals = normals, colors = colors, uv = uv };
        mesh.triangles = indices;
        return mesh;
    }

    /// <summary>Builds, then facets.</summary>
    public static Mesh Facet(MeshBuilder builder, string name, int seed, float shadeJitter = 0.05f) =>
        Facet(builder.ToMesh(name), name, seed, shadeJitter);

    /// <summary>
    /// Pushes the vertices from <paramref name="from"/> to <paramref name="to"/> in or out from <paramref name="centre"/> by up to
    /// <paramref name="amount"/>. The push depends only on a vertex's position, so vertices that share a place (seams,
    /// poles) move together and the surface stays closed.
    /// </summary>
    public static void Lumpy(Mesh mesh, int from, int to, Vector3 centre, float amount, int seed)
    {
        var v = mesh.vertices;
        for (int i = from; i < to && i < v.Length; i++)
        {
            var d = v[i] - centre;
            float len = d.Length();
            if (len < 1e-5f) continue;
            v[i] += d / len * (Noise.Hash(v[i], seed) * 2f - 1f) * amount;
        }
        mesh.vertices = v;
    }

    /// <summary>Darkens the vertices from <paramref name="from"/> to <paramref name="to"/> toward the bottom of their height range.</summary>
    public static void ShadeByHeight(Mesh mesh, int from, int to, float bottomShade, float topShade)
    {
        var v = mesh.vertices;
        var c = mesh.colors;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = from; i < to; i++)
        {
            lo = MathF.Min(lo, v[i].Y);
            hi = MathF.Max(hi, v[i].Y);
        }
        for (int i = from; i < to; i++)
        {
            float k = hi > lo ? (v[i].Y - lo) / (hi - lo) : 1f;
            c[i] = Shade(c[i], bottomShade + (topShade - bottomShade) * k);
        }
        mesh.colors = c;
    }
}

/// <summary>Smooth value noise for colour variation over the ground, and a position hash.</summary>
internal static class Noise
{
    /// <summary>A repeatable value in [0, 1) for a position (quantised to a millimetre so equal places agree).</summary>
    public static float Hash(Vector3 p, int seed)
    {
        unchecked
        {
            int x = (int)MathF.Round(p.X * 1000f), y = (int)MathF.Round(p.Y * 1000f), z = (int)MathF.Round(p.Z * 1000f);
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u; h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du; h = (h << 13) | (h >> 19);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    private static float Lattice(int x, int z, int seed) => Hash(new Vector3(x, 0, z) * 0.001f, seed);

    /// <summary>Smooth noise in [0, 1) over the x–z plane with features about <paramref name="scale"/> units wide.</summary>
    public static float Value(float x, float z, float scale, int seed)
    {
        float fx = x / scale, fz = z / scale;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed);
        float c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, tx), Mathf.LerpUnclamped(c, d, tx), tz);
    }
}

/// <summary>The surroundings' shared materials, one set per world: plain (vertex colours carry the palette) and glowing.</summary>
internal sealed class EnvironmentMaterials
{
    public readonly Material Plain = new("Environment", Color.white);
    public readonly Material Glow = new("Environment Glow", Color.FromHex("#FFE7AE")) { emissionColor = Color.FromHex("#FFC96A") * 0.9f };

    public static EnvironmentMaterials Of(World world) => world.GetSystem<EnvironmentMaterials>();
}
