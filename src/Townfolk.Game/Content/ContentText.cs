using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Townfolk.Game.Content;

/// <summary>
/// Finds the texts of a parsed content file that cannot be read as text: bytes that are not UTF-8, or a \u escape
/// that leaves half of a surrogate pair. The parser accepts both and only fails when the text is read out, deep in
/// whichever reader asks first; so every file is checked here once, right after it is parsed, and each such text is
/// reported where it stands ("Worker.citizenAvatar", the asset's name and the field), with its line, and the file is
/// refused. Bytes that are not UTF-8 outside any text (in a comment) are reported by line.
/// </summary>
internal static class ContentText
{
    /// <summary>Adds a problem for each unreadable text of <paramref name="json"/>; false when there was any.</summary>
    public static bool Check(ReadOnlyMemory<byte> json, JsonDocument doc, string file, JsonReaderOptions options, List<ContentProblem> problems)
    {
        int before = problems.Count;
        var reader = new Utf8JsonReader(json.Span, options);
        var path = new List<Segment>();
        var lines = new LineCounter(json.Span);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        NextElement(path);
                        path.Add(reader.TokenType == JsonTokenType.StartArray ? Segment.Array() : Segment.Object());
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        if (Fault(ref reader) is { } nameFault)
                        {
                            path[^1] = Segment.Object();
                            Report(doc, path, $"a field name {nameFault}", lines.LineOf(reader.TokenStartIndex), file, problems);
                            path[^1] = Segment.Object("?");
                        }
                        else path[^1] = Segment.Object(reader.GetString());
                        break;
                    case JsonTokenType.String:
                        NextElement(path);
                        if (Fault(ref reader) is { } textFault)
                            Report(doc, path, $"the text {textFault}", lines.LineOf(reader.TokenStartIndex), file, problems);
                        break;
                    default:
                        NextElement(path);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The document parsed, so the same bytes read the same way; nothing to add if they somehow do not.
        }
        if (problems.Count == before && !Utf8.IsValid(json.Span))
            problems.Add(new(file, $"line {lines.LineOf(FirstInvalidByte(json.Span))}", "the file is not UTF-8 text"));
        return problems.Count == before;
    }

    /// <summary>Why the current string token cannot be read as text, or null when it can.</summary>
    private static string? Fault(ref Utf8JsonReader reader)
    {
        if (!Utf8.IsValid(reader.ValueSpan)) return "is not UTF-8 (byte 0x" + reader.ValueSpan[FirstInvalidByte(reader.ValueSpan)].ToString("X2") + ")";
        if (!reader.ValueIsEscaped) return null;
        try
        {
            reader.GetString();
            return null;
        }
        catch (InvalidOperationException)
        {
            return "holds half of a surrogate pair (a lone \\uD800-\\uDFFF escape)";
        }
    }

    private static void Report(JsonDocument doc, List<Segment> path, string reason, int line, string file, List<ContentProblem> problems) =>
        problems.Add(new(file, Location(doc.RootElement, path) ?? $"line {line}", $"{reason} on line {line}"));

    /// <summary>
    /// "asset.field" for the path: the asset is the nearest enclosing object with a readable name, the rest the
    /// fields and list places below it; without a named object, the path from the top of the file.
    /// </summary>
    private static string? Location(JsonElement root, List<Segment> path)
    {
        string? asset = null;
        int from = 0;
        var at = root;
        for (int i = 0; i < path.Count; i++)
        {
            if (at.ValueKind == JsonValueKind.Object && NameOf(at) is { } name)
            {
                asset = name;
                from = i;
            }
            var s = path[i];
            if (s.IsArray && at.ValueKind == JsonValueKind.Array && s.Index >= 0 && s.Index < at.GetArrayLength()) at = at[s.Index];
            else if (!s.IsArray && at.ValueKind == JsonValueKind.Object && s.Property != null && TryProperty(at, s.Property, out var next)) at = next;
            else break;
        }
        var text = new StringBuilder(asset ?? "");
        for (int i = from; i < path.Count; i++)
        {
            var s = path[i];
            if (s.IsArray) text.Append('[').Append(s.Index).Append(']');
            else if (s.Property != null) text.Append(text.Length > 0 ? "." : "").Append(s.Property);
        }
        return text.Length > 0 ? text.ToString() : null;
    }

    private static string? NameOf(JsonElement obj)
    {
        if (!TryProperty(obj, "name", out var n) || n.ValueKind != JsonValueKind.String) return null;
        try
        {
            string? name = n.GetString();
            return string.IsNullOrWhiteSpace(name) ? null : name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Looking a field up may unescape the names it passes, and a broken one throws.
    private static bool TryProperty(JsonElement obj, string name, out JsonElement value)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>Counts one step in the list the reader is in: the next element's place.</summary>
    private static void NextElement(List<Segment> path)
    {
        if (path.Count > 0 && path[^1].IsArray) path[^1] = Segment.Array(path[^1].Index + 1);
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> bytes)
    {
        int i = 0;
        while (i < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return 0;
    }

    /// <summary>One step of the path: a field of an object (its name once read) or a place in a list.</summary>
    private readonly record struct Segment(bool IsArray, int Index, string? Property)
    {
        public static Segment Array(int index = -1) => new(true, index, null);
        public static Segment Object(string? property = null) => new(false, 0, property);
    }

    /// <summary>Line numbers (from 1) of byte offsets, for offsets asked in increasing order.</summary>
    private ref struct LineCounter(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> _text = text;
        private long _counted;
        private int _line = 1;

        public int LineOf(long offset)
        {
            if (offset < _counted) { _counted = 0; _line = 1; }
            _line += _text[(int)_counted..(int)Math.Min(offset, _text.Length)].Count((byte)'\n');
            _counted = Math.Max(_counted, Math.Min(offset, _text.Length));
            return _line;
        }
    }
}
