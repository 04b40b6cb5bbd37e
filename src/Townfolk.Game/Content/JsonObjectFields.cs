using System.Text.Json;

namespace Townfolk.Game.Content;

/// <summary>
/// The fields of one JSON object of a content file, by name: a field written twice is reported at once, reading a
/// field marks it asked for, and <see cref="ReportUnknown"/> reports the fields nobody asked for. The content
/// readers build their typed reads on top, each with its own rules for null and wrong values.
/// </summary>
internal abstract class JsonObjectFields
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    protected JsonObjectFields(JsonElement obj, string file, string label, List<ContentProblem> problems)
    {
        File = file;
        Label = label;
        Problems = problems;
        foreach (var p in obj.EnumerateObject())
        {
            if (_values.ContainsKey(p.Name))
            {
                problems.Add(new(file, label + "." + p.Name, "appears twice"));
                continue;
            }
            _values[p.Name] = p.Value;
            _order.Add(p.Name);
        }
    }

    public string File { get; }
    /// <summary>"asset" or "asset.path" that problems of these fields are reported under.</summary>
    public string Label { get; set; }
    public List<ContentProblem> Problems { get; }

    public bool Has(string field) => _values.ContainsKey(field);

    public void Problem(string field, string reason) => Problems.Add(new(File, Label + "." + field, reason));

    /// <summary>The field's value as written (null included), marking the field asked for.</summary>
    protected bool TryGetRaw(string field, out JsonElement value)
    {
        _asked.Add(field);
        return _values.TryGetValue(field, out value);
    }

    /// <summary>Reports the fields nobody asked for.</summary>
    public void ReportUnknown()
    {
        foreach (string name in _order)
            if (!_asked.Contains(name))
                Problems.Add(new(File, Label + "." + name, "unknown field"));
    }
}
