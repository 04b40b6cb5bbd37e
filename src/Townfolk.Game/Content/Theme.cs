using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Content;

/// <summary>
/// A town's surroundings: a strip of ground tiles laid along +z, a ground plane out to the horizon, the sun, the
/// sky or background colour and the fog. <see cref="Init"/> builds them into the current world and sets the main
/// camera and the render settings from them. Loaded from themes.json; templates are bound by prefab name.
/// </summary>
public sealed class Theme : ContentAsset
{
    /// <summary>The tile placed first, at the strip's start.</summary>
    public Prefab? firstTile;

    /// <summary>Carried with the theme; <see cref="Init"/> does not place it.</summary>
    public Prefab? lastTile;

    /// <summary>The tiles placed after the first. An entry stays unset when its prefab name was not registered.</summary>
    public Prefab?[] tiles = Array.Empty<Prefab?>();

    /// <summary>True: <see cref="size"/> tiles, each drawn at random from <see cref="tiles"/>; false: every entry once, in order.</summary>
    public bool isRandom;

    /// <summary>How many tiles <see cref="isRandom"/> places.</summary>
    public int size;

    /// <summary>Copied once, at its template's own placement, with no parent.</summary>
    public Prefab? globalGround;

    /// <summary>Carried with the theme; <see cref="Init"/> does not read it.</summary>
    public Vector3 minBounds;

    /// <summary>Carried with the theme; <see cref="Init"/> does not read it.</summary>
    public Vector3 maxBounds;

    /// <summary>The sky the main camera clears with; none: it clears to <see cref="backgroundColor"/>.</summary>
    public Material? skyBox;

    public Color backgroundColor;

    /// <summary>The colour of the town's own lawns in this season (snow in winter); unset keeps the town's green.</summary>
    public Color townLawnColor;

    /// <summary>The town's trees, bushes and flower patches wear their snowy looks in this season.</summary>
    public bool snowyTownDecorations;

    /// <summary>The sun: a template whose root carries a directional <see cref="Light"/>, copied at its own placement.</summary>
    public Prefab? directionalLight;

    /// <summary>The fog to switch on; none leaves fog and the far clip as the scene has them.</summary>
    public FogSettings? fogSettings;

    // The authored prefab names the templates above are bound from (GameContent.BindPrefabs).
    public string? firstTileName;
    public string? lastTileName;
    public string?[] tileNames = Array.Empty<string?>();
    public string? globalGroundName;
    public string? directionalLightName;

    /// <summary>
    /// Builds the theme: the tile strip under <paramref name="p_parent"/> starting at <paramref name="p_initialPosition"/>,
    /// the ground, the sun, then the main camera's sky or background colour and the fog.
    /// </summary>
    public void Init(Transform? p_parent, Vector3 p_initialPosition)
    {
        PlaceTiles(p_parent, p_initialPosition);
        PlaceGround();
        PlaceSun();
        var camera = Camera.main;
        ApplySky(camera);
        ApplyFog(camera);
    }

    /// <summary>
    /// Lays the strip: the first tile, then the random or ordered tiles, each starting where the previous one ends.
    /// Returns the strip's length along +z.
    /// </summary>
    public float PlaceTiles(Transform? p_parent, Vector3 p_initialPosition)
    {
        var offset = Vector3.Zero;
        if (firstTile != null) offset += Vec.forward * PlaceTile(firstTile, p_parent, p_initialPosition);
        if (isRandom)
        {
            // With nothing to draw from there is nothing to place (the validator reports such a theme).
            for (int i = 0; i < size && tiles.Length > 0; i++)
            {
                var tile = tiles[Random.Range(0, tiles.Length)];
                if (tile != null) offset += Vec.forward * PlaceTile(tile, p_parent, p_initialPosition + offset);
            }
        }
        else
        {
            foreach (var tile in tiles)
                if (tile != null) offset += Vec.forward * PlaceTile(tile, p_parent, p_initialPosition + offset);
        }
        return offset.Z;
    }

    /// <summary>The ground copy, or null when the theme has none.</summary>
    public GameObject? PlaceGround() => globalGround?.Instantiate();

    /// <summary>The sun copy, or null when the theme has none.</summary>
    public GameObject? PlaceSun() => directionalLight?.Instantiate();

    /// <summary>Sky material or solid background colour on <paramref name="camera"/> (the sky material is set even without one).</summary>
    public void ApplySky(Camera? camera)
    {
        if (skyBox == null)
        {
            if (camera == null) return;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = backgroundColor;
            return;
        }
        if (camera != null) camera.clearFlags = CameraClearFlags.Skybox;
        RenderSettings.skybox = skyBox;
    }

    /// <summary>Switches the fog on from <see cref="fogSettings"/> and pulls <paramref name="camera"/>'s far clip in to its end.</summary>
    public void ApplyFog(Camera? camera)
    {
        if (fogSettings == null) return;
        RenderSettings.fog = true;
        RenderSettings.fogMode = fogSettings.mode;
        RenderSettings.fogColor = fogSettings.color;
        RenderSettings.fogStartDistance = fogSettings.startDistance;
        RenderSettings.fogEndDistance = fogSettings.endDistance;
        if (camera != null) camera.farClipPlane = fogSettings.endDistance;
    }

    /// <summary>Copies a tile with no rotation and returns its length: the depth of its first box collider.</summary>
    private static float PlaceTile(Prefab tile, Transform? parent, Vector3 position)
    {
        var copy = tile.Instantiate(position, Quaternion.Identity, parent);
        return TileLength(copy);
    }

    /// <summary>
    /// The z size of the first box collider on the tile itself, else on its descendants: the box's own size, not
    /// scaled by any transform. A tile without one has no length (the validator reports such a template).
    /// </summary>
    public static float TileLength(GameObject tile)
    {
        // Inactive parts count too: inside a scene recipe nothing is active yet.
        var box = tile.GetComponentInChildren<BoxCollider>(includeInactive: true);
        return box?.size.Z ?? 0f;
    }
}

/// <summary>Fog of a theme: colour, how it thickens, and where linear fog starts and is full.</summary>
public sealed class FogSettings : ContentAsset
{
    public Color color;
    public FogMode mode;

    /// <summary>World units from the camera where linear fog starts.</summary>
    public float startDistance;

    /// <summary>World units from the camera where linear fog is full; also the main camera's far clipping distance.</summary>
    public float endDistance;
}
