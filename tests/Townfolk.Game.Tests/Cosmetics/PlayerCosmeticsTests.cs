/*
 * Checks what the player object wears as store items are selected, looked at, bought and reloaded.
 * Each test prepares a StoreScene, optionally saves a record, loads the scene, and then acts
 * through the store screen as a player would.
 */
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Progress;

namespace Townfolk.Game.Tests.Cosmetics;

public class PlayerCosmeticsTests : IDisposable
{
    /// <summary>
    /// WithPlayer is read when the scene is built, so it has to be set before Load.
    /// </summary>
    private readonly StoreScene _scene = new() { WithPlayer = true };

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up on each use, because every load builds new scene references and a kept component
    /// would belong to the old player.
    /// </summary>
    private PlayerCosmetics Cosmetics => _scene.Refs.Player!.GetComponent<PlayerCosmetics>()!;

    private string WornName(int tab) => Cosmetics.WornItem(tab)?.name ?? "nothing";

    [Fact]
    public void The_player_wears_the_owned_selection_of_every_tab_and_changes_it_on_equip()
    {
        // The slot counts 3, 2 and 2 match the catalogue of StoreScene. With the Cloak owned, the
        // selection 0, 1, 0 means Cap, Cloak and Bubble.
        var record = new MemorySystemData(3, [3, 2, 2]) { money = 100 };
        record.tabs[1][1] = true;
        record.seletectedIndex = [0, 1, 0];
        _scene.Save(record);
        _scene.Load();

        Assert.Equal(["StoreItem_Cap", "StoreItem_Cloak", "StoreItem_Bubble"], [WornName(0), WornName(1), WornName(2)]);
        Assert.Equal(_scene.Content.Tabs[0].attach, Cosmetics.WornItem(0)!.transform.localPosition);

        _scene.Screen.Open();
        _scene.Touch(0, 1);                     // only looked at: not owned, the cap stays on
        Assert.Equal("StoreItem_Cap", WornName(0));

        // The Beret costs 80 and the record holds 100, so the purchase goes through.
        _scene.Equip.Activate();                // bought
        _scene.Step();
        Assert.Equal("StoreItem_Beret", WornName(0));
        // Exactly one hat may hang on the player, which shows that the Cap was removed and not
        // just covered.
        Assert.Single(_scene.Refs.Player!.transform.Children, c => c.name.StartsWith("StoreItem_Cap") || c.name.StartsWith("StoreItem_Beret"));
    }

    [Fact]
    public void After_a_reload_the_player_wears_what_was_last_equipped_not_an_item_only_looked_at()
    {
        var record = new MemorySystemData(3, [3, 2, 2]) { money = 10 };
        record.tabs[0][2] = true;
        _scene.Save(record);
        _scene.Load();

        _scene.Screen.Open();
        _scene.Touch(0, 2);                     // owned: put on
        _scene.Touch(0, 1);                     // for sale, too dear: only looked at
        Assert.Equal("StoreItem_Bowler", WornName(0));
        _scene.Screen.Close();
        // This save comes after the Beret was looked at, so it would expose a mere look being
        // stored as the selection.
        _scene.Manager.GetMoney(5);             // a level's coins are saved

        _scene.Load();                          // the next level

        Assert.Equal("StoreItem_Bowler", WornName(0));
        Assert.True(_scene.Slot(0, 2).IsSelectedLook);
        Assert.False(_scene.Slot(0, 1).IsSelectedLook);
    }

    [Fact]
    public void While_the_store_is_open_the_main_menu_is_hidden_and_the_player_held_still()
    {
        _scene.Load();
        var player = _scene.Refs.Player!;

        _scene.Screen.Open();
        Assert.False(_scene.MainMenu!.isShown);
        Assert.False(player.canMove);

        _scene.Screen.Close();
        Assert.True(_scene.MainMenu.isShown);
        Assert.True(player.canMove);
    }
}
