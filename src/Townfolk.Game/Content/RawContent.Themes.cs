using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Content;

internal sealed class RawFog : RawAsset
{
    public Color Color;
    public FogMode Mode;
    public float StartDistance;
    public float EndDistance;
}

internal sealed class RawSky
{
    public Color Top;
    public Color Horizon;
    public Color Bottom;
}

internal sealed class RawTheme : RawAsset
{
    public string? FirstTile;
    public string? LastTile;
    /// <summary>Tile names; null where an entry was unusable (already reported).</summary>
    public List<string?> Tiles = new();
    public bool IsRandom;
    public int Size;
    public string? GlobalGround;
    public Vector3 MinBounds;
    public Vector3 MaxBounds;
    public RawSky? SkyBox;
    public Color BackgroundColor;
    public Color TownLawnColor;
    public bool SnowyTownDecorations;
    public string? DirectionalLight;
    public string? FogSettings;
}

internal sealed partial class RawContent
{
    /// <summary>The fog settings of themes.json (null when the file could not be read).</summary>
    public List<RawFog>? Fogs;
    public List<RawTheme>? Themes;
}
