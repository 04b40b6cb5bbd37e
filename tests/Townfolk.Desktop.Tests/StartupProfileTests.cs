namespace Townfolk.Desktop.Tests;

public class StartupProfileTests
{
    [Theory]
    [InlineData("/cache", "/home/ann", "/cache/townfolk")]
    [InlineData("", "/home/ann", "/home/ann/.cache/townfolk")]
    [InlineData(null, "/home/ann", "/home/ann/.cache/townfolk")]
    // A relative XDG_CACHE_HOME is invalid and ignored; without a home there is no cache and no profile.
    [InlineData("relative/cache", "/home/ann", "/home/ann/.cache/townfolk")]
    [InlineData(null, "", null)]
    public void The_profile_lives_in_the_users_cache_folder(string? xdgCache, string home, string? expected)
    {
        Assert.Equal(expected, StartupProfile.Folder(xdgCache, home));
    }
}
