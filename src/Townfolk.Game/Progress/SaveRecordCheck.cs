using System.Globalization;

namespace Townfolk.Game.Progress;

/// <summary>
/// Whether a decoded record is one the game could have written; a record that is not can only be damage (a byte
/// flipped on the disk that still decodes), and is handled as such. Every rule follows from how the game changes
/// the record, and nothing a real game writes breaks one:
/// - money never goes below 0: every spend is checked against it first, and every reward is positive;
/// - keys start at 0 and nothing changes them, so they are never negative;
/// - <c>level</c> starts at 0 and rises by one with <c>levelDisplay</c> on every win, so it is never negative and
///   the display is never below it plus one. There is no bound on the level itself: once the authored levels are
///   all won, levels repeat at random and both values go on rising with every win, so any level is reachable; a
///   level past the progression is only impossible where the display says the progression is not yet done, which
///   the display rule already refuses;
/// - a fresh record has one owned-flag array and one selection per store tab, and the store only ever grows them
///   together, so both arrays are present with one entry per tab;
/// - the first slot of every tab is owned from the start and nothing takes a slot away;
/// - a selection is a slot of its tab (0 for a tab without slots).
/// A display above level plus one is not refused: it harms nothing kept, and no rule says it cannot be.
/// </summary>
internal static class SaveRecordCheck
{
    /// <summary>Why no game could have written this record, or null when it could have.</summary>
    public static string? Problem(MemorySystemData d)
    {
        if (d.money < 0) return "money " + N(d.money) + " is below 0";
        if (d.keys < 0) return "keys " + N(d.keys) + " is below 0";
        if (d.level < 0) return "level " + N(d.level) + " is below 0";
        if (d.levelDisplay < (long)d.level + 1)
            return "level display " + N(d.levelDisplay) + " is below level " + N(d.level) + " + 1";

        if (d.tabs == null) return "the owned slots are missing";
        if (d.seletectedIndex == null) return "the selected slots are missing";
        if (d.tabs.Length != d.seletectedIndex.Length)
            return N(d.tabs.Length) + " tabs of owned slots but " + N(d.seletectedIndex.Length) + " selections";
        for (int t = 0; t < d.tabs.Length; t++)
        {
            bool[]? slots = d.tabs[t];
            if (slots == null) return "tab " + N(t) + " has no owned slots";
            if (slots.Length > 0 && !slots[0]) return "the first slot of tab " + N(t) + " is not owned";
            int selected = d.seletectedIndex[t];
            if (selected < 0 || (selected >= slots.Length && selected != 0))
                return "tab " + N(t) + " selects slot " + N(selected) + " of " + N(slots.Length);
        }
        return null;
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
