namespace Townfolk.Game;

/// <summary>
/// What a city report restyles on an interface text label: its style flags and text colour.
/// A stand-in until the interface's text label exists; the reports window will hand its labels over through it.
/// </summary>
public class ReportLabel
{
    // Style flags, as text labels combine them.
    public const int Bold = 1;
    public const int Italic = 2;
    public const int Underline = 4;
    public const int LowerCase = 8;
    public const int UpperCase = 16;
    public const int SmallCaps = 32;
    public const int Strikethrough = 64;

    public string text = "";
    public int fontStyle;
    public Color color = Color.white;
}
