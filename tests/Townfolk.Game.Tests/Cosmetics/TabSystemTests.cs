/*
 * Runs the store's authoring commands on a TabSystem assembled by hand and inspects the objects
 * they create. The constructor supplies three parents, for buttons, panels and previews, and
 * minimal prefabs; SetUp then makes the tabs, and the icon command fills panels and preview
 * holders from _storeSlotsCategories. Button, panel, record and preview holder belong together by
 * index, which several tests check. Hierarchy turns the output into text, so "nothing changed"
 * becomes one comparison, and errors are read from the recording logger.
 */
using System.Text;
using Townfolk.Game.Cosmetics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Cosmetics;

public class TabSystemTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own folder, so tests running side by side
    /// cannot touch each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingLoggerFactory _log = new();
    private readonly World _world;
    private readonly TabSystem _tool;

    public TabSystemTests()
    {
        Directory.CreateDirectory(_dir);
        // The services get the recording logger, which is how errors logged by the tool reach
        // _log.
        _world = new World(PlatformServices.CreateForTests(_dir, new ManualClock(new DateTime(2025, 1, 1)), _log));
        var root = new GameObject(_world, "Store");
        _tool = root.AddComponent<TabSystem>();
        _tool._tabPanel = new GameObject("TabRow", root.transform).transform;
        _tool._tabContentPanel = new GameObject("TabsContent", root.transform).transform;
        _tool._slotDisplayParent = new GameObject("Previews", root.transform).transform;
        // Links the component to a Button on the same object, because the tests press tabs through
        // _button.
        _tool._tabButton = new Prefab("TabButton", go => go.AddComponent<TabButton>()._button = go.AddComponent<Button>());
        _tool._categoryPanel = new Prefab("Category", _ => { });
        _tool._storeSlotPrefab = new Prefab("Slot", go =>
        {
            go.AddComponent<Button>();
            go.AddComponent<StoreSlot>();
            // Icon has to be the first child: the icon test reads each slot's sprite through
            // GetChild(0).
            new GameObject("Icon", go.transform).AddComponent<Image>();
            new GameObject("Locked", go.transform);
        });
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use raises an IOException, which must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static readonly Prefab s_model = new("Model", _ => { });

    /// <summary>
    /// The sprite's name is what identifies an item in Hierarchy and in the assertions; the model
    /// is shared because no test looks at it.
    /// </summary>
    private static StoreSlotDisplay Item(string icon) => new() { icon = new Sprite(icon), prefab = s_model };

    private void Run(string label) => AuthoringCommands.Run(_tool, label);

    /// <summary>
    /// The command takes no argument and reads the count from the tool, so the field must be set
    /// before it runs.
    /// </summary>
    private void SetUp(int tabs)
    {
        _tool._numberOfTabs = tabs;
        Run("SetUp New Tabs Panel");
    }

    /// <summary>The tool's whole output, one line per object: tab buttons, tab panels with slot icons, preview holders.</summary>
    private string Hierarchy()
    {
        var sb = new StringBuilder();
        // Walks depth first with two spaces per level and keeps sibling order, so a moved, added
        // or switched-off object changes the text. A slot's icon three levels down reads as "Icon
        // icon=A" after six or more spaces.
        void Walk(Transform t, int depth)
        {
            string icon = t.gameObject.GetComponent<Image>()?.sprite?.name ?? "";
            sb.Append(' ', depth * 2).Append(t.name).Append(t.gameObject.activeSelf ? "" : " (off)").Append(icon.Length > 0 ? " icon=" + icon : "").Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(_tool.transform, 0);
        return sb.ToString();
    }

    [Fact]
    public void The_three_commands_are_offered_under_their_labels_in_order()
    {
        Assert.Equal(["SetUp New Tabs Panel", "Add New Tab", "Set Store Slots Icons"], AuthoringCommands.For(_tool).Select(c => c.Label));
        // An unknown label must throw, so a mistyped label in Run cannot pass as a command that
        // did nothing.
        Assert.Throws<ArgumentException>(() => AuthoringCommands.Run(_tool, "Tidy Up"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Setting_up_without_tabs_logs_its_error_and_changes_nothing(int tabs)
    {
        // Valid tabs are made first so that there is something to lose; on an empty tool a command
        // that cleared everything would pass unnoticed.
        SetUp(2);
        _tool._storeSlotsCategories[1].slots = [Item("Kept")];
        string before = Hierarchy();
        var records = _tool._storeSlotsCategories;

        SetUp(tabs);

        Assert.Equal(["Number of Tabs must be greater than zero"], _log.Errors);
        Assert.Equal(before, Hierarchy());
        // Same instance, not just equal content: the count must be refused before the list is
        // replaced, and the next line shows it was not emptied either.
        Assert.Same(records, _tool._storeSlotsCategories);
        Assert.Equal("Kept", records[1].slots[0].icon!.name);
    }

    [Fact]
    public void Adding_a_tab_to_three_gives_four_buttons_panels_and_records_with_only_the_first_panel_shown()
    {
        SetUp(3);
        _tool._storeSlotsCategories[0].slots = [Item("A")];

        Run("Add New Tab");

        // The command raises the count itself; the test never sets it to 4.
        Assert.Equal(4, _tool._numberOfTabs);
        Assert.Equal(4, _tool._tabPanel!.childCount);
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(i => _tool._tabContentPanel!.GetChild(i).gameObject.activeSelf));
        Assert.Equal(4, _tool._storeSlotsCategories.Count);
        Assert.Empty(_tool._storeSlotsCategories[3].slots);
        // Adding keeps the slots already entered, whereas setting up again discards them.
        Assert.Single(_tool._storeSlotsCategories[0].slots);
        var fourth = _tool._tabPanel.GetChild(3).gameObject.GetComponent<TabButton>()!;
        // Pairs the fourth button with the fourth panel by reference; a button left on an earlier
        // panel would open the wrong tab.
        Assert.Same(_tool._tabContentPanel!.GetChild(3), fourth._myContent);

        // The new tab works like the others: selecting it shows its panel alone.
        fourth._button!.Activate();
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(i => _tool._tabContentPanel.GetChild(i).gameObject.activeSelf));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Setting_icons_with_a_record_missing_logs_its_error_and_changes_nothing()
    {
        SetUp(2);
        _tool._storeSlotsCategories[0].slots = [Item("A"), Item("B")];
        // Builds the icons once while the records still match, so the failed run has a filled
        // hierarchy it could damage.
        Run("Set Store Slots Icons");
        string before = Hierarchy();

        // Leaves one record for two tabs, the mismatch the command must detect before it clears or
        // builds anything.
        _tool._storeSlotsCategories.RemoveAt(1);
        Run("Set Store Slots Icons");

        Assert.Equal(["Number of cateories must match the number of tabs!!"], _log.Errors);
        Assert.Equal(before, Hierarchy());
    }

    [Fact]
    public void Setting_icons_twice_builds_the_same_hierarchy_as_once()
    {
        SetUp(2);
        _tool._storeSlotsCategories[0].slots = [Item("A"), Item("B"), Item("C")];
        _tool._storeSlotsCategories[1].slots = [Item("D")];

        Run("Set Store Slots Icons");
        string once = Hierarchy();
        Run("Set Store Slots Icons");

        Assert.Equal(once, Hierarchy());
        // The second run must replace the first: adding to it would leave six slots here instead
        // of three.
        Assert.Equal(3, _tool._tabContentPanel!.GetChild(0).childCount);
        Assert.Equal(["A", "B", "C"], Enumerable.Range(0, 3).Select(i => _tool._tabContentPanel.GetChild(0).GetChild(i).GetChild(0).gameObject.GetComponent<Image>()!.sprite!.name));
        Assert.Equal([3, 1], Enumerable.Range(0, 2).Select(i => _tool._slotDisplayParent!.GetChild(i).childCount));
        // Preview objects are created switched off, so none is on show just because it was built.
        Assert.All(_tool._slotDisplayParent!.GetChild(0).Children, p => Assert.False(p.gameObject.activeSelf));
    }

    [Fact]
    public void A_tab_without_slots_gets_an_empty_panel_and_an_empty_preview_holder()
    {
        // The empty tab sits between two filled ones on purpose. If its preview holder were
        // skipped, B's would move from index 2 to 1 and no longer match its tab.
        SetUp(3);
        _tool._storeSlotsCategories[0].slots = [Item("A")];
        _tool._storeSlotsCategories[2].slots = [Item("B")];

        Run("Set Store Slots Icons");

        Assert.Equal(0, _tool._tabContentPanel!.GetChild(1).childCount);
        Assert.Equal(3, _tool._slotDisplayParent!.childCount);
        Assert.Equal(0, _tool._slotDisplayParent.GetChild(1).childCount);
        Assert.Equal(1, _tool._slotDisplayParent.GetChild(2).childCount);
    }

    [Fact]
    public void Setting_up_again_throws_away_the_tabs_and_their_slots()
    {
        SetUp(3);
        _tool._storeSlotsCategories[0].slots = [Item("A")];
        Run("Set Store Slots Icons");

        SetUp(2);

        Assert.Equal(2, _tool._tabPanel!.childCount);
        Assert.Equal(2, _tool._tabContentPanel!.childCount);
        // Panel 0 had a slot before, so zero children shows that the panel is new and not reused.
        Assert.Equal(0, _tool._tabContentPanel.GetChild(0).childCount);
        Assert.All(_tool._storeSlotsCategories, r => Assert.Empty(r.slots));
        // The new button must be first among its siblings; old buttons still attached would push
        // it back and break the match by index.
        Assert.Equal(0, _tool._tabPanel.GetChild(0).GetSiblingIndex());
        Assert.Same(_tool._tabContentPanel.GetChild(1), _tool._tabPanel.GetChild(1).gameObject.GetComponent<TabButton>()!._myContent);
    }
}
