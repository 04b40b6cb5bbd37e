namespace Townfolk.Game.Content;

/// <summary>One level: its goals, its pre-built buildings and how its town starts.</summary>
public sealed class LevelSettings : ContentAsset
{
    /// <summary>The level's goals. Level set-up uses this very list and may reorder it in place.</summary>
    public List<CityReport> levelGoalList = new();

    /// <summary>Buildings placed at the start on lots chosen at random.</summary>
    public List<Building> preBuilt = new();

    /// <summary>Popularity at the start; also the base of the gain per solved goal.</summary>
    public float startingPopularity;

    /// <summary>How many lots start empty (authored 1 to 14).</summary>
    public int emptyLotsThisLevel;

    /// <summary>Chance (0 to 1) that a lot's filler is the commercial building rather than the residential one.</summary>
    public float urbanizationRate;

    /// <summary>When true the urbanisation rate is drawn between 0 and 1 at set-up.</summary>
    public bool randomizeUrbanization;

    /// <summary>When true the goal list is shuffled at set-up.</summary>
    public bool randomizeGoalOrder;

    /// <summary>Unless (0, 0): the level keeps as many of its shuffled goals as a random number between x and y, truncated.</summary>
    public Vector2 randomGoalNumberInThisInterval;

    /// <summary>The town's surroundings (ground tiles, sun, sky, fog); none leaves the scene's own look.</summary>
    public Theme? theme;

    /// <summary>The town the level is played in (a file of content/towns/ without ".json"); empty: the first town.</summary>
    public string town = "";
}

/// <summary>The order in which levels are played.</summary>
public sealed class Progression : ContentAsset
{
    public List<LevelSettings> levelList = new();

    /// <summary>
    /// Once every level has been won, the next level is drawn from this index to the end of the list; from this
    /// displayed level number on, every building kind may be offered, goal or not.
    /// </summary>
    public int randomizeLevelsAfter;
}

/// <summary>Game-wide settings.</summary>
public sealed class GameSettings
{
    /// <summary>The privacy-policy page opened from the interface (http or https).</summary>
    public string privacyPolicyAddress = "";
}
