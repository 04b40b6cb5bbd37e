using Microsoft.Extensions.Logging;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>The slots of one store tab, in slot order.</summary>
public sealed class TabContentDisplay
{
    public StoreSlotDisplay[] slots = Array.Empty<StoreSlotDisplay>();
}

/// <summary>One store slot as the layout tool builds it: the icon (which also names the item) and the preview template.</summary>
public sealed class StoreSlotDisplay
{
    public Sprite? icon;
    public Prefab? prefab;
}

/// <summary>
/// The store's layout tool: authoring commands that build the tab buttons, tab panels, slot buttons and preview
/// models the <see cref="Store"/> works on, from one record per tab. Used in this order: "SetUp New Tabs Panel"
/// (or "Add New Tab" for one more), then the records' slots are filled in, then "Set Store Slots Icons".
/// The commands keep no state beyond these fields; what they build is the store's hierarchy.
/// </summary>
public sealed class TabSystem : Behaviour
{
    public const string SetUpNewTabsPanelLabel = "SetUp New Tabs Panel";
    public const string AddNewTabLabel = "Add New Tab";
    public const string SetStoreSlotsIconsLabel = "Set Store Slots Icons";
    public const string NoTabsError = "Number of Tabs must be greater than zero";
    public const string CategoriesMismatchError = "Number of cateories must match the number of tabs!!";
    public const string LogCategory = "Townfolk.Store";

    public int _numberOfTabs;
    public List<TabContentDisplay> _storeSlotsCategories = new();
    /// <summary>Where the preview holders go (the store's preview parent).</summary>
    public Transform? _slotDisplayParent;
    /// <summary>The row that receives the tab buttons.</summary>
    public Transform? _tabPanel;
    public Prefab? _tabButton;
    /// <summary>The parent that receives the tab panels (the store's tab content).</summary>
    public Transform? _tabContentPanel;
    public Prefab? _categoryPanel;
    public Prefab? _storeSlotPrefab;

    protected override void ListAuthoringCommands(AuthoringCommandList commands)
    {
        base.ListAuthoringCommands(commands);
        commands.Add<TabSystem>(SetUpNewTabsPanelLabel, static t => t.SetUpNewTabsPanel());
        commands.Add<TabSystem>(AddNewTabLabel, static t => t.AddNewTab());
        commands.Add<TabSystem>(SetStoreSlotsIconsLabel, static t => t.SetStoreSlotsIcons());
    }

    /// <summary>Throws away every tab and record and makes <see cref="_numberOfTabs"/> empty tabs; the first one is shown.</summary>
    public void SetUpNewTabsPanel()
    {
        if (_numberOfTabs <= 0)
        {
            Log.LogError(NoTabsError);
            return;
        }
        var tabPanel = Require(_tabPanel, nameof(_tabPanel));
        var contentPanel = Require(_tabContentPanel, nameof(_tabContentPanel));
        Require(_categoryPanel, nameof(_categoryPanel));
        Require(_tabButton, nameof(_tabButton));

        _storeSlotsCategories = new List<TabContentDisplay>(_numberOfTabs);
        for (int i = 0; i < _numberOfTabs; i++) _storeSlotsCategories.Add(new TabContentDisplay());
        DestroyChildrenNow(tabPanel);
        DestroyChildrenNow(contentPanel);
        for (int i = 0; i < _numberOfTabs; i++) SpawnTab(tabPanel, contentPanel);
    }

    /// <summary>Appends one empty tab (record, hidden tab panel and tab button); the tabs already there are left alone.</summary>
    public void AddNewTab()
    {
        var tabPanel = Require(_tabPanel, nameof(_tabPanel));
        var contentPanel = Require(_tabContentPanel, nameof(_tabContentPanel));
        Require(_categoryPanel, nameof(_categoryPanel));
        Require(_tabButton, nameof(_tabButton));
        _numberOfTabs += 1;
        _storeSlotsCategories.Add(new TabContentDisplay());
        SpawnTab(tabPanel, contentPanel);
    }

    /// <summary>Rebuilds every slot button and preview model from the records, from scratch.</summary>
    public void SetStoreSlotsIcons()
    {
        if (_storeSlotsCategories.Count != _numberOfTabs)
        {
            Log.LogError(CategoriesMismatchError);
            return;
        }
        var contentPanel = Require(_tabContentPanel, nameof(_tabContentPanel));
        var displayParent = Require(_slotDisplayParent, nameof(_slotDisplayParent));
        var slotPrefab = Require(_storeSlotPrefab, nameof(_storeSlotPrefab));

        for (int i = 0; i < contentPanel.childCount; i++) DestroyChildrenNow(contentPanel.GetChild(i));
        DestroyChildrenNow(displayParent);

        for (int c = 0; c < _storeSlotsCategories.Count; c++)
        {
            var holder = InstantiateNewTabDisplay(displayParent, c);
            // A tab whose panel is missing still gets its preview holder, so preview t stays tab t.
            var tabContent = c < contentPanel.childCount ? contentPanel.GetChild(c) : null;
            var slots = _storeSlotsCategories[c].slots ?? Array.Empty<StoreSlotDisplay>();
            foreach (var slot in slots)
            {
                if (tabContent != null)
                {
                    var button = slotPrefab.Instantiate(tabContent);
                    if (button.transform.childCount > 0 && button.transform.GetChild(0).gameObject.GetComponent<Image>() is { } iconImage)
                        iconImage.sprite = slot?.icon;
                }
                if (slot?.prefab == null) continue;
                var preview = slot.prefab.Instantiate(holder);
                preview.transform.localPosition = Vector3.Zero;
                preview.SetActive(false);
            }
        }
    }

    /// <summary>Makes the empty preview holder of one tab under <paramref name="p_parent"/>, at that sibling index and local origin.</summary>
    public Transform InstantiateNewTabDisplay(Transform p_parent, int siblingIndex)
    {
        var holder = new GameObject(p_parent.gameObject.World, "TabDisplay" + siblingIndex).transform;
        holder.SetParent(p_parent, false);
        holder.SetSiblingIndex(siblingIndex);
        holder.localPosition = Vector3.Zero;
        return holder;
    }

    private void SpawnTab(Transform tabPanel, Transform contentPanel)
    {
        var panel = _categoryPanel!.Instantiate(contentPanel);
        panel.SetActive(false);
        var button = _tabButton!.Instantiate(tabPanel);
        button.GetComponent<TabButton>()?.Init(tabPanel, contentPanel);
    }

    private ILogger Log => World.Services.Logger(LogCategory);

    /// <summary>Destroys the children at once, last first, so what is spawned next starts at sibling index 0.</summary>
    private static void DestroyChildrenNow(Transform parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(parent.GetChild(i).gameObject);
    }

    private static T Require<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"TabSystem.{field} is not set.");
}
