/*
 * Holds the run's themes and fog settings and links themes to their prefabs. SetThemes fills both
 * lists and the name index behind GetTheme and TryGetTheme. BindPrefabs later runs BindThemes over
 * the themes set by then, so SetThemes has to come first.
 */
using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

public sealed partial class GameContent
{
    private Dictionary<string, Theme> _themes = new(StringComparer.Ordinal);

    /// <summary>Every theme of themes.json, in file order.</summary>
    public IReadOnlyList<Theme> Themes { get; private set; } = Array.Empty<Theme>();

    /// <summary>Every fog setting of themes.json, in file order.</summary>
    public IReadOnlyList<FogSettings> FogSettings { get; private set; } = Array.Empty<FogSettings>();

    internal void SetThemes(IReadOnlyList<FogSettings> fogs, IReadOnlyList<Theme> themes)
    {
        FogSettings = fogs;
        Themes = themes;
        // Of two themes sharing a name, lookups find the first, though both stay in Themes and get
        // bound.
        _themes = ByName(themes);
    }

    public Theme GetTheme(string name) => Get(_themes, name, "theme");

    /// <summary>
    /// On false, theme is null despite its non-nullable type.
    /// </summary>
    public bool TryGetTheme(string name, out Theme theme) => _themes.TryGetValue(name, out theme!);

    /// <summary>Points each theme's tiles, ground and sun at their registered templates.</summary>
    private void BindThemes(PrefabRegistry registry, List<ContentProblem> problems)
    {
        foreach (var t in Themes)
        {
            t.firstTile = Bind(t, "firstTile", t.firstTileName);
            t.lastTile = Bind(t, "lastTile", t.lastTileName);
            // Slot i matches tileNames[i]; a name that can't be bound leaves null there, so later
            // indexes don't shift.
            t.tiles = new Prefab?[t.tileNames.Length];
            for (int i = 0; i < t.tiles.Length; i++) t.tiles[i] = Bind(t, $"tiles[{i}]", t.tileNames[i]);
            t.globalGround = Bind(t, "globalGround", t.globalGroundName);
            t.directionalLight = Bind(t, "directionalLight", t.directionalLightName);
        }

        Prefab? Bind(Theme theme, string field, string? prefabName)
        {
            // A null name leaves the field unset without a problem; an unregistered one is
            // reported, for example under "Winter.tiles[2]".
            if (prefabName == null) return null;
            if (registry.TryGet(prefabName, out var prefab)) return prefab;
            problems.Add(new(ContentFiles.Themes, theme.name + "." + field, $"no prefab named '{prefabName}'"));
            return null;
        }
    }
}
