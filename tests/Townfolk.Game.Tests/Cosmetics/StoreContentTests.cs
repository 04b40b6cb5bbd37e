/*
 * Checks the store's content file from reading to display. The authored file must load without
 * problems and meet the minimum the store needs, and the real game scene must then show the same
 * tabs, slots and prices. The Broken table replaces the file with small faulty ones and expects
 * StoreContent.Load to return null and add a problem naming the place.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;

namespace Townfolk.Game.Tests.Cosmetics;

public class StoreContentTests
{
    [Fact]
    public void The_authored_store_has_three_tabs_of_at_least_five_items_each_with_a_free_first_item()
    {
        var problems = new List<ContentProblem>();
        // Load adds what it finds to the list passed in, so the list is checked before the store
        // is used.
        var store = StoreContent.Load(ContentFolder.RepoContent, problems);

        Assert.Empty(problems);
        Assert.True(store!.Tabs.Count >= 3);
        Assert.All(store.Tabs, t =>
        {
            Assert.False(string.IsNullOrWhiteSpace(t.name));
            Assert.True(t.slots.Count >= 5, t.name);
            // An item's icon is its shown name.
            Assert.All(t.slots, s => Assert.False(string.IsNullOrWhiteSpace(s.icon), t.name));
            // Slot 0 of a tab is owned from the start, so a price on it could never be charged.
            Assert.Equal(0, t.slots[0].price);
            Assert.All(t.slots, s => Assert.NotEmpty(s.parts));
        });
    }

    [Fact]
    public void The_game_scene_lays_out_the_authored_store_and_starts_it()
    {
        using var folder = new SaveFolder();
        var gameContent = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        // The store has to be part of the game content before the prefabs and the scene are made
        // from it, and StoreContent.Of reads it back from there further down.
        StoreAndMapContent.LoadIntoOrThrow(gameContent, ContentFolder.RepoContent);
        var assets = new GameAssets(gameContent, GameBoot.CreatePrefabs(gameContent));
        GameScene.Register(folder.World, assets);
        folder.World.Scenes.LoadScene(GameScene.BuildIndex);
        // The store is started during the first frame, so its slots and labels are checked only
        // after one tick.
        folder.World.Tick(0.02f);

        // Inactive objects are included so that the search does not depend on the store being
        // open.
        var store = folder.World.FindObjectOfType<Store>(includeInactive: true)!;
        // Compares with the content held by the assets the scene was registered with, and not with
        // a second reading of the file.
        var content = StoreContent.Of(assets.Content)!;
        Assert.Equal(content.Tabs.Count, store.NumberOfTabs);
        // Compares the slot counts tab by tab and in order, so swapped tabs of different lengths
        // fail even when the totals agree.
        Assert.Equal(content.Tabs.Select(t => t.slots.Count), store.SlotsPerTab);
        var first = store.SlotAt(0, 0)!;
        Assert.Equal(content.Tabs[0].slots[0].icon, first.name);
        // No record was written to this save folder, so the first slot must be both owned and
        // selected by default, with its preview and name shown below.
        Assert.True(first.IsSelectedLook && first.IsOwnedLook);
        Assert.Equal(content.Tabs[0].slots[1].price, store.SlotAt(0, 1)!._price);
        Assert.True(store.PreviewAt(0, 0)!.activeSelf);
        Assert.Equal(content.Tabs[0].slots[0].icon, store._storeSlotName!.text);
    }

    /// <summary>
    /// Problems start from the tab's name, or from its index when the name is missing, as in
    /// [0].name; fields at the root start with store. The colour rows fail in different ways:
    /// "1234567" has the length of #RRGGBB but no leading #, and "#12345G" has the right form but a
    /// G that is no hex digit. Which measure is checked depends on the shape: size for box and
    /// prism, radius for sphere and cylinder, height for cone.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "tabs": [] }""", "store.json: store.tabs: needs at least one tab" },
        { """{ "tab": [] }""", "store.json: store.tabs: not set" },
        { """{ "tabs": [ { "name": "Hats", "slots": [] } ] }""", "store.json: Hats.slots: needs at least one item (slot 0 is owned from the start)" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "price": -1, "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: Hats.slots[0].price: must be 0 or more" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "cube" } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].shape: \"cube\" is not a shape (box, prism, cylinder, cone, sphere, capsule)" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "sphere", "radius": 0 } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].radius: must be above zero" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box", "color": "red" } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].color: \"red\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box" } ] }, { "icon": "Cap", "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: Hats.slots[1].icon: another item is named \"Cap\"" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "price": "free", "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: Hats.slots[0].price: expects a whole number, found text" },
        { """{ "tabs": [ { "name": "Hats", "hue": 3, "slots": [ { "icon": "Cap", "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: Hats.hue: unknown field" },
        { """{ "tabs": [ { "slots": [ { "icon": "Cap", "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: [0].name: not set" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap" } ] } ] }""", "store.json: Hats.slots[0].parts: needs at least one part" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "colour": 1, "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: Hats.slots[0].colour: unknown field" },
        { """{ "theme": 1, "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box" } ] } ] } ] }""", "store.json: store.theme: unknown field" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box", "size": { "x": 1, "y": 0, "z": 1 } } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].size: every side must be above zero" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "prism", "size": { "x": 1, "y": 1, "z": 0 } } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].size: every side must be above zero" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "cone", "height": 0 } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].height: must be above zero" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "cylinder", "radius": 0 } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].radius: must be above zero" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box", "color": "1234567" } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].color: \"1234567\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """{ "tabs": [ { "name": "Hats", "slots": [ { "icon": "Cap", "parts": [ { "shape": "box", "color": "#12345G" } ] } ] } ] }""", "store.json: Hats.slots[0].parts[0].color: \"#12345G\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { "[]", "store.json: expects the store as an object, found a list" },
        { "", "store.json: file is empty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_store_content_is_reported_by_file_asset_and_field(string json, string problem)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // Only the store file is replaced.
        folder.Write(StoreContent.FileName, json);

        var problems = new List<ContentProblem>();
        // One fault is enough to refuse the whole store, so no partly filled catalogue is
        // returned.
        Assert.Null(StoreContent.Load(folder.Path, problems));
        // One problem must equal the expected text in full, but others may be present: a misspelt
        // "tabs" leaves the real field unset and also puts a strange one in the file.
        Assert.Contains(problem, problems.Select(p => p.ToString()));
    }
}
