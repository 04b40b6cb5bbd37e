/*
 * Checks the order in which DataDirectory.Resolve picks the data folder: the override first, then
 * the XDG folder, then the home folder. The candidates are passed as plain strings, so only the
 * relative override depends on the process, through its working directory.
 */
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/ann", "/games/mine")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/townfolk")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/townfolk")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/townfolk")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/townfolk")]
    // A relative XDG_DATA_HOME is invalid and ignored.
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/townfolk")]
    public void Resolves_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // An override is used as given, while /xdg gains a townfolk subfolder. Empty strings fall
        // through just as null does.
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, xdg, home));
    }

    [Fact]
    public void A_relative_override_is_made_absolute_from_the_working_directory()
    {
        string resolved = DataDirectory.Resolve("saves", "/xdg", "/home/ann");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }

    [Fact]
    public void Without_any_home_the_player_is_told_to_give_a_folder()
    {
        // An empty home leaves no candidate at all.
        var e = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, null, ""));
        Assert.Contains("--data-dir", e.Message);
    }
}
