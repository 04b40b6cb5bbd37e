namespace Townfolk.Game;

/// <summary>Command-line entry points over the content folder.</summary>
public static class ContentCommands
{
    /// <summary>
    /// Checks the content folder, holding template and icon names to the ones the game registers, and prints each
    /// problem as "file: asset.field: reason". Returns the process exit code: 0 when the content is valid, 1 otherwise.
    /// </summary>
    public static int Validate(string contentDirectory, TextWriter output)
    {
        var result = ContentLoader.Load(contentDirectory, ContentCheckOptions.Authored);
        foreach (var problem in result.Problems) output.WriteLine(problem);
        if (result.Content is not { } content) return 1;
        // The files the scene reads beside the content model: the towns, the store and the overworld map.
        var sceneProblems = new List<ContentProblem>(TownSet.Load(contentDirectory, content).Problems);
        sceneProblems.AddRange(StoreAndMapContent.LoadInto(content, contentDirectory));
        foreach (var problem in sceneProblems) output.WriteLine(problem);
        if (sceneProblems.Count > 0) return 1;
        output.WriteLine($"content OK: {content.Citizens.Count} citizens, {content.Buildings.Count} buildings, " +
                         $"{content.Reports.Count} city reports, {content.Levels.Count} levels");
        return 0;
    }
}
