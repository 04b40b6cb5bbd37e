namespace Townfolk.Platform;

/// <summary>Style flags of a text label; they combine (bold + upper case + strikethrough is 81).</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
}

/// <summary>
/// A line or block of text in a rectangle. <see cref="fontSize"/> is in reference pixels (the renderer
/// multiplies by the canvas scale). The renderer wraps (when <see cref="wordWrap"/> is on) and aligns it.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private FontStyles _fontStyle;
    private string? _rendered;

    public TextLabel() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            _rendered = null;
        }
    }

    public float fontSize = 36f;
    public Alignment alignment = Alignment.MiddleCenter;
    public bool wordWrap = true;

    /// <summary>Extra space between lines, in reference pixels.</summary>
    public float lineSpacing;

    public FontStyles fontStyle
    {
        get => _fontStyle;
        set
        {
            if (value == _fontStyle) return;
            _fontStyle = value;
            _rendered = null;
        }
    }

    public bool isBold => (_fontStyle & FontStyles.Bold) != 0;
    public bool isItalic => (_fontStyle & FontStyles.Italic) != 0;
    public bool isUnderlined => (_fontStyle & FontStyles.Underline) != 0;
    public bool isStrikethrough => (_fontStyle & FontStyles.Strikethrough) != 0;

    /// <summary>
    /// Small capitals: the renderer draws <see cref="renderedText"/> (all capitals) with the letters that were
    /// lower case in <see cref="text"/> at a smaller size.
    /// </summary>
    public bool isSmallCaps => (_fontStyle & (FontStyles.SmallCaps | FontStyles.UpperCase | FontStyles.LowerCase)) == FontStyles.SmallCaps;

    /// <summary>
    /// The characters to draw: <see cref="text"/> with the case flags applied. Upper case wins over lower case,
    /// which wins over small capitals (drawn as capitals). Kept until the text or style changes.
    /// </summary>
    public string renderedText => _rendered ??= ApplyCase(_text, _fontStyle);

    internal static string ApplyCase(string s, FontStyles style)
    {
        if ((style & FontStyles.UpperCase) != 0) return s.ToUpperInvariant();
        if ((style & FontStyles.LowerCase) != 0) return s.ToLowerInvariant();
        if ((style & FontStyles.SmallCaps) != 0) return s.ToUpperInvariant();
        return s;
    }

    public override string ToString() => $"TextLabel({_text})";
}
