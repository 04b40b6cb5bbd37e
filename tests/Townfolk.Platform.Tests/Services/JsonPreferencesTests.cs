/*
 * Exercises JsonPreferences against real files in a temporary folder that each test creates and
 * disposes. The setters write to disk at once, so a second instance on the same folder plays the
 * next run of the program and shows what was really saved. Loading happens in the constructor, so
 * the tests of damaged or unwritable files put those in place first and then construct the store.
 */
using System.Text.Json;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class JsonPreferencesTests
{
    /// <summary>
    /// Fixes the name of a file moved aside: this instant appears in it as 20250601T123015Z.
    /// </summary>
    private static readonly ManualClock s_clock = new(new DateTime(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc));

    [Fact]
    public void Values_survive_a_new_instance_and_a_missing_int_reads_zero()
    {
        using var dir = new TempFolder();
        var first = new JsonPreferences(dir.Path);
        first.SetInt("OverworldCityState3", 1);
        first.SetInt("CurrentOverworldCity", -4);
        first.SetString("Reward", "06/01/2025 12:30:15N");
        first.SetString("Empty", "");

        // No Save call comes between, so these reads also prove that each setter wrote by itself.
        var second = new JsonPreferences(dir.Path);
        Assert.Equal(1, second.GetInt("OverworldCityState3"));
        Assert.Equal(-4, second.GetInt("CurrentOverworldCity"));
        Assert.Equal("06/01/2025 12:30:15N", second.GetString("Reward"));
        // GetString gives an empty text for a stored empty value and for a missing key alike; only
        // HasKey tells them apart.
        Assert.True(second.HasKey("Empty"));
        Assert.Equal(0, second.GetInt("NeverSet"));
        Assert.Equal("", second.GetString("NeverSet"));
        Assert.False(second.HasKey("NeverSet"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_and_the_other_reads_as_missing()
    {
        using var dir = new TempFolder();
        var prefs = new JsonPreferences(dir.Path);
        prefs.SetString("k", "text");
        prefs.SetInt("k", 5);
        // Setting the number dropped the text under the same key, so asking for text yields the
        // caller's fallback.
        Assert.Equal(5, prefs.GetInt("k"));
        Assert.Equal("fallback", prefs.GetString("k", "fallback"));

        prefs.SetString("k", "again");
        // The replacement holds in the file too: the reloaded key is a text, and GetInt reads it
        // as the default 0 and does not throw.
        Assert.Equal(0, new JsonPreferences(dir.Path).GetInt("k"));
    }

    [Fact]
    public void Deletions_reach_the_file()
    {
        using var dir = new TempFolder();
        var prefs = new JsonPreferences(dir.Path);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.DeleteKey("a");
        // A fresh instance for each check reads the file, not the memory of the store that made
        // the deletion.
        Assert.False(new JsonPreferences(dir.Path).HasKey("a"));
        Assert.True(new JsonPreferences(dir.Path).HasKey("b"));

        prefs.DeleteAll();
        Assert.False(new JsonPreferences(dir.Path).HasKey("b"));
    }

    [Fact]
    public void The_file_is_one_plain_json_object_and_the_version_it_replaced_is_the_backup()
    {
        using var dir = new TempFolder();
        var prefs = new JsonPreferences(dir.Path);
        prefs.SetInt("b", 2);
        Assert.Equal([JsonPreferences.FileName], dir.Names()); // nothing to back up yet
        prefs.SetString("a", "x");

        using var doc = JsonDocument.Parse(File.ReadAllText(prefs.FilePath));
        Assert.Equal(2, doc.RootElement.GetProperty("b").GetInt32());
        Assert.Equal("x", doc.RootElement.GetProperty("a").GetString());
        // The backup lags one write behind: the second write took the file from b alone to b and
        // a, so the backup still holds only b.
        using var backup = JsonDocument.Parse(File.ReadAllText(prefs.FilePath + ".bak"));
        Assert.Equal(2, backup.RootElement.GetProperty("b").GetInt32());
        Assert.False(backup.RootElement.TryGetProperty("a", out _));
        Assert.Equal([JsonPreferences.FileName, JsonPreferences.FileName + ".bak"], dir.Names());
    }

    [Fact]
    public void Nothing_is_created_until_something_is_written()
    {
        using var dir = new TempFolder();
        string dataDir = Path.Combine(dir.Path, "not-yet");
        var prefs = new JsonPreferences(dataDir);
        // Constructing and reading must leave the disk alone; the first setter creates the folder
        // along with the file.
        Assert.Equal(0, prefs.GetInt("x"));
        Assert.False(Directory.Exists(dataDir));

        prefs.SetInt("x", 3);
        Assert.True(File.Exists(Path.Combine(dataDir, JsonPreferences.FileName)));
    }

    /// <summary>
    /// Damage is wider than broken syntax. The root must be an object and its values texts or
    /// 32-bit integers, so 1.5, true, a nested object and 99999999999 (above 2147483647) each
    /// condemn the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": 99999999999}")]
    [InlineData("{\"a\": true}")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(JsonPreferences.FileName), content);

        var prefs = new JsonPreferences(dir.Path, clock: s_clock);

        Assert.False(prefs.HasKey("a"));
        string aside = dir.File("preferences.json.corrupt-20250601T123015Z");
        // The damaged content is kept for inspection under the stamped name, and the main name is
        // left free for the next write.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(prefs.FilePath));

        // The store works normally afterwards and leaves the kept copy alone.
        prefs.SetInt("a", 1);
        Assert.Equal(1, new JsonPreferences(dir.Path, clock: s_clock).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Invalid_utf8_counts_as_damage()
    {
        using var dir = new TempFolder();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte (0x80 to 0xBF).
        // The rest is a well-formed object, so only the encoding is at fault.
        byte[] bytes = [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'];
        File.WriteAllBytes(dir.File(JsonPreferences.FileName), bytes);

        var prefs = new JsonPreferences(dir.Path, clock: s_clock);

        Assert.False(File.Exists(prefs.FilePath));
        // Compared as bytes, because reading as text would replace the invalid sequence and hide a
        // change.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("preferences.json.corrupt-20250601T123015Z")));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_never_throws()
    {
        using var dir = new TempFolder();
        // A folder where the file should be makes every write fail.
        string dataDir = dir.File("data");
        Directory.CreateDirectory(Path.Combine(dataDir, JsonPreferences.FileName));
        var prefs = new JsonPreferences(dataDir);

        prefs.SetInt("a", 4);
        prefs.Save();

        Assert.Equal(4, prefs.GetInt("a"));
    }

    [Theory]
    [InlineData("{\"Settings.MusicVolume\": 40, \"DailyReward\": \"2025-06-01 12:00:00\"}")]
    [InlineData("{\n  \"DailyReward\": \"2025-06-01 12:00:00\",\n  \"Settings.MusicVolume\": 40\n}\n")]
    public void A_file_with_a_byte_order_mark_is_read_and_not_replaced_by_the_backup(string json)
    {
        using var dir = new TempFolder();
        // A backup that differs, so restoring it would show.
        File.WriteAllText(dir.File(JsonPreferences.FileName + ".bak"), "{\"Settings.MusicVolume\": 90}");
        // EF BB BF is the UTF-8 byte order mark, put before otherwise valid JSON.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)];
        File.WriteAllBytes(dir.File(JsonPreferences.FileName), bytes);

        var prefs = new JsonPreferences(dir.Path, clock: s_clock);

        Assert.Equal(LoadOutcome.Loaded, prefs.LoadOutcome);
        // 40 comes from the main file; 90 would mean the backup had been used.
        Assert.Equal(40, prefs.GetInt("Settings.MusicVolume"));
        Assert.Equal("2025-06-01 12:00:00", prefs.GetString("DailyReward"));
        // Loading must not rewrite the file, so the mark is still there afterwards.
        Assert.Equal(bytes, File.ReadAllBytes(prefs.FilePath));
        Assert.Equal([JsonPreferences.FileName, JsonPreferences.FileName + ".bak"], dir.Names());
    }
}
