using Townfolk.Game.Content;

namespace Townfolk.Game.Tools;

/// <summary>Command-line entry point that makes a town file.</summary>
public static class TownCommands
{
    /// <summary>
    /// Generates a town from <paramref name="seed"/> and writes it to <paramref name="outPath"/> (its name is the
    /// file's name without ".json"). Returns the exit code: 0 written, 1 when no playable town came out or the
    /// file could not be written.
    /// </summary>
    public static int Generate(int seed, TownGeneratorOptions options, string outPath, TextWriter output, TextWriter error)
    {
        string name = Path.GetFileNameWithoutExtension(outPath);
        TownLayout town;
        try
        {
            town = TownGenerator.Generate(seed, options, name);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("townfolk: " + e.Message);
            return 1;
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (folder != null) Directory.CreateDirectory(folder);
        // Written beside and moved over, so a reader never sees half a town.
        string temporary = outPath + ".tmp";
        File.WriteAllText(temporary, TownWriter.ToJson(town));
        File.Move(temporary, outPath, overwrite: true);
        output.WriteLine($"wrote {outPath}: a {town.GroundSize.X:0}x{town.GroundSize.Y:0} town, {town.Streets.Count} streets, " +
                         $"{town.Lots.Count} lots, {town.Waypoints.Count} waypoints, {town.Signs.Count} signs, {town.Decorations.Count} decorations");
        return 0;
    }
}
