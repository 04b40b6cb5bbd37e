namespace Townfolk.Platform.Interface;

/// <summary>
/// Measures how wide a run of text is drawn at a font size (in the same units as the size), in a label's style.
/// The desktop measures with the font it draws; headless worlds estimate (<see cref="TextMetrics.Estimate"/>).
/// </summary>
public delegate float TextWidthMeasure(ReadOnlySpan<char> text, float fontSize, FontStyles style);

/// <summary>One line of wrapped text: where it starts in the text and how many characters it takes.</summary>
public readonly record struct TextSpan(int Start, int Length);

/// <summary>
/// The one rule that breaks a label's text into lines, shared by the layout (which sizes rows to their text) and
/// the renderer (which draws the lines), so the two always agree: paragraphs at '\n', then, when wrapping, words
/// at spaces, as many words on a line as fit the width (a word wider than the line stands alone).
/// </summary>
public static class TextMetrics
{
    /// <summary>A headless stand-in for a font: an average advance per character, a little wider when bold.</summary>
    public static float Estimate(ReadOnlySpan<char> text, float fontSize, FontStyles style)
    {
        float per = (style & FontStyles.Bold) != 0 ? 0.62f : 0.56f;
        return text.Length * fontSize * per;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the lines of <paramref name="text"/>; a width of 0 or
    /// less, or <paramref name="wrap"/> off, breaks at '\n' only. Allocates nothing once the list has grown.
    /// </summary>
    public static void Wrap(string text, float width, bool wrap, float fontSize, FontStyles style, TextWidthMeasure measure, List<TextSpan> into)
    {
        into.Clear();
        int paragraph = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0) end = text.Length;
            if (!wrap || width <= 0f) into.Add(new TextSpan(paragraph, end - paragraph));
            else WrapParagraph(text, paragraph, end, width, fontSize, style, measure, into);
            if (end >= text.Length) break;
            paragraph = end + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float width, float size, FontStyles style, TextWidthMeasure measure, List<TextSpan> into)
    {
        int lineStart = start;
        int lineEnd = -1;          // end of the last word that fits on the current line (-1: none yet)
        int cursor = start;
        while (true)
        {
            int space = text.IndexOf(' ', cursor, end - cursor);
            int wordEnd = space < 0 ? end : space;
            if (lineEnd >= 0 && measure(text.AsSpan(lineStart, wordEnd - lineStart), size, style) > width)
            {
                into.Add(new TextSpan(lineStart, lineEnd - lineStart));
                lineStart = cursor;
            }
            lineEnd = wordEnd;
            if (space < 0) break;
            cursor = space + 1;
        }
        into.Add(new TextSpan(lineStart, lineEnd - lineStart));
    }

    /// <summary>Height of <paramref name="lines"/> lines of text at a font size with extra spacing between them.</summary>
    public static float BlockHeight(int lines, float fontSize, float lineSpacing) =>
        lines <= 0 ? 0f : lines * (fontSize + lineSpacing) - lineSpacing;
}
