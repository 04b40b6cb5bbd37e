namespace Townfolk.Platform.Services;

/// <summary>
/// Where the game keeps what survives a run: the save file, preferences and analytics logs.
/// <c>--data-dir</c> wins; else <c>$XDG_DATA_HOME/townfolk</c>; else <c>~/.local/share/townfolk</c>.
/// Nothing is created here: writers create the folder the first time they write.
/// </summary>
public static class DataDirectory
{
    public const string FolderName = "townfolk";

    public static string Resolve(string? overrideDirectory = null) => Resolve(
        overrideDirectory,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment given, so it can be checked without touching the real one.</summary>
    public static string Resolve(string? overrideDirectory, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        // The base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, FolderName);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No home directory is known; give a data directory with --data-dir.");
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>
    /// Why <paramref name="directory"/> cannot hold the game's files (an empty name, a file in its place or in the
    /// place of one of the folders above it), or null when it is a folder or can become one. Only the file system's
    /// shape is checked here; a folder that refuses writes is found out by the writers, which go on without it.
    /// </summary>
    public static string? Problem(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory)) return "expected a folder, got an empty name";
        string full;
        try
        {
            full = Path.GetFullPath(directory);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{directory}' is not a usable path";
        }
        if (File.Exists(full)) return $"'{full}' is a file, not a folder";
        for (string? up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"'{full}' lies under '{up}', which is a file, not a folder";
        }
        return null;
    }
}
