using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// How a surface is shaded: named colour and number properties. "_BaseColor" is the main colour, multiplied
/// with the mesh's vertex colours; a material whose main alpha is below 1 is drawn transparent.
/// "_EmissionColor" adds light of its own (unaffected by sun and shadow).
/// </summary>
public class Material
{
    public const string BaseColor = "_BaseColor";
    public const string EmissionColor = "_EmissionColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Color _baseColor = Color.white;
    private Color _emission = Color.black;

    public string name;

    public Material(string name = "Material") => this.name = name;

    public Material(string name, Color color) : this(name) => _baseColor = color;

    /// <summary>A copy with the same properties and a name ending in " (Instance)".</summary>
    public Material(Material source)
    {
        name = source.name + " (Instance)";
        _baseColor = source._baseColor;
        _emission = source._emission;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    /// <summary>The main colour, "_BaseColor".</summary>
    public Color color
    {
        get => _baseColor;
        set => _baseColor = value;
    }

    public Color emissionColor
    {
        get => _emission;
        set => _emission = value;
    }

    /// <summary>Drawn blended, after the opaque surfaces, when the main alpha is below 1.</summary>
    public bool isTransparent => _baseColor.a < 1f;

    /// <summary>Not lit by the sun, ambient or shadow: drawn in its flat colour (markers, effects, sky-like props).</summary>
    public bool unlit;

    public bool HasProperty(string property) =>
        property == BaseColor || property == EmissionColor || _colors.ContainsKey(property) || _floats.ContainsKey(property);

    /// <summary>The colour property; a property the material lacks reads (0, 0, 0, 0).</summary>
    public Color GetColor(string property) => property switch
    {
        BaseColor => _baseColor,
        EmissionColor => _emission,
        _ => _colors.TryGetValue(property, out var c) ? c : Color.clear,
    };

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case BaseColor: _baseColor = value; break;
            case EmissionColor: _emission = value; break;
            default: _colors[property] = value; break;
        }
    }

    /// <summary>The number property; a property the material lacks reads 0.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public override string ToString() => $"Material({name})";
}

/// <summary>
/// A sky drawn behind everything as a vertical gradient: "_TopColor" overhead, "_HorizonColor" at the horizon,
/// "_BottomColor" below it. Any material can serve as a sky; one without these properties shows its main colour.
/// </summary>
public class SkyMaterial : Material
{
    public const string TopColor = "_TopColor";
    public const string HorizonColor = "_HorizonColor";
    public const string BottomColor = "_BottomColor";

    public SkyMaterial(string name = "Sky") : base(name)
    {
        topColor = Color.FromHex("#4A90D9");
        horizonColor = Color.FromHex("#CFE8F7");
        bottomColor = Color.FromHex("#E8EEF0");
    }

    public SkyMaterial(string name, Color top, Color horizon, Color bottom) : base(name)
    {
        topColor = top;
        horizonColor = horizon;
        bottomColor = bottom;
    }

    public Color topColor { get => GetColor(TopColor); set => SetColor(TopColor, value); }
    public Color horizonColor { get => GetColor(HorizonColor); set => SetColor(HorizonColor, value); }
    public Color bottomColor { get => GetColor(BottomColor); set => SetColor(BottomColor, value); }
}
