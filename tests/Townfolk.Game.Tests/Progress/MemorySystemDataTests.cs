using Townfolk.Game.Progress;

namespace Townfolk.Game.Tests.Progress;

public class MemorySystemDataTests
{
    [Fact]
    public void A_fresh_record_starts_at_the_first_level_with_slot_zero_of_each_tab_owned_and_worn()
    {
        var d = new MemorySystemData(2, [3, 5]);

        Assert.Equal((0, 0, 0, 1), (d.money, d.keys, d.level, d.levelDisplay));
        Assert.Equal((true, true, false, false), (d.isNewSession, d.isNewSave, d.isHapticsOn, d.boughtNoAds));
        Assert.Equal([[true, false, false], [true, false, false, false, false]], d.tabs);
        Assert.Equal([0, 0], d.seletectedIndex);
    }

    [Fact]
    public void A_store_without_tabs_gives_empty_arrays()
    {
        var d = new MemorySystemData(0, []);
        Assert.Empty(d.tabs);
        Assert.Empty(d.seletectedIndex);
    }

    public static TheoryData<bool[][], int[], int[], bool[][], int[], bool> Layouts => new()
    {
        // saved tabs/slots, saved selection, store slot counts -> fitted tabs, fitted selection, changed
        { [[true, true], [true]], [1, 0], [2, 1], [[true, true], [true]], [1, 0], false },
        // a slot added to the first tab, a tab added at the end: new slots unowned, the new tab owns slot 0
        { [[true, true], [true]], [1, 0], [3, 1, 2], [[true, true, false], [true], [true, false]], [1, 0, 0], true },
        // the store shows fewer slots and tabs: nothing owned is dropped, but the worn slot 2 cannot be shown, so slot 0 is worn
        { [[true, false, true], [true]], [2, 0], [2], [[true, false, true], [true]], [0, 0], true },
        // fewer tabs shown, nothing else to mend: the record stays as it is
        { [[true], [true, true]], [0, 1], [1], [[true], [true, true]], [0, 1], false },
        // a selection of a slot that is only looked at, not owned, is the store's to keep
        { [[true, false]], [1], [2], [[true, false]], [1], false },
        // a selection outside the tab falls back to slot 0
        { [[true, false]], [-1], [2], [[true, false]], [0], true },
        // ... in every tab where it is outside, however many
        { [[true, false, true], [true, true, true]], [2, 2], [2, 2], [[true, false, true], [true, true, true]], [0, 0], true },
        // a tab saved with no slots gets slot 0 owned once the store has slots there
        { [[true], []], [0, 0], [1, 2], [[true], [true, false]], [0, 0], true },
        // a selection array shorter than the tabs is grown
        { [[true], [true, false]], [0], [1, 2], [[true], [true, false]], [0, 0], true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Fitting_grows_a_record_to_the_store_and_never_shrinks_it(bool[][] tabs, int[] selected, int[] slots, bool[][] fittedTabs, int[] fittedSelected, bool changed)
    {
        var d = new MemorySystemData(0, []) { tabs = tabs, seletectedIndex = selected, money = 7 };

        Assert.Equal(changed, d.FitToStore(slots.Length, slots));
        Assert.Equal(fittedTabs, d.tabs);
        Assert.Equal(fittedSelected, d.seletectedIndex);
        Assert.Equal(7, d.money);
    }

    [Fact]
    public void Fitting_a_record_that_already_matches_leaves_the_very_same_arrays()
    {
        var d = new MemorySystemData(2, [3, 5]);
        var tabs = d.tabs;
        Assert.False(d.FitToStore(2, [3, 5]));
        Assert.Same(tabs, d.tabs);
    }

    [Fact]
    public void Fitting_mends_missing_arrays()
    {
        var d = new MemorySystemData(0, []) { tabs = [null!, [true]], seletectedIndex = null! };
        Assert.True(d.FitToStore(2, [2, 1]));
        Assert.Equal([[true, false], [true]], d.tabs);
        Assert.Equal([0, 0], d.seletectedIndex);
    }
}
