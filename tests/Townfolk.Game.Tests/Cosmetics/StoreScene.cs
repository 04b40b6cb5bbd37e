using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Cosmetics;

/// <summary>
/// The real store screen, built by the store's scene recipe (so laid out by the layout tool's commands) from a small
/// catalogue, beside a game manager that owns the save record, in a test's own save folder.
/// Tabs: "Hats" = Cap 0, Beret 80, Bowler 30; "Coats" = Vest 0, Cloak 50; "Trails" = Bubble 0, Spark 10.
/// </summary>
public sealed class StoreScene : IDisposable
{
    public static readonly string[][] Icons =
    [
        ["Cap", "Beret", "Bowler"],
        ["Vest", "Cloak"],
        ["Bubble", "Spark"],
    ];

    public static readonly int[][] Prices =
    [
        [0, 80, 30],
        [0, 50],
        [0, 10],
    ];

    private readonly SaveFolder _folder = new();
    private readonly GameAssets _assets;

    public StoreScene()
    {
        var tabs = new List<StoreTabContent>();
        string[] names = ["Hats", "Coats", "Trails"];
        for (int t = 0; t < Icons.Length; t++)
        {
            var items = new List<StoreItemContent>();
            for (int s = 0; s < Icons[t].Length; s++)
                items.Add(new StoreItemContent
                {
                    icon = Icons[t][s],
                    price = Prices[t][s],
                    parts = [new ModelPart(ModelShape.Box, new(0.4f, 0.2f + 0.1f * s, 0.4f), 0.5f, 1f, Color.white, new(0f, 0.1f, 0f), default)],
                });
            tabs.Add(new StoreTabContent { name = names[t], attach = new(0f, 1.8f - t * 0.5f, 0f), slots = items });
        }
        Content = new StoreContent(tabs);

        var progression = new Progression();
        progression.levelList.Add(new LevelSettings { name = "Only" });
        var content = new GameContent([], [], [], [], progression, new GameSettings());
        StoreContent.Attach(content, Content);
        var prefabs = new PrefabRegistry();
        GamePrefabs.RegisterStoreTemplates(prefabs, Content);
        _assets = new GameAssets(content, prefabs);
        World.Scenes.Register(0, Build);
    }

    public StoreContent Content { get; }
    public World World => _folder.World;
    public SaveFolder Folder => _folder;
    public SceneRefs Refs { get; private set; } = null!;
    public GameManager Manager => Refs.GameManager!;
    public Store Store => Refs.Store!;
    public MemorySystemData Data => Manager.data!;
    public StoreScreen Screen => StoreScreen.Current!;

    /// <summary>A player object to dress, made before the store like the player's own recipe would.</summary>
    public bool WithPlayer { get; set; }

    /// <summary>The interface's main menu panel, made before the store like the interface's recipe would.</summary>
    public ScreenPanel? MainMenu { get; private set; }

    private void Build(World world)
    {
        Refs = new SceneRefs();
        var go = new GameObject(world, "GameManager");
        Refs.GameManager = go.AddComponent<GameManager>();
        Refs.GameManager._progression = _assets.Content.Progression;
        if (WithPlayer) Refs.Player = new GameObject(world, "Player").AddComponent<PlayerMovementController>();
        Refs.ScreenManager = new GameObject(world, "Screens").AddComponent<UIScreenManager>();
        MainMenu = Refs.ScreenManager._mainMenu = new GameObject(world, "MainMenu").AddComponent<ScreenPanel>();
        StoreBuilder.Build(world, _assets, Refs);
        Refs.GameManager._store = Refs.Store;
    }

    /// <summary>Loads the scene and runs its first frame (the game manager starts the store with the record).</summary>
    public StoreScene Load()
    {
        World.Scenes.LoadScene(0);
        Step();
        return this;
    }

    /// <summary>Writes a save record before the scene loads, as a previous run would have.</summary>
    public void Save(MemorySystemData record) => MemorySystem.SaveFile(record, _folder.Services);

    public MemorySystemData? SavedRecord => MemorySystem.LoadFile(_folder.Services);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(0.02f);
    }

    public Transform Panel(int tab) => Store._tabsContent!.GetChild(tab);
    public StoreSlot Slot(int tab, int slot) => Panel(tab).GetChild(slot).gameObject.GetComponent<StoreSlot>()!;
    public GameObject Preview(int tab, int slot) => Store._storeSlotDisplay!.GetChild(tab).GetChild(slot).gameObject;
    public TabButton TabButtonAt(int tab) => Store._tabsContent!.parent!.Find("Tabs")!.GetChild(tab).gameObject.GetComponent<TabButton>()!;
    public Button Equip => Store._equipStoreSlot!;
    public string PriceTag => Store._priceTag!.text;
    public string ShownName => Store._storeSlotName!.text;

    /// <summary>Touches a slot as the player would (only reacts while the store is open and the slot is touchable).</summary>
    public void Touch(int tab, int slot) => Slot(tab, slot)._button!.Activate();

    /// <summary>The previews shown, as (tab, slot) pairs.</summary>
    public List<(int, int)> ShownPreviews()
    {
        var shown = new List<(int, int)>();
        var display = Store._storeSlotDisplay!;
        for (int t = 0; t < display.childCount; t++)
            for (int s = 0; s < display.GetChild(t).childCount; s++)
                if (display.GetChild(t).GetChild(s).gameObject.activeSelf) shown.Add((t, s));
        return shown;
    }

    public void Dispose() => _folder.Dispose();
}
