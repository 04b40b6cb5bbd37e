namespace Townfolk.Game;

/// <summary>The cosmetic store: tabs of slots that can be selected, bought and equipped.</summary>
public sealed class Store : Behaviour
{
    /// <summary>Holder whose children are the tab containers, each holding its slots.</summary>
    public Transform? _tabsContent;

    /// <summary>The number of tab containers.</summary>
    public int NumberOfTabs => _tabsContent?.childCount ?? 0;

    /// <summary>For each tab container, in order, its number of slots.</summary>
    public int[] SlotsPerTab
    {
        get
        {
            int n = NumberOfTabs;
            var counts = new int[n];
            for (int i = 0; i < n; i++) counts[i] = _tabsContent!.GetChild(i).childCount;
            return counts;
        }
    }

    /// <summary>Takes the save record's own owned-slot and selected-slot arrays (not copies).</summary>
    public void Init(bool[][] p_tabs, int[] p_selectedIndex)
    {
        // Filled in with the subsystem that owns it.
    }
}
