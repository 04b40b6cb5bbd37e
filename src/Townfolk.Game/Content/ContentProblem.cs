namespace Townfolk.Game.Content;

/// <summary>
/// One fault in the content folder, printed as "file: location: reason". The location is "asset.field"
/// (an asset without a usable name is "[index]"), "line L, position P" for malformed JSON, or absent when the
/// fault concerns the whole file.
/// </summary>
public sealed record ContentProblem(string File, string? Location, string Reason)
{
    public override string ToString() =>
        Printable(Location == null ? $"{File}: {Reason}" : $"{File}: {Location}: {Reason}");

    /// <summary>
    /// The line with control characters written as escapes: names and values from the content are quoted in it,
    /// and one with a line break in it would otherwise spill one problem over two lines.
    /// </summary>
    private static string Printable(string line)
    {
        var text = new System.Text.StringBuilder(line.Length + 8);
        foreach (char c in line)
        {
            if (c == '\n') text.Append("\\n");
            else if (c == '\r') text.Append("\\r");
            else if (c == '\t') text.Append("\\t");
            else if (c < ' ' || c is '\u007F' or '\u0085' or '\u2028' or '\u2029') text.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }
}

/// <summary>Thrown by <see cref="ContentLoader.LoadOrThrow"/>; carries every problem found, each printable on its own line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base("The content folder has problems:" + System.Environment.NewLine + string.Join(System.Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}

/// <summary>The files of a content folder, one per kind of asset.</summary>
public static class ContentFiles
{
    public const string Citizens = "citizens.json";
    public const string Buildings = "buildings.json";
    public const string Reports = "reports.json";
    public const string Levels = "levels.json";
    public const string Progression = "progression.json";
    public const string Settings = "settings.json";
    public const string Themes = "themes.json";
}

/// <summary>What the validator may check beyond the content folder itself; each check runs only when its input is given.</summary>
public sealed class ContentCheckOptions
{
    /// <summary>Prefab names the scene registers; citizen avatars and building looks must be among them.</summary>
    public IReadOnlySet<string>? PrefabNames { get; init; }

    /// <summary>Icon names the interface can draw; citizen and building icons must be among them.</summary>
    public IReadOnlySet<string>? IconNames { get; init; }

    /// <summary>Lots in the town: every level needs more lots than empty ones, plus room for its pre-built buildings.</summary>
    public int? LotCount { get; init; }

    /// <summary>Tile, ground and sun templates the scene registers; a theme's templates must be of the right kind.</summary>
    public ThemeTemplateNames? ThemeTemplates { get; init; }

    /// <summary>The names the content is authored against (<see cref="ContentPrefabNames"/>).</summary>
    public static ContentCheckOptions Authored => new()
    {
        PrefabNames = ContentPrefabNames.Prefabs,
        IconNames = ContentPrefabNames.Icons,
        ThemeTemplates = EnvironmentPrefabNames.ThemeTemplates,
    };
}
