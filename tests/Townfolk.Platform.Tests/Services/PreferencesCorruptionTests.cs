/*
 * Drives the JsonPreferences constructor through a table of damaged files. A kind's name selects
 * its cases in CasesOf, each pairing the bytes of the main, backup and temporary files with an
 * expected outcome. The theory writes each case into a folder of its own, loads it, and checks
 * time, memory, values and the files left behind. Cases run in parallel and share only the byte
 * arrays and the clock, so the arrays must not be modified.
 */
using System.Diagnostics;
using System.Text;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

/// <summary>
/// What the preference store makes of every kind of bad file, with and without a backup. Each case states the
/// outcome and the files left; none may throw, spend over 100 ms on the bad bytes, or allocate out of proportion
/// to the files.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class PreferencesCorruptionTests
{
    private static readonly ManualClock s_clock = new(new DateTime(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc));
    /// <summary>
    /// Must agree with s_clock, since the store builds the suffix of a moved-aside file from its
    /// clock.
    /// </summary>
    private const string Stamp = ".corrupt-20250601T123015Z";

    /// <summary>
    /// Differs from s_older on purpose: city 3 against 2, and a DailyReward that s_older lacks.
    /// Those two values show which file was loaded.
    /// </summary>
    private static readonly byte[] s_good = Encoding.UTF8.GetBytes(
        "{\n  \"CurrentOverworldCity\": 3,\n  \"DailyReward\": \"06/01/2025 12:30:15N\",\n  \"OverworldCityState0\": 1,\n  \"OverworldCityState1\": 0\n}");
    private static readonly byte[] s_older = Encoding.UTF8.GetBytes("{\n  \"CurrentOverworldCity\": 2,\n  \"OverworldCityState0\": 1\n}");
    private static readonly byte[] s_garbage = [0x42, 0x13, 0x00, 0xFF, 0x07, 0x99];

    /// <summary>
    /// A null array means the file does not exist, while an empty one means a file of zero bytes.
    /// With SparseMainLength above zero the main file is created by length alone, so Main stays
    /// null.
    /// </summary>
    public sealed record Case(byte[]? Main, byte[]? Backup = null, byte[]? Temp = null, long SparseMainLength = 0);

    /// <summary>
    /// LoadedOrRestored suits damage that may or may not leave a readable file; the test narrows it
    /// to the outcome it sees before checking the contents.
    /// </summary>
    public enum Expect { NoFile, Loaded, Restored, Empty, LoadedOrRestored }

    /// <summary>
    /// Runs from zero bytes to one short of the whole. Even the longest, which lacks just the
    /// closing brace, must count as damaged.
    /// </summary>
    private static IEnumerable<byte[]> Truncations() { for (int n = 0; n < s_good.Length; n++) yield return s_good[..n]; }

    private static IEnumerable<byte[]> Flips()
    {
        for (int i = 0; i < s_good.Length; i++)
        {
            // Copied first, because s_good is shared by cases that run at the same time.
            var bytes = (byte[])s_good.Clone();
            // Inverts all eight bits, so an ASCII byte leaves the ASCII range: the opening brace
            // 0x7B becomes 0x84.
            bytes[i] ^= 0xFF;
            yield return bytes;
        }
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Maps a kind to its cases and throws on an unknown name, so a misspelt entry in Kinds fails
    /// its test and does not pass with nothing checked.
    /// </summary>
    private static IEnumerable<(Case Case, Expect Expect)> CasesOf(string kind) => kind switch
    {
        "empty file" => [(new Case([]), Expect.Empty)],
        "empty file, good backup" => [(new Case([], s_older), Expect.Restored)],
        "truncated at every offset" => Truncations().Select(b => (new Case(b), Expect.Empty)),
        "truncated at every offset, good backup" => Truncations().Select(b => (new Case(b, s_older), Expect.Restored)),
        "each byte flipped, good backup" => Flips().Select(b => (new Case(b, s_older), Expect.LoadedOrRestored)),
        "garbage" => [(new Case(s_garbage), Expect.Empty)],
        "a root of another kind" => [(new Case(Text("[1, 2, 3]")), Expect.Empty), (new Case(Text("\"text\"")), Expect.Empty)],
        "values of another kind" => [(new Case(Text("{\"a\": 1.5}")), Expect.Empty), (new Case(Text("{\"a\": [1]}")), Expect.Empty),
                                     (new Case(Text("{\"a\": 99999999999}")), Expect.Empty)],
        "half a surrogate pair in a text" => [(new Case(Text("{\"a\": \"\\ud800\"}"), s_older), Expect.Restored),
                                              (new Case(Text("{\"\\udc00\": 1}")), Expect.Empty)],
        "nested without end" => [(new Case(Text(new string('[', 100_000))), Expect.Empty),
                                 (new Case(Text("{\"a\":" + new string('{', 5000) + new string('}', 5000) + "}")), Expect.Empty)],
        "a huge number" => [(new Case(Text("{\"a\": 1" + new string('0', 100_000) + "}")), Expect.Empty)],
        "larger than any preference file" => [(new Case(null, SparseMainLength: 17L << 20), Expect.Empty)],
        "only the temporary file" => [(new Case(null, Temp: s_good), Expect.NoFile)],
        "good file and a leftover temporary" => [(new Case(s_good, Temp: s_garbage), Expect.Loaded)],
        "good file, damaged backup" => [(new Case(s_good, s_garbage), Expect.Loaded)],
        "main damaged, good backup" => [(new Case(s_garbage, s_older, s_good[..20]), Expect.Restored)],
        "both damaged" => [(new Case(s_garbage, s_good[..30]), Expect.Empty)],
        "only the backup" => [(new Case(null, s_older), Expect.NoFile)],
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Only names listed here are run; a new kind needs an entry both here and in CasesOf.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "empty file", "empty file, good backup", "truncated at every offset", "truncated at every offset, good backup",
        "each byte flipped, good backup", "garbage", "a root of another kind", "values of another kind",
        "half a surrogate pair in a text", "nested without end", "a huge number", "larger than any preference file",
        "only the temporary file", "good file and a leftover temporary", "good file, damaged backup",
        "main damaged, good backup", "both damaged", "only the backup",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reading_a_bad_preference_file_gives_the_stated_outcome_and_keeps_every_file(string kind)
    {
        // Comes before any measuring, so that first-use costs such as JIT compilation do not count
        // against the limits.
        Warm();
        var cases = CasesOf(kind).ToArray();
        // Each body runs synchronously on one thread, which the per-thread allocation count below
        // relies on.
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            var (c, expect) = cases[n];
            using var dir = new TempFolder();
            string main = dir.File(JsonPreferences.FileName), bak = main + ".bak";
            if (c.Main != null) File.WriteAllBytes(main, c.Main);
            // Sets the length without writing content, so a main file of 17 MiB needs no array of
            // that size in the test.
            if (c.SparseMainLength > 0) { using var s = File.Create(main); s.SetLength(c.SparseMainLength); }
            if (c.Backup != null) File.WriteAllBytes(bak, c.Backup);
            if (c.Temp != null) File.WriteAllBytes(main + ".tmp", c.Temp);
            // Leaves out the sparse length, which makes the memory limit strict for the oversized
            // file.
            long size = (c.Main?.Length ?? 0) + (c.Backup?.Length ?? 0) + (c.Temp?.Length ?? 0);

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var prefs = new JsonPreferences(dir.Path, clock: s_clock);
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            string at = $"{kind}, case {n}";
            // The bad bytes themselves must be dealt with quickly; the whole load also waits on the disk (a restore
            // flushes three times), which a busy machine can slow far beyond that.
            // A hang shows on every try, a busy machine's pause on one: the best of three decodes counts.
            double decodeMs = double.MaxValue;
            for (int t = 0; t < 3; t++)
            {
                var decode = Stopwatch.StartNew();
                // Decodes the same bytes without the disk, so this time covers parsing alone.
                if (c.Main != null) JsonPreferences.Decode(c.Main, out _, out _);
                if (c.Backup != null) JsonPreferences.Decode(c.Backup, out _, out _);
                decodeMs = Math.Min(decodeMs, decode.Elapsed.TotalMilliseconds);
            }
            Assert.True(decodeMs < 100, $"{at}: decoding took {decodeMs} ms");
            Assert.True(watch.ElapsedMilliseconds < 5000, $"{at}: loading took {watch.ElapsedMilliseconds} ms");
            // A fixed 64 KiB plus eight bytes per byte of file: 100,000 brackets may cost 865,536
            // bytes. The sparse file has a size of 0 here and gets only 65,536, so reading its 17
            // MiB into memory would fail.
            Assert.True(allocated < 64 * 1024 + 8 * size, $"{at}: allocated {allocated} bytes for {size} bytes of files");
            // Holds for each outcome: a leftover temporary file is removed by the load and is not
            // taken as data, even when it is the only file and its content is good.
            Assert.False(File.Exists(main + ".tmp"), at);

            // Anything but Loaded becomes Restored, whose own check then rejects a third outcome.
            if (expect == Expect.LoadedOrRestored)
                expect = prefs.LoadOutcome == LoadOutcome.Loaded ? Expect.Loaded : Expect.Restored;
            switch (expect)
            {
                case Expect.NoFile:
                    Assert.Equal(LoadOutcome.NoFile, prefs.LoadOutcome);
                    Assert.False(prefs.HasKey("CurrentOverworldCity"));
                    // A backup without a main file is not restored; it stays where it was,
                    // unchanged.
                    Assert.Equal(c.Backup, File.Exists(bak) ? File.ReadAllBytes(bak) : null);
                    break;
                case Expect.Loaded:
                    Assert.Equal(LoadOutcome.Loaded, prefs.LoadOutcome);
                    Assert.Equal(c.Main, File.ReadAllBytes(main));
                    Assert.Equal(c.Backup, File.Exists(bak) ? File.ReadAllBytes(bak) : null);
                    // Compares references, not contents: the city is checked only where the case
                    // was given s_good itself, as a flipped copy could hold another value.
                    if (c.Main == s_good) Assert.Equal(3, prefs.GetInt("CurrentOverworldCity"));
                    break;
                case Expect.Restored:
                    Assert.True(prefs.LoadOutcome == LoadOutcome.RestoredFromBackup, $"{at}: {prefs.LoadOutcome}");
                    Assert.Equal(2, prefs.GetInt("CurrentOverworldCity"));
                    Assert.False(prefs.HasKey("DailyReward"));
                    // The damaged main file is kept under the stamped name, and the backup is
                    // copied into its place and also stays.
                    Assert.Equal(c.Main, File.ReadAllBytes(main + Stamp));
                    Assert.Equal(s_older, File.ReadAllBytes(main));
                    Assert.Equal(s_older, File.ReadAllBytes(bak));
                    break;
                case Expect.Empty:
                    Assert.True(prefs.LoadOutcome == LoadOutcome.DamagedNoBackup, $"{at}: {prefs.LoadOutcome}");
                    Assert.False(prefs.HasKey("CurrentOverworldCity"));
                    Assert.False(File.Exists(main), at);
                    // Length is enough for the sparse file, which has no array to compare with.
                    if (c.SparseMainLength > 0) Assert.Equal(c.SparseMainLength, new FileInfo(main + Stamp).Length);
                    else Assert.Equal(c.Main, File.ReadAllBytes(main + Stamp));
                    Assert.False(File.Exists(bak), at);
                    // A damaged backup is moved aside just like the main file, under the same
                    // stamp.
                    if (c.Backup != null) Assert.Equal(c.Backup, File.ReadAllBytes(bak + Stamp));
                    break;
            }
        });
    }

    /// <summary>
    /// Takes both routes once: the first load moves the garbage aside and restores the backup, and
    /// the second reads the restored file normally.
    /// </summary>
    private static void Warm()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(JsonPreferences.FileName), s_garbage);
        File.WriteAllBytes(dir.File(JsonPreferences.FileName + ".bak"), s_good);
        _ = new JsonPreferences(dir.Path, clock: s_clock);
        _ = new JsonPreferences(dir.Path, clock: s_clock);
    }

    [Fact]
    public void The_store_restored_from_its_backup_goes_on_saving_normally()
    {
        using var dir = new TempFolder();
        var prefs = new JsonPreferences(dir.Path, clock: s_clock);
        prefs.SetInt("CurrentOverworldCity", 2);
        // The second write turns the version holding 2 into the backup, so damage to the main file
        // loses 4 and brings back 2.
        prefs.SetInt("CurrentOverworldCity", 4);
        File.WriteAllBytes(prefs.FilePath, s_good[..25]); // damaged between runs

        var restored = new JsonPreferences(dir.Path, clock: s_clock);
        Assert.Equal(LoadOutcome.RestoredFromBackup, restored.LoadOutcome);
        Assert.Equal(2, restored.GetInt("CurrentOverworldCity"));

        restored.SetInt("CurrentOverworldCity", 5);
        Assert.Equal(5, new JsonPreferences(dir.Path, clock: s_clock).GetInt("CurrentOverworldCity"));
        // Saving after the restore must leave the kept damaged copy untouched.
        Assert.Equal(s_good[..25], File.ReadAllBytes(prefs.FilePath + Stamp));
    }
}
