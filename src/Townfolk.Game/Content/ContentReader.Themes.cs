/*
 * Turns themes.json into the raw fog settings and themes of a RawContent, and adds the value
 * readers that themes need: colours, three-number vectors and sky gradients. Control enters at
 * ReadThemes, which Read calls with the open document; ReadList walks a list and hands its objects
 * to ReadAsset together with ReadFog or ReadTheme. A wrong value goes into the shared problem list
 * and reading carries on with a default, so one pass can report many faults. Whether a theme's
 * fogSettings names an existing entry is not checked here.
 */
using System.Text.Json;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Content;

// themes.json holds two lists, the fog settings and the themes that name them:
// { "fogSettings": [ { "name": …, "color": "#RRGGBB", … } ], "themes": [ { "name": …, "tiles": [ … ], … } ] }
internal static partial class ContentReader
{
    /// <summary>
    /// After a root of the wrong kind raw is left untouched. Otherwise Fogs ends as a list, perhaps
    /// empty, while Themes can still be null.
    /// </summary>
    private static void ReadThemes(JsonElement root, RawContent raw, List<ContentProblem> problems)
    {
        const string file = ContentFiles.Themes;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new(file, null, $"expects an object with the lists fogSettings and themes, found {Describe(root)}"));
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            // The first occurrence wins: a second "themes" is reported and skipped, so it cannot
            // replace the assets already read.
            if (!seen.Add(property.Name))
            {
                problems.Add(new(file, property.Name, "appears twice"));
                continue;
            }
            switch (property.Name)
            {
                case "fogSettings": raw.Fogs = ReadList<RawFog>(property.Value, property.Name, problems, ReadFog); break;
                case "themes": raw.Themes = ReadList<RawTheme>(property.Value, property.Name, problems, ReadTheme); break;
                default: problems.Add(new(file, property.Name, "unknown field")); break;
            }
        }
        // An absent fogSettings is allowed and becomes an empty list, as does one that was
        // reported for not being a list. An absent themes is a problem.
        raw.Fogs ??= new List<RawFog>();
        if (raw.Themes == null) problems.Add(new(file, "themes", "not set"));
    }

    /// <summary>
    /// Works like ReadArray, but for a list that is a field of the root, so problems are located as
    /// "themes[2]". Null means the value was not a list.
    /// </summary>
    private static List<T>? ReadList<T>(JsonElement list, string field, List<ContentProblem> problems, AssetReader<T> read)
        where T : RawAsset, new()
    {
        const string file = ContentFiles.Themes;
        if (list.ValueKind != JsonValueKind.Array)
        {
            problems.Add(new(file, field, $"expects a list, found {Describe(list)}"));
            return null;
        }
        var assets = new List<T>();
        int index = 0;
        foreach (var element in list.EnumerateArray())
        {
            string slot = $"{field}[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
                problems.Add(new(file, slot, $"expects an object, found {Describe(element)}"));
            else
                assets.Add(ReadAsset(element, file, slot, index, problems, read));
            // Entries that are not objects count too: an object, a 5 and another object give two
            // assets with Index 0 and 2, their places in the file.
            index++;
        }
        return assets;
    }

    private static void ReadFog(Fields f, RawFog fog)
    {
        fog.Color = f.Color("color");
        fog.Mode = f.Enum("mode", default(FogMode), "a fog mode");
        fog.StartDistance = f.Float("startDistance", 0f);
        fog.EndDistance = f.Float("endDistance", 0f);
    }

    /// <summary>
    /// Tiles, ground, light and fog stay plain names here. Only value types are checked, so absent
    /// fields pass without a problem.
    /// </summary>
    private static void ReadTheme(Fields f, RawTheme t)
    {
        t.FirstTile = f.Text("firstTile");
        t.LastTile = f.Text("lastTile");
        t.Tiles = f.Names("tiles", "a tile template name");
        t.IsRandom = f.Bool("isRandom", false);
        t.Size = f.Int("size", 0);
        t.GlobalGround = f.Text("globalGround");
        t.MinBounds = f.Vector3("minBounds");
        t.MaxBounds = f.Vector3("maxBounds");
        t.SkyBox = f.Sky("skyBox");
        t.BackgroundColor = f.Color("backgroundColor");
        t.TownLawnColor = f.Color("townLawnColor");
        t.SnowyTownDecorations = f.Bool("snowyTownDecorations", false);
        t.DirectionalLight = f.Text("directionalLight");
        t.FogSettings = f.Text("fogSettings");
    }

    private sealed partial class Fields
    {
        /// <summary>"#RRGGBB" or "#RRGGBBAA"; absent or null reads as (0, 0, 0, 0).</summary>
        public Color Color(string field)
        {
            if (!TryGet(field, out var v) || v.ValueKind == JsonValueKind.Null) return default;
            if (v.ValueKind != JsonValueKind.String)
            {
                Wrong(field, "a colour as #RRGGBB or #RRGGBBAA", v);
                return default;
            }
            string text = v.GetString()!;
            // The length includes the '#': "#FF8800" has 7 characters, "#FF880080" has 9. The type
            // is qualified because Color alone means this method here.
            if (text.Length is 7 or 9 && text[0] == '#' && IsHex(text.AsSpan(1))) return Platform.Core.Color.FromHex(text);
            // Wrong would say only "found text", so this message quotes the value itself.
            Owner.Add(field);
            Problems.Add(new(File, Label + "." + field, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)"));
            return default;
        }

        private static bool IsHex(ReadOnlySpan<char> digits)
        {
            foreach (char c in digits)
                if (!char.IsAsciiHexDigit(c)) return false;
            return true;
        }

        /// <summary>{"x": .., "y": .., "z": ..}; absent reads as (0, 0, 0).</summary>
        public Vector3 Vector3(string field)
        {
            if (!TryGet(field, out var v)) return default;
            // An explicit null is a problem here, unlike for a colour or a sky, because only
            // absence returns early.
            if (v.ValueKind != JsonValueKind.Object)
            {
                Wrong(field, "an object with x, y and z", v);
                return default;
            }
            // The separate set keeps a bad "y" from being recorded as a field of the theme; the
            // theme is marked at "minBounds" instead, while the problem still points to
            // "minBounds.y".
            var inner = new Fields(v, File, Label + "." + field, new HashSet<string>(), Problems);
            var result = new Vector3(inner.Float("x", 0f), inner.Float("y", 0f), inner.Float("z", 0f));
            inner.ReportUnknown();
            if (inner.Owner.Count > 0) Owner.Add(field);
            return result;
        }

        /// <summary>A sky gradient {"topColor", "horizonColor", "bottomColor"}; absent or null reads as no sky.</summary>
        public RawSky? Sky(string field)
        {
            if (!TryGet(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Object)
            {
                Wrong(field, "an object with topColor, horizonColor and bottomColor", v);
                return null;
            }
            var inner = new Fields(v, File, Label + "." + field, new HashSet<string>(), Problems);
            // An absent colour stays (0, 0, 0, 0) without a problem. A wrong one still yields a
            // sky, with the outer field marked as broken.
            var sky = new RawSky { Top = inner.Color("topColor"), Horizon = inner.Color("horizonColor"), Bottom = inner.Color("bottomColor") };
            inner.ReportUnknown();
            if (inner.Owner.Count > 0) Owner.Add(field);
            return sky;
        }
    }
}
