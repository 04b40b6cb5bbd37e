using System.Globalization;
using System.Text.Json;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>
/// Small plain-JSON reading for the store and overworld content files: fields are read by name into known types
/// (nothing in the data chooses a type); wrong types, unknown and repeated fields become "file: asset.field: reason"
/// problems, and an absent field keeps its fallback.
/// </summary>
internal static class ContentJson
{
    public static JsonDocument? Open(string directory, string file, List<ContentProblem> problems) =>
        ContentReader.Open(directory, file, problems);

    public static string Describe(JsonElement e) => ContentReader.Describe(e);

    public static string Number(float value) => ContentReader.Number(value);
}

/// <summary>The fields of one JSON object, read by name; null reads as absent; wrong types are reported and mark the object <see cref="Broken"/>.</summary>
internal sealed class JsonFields : JsonObjectFields
{
    public JsonFields(JsonElement obj, string file, string label, List<ContentProblem> problems)
        : base(obj, file, label, problems)
    {
    }

    /// <summary>Whether any field of this object had a value of the wrong type.</summary>
    public bool Broken { get; private set; }

    private bool TryGet(string field, out JsonElement value) =>
        TryGetRaw(field, out value) && value.ValueKind != JsonValueKind.Null;

    private void Wrong(string field, string expected, JsonElement found)
    {
        Broken = true;
        Problem(field, $"expects {expected}, found {ContentJson.Describe(found)}");
    }

    public string? Text(string field)
    {
        if (!TryGet(field, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Wrong(field, "text", v);
        return null;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Wrong(field, "true or false", v);
        return fallback;
    }

    public int Int(string field, int fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        Wrong(field, "a whole number", v);
        return fallback;
    }

    public float Float(string field, float fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        Wrong(field, "a finite number", v);
        return fallback;
    }

    /// <summary>{"x": .., "y": .., "z": ..}; a missing component reads as the fallback's.</summary>
    public Vector3 Vector(string field, Vector3 fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Object)
        {
            Wrong(field, "an object with x, y and z", v);
            return fallback;
        }
        var inner = new JsonFields(v, File, Label + "." + field, Problems);
        var result = new Vector3(inner.Float("x", fallback.X), inner.Float("y", fallback.Y), inner.Float("z", fallback.Z));
        inner.Done();
        Broken |= inner.Broken;
        return result;
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color Color(string field, Color fallback)
    {
        string? text = Text(field);
        if (text == null) return fallback;
        if (TryParseColor(text, out var c)) return c;
        Broken = true;
        Problem(field, $"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        return fallback;
    }

    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out b[i])) return false;
        color = Townfolk.Platform.Core.Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    /// <summary>A list of objects, each with its index; entries that are not objects are reported and skipped.</summary>
    public List<(int Index, JsonElement Element)> Objects(string field)
    {
        var list = new List<(int, JsonElement)>();
        if (!TryGet(field, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Wrong(field, "a list", v);
            return list;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object) list.Add((i, e));
            else
            {
                Broken = true;
                Problem($"{field}[{i}]", $"expects an object, found {ContentJson.Describe(e)}");
            }
            i++;
        }
        return list;
    }

    /// <summary>A list of whole numbers; entries that are not are reported and skipped.</summary>
    public List<int> Ints(string field)
    {
        var list = new List<int>();
        if (!TryGet(field, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Wrong(field, "a list", v);
            return list;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) list.Add(n);
            else
            {
                Broken = true;
                Problem($"{field}[{i}]", $"expects a whole number, found {ContentJson.Describe(e)}");
            }
            i++;
        }
        return list;
    }

    /// <summary>Reports the fields nobody asked for.</summary>
    public void Done() => ReportUnknown();
}
