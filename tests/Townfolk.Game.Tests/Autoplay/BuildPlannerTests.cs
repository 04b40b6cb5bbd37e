using Townfolk.Game.Autoplay;
using Townfolk.Game.Content;
using Townfolk.Game.Tests.Content;

namespace Townfolk.Game.Tests.Autoplay;

public class BuildPlannerTests
{
    private static readonly GameContent s_content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);

    private static string[] Plan(string goals, string available, string started = "", string coming = "", string refused = "")
    {
        var planner = new BuildPlanner(s_content.Buildings);
        var goalKinds = Split(goals).Select(Enum.Parse<BuildingType>).ToList();
        var have = Split(available).Select(Enum.Parse<CitizenType>).ToHashSet();
        var done = Split(started).Select(Enum.Parse<BuildingType>).ToHashSet();
        var soon = Split(coming).Select(Enum.Parse<CitizenType>).ToHashSet();
        var no = Split(refused).ToHashSet();
        var into = new List<Building>();
        planner.Plan(goalKinds, have.Contains, done.Contains, soon.Contains, b => no.Contains(b.name), into);
        return into.Select(b => b.name).ToArray();
    }

    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    // First level: a farm from the workers the town has.
    [InlineData("Farm", "Citizen Builder", "", "", "", "Farm")]
    // Goals in report order when all can be built now.
    [InlineData("School Farm", "Citizen Builder", "", "", "", "School,Farm")]
    // A museum needs teachers and engineers: their producers come first (in the order it needs them), the museum waits.
    [InlineData("Museum PowerPlant School", "Citizen Builder Farmer", "", "", "", "School,Power Plant")]
    // Once the school is under way its teachers are coming: only the power plant is left to start.
    [InlineData("Museum PowerPlant School", "Citizen Builder Farmer", "School", "Teacher", "", "Power Plant")]
    // With teachers and engineers in town the museum is ready.
    [InlineData("Museum", "Citizen Builder Teacher Engineer", "School PowerPlant", "", "", "Museum")]
    // The university's chain: the deepest producers first (farm and school for the hospital, then the power plant).
    [InlineData("University", "Citizen Builder", "", "", "", "Farm,School,Power Plant")]
    // A refused building is skipped, while what it waits for is still planned.
    [InlineData("Hospital", "Citizen Builder Farmer", "", "", "Farm", "School")]
    // Started kinds are never planned again.
    [InlineData("Farm", "Citizen Builder", "Farm", "", "", "")]
    public void Plans_buildings_whose_citizens_are_in_town_unlocking_ones_first(string goals, string available, string started, string coming, string refused, string expected)
    {
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(',');
        Assert.Equal(want, Plan(goals, available, started, coming, refused));
    }
}
