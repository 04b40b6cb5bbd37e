/*
 * Checks that a save record comes back unchanged and that missing, truncated, random or damaged
 * data loads as nothing instead of throwing. Most tests go through MemorySystem on a real folder:
 * SaveFolder is created first because calls without services use the current world, and its using
 * ends that folder with the test or loop turn. The format tests skip the disk and hand byte arrays
 * from Encode, sometimes altered, straight to SaveFileCodec. Sample and AssertSame also serve the
 * other save tests, so a change to either reaches them too.
 */
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

public class MemorySystemTests
{
    /// <summary>A record a game could have written, with every field away from its fresh value.</summary>
    internal static MemorySystemData Sample() => new(3, [2, 4, 1])
    {
        money = 12345,
        keys = int.MaxValue,
        level = 6,
        levelDisplay = 7,
        isNewSession = false,
        isNewSave = true,
        isHapticsOn = true,
        boughtNoAds = true,
        tabs = [[true, true], [true, false, true, false], [true]],
        seletectedIndex = [1, 2, 0],
    };

    /// <summary>
    /// Compares the plain fields as two tuples, so one failure shows all their values at once. The
    /// arrays need their own calls because a tuple would compare them by reference; Assert.Equal
    /// goes through the elements, nested arrays and nulls included.
    /// </summary>
    internal static void AssertSame(MemorySystemData expected, MemorySystemData? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(
            (expected.money, expected.keys, expected.level, expected.levelDisplay,
             expected.isNewSession, expected.isNewSave, expected.isHapticsOn, expected.boughtNoAds),
            (actual.money, actual.keys, actual.level, actual.levelDisplay,
             actual.isNewSession, actual.isNewSave, actual.isHapticsOn, actual.boughtNoAds));
        Assert.Equal(expected.tabs, actual.tabs);
        Assert.Equal(expected.seletectedIndex, actual.seletectedIndex);
    }

    /// <summary>
    /// Gives the bytes of a save without touching the disk, so that tests can cut or alter them.
    /// </summary>
    internal static byte[] Encode(MemorySystemData d)
    {
        var ms = new MemoryStream();
        SaveFileCodec.Write(ms, d);
        return ms.ToArray();
    }

    [Fact]
    public void Every_field_survives_a_save_and_load()
    {
        using var f = new SaveFolder();
        var saved = Sample();
        MemorySystem.SaveFile(saved);

        AssertSame(saved, MemorySystem.LoadFile());
        // The folder holds the save and nothing else: a first save leaves no temporary file and
        // has no earlier one to back up.
        Assert.Equal([MemorySystem.FileName], f.Names());
    }

    [Fact]
    public void A_fresh_record_survives_too_and_each_save_replaces_the_last()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(Sample());
        var fresh = new MemorySystemData(2, [3, 5]);
        MemorySystem.SaveFile(fresh);

        AssertSame(fresh, MemorySystem.LoadFile());
    }

    [Fact]
    public void Null_arrays_are_written_and_read_back_as_null()
    {
        // The format keeps them; the game counts such a record as damage (see the out-of-range table).
        var d = new MemorySystemData(0, []) { tabs = [[true], null!, []], seletectedIndex = null! };

        // Goes through the codec and not MemorySystem, because Valid here speaks for the format
        // alone.
        Assert.Equal(StoredFileCheck.Valid, SaveFileCodec.Decode(Encode(d), out var loaded, out _));
        AssertSame(d, loaded);
        Assert.Null(loaded!.tabs[1]);
    }

    [Fact]
    public void No_file_loads_as_nothing_and_delete_without_a_file_does_nothing()
    {
        using var f = new SaveFolder();
        Assert.Null(MemorySystem.LoadFile());
        MemorySystem.DeleteFile();
        Assert.Empty(f.Names());
    }

    [Fact]
    public void Deleting_removes_the_save()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(Sample());
        MemorySystem.DeleteFile();
        Assert.Null(MemorySystem.LoadFile());
        Assert.False(File.Exists(f.SaveFile));
    }

    [Fact]
    public void The_save_lives_in_the_data_directory_of_the_services_given()
    {
        using var mine = new SaveFolder();
        using var other = new SaveFolder(); // now the current world
        MemorySystem.SaveFile(Sample(), mine.Services);

        Assert.True(File.Exists(mine.SaveFile));
        // Without services the load looks in the folder of other, where nothing was saved, so the
        // record in mine must not turn up.
        Assert.Null(MemorySystem.LoadFile());
        AssertSame(Sample(), MemorySystem.LoadFile(mine.Services));
    }

    [Fact]
    public void A_truncated_file_of_any_length_loads_as_nothing_and_is_kept_aside()
    {
        byte[] whole = Encode(Sample());
        // Runs from 0, an empty file, to one byte short of the whole; the full length is left out
        // because it would load. Each length gets a new folder, so a copy kept aside by an earlier
        // turn cannot satisfy the checks.
        for (int length = 0; length < whole.Length; length++)
        {
            using var f = new SaveFolder();
            File.WriteAllBytes(f.SaveFile, whole[..length]);

            Assert.Null(MemorySystem.LoadFile());
            Assert.False(File.Exists(f.SaveFile));
            Assert.Equal(whole[..length], File.ReadAllBytes(f.CorruptFile));
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 64)]
    [InlineData(3, 300)]
    [InlineData(4, 4096)]
    public void Random_bytes_load_as_nothing(int seed, int length)
    {
        using var f = new SaveFolder();
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new System.Random(seed).NextBytes(bytes);
        File.WriteAllBytes(f.SaveFile, bytes);

        Assert.Null(MemorySystem.LoadFile());
        Assert.Equal(bytes, File.ReadAllBytes(f.CorruptFile));
    }

    [Fact]
    public void Random_bytes_behind_a_valid_header_load_as_nothing()
    {
        // The header record is one type byte and four 4-byte integers, 1 + 4 * 4 = 17 bytes.
        // Keeping it intact carries the reader past its first check and into the random tail.
        byte[] header = Encode(Sample())[..17];
        var rng = new System.Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so tails are 1 to 199 bytes long.
            var tail = new byte[rng.Next(1, 200)];
            rng.NextBytes(tail);
            var ms = new MemoryStream([.. header, .. tail]);
            Assert.NotEqual(SaveFileCodec.ReadStatus.Record, SaveFileCodec.Read(ms, out _, out _));
        }
    }

    [Fact]
    public void No_single_flipped_bit_makes_loading_throw()
    {
        byte[] whole = Encode(Sample());
        for (int i = 0; i < whole.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                byte[] bytes = (byte[])whole.Clone();
                // Flips one bit of a new copy, so damage never adds up: for bit 3 the mask is 1 <<
                // 3 = 8.
                bytes[i] ^= (byte)(1 << bit);
                var status = SaveFileCodec.Read(new MemoryStream(bytes), out var data, out _);
                // A flip inside a stored number can still leave a readable record, so no fixed
                // status is expected. The rule is that data is non-null exactly when the status is
                // Record; an exception from Read fails the test by itself.
                Assert.Equal(status == SaveFileCodec.ReadStatus.Record, data != null);
            }
        }
    }

    [Fact]
    public void A_damaged_file_is_replaced_by_the_next_save_and_its_copy_stays()
    {
        using var f = new SaveFolder();
        File.WriteAllBytes(f.SaveFile, [0, 1, 2, 3]);
        Assert.Null(MemorySystem.LoadFile());

        MemorySystem.SaveFile(Sample());
        AssertSame(Sample(), MemorySystem.LoadFile());
        // The later save must leave the copy kept aside by the failed load as it was.
        Assert.Equal([0, 1, 2, 3], File.ReadAllBytes(f.CorruptFile));
    }

    [Fact]
    public void An_unwritable_save_keeps_the_previous_one_and_does_not_throw()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(Sample());
        // A folder in the way of the temporary file makes the write fail.
        Directory.CreateDirectory(f.SaveFile + ".tmp");

        Assert.False(MemorySystem.TrySaveFile(new MemorySystemData(1, [1]), f.Services));
        // The same failing save through the method that returns no result: an exception escaping
        // it would fail the test.
        MemorySystem.SaveFile(new MemorySystemData(1, [1]));
        AssertSame(Sample(), MemorySystem.LoadFile());
    }
}
