using Townfolk.Game.Art;
using Townfolk.Game.Environment;

namespace Townfolk.Game.Content;

/// <summary>The theme templates of each kind, so the validator can hold a theme's fields to the right kind.</summary>
public sealed record ThemeTemplateNames(IReadOnlySet<string> Tiles, IReadOnlySet<string> Grounds, IReadOnlySet<string> Suns)
{
    public IEnumerable<string> All => Tiles.Concat(Grounds).Concat(Suns);
}

/// <summary>
/// The environment's templates by prefab name. Decorations are for the town to place: each copy shows one of three
/// looks at random (<see cref="PrefabVariation"/>), trees, bushes and ground patches also mirror and turn at random,
/// rocks, stumps and hay bales turn and settle static (<see cref="RandomRotation"/>); lamps, benches and planters keep
/// the heading they are placed with (benches face +z). Place copies with a position and rotation
/// (Instantiate(position, rotation, parent)); things that block walkers carry a box collider on their root.
/// </summary>
public static class EnvironmentPrefabNames
{
    public const string Tree = "Deco_Tree";
    public const string Pine = "Deco_Pine";
    public const string AutumnTree = "Deco_AutumnTree";
    public const string BlossomTree = "Deco_BlossomTree";
    public const string SnowyPine = "Deco_SnowyPine";
    public const string BareTree = "Deco_BareTree";
    public const string Bush = "Deco_Bush";
    public const string AutumnBush = "Deco_AutumnBush";
    public const string SnowyBush = "Deco_SnowyBush";
    public const string Rock = "Deco_Rock";
    public const string SnowyRock = "Deco_SnowyRock";
    public const string Stump = "Deco_Stump";
    public const string FlowerPatch = "Deco_FlowerPatch";
    public const string LeafPatch = "Deco_LeafPatch";
    public const string SnowPatch = "Deco_SnowPatch";
    public const string Pumpkins = "Deco_Pumpkins";
    public const string HayBale = "Deco_HayBale";
    public const string Mushrooms = "Deco_Mushrooms";
    public const string Lamp = "Deco_Lamp";
    public const string Bench = "Deco_Bench";
    public const string Planter = "Deco_Planter";

    /// <summary>Each decoration template and the kind of scenery it is built from.</summary>
    internal static readonly IReadOnlyList<(string Name, string Kind)> DecorationKinds = new[]
    {
        (Tree, "LeafyTree"), (Pine, "Pine"), (AutumnTree, "AutumnTree"), (BlossomTree, "BlossomTree"), (SnowyPine, "SnowyPine"),
        (BareTree, "BareTree"), (Bush, "Bush"), (AutumnBush, "AutumnBush"), (SnowyBush, "SnowyBush"), (Rock, "Rock"),
        (SnowyRock, "SnowyRock"), (Stump, "Stump"), (FlowerPatch, "FlowerPatch"), (LeafPatch, "LeafPatch"), (SnowPatch, "SnowPatch"),
        (Pumpkins, "Pumpkins"), (HayBale, "HayBale"), (Mushrooms, "Mushrooms"), (Lamp, "Lamp"), (Bench, "Bench"), (Planter, "Planter"),
    };

    /// <summary>The box (x, height, z) a decoration blocks walkers with in the town; null for one walked over or unknown.</summary>
    public static Vector3? DecorationBlocker(string prefab)
    {
        foreach (var (name, kind) in DecorationKinds)
            if (name == prefab) return Scenery.Get(kind).Blocker;
        return null;
    }

    /// <summary>Every decoration the town may place.</summary>
    public static readonly IReadOnlyList<string> Decorations = DecorationKinds.Select(d => d.Name).ToArray();

    /// <summary>The tile, ground and sun templates themes are authored against.</summary>
    public static readonly ThemeTemplateNames ThemeTemplates = new(
        new HashSet<string>(ThemeLooks.Tiles.Select(t => t.Name), StringComparer.Ordinal),
        new HashSet<string>(ThemeLooks.Grounds.Select(g => g.Name), StringComparer.Ordinal),
        new HashSet<string>(ThemeLooks.Suns.Select(s => s.Name), StringComparer.Ordinal));
}
