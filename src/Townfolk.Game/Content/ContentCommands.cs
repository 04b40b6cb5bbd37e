using Townfolk.Game.Scene;

namespace Townfolk.Game.Content;

/// <summary>Command-line entry points over the content folder.</summary>
public static class ContentCommands
{
    /// <summary>
    /// Checks the content folder, holding template and icon names to the ones the game registers, and prints each
    /// problem as "file: asset.field: reason". Returns the process exit code: 0 when the content is valid, 1 otherwise.
    /// </summary>
    public static int Validate(string contentDirectory, TextWriter output)
    {
        // The very checks the start makes: what passes here starts, and what the start refuses fails here.
        var (assets, problems) = GameBoot.Check(contentDirectory);
        foreach (var problem in problems) output.WriteLine(problem);
        if (assets == null) return 1;
        var content = assets.Content;
        output.WriteLine($"content OK: {content.Citizens.Count} citizens, {content.Buildings.Count} buildings, " +
                         $"{content.Reports.Count} city reports, {content.Levels.Count} levels");
        return 0;
    }
}
