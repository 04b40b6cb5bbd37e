using Townfolk.Desktop.Tests.Play;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>A transition's cover in the real window: while it hides the screen, no part of the interface shows over it.</summary>
public class TransitionViewTests
{
    private readonly ITestOutputHelper _out;

    public TransitionViewTests(ITestOutputHelper output) => _out = output;

    private static readonly string[] Elements =
    {
        "TopBar/Level", "TopBar/Money", "TopBar/Keys", "StoreMenuCanvas/StoreMenu/StoreButton", "RewardsCanvas/RewardMenu/DailyReward",
        "Interface/MainMenu/Play",
    };

    [SkippableFact]
    public void While_the_cover_of_a_transition_is_on_the_screen_no_interface_element_shows_over_it()
    {
        Display.Require();
        // A level opens from behind the cover, which lifts over half a second: the first frame is all but black.
        var run = Play.Play.Run(_out, "shot covered " + string.Join(" ", Elements) + "\n", size: "960x540");
        var covered = run.Look("covered");
        _out.WriteLine($"cover {covered.Cover:0.00}");
        Assert.True(covered.Cover > 0.9f, $"the cover is at {covered.Cover} on the first frame");
        var png = covered.Picture;
        // The cover's colour, dark navy; under a cover of 0.9 or more nothing moves a pixel far from it.
        uint cover = 18u << 24 | 20u << 16 | 34u << 8 | 255u;
        foreach (var name in Elements)
        {
            var e = covered.Element(name);
            Assert.True(e != null, $"no element {name}");
            int off = 0, n = 0;
            Pixels.ForEach(png, e!.Rect, c => { n++; if (Pixels.Distance(c, cover) > 60) off++; });
            _out.WriteLine($"{name}: {off} of {n} pixels stand out of the cover");
            Assert.True(n > 0 && off <= n / 50, $"{name} shows over the cover: {off} of its {n} pixels stand out");
        }
    }
}
