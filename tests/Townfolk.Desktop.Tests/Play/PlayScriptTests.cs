/*
 * Checks play scripts at two levels. The headless tests pass text to PlayScript.Parse and compare
 * the steps, or the FormatException, that come back. The window test hands a script to Play.Run
 * and then reads the named looks it took, the failure message and the exit code. Line numbers in
 * the expected results count from the first line of the script text, so adding a line to a script
 * shifts them.
 */
using Townfolk.Desktop.Window;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests.Play;

/// <summary>The play script's reading (headless) and its runner in the real window.</summary>
public class PlayScriptTests
{
    private readonly ITestOutputHelper _out;

    public PlayScriptTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_script_reads_into_steps_with_their_lines_and_arguments()
    {
        var script = PlayScript.Parse("""
            # a comment line
            hold D Up      # keys by name, any case
            click Interface/MainMenu/Play
            press 10.5 20
            move world 1 0 -2
            until not visible Goals within 30
            walk 4 -6
            shot after Goals Store
            """);
        // Assert.Collection needs exactly as many steps as checks, in order. The walk has no
        // within and so comes out with 600, while the until keeps its own 30.
        Assert.Collection(script.Steps,
            s => Assert.Equal((2, PlayVerb.Hold, "D,Up"), (s.Line, s.Verb, string.Join(",", s.Keys))),
            s => Assert.Equal((3, PlayTarget.Element, "Interface/MainMenu/Play"), (s.Line, s.Target, s.Name)),
            s => Assert.Equal((PlayTarget.Pixels, 10.5f, 20f), (s.Target, s.Point.X, s.Point.Y)),
            s => Assert.Equal((PlayTarget.World, new System.Numerics.Vector3(1, 0, -2)), (s.Target, s.Point)),
            s => Assert.Equal((PlayCondition.Visible, true, "Goals", 30), (s.Condition, s.Not, s.Name, s.Within)),
            s => Assert.Equal((PlayVerb.Walk, 4f, -6f, 600), (s.Verb, s.Point.X, s.Point.Z, s.Within)),
            s => Assert.Equal((PlayVerb.Shot, "after", "Goals Store"), (s.Verb, s.Name, string.Join(" ", s.Elements))));
    }

    [Theory]
    [InlineData("jump", "line 1: unknown step 'jump'")]
    [InlineData("hold", "line 1: at least one key")]
    [InlineData("hold Dee", "line 1: unknown key 'Dee'")]
    [InlineData("hold 5", "line 1: unknown key '5'")]
    [InlineData("wait -3", "line 1: a number of frames")]
    [InlineData("until sunny", "line 1: unknown condition 'sunny'")]
    [InlineData("until visible", "line 1: visible takes one element")]
    [InlineData("until playing Lot", "line 1: visible takes one element, faded one name or none")]
    [InlineData("until playing within 0", "line 1: within takes a number of frames")]
    [InlineData("press 3", "line 1: a target")]
    [InlineData("stick 1 NaN", "line 1: 'NaN' is not a number")]
    [InlineData("shot ../up", "line 1: a name (no path, no dot)")]
    [InlineData("wait 1\n\n  tap Q R\nlook", "line 4: a name")]
    public void A_line_it_cannot_read_is_named_with_the_reason(string text, string expected)
    {
        // Assert.Throws takes exactly FormatException; a derived type would fail too.
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse(text));
        // Only part of the message is compared, so the expected texts may stop early.
        Assert.Contains(expected, ex.Message);
    }

    [SkippableFact]
    public void Clicking_an_element_by_name_presses_it_and_a_step_that_cannot_be_done_ends_the_run_saying_why()
    {
        Display.Require();
        // expectFailure is set because the script is meant to stop at its sixth line; the look
        // after it is there to show that nothing later runs.
        var run = Play.Run(_out, """
            until not transition within 120    # the level opens from behind a cover that catches the pointer
            look menu Interface/MainMenu/Play
            click Interface/MainMenu/Play
            until not visible Interface/MainMenu/Play within 60
            look started Interface/MainMenu/Play
            click NoSuchButton
            look never
            """, expectFailure: true);
        var menu = run.Look("menu");
        Assert.False(menu.Playing);
        var play = menu.Element("Interface/MainMenu/Play")!;
        Assert.True(play.Visible);
        Assert.InRange(play.Rect.Center.X, 300, 340);   // the button sits in the middle of a 640-wide window
        // The button must still be found in this look, only no longer visible; an element missing
        // from it would break the test here.
        Assert.False(run.Look("started").Element("Interface/MainMenu/Play")!.Visible);
        Assert.Equal("line 6: no element 'NoSuchButton' on screen", run.Failed);
        Assert.Equal(4, run.ExitCode);
        Assert.False(run.Has("never"));
    }
}
