using System.Numerics;
using Townfolk.Desktop.Tests.Play;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// The walk behind the nearest building and back, played once for the tests that read it (each run takes a few
/// seconds of a busy machine), by the first of them to ask.
/// </summary>
public sealed class BehindABuildingRun
{
    private PlayResults? _run;
    private readonly object _gate = new();

    internal PlayResults Get(ITestOutputHelper output, string script)
    {
        lock (_gate) return _run ??= Play.Play.Run(output, script);
    }
}

/// <summary>What a player sees of the town in the real window, played by script.</summary>
public class TownViewTests : IClassFixture<BehindABuildingRun>
{
    private readonly ITestOutputHelper _out;
    private readonly BehindABuildingRun _behindABuilding;

    public TownViewTests(ITestOutputHelper output, BehindABuildingRun behindABuilding)
    {
        _out = output;
        _behindABuilding = behindABuilding;
    }

    /// <summary>Walks behind the nearest building (as the camera looks), then back in front of it.</summary>
    private const string BehindAndBack = """
        until not transition within 120
        walk behind within 900
        until faded walked within 60
        wait 20                 # the fade takes a quarter of a second
        shot behind
        walk before within 900
        until not faded walked within 60
        wait 20
        shot before
        """;

    [SkippableFact]
    public void A_building_between_camera_and_player_fades_and_comes_back_when_the_player_steps_out()
    {
        Display.Require();
        var run = _behindABuilding.Get(_out, BehindAndBack);
        var behind = run.Look("behind");
        string lot = behind.WalkedBy!;
        var hiding = behind.Lot(lot);
        _out.WriteLine($"behind {lot}: {hiding}; player drawn at {behind.PlayerScreen}");
        Assert.True(hiding.Faded, $"{lot} stands between camera and player but is not faded");
        Assert.Equal(0.25f, hiding.Alpha, 0.01f);
        Assert.True(hiding.Screen.Contains(behind.PlayerScreen), "the faded building is not drawn over the player");
        Assert.All(behind.Lots.Where(l => l.Name != lot), l => Assert.True(!l.Faded || l.Screen.Contains(behind.PlayerScreen), $"{l.Name} is faded but not in the way"));

        var before = run.Look("before");
        var back = before.Lot(lot);
        Assert.False(back.Faded);
        Assert.Equal(1f, back.Alpha, 0.01f);
    }

    [SkippableFact]
    public void A_faded_building_reads_as_glass_the_player_shows_through_it_nearly_as_clearly_as_in_the_open()
    {
        Display.Require();
        var run = _behindABuilding.Get(_out, BehindAndBack);
        var (behind, before) = (run.Look("behind"), run.Look("before"));
        Assert.True(behind.Lot(behind.WalkedBy!).Faded);
        // The figure's orange and red, in a box over its feet (it stands about 40 pixels tall in a 640x360 window).
        int through = FigurePixels(behind), open = FigurePixels(before);
        _out.WriteLine($"figure pixels: {through} through the faded building, {open} in the open");
        Assert.True(open > 200, $"only {open} figure pixels in the open: is the box on the player?");
        // One pane at a quarter keeps three quarters of the figure's colour; each inner face or hidden part drawn
        // over it takes another quarter, and the figure fades into the building.
        Assert.True(through >= open / 2, $"{through} figure pixels through the faded building against {open} in the open: more than its front shows");
    }

    [SkippableFact]
    public void A_tree_between_camera_and_player_fades_like_a_building_and_the_player_shows_through_it()
    {
        Display.Require();
        var run = Play.Play.Run(_out, """
            until not transition within 120
            walk behind Tree* within 900
            until faded walked within 60
            wait 20
            shot behind
            walk before within 900
            until not faded walked within 60
            wait 20
            shot before
            """);
        var behind = run.Look("behind");
        var tree = Assert.Single(behind.Decorations, d => d.Name == behind.WalkedBy);
        _out.WriteLine($"behind {tree}; player drawn at {behind.PlayerScreen}");
        Assert.True(tree.Faded, $"{tree.Name} stands between camera and player but is not faded");
        Assert.Equal(0.25f, tree.Alpha, 0.01f);
        Assert.True(tree.Screen.Contains(behind.PlayerScreen - new Vector2(0, 20)), "the faded tree is not drawn over the player");
        var before = run.Look("before");
        int through = FigurePixels(behind), open = FigurePixels(before);
        _out.WriteLine($"figure pixels: {through} through the faded tree, {open} in the open");
        Assert.True(through >= open / 2, $"{through} figure pixels through the tree against {open} in the open");
        var back = Assert.Single(before.Decorations, d => d.Name == tree.Name);
        Assert.False(back.Faded);
        Assert.Equal(1f, back.Alpha, 0.01f);
    }

    private static int FigurePixels(PlayLook look)
    {
        var feet = look.PlayerScreen;
        int n = 0;
        Pixels.ForEach(look.Picture, new PixelRect(feet.X - 12, feet.Y - 42, 24, 40), c =>
        {
            int r = (int)(c >> 24), b = (int)((c >> 8) & 255);
            if (r - b > 60) n++;
        });
        return n;
    }
}
