namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The characters the interface's font atlas holds: printable ASCII, Latin-1 and Latin Extended-A, and the few
/// signs the interface draws (dashes, quotes, arrows, stars, ticks, play marks, angle quotes). A character outside
/// it would be drawn as a question mark; a test walks every text the interface can show against this list.
/// </summary>
internal static class FontGlyphs
{
    private static readonly int[] Signs =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2764, 0x25B6, 0x25C0,
    };

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange(Signs);
        return list.ToArray();
    }

    public static bool Has(int codepoint)
    {
        if (codepoint is >= 32 and < 127 or >= 160 and < 384) return true;
        return Array.IndexOf(Signs, codepoint) >= 0;
    }
}
