using System.Diagnostics;
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// What loading makes of every kind of bad save file, with and without a backup beside it. Each case states the
/// outcome and the files left behind; none may throw, spend over 100 ms on the bad bytes, or allocate out of
/// proportion to the files.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SaveCorruptionTests
{
    private static readonly MemorySystemData s_record = MemorySystemTests.Sample();
    private static readonly byte[] s_good = SaveFileCodec.Encode(s_record);
    private static readonly MemorySystemData s_older = new(3, [2, 4, 1]) { money = 77, level = 2, levelDisplay = 3 };
    private static readonly byte[] s_olderBytes = SaveFileCodec.Encode(s_older);

    /// <summary>The folder before loading: file contents by name, null for absent.</summary>
    public sealed record Case(string Name, byte[]? Main, byte[]? Backup = null, byte[]? Temp = null, long SparseMainLength = 0);

    private static readonly byte[] s_garbage = [0x42, 0x13, 0x00, 0xFF, 0x07, 0x99];

    /// <summary>A valid graph whose root is a class of another name.</summary>
    private static byte[] OtherClass(string name = "OtherRecord")
    {
        var stream = new MemoryStream();
        using (var w = new NrbfWriter(stream))
        {
            w.Header(1);
            w.BinaryLibrary(2, "Other.Library");
            w.ClassWithMembersAndTypes(1, name, 2, [NrbfWriter.Member.Int32("money")]);
            w.Int32Value(5);
            w.MessageEnd();
        }
        return stream.ToArray();
    }

    private static int Find(byte[] bytes, params byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not in the save");
    }

    private static byte[] WithInt32(int at, int value)
    {
        var bytes = (byte[])s_good.Clone();
        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), value);
        return bytes;
    }

    /// <summary>The good save with each of its length fields claiming far more than the file holds.</summary>
    private static IEnumerable<byte[]> HugeLengths()
    {
        int selected = Find(s_good, 0x0F, 4, 0, 0, 0, 3, 0, 0, 0, 8) + 5;
        int jagged = Find(s_good, 0x07, 3, 0, 0, 0, 1, 1, 0, 0, 0, 3, 0, 0, 0) + 10;
        int firstTab = Find(s_good, 0x0F, 5, 0, 0, 0, 2, 0, 0, 0, 1) + 5;
        int memberCount = Find(s_good, 10, 0, 0, 0, 5, (byte)'m');
        foreach (int at in new[] { selected, jagged, firstTab, memberCount })
            foreach (int value in new[] { int.MaxValue, 100_000_000, 1 << 20, -1 })
                yield return WithInt32(at, value);
        // The class name's length prefix, re-encoded to claim int.MaxValue characters.
        int name = Find(s_good, 16, (byte)'M', (byte)'e', (byte)'m');
        yield return [.. s_good[..name], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. s_good[(name + 1)..]];
    }

    private static IEnumerable<byte[]> Truncations() { for (int n = 0; n < s_good.Length; n++) yield return s_good[..n]; }

    private static IEnumerable<byte[]> Flips()
    {
        for (int i = 0; i < s_good.Length; i++)
        {
            var bytes = (byte[])s_good.Clone();
            bytes[i] ^= 0xFF;
            yield return bytes;
        }
    }

    public enum Expect
    {
        NoFile,
        Loaded,
        NotOurs,
        Restored,
        Fresh,
        /// <summary>A flipped byte may land in a value (the record loads, changed) or break the file (the backup returns).</summary>
        LoadedOrRestored,
    }

    /// <summary>Kind of file → the cases of that kind and the outcome every one of them must have.</summary>
    private static IEnumerable<(Case Case, Expect Expect)> CasesOf(string kind) => kind switch
    {
        "empty file" => [(new Case(kind, []), Expect.Fresh)],
        "empty file, good backup" => [(new Case(kind, [], s_olderBytes), Expect.Restored)],
        "truncated at every offset" => Truncations().Select(b => (new Case(kind, b), Expect.Fresh)),
        "truncated at every offset, good backup" => Truncations().Select(b => (new Case(kind, b, s_olderBytes), Expect.Restored)),
        "each byte flipped, good backup" => Flips().Select(b => (new Case(kind, b, s_olderBytes), Expect.LoadedOrRestored)),
        "garbage" => [(new Case(kind, s_garbage), Expect.Fresh)],
        "a graph of another class" => [(new Case(kind, OtherClass()), Expect.NotOurs)],
        "a graph of another class, good backup" => [(new Case(kind, OtherClass("MemorySystemDatum"), s_olderBytes), Expect.Restored)],
        "huge claimed lengths" => HugeLengths().Select(b => (new Case(kind, b), Expect.Fresh)),
        "huge claimed lengths, good backup" => HugeLengths().Select(b => (new Case(kind, b, s_olderBytes), Expect.Restored)),
        "larger than any save" => [(new Case(kind, null, SparseMainLength: 17L << 20), Expect.Fresh)],
        "only the temporary file" => [(new Case(kind, null, Temp: s_good), Expect.NoFile)],
        "good file and a leftover temporary" => [(new Case(kind, s_good, Temp: s_garbage), Expect.Loaded)],
        "good file, damaged backup" => [(new Case(kind, s_good, s_garbage), Expect.Loaded)],
        "main damaged, good backup" => [(new Case(kind, s_garbage, s_olderBytes, s_good[..40]), Expect.Restored)],
        "both damaged" => [(new Case(kind, s_garbage, s_good[..50]), Expect.Fresh)],
        "damaged file, backup of another class" => [(new Case(kind, s_garbage, OtherClass()), Expect.Fresh)],
        "only the backup" => [(new Case(kind, null, s_olderBytes), Expect.NoFile)],
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string> Kinds => new()
    {
        "empty file", "empty file, good backup", "truncated at every offset", "truncated at every offset, good backup",
        "each byte flipped, good backup", "garbage", "a graph of another class", "a graph of another class, good backup",
        "huge claimed lengths", "huge claimed lengths, good backup", "larger than any save", "only the temporary file",
        "good file and a leftover temporary", "good file, damaged backup", "main damaged, good backup", "both damaged",
        "damaged file, backup of another class", "only the backup",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Loading_a_bad_save_gives_the_stated_outcome_and_keeps_every_file(string kind)
    {
        Warm();
        var cases = CasesOf(kind).ToArray();
        // Each case waits on the disk (a restore flushes three times), so cases run side by side; each is timed
        // and measured on its own thread.
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            var (c, expect) = cases[n];
            using var f = new SaveFolder();
            Place(f, c);
            long size = (c.Main?.Length ?? 0) + (c.Backup?.Length ?? 0) + (c.Temp?.Length ?? 0);

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var result = MemorySystem.Load(f.Services);
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            string at = $"{kind}, case {n}";
            // A hang shows on every try; a busy machine's pause only on one, so take the best of three.
            double decode = Math.Min(DecodeMilliseconds(c), Math.Min(DecodeMilliseconds(c), DecodeMilliseconds(c)));
            Assert.True(decode < 100, $"{at}: decoding took {decode} ms");
            Assert.True(watch.ElapsedMilliseconds < 5000, $"{at}: loading took {watch.ElapsedMilliseconds} ms");
            Assert.True(allocated < 64 * 1024 + 8 * size, $"{at}: allocated {allocated} bytes for {size} bytes of files");
            CheckOutcome(f, c, expect, result, at);
        });
    }

    /// <summary>
    /// Time spent on the bad bytes themselves, where a hang would be. The whole load also waits on the disk (a
    /// restore flushes three times), which a busy machine can slow far beyond that, so it gets a looser bound.
    /// </summary>
    private static double DecodeMilliseconds(Case c)
    {
        var watch = Stopwatch.StartNew();
        if (c.Main != null) SaveFileCodec.Decode(c.Main, out _, out _);
        if (c.Backup != null) SaveFileCodec.Decode(c.Backup, out _, out _);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void CheckOutcome(SaveFolder f, Case c, Expect expect, LoadResult<MemorySystemData> result, string at)
    {
        var outcome = result.Outcome;
        if (expect == Expect.LoadedOrRestored)
            expect = outcome == LoadOutcome.Loaded ? Expect.Loaded : Expect.Restored;
        string bak = f.SaveFile + ".bak", corruptBak = bak + ".corrupt-20250601T123015Z";

        Assert.False(File.Exists(f.SaveFile + ".tmp"), at);
        switch (expect)
        {
            case Expect.NoFile:
                Assert.Equal(LoadOutcome.NoFile, outcome);
                Assert.Null(result.Value);
                Assert.Equal(c.Backup, File.Exists(bak) ? File.ReadAllBytes(bak) : null);
                break;
            case Expect.Loaded:
                Assert.Equal(LoadOutcome.Loaded, outcome);
                Assert.NotNull(result.Value);
                Assert.Equal(c.Main, File.ReadAllBytes(f.SaveFile));
                Assert.Equal(c.Backup, File.Exists(bak) ? File.ReadAllBytes(bak) : null);
                if (c.Main == s_good) MemorySystemTests.AssertSame(s_record, result.Value);
                break;
            case Expect.NotOurs:
                Assert.Equal(LoadOutcome.NotOurs, outcome);
                Assert.Null(result.Value);
                Assert.Equal(c.Main, File.ReadAllBytes(f.SaveFile)); // left for the next save to replace
                break;
            case Expect.Restored:
                Assert.True(LoadOutcome.RestoredFromBackup == outcome, $"{at}: {outcome} ({result.Reason})");
                MemorySystemTests.AssertSame(s_older, result.Value);
                Assert.Equal(c.Main, File.ReadAllBytes(f.CorruptFile));
                Assert.Equal(s_olderBytes, File.ReadAllBytes(f.SaveFile)); // the next run finds it even without a save
                Assert.Equal(s_olderBytes, File.ReadAllBytes(bak));
                Assert.Equal(SaveLoadNotice.RestoredFromBackupText, SaveLoadNotice.Take(f.Services));
                break;
            case Expect.Fresh:
                Assert.True(LoadOutcome.DamagedNoBackup == outcome, $"{at}: {outcome}");
                Assert.Null(result.Value);
                Assert.False(File.Exists(f.SaveFile), at);
                if (c.SparseMainLength > 0) Assert.Equal(c.SparseMainLength, new FileInfo(f.CorruptFile).Length);
                else Assert.Equal(c.Main, File.ReadAllBytes(f.CorruptFile));
                // A damaged backup is kept aside too, so the next saves cannot overwrite it unseen.
                Assert.False(File.Exists(bak), at);
                if (c.Backup != null) Assert.Equal(c.Backup, File.ReadAllBytes(corruptBak));
                Assert.Equal(SaveLoadNotice.NewGameText, SaveLoadNotice.Take(f.Services));
                break;
        }
        if (expect is Expect.NoFile or Expect.Loaded or Expect.NotOurs) Assert.Null(SaveLoadNotice.Take(f.Services));
    }

    private static void Place(SaveFolder f, Case c)
    {
        if (c.Main != null) File.WriteAllBytes(f.SaveFile, c.Main);
        if (c.SparseMainLength > 0)
        {
            using var s = File.Create(f.SaveFile);
            s.SetLength(c.SparseMainLength);
        }
        if (c.Backup != null) File.WriteAllBytes(f.SaveFile + ".bak", c.Backup);
        if (c.Temp != null) File.WriteAllBytes(f.SaveFile + ".tmp", c.Temp);
    }

    /// <summary>Runs every path once so the first timed case does not pay for compiling them.</summary>
    private static void Warm()
    {
        using var f = new SaveFolder();
        File.WriteAllBytes(f.SaveFile, s_garbage);
        File.WriteAllBytes(f.SaveFile + ".bak", s_good);
        MemorySystem.Load(f.Services);
        File.WriteAllBytes(f.SaveFile, OtherClass());
        MemorySystem.Load(f.Services);
        MemorySystem.Load(f.Services);
    }

    [Fact]
    public void The_notice_is_given_once_even_though_every_reload_loads_again()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(s_older);
        MemorySystem.SaveFile(s_record);
        File.WriteAllBytes(f.SaveFile, s_garbage);

        MemorySystem.LoadFile();
        MemorySystemTests.AssertSame(s_older, MemorySystem.LoadFile()); // the next reload finds the restored file
        Assert.Equal(LoadOutcome.Loaded, MemorySystem.LastLoadOutcome);

        Assert.Equal(SaveLoadNotice.RestoredFromBackupText, SaveLoadNotice.Take());
        Assert.Null(SaveLoadNotice.Take());
    }

    [Fact]
    public void A_damaged_file_never_becomes_the_backup()
    {
        using var f = new SaveFolder();
        MemorySystem.SaveFile(s_older);
        MemorySystem.SaveFile(s_record); // backup: s_older
        // The file is damaged while the game runs; the next save must not keep it as the backup.
        File.WriteAllBytes(f.SaveFile, s_garbage);
        MemorySystem.SaveFile(new MemorySystemData(1, [1]) { money = 5 });

        Assert.Equal(s_olderBytes, File.ReadAllBytes(f.SaveFile + ".bak"));
        Assert.Equal(s_garbage, File.ReadAllBytes(f.CorruptFile));
        Assert.Equal(5, MemorySystem.LoadFile()!.money);
    }

    [Fact]
    public void A_reset_removes_the_save_and_its_backup_but_not_what_was_kept_aside()
    {
        using var f = new SaveFolder();
        File.WriteAllBytes(f.SaveFile, s_garbage);
        MemorySystem.LoadFile();
        MemorySystem.SaveFile(s_older);
        MemorySystem.SaveFile(s_record);

        MemorySystem.DeleteFile();

        Assert.Equal([Path.GetFileName(f.CorruptFile)], f.Names());
        Assert.Null(MemorySystem.LoadFile());
    }
}
