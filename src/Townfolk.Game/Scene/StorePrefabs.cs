using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>Names of the store's templates.</summary>
public static class StorePrefabNames
{
    public const string TabButton = "StoreTabButton";
    public const string CategoryPanel = "StoreCategoryPanel";
    public const string Slot = "StoreSlot";

    /// <summary>The template of a store item's model (its preview, and what the player wears): "StoreItem_" and the item's icon name.</summary>
    public static string ItemTemplate(string iconName) => "StoreItem_" + iconName;

    public static readonly Sprite NormalSlotSprite = new("StoreSlot_Normal");
    public static readonly Sprite SelectedSlotSprite = new("StoreSlot_Selected");
}

public static partial class GamePrefabs
{
    static partial void RegisterStore(PrefabRegistry prefabs, GameContent content)
    {
        RegisterStoreTemplates(prefabs, StoreContent.Of(content));
        // The overworld map has no template hook of its own; its flag is registered here.
        OverworldBuilder.RegisterTemplates(prefabs);
    }

    /// <summary>The store's interface templates, and one item template per item of <paramref name="store"/> when given.</summary>
    internal static void RegisterStoreTemplates(PrefabRegistry prefabs, StoreContent? store)
    {
        prefabs.Register(StorePrefabNames.TabButton, BuildTabButton);
        prefabs.Register(StorePrefabNames.CategoryPanel, BuildCategoryPanel);
        prefabs.Register(StorePrefabNames.Slot, BuildSlot);

        if (store == null) return;
        foreach (var tab in store.Tabs)
        {
            foreach (var item in tab.slots)
            {
                // One mesh per item, shared by every copy (the preview and what the player wears).
                string name = StorePrefabNames.ItemTemplate(item.icon);
                var mesh = ModelParts.ToMesh(item.parts, name);
                prefabs.Register(name, root => ModelParts.AddRenderer(root, mesh));
            }
        }
    }

    /// <summary>A tab button: a rounded card with the tab's title; the selected tab shows gold and does not react.</summary>
    private static void BuildTabButton(GameObject root)
    {
        var rt = RectTransform.Of(root);
        rt.sizeDelta = new Vector2(230f, 86f);
        StoreUiParts.Paint(rt, Color.white, 24f);
        var button = root.AddComponent<Button>();
        button.colors = StoreUiParts.Tints(new Color(0.88f, 0.91f, 0.97f), StoreUiParts.Gold);
        StoreUiParts.Text(root.transform, "Label", "", 34f, StoreUiParts.Ink, style: FontStyles.Bold);
        var tab = root.AddComponent<TabButton>();
        tab._button = button;
    }

    /// <summary>A tab panel: its slot buttons in a grid, five to a row.</summary>
    private static void BuildCategoryPanel(GameObject root)
    {
        var rt = RectTransform.Of(root);
        rt.Stretch();
        var grid = root.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(160f, 160f);
        grid.spacing = new Vector2(22f, 22f);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.padding = new RectOffset(12f, 12f, 12f, 12f);
        grid.childAlignment = Alignment.TopCenter;
    }

    /// <summary>
    /// A slot button: child 0 the icon, child 1 the not-owned overlay with the price. Selecting it is its click
    /// action; the selected slot shows gold (its tint while not reacting is left plain for that).
    /// </summary>
    private static void BuildSlot(GameObject root)
    {
        var rt = RectTransform.Of(root);
        rt.sizeDelta = new Vector2(160f, 160f);
        var image = StoreUiParts.Paint(rt, Color.white, 28f);
        image.sprite = StorePrefabNames.NormalSlotSprite;
        var button = root.AddComponent<Button>();
        button.colors = StoreUiParts.Tints(Color.white, Color.white);

        var icon = StoreUiParts.Fill("Icon", root.transform, 20f, 16f, 20f, 24f);
        var iconImage = StoreUiParts.Paint(icon, Color.white, 0f, catchesPointer: false);
        iconImage.preserveAspect = true;
        // The item's name over its icon, set with the prices (readable until icons are drawn from the items).
        var caption = StoreUiParts.At("Caption", icon.transform, new Vector2(0.5f, 0f), new Vector2(150f, 34f), new Vector2(0f, -6f));
        StoreUiParts.Text(caption.transform, "Label", "", 22f, StoreUiParts.Ink, style: FontStyles.Bold);

        var locked = StoreUiParts.Fill("Locked", root.transform);
        StoreUiParts.Paint(locked, new Color(0.10f, 0.12f, 0.22f, 0.55f), 28f, catchesPointer: false);
        var priceRow = StoreUiParts.At("PriceRow", locked.transform, new Vector2(0.5f, 1f), new Vector2(150f, 46f), new Vector2(0f, -8f));
        StoreUiParts.CoinIcon(priceRow.transform, new Vector2(0f, 0.5f), 34f, new Vector2(6f, 0f));
        StoreUiParts.Text(priceRow.transform, "Price", "", 32f, Color.white, Alignment.MiddleRight, FontStyles.Bold);

        var slot = root.AddComponent<StoreSlot>();
        slot._normalSprite = StorePrefabNames.NormalSlotSprite;
        slot._selectedSprite = StorePrefabNames.SelectedSlotSprite;
        slot._normalColor = new Color(0.93f, 0.95f, 0.99f);
        slot._selectedColor = StoreUiParts.Gold;
        image.color = slot._normalColor;
        button.onClick.AddListener(slot.OnSelect);
    }
}
