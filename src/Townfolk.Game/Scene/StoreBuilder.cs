using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the store: its screen (tab row, tab panels of slot buttons, a framed preview of the item on show, the
/// selected item's name, price and equip button, money and a close button) over the dimmed town, the preview
/// stage (a turntable whose camera draws into the preview's frame while the store is open), the main menu's
/// store button, and the player's worn items. The tabs, slots and previews are laid out by
/// running the store layout tool's commands on the authored records, then given their prices as a designer would.
/// </summary>
public static class StoreBuilder
{
    /// <summary>Where the preview stage stands, far above the town.</summary>
    public static readonly Vector3 PreviewStagePosition = new(0f, 400f, 0f);

    /// <summary>Size of the preview's frame in reference pixels where it stands beside the shelf of cards, above the details.</summary>
    public static readonly Vector2 PreviewSize = new(640f, 500f);

    /// <summary>What lies over the town while the store is open: a dimming veil.</summary>
    public static readonly Color Backdrop = new(0.06f, 0.09f, 0.16f, 0.5f);

    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        if (StoreContent.Of(assets.Content) is not { } content) return;
        var prefabs = assets.Prefabs;

        var canvas = StoreUiParts.Canvas(world, "StoreCanvas", 30);
        var screenRt = StoreUiParts.Fill("StoreScreen", canvas.transform);
        var screenGo = screenRt.gameObject;
        var panel = screenGo.AddComponent<ScreenPanel>();
        panel.Hide();
        var store = screenGo.AddComponent<Store>();
        var tool = screenGo.AddComponent<TabSystem>();
        var screen = screenGo.AddComponent<StoreScreen>();

        // Dims the town behind the store, and catches the pointer everywhere on it, so a press beside the cards
        // never reaches the joystick.
        StoreUiParts.Paint(StoreUiParts.Fill("Blocker", screenGo.transform), Backdrop);

        var side = StoreUiParts.At("Shelf", screenGo.transform, new Vector2(0f, 0.5f), new Vector2(1000f, 900f), new Vector2(60f, 0f));
        StoreUiParts.Paint(side, StoreUiParts.Card, 40f);
        var title = StoreUiParts.At("Title", side.transform, new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 24f));
        StoreUiParts.Text(title.transform, "Text", "Store", 56f, StoreUiParts.Ink, style: FontStyles.Bold);
        var tabsRow = StoreUiParts.At("Tabs", side.transform, new Vector2(0.5f, 0f), new Vector2(940f, 90f), new Vector2(0f, 116f));
        var row = tabsRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 18f;
        row.childAlignment = Alignment.MiddleCenter;
        var tabsContent = StoreUiParts.Fill("TabsContent", side.transform, 30f, 230f, 30f, 30f);

        // The item on show turns in a frame above its details, below the money counters of the corner (placed for
        // the window's shape below).
        var frame = StoreUiParts.At("Preview", screenGo.transform, new Vector2(1f, 0f), PreviewSize, new Vector2(-60f, 120f));
        StoreUiParts.Paint(frame, StoreUiParts.Card, 36f);
        var picture = StoreUiParts.Fill("Picture", frame.transform, 18f, 18f, 18f, 18f).gameObject.AddComponent<CameraImage>();

        var details = StoreUiParts.At("Details", screenGo.transform, new Vector2(1f, 1f), new Vector2(640f, 340f), new Vector2(-60f, -60f));
        StoreUiParts.Paint(details, StoreUiParts.Card, 36f);
        var nameBox = StoreUiParts.At("Name", details.transform, new Vector2(0.5f, 0f), new Vector2(600f, 80f), new Vector2(0f, 22f));
        var nameLabel = StoreUiParts.Text(nameBox.transform, "Text", "", 50f, StoreUiParts.Ink, style: FontStyles.Bold);
        var priceBox = StoreUiParts.At("Price", details.transform, new Vector2(0.5f, 0f), new Vector2(260f, 72f), new Vector2(0f, 112f));
        StoreUiParts.CoinIcon(priceBox.transform, new Vector2(0f, 0.5f), 58f, Vector2.Zero);
        var priceTag = StoreUiParts.Text(priceBox.transform, "Text", "000", 54f, StoreUiParts.Ink, Alignment.MiddleRight, FontStyles.Bold);
        var equipRt = StoreUiParts.At("Equip", details.transform, new Vector2(0.5f, 1f), new Vector2(420f, 104f), new Vector2(0f, -28f));
        var equip = StoreUiParts.Button(equipRt, StoreUiParts.Go, "Equip", 46f);
        var previewLayout = screenGo.AddComponent<StorePreviewLayout>();
        previewLayout._frame = frame;
        previewLayout._shelf = side;
        previewLayout._details = details;
        previewLayout._wideSize = PreviewSize;
        equip.onClick.AddListener(store.BuySelectedStoreSlot);

        var wallet = StoreUiParts.At("Money", side.transform, new Vector2(0f, 0f), new Vector2(230f, 76f), new Vector2(26f, 26f));
        StoreUiParts.Paint(wallet, new Color(0.91f, 0.93f, 0.98f), 38f, catchesPointer: false);
        StoreUiParts.CoinIcon(wallet.transform, new Vector2(0f, 0.5f), 52f, new Vector2(14f, 0f));
        var moneyLabel = StoreUiParts.Text(wallet.transform, "Text", "0", 40f, StoreUiParts.Ink, Alignment.MiddleRight, FontStyles.Bold);
        moneyLabel.rectTransform.Stretch(0f, 0f, 24f, 0f);
        var closeRt = StoreUiParts.At("Close", side.transform, new Vector2(1f, 0f), new Vector2(84f, 84f), new Vector2(-22f, 22f));
        var close = StoreUiParts.Button(closeRt, StoreUiParts.Stop, "X", 44f);
        close.onClick.AddListener(screen.Close);

        var stage = BuildPreviewStage(world, picture, out var turntable);

        // The layout tool builds the tabs, slots and previews from the authored records.
        tool._numberOfTabs = content.Tabs.Count;
        tool._slotDisplayParent = turntable;
        tool._tabPanel = tabsRow.transform;
        tool._tabButton = prefabs.Get(StorePrefabNames.TabButton);
        tool._tabContentPanel = tabsContent.transform;
        tool._categoryPanel = prefabs.Get(StorePrefabNames.CategoryPanel);
        tool._storeSlotPrefab = prefabs.Get(StorePrefabNames.Slot);
        AuthoringCommands.Run(tool, TabSystem.SetUpNewTabsPanelLabel);
        for (int t = 0; t < content.Tabs.Count; t++)
        {
            var items = content.Tabs[t].slots;
            var slots = new StoreSlotDisplay[items.Count];
            for (int s = 0; s < slots.Length; s++)
                slots[s] = new StoreSlotDisplay { icon = new Sprite(items[s].icon), prefab = prefabs.Get(StorePrefabNames.ItemTemplate(items[s].icon)) };
            tool._storeSlotsCategories[t].slots = slots;
        }
        AuthoringCommands.Run(tool, TabSystem.SetStoreSlotsIconsLabel);
        ApplyDesignerEdits(content, tabsRow.transform, tabsContent.transform, turntable);

        store._equipStoreSlot = equip;
        store._priceTag = priceTag;
        store._storeSlotName = nameLabel;
        store._tabsContent = tabsContent.transform;
        store._storeSlotDisplay = turntable;

        screen._panel = panel;
        screen._previewStage = stage;
        screen._moneyLabel = moneyLabel;
        screen._hideWhileOpen = new[] { refs.ScreenManager?._mainMenu };
        screen._player = refs.Player;

        BuildMenuButton(world, screen, refs.ScreenManager?._mainMenu);
        refs.Store = store;
        DressPlayer(refs, store, content, prefabs);
    }

    /// <summary>
    /// What a designer sets by hand after the layout commands: tab titles, slot prices (the slot template carries
    /// none), each preview item lifted so it stands on the turntable, and every tab panel switched on so
    /// all slot buttons are set up at load (the store then hides all but the first).
    /// </summary>
    private static void ApplyDesignerEdits(StoreContent content, Transform tabsRow, Transform tabsContent, Transform turntable)
    {
        for (int t = 0; t < content.Tabs.Count; t++)
        {
            var tab = content.Tabs[t];
            if (t < tabsRow.childCount && tabsRow.GetChild(t).Find("Label")?.gameObject.GetComponent<TextLabel>() is { } title)
            {
                title.text = tab.name;
                tabsRow.GetChild(t).gameObject.name = tab.name.Replace(" ", "") + "Tab";   // "OutfitsTab", as the inspector lists it
            }

            var panel = tabsContent.GetChild(t);
            for (int s = 0; s < panel.childCount && s < tab.slots.Count; s++)
            {
                var slotGo = panel.GetChild(s).gameObject;
                int price = tab.slots[s].price;
                if (slotGo.GetComponent<StoreSlot>() is { } slot) slot._price = price;
                var priceLabel = slotGo.transform.childCount > 1 ? slotGo.transform.GetChild(1).Find("PriceRow")?.Find("Price") : null;
                if (priceLabel?.gameObject.GetComponent<TextLabel>() is { } label) label.text = Store.PriceText(price);
                if (slotGo.transform.GetChild(0).Find("Caption")?.Find("Label")?.gameObject.GetComponent<TextLabel>() is { } caption) caption.text = tab.slots[s].icon;
            }
            panel.gameObject.SetActive(true);

            // Each item on its own, so one that reaches lower does not leave the others floating.
            var holder = turntable.GetChild(t);
            for (int s = 0; s < holder.childCount; s++)
                if (holder.GetChild(s).gameObject.GetComponent<MeshRenderer>()?.mesh is { } mesh)
                    holder.GetChild(s).localPosition = new Vector3(0f, -mesh.bounds.min.Y, 0f);
        }
    }

    /// <summary>A turntable on a stand, with a camera of its own that draws it into the store's preview frame while the store is open.</summary>
    private static GameObject BuildPreviewStage(World world, CameraImage picture, out Transform turntable)
    {
        var stage = new GameObject(world, "StorePreview");
        stage.transform.position = PreviewStagePosition;

        var stand = new GameObject("Stand", stage.transform);
        stand.transform.localPosition = new Vector3(0f, -0.09f, 0f);
        var standMesh = new MeshBuilder()
            .AddCylinder(0.75f, 0.16f, new Color(0.96f, 0.93f, 0.86f))
            .AddCylinder(0.82f, 0.04f, new Color(0.85f, 0.62f, 0.36f), MeshBuilder.At(new Vector3(0f, -0.09f, 0f)))
            .ToMesh("StoreStand");
        ModelParts.AddRenderer(stand, standMesh);

        var spin = new GameObject("Turntable", stage.transform);
        spin.AddComponent<Turntable>();
        turntable = spin.transform;

        var cameraGo = new GameObject("PreviewCamera", stage.transform);
        // In front of the stand and a little above it, looking down on the item over the middle of the frame.
        cameraGo.transform.localPosition = new Vector3(0f, 1.05f, -3.0f);
        cameraGo.transform.LookAt(stage.transform.position + new Vector3(0f, 0.38f, 0f));
        var camera = cameraGo.AddComponent<Camera>();
        camera.targetImage = picture;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.62f, 0.80f, 0.95f);
        camera.fieldOfView = 32f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 30f;
        camera.depth = 5f;

        stage.SetActive(false);
        return stage;
    }

    /// <summary>The main menu's store button, on a small panel of its own that shows only on the main menu.</summary>
    private static void BuildMenuButton(World world, StoreScreen screen, ScreenPanel? mainMenu)
    {
        var canvas = StoreUiParts.Canvas(world, "StoreMenuCanvas", 12);
        var holder = StoreUiParts.Fill("StoreMenu", canvas.transform);
        holder.gameObject.AddComponent<ScreenPanel>();
        holder.gameObject.AddComponent<MainMenuOnly>()._mainMenu = mainMenu;
        var rt = StoreUiParts.At("StoreButton", holder.transform, new Vector2(1f, 0.5f), new Vector2(260f, 112f), new Vector2(-40f, -90f));
        var button = StoreUiParts.Button(rt, new Color(0.36f, 0.52f, 0.93f), "Store", 44f);
        button.onClick.AddListener(screen.Open);
    }

    /// <summary>Puts the worn items on the player's character, when the scene has one.</summary>
    private static void DressPlayer(SceneRefs refs, Store store, StoreContent content, PrefabRegistry prefabs)
    {
        if (refs.Player == null) return;
        var go = refs.Player.gameObject;
        var cosmetics = go.GetComponent<PlayerCosmetics>() ?? go.AddComponent<PlayerCosmetics>();
        // Worn items go on the character's model, which is what turns to face the way it walks.
        cosmetics._wearRoot ??= refs.Player._playerCharacter?.transform;
        Configure(cosmetics, store, content, prefabs);
    }

    /// <summary>Gives a <see cref="PlayerCosmetics"/> the store, the item templates of every slot and each tab's place on the character.</summary>
    public static void Configure(PlayerCosmetics cosmetics, Store store, StoreContent content, PrefabRegistry prefabs)
    {
        cosmetics._store = store;
        var items = new Prefab?[content.Tabs.Count][];
        var attach = new Vector3[content.Tabs.Count];
        for (int t = 0; t < items.Length; t++)
        {
            var slots = content.Tabs[t].slots;
            items[t] = new Prefab?[slots.Count];
            for (int s = 0; s < slots.Count; s++)
                items[t][s] = prefabs.TryGet(StorePrefabNames.ItemTemplate(slots[s].icon), out var p) ? p : null;
            attach[t] = content.Tabs[t].attach;
        }
        cosmetics._items = items;
        cosmetics._attach = attach;
    }
}
