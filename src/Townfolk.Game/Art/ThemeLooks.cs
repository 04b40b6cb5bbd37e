using Townfolk.Game.Environment;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>Colours of a theme's ground: a base mottled between dark and light, with patches of an accent.</summary>
internal sealed record GroundPalette(string Key, Color Dark, Color Light, Color Accent, int Seed);

/// <summary>How many of one decoration a tile scatters, how tightly they group, and how far out from the strip's middle.</summary>
internal readonly record struct ScatterRule(string Kind, int Count, float Clump = 0f, float MinAbsX = 0f, float ScaleMin = 0.85f, float ScaleMax = 1.2f);

/// <summary>One ground tile: its depth along the strip, its ground colours and what grows on it.</summary>
internal sealed record TileRecipe(string Name, float Depth, GroundPalette Ground, ScatterRule[] Scatter);

/// <summary>The sun of a theme and the ambient light that goes with it.</summary>
internal sealed record SunRecipe(string Name, Vector3 Euler, Color Color, float Intensity, float ShadowStrength,
    Color AmbientSky, Color AmbientEquator, Color AmbientGround, float AmbientIntensity);

/// <summary>
/// The authored looks of the four themes' tiles, grounds and suns. Every tile is
/// <see cref="TileWidth"/> wide, centred on x = 0, and runs from its origin along +z for its depth; its box collider
/// (switched off, so nothing collides with it) gives that depth to the strip.
/// </summary>
internal static class ThemeLooks
{
    public const float TileWidth = 200f;

    /// <summary>Tiles sit just below y = 0 and the global ground below them, so the town's own surfaces always win.</summary>
    public const float TileGroundY = -0.02f;
    public const float GlobalGroundY = -0.1f;
    public const float GlobalGroundSize = 900f;

    private static Color H(string hex) => LowPoly.Hex(hex);

    public static readonly GroundPalette Meadow = new("Meadow", H("#5F9B45"), H("#8DBE5A"), H("#B3CF63"), 301);
    public static readonly GroundPalette Blossom = new("Blossom", H("#6BA653"), H("#98C76E"), H("#D6DE93"), 302);
    public static readonly GroundPalette Autumn = new("Autumn", H("#8A8F45"), H("#BDAE5C"), H("#D98A3A"), 303);
    public static readonly GroundPalette Winter = new("Winter", H("#D3DEE8"), H("#F7FAFC"), H("#C2D4E6"), 304);

    private static ScatterRule S(string kind, int count, float clump = 0f, float minAbsX = 0f) =>
        kind.EndsWith("Tree", StringComparison.Ordinal) || kind.EndsWith("Pine", StringComparison.Ordinal)
            ? new(kind, count, clump, minAbsX, 1.05f, 1.55f)
            : new(kind, count, clump, minAbsX);

    public static readonly TileRecipe[] Tiles =
    {
        new("Tile_Meadow_Edge", 20f, Meadow, new[] { S("Bush", 21), S("FlowerPatch", 30), S("Rock", 9), S("LeafyTree", 15, 7f), S("Stump", 4) }),
        new("Tile_Meadow_Flowers", 25f, Meadow, new[] { S("FlowerPatch", 54), S("LeafyTree", 18, 8f), S("Bush", 15), S("Rock", 6), S("MeadowHill", 1, 0f, 60f) }),
        new("Tile_Meadow_Grove", 30f, Meadow, new[] { S("LeafyTree", 33, 10f), S("Pine", 15, 10f), S("Bush", 15), S("FlowerPatch", 21), S("Mushrooms", 6), S("Stump", 4), S("Rock", 6) }),
        new("Tile_Meadow_Hills", 25f, Meadow, new[] { S("MeadowHill", 3, 0f, 50f), S("LeafyTree", 18, 6f), S("Pine", 9, 6f), S("Rock", 12), S("FlowerPatch", 24), S("Bush", 12) }),
        new("Tile_Meadow_End", 20f, Meadow, new[] { S("Pine", 24, 8f), S("LeafyTree", 15, 6f), S("Bush", 15), S("Rock", 8) }),

        new("Tile_Blossom_Edge", 20f, Blossom, new[] { S("BlossomBush", 18), S("FlowerPatch", 24), S("PetalPatch", 18), S("BlossomTree", 14, 6f), S("Rock", 6) }),
        new("Tile_Blossom_Orchard", 25f, Blossom, new[] { S("BlossomTree", 27), S("LeafyTree", 9, 6f), S("PetalPatch", 30), S("FlowerPatch", 15), S("BlossomBush", 9) }),
        new("Tile_Blossom_Meadow", 30f, Blossom, new[] { S("FlowerPatch", 42), S("LeafyTree", 18, 8f), S("BlossomTree", 14, 6f), S("Bush", 12), S("Rock", 8), S("BlossomHill", 2, 0f, 55f) }),
        new("Tile_Blossom_End", 20f, Blossom, new[] { S("BlossomTree", 21, 6f), S("LeafyTree", 14, 6f), S("Bush", 12), S("PetalPatch", 12) }),

        new("Tile_Autumn_Edge", 20f, Autumn, new[] { S("AutumnBush", 18), S("LeafPatch", 30), S("Pumpkins", 9), S("AutumnTree", 14, 6f), S("HayBale", 4, 0f, 20f) }),
        new("Tile_Autumn_Woods", 30f, Autumn, new[] { S("AutumnTree", 39, 10f), S("Pine", 12, 10f), S("LeafPatch", 30), S("Mushrooms", 10), S("Stump", 6), S("Rock", 6) }),
        new("Tile_Autumn_Fields", 25f, Autumn, new[] { S("HayBale", 12), S("Pumpkins", 18), S("LeafPatch", 21), S("AutumnTree", 14, 6f), S("AutumnBush", 12), S("AutumnHill", 2, 0f, 55f) }),
        new("Tile_Autumn_End", 20f, Autumn, new[] { S("AutumnTree", 21, 8f), S("Pine", 14, 8f), S("LeafPatch", 18) }),

        new("Tile_Winter_Edge", 20f, Winter, new[] { S("SnowyBush", 18), S("SnowPatch", 30), S("SnowyRock", 9), S("SnowyPine", 14, 6f), S("BareTree", 6) }),
        new("Tile_Winter_Pines", 30f, Winter, new[] { S("SnowyPine", 51, 10f), S("SnowPatch", 24), S("SnowyRock", 9), S("BareTree", 9), S("Stump", 4) }),
        new("Tile_Winter_Drifts", 25f, Winter, new[] { S("SnowPatch", 45), S("BareTree", 18, 6f), S("SnowyRock", 12), S("SnowyBush", 12), S("SnowHill", 2, 0f, 55f) }),
        new("Tile_Winter_End", 20f, Winter, new[] { S("SnowyPine", 30, 8f), S("BareTree", 9), S("SnowPatch", 18) }),
    };

    public static readonly (string Name, GroundPalette Palette)[] Grounds =
    {
        ("Ground_Meadow", Meadow), ("Ground_Blossom", Blossom), ("Ground_Autumn", Autumn), ("Ground_Winter", Winter),
    };

    public static readonly SunRecipe[] Suns =
    {
        new("Sun_Summer", new(50f, -35f, 0f), H("#FFF1D6"), 0.74f, 0.7f, H("#B4C9E4"), H("#A9B2A4"), H("#7C7660"), 0.58f),
        new("Sun_Spring", new(56f, -20f, 0f), H("#FFF3E6"), 0.72f, 0.65f, H("#BFD2EA"), H("#B9B4B4"), H("#867F6E"), 0.6f),
        new("Sun_Autumn", new(36f, -60f, 0f), H("#FFD9A6"), 0.78f, 0.68f, H("#BDB6B0"), H("#B3A08A"), H("#76624A"), 0.6f),
        new("Sun_Winter", new(34f, 25f, 0f), H("#F0F4FF"), 0.66f, 0.55f, H("#C6D4E6"), H("#BCC6D2"), H("#AEB9C6"), 0.74f),
    };

    // ---- Building the templates ----

    public static void BuildTile(GameObject root, TileRecipe recipe)
    {
        root.isStatic = true;
        // Measures the tile for the strip; switched off so walkers, rays and the navigation never meet it.
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(TileWidth, 0.2f, recipe.Depth);
        box.center = new Vector3(0, -0.1f, recipe.Depth * 0.5f);
        box.enabled = false;

        var ground = new GameObject("Ground", root.transform) { isStatic = true };
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.mesh = LowPoly.Cached(recipe.Name + "/ground", () => GroundMesh(recipe.Name, TileWidth, recipe.Depth, 6f, recipe.Ground, edges: true));
        renderer.sharedMaterial = EnvironmentMaterials.Of(root.World).Plain;
        renderer.castShadows = false;

        var scenery = new GameObject("Scenery", root.transform) { isStatic = true };
        foreach (var (kind, position, scale) in Layout(recipe))
        {
            var item = new GameObject(kind.Id, scenery.transform) { isStatic = true };
            item.transform.localPosition = position;
            item.transform.localScale = new Vector3(scale, scale, scale);
            item.AddComponent<TileScenery>().radius = kind.Radius * scale;
            Scenery.Build(item, kind, blocks: false, isStatic: true);
        }
    }

    public static void BuildGround(GameObject root, GroundPalette palette, string name)
    {
        root.isStatic = true;
        root.transform.localPosition = new Vector3(0, GlobalGroundY, 0);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = LowPoly.Cached(name + "/ground", () => GroundMesh(name, GlobalGroundSize, GlobalGroundSize, 25f, palette, edges: false, centred: true));
        renderer.sharedMaterial = EnvironmentMaterials.Of(root.World).Plain;
        renderer.castShadows = false;
    }

    public static void BuildSun(GameObject root, SunRecipe recipe)
    {
        root.isStatic = true;
        root.transform.localPosition = new Vector3(0, 40f, 0);
        root.transform.localRotation = MathX.Euler(recipe.Euler);
        var light = root.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = recipe.Color;
        light.intensity = recipe.Intensity;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = recipe.ShadowStrength;
        var ambient = root.AddComponent<AmbientLighting>();
        ambient.skyColor = recipe.AmbientSky;
        ambient.equatorColor = recipe.AmbientEquator;
        ambient.groundColor = recipe.AmbientGround;
        ambient.intensity = recipe.AmbientIntensity;
    }

    /// <summary>Where a tile's decorations stand: the same for every copy of the tile (their looks vary per copy).</summary>
    private static List<(SceneryKind Kind, Vector3 Position, float Scale)> Layout(TileRecipe recipe)
    {
        var rng = new RandomSource(StableHash(recipe.Name));
        var placed = new List<(SceneryKind Kind, Vector3 Position, float Scale)>();
        float half = TileWidth * 0.5f - 3f;
        foreach (var rule in recipe.Scatter)
        {
            var kind = Scenery.Get(rule.Kind);
            int clumps = rule.Clump > 0f ? Math.Max(1, rule.Count / 4) : 0;
            var centres = new Vector3[clumps];
            for (int c = 0; c < clumps; c++) centres[c] = Spot(rng, half, recipe.Depth, rule.MinAbsX);
            for (int i = 0; i < rule.Count; i++)
            {
                float scale = rng.Range(rule.ScaleMin, rule.ScaleMax);
                for (int attempt = 0; attempt < 24; attempt++)
                {
                    var p = clumps > 0 ? Around(rng, centres[i % clumps], rule.Clump) : Spot(rng, half, recipe.Depth, rule.MinAbsX);
                    if (MathF.Abs(p.X) > half || p.Z < 1f || p.Z > recipe.Depth - 1f || MathF.Abs(p.X) < rule.MinAbsX) continue;
                    if (!Free(placed, p, kind.Radius * scale)) continue;
                    placed.Add((kind, p with { Y = TileGroundY }, scale));
                    break;
                }
            }
        }
        return placed;
    }

    /// <summary>FNV-1a of a name: the same in every run (string.GetHashCode is not).</summary>
    private static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }

    /// <summary>A spot on the tile, more often near its middle, where the town and the camera are.</summary>
    private static Vector3 Spot(RandomSource rng, float half, float depth, float minAbsX)
    {
        float u = MathF.Pow(rng.value, 1.7f);
        float x = (minAbsX + (half - minAbsX) * u) * (rng.value < 0.5f ? -1f : 1f);
        return new Vector3(x, 0, rng.Range(1f, depth - 1f));
    }

    private static Vector3 Around(RandomSource rng, Vector3 centre, float radius)
    {
        float a = rng.Range(0f, MathF.Tau), d = MathF.Sqrt(rng.value) * radius;
        return centre + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
    }

    private static bool Free(List<(SceneryKind Kind, Vector3 Position, float Scale)> placed, Vector3 p, float radius)
    {
        foreach (var (kind, at, scale) in placed)
        {
            // Small things may tuck in under big ones a little; hills leave room only for their middle.
            float room = MathF.Min(kind.Radius * scale, 4f) + MathF.Min(radius, 4f);
            if (Vec.FlatDistance(at, p) < room * 0.75f) return false;
        }
        return true;
    }

    /// <summary>
    /// A flat grid of faceted cells mottled from the palette. Tile grounds fade to a colour that depends on x alone at
    /// their near and far edges, so any two tiles of a theme meet without a seam.
    /// </summary>
    private static Mesh GroundMesh(string name, float width, float depth, float cell, GroundPalette palette, bool edges, bool centred = false)
    {
        int nx = Math.Max(1, (int)MathF.Round(width / cell)), nz = Math.Max(1, (int)MathF.Round(depth / cell));
        float z0 = centred ? -depth * 0.5f : 0f;
        float y = edges ? TileGroundY : 0f;
        float mottle = edges ? 16f : 48f;
        var mesh = new Mesh(name);
        var positions = new Vector3[(nx + 1) * (nz + 1)];
        var colors = new Color[positions.Length];
        for (int iz = 0; iz <= nz; iz++)
        {
            for (int ix = 0; ix <= nx; ix++)
            {
                float x = -width * 0.5f + ix * width / nx, z = z0 + iz * depth / nz;
                int i = iz * (nx + 1) + ix;
                positions[i] = new Vector3(x, y, z);
                var inner = Mottle(x, z, mottle, palette);
                if (edges)
                {
                    float fromEdge = MathF.Min(z, depth - z);
                    inner = Color.Lerp(Mottle(x, 0f, mottle, palette), inner, Mathf.SmoothStep(0f, 1f, fromEdge / 5f));
                }
                colors[i] = inner;
            }
        }
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                int a = iz * (nx + 1) + ix, bIndex = a + 1, c = a + nx + 1, d = c + 1;
                // Facing up: seen from above, each triangle runs clockwise.
                indices[k++] = a; indices[k++] = c; indices[k++] = bIndex;
                indices[k++] = bIndex; indices[k++] = c; indices[k++] = d;
            }
        }
        mesh.vertices = positions;
        mesh.colors = colors;
        mesh.triangles = indices;
        return LowPoly.Facet(mesh, name, palette.Seed, 0.035f);
    }

    private static Color Mottle(float x, float z, float scale, GroundPalette p)
    {
        float n = Noise.Value(x, z, scale, p.Seed);
        var c = Color.Lerp(p.Dark, p.Light, n);
        float patch = Noise.Value(x + 500f, z - 300f, scale * 0.6f, p.Seed + 7);
        return patch > 0.68f ? Color.Lerp(c, p.Accent, (patch - 0.68f) * 2.5f) : c;
    }
}

/// <summary>Sets the scene's ambient light when its object is enabled: the sky light that goes with a theme's sun.</summary>
public sealed class AmbientLighting : Behaviour
{
    public Color skyColor = new(0.62f, 0.70f, 0.82f);
    public Color equatorColor = new(0.52f, 0.54f, 0.56f);
    public Color groundColor = new(0.36f, 0.34f, 0.30f);
    public float intensity = 1f;

    protected override void OnEnable()
    {
        var settings = World.GetSystem<RenderSettingsState>();
        settings.ambientSkyColor = skyColor;
        settings.ambientEquatorColor = equatorColor;
        settings.ambientGroundColor = groundColor;
        settings.ambientIntensity = intensity;
    }
}
