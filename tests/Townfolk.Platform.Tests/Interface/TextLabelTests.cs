/*
 * Checks that a label's case flags shape renderedText while text keeps what was set, reading both
 * straight after each change with no world tick between.
 */
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

public class TextLabelTests
{
    /// <summary>
    /// The combined rows fix which flag wins: upper case beats lower case, and lower case beats
    /// small caps. Small caps alone comes out as plain capitals.
    /// </summary>
    [Theory]
    [InlineData(FontStyles.Normal, "Find an Empty space")]
    [InlineData(FontStyles.Bold | FontStyles.Italic | FontStyles.Underline | FontStyles.Strikethrough, "Find an Empty space")]
    [InlineData(FontStyles.UpperCase, "FIND AN EMPTY SPACE")]
    [InlineData(FontStyles.LowerCase, "find an empty space")]
    [InlineData(FontStyles.SmallCaps, "FIND AN EMPTY SPACE")]
    [InlineData(FontStyles.UpperCase | FontStyles.LowerCase, "FIND AN EMPTY SPACE")]
    [InlineData(FontStyles.LowerCase | FontStyles.SmallCaps, "find an empty space")]
    public void Case_flags_shape_the_rendered_text(FontStyles style, string expected)
    {
        var world = new World();
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.text = "Find an Empty space";
        label.fontStyle = style;
        Assert.Equal(expected, label.renderedText);
        Assert.Equal("Find an Empty space", label.text);
    }

    [Fact]
    public void Style_flags_have_their_fixed_values_and_restyling_updates_the_rendered_text()
    {
        // Three single-bit flags can only add up to 81 as 64 + 16 + 1, so this pins them as a
        // group.
        Assert.Equal(81, (int)(FontStyles.Bold | FontStyles.UpperCase | FontStyles.Strikethrough));
        // Enum.GetValues sorts by value, so the order of declaration does not matter here.
        Assert.Equal(new[] { 0, 1, 2, 4, 8, 16, 32, 64 }, Enum.GetValues<FontStyles>().Select(v => (int)v));

        var world = new World();
        var label = new GameObject("report").AddComponent<TextLabel>();
        label.text = "- Build a bakery";
        Assert.Equal("- Build a bakery", label.renderedText);
        // The raw number carries the upper-case bit, so the text already set is rendered again in
        // capitals.
        label.fontStyle = (FontStyles)81;
        Assert.Equal("- BUILD A BAKERY", label.renderedText);
        Assert.True(label.isBold && label.isStrikethrough && !label.isItalic);
        label.text = "- done";
        Assert.Equal("- DONE", label.renderedText);
    }
}
