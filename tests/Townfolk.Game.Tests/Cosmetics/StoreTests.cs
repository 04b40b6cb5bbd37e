/*
 * Drives the cosmetics store through a StoreScene and checks slot looks, previews, price tag,
 * equip button and saved record against each other. A test that needs a particular record saves it
 * before Load; the others start from a fresh one. After Load the screen is opened, slots are
 * touched by tab and slot index, and Equip buys or wears what was touched. Looking at an item for
 * sale and wearing an owned one are different states, and only the second may reach the record.
 */
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Progress;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Cosmetics;

public class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, theory rows included, so every
    /// case gets its own scene and Dispose ends it.
    /// </summary>
    private readonly StoreScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds a record with the same shape as the store, three tabs of 3, 2 and 2 slots, so loading
    /// it has nothing to grow. The selected array holds one slot index per tab and may name a slot
    /// the record does not own; several tests rely on that.
    /// </summary>
    private static MemorySystemData Record(int money, int[] selected)
    {
        var record = new MemorySystemData(3, [3, 2, 2]) { money = money };
        record.seletectedIndex = selected;
        return record;
    }

    [Fact]
    public void A_fresh_record_shows_slot_zero_of_every_tab_owned_and_selected_and_the_first_tab_only()
    {
        _scene.Load();

        for (int t = 0; t < 3; t++)
        {
            Assert.True(_scene.Slot(t, 0).IsOwnedLook);
            Assert.True(_scene.Slot(t, 0).IsSelectedLook);
            // Starts at slot 1 because slot 0 was checked above. Joining the two looks with "or"
            // makes the assertion fail if either one is set.
            for (int s = 1; s < StoreScene.Icons[t].Length; s++)
                Assert.False(_scene.Slot(t, s).IsOwnedLook || _scene.Slot(t, s).IsSelectedLook);
        }
        Assert.Equal([true, false, false], [_scene.Panel(0).gameObject.activeSelf, _scene.Panel(1).gameObject.activeSelf, _scene.Panel(2).gameObject.activeSelf]);
        // Each tab has a selected slot, yet a single (tab, slot) pair is expected: one preview is
        // on show for the whole store, not one per tab.
        Assert.Equal([(0, 0)], _scene.ShownPreviews());
        Assert.Equal("Cap", _scene.ShownName);
        Assert.Equal([3, 2, 2], _scene.Store.SlotsPerTab);
    }

    [Fact]
    public void A_record_selecting_slot_two_of_the_first_tab_shows_it_selected_with_its_preview_and_name()
    {
        // Starting from slot 2 rather than 0 separates a store that reads the record from one that
        // falls back to the first slot.
        _scene.Save(Record(0, [2, 0, 0]));
        _scene.Load();

        Assert.True(_scene.Slot(0, 2).IsSelectedLook);
        Assert.False(_scene.Slot(0, 0).IsSelectedLook);
        Assert.Equal([(0, 2)], _scene.ShownPreviews());
        Assert.Equal("Bowler", _scene.ShownName);

        // The first selection hides the preview that was on show, not slot 0's.
        _scene.Screen.Open();
        _scene.Touch(0, 1);
        // If slot 0's preview were hidden instead, slot 2's would stay on and this list would hold
        // both (0, 1) and (0, 2).
        Assert.Equal([(0, 1)], _scene.ShownPreviews());
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 79 is one short of the price and 80 is exactly
    /// enough, so the check must be "at least", not "more than".
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(79, false)]
    [InlineData(80, true)]
    public void Selecting_a_slot_priced_80_shows_080_and_offers_equip_only_with_enough_money(int money, bool offered)
    {
        _scene.Save(Record(money, [0, 0, 0]));
        _scene.Load();
        _scene.Screen.Open();

        _scene.Touch(0, 1);

        // Price and name are expected in all three rows, since looking at an item needs no money;
        // only the equip button depends on it.
        Assert.Equal("080", _scene.PriceTag);
        Assert.Equal("Beret", _scene.ShownName);
        Assert.Equal(offered, _scene.Equip.interactable);
    }

    [Fact]
    public void Buying_an_80_slot_with_100_money_owns_it_and_saves_it_owned_and_selected()
    {
        _scene.Save(Record(100, [0, 0, 0]));
        _scene.Load();
        _scene.Screen.Open();

        _scene.Touch(0, 1);
        _scene.Equip.Activate();

        // The price is taken once: 100 - 80 = 20.
        Assert.Equal(20, _scene.Data.money);
        Assert.True(_scene.Slot(0, 1).IsOwnedLook);
        // The slot is owned now, so its tag drops to zero, and equip goes off because there is
        // nothing left to buy or put on.
        Assert.Equal("000", _scene.PriceTag);
        Assert.False(_scene.Equip.interactable);
        // The test asks for no save itself, so this record holds the purchase only if buying
        // writes it.
        var saved = _scene.SavedRecord!;
        Assert.Equal(20, saved.money);
        Assert.True(saved.tabs[0][1]);
        Assert.Equal(1, saved.seletectedIndex[0]);

        // Once owned the slot is free: selecting it again offers equip at 000 even with little money.
        _scene.Touch(0, 0);
        // Slot 0 is touched first so that this is a real change of selection. The 20 money left
        // would not cover 80, so an offered equip shows that the owned slot counts as free.
        _scene.Touch(0, 1);
        Assert.Equal(("000", true), (_scene.PriceTag, _scene.Equip.interactable));
    }

    [Fact]
    public void Equip_is_not_offered_before_any_slot_is_touched()
    {
        // 500 is more than any price these tests touch, so lack of money cannot be what keeps
        // equip off; the missing touch is.
        _scene.Save(Record(500, [2, 0, 0]));
        _scene.Load();
        _scene.Screen.Open();

        Assert.False(_scene.Equip.interactable);
        // Activating a button that is not interactable must do nothing; otherwise the unowned slot
        // 2 selected by the record could be bought here.
        _scene.Equip.Activate();

        Assert.Equal([2, 0, 0], _scene.Data.seletectedIndex);
        Assert.False(_scene.Data.tabs[0][2]);   // the record's selected slot was never bought
        Assert.Equal(500, _scene.SavedRecord!.money);
    }

    [Fact]
    public void Looking_at_an_item_for_sale_leaves_the_worn_selection_in_the_record_and_in_the_next_save()
    {
        var record = Record(0, [0, 0, 0]);
        // With no money and only slot 2 of the first tab added to the owned ones, nothing can be
        // bought, so any change in the record below must come from selecting.
        record.tabs[0][2] = true;
        _scene.Save(record);
        _scene.Load();
        _scene.Screen.Open();

        _scene.TabButtonAt(1)._button!.Activate();
        _scene.Touch(1, 1);                      // for sale: only looked at

        // The store works on the record's own array, not a copy, so whatever it writes there goes
        // into the next save. The slot merely looked at must therefore be kept somewhere else.
        Assert.Same(_scene.Data.seletectedIndex, _scene.Store._selectedSlots);
        Assert.True(_scene.Slot(1, 1).IsSelectedLook);
        Assert.False(_scene.Slot(1, 0).IsSelectedLook);
        // The screen marks slot 1 of the second tab while the record still says 0 there: the look
        // and the record differ on purpose.
        Assert.Equal([0, 0, 0], _scene.Data.seletectedIndex);

        _scene.TabButtonAt(0)._button!.Activate();
        _scene.Touch(0, 2);                      // owned: worn at once
        Assert.Equal([2, 0, 0], _scene.Data.seletectedIndex);
        _scene.Touch(0, 1);                      // for sale again: the owned one stays the selection
        Assert.Equal([2, 0, 0], _scene.Data.seletectedIndex);
        Assert.True(_scene.Slot(0, 1).IsSelectedLook);
        Assert.False(_scene.Slot(0, 2).IsSelectedLook);

        // Looking saves nothing that could be inspected, so an unrelated change of money is used
        // to force a save of the record as it now stands.
        _scene.Manager.GetMoney(5);   // any later save

        Assert.Equal([2, 0, 0], _scene.SavedRecord!.seletectedIndex);
        Assert.False(_scene.SavedRecord!.tabs[1][1]);
    }

    [Fact]
    public void Selecting_in_another_tab_moves_the_preview_and_keeps_the_first_tab_selection()
    {
        _scene.Load();
        _scene.Screen.Open();
        // The fresh record does not own this slot, so the touch only looks at it and the tag shows
        // its price.
        _scene.Touch(0, 2);
        Assert.Equal("030", _scene.PriceTag);

        // Switching tabs alone changes neither selection, price tag nor preview.
        _scene.TabButtonAt(1)._button!.Activate();
        Assert.Equal([false, true, false], [_scene.Panel(0).gameObject.activeSelf, _scene.Panel(1).gameObject.activeSelf, _scene.Panel(2).gameObject.activeSelf]);
        Assert.Equal([(0, 2)], _scene.ShownPreviews());
        Assert.Equal("030", _scene.PriceTag);
        // The button of the open tab is switched off and the others stay on, so the open tab
        // cannot be chosen again.
        Assert.False(_scene.TabButtonAt(1)._button!.interactable);
        Assert.True(_scene.TabButtonAt(0)._button!.interactable);

        _scene.Touch(1, 1);

        Assert.Equal([(1, 1)], _scene.ShownPreviews());
        // The preview left the first tab, but its marked slot stays marked: looks are kept per
        // tab, while the preview is shared.
        Assert.True(_scene.Slot(0, 2).IsSelectedLook);
        Assert.True(_scene.Slot(1, 1).IsSelectedLook);
        Assert.False(_scene.Slot(1, 0).IsSelectedLook);
        Assert.Equal([0, 0, 0], _scene.Data.seletectedIndex);   // both only looked at
    }

    [Fact]
    public void A_record_saved_before_slots_and_a_tab_were_added_is_grown_and_keeps_what_it_owns()
    {
        // Two tabs of two slots stand for a record older than the third slot of the first tab and
        // the whole third tab.
        var old = new MemorySystemData(2, [2, 2]) { money = 25 };
        old.tabs[0][1] = true;
        old.seletectedIndex = [1, 0];
        _scene.Save(old);

        _scene.Load();

        // Growing goes from [2, 2] to [3, 2, 2]. A slot added to an existing tab is not owned,
        // while an added tab owns its slot 0, as a fresh record would.
        Assert.Equal([[true, true, false], [true, false], [true, false]], _scene.Data.tabs);
        Assert.Equal([1, 0, 0], _scene.Data.seletectedIndex);
        Assert.True(_scene.Slot(0, 1).IsOwnedLook && _scene.Slot(0, 1).IsSelectedLook);
        Assert.True(_scene.Slot(2, 0).IsOwnedLook && _scene.Slot(2, 0).IsSelectedLook);
        Assert.False(_scene.Slot(0, 2).IsOwnedLook);

        // Buying in the tab the record lacked works and is saved.
        _scene.Screen.Open();
        _scene.TabButtonAt(2)._button!.Activate();
        // The purchase depends on this slot costing no more than the record's 25 money.
        _scene.Touch(2, 1);
        _scene.Equip.Activate();
        Assert.True(_scene.SavedRecord!.tabs[2][1]);
    }

    [Fact]
    public void A_record_with_more_slots_than_the_store_shows_loses_nothing()
    {
        // Larger than the store in both directions: a fourth tab, and five slots where the first
        // tab shows three.
        var bigger = new MemorySystemData(4, [5, 2, 2, 1]) { money = 3 };
        bigger.tabs[0][4] = true;
        bigger.seletectedIndex = [4, 0, 0, 0];
        _scene.Save(bigger);

        _scene.Load();
        // Adds nothing, but makes the game write the record back. Without it the assertions would
        // only read what the test itself saved.
        _scene.Manager.GetMoney(0);

        var saved = _scene.SavedRecord!;
        Assert.Equal([5, 2, 2, 1], saved.tabs.Select(t => t.Length));
        Assert.True(saved.tabs[0][4]);
        Assert.True(_scene.Slot(0, 0).IsSelectedLook);   // slot 4 cannot be shown, so slot 0 is worn
    }

    [Fact]
    public void The_store_shows_only_while_open_and_its_preview_camera_comes_with_it_drawing_into_the_store_window()
    {
        _scene.Load();
        var stage = _scene.Screen._previewStage!;

        Assert.False(_scene.Slot(0, 1)._button!.IsInteractable());
        Assert.False(stage.activeSelf);

        _scene.Screen.Open();
        // Opening is followed by a step before the checks, so the frame's own updates have run.
        _scene.Step();
        Assert.True(_scene.Slot(0, 1)._button!.IsInteractable());
        // activeInHierarchy also requires the stage's parents to be on, which activeSelf alone
        // would not show.
        Assert.True(stage.activeInHierarchy);
        // The preview draws into its frame on the store screen; the screen itself keeps showing the town behind.
        var previewCamera = stage.GetComponentInChildren<Camera>()!;
        Assert.NotSame(previewCamera, RenderRegistry.Of(_scene.World).ViewCamera);
        Assert.True(previewCamera.targetImage is { isActiveAndEnabled: true });
        // Climbs from the camera's target image to the panel that holds it, so an image on some
        // other screen would fail even if it were active.
        Assert.Same(_scene.Screen._panel!.gameObject, previewCamera.targetImage!.GetComponentInParent<ScreenPanel>()!.gameObject);

        _scene.Screen.Close();
        Assert.False(_scene.Slot(0, 1)._button!.IsInteractable());
        Assert.False(stage.activeSelf);

        // Play starting under the open store closes it.
        _scene.Screen.Open();
        _scene.Manager.StartGame();
        // The store is expected to be closed after the next step, not necessarily inside
        // StartGame.
        _scene.Step();
        Assert.False(_scene.Screen.IsOpen);
        Assert.False(stage.activeSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    [InlineData(1080, 1920)]
    public void The_preview_frame_lies_on_screen_clear_of_the_shelf_and_the_details_in_wide_and_tall_windows(int width, int height)
    {
        _scene.Load();
        // The size is set before opening and stepping, so the rectangles read below are laid out
        // for this window.
        UIEventSystem.For(_scene.World).SetScreenSize(width, height);
        _scene.Screen.Open();
        _scene.Step();

        var screenRoot = _scene.Screen.transform;
        Rect Of(string name) => RectTransform.Of(screenRoot.Find(name)!.gameObject).screenRect;
        var frame = Of("Preview");
        // The least size is 150 units on a 1080-high layout, scaled to the window: at 720 high
        // that is 150 * 720 / 1080 = 100 pixels.
        Assert.True(frame.width >= 150f * height / 1080f && frame.height >= 150f * height / 1080f, $"the frame is {frame.width:0} x {frame.height:0}");
        Assert.True(frame.x >= 0f && frame.y >= 0f && frame.xMax <= width && frame.yMax <= height, $"the frame at {frame} leaves the {width} x {height} window");
        foreach (var other in new[] { "Shelf", "Details" })
        {
            var r = Of(other);
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Using "or equal" lets them share an edge.
            bool apart = frame.xMax <= r.x || r.xMax <= frame.x || frame.yMax <= r.y || r.yMax <= frame.y;
            Assert.True(apart, $"the frame at {frame} overlaps the {other} at {r}");
        }
    }

    [Fact]
    public void The_item_on_show_turns_forty_degrees_a_second_even_while_the_game_is_paused()
    {
        _scene.Load();
        _scene.Screen.Open();
        var turntable = _scene.Screen._previewStage!.GetComponentInChildren<Turntable>()!.transform;
        // Stops game time, so the turntable can only move if it runs on unscaled time.
        _scene.World.Time.timeScale = 0f;
        float before = turntable.eulerAngles.Y;

        _scene.Step(25);   // half a second

        // 40 degrees a second for half a second is 20. The remainder handles a turn past the top:
        // from 350 the expected heading is 10, not 370.
        Assert.Equal((before + 20f) % 360f, turntable.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Short prices are padded with zeros on the left, and longer ones are never cut: 5 gives 005,
    /// 1200 stays 1200.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(5, "005")]
    [InlineData(80, "080")]
    [InlineData(250, "250")]
    [InlineData(1200, "1200")]
    public void Prices_show_with_at_least_three_digits(int price, string shown) => Assert.Equal(shown, Store.PriceText(price));
}
