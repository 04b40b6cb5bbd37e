namespace Townfolk.Platform.Interface;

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
/// multiplies by the canvas scale). The renderer wraps (when <see cref="wordWrap"/> is on, by
/// <see cref="TextMetrics.Wrap"/>) and aligns it. In a layout group that sets its children's heights, a wrapping
/// label prefers the height of its wrapped text, and never less than its own sizeDelta height.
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
            TextChanged();
        }
    }

    private float _fontSize = 36f;
    private float _lineSpacing;

    // The last height measured for a layout, and what it was measured for.
    private bool _sizesLayout;
    private string? _measuredText;
    private float _measuredWidth = -1f, _measuredSize, _measuredSpacing, _measuredHeight;
    private FontStyles _measuredStyle;
    private TextWidthMeasure? _measuredWith;

    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (value == _fontSize) return;
            _fontSize = value;
            TextChanged();
        }
    }

    public Alignment alignment = Alignment.MiddleCenter;
    public bool wordWrap = true;

    /// <summary>Extra space between lines, in reference pixels.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (value == _lineSpacing) return;
            _lineSpacing = value;
            TextChanged();
        }
    }

    public FontStyles fontStyle
    {
        get => _fontStyle;
        set
        {
            if (value == _fontStyle) return;
            _fontStyle = value;
            _rendered = null;
            TextChanged();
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

    /// <summary>
    /// Height of the wrapped text at a width (reference pixels), as the layout asks it of a label whose holder sizes
    /// rows to their content. From then on a change of text, size or style lays the interface out again; labels
    /// nobody measures (counters, timers) change without that cost.
    /// </summary>
    internal float MeasureHeight(float width, UIEventSystem ui)
    {
        _sizesLayout = true;
        var measure = ui.textMeasure;
        string text = renderedText;
        if (ReferenceEquals(text, _measuredText) && width == _measuredWidth && _fontSize == _measuredSize
            && _fontStyle == _measuredStyle && _lineSpacing == _measuredSpacing && measure == _measuredWith)
            return _measuredHeight;
        var lines = ui._wrapScratch;
        TextMetrics.Wrap(text, width, wordWrap, _fontSize, _fontStyle, measure, lines);
        _measuredText = text;
        _measuredWidth = width;
        _measuredSize = _fontSize;
        _measuredStyle = _fontStyle;
        _measuredSpacing = _lineSpacing;
        _measuredWith = measure;
        _measuredHeight = TextMetrics.BlockHeight(lines.Count, _fontSize, _lineSpacing);
        return _measuredHeight;
    }

    private void TextChanged()
    {
        if (_sizesLayout && gameObject != null) MarkLayoutDirty();
    }

    internal static string ApplyCase(string s, FontStyles style)
    {
        if ((style & FontStyles.UpperCase) != 0) return s.ToUpperInvariant();
        if ((style & FontStyles.LowerCase) != 0) return s.ToLowerInvariant();
        if ((style & FontStyles.SmallCaps) != 0) return s.ToUpperInvariant();
        return s;
    }

    public override string ToString() => $"TextLabel({_text})";
}
