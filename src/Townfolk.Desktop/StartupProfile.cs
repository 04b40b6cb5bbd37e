using System.Runtime;

namespace Townfolk.Desktop;

/// <summary>
/// The runtime's start-up profile: each run records which methods it compiled while starting, and the next run
/// compiles them ahead on a spare core from that record, so the window's first frame is not held up compiling them
/// one by one. The record lives in the user's cache folder (<c>$XDG_CACHE_HOME/townfolk</c>, else
/// <c>~/.cache/townfolk</c>): it may be lost or stale at any time, and then the run simply starts as it would without.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        // A build compiled ahead of time has nothing left to compile.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        string? folder = Folder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache folder: start without the profile.
        }
    }

    /// <summary>The cache folder by the base-directory rules (a relative XDG_CACHE_HOME is ignored); null without a home.</summary>
    public static string? Folder(string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) return Path.Combine(xdgCacheHome, Platform.Services.DataDirectory.FolderName);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", Platform.Services.DataDirectory.FolderName);
    }
}
