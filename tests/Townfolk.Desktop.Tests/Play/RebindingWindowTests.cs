using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests.Play;

/// <summary>Binding a key on the controls page of the real window, with keys the window itself reads as a player types them.</summary>
public class RebindingWindowTests
{
    private readonly ITestOutputHelper _out;

    public RebindingWindowTests(ITestOutputHelper output) => _out = output;

    [SkippableTheory]
    [InlineData("F11", "F11")]          // the window's fullscreen key is the page's while it waits
    [InlineData("Semicolon", ";")]
    [InlineData("Keypad8", "Num 8")]
    [InlineData("Space", "Space")]
    public void A_key_pressed_while_the_controls_page_waits_is_bound_and_walks_the_player(string key, string caption)
    {
        Display.Require();
        const string slot = "ControlsPage/Bindings/MoveLeft/Key1/Caption";
        var run = Play.Run(_out, $"""
            until not transition within 120
            tap Escape
            wait 2
            click PausePage/Controls
            wait 2
            click MoveLeft/Key1
            wait 2
            look waiting {slot}
            tap {key}
            wait 2
            look bound {slot}
            tap Escape      # back to the pause page
            wait 2
            tap Escape      # and out of the menu
            wait 2
            look before
            hold {key}
            wait 60
            look walked
            """);
        Assert.Equal("Press a key…", run.Look("waiting").Element(slot)!.Text);
        var bound = run.Look("bound");
        Assert.Equal(caption, bound.Element(slot)!.Text);
        Assert.Equal((640, 360), (bound.Width, bound.Height));   // F11 did not also go fullscreen
        var before = run.Look("before");
        var walked = run.Look("walked");
        Assert.False(before.Playing);
        Assert.True(walked.Playing, "holding the bound key did not start play");
        // Spawns are shuffled per run, and from some a building stops the walk after about two units.
        Assert.True(walked.Player.X < before.Player.X - 1f, $"the player went from {before.Player} to {walked.Player}, not left");
        Assert.Equal((640, 360), (walked.Width, walked.Height));
    }
}
