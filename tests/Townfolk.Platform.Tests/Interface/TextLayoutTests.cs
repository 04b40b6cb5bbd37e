using System.Numerics;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

/// <summary>Wrapped text and the rows that hold it: lines broken by one rule, rows as tall as their lines.</summary>
public class TextLayoutTests
{
    // Every character 10 wide at size 10, so line widths are easy to work out by hand.
    private static float Fixed(ReadOnlySpan<char> text, float size, FontStyles style) => text.Length * size;

    [Theory]
    [InlineData("one two three", 130f, new[] { "one two three" })]
    [InlineData("one two three", 129f, new[] { "one two", "three" })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one two three", 69f, new[] { "one", "two", "three" })]
    [InlineData("unbreakable word", 40f, new[] { "unbreakable", "word" })]   // a word wider than the line stands alone
    [InlineData("first\nsecond line", 70f, new[] { "first", "second", "line" })]
    [InlineData("no width at all", 0f, new[] { "no width at all" })]
    [InlineData("", 100f, new[] { "" })]
    public void Text_breaks_at_spaces_into_as_many_words_per_line_as_fit(string text, float width, string[] lines)
    {
        var spans = new List<TextSpan>();
        TextMetrics.Wrap(text, width, true, 1f, FontStyles.Normal, (t, size, _) => t.Length * 10f * size, spans);
        Assert.Equal(lines, spans.Select(s => text.Substring(s.Start, s.Length)));
    }

    private static (UIScene Scene, RectTransform Column, TextLabel Label, RectTransform Below) ColumnWithLabel(string text)
    {
        var s = new UIScene(1920, 1080);
        s.UI.textMeasure = Fixed;
        var column = s.Box("column", 0, 0, 200, 0);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        group.childControlHeight = true;
        group.padding = new RectOffset(10, 10, 0, 0);
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var row = RectTransform.Create("row", column);
        row.sizeDelta = new Vector2(180, 30);
        var label = row.gameObject.AddComponent<TextLabel>();
        label.fontSize = 10f;
        label.lineSpacing = 5f;
        label.text = text;
        var below = RectTransform.Create("below", column);
        below.sizeDelta = new Vector2(180, 40);
        return (s, column, label, below);
    }

    [Theory]
    [InlineData("short", 30f)]                              // one line (10) is less than the row's own 30
    [InlineData("eighteen letters a", 30f)]                 // 180 fits the 180 inside the padding
    [InlineData("a line of text that wraps onto three lines here", 40f)]   // 3 lines: 3 x 10 + 2 x 5
    [InlineData("one\ntwo\nthree\nfour", 55f)]
    public void A_wrapping_label_in_a_column_is_as_tall_as_its_lines_and_pushes_the_next_row_down(string text, float height)
    {
        var (_, column, label, below) = ColumnWithLabel(text);
        Assert.Equal(height, label.rectTransform.rect.height, 3);
        Assert.Equal(height, below.screenRect.y, 3);
        Assert.Equal(height + 40f, column.rect.height, 3);
    }

    [Fact]
    public void Changing_the_text_or_style_of_a_measured_label_lays_the_column_out_again()
    {
        var (_, column, label, below) = ColumnWithLabel("short");
        Assert.Equal(30f, label.rectTransform.rect.height, 3);

        label.text = "a line of text that wraps onto three lines here";
        Assert.Equal(40f, label.rectTransform.rect.height, 3);
        Assert.Equal(40f, below.screenRect.y, 3);

        label.fontSize = 20f;   // twice the size: 9 characters a line, 7 lines of 20 and 6 gaps of 5
        Assert.Equal(170f, label.rectTransform.rect.height, 3);
        Assert.Equal(210f, column.rect.height, 3);
    }
}
