/*
 * Turns the raw fog and theme records into the run-time objects that levels refer to. Build calls
 * it once the checks have passed, looks up each level's theme in the returned dictionary and hands
 * the two lists to the content object. Fogs come first because a theme takes its fog from the
 * dictionary filled here.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Content;

public static partial class ContentLoader
{
    /// <summary>The fog settings and themes of a clean folder, by name, every fog reference resolved.</summary>
    private static Dictionary<string, Theme> BuildThemes(RawContent raw, out List<FogSettings> fogList, out List<Theme> themeList)
    {
        // Names match by exact case, and Add throws on a repeated one, so names must be unique by
        // now.
        var fogs = new Dictionary<string, FogSettings>(StringComparer.Ordinal);
        fogList = new List<FogSettings>();
        foreach (var f in raw.Fogs!)
        {
            var fog = new FogSettings
            {
                name = f.Name!,
                color = f.Color,
                mode = f.Mode,
                startDistance = f.StartDistance,
                endDistance = f.EndDistance,
            };
            fogs.Add(fog.name, fog);
            fogList.Add(fog);
        }

        var themes = new Dictionary<string, Theme>(StringComparer.Ordinal);
        themeList = new List<Theme>();
        foreach (var t in raw.Themes!)
        {
            // The tiles array gets one empty slot per tile name: three names give three nulls at
            // matching indexes. A theme without a fog name keeps null.
            var theme = new Theme
            {
                name = t.Name!,
                firstTileName = t.FirstTile,
                lastTileName = t.LastTile,
                tileNames = t.Tiles.ToArray(),
                tiles = new Prefab?[t.Tiles.Count],
                isRandom = t.IsRandom,
                size = t.Size,
                globalGroundName = t.GlobalGround,
                minBounds = t.MinBounds,
                maxBounds = t.MaxBounds,
                skyBox = t.SkyBox is { } sky ? new SkyMaterial(t.Name + " Sky", sky.Top, sky.Horizon, sky.Bottom) : null,
                backgroundColor = t.BackgroundColor,
                townLawnColor = t.TownLawnColor,
                snowyTownDecorations = t.SnowyTownDecorations,
                directionalLightName = t.DirectionalLight,
                fogSettings = t.FogSettings == null ? null : fogs[t.FogSettings],
            };
            themes.Add(theme.name, theme);
            themeList.Add(theme);
        }
        return themes;
    }
}
