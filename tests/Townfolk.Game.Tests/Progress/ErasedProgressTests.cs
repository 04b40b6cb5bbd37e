using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// What an erase keeps aside and what its undo brings back, straight on the data folder: a save with or without a
/// backup, an erase after an earlier one that was let go, and the second look an erase takes when the old scene
/// wrote progress in its last frame.
/// </summary>
public class ErasedProgressTests : IDisposable
{
    private const string City = "CurrentOverworldCity", CityState = "OverworldCityState0", Stamp = "DailyReward";
    private static readonly string[] Ints = [City, CityState];
    private static readonly string[] Strings = [Stamp];

    private readonly SaveFolder _folder = new();

    public ErasedProgressTests()
    {
        World.Scenes.Register(0, _ => { });
        World.Scenes.LoadScene(0);
        World.Tick(0.02f);
    }

    public void Dispose() => _folder.Dispose();

    private World World => _folder.World;
    private ErasedProgress Erased => ErasedProgress.For(World);
    private Townfolk.Platform.Services.IPreferences Prefs => _folder.Services.Preferences;

    private void Save(int money) =>
        MemorySystem.SaveFile(new MemorySystemData(0, []) { money = money, isNewSave = false }, _folder.Services);

    private int? SavedMoney => MemorySystem.LoadFile(_folder.Services)?.money;

    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) World.Tick(0.02f);
    }

    /// <summary>What the erase itself does to the live values after keeping them aside: the fresh game's start.</summary>
    private void ClearValues()
    {
        Prefs.DeleteKey(City);
        Prefs.DeleteKey(CityState);
        Prefs.DeleteKey(Stamp);
        Prefs.Save();
    }

    private string[] Names(string prefix) => _folder.Names().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(1)]   // saved once: no backup yet
    [InlineData(2)]
    public void Undo_brings_back_the_save_whether_or_not_it_had_a_backup(int saves)
    {
        for (int i = 1; i <= saves; i++) Save(40 * i);
        Erased.KeepAside(Ints, Strings);
        Assert.Null(SavedMoney);

        Assert.True(Erased.Undo());

        Assert.Equal(40 * saves, SavedMoney);
        Assert.Equal(saves > 1, _folder.Names().Contains("save.bin.bak"));
        Assert.Empty(Names("save.bin.erased-"));
    }

    [Fact]
    public void A_game_that_only_holds_the_reward_stamp_gets_it_back()
    {
        Prefs.SetString(Stamp, "2025-05-31 09:00:00");
        Prefs.Save();
        Erased.KeepAside(Ints, Strings);
        ClearValues();

        Assert.True(Erased.Undo());

        Assert.Equal("2025-05-31 09:00:00", Prefs.GetString(Stamp));
    }

    [Fact]
    public void Undoing_an_erase_of_a_fresh_game_brings_back_nothing_of_an_earlier_erase_that_was_let_go()
    {
        Save(40);
        Prefs.SetInt(City, 2);
        Prefs.SetInt(CityState, 1);
        Prefs.SetString(Stamp, "2025-05-31 09:00:00");
        Prefs.Save();
        Erased.KeepAside(Ints, Strings);
        ClearValues();
        Seconds(10.5f);   // the offer ends
        Assert.False(Erased.CanUndo);

        // A fresh game, erased again a minute later before it saved anything.
        _folder.Clock.Advance(TimeSpan.FromMinutes(1));
        Erased.KeepAside(Ints, Strings);
        Assert.True(Erased.Undo());

        Assert.Null(SavedMoney);
        Assert.Equal((0, 0), (Prefs.GetInt(City), Prefs.GetInt(CityState)));
        Assert.False(Prefs.HasKey(Stamp));
        // The first erase's copies are still kept aside.
        Assert.Single(Names("save.bin.erased-"));
        Assert.Single(Names("progress.erased-"));
    }

    [Fact]
    public void Progress_the_old_scene_writes_in_its_last_frame_is_what_the_undo_brings_back()
    {
        Save(40);
        Prefs.SetInt(City, 2);
        Prefs.SetInt(CityState, 1);
        Prefs.Save();
        Erased.KeepAside(Ints, Strings);
        ClearValues();
        // The rest of the frame: a win saved and a trip arriving at the next city.
        Save(55);
        Prefs.SetInt(City, 3);
        Prefs.SetInt(CityState, 2);
        Prefs.Save();
        Erased.KeepAside(Ints, Strings, again: true);
        ClearValues();
        Assert.Null(SavedMoney);

        Assert.True(Erased.Undo());

        Assert.Equal(55, SavedMoney);
        Assert.Equal((3, 2), (Prefs.GetInt(City), Prefs.GetInt(CityState)));
    }

    [Fact]
    public void When_the_old_scene_writes_nothing_more_the_first_look_is_kept_and_so_is_the_file_of_values()
    {
        Save(40);
        Prefs.SetInt(City, 2);
        Prefs.SetInt(CityState, 1);
        Prefs.Save();
        Erased.KeepAside(Ints, Strings);
        ClearValues();
        Erased.KeepAside(Ints, Strings, again: true);

        Assert.True(Erased.Undo());

        Assert.Equal(40, SavedMoney);
        Assert.Equal((2, 1), (Prefs.GetInt(City), Prefs.GetInt(CityState)));
    }

    [Fact]
    public void An_erase_let_go_keeps_aside_the_values_of_the_old_scene_s_last_frame()
    {
        Prefs.SetInt(City, 2);
        Prefs.Save();
        Erased.KeepAside(Ints, Strings);
        ClearValues();
        Prefs.SetInt(City, 3);   // a trip arriving in the same frame, the same second
        Prefs.Save();
        Erased.KeepAside(Ints, Strings, again: true);
        Seconds(10.5f);

        var values = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_folder.File(Names("progress.erased-").Single()))).RootElement;
        Assert.Equal(3, values.GetProperty(City).GetInt32());
    }
}
