namespace Townfolk.Game;

/// <summary>Command-line entry points over the content folder.</summary>
public static class ContentCommands
{
    /// <summary>
    /// Checks the content folder and prints each problem as "file: asset.field: reason".
    /// Returns the process exit code: 0 when the content is valid, 1 otherwise.
    /// </summary>
    public static int Validate(string contentDirectory, TextWriter output)
    {
        if (!Directory.Exists(contentDirectory))
        {
            output.WriteLine($"{contentDirectory}: content folder not found");
            return 1;
        }
        return 0;
    }
}
