/*
 * Serialises one level's outcome to compact JSON, which LevelReporter writes as a line when a
 * level ends or is given up.
 */
using System.Text;
using System.Text.Json;

namespace Townfolk.Game.Autoplay;

/// <summary>How one played level went, printed as one JSON line.</summary>
public sealed record LevelReport(int level, int levelDisplay, bool won, int stars, double seconds, IReadOnlyList<string> built)
{
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers, so this block must dispose it, flushing into the stream, before the
        // bytes are read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("level", level);
            w.WriteNumber("levelDisplay", levelDisplay);
            w.WriteBoolean("won", won);
            w.WriteNumber("stars", stars);
            // Two decimals at most: 83.4567 becomes 83.46.
            w.WriteNumber("seconds", Math.Round(seconds, 2));
            w.WriteStartArray("built");
            for (int i = 0; i < built.Count; i++) w.WriteStringValue(built[i]);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
