namespace Townfolk.Platform;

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
}
