using Townfolk.Game.Art;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Environment;

/// <summary>How one kind of decoration looks and varies.</summary>
/// <param name="Id">Key of the kind (also the mesh cache key).</param>
/// <param name="Looks">One look per variant; a copy shows one of them.</param>
/// <param name="Radius">Room the decoration takes on the ground (for spacing and for keeping the town clear).</param>
/// <param name="MirrorX">Copies may be mirrored along their local x axis.</param>
/// <param name="Heading">Copies turn to a random heading: by <see cref="PrefabVariation"/>, or by <see cref="RandomRotation"/> when <paramref name="SettlesStatic"/>.</param>
/// <param name="SettlesStatic">Carries <see cref="RandomRotation"/>, which also marks the copy static (rocks, stumps, hills).</param>
/// <param name="Blocker">Size of the box that blocks walkers, when placed in the town; none for things walked over.</param>
internal sealed record SceneryKind(string Id, SceneryLook[] Looks, float Radius, bool MirrorX, bool Heading, bool SettlesStatic, Vector3? Blocker)
{
    /// <summary>Height of the blocking box's centre: it stands on the ground.</summary>
    public Vector3 BlockerCenter => new(0, (Blocker?.Y ?? 0f) * 0.5f, 0);
}

/// <summary>A decoration the town placed, with the kind of scenery it was built as.</summary>
public sealed class TownDecoration : Component
{
    public string kind = "";
}

/// <summary>Marks a piece of scenery on a ground tile, so the town's surroundings can be cleared where the town stands.</summary>
public sealed class TileScenery : Component
{
    /// <summary>Room it takes on the ground around its position.</summary>
    public float radius = 1f;
}

/// <summary>The kinds of decoration and how a copy of one is put together.</summary>
internal static class Scenery
{
    private static SceneryLook[] Three(Func<int, SceneryLook> look) => new[] { look(0), look(1), look(2) };

    private static readonly Lazy<Dictionary<string, SceneryKind>> s_kinds = new(() =>
    {
        var kinds = new SceneryKind[]
        {
            new("LeafyTree", Three(v => SceneryMeshes.BroadTree("LeafyTree", SceneryMeshes.Leafy, v)), 2.2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("SnowyTree", Three(v => SceneryMeshes.BroadTree("SnowyTree", SceneryMeshes.SnowyCrown, v)), 2.2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("AutumnTree", Three(v => SceneryMeshes.BroadTree("AutumnTree", SceneryMeshes.Autumn, v)), 2.2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("BlossomTree", Three(v => SceneryMeshes.BroadTree("BlossomTree", SceneryMeshes.Blossom, v)), 2.2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("Pine", Three(v => SceneryMeshes.Pine("Pine", SceneryMeshes.PineGreen, v, snowy: false)), 2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("SnowyPine", Three(v => SceneryMeshes.Pine("SnowyPine", SceneryMeshes.WinterPine, v, snowy: true)), 2f, true, true, false, new(0.5f, 2f, 0.5f)),
            new("BareTree", Three(v => SceneryMeshes.BareTree("BareTree", v)), 1.6f, true, true, false, new(0.4f, 2f, 0.4f)),
            new("Bush", Three(v => SceneryMeshes.Bush("Bush", SceneryMeshes.Leafy, v, snowy: false)), 1.3f, true, true, false, new(1.2f, 1f, 1.2f)),
            new("AutumnBush", Three(v => SceneryMeshes.Bush("AutumnBush", SceneryMeshes.Autumn, v, snowy: false)), 1.3f, true, true, false, new(1.2f, 1f, 1.2f)),
            new("BlossomBush", Three(v => SceneryMeshes.Bush("BlossomBush", SceneryMeshes.Blossom, v, snowy: false)), 1.3f, true, true, false, new(1.2f, 1f, 1.2f)),
            new("SnowyBush", Three(v => SceneryMeshes.Bush("SnowyBush", SceneryMeshes.WinterPine, v, snowy: true)), 1.3f, true, true, false, new(1.2f, 1f, 1.2f)),
            new("Rock", Three(v => SceneryMeshes.Rock("Rock", v, snowy: false)), 1.2f, true, true, true, new(1.4f, 0.8f, 1.2f)),
            new("SnowyRock", Three(v => SceneryMeshes.Rock("SnowyRock", v, snowy: true)), 1.2f, true, true, true, new(1.4f, 0.8f, 1.2f)),
            new("Stump", Three(v => SceneryMeshes.Stump("Stump", v)), 0.7f, true, true, true, new(0.7f, 0.5f, 0.7f)),
            new("FlowerPatch", Three(v => SceneryMeshes.FlowerPatch("FlowerPatch", SceneryMeshes.Flowers, v)), 1.8f, true, true, false, null),
            new("PetalPatch", Three(v => SceneryMeshes.LeafPatch("PetalPatch", SceneryMeshes.Blossom, 0.5f, v)), 1.9f, true, true, false, null),
            new("LeafPatch", Three(v => SceneryMeshes.LeafPatch("LeafPatch", SceneryMeshes.Leaves, 1f, v)), 1.9f, true, true, false, null),
            new("SnowPatch", Three(v => SceneryMeshes.SnowPatch("SnowPatch", v)), 1.8f, true, true, false, null),
            new("Pumpkins", Three(v => SceneryMeshes.Pumpkins("Pumpkins", v)), 1.2f, true, true, false, new(1.4f, 0.6f, 1.4f)),
            new("HayBale", Three(v => SceneryMeshes.HayBale("HayBale", v)), 1.6f, true, true, true, new(1.3f, 1.3f, 1.1f)),
            new("Mushrooms", Three(v => SceneryMeshes.Mushrooms("Mushrooms", v)), 0.9f, true, true, false, null),
            new("MeadowHill", Three(v => SceneryMeshes.Hill("MeadowHill", LowPoly.Hex("#86B95E"), v)), 14f, true, true, true, null),
            new("BlossomHill", Three(v => SceneryMeshes.Hill("BlossomHill", LowPoly.Hex("#93C66C"), v)), 14f, true, true, true, null),
            new("AutumnHill", Three(v => SceneryMeshes.Hill("AutumnHill", LowPoly.Hex("#B59A55"), v)), 14f, true, true, true, null),
            new("SnowHill", Three(v => SceneryMeshes.Hill("SnowHill", LowPoly.Hex("#EEF3F8"), v)), 14f, true, true, true, null),
            // Street furniture faces the way it is placed: it varies but never turns by itself.
            new("Lamp", Three(v => SceneryMeshes.Lamp("Lamp", v)), 0.5f, false, false, false, new(0.35f, 3.4f, 0.35f)),
            new("Bench", Three(v => SceneryMeshes.Bench("Bench", v)), 1f, false, false, false, new(1.7f, 0.9f, 0.6f)),
            new("Planter", Three(v => SceneryMeshes.Planter("Planter", v)), 0.9f, true, false, false, new(1.4f, 0.6f, 0.6f)),
        };
        var map = new Dictionary<string, SceneryKind>(StringComparer.Ordinal);
        foreach (var k in kinds) map.Add(k.Id, k);
        return map;
    });

    public static SceneryKind Get(string id) => s_kinds.Value[id];

    public static IEnumerable<string> Ids => s_kinds.Value.Keys;

    /// <summary>The kind a decoration of this kind turns into in the snow; none keeps its look (rocks, lamps, benches).</summary>
    public static string? SnowyKindOf(string kind) => kind switch
    {
        "LeafyTree" or "AutumnTree" or "BlossomTree" => "SnowyTree",
        "Pine" => "SnowyPine",
        "Bush" or "AutumnBush" or "BlossomBush" => "SnowyBush",
        "Rock" => "SnowyRock",
        "FlowerPatch" or "PetalPatch" or "LeafPatch" => "SnowPatch",
        _ => null,
    };

    /// <summary>
    /// Puts every decoration of the town in its snowy look: each variant shows the same variant of the snowy kind,
    /// so the choice, mirroring and heading each copy was given stay as they are.
    /// </summary>
    public static void DressForWinter(Transform town)
    {
        foreach (var decoration in town.gameObject.GetComponentsInChildren<TownDecoration>(includeInactive: true))
        {
            if (SnowyKindOf(decoration.kind) is not { } snowy || decoration.GetComponent<PrefabVariation>() is not { } variation) continue;
            var looks = Get(snowy).Looks;
            for (int i = 0; i < variation._variations.Length && i < looks.Length; i++)
                if (variation._variations[i]?.GetComponent<MeshRenderer>() is { } body) body.mesh = looks[i].Body;
            decoration.kind = snowy;
        }
    }

    /// <summary>
    /// Fills <paramref name="root"/> with one child per variant and the components that pick among them.
    /// In the town (<paramref name="blocks"/>) it gets its blocking box; on a tile it is static scenery that
    /// the surroundings can clear away.
    /// </summary>
    public static void Build(GameObject root, SceneryKind kind, bool blocks, bool isStatic)
    {
        var materials = EnvironmentMaterials.Of(root.World);
        var variants = new GameObject?[kind.Looks.Length];
        for (int i = 0; i < variants.Length; i++)
        {
            var look = kind.Looks[i];
            var variant = new GameObject($"{kind.Id} {i + 1}", root.transform) { isStatic = isStatic };
            var body = variant.AddComponent<MeshRenderer>();
            body.mesh = look.Body;
            body.sharedMaterial = materials.Plain;
            if (look.Glow != null)
            {
                var glow = new GameObject("Glow", variant.transform) { isStatic = isStatic }.AddComponent<MeshRenderer>();
                glow.mesh = look.Glow;
                glow.sharedMaterial = materials.Glow;
                glow.castShadows = false;
            }
            variants[i] = variant;
        }

        var variation = root.AddComponent<PrefabVariation>();
        variation._variations = variants;
        variation._mirrorX = kind.MirrorX;
        variation._randomRotation = kind.Heading && !kind.SettlesStatic;
        if (kind.Heading && kind.SettlesStatic) root.AddComponent<RandomRotation>();

        if (blocks && kind.Blocker is { } size)
        {
            var box = root.AddComponent<BoxCollider>();
            box.size = size;
            box.center = kind.BlockerCenter;
        }
        if (blocks)
        {
            ViewFade.Add(root, Array.ConvertAll(kind.Looks, l => l.Body));
            root.AddComponent<TownDecoration>().kind = kind.Id;
        }
    }
}
