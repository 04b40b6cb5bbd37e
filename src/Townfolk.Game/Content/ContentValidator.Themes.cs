using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Content;

public static partial class ContentValidator
{
    private sealed partial class Checker
    {
        private Dictionary<string, RawTheme> _themes = new(StringComparer.Ordinal);
        private Dictionary<string, RawFog> _fogs = new(StringComparer.Ordinal);

        private void CheckThemes()
        {
            const string file = ContentFiles.Themes;
            if (_raw.Fogs != null)
            {
                _fogs = Index(_raw.Fogs, file, "fog setting");
                foreach (var fog in _raw.Fogs) CheckFog(fog);
            }
            if (_raw.Themes == null) return;
            _themes = Index(_raw.Themes, file, "theme");
            foreach (var theme in _raw.Themes) CheckTheme(theme);
        }

        private void CheckFog(RawFog fog)
        {
            const string file = ContentFiles.Themes;
            if (!fog.Broken.Contains("mode") && !Enum.IsDefined(fog.Mode))
                Add(file, fog.At("mode"), "not set (Linear, Exponential or ExponentialSquared)");
            if (fog.Broken.Contains("endDistance")) return;
            // The end of the fog is also the camera's far clip: at 0 nothing would be drawn.
            if (fog.EndDistance <= 0f)
                Add(file, fog.At("endDistance"), $"is {ContentReader.Number(fog.EndDistance)}, must be above 0 (it is also the camera's far clip)");
            else if (fog.Mode == FogMode.Linear && !fog.Broken.Contains("startDistance") && fog.StartDistance >= fog.EndDistance)
                Add(file, fog.At("startDistance"),
                    $"is {ContentReader.Number(fog.StartDistance)}, must be below endDistance ({ContentReader.Number(fog.EndDistance)})");
        }

        private void CheckTheme(RawTheme t)
        {
            const string file = ContentFiles.Themes;
            var kinds = _options.ThemeTemplates;
            CheckThemeTemplate(t, "firstTile", t.FirstTile, kinds?.Tiles, "tile", optional: true);
            CheckThemeTemplate(t, "lastTile", t.LastTile, kinds?.Tiles, "tile", optional: true);
            for (int i = 0; i < t.Tiles.Count; i++)
                CheckThemeTemplate(t, $"tiles[{i}]", t.Tiles[i], kinds?.Tiles, "tile", optional: true);
            CheckThemeTemplate(t, "globalGround", t.GlobalGround, kinds?.Grounds, "ground", optional: true);
            CheckThemeTemplate(t, "directionalLight", t.DirectionalLight, kinds?.Suns, "sun", optional: false);

            if (t.IsRandom && !t.Broken.Contains("size"))
            {
                if (t.Size < 0) Add(file, t.At("size"), $"is {t.Size}, must be 0 or more");
                else if (t.Size > 0 && t.Tiles.Count == 0 && !t.Broken.Contains("tiles"))
                    Add(file, t.At("tiles"), $"is empty, but isRandom places {t.Size} tiles drawn from it");
            }

            if (t.FogSettings != null && !t.Broken.Contains("fogSettings") && _raw.Fogs != null && !_fogs.ContainsKey(t.FogSettings))
                Add(file, t.At("fogSettings"), $"no fog settings named '{t.FogSettings}'");
        }

        private static readonly Dictionary<string, string> s_kindReasons = new(StringComparer.Ordinal)
        {
            // A tile's length along the strip is the depth of its box collider.
            ["tile"] = "a tile template carries the box collider that gives its length",
            ["ground"] = "a ground template",
            ["sun"] = "a sun template carries the directional light",
        };

        private void CheckThemeTemplate(RawTheme t, string field, string? value, IReadOnlySet<string>? known, string kind, bool optional)
        {
            if (t.Broken.Contains(field)) return;
            if (string.IsNullOrWhiteSpace(value))
            {
                // Unusable list entries were reported as they were read.
                if (!optional) Add(ContentFiles.Themes, t.At(field), $"not set; a theme needs its {kind}");
                return;
            }
            if (known != null && !known.Contains(value))
                Add(ContentFiles.Themes, t.At(field), $"no {kind} template named '{value}' ({s_kindReasons[kind]})");
        }

        private void CheckLevelTheme(RawLevel l)
        {
            if (l.Theme == null || l.Broken.Contains("theme") || _raw.Themes == null) return;
            if (!_themes.ContainsKey(l.Theme)) Add(ContentFiles.Levels, l.At("theme"), $"no theme named '{l.Theme}'");
        }
    }
}
