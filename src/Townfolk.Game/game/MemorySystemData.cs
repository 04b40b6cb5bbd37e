namespace Townfolk.Game;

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
    /// Brings a loaded record in line with the store's present layout (tabs or slots added or removed since it
    /// was saved): owned flags of slots that still exist are kept, a new tab gets slot 0 owned, new slots start
    /// unowned, and a selection that no longer points at an owned slot falls back to slot 0.
    /// Returns true when anything changed. Call it before handing the arrays to the store.
    /// </summary>
    public bool FitToStore(int p_tabsCount, int[] p_slotsPerTab)
    {
        var fresh = new MemorySystemData(p_tabsCount, p_slotsPerTab);
        bool changed = tabs == null || tabs.Length != p_tabsCount
            || seletectedIndex == null || seletectedIndex.Length != p_tabsCount;

        for (int t = 0; t < p_tabsCount; t++)
        {
            bool[]? old = tabs != null && t < tabs.Length ? tabs[t] : null;
            if (old != null)
            {
                changed |= old.Length != fresh.tabs[t].Length;
                Array.Copy(old, fresh.tabs[t], Math.Min(old.Length, fresh.tabs[t].Length));
            }
            else changed = true;
            int selected = seletectedIndex != null && t < seletectedIndex.Length ? seletectedIndex[t] : 0;
            if (selected < 0 || selected >= fresh.tabs[t].Length || !fresh.tabs[t][selected])
            {
                changed |= selected != 0;
                selected = 0;
            }
            fresh.seletectedIndex[t] = selected;
        }

        if (!changed) return false;
        tabs = fresh.tabs;
        seletectedIndex = fresh.seletectedIndex;
        return true;
    }
}
