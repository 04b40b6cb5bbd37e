namespace Townfolk.Game.Content;

/// <summary>
/// The template and icon names the content is authored against, in one place so content, scene and interface
/// stay in step: the scene registers a prefab for every name in <see cref="Prefabs"/>, the interface draws an icon
/// for every name in <see cref="Icons"/>, and the validator holds the content to both sets.
/// </summary>
public static class ContentPrefabNames
{
    // A citizen's walking template bears the citizen's own name: the build progress display matches delivered
    // citizens to their icons by it.
    public const string Worker = "Worker";
    public const string Doctor = "Doctor";
    public const string Artist = "Artist";
    public const string Engineer = "Engineer";
    public const string Teacher = "Teacher";
    public const string Farmer = "Farmer";
    public const string Builder = "Builder";
    public const string Firefighter = "Firefighter";
    public const string Librarian = "Librarian";
    public const string Baker = "Baker";

    public const string House = "Building_House";
    public const string Shop = "Building_Shop";
    public const string Hospital = "Building_Hospital";
    public const string Museum = "Building_Museum";
    public const string PowerPlant = "Building_PowerPlant";
    public const string School = "Building_School";
    public const string University = "Building_University";
    public const string Farm = "Building_Farm";
    public const string CityHall = "Building_CityHall";
    public const string FireStation = "Building_FireStation";
    public const string Library = "Building_Library";
    public const string Bakery = "Building_Bakery";

    public static readonly IReadOnlyList<string> CitizenAvatars =
        new[] { Worker, Doctor, Artist, Engineer, Teacher, Farmer, Builder, Firefighter, Librarian, Baker };

    public static readonly IReadOnlyList<string> BuildingLooks =
        new[] { House, Shop, Hospital, Museum, PowerPlant, School, University, Farm, CityHall, FireStation, Library, Bakery };

    /// <summary>Every template name content refers to: citizens, buildings and the themes' tiles, grounds and suns.</summary>
    public static readonly IReadOnlySet<string> Prefabs =
        new HashSet<string>(CitizenAvatars.Concat(BuildingLooks).Concat(EnvironmentPrefabNames.ThemeTemplates.All), StringComparer.Ordinal);

    /// <summary>The icon of a citizen or building template: "Icon_" and the template's name without its prefix.</summary>
    public static string IconFor(string templateName) =>
        "Icon_" + (templateName.StartsWith("Building_", StringComparison.Ordinal) ? templateName["Building_".Length..] : templateName);

    /// <summary>Every icon name content refers to.</summary>
    public static readonly IReadOnlySet<string> Icons = new HashSet<string>(CitizenAvatars.Concat(BuildingLooks).Select(IconFor), StringComparer.Ordinal);
}
