using System.Globalization;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// The cosmetic store screen: tabs of slots that can be selected, bought and equipped. Tab panel t under
/// <see cref="_tabsContent"/> holds the slot buttons of tab t; preview holder t under <see cref="_storeSlotDisplay"/>
/// holds one preview model per slot of tab t, all hidden but the one on show. Ownership and the selection of each
/// tab live in the save record: <see cref="_selectedSlots"/> is the record's own array, so choosing an owned item
/// reaches the file with the game manager's next save. Looking at an item for sale selects it on screen only: what
/// the player wears, now and after the next level, stays what they last equipped.
/// </summary>
public sealed class Store : Behaviour
{
    public Button? _equipStoreSlot;
    public TextLabel? _priceTag;
    public TextLabel? _storeSlotName;
    /// <summary>Holder whose children are the tab panels, each holding its slots.</summary>
    public Transform? _tabsContent;
    /// <summary>Holder whose children are the preview holders, one per tab.</summary>
    public Transform? _storeSlotDisplay;

    public int _currentPrice;
    public int _currentCategory;
    public int _currentStoreSlotIndex;
    public int[]? _selectedSlots;

    /// <summary>
    /// The slot showing the selected look in each tab: the one worn, or one the player is looking at. A slot that
    /// is not owned is only looked at: it never becomes the record's selection, so browsing takes nothing off.
    /// </summary>
    private int[] _shownSlots = Array.Empty<int>();

    /// <summary>Raised after the store changed what is selected or owned (the player's worn items follow it).</summary>
    public UIEvent onItemsChanged { get; } = new();

    /// <summary>The number of tab panels.</summary>
    public int NumberOfTabs => _tabsContent?.childCount ?? 0;

    /// <summary>For each tab panel, in order, its number of slots.</summary>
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

    /// <summary>The owned flags the store was started with (the record's own arrays).</summary>
    public bool[][]? OwnedSlots { get; private set; }

    /// <summary>
    /// Takes the save record's own owned-slot and selected-slot arrays (not copies), shows what is owned and
    /// selected, shows tab 0's selected preview and name, and leaves only the first tab panel shown.
    /// </summary>
    public void Init(bool[][] p_tabs, int[] p_selectedSlots)
    {
        // A record written before slots or tabs were added is grown to the present layout first, so every slot
        // the store shows has an entry (it is never shrunk: nothing owned is lost).
        var data = GameManager.Singleton?.data;
        if (data != null && ReferenceEquals(data.tabs, p_tabs) && ReferenceEquals(data.seletectedIndex, p_selectedSlots))
        {
            data.FitToStore(NumberOfTabs, SlotsPerTab);
            p_tabs = data.tabs;
            p_selectedSlots = data.seletectedIndex;
        }

        OwnedSlots = p_tabs;
        _selectedSlots = p_selectedSlots;
        _shownSlots = (int[])p_selectedSlots.Clone();
        int tabs = NumberOfTabs;
        for (int t = 0; t < tabs; t++)
        {
            var panel = _tabsContent!.GetChild(t);
            bool[]? owned = t < p_tabs.Length ? p_tabs[t] : null;
            int selected = t < p_selectedSlots.Length ? p_selectedSlots[t] : -1;
            for (int s = 0; s < panel.childCount; s++)
            {
                var slot = panel.GetChild(s).GetComponent<StoreSlot>();
                if (slot == null) continue;
                if (owned != null && s < owned.Length && owned[s]) slot.EnableSlot();
                if (s == selected)
                {
                    slot.SetSelected();
                    if (t == 0)
                    {
                        if (_storeSlotName != null) _storeSlotName.text = slot.name;
                        SetPreviewShown(0, s, true);
                    }
                }
            }
            panel.gameObject.SetActive(t == 0);
        }

        // The preview on show is the one of tab 0's selected slot, so the first selection hides that one (not slot
        // 0's). Nothing is offered for purchase until a slot is touched: an equip press now would buy or equip a
        // slot the player never chose.
        _currentCategory = 0;
        _currentStoreSlotIndex = p_selectedSlots.Length > 0 ? p_selectedSlots[0] : 0;
        _currentPrice = 0;
        if (_equipStoreSlot != null) _equipStoreSlot.interactable = false;
        onItemsChanged.Invoke();
    }

    /// <summary>
    /// A slot was touched: shows its price and name, offers the equip button if affordable, moves the selected look
    /// and the preview, and, for an owned slot, the record's selection (what is worn).
    /// </summary>
    public void SelectStoreSlot(int p_price, string p_name, int p_categoryIndex, int p_slotIndex)
    {
        _currentPrice = p_price;
        if (_priceTag != null) _priceTag.text = PriceText(_currentPrice);
        if (_storeSlotName != null) _storeSlotName.text = p_name;
        var data = GameManager.Singleton?.data;
        if (_equipStoreSlot != null) _equipStoreSlot.interactable = data != null && data.money >= _currentPrice;

        bool knownTab = p_categoryIndex >= 0 && p_categoryIndex < _shownSlots.Length;
        if (knownTab) SlotAt(p_categoryIndex, _shownSlots[p_categoryIndex])?.DiselectSlot();
        SetPreviewShown(_currentCategory, _currentStoreSlotIndex, false);
        if (knownTab) _shownSlots[p_categoryIndex] = p_slotIndex;
        // An owned slot is worn as soon as it is chosen; one for sale is only tried on in the preview.
        if (_selectedSlots != null && p_categoryIndex >= 0 && p_categoryIndex < _selectedSlots.Length && IsOwned(p_categoryIndex, p_slotIndex))
            _selectedSlots[p_categoryIndex] = p_slotIndex;
        _currentCategory = p_categoryIndex;
        _currentStoreSlotIndex = p_slotIndex;
        SetPreviewShown(p_categoryIndex, p_slotIndex, true);
        onItemsChanged.Invoke();
    }

    /// <summary>
    /// The equip button: buys the selected slot through the game manager (at price 0 once owned, which stores the
    /// selection and writes the save file).
    /// </summary>
    public void BuySelectedStoreSlot()
    {
        var manager = GameManager.Singleton;
        if (manager == null || !manager.BuyItem(_currentPrice, _currentCategory, _currentStoreSlotIndex)) return;
        if (_equipStoreSlot != null) _equipStoreSlot.interactable = false;
        _currentPrice = 0;
        if (_priceTag != null) _priceTag.text = PriceText(0);
        SlotAt(_currentCategory, _currentStoreSlotIndex)?.EnableSlot();
        onItemsChanged.Invoke();
    }

    /// <summary>A price as the tag shows it: at least three digits, zero-filled (5 is 005, 1200 is 1200).</summary>
    public static string PriceText(int p_price) => p_price.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The slot button at (tab, slot), or null when the layout has none there.</summary>
    public StoreSlot? SlotAt(int p_categoryIndex, int p_slotIndex)
    {
        if (_tabsContent == null || p_categoryIndex < 0 || p_categoryIndex >= _tabsContent.childCount) return null;
        var panel = _tabsContent.GetChild(p_categoryIndex);
        if (p_slotIndex < 0 || p_slotIndex >= panel.childCount) return null;
        return panel.GetChild(p_slotIndex).GetComponent<StoreSlot>();
    }

    /// <summary>The preview model of (tab, slot), or null when the layout has none there.</summary>
    public GameObject? PreviewAt(int p_categoryIndex, int p_slotIndex)
    {
        if (_storeSlotDisplay == null || p_categoryIndex < 0 || p_categoryIndex >= _storeSlotDisplay.childCount) return null;
        var holder = _storeSlotDisplay.GetChild(p_categoryIndex);
        if (p_slotIndex < 0 || p_slotIndex >= holder.childCount) return null;
        return holder.GetChild(p_slotIndex).gameObject;
    }

    /// <summary>Whether slot s of tab t is owned in the record the store was started with.</summary>
    public bool IsOwned(int p_categoryIndex, int p_slotIndex)
    {
        var owned = OwnedSlots;
        return owned != null && p_categoryIndex >= 0 && p_categoryIndex < owned.Length && owned[p_categoryIndex] != null
            && p_slotIndex >= 0 && p_slotIndex < owned[p_categoryIndex].Length && owned[p_categoryIndex][p_slotIndex];
    }

    private void SetPreviewShown(int p_categoryIndex, int p_slotIndex, bool shown) =>
        PreviewAt(p_categoryIndex, p_slotIndex)?.SetActive(shown);
}
