using CsCheck;
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// The save codec over generated records and bytes: every record comes back exactly, and any bytes at all give a
/// record or nothing. An exception out of the decoder fails the property, since only the decoder's own bad-data
/// exceptions are meant to be caught and turned into "damaged".
/// The decoding fuzz runs <see cref="DefaultFuzzDecodes"/> cases in CI; <c>TOWNFOLK_FUZZ_DECODES=N</c> asks for N
/// (see the README).
/// </summary>
public class SaveFilePropertyTests
{
    public const string FuzzVariable = "TOWNFOLK_FUZZ_DECODES";
    public const int DefaultFuzzDecodes = 20_000;

    private static int FuzzDecodes =>
        int.TryParse(System.Environment.GetEnvironmentVariable(FuzzVariable), out int n) && n > 0 ? n : DefaultFuzzDecodes;

    private static readonly Gen<bool[]?> s_slots = Gen.Bool.Array[0, 12].Null(0.1);

    internal static readonly Gen<MemorySystemData> Records = Gen.Select(
        Gen.Int.Array[4], Gen.Bool.Array[4], s_slots.Array[0, 6].Null(0.1), Gen.Int.Array[0, 6].Null(0.1),
        (counters, flags, tabs, selected) => new MemorySystemData(0, [])
        {
            money = counters[0], keys = counters[1], level = counters[2], levelDisplay = counters[3],
            isNewSession = flags[0], isNewSave = flags[1], isHapticsOn = flags[2], boughtNoAds = flags[3],
            tabs = tabs!, seletectedIndex = selected!,
        });

    /// <summary>
    /// Records a game could have written: counters never negative, the display at least the level plus one, one
    /// selection per tab of owned slots, the first slot of each tab owned, each selection one of its tab's slots.
    /// </summary>
    internal static readonly Gen<MemorySystemData> GameRecords = Gen.Select(
        Gen.Int[0, int.MaxValue - 1].Array[3], Gen.Bool.Array[4], Gen.Bool.Array[0, 12].Array[0, 6], Gen.Int[0, 1000],
        (counters, flags, tabs, pick) =>
        {
            var selected = new int[tabs.Length];
            for (int t = 0; t < tabs.Length; t++)
            {
                if (tabs[t].Length > 0) tabs[t][0] = true;
                selected[t] = tabs[t].Length == 0 ? 0 : pick % tabs[t].Length;
            }
            return new MemorySystemData(0, [])
            {
                money = counters[0], keys = counters[1], level = counters[2], levelDisplay = counters[2] + 1,
                isNewSession = flags[0], isNewSave = flags[1], isHapticsOn = flags[2], boughtNoAds = flags[3],
                tabs = tabs, seletectedIndex = selected,
            };
        });

    private static readonly Gen<int> s_interesting = Gen.OneOfConst(0, 1, -1, 255, 256, 65536, int.MaxValue, int.MinValue, 1 << 30);

    /// <summary>One change to a file: a byte replaced, bytes inserted or removed, a 32-bit field overwritten, a cut.</summary>
    private static readonly Gen<Func<byte[], byte[]>> s_mutation = Gen.OneOf(
        Gen.Select(Gen.Int[0, 4096], Gen.Byte, (at, b) => (Func<byte[], byte[]>)(bytes =>
        {
            if (bytes.Length == 0) return bytes;
            var copy = (byte[])bytes.Clone();
            copy[at % copy.Length] = b;
            return copy;
        })),
        Gen.Select(Gen.Int[0, 4096], Gen.Byte.Array[1, 8], (at, ins) => (Func<byte[], byte[]>)(bytes =>
        {
            int i = bytes.Length == 0 ? 0 : at % (bytes.Length + 1);
            return [.. bytes[..i], .. ins, .. bytes[i..]];
        })),
        Gen.Select(Gen.Int[0, 4096], Gen.Int[1, 16], (at, count) => (Func<byte[], byte[]>)(bytes =>
        {
            if (bytes.Length == 0) return bytes;
            int i = at % bytes.Length;
            return [.. bytes[..i], .. bytes[Math.Min(bytes.Length, i + count)..]];
        })),
        Gen.Select(Gen.Int[0, 4096], s_interesting, (at, value) => (Func<byte[], byte[]>)(bytes =>
        {
            if (bytes.Length < 4) return bytes;
            var copy = (byte[])bytes.Clone();
            BitConverter.TryWriteBytes(copy.AsSpan(at % (copy.Length - 3), 4), value);
            return copy;
        })),
        Gen.Int[0, 4096].Select(at => (Func<byte[], byte[]>)(bytes => bytes[..(bytes.Length == 0 ? 0 : at % bytes.Length)])));

    /// <summary>Real save files with a few changes each: most of these get past the header and deep into the graph.</summary>
    internal static readonly Gen<byte[]> DamagedSaves = Gen.Select(Gen.OneOf(Records, GameRecords), s_mutation.Array[1, 4], (record, changes) =>
    {
        byte[] bytes = SaveFileCodec.Encode(record);
        foreach (var change in changes) bytes = change(bytes);
        return bytes;
    });

    private static readonly Gen<byte[]> s_anyBytes = Gen.OneOf(Gen.Byte.Array[0, 400], DamagedSaves);

    [Fact]
    public void Any_record_round_trips_exactly()
    {
        Records.Sample(record =>
        {
            byte[] bytes = SaveFileCodec.Encode(record);
            Assert.Equal(StoredFileCheck.Valid, SaveFileCodec.Decode(bytes, out var back, out string? reason));
            Assert.Null(reason);
            MemorySystemTests.AssertSame(record, back);
        }, iter: 2000);
    }

    [Fact]
    public void Any_record_round_trips_through_the_file_and_the_one_it_replaced_is_the_backup()
    {
        using var f = new SaveFolder();
        MemorySystemData? previous = null;
        GameRecords.Sample(record =>
        {
            MemorySystem.SaveFile(record, f.Services);
            MemorySystemTests.AssertSame(record, MemorySystem.LoadFile(f.Services));
            if (previous != null)
                MemorySystemTests.AssertSame(previous, SaveFileCodec.Decode(File.ReadAllBytes(f.SaveFile + ".bak"), out var b, out _) == StoredFileCheck.Valid ? b : null);
            previous = record;
        }, iter: 50, threads: 1);
    }

    [Fact]
    public void Any_bytes_give_a_record_or_nothing()
    {
        s_anyBytes.Sample(bytes =>
        {
            var check = SaveFileCodec.Decode(bytes, out var data, out string? reason);
            Assert.Equal(check == StoredFileCheck.Valid, data != null);
            Assert.Equal(check == StoredFileCheck.Valid, reason == null);
            if (data != null)
            {
                // Whatever was accepted is a record like any other: it writes and reads back the same.
                Assert.Equal(StoredFileCheck.Valid, SaveFileCodec.Decode(SaveFileCodec.Encode(data), out var again, out _));
                MemorySystemTests.AssertSame(data, again);
            }

            // The game's decoder accepts a subset of that: only records a game could have written, each with a reason
            // when refused.
            var game = MemorySystem.Decode(bytes, out var kept, out string? why);
            Assert.Equal(game == StoredFileCheck.Valid, kept != null);
            Assert.Equal(game != StoredFileCheck.Valid, why != null);
            if (check != StoredFileCheck.Valid) Assert.Equal(check, game);
            else if (game == StoredFileCheck.Valid) Assert.Null(SaveRecordCheck.Problem(kept!));
            else Assert.Equal(StoredFileCheck.Damaged, game);
        }, iter: FuzzDecodes);
    }

    [Fact]
    public void Every_record_a_game_could_write_passes_the_check()
    {
        GameRecords.Sample(record => Assert.Null(SaveRecordCheck.Problem(record)), iter: 5000);
    }

    [Fact]
    public void Any_bytes_in_the_save_file_load_as_a_record_or_nothing_and_a_rejected_file_is_kept()
    {
        using var f = new SaveFolder();
        s_anyBytes.Sample(bytes =>
        {
            foreach (string name in Directory.GetFiles(f.Path)) File.Delete(name);
            File.WriteAllBytes(f.SaveFile, bytes);

            var result = MemorySystem.Load(f.Services);

            var check = MemorySystem.Decode(bytes, out _, out _);
            var expected = check switch
            {
                StoredFileCheck.Valid => LoadOutcome.Loaded,
                StoredFileCheck.NotOurs => LoadOutcome.NotOurs,
                _ => LoadOutcome.DamagedNoBackup,
            };
            Assert.Equal(expected, result.Outcome);
            Assert.Equal(expected == LoadOutcome.Loaded, result.Value != null);
            if (expected == LoadOutcome.DamagedNoBackup) Assert.Equal(bytes, File.ReadAllBytes(f.CorruptFile));
            else Assert.Equal(bytes, File.ReadAllBytes(f.SaveFile));
        }, iter: 300, threads: 1);
    }
}
