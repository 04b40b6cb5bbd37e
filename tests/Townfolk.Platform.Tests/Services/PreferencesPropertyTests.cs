/*
 * Checks JsonPreferences with generated data from two sides: through its setters and a reload from
 * disk, and through Decode on raw bytes. The generators build on each other: s_text feeds
 * s_contents, FileOf turns those contents into file bytes, and s_damagedFiles breaks those bytes.
 * FileOf writes its JSON without JsonPreferences, so the Decode tests do not depend on the store's
 * own writer.
 */
using System.Text;
using CsCheck;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

/// <summary>
/// The preference file over generated contents and bytes: every store comes back exactly, and any bytes at all
/// give a store or nothing; an exception out of the reader fails the property.
/// </summary>
public class PreferencesPropertyTests
{
    // Texts of any characters that make valid UTF-16 (quotes, backslashes and control characters included).
    private static readonly Gen<string> s_text = Gen.String[Gen.Char['\0', '\uD7FF'], 0, 24];

    /// <summary>A store's contents: keys with an integer or a text each.</summary>
    private static readonly Gen<Dictionary<string, (int Int, string? Text)>> s_contents =
        Gen.Select(s_text, Gen.Int, s_text.Null(0.5)).Array[0, 12].Select(entries =>
        {
            // A repeated key keeps its last entry, as repeated sets on a store would. The integer
            // is zeroed when there is a text, because a key holds one or the other.
            var d = new Dictionary<string, (int, string?)>(StringComparer.Ordinal);
            foreach (var (key, i, text) in entries) d[key] = (text == null ? i : 0, text);
            return d;
        });

    /// <summary>The contents as the store writes them: one JSON object of integers and texts.</summary>
    private static byte[] FileOf(Dictionary<string, (int Int, string? Text)> contents)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since disposing flushes the last
        // of the JSON into it.
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer, new() { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in contents)
            {
                if (value.Text != null) json.WriteString(key, value.Text);
                else json.WriteNumber(key, value.Int);
            }
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Drawing only from JSON's own punctuation and a few literal characters gets further into the
    /// parser than random bytes, which mostly fail at once.
    /// </summary>
    private static readonly Gen<byte[]> s_jsonish = Gen.String[Gen.OneOfConst('{', '}', '[', ']', '"', ':', ',', '1', '-', 'e', '.', '\\', 'u', 'd', '8', '0', ' ', 'a', 't'), 0, 40]
        .Select(s => Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Applies one to three edits in turn to a well-formed file: 0 replaces a byte, 1 inserts one,
    /// 2 removes one, and 3 cuts the file off at that point.
    /// </summary>
    private static readonly Gen<byte[]> s_damagedFiles = Gen.Select(Gen.Int[0, 3], Gen.Int[0, 1000], Gen.Byte, (kind, at, b) => (kind, at, b))
        .Array[1, 3].Select(s_contents.Select(FileOf), (changes, bytes) =>
        {
            foreach (var (kind, at, b) in changes)
            {
                // An earlier cut at index 0 can leave nothing, and the remainder below would then
                // divide by zero.
                if (bytes.Length == 0) break;
                // Wraps the position into the current length: 23 in a 10-byte file edits index 3.
                int i = at % bytes.Length;
                bytes = kind switch
                {
                    0 => [.. bytes[..i], b, .. bytes[(i + 1)..]],
                    1 => [.. bytes[..i], b, .. bytes[i..]],
                    2 => [.. bytes[..i], .. bytes[(i + 1)..]],
                    _ => bytes[..i],
                };
            }
            return bytes;
        });

    [Fact]
    public void Any_store_round_trips_exactly()
    {
        using var dir = new TempFolder();
        s_contents.Sample(contents =>
        {
            var prefs = new JsonPreferences(dir.Path);
            // Every case shares the one folder, so the entries of the case before must go first.
            prefs.DeleteAll();
            foreach (var (key, value) in contents)
            {
                if (value.Text != null) prefs.SetString(key, value.Text);
                else prefs.SetInt(key, value.Int);
            }

            // A second instance has to read what the first one stored, so values held only in
            // memory cannot pass.
            var back = new JsonPreferences(dir.Path);
            Assert.Equal(LoadOutcome.Loaded, back.LoadOutcome);
            foreach (var (key, value) in contents)
            {
                Assert.True(back.HasKey(key));
                // The fallbacks differ from what is stored, so a lost integer shows: for a stored
                // 5 the default is 4.
                if (value.Text != null) Assert.Equal(value.Text, back.GetString(key, "missing"));
                else Assert.Equal(value.Int, back.GetInt(key, value.Int ^ 1));
            }
        }, iter: 60, threads: 1);
    }

    [Fact]
    public void Any_bytes_give_a_store_or_nothing()
    {
        Gen.OneOf(Gen.Byte.Array[0, 200], s_jsonish, s_damagedFiles).Sample(bytes =>
        {
            var check = JsonPreferences.Decode(bytes, out var entries, out string? reason);
            Assert.NotEqual(StoredFileCheck.NotOurs, check);
            // Entries come back exactly when the check is Valid, and a reason exactly when it is
            // not.
            Assert.Equal(check == StoredFileCheck.Valid, entries != null);
            Assert.Equal(check == StoredFileCheck.Valid, reason == null);
        }, iter: FuzzRuns.Of(20_000));
    }

    [Fact]
    public void A_byte_order_mark_before_any_store_reads_as_that_store()
    {
        s_contents.Sample(contents =>
        {
            byte[] file = FileOf(contents);
            // EF BB BF is the UTF-8 byte order mark, which Decode has to skip before parsing.
            Assert.Equal(StoredFileCheck.Valid, JsonPreferences.Decode([0xEF, 0xBB, 0xBF, .. file], out var entries, out _));
            Assert.Equal(contents.Count, entries!.Count);
        }, iter: FuzzRuns.Of(500));
    }
}
