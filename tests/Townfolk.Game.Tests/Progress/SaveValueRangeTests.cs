/*
 * Checks where loading draws the line between a damaged save and one that is merely extreme, for
 * records the codec itself accepts. Each case starts from Good(), is changed by the action its
 * name finds in one of two tables, is written to the save path and read with MemorySystem.Load.
 * The tests then look at the outcome, the loaded record and the notice for the player, and for
 * damage also at the set-aside file. A last test spoils the bytes on disk instead of the record.
 */
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// Records that decode but hold values no game could have written are damage: kept aside, the backup used, the
/// player told. Records at the far edges of what a game can write load as they are.
/// </summary>
public class SaveValueRangeTests
{
    /// <summary>
    /// A fresh record on each call, because the table actions change it in place. Tab 0 has three
    /// slots and tab 1 two, so the selections 2 and 0 are in range, and both are owned.
    /// </summary>
    private static MemorySystemData Good() => new(2, [3, 2])
    {
        money = 250, level = 3, levelDisplay = 4, isNewSession = false, isNewSave = false,
        tabs = [[true, false, true], [true, false]], seletectedIndex = [2, 0],
    };

    private static readonly MemorySystemData s_backup = new(2, [3, 2]) { money = 200, level = 2, levelDisplay = 3 };

    /// <summary>
    /// Where level and display are set together, the pair aims at one rule: -1 with 0 keeps the
    /// display one above the level, so comparing the two would not catch it. int.MinValue is what
    /// int.MaxValue + 1 wraps to. Selection 3 is one past the last slot of a three-slot tab.
    /// </summary>
    private static readonly Dictionary<string, Action<MemorySystemData>> s_impossible = new()
    {
        ["money below 0"] = d => d.money = -1,
        ["money at its lowest"] = d => d.money = int.MinValue,
        ["keys below 0"] = d => d.keys = -5,
        ["level below 0"] = d => { d.level = -1; d.levelDisplay = 0; },
        ["level past its display"] = d => d.level = 65283,
        ["display equal to the level"] = d => d.levelDisplay = 3,
        ["display below 1"] = d => { d.level = 0; d.levelDisplay = 0; },
        ["display wrapped round past the largest level"] = d => { d.level = int.MaxValue; d.levelDisplay = int.MinValue; },
        ["owned slots missing"] = d => d.tabs = null!,
        ["selections missing"] = d => d.seletectedIndex = null!,
        ["one tab's slots missing"] = d => d.tabs[1] = null!,
        ["more selections than tabs"] = d => d.seletectedIndex = [2, 0, 0],
        ["fewer selections than tabs"] = d => d.seletectedIndex = [2],
        ["first slot of a tab not owned"] = d => d.tabs[1][0] = false,
        ["a selection past its tab"] = d => d.seletectedIndex[0] = 3,
        ["a selection below 0"] = d => d.seletectedIndex[1] = -1,
    };

    /// <summary>
    /// The accepted side of the same rules. Display 9 over level 3 passes, so the display must
    /// exceed the level but need not be exactly one more. int.MaxValue - 1 is the last level whose
    /// successor still fits an int. Slot 1 of tab 1 is false in Good(), so selecting it shows that
    /// a selection need not be owned.
    /// </summary>
    private static readonly Dictionary<string, Action<MemorySystemData>> s_possible = new()
    {
        ["far into the random levels"] = d => { d.level = 1_000_000; d.levelDisplay = 1_000_001; },
        ["the largest level a game can reach"] = d => { d.level = int.MaxValue - 1; d.levelDisplay = int.MaxValue; },
        ["a display above level + 1"] = d => d.levelDisplay = 9,
        ["money at its largest"] = d => d.money = int.MaxValue,
        ["keys given"] = d => d.keys = 3,
        ["a tab without slots selects 0"] = d => { d.tabs = [[true, false, true], []]; d.seletectedIndex = [2, 0]; },
        ["more tabs than the store shows"] = d => { d.tabs = [.. d.tabs, [true], [true, true]]; d.seletectedIndex = [2, 0, 0, 1]; },
        ["a selected slot that is not owned"] = d => d.seletectedIndex[1] = 1,
        ["no tabs at all"] = d => { d.tabs = []; d.seletectedIndex = []; },
    };

    public static TheoryData<string, bool> Impossible()
    {
        var data = new TheoryData<string, bool>();
        // Each name runs twice, with and without a backup file, so the 16 entries give 32 cases.
        foreach (string name in s_impossible.Keys) { data.Add(name, true); data.Add(name, false); }
        return data;
    }

    public static TheoryData<string> Possible => new(s_possible.Keys);

    private static byte[] Spoilt(string name)
    {
        var d = Good();
        s_impossible[name](d);
        return SaveFileCodec.Encode(d);
    }

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_record_no_game_could_write_is_kept_aside_and_the_backup_used(string name, bool backup)
    {
        using var f = new SaveFolder();
        byte[] spoilt = Spoilt(name);
        Assert.Equal(StoredFileCheck.Valid, SaveFileCodec.Decode(spoilt, out _, out _)); // it decodes: only its values are wrong
        File.WriteAllBytes(f.SaveFile, spoilt);
        if (backup) File.WriteAllBytes(f.SaveFile + ".bak", SaveFileCodec.Encode(s_backup));

        var loaded = MemorySystem.Load(f.Services);

        Assert.Equal(backup ? LoadOutcome.RestoredFromBackup : LoadOutcome.DamagedNoBackup, loaded.Outcome);
        Assert.Equal(backup ? "Your last save was damaged; progress was restored from a backup." : "Your last save was damaged; a new game was started.",
            SaveLoadNotice.Take(f.Services));
        // The set-aside copy must match byte for byte, so a re-encoded record would not do.
        Assert.Equal(spoilt, File.ReadAllBytes(f.CorruptFile));
        if (backup) MemorySystemTests.AssertSame(s_backup, loaded.Value);
        else Assert.Null(loaded.Value);
        Assert.NotNull(loaded.Reason);
    }

    [Theory]
    [MemberData(nameof(Possible))]
    public void A_record_at_the_edge_of_what_a_game_writes_loads_as_it_is(string name)
    {
        using var f = new SaveFolder();
        var d = Good();
        s_possible[name](d);
        File.WriteAllBytes(f.SaveFile, SaveFileCodec.Encode(d));

        var loaded = MemorySystem.Load(f.Services);

        Assert.Equal(LoadOutcome.Loaded, loaded.Outcome);
        MemorySystemTests.AssertSame(d, loaded.Value);
        Assert.Null(SaveLoadNotice.Take(f.Services));
    }

    [Fact]
    public void A_byte_flipped_in_the_level_on_disk_is_caught()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(s_backup, f.Services);
        // s_backup is saved first because the second save is expected to leave the earlier one
        // behind as the backup.
        MemorySystem.SaveFile(Good(), f.Services);
        byte[] bytes = File.ReadAllBytes(f.SaveFile);
        // The four counters follow the class record's member types: money 250, keys 0, level 3, display 4.
        int level = IndexOf(bytes, [250, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0]) + 8;
        // Little-endian, the level's bytes go from 03 00 00 00 to 03 FF 00 00, and 0xFF03 is
        // 65283, far past the display of 4. The + 8 above stepped over money and keys, four bytes
        // each.
        bytes[level + 1] = 0xFF; // level 3 reads 65283
        File.WriteAllBytes(f.SaveFile, bytes);

        var loaded = MemorySystem.Load(f.Services);

        Assert.Equal(LoadOutcome.RestoredFromBackup, loaded.Outcome);
        MemorySystemTests.AssertSame(s_backup, loaded.Value);
        Assert.Contains("65283", loaded.Reason);
        Assert.Equal(bytes, File.ReadAllBytes(f.CorruptFile));
    }

    /// <summary>
    /// Returns the first match and throws when there is none, so a changed record layout stops the
    /// test here instead of spoiling some other byte.
    /// </summary>
    private static int IndexOf(byte[] bytes, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not in the save");
    }
}
