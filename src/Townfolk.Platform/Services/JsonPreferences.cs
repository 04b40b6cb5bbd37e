using System.Buffers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Services;

/// <summary>
/// The preference store kept in <c>preferences.json</c> in the data directory: one JSON object whose values are
/// integers or texts. A change is written through at once (atomically), so it survives a process killed right
/// after; inside a batch (the world holds one over each frame) the changes wait for the batch's end and go out in
/// one write, so a frame that changes many keys (the overworld's list of cities) writes the file once. A save point
/// (<see cref="Save"/>, which the save file's writer calls first) writes what is waiting at once.
/// The overworld's progress and the reward stamps live here, so the file is kept like the save: the version being
/// replaced is kept as <c>preferences.json.bak</c>, and a file that cannot be read as such an object is moved aside
/// and the backup takes its place (or, with no good backup, the store starts empty). It never throws.
/// </summary>
public sealed class JsonPreferences : IPreferences
{
    public const string FileName = "preferences.json";

    private Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly IClock _clock;
    private readonly BackedUpFile<Dictionary<string, Entry>> _file;
    private bool _dirty;      // a write failed: the next change or Save tries again
    private bool _pending;    // changed inside a batch, not yet written
    private int _batchDepth;

    internal readonly record struct Entry(int Int, string? Text)
    {
        public bool IsText => Text != null;
    }

    private static readonly StoredFileDecoder<Dictionary<string, Entry>> s_decode = Decode;

    public JsonPreferences(string dataDirectory, ILogger? logger = null, IClock? clock = null)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _logger = logger ?? NullLogger.Instance;
        _clock = clock ?? SystemClock.Instance;
        _file = new BackedUpFile<Dictionary<string, Entry>>(FilePath, s_decode, _logger);
        Load();
    }

    public string FilePath { get; }

    /// <summary>How reading the file went when the store was made (a damaged file, a restored backup...).</summary>
    public LoadOutcome LoadOutcome { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && !e.IsText ? e.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.IsText ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Entry(value, null));

    public void SetString(string key, string value) => Set(key, new Entry(0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0 && File.Exists(FilePath) && !_pending) return;
        _entries.Clear();
        Changed();
    }

    /// <summary>Writes what a batch holds, and retries a write that failed earlier.</summary>
    public void Save()
    {
        if (_dirty || _pending) Persist();
    }

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth == 0 && _pending) Persist();
    }

    /// <summary>How many times the file was written (for tests of batching).</summary>
    internal int WriteCount { get; private set; }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == entry) return;
        _entries[key] = entry;
        Changed();
    }

    private void Changed()
    {
        if (_batchDepth > 0) _pending = true;
        else Persist();
    }

    private void Persist()
    {
        _pending = false;
        try
        {
            WriteCount++;
            _file.Write(Serialize().WrittenSpan, _clock.Now);
            _dirty = false;
        }
        catch (Exception e)
        {
            // Keep the values in memory; the next change (or Save) tries again. Any failure at all is caught: a
            // full disk or a read-only folder must not stop the game, and is told once, not at every change.
            if (!_dirty) _logger.LogError("Could not write preferences to {Path}: {Reason}; they are kept for this run and written again at the next change", FilePath, e.Message);
            _dirty = true;
        }
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        var keys = new List<string>(_entries.Keys);
        keys.Sort(StringComparer.Ordinal); // stable order, so the file diffs cleanly
        json.WriteStartObject();
        foreach (var key in keys)
        {
            var e = _entries[key];
            if (e.IsText) json.WriteString(key, e.Text);
            else json.WriteNumber(key, e.Int);
        }
        json.WriteEndObject();
        json.Flush();
        return buffer;
    }

    private void Load()
    {
        var result = _file.Load(_clock.Now);
        LoadOutcome = result.Outcome;
        if (result.Value != null) _entries = result.Value;
        if (result.Outcome == LoadOutcome.DamagedNoBackup)
            _logger.LogWarning("Preferences file {Path} was damaged and no good backup exists ({Reason}); starting empty", FilePath, result.Reason);
    }

    /// <summary>
    /// Reads the file's bytes as the store: a JSON object of 32-bit integers and texts. Everything else is damage.
    /// The only exception caught is the parser's own for malformed JSON.
    /// </summary>
    internal static StoredFileCheck Decode(byte[] bytes, out Dictionary<string, Entry>? entries, out string? reason)
    {
        entries = null;
        // The parser checks UTF-8 only when a text is read out, so check the whole file first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            reason = "the file is not UTF-8 text";
            return StoredFileCheck.Damaged;
        }
        // A byte-order mark (an editor's habit) is no damage, but the parser refuses it.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the root is not an object";
                return StoredFileCheck.Damaged;
            }
            var into = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryText(p, out string? key, out string? text))
                {
                    reason = "a key or text is not valid UTF-16 (a broken \\u escape)";
                    return StoredFileCheck.Damaged;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[key!] = new Entry(0, text!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        into[key!] = new Entry(i, null);
                        break;
                    default:
                        reason = $"\"{key}\" is neither a 32-bit integer nor a text";
                        return StoredFileCheck.Damaged;
                }
            }
            entries = into;
            reason = null;
            return StoredFileCheck.Valid;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return StoredFileCheck.Damaged;
        }
    }

    /// <summary>
    /// The property's name and, for a text value, the text. An escape that leaves half of a surrogate pair is
    /// well-formed JSON but no string, and reading it throws InvalidOperationException: false then.
    /// </summary>
    private static bool TryText(JsonProperty p, out string? key, out string? text)
    {
        try
        {
            key = p.Name;
            text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            return true;
        }
        catch (InvalidOperationException)
        {
            key = text = null;
            return false;
        }
    }
}
