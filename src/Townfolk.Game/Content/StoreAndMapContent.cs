namespace Townfolk.Game.Content;

/// <summary>
/// Loads the store's and the overworld map's content files (<c>store.json</c>, <c>overworld.json</c>) beside the
/// rest of a run's content and attaches them to it, so the templates and the scene recipe find them.
/// </summary>
public static class StoreAndMapContent
{
    /// <summary>Reads and checks both files; attaches what loaded to <paramref name="content"/> and returns every problem found.</summary>
    public static List<ContentProblem> LoadInto(GameContent content, string directory)
    {
        var problems = new List<ContentProblem>();
        if (StoreContent.Load(directory, problems) is { } store) StoreContent.Attach(content, store);
        if (OverworldContent.Load(directory, problems) is { } map)
        {
            OverworldContent.Attach(content, map);
            map.CheckLevels(content, problems);
        }
        return problems;
    }

    /// <summary>As <see cref="LoadInto"/>, throwing a <see cref="ContentException"/> listing the problems if there are any.</summary>
    public static void LoadIntoOrThrow(GameContent content, string directory)
    {
        var problems = LoadInto(content, directory);
        if (problems.Count > 0) throw new ContentException(problems);
    }
}
