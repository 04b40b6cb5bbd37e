namespace Townfolk.Game.Progress;

/// <summary>
/// The player's progress: money, keys, the level reached, a few flags, and what is owned and worn in each
/// store tab. The field order is the member order in <c>save.bin</c>. The store is handed the record's own
/// <see cref="tabs"/> and <see cref="seletectedIndex"/> arrays (not copies) and writes into them.
/// </summary>
[Serializable]
public sealed class MemorySystemData
{
    public int money;
    /// <summary>Only shown on the screens; nothing changes it.</summary>
    public int keys;
    /// <summary>0-based index into the progression of the level to play next.</summary>
    public int level;
    /// <summary>1-based level number shown to the player; stays <see cref="level"/> + 1.</summary>
    public int levelDisplay = 1;
    /// <summary>True until a level of this record ends.</summary>
    public bool isNewSession = true;
    /// <summary>True until the first level played with this record ends, won or lost.</summary>
    public bool isNewSave = true;
    public bool isHapticsOn;
    public bool boughtNoAds;
    /// <summary><c>tabs[t][s]</c>: slot s of store tab t is owned.</summary>
    public bool[][] tabs;
    /// <summary>The worn slot of each store tab.</summary>
    public int[] seletectedIndex;

    /// <summary>
    /// A fresh record for a store with <paramref name="p_tabsCount"/> tabs of the given slot counts: slot 0 of
    /// every tab owned and selected, the counters and flags at their first-run values.
    /// </summary>
    public MemorySystemData(int p_tabsCount, int[] p_slotsPerTab)
    {
        ArgumentNullException.ThrowIfNull(p_slotsPerTab);
        ArgumentOutOfRangeException.ThrowIfNegative(p_tabsCount);
        if (p_slotsPerTab.Length < p_tabsCount)
            throw new ArgumentException("One slot count per tab is needed.", nameof(p_slotsPerTab));

        tabs = new bool[p_tabsCount][];
        for (int t = 0; t < p_tabsCount; t++)
        {
            tabs[t] = new bool[Math.Max(0, p_slotsPerTab[t])];
            if (tabs[t].Length > 0) tabs[t][0] = true;
        }
        seletectedIndex = new int[p_tabsCount];
    }

    /// <summary>A fresh record with no store tabs (what a decoded record starts from).</summary>
    internal MemorySystemData() : this(0, []) { }

    /// <summary>
    /// Grows a loaded record to the store's present layout (tabs or slots added since it was saved), before the
    /// arrays are handed to the store: a tab the record lacks (or holds no slots for) gets slot 0 owned, slots it
    /// lacks start unowned, and a selection the layout cannot show (outside the tab's slots) falls back to slot 0,
    /// which the record owns. Nothing is ever shrunk: tabs and slots beyond the layout, and every owned flag, stay
    /// in the record, so a store that shows fewer slots for a while loses no purchase. A selection of a slot that
    /// is not owned is kept, as the store writes one when a slot is only looked at.
    /// Returns true when anything changed (the arrays are then new ones).
    /// </summary>
    public bool FitToStore(int p_tabsCount, int[] p_slotsPerTab)
    {
        ArgumentNullException.ThrowIfNull(p_slotsPerTab);
        ArgumentOutOfRangeException.ThrowIfNegative(p_tabsCount);
        if (p_slotsPerTab.Length < p_tabsCount)
            throw new ArgumentException("One slot count per tab is needed.", nameof(p_slotsPerTab));

        int oldTabs = tabs?.Length ?? 0;
        int oldSelected = seletectedIndex?.Length ?? 0;
        int tabCount = Math.Max(Math.Max(oldTabs, oldSelected), p_tabsCount);
        bool changed = tabs == null || seletectedIndex == null || oldTabs != tabCount || oldSelected != tabCount;

        var fittedTabs = new bool[tabCount][];
        var fittedSelected = new int[tabCount];
        for (int t = 0; t < tabCount; t++)
        {
            bool[]? old = t < oldTabs ? tabs![t] : null;
            int layoutSlots = t < p_tabsCount ? Math.Max(0, p_slotsPerTab[t]) : 0;
            int length = Math.Max(old?.Length ?? 0, layoutSlots);
            bool[] fitted;
            if (old != null && old.Length == length) fitted = old;
            else
            {
                changed = true;
                fitted = new bool[length];
                if (old != null) Array.Copy(old, fitted, old.Length);
                if ((old == null || old.Length == 0) && length > 0) fitted[0] = true;
            }
            fittedTabs[t] = fitted;

            int selected = t < oldSelected ? seletectedIndex![t] : 0;
            int shown = t < p_tabsCount ? layoutSlots : length;
            if (selected < 0 || selected >= shown)
            {
                changed |= selected != 0;
                selected = 0;
            }
            fittedSelected[t] = selected;
        }

        if (!changed) return false;
        tabs = fittedTabs;
        seletectedIndex = fittedSelected;
        return true;
    }
}
