using Townfolk.Game.Content;

namespace Townfolk.Game.Tests.Content;

public class ContentProblemTests
{
    [Theory]
    // Names and values from the files are quoted in the line: whatever they hold, one problem stays on one line.
    [InlineData("a\rb", "a\\rb")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\tb", "a\\tb")]
    [InlineData("a\u0000b", "a\\u0000b")]
    [InlineData("a\u001Fb", "a\\u001Fb")]
    [InlineData("a\u007Fb", "a\\u007Fb")]
    [InlineData("a\u0085b", "a\\u0085b")]
    [InlineData("a\u2028b\u2029", "a\\u2028b\\u2029")]
    [InlineData("Café Noël ✓", "Café Noël ✓")]
    public void A_problem_prints_on_one_line_with_control_characters_written_as_escapes(string name, string printed)
    {
        Assert.Equal($"citizens.json: {printed}.citizenIcon: no icon named 'x'", new ContentProblem("citizens.json", name + ".citizenIcon", "no icon named 'x'").ToString());
        Assert.Equal($"towns: holds {printed}", new ContentProblem("towns", null, "holds " + name).ToString());
    }
}
