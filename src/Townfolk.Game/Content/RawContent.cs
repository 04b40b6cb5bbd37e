namespace Townfolk.Game.Content;

// The content as read from JSON, before references are resolved: assets name each other here. The validator
// works on this form so it can report every fault at once; the loader turns a clean one into the asset graph.

internal abstract class RawAsset
{
    /// <summary>How problems name the asset: its name, or "[index]" when it has none.</summary>
    public string Label = "";
    public string? Name;
    public int Index;

    /// <summary>Fields whose JSON value had the wrong type; already reported, so later checks skip them.</summary>
    public readonly HashSet<string> Broken = new(StringComparer.Ordinal);

    public string At(string field) => Label + "." + field;
}

internal sealed class RawCitizen : RawAsset
{
    public CitizenType CitizenType = CitizenType.Citizen;
    public string? Avatar;
    public string? Icon;
}

internal sealed class RawProduct
{
    public string Label = "";
    public readonly HashSet<string> Broken = new(StringComparer.Ordinal);
    public string? Citizen;
    public int GenerationLimit;
    public int AlreadyGenerated;

    public string At(string field) => Label + "." + field;
}

internal sealed class RawBuilding : RawAsset
{
    public BuildingType BuildingType = BuildingType.Residence;
    public string? Gfx;
    public string? Icon;
    /// <summary>Ingredient names; null where an entry was unusable (already reported).</summary>
    public List<string?> Ingredients = new();
    /// <summary>Products; null where an entry was unusable (already reported).</summary>
    public List<RawProduct?> Products = new();
    public float GenerationRate;
    public bool IsBuildable;
}

internal sealed class RawReport : RawAsset
{
    public BuildingType ReportSolution = BuildingType.Residence;
    public string? Description;
}

internal sealed class RawLevel : RawAsset
{
    public List<string?> Goals = new();
    public List<string?> PreBuilt = new();
    public float StartingPopularity;
    public int EmptyLots;
    public float UrbanizationRate;
    public bool RandomizeUrbanization;
    public bool RandomizeGoalOrder;
    public Vector2 GoalInterval;
    public string? Theme;
    public string? Town;
}

internal sealed class RawProgression : RawAsset
{
    public List<string?> Levels = new();
    public int RandomizeLevelsAfter;
}

internal sealed class RawSettings : RawAsset
{
    public string? PrivacyPolicyAddress;
}

/// <summary>Everything read from one content folder; a list or record is null when its file could not be read at all.</summary>
internal sealed partial class RawContent
{
    public List<RawCitizen>? Citizens;
    public List<RawBuilding>? Buildings;
    public List<RawReport>? Reports;
    public List<RawLevel>? Levels;
    public RawProgression? Progression;
    public RawSettings? Settings;

    /// <summary>The towns of the folder's towns/ (file names without ".json"); null without that folder.</summary>
    public List<string>? TownNames;
}
