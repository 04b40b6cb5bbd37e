using System.Runtime.CompilerServices;

namespace Townfolk.Game.Content;

/// <summary>
/// Every town of the content (one file per town in content/towns/, in file-name order): a level plays in the town
/// its <c>town</c> field names, and in the first town when it names none.
/// </summary>
public sealed class TownSet
{
    public const string Folder = "towns";

    private readonly Dictionary<string, TownLayout> _byName = new(StringComparer.Ordinal);

    public TownSet(IReadOnlyList<TownLayout> towns)
    {
        if (towns.Count == 0) throw new ArgumentException("A town set needs at least one town.", nameof(towns));
        Towns = towns;
        foreach (var t in towns) _byName.TryAdd(t.Name, t);
    }

    public IReadOnlyList<TownLayout> Towns { get; }

    /// <summary>The town of levels that name none.</summary>
    public TownLayout First => Towns[0];

    public static string FileLabel(string name) => Folder + "/" + name + ".json";

    public bool TryGet(string name, out TownLayout town) => _byName.TryGetValue(name, out town!);

    /// <summary>The town a level is played in: the one it names, else the first.</summary>
    public TownLayout For(LevelSettings? level) =>
        level != null && !string.IsNullOrEmpty(level.town) && _byName.TryGetValue(level.town, out var town) ? town : First;

    /// <summary>The levels of the content played in <paramref name="town"/>.</summary>
    public List<LevelSettings> LevelsIn(GameContent content, TownLayout town)
    {
        var levels = new List<LevelSettings>();
        foreach (var l in content.Levels)
            if (ReferenceEquals(For(l), town)) levels.Add(l);
        return levels;
    }

    /// <summary>The town names of a content folder (file names without ".json", in ordinal order); null without the folder.</summary>
    public static List<string>? NamesIn(string contentDirectory)
    {
        string folder = Path.Combine(contentDirectory, Folder);
        if (!Directory.Exists(folder)) return null;
        var names = new List<string>();
        foreach (string path in Directory.GetFiles(folder, "*.json"))
            names.Add(Path.GetFileNameWithoutExtension(path));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Reads and checks every town of a content folder; with content, also against the levels played in each.</summary>
    public static (TownSet? Towns, IReadOnlyList<ContentProblem> Problems) Load(string contentDirectory, GameContent? content = null)
    {
        var problems = new List<ContentProblem>();
        var names = NamesIn(contentDirectory);
        if (names == null)
        {
            problems.Add(new(Folder, null, "folder not found"));
            return (null, problems);
        }
        if (names.Count == 0)
        {
            problems.Add(new(Folder, null, "holds no town (one .json file per town)"));
            return (null, problems);
        }
        var towns = new List<TownLayout>();
        foreach (string name in names)
        {
            var town = TownLayout.Read(contentDirectory, name, problems);
            if (town != null) towns.Add(town);
        }
        if (problems.Count > 0) return (null, problems);
        var set = new TownSet(towns);
        foreach (var town in towns)
        {
            var levels = content != null ? set.LevelsIn(content, town) : new List<LevelSettings>();
            town.Check(content, levels, problems);
            TownPlayability.Check(town, problems);
        }
        return problems.Count > 0 ? (null, problems) : (set, problems);
    }

    public static TownSet LoadOrThrow(string contentDirectory, GameContent? content = null)
    {
        var (set, problems) = Load(contentDirectory, content);
        return set ?? throw new ContentException(problems);
    }

    private static readonly ConditionalWeakTable<GameContent, TownSet> s_attached = new();

    /// <summary>The towns read for this run's content, if they were attached.</summary>
    public static TownSet? Of(GameContent content) => s_attached.TryGetValue(content, out var set) ? set : null;

    public static void Attach(GameContent content, TownSet set) => s_attached.AddOrUpdate(content, set);

    /// <summary>Reads and checks the content folder's towns and attaches them to the content; returns the problems.</summary>
    public static IReadOnlyList<ContentProblem> LoadInto(GameContent content, string contentDirectory)
    {
        var (set, problems) = Load(contentDirectory, content);
        if (set != null) Attach(content, set);
        return problems;
    }

    public static void LoadIntoOrThrow(GameContent content, string contentDirectory)
    {
        var problems = LoadInto(content, contentDirectory);
        if (problems.Count > 0) throw new ContentException(problems);
    }

    /// <summary>
    /// The run's towns: the ones attached to the content, else those in the content folder beside the executable
    /// (where the game ships them), read once and attached.
    /// </summary>
    public static TownSet OfOrLoad(GameContent content)
    {
        var set = Of(content);
        if (set != null) return set;
        LoadIntoOrThrow(content, Path.Combine(AppContext.BaseDirectory, "content"));
        return Of(content)!;
    }
}
