/*
 * Builds seasonal plants, rocks, ground scatter and street furniture by stacking coloured
 * primitives in a MeshBuilder, one small recipe per kind. A caller passes a key and a variant
 * number; the recipe goes to LowPoly.Cached under a name made from those two, and its mesh is
 * normally finished by LowPoly.Facet and wrapped in a SceneryLook. Colours, snow and leaf size are
 * not part of that name, so looks that differ in them must be given different keys. Rock and Hill
 * also reshape and shade their mesh before faceting, while Lamp makes a second mesh for its glass.
 * Scattered pieces draw from a RandomSource seeded by variant, so the order of draws is part of a
 * recipe's result.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>One variant's meshes: the vertex-coloured body and, for lamps, the part that glows.</summary>
internal readonly record struct SceneryLook(Mesh Body, Mesh? Glow = null);

/// <summary>
/// The low-poly meshes of trees, bushes, rocks, ground patches, hills and street furniture. Sizes are in world
/// units with the object standing on y = 0; a grown-up citizen is about 1.8 tall, a house about 4.
/// </summary>
internal static class SceneryMeshes
{
    private static Color H(string hex) => LowPoly.Hex(hex);

    // ---- Palette ----
    public static readonly Color Trunk = H("#8B5E3C");
    public static readonly Color DarkTrunk = H("#6B4A35");
    public static readonly Color Snow = H("#F4F8FB");
    public static readonly Color SnowShade = H("#DCE7F0");
    /// <summary>
    /// Recipes index the palettes modulo their length, so an array may grow or shrink but must keep
    /// at least one entry: a remainder by zero throws.
    /// </summary>
    public static readonly Color[] Leafy = { H("#6FAE4E"), H("#5E9E45"), H("#82BD57") };
    public static readonly Color[] Autumn = { H("#E3892F"), H("#C8462D"), H("#E9B53B") };
    public static readonly Color[] Blossom = { H("#F4B3C6"), H("#F8CAD8"), H("#EE9DB6") };
    public static readonly Color[] PineGreen = { H("#3F7A4F"), H("#4C8A57"), H("#356C45") };
    public static readonly Color[] WinterPine = { H("#2F6147"), H("#3A6E52"), H("#2A5640") };
    public static readonly Color[] SnowyCrown = { H("#F1F6FA"), H("#E2ECF4"), H("#F7FAFC") };
    public static readonly Color[] Stone = { H("#A29D94"), H("#B1ACA2"), H("#8F8C87") };
    public static readonly Color[] Flowers = { H("#F2D15C"), H("#FFFFFF"), H("#F28CA0"), H("#B48CE0"), H("#F5A04A") };
    public static readonly Color[] Leaves = { H("#E3892F"), H("#C8462D"), H("#E9B53B"), H("#9C5B2E") };
    public static readonly Color GrassTuft = H("#5C9A43");

    // ---- Trees ----

    /// <summary>Broad-leaved tree in one of three crowns (round, tall, clustered), crown coloured from <paramref name="crown"/>.</summary>
    public static SceneryLook BroadTree(string key, Color[] crown, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        // One colour serves the whole crown: with three colours, variant 4 takes entry 1. A
        // negative variant would give a negative index and throw.
        var leaves = crown[variant % crown.Length];
        switch (variant)
        {
            case 0:
                // Set at half its height, the trunk runs from 0 to 1.8. The crown's underside is
                // at 2.7 - 1.3 * 0.9 = 1.53, so the trunk's top is hidden inside it.
                b.AddCylinder(0.18f, 1.8f, Trunk, MeshBuilder.At(new(0, 0.9f, 0)), 6);
                b.AddSphere(1.3f, leaves, MeshBuilder.At(new(0, 2.7f, 0), Quaternion.Identity, new(1f, 0.9f, 1f)), 8, 6);
                b.AddSphere(0.8f, LowPoly.Shade(leaves, 1.06f), MeshBuilder.At(new(0.75f, 2.3f, 0.35f)), 7, 5);
                break;
            case 1:
                b.AddCylinder(0.16f, 2.2f, Trunk, MeshBuilder.At(new(0, 1.1f, 0)), 6);
                // Stretched to 1.75 each way from 3.5, the crown starts at 1.75, below the trunk's
                // top at 2.2.
                b.AddSphere(1f, leaves, MeshBuilder.At(new(0, 3.5f, 0), Quaternion.Identity, new(1f, 1.75f, 1f)), 8, 7);
                break;
            default:
                b.AddCylinder(0.2f, 1.6f, Trunk, MeshBuilder.At(new(0, 0.8f, 0)), 6);
                // The -35 degree turn leans the branch toward +x. Its lower end, near (0.03,
                // 1.45), is buried in the trunk and its upper end, near (0.67, 2.35), lies in the
                // right-hand blob; moving either of those means moving the branch too.
                b.AddCylinder(0.09f, 1.1f, Trunk, MeshBuilder.At(new(0.35f, 1.9f, 0), new Vector3(0, 0, -35f)), 5);
                b.AddSphere(0.95f, leaves, MeshBuilder.At(new(-0.55f, 2.4f, 0.1f)), 7, 5);
                b.AddSphere(0.9f, LowPoly.Shade(leaves, 0.94f), MeshBuilder.At(new(0.75f, 2.6f, -0.2f)), 7, 5);
                b.AddSphere(0.85f, LowPoly.Shade(leaves, 1.08f), MeshBuilder.At(new(0.05f, 3.2f, 0.1f)), 7, 5);
                break;
        }
        return LowPoly.Facet(b, key, 11 + variant, 0.07f);
    }));

    /// <summary>Conifer of two to four tiers; <paramref name="snowy"/> puts snow caps on each tier.</summary>
    public static SceneryLook Pine(string key, Color[] needles, int variant, bool snowy) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        // Variants 0, 1 and 2 give 2, 3 and 4 tiers, with the sizes below scaled by 0.9, 1.05 and
        // 1.2.
        int tiers = 2 + variant;
        float scale = 0.9f + 0.15f * variant;
        b.AddCylinder(0.2f, 1.2f * scale, DarkTrunk, MeshBuilder.At(new(0, 0.6f * scale, 0)), 6);
        // The first tier starts below the trunk's top at 1.2 * scale, so no gap shows between
        // them.
        float y = 0.9f * scale;
        for (int i = 0; i < tiers; i++)
        {
            // Shrinks from 1 at the lowest tier to 1.5 / (tiers + 0.5) at the highest: 0.6 with
            // two tiers, a third with four. The extra half keeps the top tier from becoming too
            // thin.
            float k = 1f - i / (float)(tiers + 0.5f);
            // Height falls more slowly than radius, so upper tiers are steeper: at k = 0.6 the
            // radius keeps 60% of its size and the height 90%.
            float r = 1.7f * k * scale, h = 1.9f * (0.75f + 0.25f * k) * scale;
            var green = needles[i % needles.Length];
            b.AddCone(r, h, green, MeshBuilder.At(new(0, y + h * 0.5f, 0)), 7);
            if (snowy)
            {
                // A white cone over the top of the tier, a little wider than the tier is at that height.
                float sh = h * 0.42f, sr = r * 0.42f + 0.06f;
                // The cap's tip ends 0.05 above the tier's own tip, so the green point does not
                // show through.
                b.AddCone(sr, sh, Snow, MeshBuilder.At(new(0, y + h - sh * 0.5f + 0.05f, 0)), 7);
            }
            // Moves up by only 55% of the tier, so the next one covers its tip. For variant 0 the
            // first tier spans 0.81 to 2.52 and the second starts at about 1.75.
            y += h * 0.55f;
        }
        return LowPoly.Facet(b, key, 23 + variant, 0.06f);
    }));

    /// <summary>A leafless winter tree: trunk and a few upward branches, a little snow on the forks.</summary>
    public static SceneryLook BareTree(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var bark = H("#6E5F55");
        float height = 2.6f + 0.5f * variant;
        b.AddCylinder(0.17f, height, bark, MeshBuilder.At(new(0, height * 0.5f, 0)), 6);
        int branches = 4 + variant;
        for (int i = 0; i < branches; i++)
        {
            // Branches share the full circle evenly, and each variant turns the whole set by 17
            // degrees: variant 1 has five branches, 72 degrees apart, starting at 17.
            float yaw = i * 360f / branches + variant * 17f;
            // Branch heights cycle through 45%, 57% and 69% of the trunk, so neighbours do not all
            // leave it at one level.
            float y = height * (0.45f + 0.12f * (i % 3));
            float len = 1.1f + 0.2f * ((i + variant) % 3);
            // The right-hand rotation applies first: the branch tips 40 degrees from upright, then
            // turns to its yaw. Swapped, the yaw would spin an upright axis to no effect and every
            // branch would point the same way.
            var rot = MathX.Euler(0, yaw, 0) * MathX.Euler(0, 0, -40f);
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            // A cylinder is placed by its middle, so half the length along dir puts the branch's
            // inner end on the trunk's axis.
            b.AddCylinder(0.06f, len, bark, MeshBuilder.At(new Vector3(0, y, 0) + dir * len * 0.5f, rot), 5);
            // The snow lies at 95% of the branch's length, close to its outer end.
            b.AddSphere(0.14f, Snow, MeshBuilder.At(new Vector3(0, y, 0) + dir * len * 0.95f, Quaternion.Identity, new(1f, 0.6f, 1f)), 5, 3);
        }
        b.AddSphere(0.25f, Snow, MeshBuilder.At(new(0, height, 0), Quaternion.Identity, new(1f, 0.5f, 1f)), 6, 3);
        return LowPoly.Facet(b, key, 31 + variant, 0.05f);
    }));

    // ---- Bushes and rocks ----

    public static SceneryLook Bush(string key, Color[] leaves, int variant, bool snowy) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        int blobs = 1 + variant;
        for (int i = 0; i < blobs; i++)
        {
            float r = 0.75f - 0.1f * i;
            // Centres the row on the origin with 0.7 between blobs: three blobs stand at x = -0.7,
            // 0 and 0.7. Odd ones move 0.25 along z to break the line. At 0.7 * r high and 0.8 * r
            // in half-height, each blob dips slightly into the ground.
            var at = new Vector3((i - (blobs - 1) * 0.5f) * 0.7f, r * 0.7f, (i % 2) * 0.25f);
            var green = leaves[(i + variant) % leaves.Length];
            b.AddSphere(r, green, MeshBuilder.At(at, Quaternion.Identity, new(1f, 0.8f, 1f)), 7, 5);
            if (snowy) b.AddSphere(r * 0.85f, Snow, MeshBuilder.At(at + new Vector3(0, r * 0.35f, 0), Quaternion.Identity, new(1f, 0.45f, 1f)), 7, 4);
        }
        return LowPoly.Facet(b, key, 41 + variant, 0.07f);
    }));

    /// <summary>
    /// The stone, an extra pebble in variant 2 and the optional snow share one builder. Vertex
    /// counts noted between them mark which vertices belong to which piece, so the order in which
    /// pieces are added matters.
    /// </summary>
    public static SceneryLook Rock(string key, int variant, bool snowy) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var grey = Stone[variant % Stone.Length];
        var scale = variant switch { 0 => new Vector3(1.2f, 0.75f, 1f), 1 => new Vector3(0.8f, 1f, 0.8f), _ => new Vector3(1.5f, 0.55f, 1.1f) };
        // The centre is only 0.25 up, so the stone is sunk into the ground: variant 0 reaches down
        // to 0.25 - 0.7 * 0.75, about -0.28.
        b.AddSphere(0.7f, grey, MeshBuilder.At(new(0, 0.25f, 0), Quaternion.Identity, scale), 6, 4);
        int rockEnd = b.vertexCount;
        if (variant == 2) b.AddSphere(0.35f, LowPoly.Shade(grey, 1.05f), MeshBuilder.At(new(0.9f, 0.1f, 0.3f), Quaternion.Identity, new(1f, 0.7f, 1f)), 5, 4);
        // Equal to rockEnd unless the pebble was added, which leaves the pebble's range empty for
        // the other variants. Snow comes after this mark and so stays out of the steps below.
        int pebbleEnd = b.vertexCount;
        if (snowy) b.AddSphere(0.62f, Snow, MeshBuilder.At(new(0, 0.25f + scale.Y * 0.45f, 0), Quaternion.Identity, new(scale.X, scale.Y * 0.4f, scale.Z)), 6, 3);
        var mesh = b.ToMesh(key);
        // The centre given here repeats the one the stone was placed with, and the next call does
        // the same for the pebble; change each pair together.
        LowPoly.Lumpy(mesh, 0, rockEnd, new Vector3(0, 0.25f, 0), 0.16f, 51 + variant);
        LowPoly.Lumpy(mesh, rockEnd, pebbleEnd, new Vector3(0.9f, 0.1f, 0.3f), 0.08f, 52 + variant);
        // Covers stone and pebble but stops before the snow, which keeps its plain colour.
        LowPoly.ShadeByHeight(mesh, 0, pebbleEnd, 0.82f, 1.08f);
        return LowPoly.Facet(mesh, key, 53 + variant, 0.06f);
    }));

    public static SceneryLook Stump(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        float h = 0.35f + 0.12f * variant;
        b.AddCylinder(0.38f, h, Trunk, MeshBuilder.At(new(0, h * 0.5f, 0)), 7);
        // The pale cut face spans from 0.01 below the trunk's top to 0.02 above it, so the two
        // tops never coincide. Its smaller radius leaves a rim of bark 0.05 wide.
        b.AddCylinder(0.33f, 0.03f, H("#D9B98A"), MeshBuilder.At(new(0, h + 0.005f, 0)), 7);
        if (variant == 2) b.AddSphere(0.12f, H("#C8382E"), MeshBuilder.At(new(0.45f, 0.08f, 0.1f), Quaternion.Identity, new(1f, 0.6f, 1f)), 6, 3);
        return LowPoly.Facet(b, key, 61 + variant, 0.05f);
    }));

    // ---- Ground patches: small scatters that break up the ground ----

    /// <summary>Flowers on short stems among grass tufts, within a radius of about 1.6 (stems and tufts open underneath, on the ground).</summary>
    public static SceneryLook FlowerPatch(string key, Color[] heads, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        // Every later draw depends on the ones before it, so adding, removing or reordering a draw
        // changes the rest of the patch.
        var rng = new RandomSource(71 + variant);
        for (int i = 0; i < 13; i++)
        {
            var at = Scatter(rng, 1.6f);
            float h = rng.Range(0.18f, 0.36f);
            b.AddCone(0.04f, h, GrassTuft, MeshBuilder.At(at + new Vector3(0, h * 0.5f, 0)), 3, bottom: false);
            // Each variant starts two colours further along: with five colours, variant 1 begins
            // at entry 2 and variant 2 at entry 4.
            var head = heads[(i + variant * 2) % heads.Length];
            b.AddSphere(0.13f, head, MeshBuilder.At(at + new Vector3(0, h, 0), Quaternion.Identity, new(1f, 0.6f, 1f)), 4, 2);
        }
        for (int i = 0; i < 7; i++)
        {
            var at = Scatter(rng, 1.8f);
            // Arguments are evaluated left to right, so the height is drawn before the shade;
            // swapping them would alter the tufts.
            b.AddCone(0.09f, rng.Range(0.25f, 0.45f), LowPoly.Shade(GrassTuft, rng.Range(0.9f, 1.15f)), MeshBuilder.At(at + new Vector3(0, 0.15f, 0)), 3, bottom: false);
        }
        return LowPoly.Facet(b, key, 72 + variant, 0.05f);
    }));

    /// <summary>Fallen leaves, and in one variant a small heap of them.</summary>
    public static SceneryLook LeafPatch(string key, Color[] leaves, float leafSize, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new RandomSource(81 + variant);
        for (int i = 0; i < 26; i++)
        {
            // Leaves lie at 0.012, 0.016 or 0.020 above the ground in turn, which keeps them off
            // the ground plane and puts overlapping neighbours at different heights.
            var at = Scatter(rng, 1.9f) + new Vector3(0, 0.012f + 0.004f * (i % 3), 0);
            var rot = MathX.Euler(rng.Range(-8f, 8f), rng.Range(0f, 360f), rng.Range(-8f, 8f));
            // Leaves lie flat and are seen from above: one face is enough.
            b.AddPlane(0.22f * leafSize, 0.14f * leafSize, leaves[rng.Range(0, leaves.Length)], MeshBuilder.At(at, rot));
        }
        // The heap is centred just above the ground and flattened to 45%, so it rises to about
        // 0.3.
        if (variant == 1)
            b.AddSphere(0.55f, leaves[0], MeshBuilder.At(new(0.2f, 0.05f, -0.1f), Quaternion.Identity, new(1.3f, 0.45f, 1f)), 7, 4);
        return LowPoly.Facet(b, key, 82 + variant, 0.08f);
    }));

    /// <summary>Snow drifts and, in one variant, a patch of ice.</summary>
    public static SceneryLook SnowPatch(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new RandomSource(91 + variant);
        int drifts = 2 + variant;
        for (int i = 0; i < drifts; i++)
        {
            var at = Scatter(rng, 1.6f);
            float r = rng.Range(0.5f, 0.9f);
            // Centred on the ground and flattened to 35%, a drift shows only its upper half: 0.5
            // to 0.9 in radius gives about 0.18 to 0.32 in height.
            b.AddSphere(r, i % 2 == 0 ? Snow : SnowShade, MeshBuilder.At(at, Quaternion.Identity, new(rng.Range(1f, 1.6f), 0.35f, 1f)), 7, 4);
        }
        if (variant == 1) b.AddCylinder(1.1f, 0.03f, H("#CFE3EE"), MeshBuilder.At(new(0.8f, 0.01f, 0.6f), Quaternion.Identity, new(1.3f, 1f, 0.8f)), 9);
        // Bare sticks, 0.5 long and centred 0.2 up. Even at the full 20 degrees both ways the
        // lower end is still just below the ground.
        if (variant == 2)
            for (int i = 0; i < 3; i++)
                b.AddCylinder(0.025f, 0.5f, H("#5B4A3F"), MeshBuilder.At(Scatter(rng, 1.2f) + new Vector3(0, 0.2f, 0), new Vector3(rng.Range(-20f, 20f), 0, rng.Range(-20f, 20f))), 4);
        return LowPoly.Facet(b, key, 92 + variant, 0.04f);
    }));

    public static SceneryLook Pumpkins(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new RandomSource(101 + variant);
        int count = 2 + variant;
        for (int i = 0; i < count; i++)
        {
            var at = Scatter(rng, 1.1f);
            float r = rng.Range(0.25f, 0.42f);
            // Every third pumpkin is lighter, so variant 0, with only two, has none.
            var orange = i % 3 == 2 ? H("#E9A23B") : H("#E07A24");
            b.AddSphere(r, orange, MeshBuilder.At(at + new Vector3(0, r * 0.7f, 0), Quaternion.Identity, new(1.15f, 0.8f, 1.15f)), 8, 5);
            // The stalk starts at 1.4 * r - 0.02, below the pumpkin's top at 1.5 * r, so it is
            // rooted in the fruit at every size drawn here.
            b.AddCylinder(0.04f, 0.14f, H("#5E6B2F"), MeshBuilder.At(at + new Vector3(0, r * 1.4f + 0.05f, 0)), 4);
        }
        b.AddCone(0.1f, 0.3f, GrassTuft, MeshBuilder.At(new(0.6f, 0.15f, -0.5f)), 3, bottom: false);
        return LowPoly.Facet(b, key, 102 + variant, 0.06f);
    }));

    public static SceneryLook HayBale(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var straw = H("#D9B45A");
        // The quarter turn about z lays the cylinder along x, so its radius becomes its height
        // above the ground: centred at 0.65, it just touches.
        b.AddCylinder(0.65f, 1.1f, straw, MeshBuilder.At(new(0, 0.65f, 0), new Vector3(0, 0, 90f)), 9);
        // The extras add up: variant 1 has two round bales and variant 2 also a square one.
        // Centres 1.45 apart along z leave room for two radii of 0.65.
        if (variant > 0) b.AddCylinder(0.65f, 1.1f, LowPoly.Shade(straw, 0.94f), MeshBuilder.At(new(0.4f, 0.65f, 1.45f), new Vector3(0, 20f, 90f)), 9);
        // The square bale's underside, 1.6 - 0.3 = 1.3, rests level with the tops of the round
        // ones.
        if (variant > 1) b.AddBox(new(0.9f, 0.6f, 0.6f), LowPoly.Shade(straw, 1.05f), MeshBuilder.At(new(0.2f, 1.6f, 0.6f), new Vector3(0, 10f, 0)));
        return LowPoly.Facet(b, key, 111 + variant, 0.06f);
    }));

    public static SceneryLook Mushrooms(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new RandomSource(121 + variant);
        int count = 3 + variant;
        for (int i = 0; i < count; i++)
        {
            var at = Scatter(rng, 0.8f);
            float h = rng.Range(0.15f, 0.32f), r = rng.Range(0.1f, 0.2f);
            // Stems thicken with their cap: a cap of 0.1 gets a stem radius of 0.05, one of 0.2
            // gets 0.065.
            b.AddCylinder(0.035f + r * 0.15f, h, H("#F1E9DA"), MeshBuilder.At(at + new Vector3(0, h * 0.5f, 0)), 5);
            // Variant 1 has its own cap colour and, by the test below, no white spot; the two
            // conditions belong together.
            b.AddSphere(r, variant == 1 ? H("#B9824C") : H("#C8382E"), MeshBuilder.At(at + new Vector3(0, h, 0), Quaternion.Identity, new(1f, 0.55f, 1f)), 7, 4);
            if (variant != 1) b.AddSphere(r * 0.22f, Color.white, MeshBuilder.At(at + new Vector3(r * 0.4f, h + r * 0.4f, 0), Quaternion.Identity, new(1f, 0.5f, 1f)), 4, 2);
        }
        return LowPoly.Facet(b, key, 122 + variant, 0.05f);
    }));

    /// <summary>A low hill, mostly below the ground, lighter toward its top.</summary>
    public static SceneryLook Hill(string key, Color color, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        float r = 9f + 3f * variant, h = 3f + 1.2f * variant;
        // A unit sphere takes its whole size from the scale. With its centre 0.35 * h down, the
        // top stands at 0.65 * h, or 1.95 for variant 0, before the surface is made uneven.
        b.AddSphere(1f, color, MeshBuilder.At(new(0, -h * 0.35f, 0), Quaternion.Identity, new(r, h, r * 0.85f)), 10, 7);
        var mesh = b.ToMesh(key);
        // Uses the centre the sphere was placed with; the two must stay equal.
        LowPoly.Lumpy(mesh, 0, mesh.vertexCount, new Vector3(0, -h * 0.35f, 0), 0.6f, 131 + variant);
        LowPoly.ShadeByHeight(mesh, 0, mesh.vertexCount, 0.8f, 1.08f);
        return LowPoly.Facet(mesh, key, 132 + variant, 0.035f);
    }));

    // ---- Street furniture ----

    /// <summary>A street lamp: a post with a lantern on top, on an arm, or two lanterns; the lantern glass glows.</summary>
    public static SceneryLook Lamp(string key, int variant)
    {
        var body = LowPoly.Cached($"{key}/{variant}", () =>
        {
            var b = new MeshBuilder();
            var iron = H("#39404D");
            b.AddBox(new(0.36f, 0.22f, 0.36f), iron, MeshBuilder.At(new(0, 0.11f, 0)));
            // The post runs from 0.1 to 3.1, starting inside the base block, which is 0.22 high.
            b.AddCylinder(0.07f, 3f, iron, MeshBuilder.At(new(0, 1.6f, 0)), 6);
            foreach (var at in LanternSpots(variant))
            {
                // A lantern off the post's axis needs an arm. Centred halfway out and 0.05 longer
                // than the distance, it overshoots both ends by 0.025; for x = 0.7 it spans -0.025
                // to 0.725. A lantern on the axis gets none.
                if (at.X != 0f) b.AddBox(new(MathF.Abs(at.X) + 0.05f, 0.06f, 0.06f), iron, MeshBuilder.At(new(at.X * 0.5f, at.Y + 0.32f, 0)));
                b.AddPrism(new(0.4f, 0.18f, 0.4f), iron, MeshBuilder.At(at + new Vector3(0, 0.3f, 0)));
                b.AddBox(new(0.3f, 0.05f, 0.3f), iron, MeshBuilder.At(at + new Vector3(0, -0.22f, 0)));
            }
            return LowPoly.Facet(b, key, 141 + variant, 0.03f);
        });
        // The glass is a mesh of its own, under its own cache name, so it can be drawn apart from
        // the iron. Both recipes read LanternSpots, which keeps glass and frame lined up.
        var glow = LowPoly.Cached($"{key}/{variant}/glow", () =>
        {
            var b = new MeshBuilder();
            // The glass is 0.38 high around the spot, fitting between the plate below it and the
            // roof above.
            foreach (var at in LanternSpots(variant)) b.AddBox(new(0.26f, 0.38f, 0.26f), Color.white, MeshBuilder.At(at));
            return b.ToMesh(key + " Glow");
        });
        return new SceneryLook(body, glow);
    }

    /// <summary>
    /// Centres of the lantern glass, from which roof, plate and arm are offset. Variants from 2 up,
    /// and negative ones, get the pair.
    /// </summary>
    private static Vector3[] LanternSpots(int variant) => variant switch
    {
        0 => new[] { new Vector3(0, 3.3f, 0) },
        1 => new[] { new Vector3(0.7f, 2.8f, 0) },
        _ => new[] { new Vector3(-0.65f, 2.8f, 0), new Vector3(0.65f, 2.8f, 0) },
    };

    /// <summary>A park bench facing +z: wooden planks on iron frames, with or without a backrest.</summary>
    public static SceneryLook Bench(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var wood = variant switch { 0 => H("#B5793F"), 1 => H("#9C6234"), _ => H("#4F7F5A") };
        var iron = H("#3B3B44");
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(new(0.07f, 0.45f, 0.08f), iron, MeshBuilder.At(new(side * 0.75f, 0.225f, 0.2f)));
            b.AddBox(new(0.07f, 0.45f, 0.08f), iron, MeshBuilder.At(new(side * 0.75f, 0.225f, -0.2f)));
            b.AddBox(new(0.07f, 0.06f, 0.5f), iron, MeshBuilder.At(new(side * 0.75f, 0.45f, 0)));
            // Backrest posts, left out for variant 1. The planks further down test the same
            // condition, so change both or planks will hang without posts.
            if (variant != 1) b.AddBox(new(0.07f, 0.55f, 0.06f), iron, MeshBuilder.At(new(side * 0.75f, 0.72f, -0.24f), new Vector3(-12f, 0, 0)));
        }
        // Planks 0.14 deep at steps of 0.17 leave gaps of 0.03, and their shades run 0.96, 1 and
        // 1.04 from back to front.
        for (int i = 0; i < 3; i++)
            b.AddBox(new(1.7f, 0.06f, 0.14f), LowPoly.Shade(wood, 1f + 0.04f * (i - 1)), MeshBuilder.At(new(0, 0.5f, -0.17f + i * 0.17f)));
        // The upper plank is 0.2 higher and 0.04 further back, which follows the 12 degree lean of
        // the posts (0.2 * tan 12 is about 0.04).
        if (variant != 1)
            for (int i = 0; i < 2; i++)
                b.AddBox(new(1.7f, 0.13f, 0.05f), wood, MeshBuilder.At(new(0, 0.72f + i * 0.2f, -0.26f - i * 0.04f), new Vector3(-12f, 0, 0)));
        return LowPoly.Facet(b, key, 151 + variant, 0.03f);
    }));

    /// <summary>A wooden planter full of flowers.</summary>
    public static SceneryLook Planter(string key, int variant) => new(LowPoly.Cached($"{key}/{variant}", () =>
    {
        var b = new MeshBuilder();
        var wood = H("#A9703F");
        b.AddBox(new(1.4f, 0.45f, 0.6f), wood, MeshBuilder.At(new(0, 0.225f, 0)));
        b.AddBox(new(1.5f, 0.06f, 0.7f), LowPoly.Shade(wood, 0.9f), MeshBuilder.At(new(0, 0.46f, 0)));
        b.AddBox(new(1.3f, 0.04f, 0.5f), H("#5A4030"), MeshBuilder.At(new(0, 0.47f, 0)));
        var rng = new RandomSource(161 + variant);
        for (int i = 0; i < 9; i++)
        {
            // Two rows: five flowers at z = -0.1 from x = -0.5 to 0.5, then four at z = 0.12 that
            // stop at x = 0.25.
            var at = new Vector3(-0.5f + (i % 5) * 0.25f, 0.5f, i < 5 ? -0.1f : 0.12f);
            float h = rng.Range(0.15f, 0.3f);
            b.AddBox(new(0.04f, h, 0.04f), GrassTuft, MeshBuilder.At(at + new Vector3(0, h * 0.5f, 0)));
            b.AddSphere(0.1f, Flowers[(i + variant) % Flowers.Length], MeshBuilder.At(at + new Vector3(0, h + 0.04f, 0), Quaternion.Identity, new(1f, 0.7f, 1f)), 4, 2);
        }
        return LowPoly.Facet(b, key, 162 + variant, 0.04f);
    }));

    /// <summary>
    /// A random point on the ground within the radius, using two draws: angle, then distance. The
    /// square root spreads points evenly over the area; without it they would crowd the middle. A
    /// draw of 0.25 lands at half the radius, whose circle holds a quarter of the area.
    /// </summary>
    private static Vector3 Scatter(RandomSource rng, float radius)
    {
        float a = rng.Range(0f, MathF.Tau), d = MathF.Sqrt(rng.value) * radius;
        return new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
    }
}
