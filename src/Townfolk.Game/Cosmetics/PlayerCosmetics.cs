using Townfolk.Platform.Core;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// Shows the store items the player wears on the character: for each store tab, the item of its selected slot
/// when that slot is owned. Looking at an item that is not owned (which selects it in the record) keeps the item
/// worn before. Follows the store's changes; no per-frame work.
/// </summary>
public sealed class PlayerCosmetics : Behaviour
{
    public Store? _store;
    /// <summary>Where worn items go (the character's root when not set).</summary>
    public Transform? _wearRoot;
    /// <summary>For each tab, the template of each slot's item.</summary>
    public Prefab?[][] _items = Array.Empty<Prefab?[]>();
    /// <summary>For each tab, the local position of its items on <see cref="_wearRoot"/>.</summary>
    public Vector3[] _attach = Array.Empty<Vector3>();

    private GameObject?[] _worn = Array.Empty<GameObject?>();
    private int[] _wornSlot = Array.Empty<int>();
    private Action? _refresh;

    /// <summary>The slot worn in each tab (-1 where nothing is).</summary>
    public IReadOnlyList<int> WornSlots => _wornSlot;

    /// <summary>The item object worn for a tab, or null.</summary>
    public GameObject? WornItem(int p_tab) => p_tab >= 0 && p_tab < _worn.Length ? _worn[p_tab] : null;

    protected override void Awake()
    {
        _refresh = Refresh;
    }

    protected override void OnEnable()
    {
        _store?.onItemsChanged.AddListener(_refresh!);
        Refresh();
    }

    protected override void OnDisable()
    {
        _store?.onItemsChanged.RemoveListener(_refresh!);
    }

    public void Refresh()
    {
        var store = _store;
        if (store == null || store.IsDestroyed || store._selectedSlots == null) return;
        int tabs = _items.Length;
        if (_worn.Length != tabs)
        {
            Array.Resize(ref _worn, tabs);
            int old = _wornSlot.Length;
            Array.Resize(ref _wornSlot, tabs);
            for (int t = old; t < tabs; t++) _wornSlot[t] = -1;
        }
        var selected = store._selectedSlots;
        for (int t = 0; t < tabs; t++)
        {
            int want = _wornSlot[t];
            int sel = t < selected.Length ? selected[t] : 0;
            if (store.IsOwned(t, sel)) want = sel;
            else if (want < 0 || !store.IsOwned(t, want)) want = store.IsOwned(t, 0) ? 0 : -1;
            if (want == _wornSlot[t] && (want < 0 || _worn[t] != null)) continue;
            Wear(t, want);
        }
    }

    private void Wear(int t, int slot)
    {
        if (_worn[t] != null) Destroy(_worn[t]);
        _worn[t] = null;
        _wornSlot[t] = slot;
        var items = _items[t];
        var template = slot >= 0 && items != null && slot < items.Length ? items[slot] : null;
        if (template == null) return;
        var root = _wearRoot ?? transform;
        var item = template.Instantiate(root);
        item.transform.localPosition = t < _attach.Length ? _attach[t] : Vector3.Zero;
        item.transform.localRotation = Quaternion.Identity;
        _worn[t] = item;
    }
}
