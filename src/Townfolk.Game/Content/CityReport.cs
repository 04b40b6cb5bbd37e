using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Content;

/// <summary>One goal of a level: build a building of a given kind.</summary>
public sealed class CityReport : ContentAsset
{
    /// <summary>Label style of a solved report: bold, upper case and struck through.</summary>
    public const FontStyles SolvedFontStyle = FontStyles.Bold | FontStyles.UpperCase | FontStyles.Strikethrough;

    /// <summary>Text colour of a solved report, a muted slate grey.</summary>
    public static readonly Color SolvedColor = Color.FromBytes(73, 71, 88, 255);

    public BuildingType reportSolution = BuildingType.Residence;

    /// <summary>The goal as the player reads it; the reports window puts "- " before it.</summary>
    public string reportDescription = "";

    /// <summary>Run-time: set by <see cref="SolveReport"/>, cleared for every report when the game manager is created.</summary>
    public bool isReportSolved;

    /// <summary>Run-time: the line showing this report in the reports window of the current level; cleared with
    /// <see cref="isReportSolved"/>.</summary>
    public TextLabel? reportUI;

    /// <summary>Marks the report solved and restyles its line. The reports window builds the lines before any building can finish.</summary>
    public void SolveReport()
    {
        isReportSolved = true;
        if (reportUI == null) return;
        reportUI.fontStyle = SolvedFontStyle;
        reportUI.color = SolvedColor;
    }
}
