using System.Runtime.CompilerServices;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// The games these tests start keep what they cache (the interface's pictures, the GL's compiled shaders) in a
/// cache folder of the tests' own, not in the user's: a test build's pictures would otherwise take the place of
/// those the player's build keeps. Set before any test starts a game; a test may still give a game another folder.
/// </summary>
internal static class TestCacheFolder
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townfolk-tests-cache");

    [ModuleInitializer]
    internal static void Use() => Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path);
}
