/*
 * Builds the town's JSON by hand in one StringBuilder, so the order of the appends is the order of
 * the fields in the text. Fixed fields are written first, then the local List function adds each
 * array to the same builder. Small helpers turn numbers, points, names and placements into JSON
 * fragments.
 */
using System.Globalization;
using System.Text;
using Townfolk.Game.Content;

namespace Townfolk.Game.Tools;

/// <summary>Writes a town as a town file (the shape content/towns/ holds), one placed thing a line.</summary>
public static class TownWriter
{
    public static string ToJson(TownLayout town)
    {
        var b = new StringBuilder();
        b.Append("{\n");
        b.Append($"  \"ground\": {{\"center\": {Spot(town.GroundCenter)}, \"size\": {Spot(town.GroundSize)}}},\n");
        b.Append($"  \"streetWidth\": {N(town.StreetWidth)},\n");
        b.Append($"  \"pavementWidth\": {N(town.PavementWidth)},\n");
        b.Append($"  \"navigationCellSize\": {N(town.NavigationCellSize)},\n");
        b.Append($"  \"wanderDistance\": {N(town.WanderDistance)},\n");
        b.Append("  \"lot\": {\n");
        b.Append($"    \"size\": {Spot(town.LotSize)},\n");
        b.Append($"    \"spawns\": [{string.Join(", ", town.LotSpawns.Select(Spot))}],\n");
        b.Append($"    \"workSpots\": [{string.Join(", ", town.LotWorkSpots.Select(Spot))}]\n");
        b.Append("  },\n");
        List("streets", town.Streets.Select(s => $"{{\"name\": {Text(s.Name)}, \"from\": {Spot(s.From)}, \"to\": {Spot(s.To)}}}"));
        List("lots", town.Lots.Select(l => Placed(l, withPrefab: false)));
        List("waypoints", town.Waypoints.Select(Spot));
        List("signs", town.Signs.Select(s => Placed(s, withPrefab: false)));
        // Only the final list passes last, which drops the comma JSON forbids before the closing
        // brace.
        List("decorations", town.Decorations.Select(d => Placed(d, withPrefab: true)), last: true);
        b.Append("}\n");
        return b.ToString();

        void List(string field, IEnumerable<string> items, bool last = false)
        {
            // Materialised once so the count and the join share one enumeration; an empty list
            // stays on one line as [].
            var lines = items.ToList();
            b.Append($"  \"{field}\": [");
            if (lines.Count > 0) b.Append("\n    ").Append(string.Join(",\n    ", lines)).Append("\n  ");
            b.Append(last ? "]\n" : "],\n");
        }
    }

    private static string Placed(TownPlacement p, bool withPrefab) => withPrefab
        ? $"{{\"name\": {Text(p.Name)}, \"prefab\": {Text(p.Prefab)}, \"position\": {Spot(p.Position)}, \"facing\": {N(p.Facing)}}}"
        : $"{{\"name\": {Text(p.Name)}, \"position\": {Spot(p.Position)}, \"facing\": {N(p.Facing)}}}";

    /// <summary>
    /// The vector's Y is written as z.
    /// </summary>
    private static string Spot(Vector2 v) => $"{{\"x\": {N(v.X)}, \"z\": {N(v.Y)}}}";

    /// <summary>
    /// Rounds to hundredths, ties to even: 0.125 becomes 12.5, then 12, then 0.12. Adding 0f turns
    /// negative zero, as from -0.004, into plain zero so no "-0" is printed. The invariant culture
    /// keeps the decimal separator a point, as JSON requires.
    /// </summary>
    private static string N(float v) => (MathF.Round(v * 100f) / 100f + 0f).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Encode escapes the content but adds no quotes, so they are added here.
    /// </summary>
    private static string Text(string s) => "\"" + System.Text.Json.JsonEncodedText.Encode(s).Value + "\"";
}
