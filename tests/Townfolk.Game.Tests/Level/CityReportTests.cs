/*
 * Checks that solving a CityReport marks it solved and restyles its label, that a second solve
 * leaves the same result, and that the label is optional. Each test builds its own report and
 * calls SolveReport directly, with no level involved.
 */
using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Level;

public class CityReportTests
{
    private static TextLabel NewLabel(string text = "")
    {
        var label = new GameObject(new World(), "Report").AddComponent<TextLabel>();
        label.text = text;
        return label;
    }

    [Fact]
    public void Solving_strikes_the_label_through_in_bold_capitals_and_greys_it()
    {
        var label = NewLabel("- Build a farm!");
        var report = new CityReport { reportSolution = BuildingType.Farm, reportUI = label };

        report.SolveReport();

        Assert.True(report.isReportSolved);
        Assert.Equal(81, (int)label.fontStyle); // bold 1 + upper case 16 + strikethrough 64
        Assert.Equal(Color.FromBytes(73, 71, 88, 255), label.color);
        // The stored text keeps its case; the capitals come from the font style and appear in
        // renderedText alone.
        Assert.Equal("- Build a farm!", label.text);
        Assert.Equal("- BUILD A FARM!", label.renderedText);
    }

    [Fact]
    public void Solving_twice_changes_nothing_more()
    {
        var label = NewLabel();
        var report = new CityReport { reportUI = label };
        report.SolveReport();
        var (style, color) = (label.fontStyle, label.color);

        report.SolveReport();

        Assert.True(report.isReportSolved);
        Assert.Equal(style, label.fontStyle);
        Assert.Equal(color, label.color);
    }

    [Fact]
    public void A_report_without_a_label_is_still_solved()
    {
        // reportUI is left null here, so the solved flag must not depend on having a label to
        // style.
        var report = new CityReport();
        report.SolveReport();
        Assert.True(report.isReportSolved);
    }
}
