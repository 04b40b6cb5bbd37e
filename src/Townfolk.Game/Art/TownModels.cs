using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>
/// The town's low-poly models, made from the engine's primitive shapes and coloured per vertex. Meshes are built
/// once per run and shared; a building's look is two parts, its body (first material) and its roof and trim
/// (second material), so that fading it turns both see-through.
/// </summary>
internal static class TownModels
{
    private static Matrix4x4 At(float x, float y, float z) => MeshBuilder.At(new Vector3(x, y, z));
    private static Matrix4x4 At(float x, float y, float z, float yaw) => MeshBuilder.At(new Vector3(x, y, z), new Vector3(0f, yaw, 0f));
    private static Matrix4x4 Tilted(float x, float y, float z, float pitch, float yaw, float roll) =>
        MeshBuilder.At(new Vector3(x, y, z), new Vector3(pitch, yaw, roll));

    private static Color Hex(string hex) => Color.FromHex(hex);

    private static readonly Color Glass = Hex("#8CC4E8");
    private static readonly Color Door = Hex("#6E4B35");
    private static readonly Color Stone = Hex("#D9D4C7");
    private static readonly Color White = Hex("#F6F4EE");

    // ---- buildings (footprint within 6 x 6, front toward +z) ---------------------------------------------

    /// <summary>The footprint (x, z) and height of each building look, for its obstacle and collider.</summary>
    public static Vector3 BuildingSize(string look) => look switch
    {
        ContentPrefabNames.House => new(5f, 4.6f, 5f),
        ContentPrefabNames.Shop => new(6f, 3.6f, 5f),
        ContentPrefabNames.Hospital => new(6f, 5.4f, 5.4f),
        ContentPrefabNames.Museum => new(6f, 4.6f, 5.6f),
        ContentPrefabNames.PowerPlant => new(6f, 6.5f, 5.6f),
        ContentPrefabNames.School => new(6f, 6.2f, 4.6f),
        ContentPrefabNames.University => new(6f, 6.6f, 6f),
        ContentPrefabNames.Farm => new(6f, 5.6f, 5.6f),
        ContentPrefabNames.CityHall => new(6f, 7.8f, 5.6f),
        ContentPrefabNames.FireStation => new(6f, 6.4f, 5.4f),
        ContentPrefabNames.Library => new(6f, 5.2f, 5.4f),
        ContentPrefabNames.Bakery => new(5.4f, 4.8f, 5f),
        _ => new(5f, 4f, 5f),
    };

    private static readonly Dictionary<string, Lazy<Mesh>> s_buildings = new(StringComparer.Ordinal)
    {
        [ContentPrefabNames.House] = new(House),
        [ContentPrefabNames.Shop] = new(Shop),
        [ContentPrefabNames.Hospital] = new(Hospital),
        [ContentPrefabNames.Museum] = new(Museum),
        [ContentPrefabNames.PowerPlant] = new(PowerPlant),
        [ContentPrefabNames.School] = new(School),
        [ContentPrefabNames.University] = new(University),
        [ContentPrefabNames.Farm] = new(Farm),
        [ContentPrefabNames.CityHall] = new(CityHall),
        [ContentPrefabNames.FireStation] = new(FireStation),
        [ContentPrefabNames.Library] = new(Library),
        [ContentPrefabNames.Bakery] = new(Bakery),
    };

    /// <summary>The mesh of a building look by its template name (a plain block for an unknown one).</summary>
    public static Mesh Building(string look) => s_buildings.TryGetValue(look, out var mesh) ? mesh.Value : s_block.Value;

    private static readonly Lazy<Mesh> s_block = new(() =>
        new MeshBuilder().AddBox(new Vector3(5, 4, 5), Stone, At(0, 2, 0)).NextSubMesh()
            .AddBox(new Vector3(5.2f, 0.3f, 5.2f), Door, At(0, 4.15f, 0)).ToMesh("Block"));

    private static Mesh House()
    {
        var wall = Hex("#F4EBDD");
        return new MeshBuilder()
            .AddBox(new Vector3(5, 3, 5), wall, At(0, 1.5f, 0))
            .AddBox(new Vector3(1, 1.7f, 0.1f), Door, At(0, 0.85f, 2.52f))
            .AddBox(new Vector3(1, 0.8f, 0.1f), Glass, At(-1.6f, 1.8f, 2.52f))
            .AddBox(new Vector3(1, 0.8f, 0.1f), Glass, At(1.6f, 1.8f, 2.52f))
            .AddBox(new Vector3(0.1f, 0.8f, 1), Glass, At(2.52f, 1.8f, 0))
            .AddBox(new Vector3(0.1f, 0.8f, 1), Glass, At(-2.52f, 1.8f, 0))
            .NextSubMesh()
            .AddPrism(new Vector3(5.6f, 1.6f, 5.6f), Hex("#C8553D"), At(0, 3.8f, 0, 90))
            .AddBox(new Vector3(0.6f, 1.4f, 0.6f), Hex("#8A6E5A"), At(1.4f, 4.0f, -1.2f))
            .ToMesh(ContentPrefabNames.House);
    }

    private static Mesh Shop()
    {
        var wall = Hex("#F2D6A2");
        var b = new MeshBuilder()
            .AddBox(new Vector3(6, 3.2f, 5), wall, At(0, 1.6f, 0))
            .AddBox(new Vector3(4.4f, 1.6f, 0.1f), Glass, At(-0.4f, 1.3f, 2.52f))
            .AddBox(new Vector3(1, 2, 0.1f), Door, At(2.3f, 1, 2.52f))
            .NextSubMesh()
            .AddBox(new Vector3(6.2f, 0.4f, 5.2f), Hex("#7A5C48"), At(0, 3.4f, 0));
        // A striped awning over the shop window.
        for (int i = 0; i < 6; i++)
            b.AddBox(new Vector3(1, 0.12f, 1.2f), i % 2 == 0 ? Hex("#3FA7A0") : White, Tilted(-2.5f + i, 2.45f, 2.9f, 18f, 0f, 0f));
        return b.ToMesh(ContentPrefabNames.Shop);
    }

    private static Mesh Hospital()
    {
        var red = Hex("#D9483B");
        return new MeshBuilder()
            .AddBox(new Vector3(6, 5, 5.4f), White, At(0, 2.5f, 0))
            .AddBox(new Vector3(1.6f, 2.2f, 0.1f), Glass, At(0, 1.1f, 2.72f))
            .AddBox(new Vector3(5, 0.7f, 0.1f), Glass, At(0, 3.6f, 2.72f))
            .NextSubMesh()
            .AddBox(new Vector3(6.2f, 0.4f, 5.6f), Stone, At(0, 5.2f, 0))
            .AddBox(new Vector3(0.5f, 1.6f, 0.12f), red, At(0, 6.2f, 1.2f))
            .AddBox(new Vector3(1.6f, 0.5f, 0.12f), red, At(0, 6.2f, 1.2f))
            .AddBox(new Vector3(0.3f, 1.0f, 0.3f), Stone, At(0, 5.5f, 1.2f))
            .ToMesh(ContentPrefabNames.Hospital);
    }

    private static Mesh Museum()
    {
        var b = new MeshBuilder()
            .AddBox(new Vector3(6, 0.5f, 5.6f), Stone, At(0, 0.25f, 0))
            .AddBox(new Vector3(5.2f, 3, 3.6f), Hex("#EFE6D2"), At(0, 2, -0.8f));
        for (int i = 0; i < 5; i++)
            b.AddCylinder(0.22f, 3, White, At(-2.2f + i * 1.1f, 2, 2.1f), 10);
        return b.NextSubMesh()
            .AddBox(new Vector3(6, 0.35f, 5.4f), Stone, At(0, 3.65f, 0))
            .AddPrism(new Vector3(6, 0.9f, 5.4f), Hex("#C9B98F"), At(0, 4.25f, 0, 90))
            .ToMesh(ContentPrefabNames.Museum);
    }

    private static Mesh PowerPlant()
    {
        var wall = Hex("#9AA5AE");
        return new MeshBuilder()
            .AddBox(new Vector3(4, 3, 5.6f), wall, At(-1, 1.5f, 0))
            .AddBox(new Vector3(1.4f, 2, 0.1f), Hex("#E6B33C"), At(-1, 1, 2.82f))
            .NextSubMesh()
            .AddCylinder(0.9f, 5, Hex("#D5D9DC"), At(1.9f, 2.5f, -1.2f), 14)
            .AddCylinder(0.7f, 6.5f, Hex("#C4493A"), At(1.9f, 3.25f, 1.5f), 12)
            .AddBox(new Vector3(4.2f, 0.3f, 5.8f), Hex("#5B6770"), At(-1, 3.15f, 0))
            .ToMesh(ContentPrefabNames.PowerPlant);
    }

    private static Mesh School()
    {
        var wall = Hex("#E8C27A");
        return new MeshBuilder()
            .AddBox(new Vector3(6, 3.4f, 4.6f), wall, At(0, 1.7f, 0))
            .AddBox(new Vector3(1.2f, 2, 0.1f), Door, At(0, 1, 2.32f))
            .AddBox(new Vector3(1.2f, 0.9f, 0.1f), Glass, At(-2, 2, 2.32f))
            .AddBox(new Vector3(1.2f, 0.9f, 0.1f), Glass, At(2, 2, 2.32f))
            .AddBox(new Vector3(1.6f, 1.6f, 1.6f), wall, At(0, 4.2f, 0))
            .NextSubMesh()
            .AddPrism(new Vector3(6.4f, 1.2f, 4.8f), Hex("#5B7DB1"), At(0, 4, 0, 90))
            .AddCone(1.2f, 1.2f, Hex("#5B7DB1"), At(0, 5.6f, 0), 4)
            .AddCylinder(0.45f, 0.08f, White, Tilted(0, 4.3f, 0.84f, 90f, 0f, 0f), 16)
            .ToMesh(ContentPrefabNames.School);
    }

    private static Mesh University()
    {
        var wall = Hex("#CDB7A0");
        var b = new MeshBuilder()
            .AddBox(new Vector3(6, 0.4f, 6), Stone, At(0, 0.2f, 0))
            .AddBox(new Vector3(5.6f, 4, 4.6f), wall, At(0, 2.4f, -0.5f));
        for (int i = 0; i < 4; i++)
            b.AddCylinder(0.2f, 3.6f, White, At(-1.8f + i * 1.2f, 2.2f, 2.4f), 10);
        return b.NextSubMesh()
            .AddBox(new Vector3(6, 0.3f, 5.8f), Stone, At(0, 4.55f, -0.1f))
            .AddCylinder(1.4f, 0.8f, wall, At(0, 5.1f, -0.5f), 16)
            .AddSphere(1.4f, Hex("#4E8C7A"), At(0, 5.5f, -0.5f), 16, 10)
            .ToMesh(ContentPrefabNames.University);
    }

    private static Mesh Farm()
    {
        var barn = Hex("#B5433A");
        return new MeshBuilder()
            .AddBox(new Vector3(4, 3, 5.2f), barn, At(-1, 1.5f, 0))
            .AddBox(new Vector3(1.8f, 2.2f, 0.1f), White, At(-1, 1.1f, 2.62f))
            .AddCylinder(1, 4.4f, Hex("#C9CED2"), At(2, 2.2f, -0.8f), 14)
            .NextSubMesh()
            .AddPrism(new Vector3(4.4f, 1.8f, 5.6f), Hex("#6B3A2E"), At(-1, 3.9f, 0))
            .AddSphere(1, Hex("#8C949A"), At(2, 4.4f, -0.8f), 14, 8)
            .AddBox(new Vector3(1.8f, 0.5f, 0.5f), Hex("#E6C35C"), At(2, 0.25f, 1.8f))
            .ToMesh(ContentPrefabNames.Farm);
    }

    private static Mesh CityHall()
    {
        var wall = Hex("#F1E9DA");
        var b = new MeshBuilder()
            .AddBox(new Vector3(6, 0.4f, 5.6f), Stone, At(0, 0.2f, 0))
            .AddBox(new Vector3(6, 3.6f, 4.4f), wall, At(0, 2.2f, -0.4f))
            .AddBox(new Vector3(2, 3, 2), wall, At(0, 5.5f, -0.4f))
            .AddBox(new Vector3(1.4f, 2.2f, 0.1f), Door, At(0, 1.5f, 1.82f));
        for (int i = 0; i < 4; i++)
            b.AddCylinder(0.18f, 3.2f, White, At(-2.4f + i * 1.6f, 2, 2.3f), 10);
        return b.NextSubMesh()
            .AddPrism(new Vector3(6.2f, 1, 5.4f), Hex("#3F6FA8"), At(0, 4.5f, -0.2f, 90))
            .AddSphere(1.1f, Hex("#E6B33C"), At(0, 7.1f, -0.4f), 14, 8)
            .AddCylinder(0.05f, 1.6f, Hex("#5A5A5A"), At(0, 8.4f, -0.4f), 6)
            .AddBox(new Vector3(0.9f, 0.55f, 0.05f), Hex("#3C78D8"), At(0.45f, 8.9f, -0.4f))
            .ToMesh(ContentPrefabNames.CityHall);
    }

    private static Mesh FireStation()
    {
        var brick = Hex("#B23A32");
        var b = new MeshBuilder()
            .AddBox(new Vector3(4.4f, 3.6f, 5.4f), brick, At(-0.8f, 1.8f, 0))
            // Two tall engine doors in the front, white trimmed.
            .AddBox(new Vector3(1.5f, 2.5f, 0.1f), Hex("#E9E4D8"), At(-1.8f, 1.25f, 2.72f))
            .AddBox(new Vector3(1.5f, 2.5f, 0.1f), Hex("#E9E4D8"), At(0.2f, 1.25f, 2.72f))
            .AddBox(new Vector3(0.08f, 2.5f, 0.12f), Hex("#9A9A9A"), At(-1.8f, 1.25f, 2.78f))
            .AddBox(new Vector3(0.08f, 2.5f, 0.12f), Hex("#9A9A9A"), At(0.2f, 1.25f, 2.78f))
            // The hose tower beside it.
            .AddBox(new Vector3(1.5f, 5.6f, 1.5f), brick, At(2.2f, 2.8f, -1.2f))
            .AddBox(new Vector3(0.6f, 0.8f, 0.1f), Glass, At(2.2f, 4.6f, -0.44f))
            .NextSubMesh()
            .AddBox(new Vector3(4.6f, 0.35f, 5.6f), Hex("#5A5A5A"), At(-0.8f, 3.78f, 0))
            .AddPrism(new Vector3(1.7f, 0.8f, 1.7f), Hex("#5A5A5A"), At(2.2f, 6.0f, -1.2f, 90))
            // A round red bell on the front wall.
            .AddCylinder(0.35f, 0.12f, Hex("#E6B33C"), Tilted(-0.8f, 3.1f, 2.8f, 90f, 0f, 0f), 12);
        return b.ToMesh(ContentPrefabNames.FireStation);
    }

    private static Mesh Library()
    {
        var wall = Hex("#7D8FA8");
        var b = new MeshBuilder()
            .AddBox(new Vector3(6, 0.4f, 5.4f), Stone, At(0, 0.2f, 0))
            .AddBox(new Vector3(5.6f, 3.4f, 4.4f), wall, At(0, 2.1f, -0.4f))
            .AddBox(new Vector3(1.2f, 2.2f, 0.1f), Door, At(0, 1.5f, 1.82f));
        // Tall windows, and books on the sill of each: stripes of colour.
        foreach (float x in new[] { -2f, 2f })
        {
            b.AddBox(new Vector3(1.1f, 2f, 0.1f), Glass, At(x, 2.1f, 1.82f));
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(0.22f, 0.4f, 0.12f), i % 2 == 0 ? Hex("#C8553D") : Hex("#E6B33C"), At(x - 0.36f + i * 0.24f, 1.3f, 1.9f));
        }
        return b.NextSubMesh()
            .AddBox(new Vector3(6, 0.3f, 5), Stone, At(0, 3.95f, -0.3f))
            .AddPrism(new Vector3(6, 1.1f, 5), Hex("#3E5470"), At(0, 4.65f, -0.3f, 90))
            // An open book over the door.
            .AddBox(new Vector3(0.7f, 0.5f, 0.06f), White, Tilted(-0.33f, 3.4f, 1.9f, 0f, 20f, 0f))
            .AddBox(new Vector3(0.7f, 0.5f, 0.06f), White, Tilted(0.33f, 3.4f, 1.9f, 0f, -20f, 0f))
            .ToMesh(ContentPrefabNames.Library);
    }

    private static Mesh Bakery()
    {
        var wall = Hex("#F3E1C2");
        var b = new MeshBuilder()
            .AddBox(new Vector3(5.4f, 3, 5), wall, At(0, 1.5f, 0))
            .AddBox(new Vector3(2.6f, 1.4f, 0.1f), Glass, At(-1, 1.4f, 2.52f))
            .AddBox(new Vector3(1, 2, 0.1f), Door, At(1.8f, 1, 2.52f))
            // Loaves in the window.
            .AddCapsule(0.18f, 0.7f, Hex("#C98A3E"), Tilted(-1.6f, 0.95f, 2.6f, 0f, 0f, 90f), 8)
            .AddCapsule(0.18f, 0.7f, Hex("#B7772F"), Tilted(-0.5f, 0.95f, 2.6f, 0f, 0f, 90f), 8)
            .NextSubMesh()
            .AddPrism(new Vector3(5.8f, 1.4f, 5.4f), Hex("#8E5A3C"), At(0, 3.7f, 0, 90))
            // The oven's chimney and a pretzel sign.
            .AddBox(new Vector3(0.7f, 1.6f, 0.7f), Hex("#A4483A"), At(-1.6f, 4.1f, -1.2f))
            .AddCylinder(0.45f, 0.1f, Hex("#D9A24E"), Tilted(1.8f, 2.6f, 2.9f, 90f, 0f, 0f), 12);
        for (int i = 0; i < 5; i++)
            b.AddBox(new Vector3(1.08f, 0.12f, 0.9f), i % 2 == 0 ? Hex("#D9534F") : White, Tilted(-2.16f + i * 1.08f, 2.35f, 2.85f, 18f, 0f, 0f));
        return b.ToMesh(ContentPrefabNames.Bakery);
    }

    // ---- lots ---------------------------------------------------------------------------------------------

    public static readonly Lazy<Mesh> Soil = new(() => new MeshBuilder()
        .AddBox(new Vector3(7.2f, 0.08f, 7.2f), Hex("#8B6A4A"), At(0, 0.04f, 0))
        .AddBox(new Vector3(1.6f, 0.3f, 1.2f), Hex("#7A5B3E"), At(-1.8f, 0.15f, -1.5f))
        .AddBox(new Vector3(1.1f, 0.22f, 0.9f), Hex("#7A5B3E"), At(2.0f, 0.11f, 0.8f))
        .ToMesh("Soil"));

    /// <summary>A small "for sale" board on a post, standing at the front corner of an empty plot.</summary>
    public static readonly Lazy<Mesh> ForSaleBoard = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.12f, 1.4f, 0.12f), Hex("#8A6E5A"), At(0, 0.7f, 0))
        .AddBox(new Vector3(1.1f, 0.7f, 0.08f), Hex("#F6F4EE"), At(0, 1.25f, 0.08f))
        .AddBox(new Vector3(0.9f, 0.16f, 0.02f), Hex("#D9483B"), At(0, 1.38f, 0.13f))
        .AddBox(new Vector3(0.6f, 0.1f, 0.02f), Hex("#23304A"), At(0, 1.12f, 0.13f))
        .ToMesh("For Sale Board"));

    public static readonly Lazy<Mesh> Scaffold = new(() =>
    {
        var pole = Hex("#C9A45C");
        var plank = Hex("#8A6E5A");
        var b = new MeshBuilder()
            .AddBox(new Vector3(5.6f, 0.1f, 5.6f), Hex("#B8B2A6"), At(0, 0.05f, 0))
            .AddBox(new Vector3(4, 1.2f, 4), Hex("#CFC8BA"), At(0, 0.6f, 0));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -2.5f : 2.5f, z = i < 2 ? -2.5f : 2.5f;
            b.AddBox(new Vector3(0.15f, 3.4f, 0.15f), pole, At(x, 1.7f, z));
        }
        b.AddBox(new Vector3(5.2f, 0.1f, 0.8f), plank, At(0, 1.6f, 2.5f))
         .AddBox(new Vector3(5.2f, 0.1f, 0.8f), plank, At(0, 1.6f, -2.5f))
         .AddBox(new Vector3(0.8f, 0.1f, 5.2f), plank, At(2.5f, 3.0f, 0))
         .AddBox(new Vector3(0.8f, 0.1f, 5.2f), plank, At(-2.5f, 3.0f, 0));
        return b.ToMesh("Scaffold");
    });

    public static readonly Lazy<Mesh> Crane = new(() =>
    {
        var yellow = Hex("#E6B33C");
        return new MeshBuilder()
            .AddBox(new Vector3(0.9f, 0.4f, 0.9f), Hex("#5B6770"), At(0, 0.2f, 0))
            .AddBox(new Vector3(0.4f, 7, 0.4f), yellow, At(0, 3.7f, 0))
            .AddBox(new Vector3(0.35f, 0.35f, 5.5f), yellow, At(0, 7.2f, 1.6f))
            .AddBox(new Vector3(0.9f, 0.7f, 0.9f), Hex("#5B6770"), At(0, 7.2f, -1.3f))
            .AddBox(new Vector3(0.04f, 2.6f, 0.04f), Hex("#3A3A3A"), At(0, 5.9f, 3.8f))
            .AddBox(new Vector3(0.6f, 0.3f, 0.6f), Hex("#8A6E5A"), At(0, 4.5f, 3.8f))
            .ToMesh("Crane");
    });

    /// <summary>The tutorial marker: a downward arrow floating over a lot or a citizen.</summary>
    public static readonly Lazy<Mesh> Marker = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.35f, 0.8f, 0.35f), Hex("#FFD23F"), At(0, 0.9f, 0))
        .AddCone(0.55f, 0.6f, Hex("#FFD23F"), Tilted(0, 0.3f, 0, 180f, 0f, 0f), 12)
        .ToMesh("Tutorial Marker"));

    /// <summary>
    /// The markers' look: lit, with a warm glow of their own, so they stand out in shade and sun alike while the
    /// sun still shapes the arrow (seen from above, a flat colour made the shaft and head one blob).
    /// </summary>
    public static Material MarkerMaterial(string name) => new(name) { emissionColor = Hex("#FFB000") * 0.12f };

    // ---- streets and scenery ------------------------------------------------------------------------------

    public static readonly Color Road = Hex("#5F6670");
    public static readonly Color Pavement = Hex("#C9C4B8");
    public static readonly Color Lawn = Hex("#86BE62");
    public static readonly Color Line = Hex("#F1F0E8");

    public static readonly Lazy<Mesh> SignPost = new(() => new MeshBuilder()
        .AddCylinder(0.09f, 3.0f, Hex("#5A5A5A"), At(0, 1.5f, 0), 8)
        .AddBox(new Vector3(1.9f, 0.7f, 0.1f), Hex("#2F6B4F"), At(0, 2.2f, 0))
        .ToMesh("Sign Post"));

    /// <summary>A flat arrow pointing along +z.</summary>
    public static readonly Lazy<Mesh> Arrow = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.22f, 0.12f, 0.9f), Hex("#F1F0E8"), At(0, 0, -0.15f))
        .AddPrism(new Vector3(0.12f, 0.6f, 0.45f), Hex("#F1F0E8"), Tilted(0, 0, 0.45f, 90f, 0f, 90f))
        .ToMesh("Arrow"));

    // ---- citizens -----------------------------------------------------------------------------------------

    /// <summary>Clothes colour of each kind of citizen, so kinds read apart in a crowd.</summary>
    public static Color Outfit(CitizenType type) => type switch
    {
        CitizenType.Citizen => Hex("#4A7BC8"),
        CitizenType.Doctor => Hex("#F4F6F8"),
        CitizenType.Artist => Hex("#B65FC4"),
        CitizenType.Engineer => Hex("#E0892E"),
        CitizenType.Teacher => Hex("#3F9E6B"),
        CitizenType.Farmer => Hex("#8C6A3C"),
        CitizenType.Builder => Hex("#E8C93A"),
        CitizenType.Firefighter => Hex("#C7302B"),
        CitizenType.Librarian => Hex("#2E4A7D"),
        CitizenType.Baker => Hex("#E58FB0"),
        _ => Hex("#888888"),
    };

    public static readonly Color[] SkinTones =
    {
        Hex("#F3D2B8"), Hex("#E0AC86"), Hex("#B97A55"), Hex("#7C4E33"),
    };

    // A citizen is a jointed figure (see the pose rig): a torso, a head with its origin at the neck, arms with
    // their origin at the shoulder and legs with theirs at the hip, both hanging along -y; it faces +z.
    public const float HipHeight = 0.78f, ShoulderHeight = 1.4f, NeckHeight = 1.5f, ShoulderWidth = 0.34f, HipWidth = 0.13f;

    // Figures are drawn many times over, so their shapes are kept to few sides (about 300 triangles a citizen):
    // seen from the town's camera a five- or eight-sided limb still reads round. Clothes and hair are white in the
    // mesh and take their colour from the part's material, so every kind shares the same few meshes and a crowd
    // costs the same few draws whatever its mix of kinds.

    /// <summary>
    /// A head variant (origin at the neck): the face is the first part (the skin tone), the hair or hat the second
    /// (white, coloured by its material; the eyes stay dark).
    /// </summary>
    public static Mesh Head(int variant) => s_heads.GetOrAdd(variant, static v => WithLowDetail(MakeHead(v, fine: true), MakeHead(v, fine: false)));

    /// <summary>A torso variant (origin at the feet): the neck is the first part (the skin tone), the clothes the second (white, coloured by its material).</summary>
    public static Mesh Body(int variant) => s_bodies.GetOrAdd(variant, static v => WithLowDetail(MakeBody(v, fine: true), MakeBody(v, fine: false)));

    /// <summary>An arm hanging from the shoulder: the sleeve and a darker cuffed hand, white, coloured by the clothes material.</summary>
    public static readonly Lazy<Mesh> Arm = new(() => WithLowDetail(
        new MeshBuilder()
            .AddCapsule(0.08f, 0.56f, Color.white, At(0, -0.26f, 0), 5, 1)
            .AddSphere(0.085f, Darker(Color.white), At(0, -0.54f, 0), 4, 2)
            .ToMesh("Arm"),
        new MeshBuilder().AddCylinder(0.08f, 0.62f, Color.white, At(0, -0.29f, 0), 3, top: false).ToMesh("Arm Far")));

    private static readonly Color Trousers = Hex("#3A3F4A");

    /// <summary>A leg hanging from the hip: trousers and a shoe.</summary>
    public static readonly Lazy<Mesh> Leg = new(() => WithLowDetail(
        new MeshBuilder()
            .AddCapsule(0.1f, 0.72f, Trousers, At(0, -0.34f, 0), 5, 1)
            .AddBox(new Vector3(0.17f, 0.09f, 0.26f), Hex("#2A2420"), At(0, -0.72f, 0.04f))
            .ToMesh("Leg"),
        new MeshBuilder().AddCylinder(0.1f, 0.76f, Trousers, At(0, -0.38f, 0), 3, top: false).ToMesh("Leg Far")));

    /// <summary>Gives <paramref name="mesh"/> its coarse copy for when its figure is seen small (a third of the triangles or fewer).</summary>
    private static Mesh WithLowDetail(Mesh mesh, Mesh far)
    {
        mesh.lowDetail = far;
        return mesh;
    }

    public static readonly Color[] HairColors = { Hex("#2B1E16"), Hex("#6B4423"), Hex("#D9B35C"), Hex("#8C8C8C") };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Mesh> s_heads = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Mesh> s_bodies = new();

    private static Color Darker(Color c) => new(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a);

    // Each shape comes fine (seen near) and coarse (seen farther: fewer sides, no neck, no shoes or cuffs); both
    // keep the parts.
    private static Mesh MakeHead(int variant, bool fine)
    {
        // The eyes sit in the hair's part so the hair's colour is all that part's material changes; nearly black,
        // they stay dark under any hair colour.
        var eyes = Hex("#16181D");
        int sides = fine ? 8 : 5;
        var b = new MeshBuilder()
            .AddSphere(0.24f, Color.white, At(0, 0.25f, 0), sides, fine ? 4 : 3)
            .NextSubMesh();
        // The eyes stay in the coarse copy too, without them a face seen at middle distance looks blank; there
        // they are flat dots turned up toward the town's camera.
        if (fine)
            b.AddSphere(0.04f, eyes, At(-0.09f, 0.28f, 0.21f), 3, 2)
             .AddSphere(0.04f, eyes, At(0.09f, 0.28f, 0.21f), 3, 2);
        else
            b.AddPlane(0.075f, 0.075f, eyes, MeshBuilder.At(new Vector3(-0.09f, 0.28f, 0.225f), new Vector3(60f, 0f, 0f)))
             .AddPlane(0.075f, 0.075f, eyes, MeshBuilder.At(new Vector3(0.09f, 0.28f, 0.225f), new Vector3(60f, 0f, 0f)));
        int hairRings = fine ? 3 : 2;
        string suffix = fine ? "" : " Far";
        switch (variant)
        {
            case 0:
                b.AddSphere(0.255f, Color.white, MeshBuilder.At(new Vector3(0, 0.33f, -0.04f), (Quaternion?)null, new Vector3(1, 0.62f, 1)), sides, hairRings);
                return b.ToMesh("Head Short Hair" + suffix);
            case 1:
                // The brim's underside and the crown's floor hide in the head and on the brim.
                b.AddCylinder(0.3f, 0.06f, Color.white, At(0, 0.42f, 0.02f), fine ? 7 : 4, bottom: fine)
                 .AddCylinder(0.2f, 0.2f, Color.white, At(0, 0.53f, 0), fine ? 5 : 4, bottom: fine);
                return b.ToMesh("Head Hat" + suffix);
            default:
                b.AddSphere(0.255f, Color.white, MeshBuilder.At(new Vector3(0, 0.31f, -0.06f), (Quaternion?)null, new Vector3(1, 0.72f, 1)), sides, hairRings)
                 .AddSphere(0.12f, Color.white, At(0, 0.45f, -0.2f), fine ? 5 : 4, fine ? 3 : 2);
                return b.ToMesh("Head Bun" + suffix);
        }
    }

    private static Mesh MakeBody(int variant, bool fine)
    {
        var b = new MeshBuilder();
        if (fine) b.AddCylinder(0.08f, 0.14f, Color.white, At(0, NeckHeight - 0.05f, 0), 4);
        b.NextSubMesh();
        int sides = fine ? 8 : 5, rings = fine ? 2 : 1;
        string suffix = fine ? "" : " Far";
        switch (variant)
        {
            case 0:
                b.AddCapsule(0.24f, 0.8f, Color.white, At(0, 1.1f, 0), sides, rings);
                return b.ToMesh("Body Slim" + suffix);
            case 1:
                b.AddCapsule(0.31f, 0.78f, Color.white, At(0, 1.1f, 0), sides, rings);
                if (fine) b.AddBox(new Vector3(0.5f, 0.08f, 0.5f), Darker(Color.white), At(0, 0.9f, 0));
                return b.ToMesh("Body Wide" + suffix);
            default:
                b.AddBox(new Vector3(0.44f, 0.5f, 0.28f), Color.white, At(0, 1.2f, 0))
                 .AddCone(0.34f, 0.55f, Color.white, At(0, 0.72f, 0), sides);
                return b.ToMesh("Body Dress" + suffix);
        }
    }

    /// <summary>A hammer held in the right hand, pointing forward.</summary>
    public static readonly Lazy<Mesh> Hammer = new(() => WithLowDetail(
        new MeshBuilder()
            .AddCylinder(0.03f, 0.5f, Hex("#9C6B3E"), MeshBuilder.At(new Vector3(0, 0, 0.2f), new Vector3(90, 0, 0)), 5)
            .AddBox(new Vector3(0.11f, 0.11f, 0.22f), Hex("#7D8590"), MeshBuilder.At(new Vector3(0, 0.05f, 0.42f), new Vector3(90, 0, 0)))
            .ToMesh("Hammer"),
        new MeshBuilder()
            .AddBox(new Vector3(0.05f, 0.05f, 0.5f), Hex("#9C6B3E"), MeshBuilder.At(new Vector3(0, 0, 0.2f)))
            .AddBox(new Vector3(0.11f, 0.22f, 0.11f), Hex("#7D8590"), MeshBuilder.At(new Vector3(0, 0.05f, 0.42f)))
            .ToMesh("Hammer Far")));
}
