using System.Numerics;
using Townfolk.Desktop.Tests.Play;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>What a player sees of the town in the real window, played by script.</summary>
public class TownViewTests
{
    private readonly ITestOutputHelper _out;

    public TownViewTests(ITestOutputHelper output) => _out = output;

    /// <summary>Walks behind the nearest building (as the camera looks), then back in front of it.</summary>
    private const string BehindAndBack = """
        until not transition within 120
        walk behind within 900
        until faded within 60
        wait 20                 # the fade takes a quarter of a second
        shot behind
        walk before within 900
        until not faded within 60
        wait 20
        shot before
        """;

    [Fact]
    public void A_building_between_camera_and_player_fades_and_comes_back_when_the_player_steps_out()
    {
        if (Play.Play.NoDisplay(_out)) return;
        var run = Play.Play.Run(_out, BehindAndBack);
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
        Assert.Empty(before.Faded);
    }
}
